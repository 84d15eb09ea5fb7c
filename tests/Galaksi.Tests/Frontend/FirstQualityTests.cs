using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Frontend;

/// <summary>The first start's measurement of the graphics quality, fed with the frame costs a window would report.</summary>
public class FirstQualityTests
{
    private static GameHarness Windowed() => new() { Windowed = true };

    /// <summary>Runs frames that each draw a picture costing what the current level costs (LOW, MEDIUM, HIGH), until the measurement ends.</summary>
    private static void Draw(GameHarness g, double[] costMs, int frames = 400)
    {
        for (int i = 0; i < frames && g.World.ActiveScene!.Find("ilkKalite") != null; i++)
        {
            int level = Array.IndexOf(oyunSistemi.KaliteOnAyarlari, g.World.Quality.Level);
            g.World.Render.ReportDrawnFrame(costMs[Math.Max(0, level)]);
            g.Frames(1);
        }
    }

    [Theory]
    [InlineData(new[] { 5.0, 9.0, 14.0 }, 2)]
    [InlineData(new[] { 5.0, 12.0, 35.0 }, 1)]
    [InlineData(new[] { 15.0, 25.0, 40.0 }, 0)]
    [InlineData(new[] { 30.0, 45.0, 60.0 }, 0)]
    public void AFirstStartKeepsTheHighestLevelThatHoldsFiftyFramesPerSecondAndSaysSo(double[] costMs, int expected)
    {
        using var g = Windowed();
        g.Open();
        Assert.Equal("LOW", g.Ctl.kaliteText.Text);
        Draw(g, costMs);
        Assert.Null(g.World.ActiveScene!.Find("ilkKalite"));
        Assert.Equal(expected, g.Store.GetInt("kalite", -1));
        Assert.Equal(oyunSistemi.KaliteOnAyarlari[expected], g.World.Quality.Level);
        Assert.Equal(oyunSistemi.KaliteAdlari[expected], g.Ctl.kaliteText.Text);
        Assert.Contains(oyunSistemi.KaliteAdlari[expected], g.World.Notices.Peek());

        // Measured once: the next start keeps the level.
        g.Restart(TimeSpan.FromSeconds(5));
        Assert.Null(g.World.ActiveScene!.Find("ilkKalite"));
        Assert.Equal(oyunSistemi.KaliteOnAyarlari[expected], g.World.Quality.Level);
    }

    [Fact]
    public void ALevelThePlayerPicksDuringTheMeasurementStays()
    {
        using var g = Windowed();
        g.Open();
        Draw(g, new[] { 5.0, 5.0, 5.0 }, frames: 5);
        g.Press(Key.L);
        Draw(g, new[] { 5.0, 5.0, 5.0 });
        Assert.Null(g.World.ActiveScene!.Find("ilkKalite"));
        Assert.Equal(1, g.Store.GetInt("kalite", -1));
        Assert.Equal("MEDIUM", g.Ctl.kaliteText.Text);
        Assert.Null(g.World.Notices.Peek());
    }

    [Fact]
    public void AStoredLevelIsNeverMeasuredAndAnUnfinishedMeasurementRunsAgain()
    {
        using (var g = Windowed())
        {
            g.Store.SetInt("kalite", 0);
            g.Open();
            Assert.Null(g.World.ActiveScene!.Find("ilkKalite"));
        }

        using var h = Windowed();
        h.Open();
        Draw(h, new[] { 5.0, 5.0, 5.0 }, frames: 8);
        Assert.NotNull(h.World.ActiveScene!.Find("ilkKalite"));
        // Closed mid-way: the level being tried was not stored, and the next start measures again.
        h.Restart(TimeSpan.FromSeconds(5));
        Assert.Equal(0, h.Store.GetInt("kalite", -1));
        Assert.NotNull(h.World.ActiveScene!.Find("ilkKalite"));
        Draw(h, new[] { 5.0, 5.0, 5.0 });
        Assert.Equal(2, h.Store.GetInt("kalite", -1));
    }
}
