/*
 * Runs the game through GameWindow and checks it in two ways: by screenshots taken while it runs,
 * and by the preferences exported after Quit. One test opens the main scene on a new data folder
 * and looks at the picture; the other seeds a save, presses keys and clicks the upgrade button.
 * Fixed sleeps separate input from screenshots, so the steps must keep their order.
 */
using System.Text.Json;
using Galaksi.Engine;

namespace Galaksi.WindowTests;

public class IdleWindowTests
{
    [Fact]
    public void TheMainSceneOpensInAWindowAndDrawsTheGalaxy()
    {
        string dir = GameWindow.NewDataDir("wt");
        using var g = new GameWindow(dir);
        g.Start("--scene", "SampleScene");
        g.WaitForLog("Main scene ready", TimeSpan.FromSeconds(60));
        Thread.Sleep(2500);
        var shot = g.Screenshot("main");
        Assert.Equal(1280, shot.Width);
        // The two picture checks catch different failures: a window filled with one bright colour
        // passes this one and fails the colour count.
        Assert.True(shot.LitShare() > 0.15, $"mostly dark picture ({shot.LitShare():P0} lit): {shot.Path}");
        Assert.True(shot.Colours() > 200, $"a flat picture ({shot.Colours()} colours): {shot.Path}");
        g.Quit(TimeSpan.FromSeconds(20));
        Assert.Equal(0, g.ExitCode);
        var keys = GameWindow.Export(dir);
        Assert.Equal("Alpha Centauri,0,0,0;", keys.GetProperty("yildizSeviyeler").GetProperty("value").GetString());
        Assert.True(keys.GetProperty("para").GetProperty("value").GetSingle() >= 100f);
    }

    [Fact]
    public void SelectingTheNextStarAndUpgradingItChangesThePanel()
    {
        using var g = GameWindow.StartMainScene("wt", store =>
        {
            // Vega 2 starts with 4 as its first number and must be saved with 5, while Alpha
            // Centauri's record stays as it is.
            store.SetString("yildizSeviyeler", "Alpha Centauri,0,0,0;Vega 2,4,0,0;");
            store.SetInt("yildizSayisi", 2);
            store.SetFloat("para", 100000f);
            store.SetString("tutorial", "gizle");
        }, "--scene", "SampleScene");
        Thread.Sleep(1500);
        g.Key("Return");          // a returning player first collects on the entry panel
        Thread.Sleep(800);
        g.Key("Right");
        Thread.Sleep(1500);
        var before = g.Screenshot("before-upgrade");
        var levelButton = g.WidgetCenter("upgradeButon");
        g.Click(levelButton);
        Thread.Sleep(800);
        var after = g.Screenshot("after-upgrade");
        // The star panel's level text shows the new level.
        var r = g.WidgetRect("yildizSeviyeText");
        // Only the label's rectangle is compared, so movement elsewhere in the picture cannot pass
        // for a changed level.
        double diff = after.Difference(before, (int)r.X, (int)r.Y, (int)r.W, (int)r.H);
        Assert.True(diff > 3, $"the level text did not change ({diff:0.00}): {before.Path} {after.Path}");
        g.Quit(TimeSpan.FromSeconds(20));
        var keys = GameWindow.Export(g.DataDir);
        Assert.Equal("Alpha Centauri,0,0,0;Vega 2,5,0,0;", keys.GetProperty("yildizSeviyeler").GetProperty("value").GetString());
    }
}
