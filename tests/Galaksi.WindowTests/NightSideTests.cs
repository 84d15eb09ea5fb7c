using System.Numerics;
using Galaksi.Engine;
using Galaksi.Game;
using Xunit.Abstractions;

namespace Galaksi.WindowTests;

/// <summary>
/// A planet passing between the camera and its star shows its night side against the star's face. It must read as
/// a body, lit faintly by the sky and rimmed by the star behind it, not as a flat black hole cut into the star.
/// </summary>
public class NightSideTests(ITestOutputHelper output)
{
    // Big stars with all ten planets: the camera comes to each from its own direction, and at some of them a planet
    // crosses the star's face while the camera is there.
    private const int Stars = 12;

    private static void Save(SqlitePreferenceStore s)
    {
        s.SetString("yildizSeviyeler", string.Concat(Enumerable.Range(0, Stars).Select(i => $"Star {i},100,10,45;")));
        s.SetInt("yildizSayisi", Stars);
        s.SetString("tutorial", "gizle");
        s.SetInt("kalite", 0);
    }

    /// <summary>The pixels of the star's disc far darker than a star: a body in front of it.</summary>
    private static (int Count, double NearBlack, double Mean, double Spread) Body(Shot shot, float cx, float cy, float r)
    {
        var levels = new List<int>();
        for (int y = (int)(cy - r); y <= cy + r; y++)
            for (int x = (int)(cx - r); x <= cx + r; x++)
            {
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) > r * r) continue;
                var p = shot.Pixel(x, y);
                int top = Math.Max(p.R, Math.Max(p.G, p.B));
                if (top < 100) levels.Add(top);
            }
        if (levels.Count == 0) return (0, 0, 0, 0);
        double mean = levels.Average();
        double spread = Math.Sqrt(levels.Average(v => (v - mean) * (v - mean)));
        return (levels.Count, levels.Count(v => v < 16) / (double)levels.Count, mean, spread);
    }

    [Fact]
    public void APlanetInFrontOfItsStarIsNotAFlatBlackDisc()
    {
        string dir = GameWindow.NewDataDir("night");
        GameWindow.Seed(dir, Save);
        using var g = new GameWindow(dir);
        float radius = g.FocusedStarRadius(Save);
        Assert.InRange(radius, 40f, 300f);

        g.StartReturning();
        float cx = g.Width / 2f, cy = g.Height / 2f;
        string[] qualities = ["LOW", "MEDIUM", "HIGH"];
        var crossings = new List<string>();
        var problems = new List<string>();
        for (int star = 0; star < Stars; star++)
        {
            string quality = qualities[star % 3];
            Thread.Sleep(2200);   // the camera comes to the star
            for (int k = 0; k < 4; k++)
            {
                var shot = g.Screenshot($"star{star}-{quality}-{k}");
                // Inside the rim, where the star itself is bright at every heat and quality.
                var (count, nearBlack, mean, spread) = Body(shot, cx, cy, radius * 0.85f);
                Thread.Sleep(250);
                if (count < 50) continue;
                string at = $"{quality}, star {star}: {count} dark pixels on the star, {nearBlack:P0} near black, mean {mean:0.0}, spread {spread:0.0}, {shot.Path}";
                output.WriteLine(at);
                crossings.Add(quality);
                if (nearBlack > 0.4 || mean < 25 || spread < 6)
                    problems.Add($"{at}: a flat black disc");
            }
            g.Key("Right");
            g.Key("l");           // the next quality: LOW, MEDIUM, HIGH, LOW, ...
        }
        output.WriteLine($"planets seen in front of their star: {string.Join(", ", crossings.GroupBy(q => q).Select(q => $"{q.Count()} at {q.Key}"))}");
        Assert.True(crossings.Count > 0, $"no planet crossed a star while the camera was at it ({Stars} stars): the test saw nothing to check");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        g.Quit(TimeSpan.FromSeconds(20));
    }
}
