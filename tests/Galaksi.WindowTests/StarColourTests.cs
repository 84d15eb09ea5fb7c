/*
 * Checks the colour of star discs in screenshots against a gradient computed here from the star's
 * temperature. One save holds five stars of rising heat; the test steps through them with the
 * Right key, at three qualities switched with the l key, and measures rings around the window's
 * centre, scaled by the focused star's radius. Measure supplies the figures, and Hue and
 * Saturation make them comparable with the expected colour. Failures collect in a list that is
 * asserted after the last star, so one run reports them together.
 */
using System.Numerics;
using Galaksi.Engine;
using Galaksi.Game;
using Xunit.Abstractions;

namespace Galaksi.WindowTests;

/// <summary>
/// A star's disc on screen carries the colour of its temperature: deep red at 0, salmon at 50, warm white at 100,
/// at every graphics quality, bright but never washed out to white by its own glow.
/// </summary>
public class StarColourTests(ITestOutputHelper output)
{
    /// <summary>
    /// Must match the last number of the records in Stars, in the same order: the loop index picks
    /// the expected heat while the Right key picks the star.
    /// </summary>
    private static readonly int[] Heats = [0, 25, 50, 75, 100];
    private const string Stars = "Kirmizi,100,0,0;Turuncu,100,0,25;Somon,100,0,50;Sari,100,0,75;Beyaz,100,0,100;";

    private static void Save(SqlitePreferenceStore s)
    {
        s.SetString("yildizSeviyeler", Stars);
        s.SetInt("yildizSayisi", Heats.Length);
        s.SetString("tutorial", "gizle");
        s.SetInt("kalite", 0);
    }

    /// <summary>The colour of the star gradient at a temperature, in display levels (0..255).</summary>
    private static (double R, double G, double B) Gradient(int heat)
    {
        // Linear between the two end colours, channel by channel: heat 50 gives about (231, 130,
        // 121).
        double t = heat / 100.0;
        return (255 * (0.8867924 + (0.9245283 - 0.8867924) * t),
                255 * (0.1034365 + (0.9180371 - 0.1034365) * t),
                255 * (0.07947663 + (0.8678355 - 0.07947663) * t));
    }

    private static double Hue((double R, double G, double B) c)
    {
        double max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B)), d = max - min;
        if (d < 1e-9) return 0;
        // Counts in sixths of the colour circle from the strongest channel; (231, 130, 121) comes
        // to about 5 degrees. A red with more blue than green gives a negative value, which the
        // next line wraps to just below 360.
        double h = max == c.R ? (c.G - c.B) / d : max == c.G ? 2 + (c.B - c.R) / d : 4 + (c.R - c.G) / d;
        return (h * 60 + 360) % 360;
    }

    private static double Saturation((double R, double G, double B) c)
    {
        double max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        return max <= 0 ? 0 : (max - min) / max;
    }

    /// <summary>Mean colour, share of white-clipped pixels and mean brightness inside a ring of the disc.</summary>
    private static ((double R, double G, double B) Mean, double White, double Light) Measure(Shot shot, float cx, float cy, float from, float to)
    {
        double r = 0, g = 0, b = 0, light = 0;
        int n = 0, white = 0;
        for (int y = (int)(cy - to); y <= cy + to; y++)
            for (int x = (int)(cx - to); x <= cx + to; x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                // Both edges count, and from = 0 takes the full disc. A ring without pixels would
                // make the means NaN; the test's lower bound on the radius prevents that.
                if (d < from || d > to) continue;
                var p = shot.Pixel(x, y);
                r += p.R; g += p.G; b += p.B;
                // Brightness is the strongest channel, so a deep red star counts as bright
                // although its green and blue are low.
                light += Math.Max(p.R, Math.Max(p.G, p.B));
                if (p.R >= 250 && p.G >= 250 && p.B >= 250) white++;
                n++;
            }
        return ((r / n, g / n, b / n), white / (double)n, light / n);
    }

    [Fact]
    public void EachStarsDiscShowsItsTemperaturesColourAtEveryQuality()
    {
        string dir = GameWindow.NewDataDir("heat");
        GameWindow.Seed(dir, Save);
        using var g = new GameWindow(dir);
        float radius = g.FocusedStarRadius(Save);
        Assert.InRange(radius, 30f, 300f);

        g.StartReturning();
        float cx = g.Width / 2f, cy = g.Height / 2f;
        var problems = new List<string>();
        string[] qualities = ["LOW", "MEDIUM", "HIGH"];
        for (int q = 0; q < qualities.Length; q++)
        {
            // Starts again for each quality; -1 lets the coolest star pass the rising-ratio check,
            // having no cooler one to compare with.
            double lastRatio = -1;
            for (int i = 0; i < Heats.Length; i++)
            {
                Thread.Sleep(2200);   // the camera comes to the star
                var shot = g.Screenshot($"{qualities[q]}-{Heats[i]}");
                var want = Gradient(Heats[i]);
                var (_, _, inner) = Measure(shot, cx, cy, 0, radius * 0.3f);
                var (disc, discWhite, _) = Measure(shot, cx, cy, 0, radius * 0.6f);
                var (_, _, rim) = Measure(shot, cx, cy, radius * 0.6f, radius * 0.8f);
                string at = $"{qualities[q]} heat {Heats[i]}: disc ({disc.R:0},{disc.G:0},{disc.B:0}) against ({want.R:0},{want.G:0},{want.B:0}), {shot.Path}";
                double ratio = disc.G / disc.R;
                output.WriteLine($"{at}: hue {Hue(disc):0.0}/{Hue(want):0.0}, saturation {Saturation(disc):0.00}/{Saturation(want):0.00}, centre {inner:0}, rim {rim:0}");
                // Hue means little near grey. The expected saturation is about 0.27 at heat 75 and
                // 0.06 at 100, so only the hottest star skips this check.
                if (Saturation(want) > 0.2 && Math.Abs(Hue(disc) - Hue(want)) > 6)
                    problems.Add($"{at}: hue {Hue(disc):0.0} instead of {Hue(want):0.0}");
                if (Math.Abs(Saturation(disc) - Saturation(want)) > 0.09)
                    problems.Add($"{at}: saturation {Saturation(disc):0.00} instead of {Saturation(want):0.00}");
                // The gradient's own green to red ratio climbs by more than 0.2 from one heat to
                // the next, so 0.05 leaves room for shading and glow.
                if (ratio <= lastRatio + 0.05)
                    problems.Add($"{at}: green to red {ratio:0.00}, not above the cooler star's {lastRatio:0.00}");
                // Stands in for the skipped hue check: the expected colour here is about (236,
                // 234, 221), with red 14 levels above blue.
                if (Heats[i] == 100 && !(disc.R > disc.B + 6 && disc.G > disc.B))
                    problems.Add($"{at}: the hottest star is not warm");
                if (discWhite > 0.01)
                    problems.Add($"{at}: {discWhite:P0} of the disc is clipped white");
                if (inner <= rim + 8)
                    problems.Add($"{at}: the centre ({inner:0}) is not brighter than the rim ({rim:0})");
                if (disc.R < 120 || Math.Max(disc.R, Math.Max(disc.G, disc.B)) < 150)
                    problems.Add($"{at}: too dark for a star");
                lastRatio = ratio;
                // Pressed after the last star too, because the next quality's pass expects to
                // begin at the first star again.
                g.Key("Right");
            }
            g.Key("l");   // the next quality: LOW, MEDIUM, HIGH
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        g.Quit(TimeSpan.FromSeconds(20));
    }
}
