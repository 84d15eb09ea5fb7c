namespace Galaksi.WindowTests;

/// <summary>What the desktop itself does with input: taps shorter than a frame, and the screenshot key.</summary>
public class DesktopInputWindowTests
{
    /// <summary>Share of the rectangle's pixels in the colour of a modal card (the keys overlay when it is open).</summary>
    private static double CardShare(Shot s, int x0, int y0, int w, int h)
    {
        long card = 0, all = 0;
        for (int y = y0; y < y0 + h; y += 3)
            for (int x = x0; x < x0 + w; x += 3)
            {
                var p = s.Pixel(x, y);
                if (Math.Abs(p.R - 15) < 14 && Math.Abs(p.G - 23) < 14 && Math.Abs(p.B - 49) < 16) card++;
                all++;
            }
        return card / (double)Math.Max(1, all);
    }

    [Fact]
    public void EveryTapOfFiveMillisecondsCountsAndF12WritesOnlyTheGamesOwnScreenshot()
    {
        string dir = GameWindow.NewDataDir("input");
        GameWindow.Seed(dir, s => s.SetString("tutorial", "gizle"));
        string cwd = Path.Combine(dir, "started-here");
        Directory.CreateDirectory(cwd);
        using var g = new GameWindow(dir) { WorkingDirectory = cwd };
        g.Start("--scene", "SampleScene");
        g.WaitForLog("Main scene ready", TimeSpan.FromSeconds(60));
        Thread.Sleep(1500);
        var keys = g.WidgetCenter("btnHelp");
        // The keys overlay's card fills the middle of the window; the galaxy never looks like it.
        (int X, int Y, int W, int H) middle = (g.Width / 2 - 200, g.Height / 2 - 120, 400, 240);

        // A tap that goes down and up between two frames: measured before, most of them did nothing.
        for (int i = 1; i <= 3; i++)
        {
            var before = g.Screenshot($"{i}-before");
            Assert.True(CardShare(before, middle.X, middle.Y, middle.W, middle.H) < 0.3, $"the keys overlay is open before tap {i}: {before.Path}");
            g.Tap(keys, 0.005);
            Thread.Sleep(700);
            var after = g.Screenshot($"{i}-after-tap");
            Assert.True(CardShare(after, middle.X, middle.Y, middle.W, middle.H) > 0.5, $"tap {i} of 5 ms on the Keys button did nothing: {after.Path}");
            g.Key("Escape");
            Thread.Sleep(600);
        }

        g.Key("F12");
        string shots = Path.Combine(dir, "screenshots");
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while ((!Directory.Exists(shots) || Directory.GetFiles(shots, "*.png").Length == 0) && wait.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(100);
        Thread.Sleep(500);
        var saved = Assert.Single(Directory.GetFiles(shots, "*.png"));
        var shot = new Shot(saved);
        Assert.Equal((g.Width, g.Height), (shot.Width, shot.Height));
        Assert.True(shot.LitShare() > 0.1, $"the screenshot is blank: {saved}");
        // Nothing lands in the folder the game was started from (raylib's own F12 screenshot did).
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        g.Quit(TimeSpan.FromSeconds(20));
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
    }
}
