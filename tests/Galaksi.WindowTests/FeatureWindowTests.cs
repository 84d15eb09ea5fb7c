using System.Text.RegularExpressions;

namespace Galaksi.WindowTests;

/// <summary>Bulk upgrades, the statistics chart and the language switch, played in a real window.</summary>
public class FeatureWindowTests
{
    [Fact]
    public void ShiftUBuysTenLevelsSOpensTheChartAndTheLanguageSwitchChangesTheTexts()
    {
        using var g = GameWindow.StartMainScene("features", s =>
        {
            s.SetString("tutorial", "gizle");
            s.SetFloat("para", 1e7f);
            s.SetInt("kalite", 0);
            s.SetString("dil", "en");
        });
        Thread.Sleep(2000);

        // Shift held over U: ten levels at once, each at its own price.
        GameWindow.Run("xdotool", "windowfocus", g.WindowId);
        GameWindow.Run("xdotool", "keydown", "shift");
        Thread.Sleep(200);
        g.Key("u");
        Thread.Sleep(200);
        GameWindow.Run("xdotool", "keyup", "shift");
        g.WaitForLog("on 10 x level of star 0", TimeSpan.FromSeconds(5));

        // S opens the statistics panel with its chart.
        var before = g.Screenshot("1-main");
        g.Key("s");
        Thread.Sleep(900);
        var stats = g.Screenshot("2-statistics");
        var chart = g.WidgetRect("grafik", c => c.istatistikMenu(1));
        Assert.True(stats.Difference(before, (int)chart.X, (int)chart.Y, (int)chart.W, (int)chart.H) > 8, "the chart did not appear: " + stats.Path);
        g.Key("Escape");
        Thread.Sleep(600);

        // The language switch on the settings panel turns the interface Turkish at once.
        var newStar = g.WidgetRect("yeniYildizButon");
        var english = g.Screenshot("3-english");
        g.Key("o");
        Thread.Sleep(700);
        g.Click(g.WidgetCenter("btnLanguage", c => c.ayarMenu(1)));
        Thread.Sleep(400);
        g.Key("Escape");
        Thread.Sleep(700);
        var turkish = g.Screenshot("4-turkish");
        Assert.True(turkish.Difference(english, (int)newStar.X, (int)newStar.Y, (int)newStar.W, (int)(newStar.H / 2)) > 3,
            "the new-star button's title did not change: " + turkish.Path);

        g.Quit(TimeSpan.FromSeconds(20));
        var keys = GameWindow.Export(g.DataDir);
        Assert.Equal("tr", keys.GetProperty("dil").GetProperty("value").GetString());
        Assert.Matches(new Regex("^Alpha Centauri,10,0,0;$"), keys.GetProperty("yildizSeviyeler").GetProperty("value").GetString()!);
        Assert.Contains("yukseltme=10;", keys.GetProperty("istatistik").GetProperty("value").GetString()!);
    }
}
