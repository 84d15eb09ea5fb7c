using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Galaksi.Engine;

namespace Galaksi.WindowTests;

/// <summary>A new player's whole road, a returning visit, and a window that changes size.</summary>
public class EndToEndTests
{

    private static void AssertPicture(Shot s, string what)
    {
        Assert.True(s.LitShare() > 0.1 && s.Colours() > 150, $"{what} looks blank ({s.LitShare():P0} lit, {s.Colours()} colours): {s.Path}");
    }

    [Fact]
    public void AFirstStartWalksTheTutorialBuysUpgradesAndPlaysARun()
    {
        string dir = GameWindow.NewDataDir("e2e");
        // A first start (no tutorial seen, never played) with some money saved, so a star can be bought at once.
        GameWindow.Seed(dir, s => s.SetFloat("para", 60000f));
        using var g = new GameWindow(dir);
        g.Start();
        // The window shows a picture soon after it opens: the loading scene, or already the tutorial (the loading
        // scene is on screen for a fraction of a second when the start is quick). On a busy machine the first
        // frame can come late, so pictures are taken until one shows something.
        Shot first;
        var waited = Stopwatch.StartNew();
        do
        {
            Thread.Sleep(150);
            first = g.Screenshot("1-first-picture");
        } while (!(first.LitShare() > 0.003 && first.Colours() > 40) && waited.Elapsed < TimeSpan.FromSeconds(20));
        Assert.True(first.LitShare() > 0.003 && first.Colours() > 40, $"the window stayed blank: {first.Path}");
        g.WaitForLog("Tutorial ready", TimeSpan.FromSeconds(60));
        Thread.Sleep(800);
        var question = g.Screenshot("2-tutorial-question");
        AssertPicture(question, "the tutorial question");
        g.Key("Return");                 // show me the slides
        Thread.Sleep(800);
        var slide1 = g.Screenshot("3-slide-1");
        for (int i = 0; i < 4; i++) { g.Key("Right"); Thread.Sleep(350); }
        var slide5 = g.Screenshot("4-slide-5");
        Assert.True(slide5.Difference(slide1, 0, 0, g.Width, g.Height) > 2, "the slides did not change");
        g.Key("Escape");                 // start playing
        g.WaitForLog("Main scene ready", TimeSpan.FromSeconds(30));
        Thread.Sleep(2500);              // earn a little
        AssertPicture(g.Screenshot("5-main"), "the main scene");
        g.Key("n");                      // buy a star
        g.WaitForLog("bought star 1", TimeSpan.FromSeconds(5));
        Thread.Sleep(2500);
        g.Key("u");                      // upgrade the new star's level
        Thread.Sleep(500);
        AssertPicture(g.Screenshot("6-upgraded"), "the upgraded star");
        g.Key("f");                      // a meteor run, left to run out
        Thread.Sleep(1500);
        AssertPicture(g.Screenshot("7-run"), "the meteor run");
        g.WaitForLog("Run over", TimeSpan.FromSeconds(30));
        Thread.Sleep(6500);              // the interstitial, when one loaded, closes by itself
        g.Screenshot("8-run-over");
        g.Quit(TimeSpan.FromSeconds(20));
        var keys = GameWindow.Export(dir);
        Assert.Equal("gizle", keys.GetProperty("tutorial").GetProperty("value").GetString());
        Assert.Equal(2, keys.GetProperty("yildizSayisi").GetProperty("value").GetInt32());
        string list = keys.GetProperty("yildizSeviyeler").GetProperty("value").GetString()!;
        Assert.Matches(new Regex("^Alpha Centauri,0,0,0;[^,;]+,1,0,0;$"), list);
        Assert.NotEqual("-", keys.GetProperty("sonTarih").GetProperty("value").GetString());
    }

    [Fact]
    public void AReturningPlayerSeesTheOfflineEarningsAndTheVideoDoublesThem()
    {
        // Last saved an hour ago, one star at level 0: an hour away pays 360000.
        using var g = GameWindow.StartMainScene("e2e", s =>
        {
            s.SetString("tutorial", "gizle");
            s.SetFloat("para", 1000f);
            s.SetString("sonTarih", DateTime.Now.AddHours(-1).ToString("G", CultureInfo.CurrentCulture));
            s.SetString("sonKayitUtc", DateTime.UtcNow.AddHours(-1).ToString("o", CultureInfo.InvariantCulture));
        });
        g.WaitForLog("ready", TimeSpan.FromSeconds(10));
        Thread.Sleep(3500);              // the entry video loads
        var entry = g.Screenshot("1-entry-panel");
        AssertPicture(entry, "the entry panel");
        g.Key("v");                      // watch the video
        Thread.Sleep(1500);
        AssertPicture(g.Screenshot("2-video"), "the video");
        g.WaitForLog("odul alindi", TimeSpan.FromSeconds(20));
        Thread.Sleep(1500);
        g.Screenshot("3-after-video");
        g.Quit(TimeSpan.FromSeconds(20));
        float para = GameWindow.Export(g.DataDir).GetProperty("para").GetProperty("value").GetSingle();
        // Paid twice: once on arrival, once by the video (plus the seconds played).
        Assert.InRange(para, 1000f + 2 * 360000f, 1000f + 2 * 360000f * 1.01f + 5000f);
        // The start's backup is copied while the window opens: it holds the save as the start found it, before the
        // earnings the start pays at once.
        var backup = Assert.Single(SqlitePreferenceStore.ListBackups(g.DataDir));
        Assert.Equal(1000f, SqlitePreferenceStore.ReadBackup(backup.Path)["para"].FloatValue);
    }

    [Fact]
    public void ResizingAndFullscreenKeepTheLayoutWhole()
    {
        using var g = GameWindow.StartMainScene("e2e", s => s.SetString("tutorial", "gizle"), 1280, 720);
        Thread.Sleep(1500);
        g.Key("Return");
        g.Resize(960, 540);
        Thread.Sleep(1500);
        var small = g.Screenshot("1-960x540");
        Assert.Equal((960, 540), (small.Width, small.Height));
        AssertPicture(small, "the small window");
        // The bottom bar and the top panel are both on screen.
        Assert.True(small.LitShare(200, 460, 560, 60) > 0.3, "the bottom bar is missing at 960x540");
        Assert.True(small.LitShare(240, 12, 480, 50) > 0.3, "the top panel is missing at 960x540");
        g.Key("F11");
        Thread.Sleep(2000);
        var full = g.Screenshot("2-fullscreen");
        Assert.True(full.Width >= 1280, $"fullscreen is {full.Width}x{full.Height}");
        AssertPicture(full, "fullscreen");
        g.Key("F11");
        Thread.Sleep(1500);
        g.Quit(TimeSpan.FromSeconds(20));
        // The window remembers it is not fullscreen any more.
        Assert.Equal(0, GameWindow.Export(g.DataDir).GetProperty("pencereTamEkran").GetProperty("value").GetInt32());
    }

    [Fact]
    public void ClickingAMeteorScoresAPoint()
    {
        using var g = GameWindow.StartMainScene("e2e", s => s.SetString("tutorial", "gizle"), "--scene", "SampleScene");
        Thread.Sleep(1000);
        g.Key("Return");
        Thread.Sleep(500);
        // Everything slow comes before the meteor: it lives 3.24 s, and a layout or a screenshot taken on a loaded
        // machine while it grows can use up its life before the first click.
        var scoreRect = g.WidgetRect("ucusSkor", c => c.gezinmeBaslat());
        int before = g.Output.Split('\n').Length;
        g.Key("f");
        g.WaitForLog("meteor at screen", TimeSpan.FromSeconds(10));
        var grown = System.Diagnostics.Stopwatch.StartNew();
        var line = g.Output.Split('\n').Skip(before - 1).First(l => l.Contains("meteor at screen"));
        var m = Regex.Match(line, @"meteor at screen (-?\d+),(-?\d+)");
        var at = new System.Numerics.Vector2(int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        var shotBefore = g.Screenshot("run");
        // Let it grow to a clickable size.
        Thread.Sleep(Math.Max(0, 1300 - (int)grown.ElapsedMilliseconds));
        // Now and then a click falls through on a loaded display; the meteor lives over three seconds, so it gets
        // up to three clicks before the test gives up on it.
        bool hit = false;
        for (int attempt = 1; attempt <= 3 && !hit; attempt++)
        {
            g.Click(at);
            var wait = System.Diagnostics.Stopwatch.StartNew();
            while (!(hit = g.Output.Contains("meteor hit", StringComparison.Ordinal)) && wait.Elapsed < TimeSpan.FromSeconds(0.4)) Thread.Sleep(50);
            if (!hit) continue;
            Thread.Sleep(300);
            var shotAfter = g.Screenshot($"{attempt}-hit");
            double diff = shotAfter.Difference(shotBefore, (int)scoreRect.X, (int)scoreRect.Y, (int)scoreRect.W, (int)scoreRect.H);
            Assert.True(diff > 3, $"the score did not change ({diff:0.00}): {shotBefore.Path} {shotAfter.Path}");
        }
        Assert.True(hit, "no click hit a meteor:\n" + g.Output);
        g.WaitForLog("Run over: score 1", TimeSpan.FromSeconds(30));
    }
}
