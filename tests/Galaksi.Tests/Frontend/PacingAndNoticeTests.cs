/*
 * Checks the slowed drawing at a scene's start and the short notices shown through a platform
 * activity, plus the quit request. The pacing tests set the rates on World.Render before the scene
 * opens, because the gpu component derives its interval from them at start. The notice tests press
 * the shop button with no activity, with one that only collects tasks, and with the desktop one
 * that has its own thread, to show that the game hands the work over and never waits for it.
 */
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Frontend;

public class PacingAndNoticeTests
{
    // ------------------------------------------------------------------ render pacing

    [Theory]
    [InlineData(10, 2, 60, 50, 6)]   // already at ten frames a second: interval 6 stays
    [InlineData(0, 2, 60, -1, 3)]    // 60 Hz with every second sync: 30 fps
    [InlineData(0, 0, 60, 50, 5)]    // no sync: the target frame rate
    [InlineData(0, 1, 90, -1, 9)]
    [InlineData(0, 0, 60, 25, 2)]
    [InlineData(11, 0, 60, 59, 5)]   // truncated
    [InlineData(0, 3, 144, -1, 4)]
    [InlineData(0, 0, 60, -1, 0)]    // no target: interval 0, passed on as it is
    [InlineData(0, 0, 60, 9, 0)]
    [InlineData(0, 0, 60, -9, 0)]
    [InlineData(0, 0, 60, -10, -1)]
    [InlineData(0, 0, 60, -25, -2)]
    public void GpuSlowsRenderingForFiveSecondsThenDrawsEveryFrame(int effective, int vsync, int refresh, int target, int expected)
    {
        // The interval is the frame rate divided by ten, truncated towards zero. With sync on, the
        // rate is refresh over sync count: 144 / 3 = 48 gives 4. Without sync the target is used:
        // 59 gives 5, -9 gives 0 and -25 gives -2. In the first row, where the effective rate is
        // already 10, that division does not apply.
        using var h = new GameHarness();
        // A scene holding only the gpu component keeps the main scene's controller from setting a
        // target rate of its own.
        h.World.Scenes.Register(new SceneDefinition { Name = "pacing", Build = (_, s, _) => gpu.Ekle(s) });
        var r = h.World.Render;
        r.EffectiveRenderFrameRate = effective;
        r.VSyncCount = vsync;
        r.TargetFrameRate = target;
        h.World.Screen.RefreshRate = refresh;
        h.Open("pacing");
        Assert.Equal(expected, r.RenderFrameInterval);
        // The checks at 4.9 and 5.1 seconds enclose the moment when the interval returns to 1.
        h.Seconds(4.9);
        Assert.Equal(expected, r.RenderFrameInterval);
        h.Seconds(0.2);
        Assert.Equal(1, r.RenderFrameInterval);
    }

    [Theory]
    [InlineData(-1)]    // nothing set yet, as at launch
    [InlineData(60)]    // another scene's rate
    public void InTheMainSceneTheSlowStartTakesTheRateTheControllerSets(int before)
    {
        using var h = new GameHarness();
        h.World.Render.TargetFrameRate = before;
        h.Open();
        Assert.Equal(50, h.World.Render.TargetFrameRate);
        // 50 / 10 = 5. Had the interval been taken from the rate set before, it would be 6 for 60
        // or 0 for -1, so this fixes the order: controller first, then gpu.
        Assert.Equal(5, h.World.Render.RenderFrameInterval);
    }

    // ------------------------------------------------------------------ notices

    /// <summary>An activity whose UI thread runs only when the test says so.</summary>
    private sealed class HeldActivity : IPlatformActivity
    {
        /// <summary>
        /// Tasks wait here until the test runs them, which separates handing over a notice from
        /// showing it.
        /// </summary>
        public readonly List<Action> Tasks = new();
        public NoticeBoard Notices { get; } = new();
        public void RunOnUiThread(Action task) => Tasks.Add(task);
    }

    [Fact]
    public void WithoutAnActivityTheNoticeIsDroppedSilently()
    {
        using var h = new GameHarness().Open();
        // The log length is noted so that a warning or an error about the missing activity would
        // also fail the test.
        int lines = h.Log.Recent.Count;
        h.Ctl.magazaButon();
        Thread.Sleep(50);
        h.Frames(2);
        Assert.Null(h.World.Notices.Peek());
        Assert.Equal(lines, h.Log.Recent.Count);
    }

    [Fact]
    public void TheNoticeIsMadeAndShownByTheActivitysTaskNotByTheGame()
    {
        using var h = new GameHarness();
        var activity = new HeldActivity();
        h.World.Activity = activity;
        h.Open();
        h.Ctl.magazaButon();
        var task = Assert.Single(activity.Tasks);
        Assert.Null(activity.Notices.Peek());
        task();
        Assert.Equal("Not ready yet", activity.Notices.Peek());
        // A short notice: two seconds on screen.
        Assert.Equal("Not ready yet", activity.Notices.Current(100.0)?.Text);
        // The time on screen counts from the first reading at 100.0, so 101.9 is still inside the
        // two seconds and 102.1 is past them.
        Assert.NotNull(activity.Notices.Current(101.9));
        Assert.Null(activity.Notices.Current(102.1));
    }

    [Fact]
    public void TheDesktopActivityShowsTheNoticeFromItsOwnThreadWithoutHoldingTheGame()
    {
        using var h = new GameHarness().Open();
        using var activity = PlatformActivity.Register(h.World);
        using var busy = new ManualResetEventSlim();
        int uiThread = -1;
        // Blocks the activity's thread until the test sets the event. The timeout releases the
        // thread even if the test fails before that.
        activity.RunOnUiThread(() => { uiThread = Environment.CurrentManagedThreadId; busy.Wait(TimeSpan.FromSeconds(20)); });

        h.Ctl.magazaButon(); // returns although the UI thread is busy
        h.Frames(3);
        // The notice's task is queued behind the blocked one, so nothing can be on the board yet.
        Assert.Null(h.World.Notices.Peek());

        busy.Set();
        // The notice appears on another thread at an unknown moment, so the test polls; at the
        // deadline the loop ends and the next assertion reports the failure.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (h.World.Notices.Peek() == null && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.Equal("Not ready yet", h.World.Notices.Peek());
        // The blocking task stored its thread id before the notice's task could run, so the id is
        // set by the time the notice is seen.
        Assert.Equal(activity.UiThreadId, uiThread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, uiThread);
    }

    [Fact]
    public void TheQuitButtonAsksTheHostToQuit()
    {
        using var h = new GameHarness().Open();
        h.Ctl.ayarMenu(1);
        h.Frames(15);
        Assert.False(h.World.QuitRequested);
        Assert.True(h.Button("btnQuit").Click());
        Assert.True(h.World.QuitRequested);
    }
}
