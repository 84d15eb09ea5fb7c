/*
 * Runs the local ad services without a game, on a clock that the tests move by hand. Rig holds the
 * time, scheduler, overlay, settings and fill answer. A test requests an ad, calls Pass to let
 * loading and playback happen, then compares the recorded event names in order. The waits fall
 * just before or after the durations in Rig's settings, so changing a setting means changing the
 * waits and countdown texts too. The settings file has its own test at the end, which needs no
 * Rig.
 */
using Galaksi.Engine;
using Galaksi.Engine.Ads;
using Galaksi.Game;

namespace Galaksi.Tests.Ads;

/// <summary>The local services on their own: the reports a real service would make, in its order.</summary>
public class LocalAdServiceTests
{
    private sealed class Rig
    {
        /// <summary>
        /// The scheduler reads this field through a lambda, so moving it forward is what makes a
        /// report due.
        /// </summary>
        public double Now;
        public readonly ScriptedAdScheduler Sched;
        public readonly AdOverlayModel Overlay = new();
        public readonly AdSettings Settings = new() { LoadLatencySeconds = 1, RewardedSeconds = 6, InterstitialSeconds = 5, InterstitialCloseAfterSeconds = 3, RetrySeconds = 10 };
        /// <summary>
        /// The services get a lambda that looks this field up at each call, so a test can swap the
        /// answer after the service is built.
        /// </summary>
        public Func<string, bool> Fill = _ => true;
        public readonly List<string> Events = new();

        public Rig()
        {
            Sched = new ScriptedAdScheduler(() => Now);
            Overlay.AttachDisplay();
        }

        /// <summary>Lets time pass in small steps, the overlay playing on and due reports running.</summary>
        public void Pass(double seconds)
        {
            // The 1e-9 absorbs rounding in the summed steps. Nine additions of 0.1 give slightly
            // less than 0.9, so without it Pass(0.9) would take a tenth step and reach the 1 s
            // load.
            for (double t = 0; t < seconds - 1e-9; t += 0.1)
            {
                // The clock moves first, so RunDue compares with the new time. The overlay
                // advances before RunDue, so a report caused by its playback can still run in the
                // same step.
                Now += 0.1;
                Overlay.Advance(0.1);
                Sched.RunDue();
            }
            Sched.RunDue();
        }

        /// <summary>
        /// Each call builds a new service and video, but all of them share the rig's scheduler,
        /// overlay and Events list. A second video therefore adds its words after those of the
        /// first.
        /// </summary>
        public LocalRewardBasedVideo Video()
        {
            var ads = new LocalAdService(Settings, Sched, Overlay, id => Fill(id));
            var v = (LocalRewardBasedVideo)ads.RewardBasedVideo;
            v.OnAdLoaded += (_, _) => Events.Add("loaded");
            v.OnAdFailedToLoad += (_, _) => Events.Add("failed");
            v.OnAdOpening += (_, _) => Events.Add("opening");
            v.OnAdStarted += (_, _) => Events.Add("started");
            v.OnAdLeavingApplication += (_, _) => Events.Add("left");
            v.OnAdCompleted += (_, _) => Events.Add("completed");
            v.OnAdRewarded += (_, _) => Events.Add("rewarded");
            v.OnAdClosed += (_, _) => Events.Add("closed");
            return v;
        }
    }

    /// <summary>
    /// Turns each callback into one line of text, so that order and content can be compared
    /// together. The error message is dropped: tests see only that an error came.
    /// </summary>
    private sealed class Listener : IVideoAdListener
    {
        public readonly List<string> Events = new();
        public void OnReady(string placementId) => Events.Add("ready " + placementId);
        public void OnError(string message) => Events.Add("error");
        public void OnStart(string placementId) => Events.Add("start " + placementId);
        public void OnFinish(string placementId, ShowResult result) => Events.Add($"finish {placementId} {result}");
    }

    /// <summary>
    /// Only a video played to its end reports completed and rewarded. Closing it or losing the
    /// display goes straight to closed, while a click adds left and playback carries on to the
    /// reward.
    /// </summary>
    [Theory]
    [InlineData("watch", "opening started completed rewarded closed")]
    [InlineData("skip", "opening started closed")]
    [InlineData("click", "opening started left completed rewarded closed")]
    [InlineData("display lost", "opening started closed")]
    public void AShownRewardedVideoReportsInTheServicesOrder(string how, string expected)
    {
        var r = new Rig();
        var v = r.Video();
        v.LoadAd(new AdRequest.Builder().Build(), "unit");
        Assert.False(v.IsLoaded());
        // Loading takes 1 s: nothing may be reported at 0.9 s, and the load must have arrived by
        // 1.1 s.
        r.Pass(0.9);
        Assert.Empty(r.Events);
        r.Pass(0.2);
        Assert.Equal(new[] { "loaded" }, r.Events);
        r.Events.Clear();

        v.Show();
        // The video stops counting as loaded as soon as Show is called, before any time passes.
        Assert.False(v.IsLoaded());
        Assert.Equal(AdKind.RewardedVideo, r.Overlay.Current!.Kind);
        Assert.Equal("Reward in 6 s", ReklamEkrani.GeriSayimMetni(r.Overlay.Current));
        r.Pass(2);
        // The text follows the showing's own progress: 6 s less the 2 s passed leaves 4.
        Assert.Equal("Reward in 4 s", ReklamEkrani.GeriSayimMetni(r.Overlay.Current));
        switch (how)
        {
            case "skip": Assert.True(r.Overlay.Close()); break;
            // The click does not pause the video: 2 s before it and 4.1 s after it make 6.1 s,
            // just past the full 6.
            case "click": r.Overlay.ClickCallToAction(); r.Pass(4.1); break;
            case "display lost": r.Overlay.DetachDisplay(); break;
            default: r.Pass(4.1); break;
        }
        // One more step gives reports still waiting in the scheduler the chance to run.
        r.Pass(0.1);
        Assert.Equal(expected, string.Join(' ', r.Events));
        Assert.False(r.Overlay.IsVisible);
        // The video was used up by its showing.
        v.Show();
        Assert.False(r.Overlay.IsVisible);
    }

    /// <summary>
    /// Two requests made while a load is pending give one report, and a failed load is not tried
    /// again by itself, even after 30 s. Once a video is loaded, a new request reports loaded again
    /// and keeps it, although the fill would now refuse.
    /// </summary>
    [Fact]
    public void LoadsFollowTheFillAndALoadedVideoIsKeptByANewRequest()
    {
        var r = new Rig { Fill = _ => false };
        var v = r.Video();
        v.LoadAd(new AdRequest.Builder().Build(), "unit");
        v.LoadAd(new AdRequest.Builder().Build(), "unit");
        r.Pass(1.1);
        Assert.Equal(new[] { "failed" }, r.Events);
        r.Pass(30);
        Assert.Single(r.Events);

        r.Fill = _ => true;
        v.LoadAd(new AdRequest.Builder().Build(), "unit");
        r.Pass(1.1);
        r.Fill = _ => false;
        v.LoadAd(new AdRequest.Builder().Build(), "unit");
        r.Pass(1.1);
        Assert.Equal("failed loaded loaded", string.Join(' ', r.Events));
        Assert.True(v.IsLoaded());

        var empty = r.Video();
        r.Fill = _ => true;
        empty.LoadAd(new AdRequest.Builder().Build(), "");
        r.Pass(1.1);
        // The list still holds the first video's events, so only its end is checked.
        Assert.EndsWith("failed", string.Join(' ', r.Events));
    }

    [Fact]
    public void AnInterstitialShowsOnceAndOffersClosingOnlyAfterItsWait()
    {
        var r = new Rig();
        var ads = new LocalAdService(r.Settings, r.Sched, r.Overlay, id => r.Fill(id));
        var ad = ads.CreateInterstitial("inter");
        ad.OnAdOpening += (_, _) => r.Events.Add("opening");
        ad.OnAdLeavingApplication += (_, _) => r.Events.Add("left");
        ad.OnAdClosed += (_, _) => r.Events.Add("closed");
        // Showing before anything is loaded does nothing.
        ad.Show();
        Assert.False(r.Overlay.IsVisible);
        ad.LoadAd(new AdRequest.Builder().Build());
        r.Pass(1.1);
        Assert.True(ad.IsLoaded());
        ad.Show();
        var s = r.Overlay.Current!;
        Assert.Equal("Ad ends in 5 s", ReklamEkrani.GeriSayimMetni(s));
        // Closing is allowed after 3 s. At 2.9 s Close returns false and leaves the ad up; the
        // next 0.2 s takes it to 3.1 s, still short of its 5 s end.
        r.Pass(2.9);
        Assert.False(s.CanClose);
        Assert.False(r.Overlay.Close());
        r.Overlay.ClickCallToAction();
        r.Pass(0.2);
        Assert.True(r.Overlay.Close());
        r.Pass(0.1);
        Assert.Equal("opening left closed", string.Join(' ', r.Events));
        Assert.False(ad.IsLoaded());
        ad.Show();
        Assert.False(r.Overlay.IsVisible);

        // Left alone, an interstitial ends by itself.
        var second = ads.CreateInterstitial("inter");
        second.LoadAd(new AdRequest.Builder().Build());
        r.Pass(1.1);
        second.Show();
        r.Pass(5.1);
        Assert.False(r.Overlay.IsVisible);
    }

    [Fact]
    public void TheVideoServiceReportsReadyPerPlacementRetriesAMissingFillAndReloadsAfterAShow()
    {
        var r = new Rig();
        int rewardedLoads = 0;
        // Other placements are filled at once and do not touch the counter. For rewardedVideo the
        // first request counts 1 and is refused; the second counts 2 and is filled.
        r.Fill = id => id != "rewardedVideo" || ++rewardedLoads > 1;
        var service = new LocalVideoAdService(r.Settings, r.Sched, r.Overlay, id => r.Fill(id));
        var l = new Listener();
        service.AddListener(l);
        service.Initialize("game", testMode: true);
        r.Pass(1.1);
        // Initialize alone starts the loads of both placements, and each one reports its own
        // outcome.
        Assert.Equal("ready video|error", string.Join('|', l.Events));
        Assert.False(service.IsReady("rewardedVideo"));
        // A retry waits 10 s and then loads for 1 s, so 11.5 s is enough for the second attempt to
        // arrive.
        r.Pass(11.5);
        Assert.Equal("ready rewardedVideo", l.Events[^1]);
        Assert.True(service.IsReady("rewardedVideo"));

        l.Events.Clear();
        service.Show("rewardedVideo");
        Assert.True(r.Overlay.Current!.TestMode);
        Assert.False(service.IsReady("rewardedVideo"));
        r.Pass(6.1);
        Assert.Equal("start rewardedVideo|finish rewardedVideo Finished", string.Join('|', l.Events));
        // The placement loads again after its show without a new request, taking the usual 1 s.
        r.Pass(1.1);
        Assert.Equal("ready rewardedVideo", l.Events[^1]);

        // A second initialisation tells listeners added since what is ready.
        var late = new Listener();
        service.AddListener(late);
        service.Initialize("game", testMode: true);
        r.Pass(0.1);
        Assert.Equal(new[] { "ready video", "ready rewardedVideo" }, late.Events);

        // After its removal the late listener must stay at two events, while the first one still
        // hears of the skipped show.
        service.RemoveListener(late);
        service.Show("rewardedVideo");
        Assert.True(r.Overlay.Close());
        r.Pass(0.1);
        Assert.Equal("finish rewardedVideo Skipped", l.Events[^1]);
        Assert.Equal(2, late.Events.Count);
    }

    /// <summary>
    /// A comment, an unknown key and a trailing comma are accepted without a log line. Values out
    /// of range or of the wrong type fall back to their defaults with one line for the whole file.
    /// Text that breaks off, or is not an object, loses everything, even the readable my-unit.
    /// </summary>
    [Theory]
    [InlineData(null, "galaksi-house-rewarded", 0.9, false, 0)]
    [InlineData("{ \"rewardedUnitId\": \"my-unit\", \"fillRate\": 0.5, // a comment\n \"testMode\": true, \"newer\": 1, }", "my-unit", 0.5, true, 0)]
    [InlineData("{ \"rewardedUnitId\": \"\", \"fillRate\": 7, \"loadLatencySeconds\": \"soon\" }", "galaksi-house-rewarded", 0.9, false, 1)]
    [InlineData("{ \"rewardedUnitId\": \"my-unit\", ", "galaksi-house-rewarded", 0.9, false, 1)]
    [InlineData("[1, 2]", "galaksi-house-rewarded", 0.9, false, 1)]
    public void TheSettingsFileIsCreatedWithTheDefaultsAndABadOneFallsBackWithOneLine(string? text, string unit, double fill, bool test, int logLines)
    {
        string dir = Path.Combine(Path.GetTempPath(), "galaksi-ads-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            if (text != null) File.WriteAllText(Path.Combine(dir, AdSettings.FileName), text);
            var lines = new List<string>();
            var s = AdSettings.LoadOrCreate(dir, lines.Add);
            Assert.Equal(unit, s.RewardedUnitId);
            Assert.Equal(fill, s.FillRate);
            Assert.Equal(test, s.TestMode);
            // No row gives a usable latency, so the default must come through in each.
            Assert.Equal(1.5, s.LoadLatencySeconds);
            Assert.Equal(logLines, lines.Count);
            if (text == null)
            {
                // The written file reads back as the defaults.
                var again = AdSettings.Parse(File.ReadAllText(Path.Combine(dir, AdSettings.FileName)), out var problem);
                Assert.Null(problem);
                Assert.Equal(new AdSettings().ToJson(), again.ToJson());
            }
            else Assert.Equal(text, File.ReadAllText(Path.Combine(dir, AdSettings.FileName)));
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}
