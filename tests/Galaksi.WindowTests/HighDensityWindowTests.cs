using System.Text.RegularExpressions;
using Galaksi.Engine;

namespace Galaksi.WindowTests;

/// <summary>The game on a desktop scaled 100 %, 150 % and 200 %: the same window in the desktop's units, drawn in all its pixels.</summary>
public class HighDensityWindowTests
{
    /// <summary>The left menu's title: DejaVu Sans Bold, 40 units, in this colour.</summary>
    private static readonly (int R, int G, int B) TitleColour = (191, 217, 255);

    [Theory]
    [InlineData(96)]
    [InlineData(144)]
    [InlineData(192)]
    public void TheWindowIsAsBigAsTheDesktopSaysWithSharpTextAndClicksWhereTheyAreDrawn(int dpi)
    {
        float scale = dpi / 96f;
        using var desktop = new DesktopScale(dpi);
        // The smallest window: at 200 % it is 1920x1080 pixels, which the test display has room for.
        using var g = GameWindow.StartMainScene("hidpi", s => s.SetString("tutorial", "gizle"), 960, 540, scale, "--scene", "SampleScene");
        Assert.Contains($"window: 960x540 at a display scale of {dpi * 100 / 96} %, {g.PixelWidth}x{g.PixelHeight} pixels", g.Output);
        var (title, fontPx, level) = g.Probe(null, c =>
        {
            for (int i = 0; i < 30; i++) c.World.Frame(0.02, 0.02);
            var t = c.Scene.Find("solMenu")!.FindChild("Title")!;
            return (t.Rect!.AnimatedRect, 40f * c.World.Ui.Scale, c.upgradeButon.Node.Rect!.AnimatedRect);
        });
        Thread.Sleep(1000);

        // The window and the game's own screenshot have all the display's pixels.
        string geometry = GameWindow.Run("xwininfo", "-id", g.WindowId);
        int Geometry(string what) => int.Parse(Regex.Match(geometry, what + @":\s+(\d+)").Groups[1].Value);
        Assert.Equal((g.PixelWidth, g.PixelHeight), (Geometry("Width"), Geometry("Height")));
        g.Key("F12");
        var shot = new Shot(WaitForScreenshot(g.DataDir));
        Assert.Equal((g.PixelWidth, g.PixelHeight), (shot.Width, shot.Height));

        // The title's letters are as many pixels high as its font size on this display asks for (capitals are
        // about 0.63 of a DejaVu size), and their edges are as sharp as at 100 %: a picture drawn small and
        // stretched up would have edges twice as wide.
        var (ink, edge) = MeasureText(shot, title);
        Assert.InRange(ink / fontPx, 0.55, 0.72);
        Assert.True(edge < 1.6, $"the title's edges are {edge:0.00} pixels wide (blurred) at {dpi} dpi: {shot.Path}");

        // A real short click at the Level button's centre presses it.
        g.Tap(new System.Numerics.Vector2(level.X + level.W / 2, level.Y + level.H / 2), 0.005);
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!Regex.IsMatch(g.Output, @"spent \S+ on level of star") && wait.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(100);
        Assert.Matches(@"spent \S+ on level of star", g.Output);
        Assert.DoesNotMatch(@"spent \S+ on (heat|planet)", g.Output);
        g.Quit(TimeSpan.FromSeconds(30));
    }

    private static string WaitForScreenshot(string dir)
    {
        string shots = Path.Combine(dir, "screenshots");
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while ((!Directory.Exists(shots) || Directory.GetFiles(shots, "*.png").Length == 0) && wait.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(100);
        Thread.Sleep(500);
        return Assert.Single(Directory.GetFiles(shots, "*.png"));
    }

    /// <summary>
    /// In a rectangle of text: the height of its letters (rows with a pixel of the title's colour), and the mean
    /// width of the soft edges between background and letter along the rows.
    /// </summary>
    internal static (int Ink, double Edge) MeasureText(Shot s, UiRect r)
    {
        int x0 = Math.Max(0, (int)r.X), y0 = Math.Max(0, (int)r.Y);
        int x1 = Math.Min(s.Width, (int)r.Right), y1 = Math.Min(s.Height, (int)r.Bottom);
        static double Luma((byte R, byte G, byte B) p) => 0.3 * p.R + 0.59 * p.G + 0.11 * p.B;
        var lumas = new List<double>();
        int top = -1, bottom = -1;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = s.Pixel(x, y);
                lumas.Add(Luma(p));
                if (Math.Abs(p.R - TitleColour.R) + Math.Abs(p.G - TitleColour.G) + Math.Abs(p.B - TitleColour.B) < 60)
                {
                    if (top < 0) top = y;
                    bottom = y;
                }
            }
        Assert.True(top >= 0, $"no text of the title's colour in {r}: {s.Path}");
        lumas.Sort();
        double bg = lumas[lumas.Count / 2], inkL = lumas[(int)(lumas.Count * 0.99)];
        long soft = 0, edges = 0;
        for (int y = top; y <= bottom; y++)
        {
            int run = 0, last = 0; // last: -1 background, 1 letter
            for (int x = x0; x < x1; x++)
            {
                double t = (Luma(s.Pixel(x, y)) - bg) / Math.Max(1, inkL - bg);
                int kind = t < 0.2 ? -1 : t > 0.8 ? 1 : 0;
                if (kind == 0) { run++; continue; }
                if (last != 0 && kind != last) { soft += run; edges++; }
                last = kind;
                run = 0;
            }
        }
        Assert.True(edges > 20, $"too few letter edges in {r}: {s.Path}");
        return (bottom - top + 1, soft / (double)edges);
    }
}
