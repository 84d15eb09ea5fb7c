using Galaksi.Desktop;
using Galaksi.Engine;
using Galaksi.Tests.Storage;

namespace Galaksi.Tests.Host;

public class FramePacingTests
{
    [Theory]
    [InlineData("loading")]       // the first scene of a launch, which goes on to the main scene
    [InlineData("SampleScene")]
    public void AtLaunchAboutTenPicturesASecondAreDrawnForFiveSecondsThenEveryFrame(string scene)
    {
        using var dir = new TestFolder();
        using (var s = SqlitePreferenceStore.Open(dir.Path)) s.SetString("tutorial", "gizle");
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        string stats = dir.File("stats.json");
        var r = CommandLineTests.Game("--headless", "--scene", scene, "--seconds", "8", "--stats", stats, "--data-dir", dir.Path);
        Assert.Equal(0, r.Code);
        var j = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats)).RootElement;
        Assert.Equal(400, j.GetProperty("frames").GetInt32());
        // Five seconds at ten a second, then three at the full fifty: about 200 of the 400 frames, not all of them.
        Assert.InRange(j.GetProperty("framesDrawn").GetInt32(), 185, 215);
    }

    /// <summary>A game with no scene open, in the window state and with the rates of one case.</summary>
    private static GameHarness Bare(bool focused, int background, int idle, float idleAfter)
    {
        var h = new GameHarness();
        h.World.Screen.Focused = focused;
        h.World.Render.BackgroundFrameRate = background;
        h.World.Render.IdleFrameRate = idle;
        h.World.Render.IdleAfterSeconds = idleAfter;
        return h;
    }

    /// <summary>Pictures drawn in each second of a run of 50 frames a second from <paramref name="start"/> on, the player touching nothing but at <paramref name="inputAt"/>.</summary>
    private static int[] DrawnPerSecond(World world, DrawSchedule schedule, int seconds, double start = 0, Func<int, bool>? inputAt = null)
    {
        var drawn = new int[seconds];
        for (int f = 0; f < seconds * 50; f++)
        {
            world.Input.BeginFrame();
            if (inputAt?.Invoke(f) == true) world.Input.TapKey(Key.Space);
            world.Frame(0.02, 0.02);
            if (schedule.Due(world, start + (f + 1) * 0.02)) drawn[f / 50]++;
        }
        return drawn;
    }

    [Theory]
    [InlineData(true, 2, 5, 60f, 50)]     // focused and played with: every frame
    [InlineData(false, 2, 5, 60f, 2)]     // in the background
    [InlineData(false, 0, 5, 60f, 50)]    // no background rate: as in the foreground
    [InlineData(true, 2, 5, 3f, 5)]       // left alone for three seconds: the idle rate
    [InlineData(false, 2, 5, 3f, 2)]      // in the background and idle: the lower of the two
    [InlineData(false, 10, 5, 3f, 5)]
    [InlineData(true, 2, 0, 3f, 50)]      // no idle rate: never idles
    public void TheWindowDrawsAtTheRateItsStateAsksFor(bool focused, int background, int idle, float idleAfter, int perSecond)
    {
        using var h = Bare(focused, background, idle, idleAfter);
        var schedule = new DrawSchedule();
        var drawn = DrawnPerSecond(h.World, schedule, 10, inputAt: f => f == 0);
        // The last seconds, well past the idle delay.
        foreach (int n in drawn[5..]) Assert.InRange(n, perSecond - 1, perSecond + 1);
    }

    [Fact]
    public void TheFirstInputAfterAnIdleStretchDrawsAtOnceAndBringsTheFullRateBack()
    {
        using var h = Bare(true, 0, 5, 2f);
        var world = h.World;
        var schedule = new DrawSchedule();
        DrawnPerSecond(world, schedule, 4);
        Assert.Equal(5, schedule.Cap);
        world.Input.BeginFrame();
        world.Input.SetPointer(new System.Numerics.Vector2(10, 10), false);
        world.Frame(0.02, 0.02);
        Assert.True(schedule.Due(world, 4.02));
        Assert.Equal(0, schedule.Cap);
        // The rate stays full while the player is away for less than the idle delay.
        var after = DrawnPerSecond(world, schedule, 1, start: 4.02);
        Assert.InRange(after[0], 49, 50);
    }
}
