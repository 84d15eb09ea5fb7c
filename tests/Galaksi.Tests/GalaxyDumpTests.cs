/*
 * Checks the JSON that GalaxyDump writes against the live game it was taken from. The test fills
 * the store with three stars, opens the game and dumps it twice, 50 frames apart. The second dump
 * is compared with the star nodes, and the two dumps together show how far the planets have
 * turned. The store has to be filled before the game opens.
 */
using System.Numerics;
using System.Text.Json;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests;

public class GalaxyDumpTests
{
    private static Vector3 V(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());

    [Fact]
    public void TheDumpHasEveryStarAndItsPlanetsWhereTheirOrbitsHaveTurnedOnScreenOrNot()
    {
        using var h = new GameHarness();
        h.Store.SetString("yildizSeviyeler", "Alpha Centauri,30,3,10;B,20,2,0;C,10,1,50;");
        h.Store.SetInt("yildizSayisi", 3);
        h.Open();
        h.Frames(100);
        var first = JsonDocument.Parse(GalaxyDump.ToJson(h.World)).RootElement;
        h.Frames(50);
        var then = JsonDocument.Parse(GalaxyDump.ToJson(h.World)).RootElement;

        Assert.Equal(h.World.Time.FixedStepCount, then.GetProperty("steps").GetInt64());
        // Fifty frames must be exactly fifty fixed steps, because the rotation check below
        // multiplies each orbit speed by 50.
        Assert.Equal(50, then.GetProperty("steps").GetInt64() - first.GetProperty("steps").GetInt64());
        var stars = then.GetProperty("stars").EnumerateArray().ToArray();
        Assert.Equal(3, stars.Length);
        var visibilities = new HashSet<string>();
        for (int k = 0; k < 3; k++)
        {
            var s = stars[k];
            var star = h.Ctl.YildizlarParent.GetChild(k).GetComponent<yildiz>()!;
            Assert.Equal(k, s.GetProperty("index").GetInt32());
            Assert.Equal(star.isim, s.GetProperty("name").GetString());
            Assert.Equal((star.seviyeAl(), star.gezegenAl(), star.sicaklikAl()),
                (s.GetProperty("level").GetInt32(), s.GetProperty("planets").GetInt32(), s.GetProperty("temperature").GetInt32()));
            var centre = V(s.GetProperty("position"));
            Assert.Equal(star.Node.Position, centre);
            visibilities.Add(s.GetProperty("visibility").GetString()!);

            // Each planet keeps its distance from the star and has turned |speed| x 50 degrees about it since.
            var before = first.GetProperty("stars")[k].GetProperty("planetPositions").EnumerateArray().Select(V).ToArray();
            var now = s.GetProperty("planetPositions").EnumerateArray().Select(V).ToArray();
            Assert.Equal(star.gezegenAl(), now.Length);
            for (int i = 0; i < now.Length; i++)
            {
                // Both distances use the centre from the second dump, which works because the star
                // itself stays put between the dumps.
                Assert.Equal(Vector3.Distance(before[i], centre), Vector3.Distance(now[i], centre), 2);
                var a = Vector3.Normalize(before[i] - centre);
                var b = Vector3.Normalize(now[i] - centre);
                // Acos gives 0 to 180 degrees without direction, so the comparison holds while
                // |speed| x 50 stays within 180, that is up to 3.6 degrees a step. The clamp keeps
                // a dot product rounded to just over 1 from becoming NaN.
                float turned = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * MathX.Rad2Deg;
                Assert.Equal(MathF.Abs(star.YorungeHizlari[i]) * 50, turned, 1);
            }
        }
        // The targeted star shows its near form; the others are too far to.
        Assert.Equal("near", stars[0].GetProperty("visibility").GetString());
        Assert.Subset(new HashSet<string> { "near", "far", "hidden", "remote" }, visibilities);
    }
}
