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

    /// <summary>
    /// When each frame of a loop capped at 50 begins, on a manual clock: frame i works <paramref name="work"/>[i]
    /// seconds, asks when the next one is due, and then waits for the pacer's deadline; <paramref name="clockStep"/>
    /// moves the clock at a frame's end.
    /// </summary>
    private static double[] Starts(double[] work, Func<int, double>? clockStep = null)
    {
        var pacer = new FramePacer(new WindowOptions());
        var starts = new double[work.Length];
        double t = 100;
        for (int i = 0; i < work.Length; i++)
        {
            starts[i] = t;
            t += work[i] + (clockStep?.Invoke(i) ?? 0);
            // The window asks when the next frame is due before it takes the step (to show a picture at once or
            // later): asking must not move the beat.
            double asked = pacer.PeekDeadline(50, starts[i], t);
            Assert.Equal(asked, pacer.PeekDeadline(50, starts[i], t));
            double due = pacer.NextDeadline(50, starts[i], t);
            Assert.Equal(asked, due);
            // A wait never lasts longer than a period, whatever the clock did.
            Assert.InRange(due - t, double.NegativeInfinity, 0.02 + 1e-9);
            t = Math.Max(t, due);
        }
        return starts;
    }

    private static double[] Frames(int n, double each, params (int At, double Seconds)[] except)
    {
        var w = Enumerable.Repeat(each, n).ToArray();
        foreach (var (at, seconds) in except) w[at] = seconds;
        return w;
    }

    [Fact]
    public void AFrameThatEndsLateIsMadeUpForByTheNextAndTheBeatHolds()
    {
        // Frames of 15 ms but for one of 30 and one of 38: still 50 in a second, on the same beat afterwards.
        var s = Starts(Frames(51, 0.015, (10, 0.030), (30, 0.038)));
        Assert.Equal(1.0, s[50] - s[0], 9);
        Assert.Equal(13 * 0.02, s[13] - s[0], 9);
        // The frame after the late one starts as soon as that one ends.
        Assert.Equal(s[10] + 0.030, s[11], 9);
    }

    [Fact]
    public void AfterAStallTheBeatStartsAgainWithoutARushOfFramesToCatchUp()
    {
        var s = Starts(Frames(20, 0.005, (5, 0.5)));
        Assert.Equal(s[5] + 0.5, s[6], 9);
        for (int i = 7; i < 20; i++) Assert.Equal(0.02, s[i] - s[i - 1], 9);
    }

    [Fact]
    public void AClockThatJumpsAheadStartsTheBeatAgainFromThatFrame()
    {
        // Woken after a suspend: half a minute gone between one frame and the next.
        var s = Starts(Frames(20, 0.005), i => i == 8 ? 30.0 : 0);
        Assert.Equal(s[8] + 30.005, s[9], 9);
        for (int i = 10; i < 20; i++) Assert.Equal(0.02, s[i] - s[i - 1], 9);
    }
}
