using System.Numerics;
using System.Text.Json;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// The main scene's galaxy as JSON, for scripts that check the game from outside (<c>--dump FILE</c>):
/// <c>{"steps": N, "stars": [{"index", "name", "level", "planets", "temperature", "position": [x, y, z],
/// "visibility", "planetPositions": [[x, y, z], ...]}]}</c>. Steps are the fixed steps run so far; the planets are
/// the active ones in orbit order, where their orbits have turned by now, whether or not they were on screen.
/// Another scene than the main one has no stars.
/// </summary>
public static class GalaxyDump
{
    public static void Write(World world, Stream to)
    {
        using var w = new Utf8JsonWriter(to, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("steps", world.Time.FixedStepCount);
        w.WriteStartArray("stars");
        if (GameBoot.Controller(world) is { StartedUp: true } c)
        {
            var stars = c.YildizlarParent;
            for (int i = 0; i < stars.ChildCount; i++)
            {
                var y = stars.GetChild(i).GetComponent<yildiz>();
                if (y != null) Star(w, y);
            }
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public static string ToJson(World world)
    {
        using var m = new MemoryStream();
        Write(world, m);
        return System.Text.Encoding.UTF8.GetString(m.ToArray());
    }

    private static void Star(Utf8JsonWriter w, yildiz y)
    {
        w.WriteStartObject();
        w.WriteNumber("index", y.Seed);
        w.WriteString("name", y.isim);
        w.WriteNumber("level", y.seviyeAl());
        w.WriteNumber("planets", y.gezegenAl());
        w.WriteNumber("temperature", y.sicaklikAl());
        w.WritePropertyName("position");
        Vector(w, y.Node.Position);
        // The star the camera targets shows its near form whatever its band.
        w.WriteString("visibility", y.gezinmeSecim ? "near" : y.GorunurlukDurum switch { 0 => "near", 1 => "far", 2 => "hidden", 3 => "remote", _ => "unset" });
        w.WriteStartArray("planetPositions");
        y.YorungeleriSimdiyeGetir();
        int n = Math.Min(y.gezegenAl(), y.Yorungeler.ChildCount);
        for (int i = 0; i < n; i++) Vector(w, y.Yorungeler.GetChild(i).GetChild(0).Position);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Vector(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartArray();
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }
}
