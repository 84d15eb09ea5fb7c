/*
 * Runs the headless game against scripted ad services and checks when the ad buttons turn on, what
 * an ad on screen does to the game behind it, and when money is paid. A typical test builds an
 * AdGame, runs game time past the one-second load latency, raises a panel, starts the ad by key or
 * call, then reads the controller, the overlay and the log. Exact log lines tell which handler
 * ran: the run video's "ödül alindi" and the entry video's "odul alindi" are different lines. The
 * last test swaps game time for a scheduler with its own thread, to check the hand-over to the
 * main thread.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Galaksi.Engine;
using Galaksi.Engine.Ads;
using Galaksi.Game;

namespace Galaksi.Tests.Ads;

/// <summary>The game's advertising with scripted local services: what loads, what shows and what pays.</summary>
public class AdRewardTests
{
    private const float Payout = 1e6f;
    /// <summary>
    /// Holds the level prefix too, because LogCount compares whole lines.
    /// </summary>
    private const string Warning = "warning: The ad did not finish due to an error.";

    /// <summary>
    /// Counts payouts from the growth of the money since this call, so take it before the ad can
    /// pay. The returned function reads the money anew at each call: a growth of 1,000,300 gives
    /// 1.0003, which rounds to 1, and 300 alone gives 0.
    /// </summary>
    private static Func<int> Payouts(AdGame g)
    {
        float start = g.C.paraDegeri;
        // Ticks add a few hundred at most during a test; a payout adds a million.
        return () => (int)Math.Round((g.C.paraDegeri - start) / Payout);
    }

    [Fact]
    public void LoadResultsDriveTheRunVideoButtonAndAFailedLoadWaitsForTheNextRequest()
    {
        using var g = new AdGame(fill: _ => false);
        var button = g.C.ucusReklamButon;
        Assert.False(button.Interactable);
        // Just past the 1 s load latency, so the refusal has been reported.
        g.H.Seconds(1.2);
        Assert.Equal(1, g.LogCount("video yüklenmedi"));
        Assert.False(button.Interactable);

        g.Fill = _ => true;
        // Three times the 10 s RetrySeconds: a run video that reloaded by itself would have logged
        // by now.
        g.H.Seconds(30);
        Assert.Equal(0, g.LogCount("video yüklendi"));

        // The flight start asks again.
        Assert.True(g.H.Button("btnFlight").Click());
        // The click only sends the request; the answer is still a second of game time away.
        Assert.False(button.Interactable);
        g.H.Seconds(1.2);
        Assert.Equal(1, g.LogCount("video yüklendi"));
        Assert.True(button.Interactable);
    }

    [Fact]
    public void AnInterstitialThatHasNotLoadedIsNotShownAndTheNextRunGetsOneOfItsOwn()
    {
        using var g = new AdGame();
        // Refuses the interstitial alone, by its unit id. The services call Fill through a lambda,
        // so a change made here takes effect without installing them again.
        g.Fill = id => id != g.Settings.InterstitialUnitId;
        g.H.Seconds(1.2);
        Assert.True(g.H.Button("btnFlight").Click());
        // Kept to prove below that the next flight makes a new interstitial instead of waiting on
        // this one.
        var first = g.C.interstitial!;
        g.H.Seconds(2);
        g.C.goktasiDurdur();
        g.H.Frames(2);
        Assert.False(first.IsLoaded());
        Assert.False(g.Overlay.IsVisible);
        Assert.False(g.View.perde.ActiveSelf);

        g.Fill = _ => true;
        g.C.reklamMenuKapat();
        g.H.Frames(2);
        Assert.True(g.H.Button("btnFlight").Click());
        Assert.NotSame(first, g.C.interstitial);
        g.H.Seconds(1.2);
        g.C.goktasiDurdur();
        g.H.Frames(1);
        Assert.True(g.View.perde.ActiveSelf);
        Assert.Equal(AdKind.Interstitial, g.Overlay.Current!.Kind);
        Assert.Equal("Ad ends in 5 s", g.View.geriSayim.Text);
        // The tuned interstitial lasts 5 s and offers its close button after 3 s.
        Assert.False(g.View.kapatButon.Node.ActiveSelf);

        // Esc is refused until the close button is offered.
        g.H.Seconds(1);
        g.Press(Key.Escape);
        Assert.True(g.Overlay.IsVisible);
        // About 3.1 s into the ad: past the 3 s wait but short of its 5 s end, so it is Esc that
        // closes it below and not the ad running out.
        g.H.Seconds(2.1);
        Assert.True(g.View.kapatButon.Node.ActiveSelf);
        g.Press(Key.Escape);
        Assert.False(g.Overlay.IsVisible);
        // The block outlasts the overlay until the next frame, so the Esc that closed the ad does
        // not count as a game shortcut as well.
        Assert.True(g.C.KisayolEngelli);
        g.H.Frames(1);
        Assert.False(g.C.KisayolEngelli);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARunVideoPaysThePayoutOnceEvenWhenItAlsoReportsAClickAndShowsAndStoresItAtOnce(bool clicksFirst)
    {
        using var g = new AdGame();
        g.H.Seconds(1.2);
        Assert.True(g.C.ucusReklamButon.Interactable);
        g.RunResultPanel(Payout);
        var payouts = Payouts(g);

        g.Press(Key.V);
        Assert.True(g.Overlay.IsVisible);
        Assert.False(g.C.ucusReklamButon.Interactable);
        g.H.Frames(1);
        Assert.True(g.C.KisayolEngelli);
        Assert.Equal("Reward in 6 s", g.View.geriSayim.Text);
        // Unlike the interstitial, a rewarded video can be closed from the start, at the price of
        // its reward.
        Assert.True(g.View.kapatButon.Node.ActiveSelf);
        if (clicksFirst)
        {
            // The click lands 2 s into a 6 s video, so its payout comes while the video is still
            // playing.
            g.H.Seconds(2);
            Assert.True(g.View.oynaButon.Click());
        }

        // Until tests the condition before it runs another frame, so the checks below see the
        // state of the very frame that paid.
        g.Until(() => payouts() == 1);
        Assert.Equal(1, g.LogCount(clicksFirst ? "reklama tiklandi" : "ödül alindi"));
        Assert.False(g.C.ucusMenuAnim.Durum);
        Assert.True(g.C.solMenuAnim.Durum);
        // Shown and stored at once: a quit before the next tick keeps it.
        Assert.Equal(g.C.paraDegeri, g.H.Store.GetFloat("para", 0));
        Assert.Equal(oyunSistemi.sayiCevir(g.C.paraDegeri), g.C.paraText.Text);
        g.H.Seconds(1.05);
        Assert.Equal(g.C.paraDegeri, g.H.Store.GetFloat("para", 0));
        Assert.Equal(oyunSistemi.sayiCevir(g.C.paraDegeri), g.C.paraText.Text);
        if (clicksFirst)
        {
            // The next video has loaded while this one plays on: asking for it behind the overlay shows and earns nothing.
            Assert.True(g.Overlay.IsVisible);
            g.C.reklamMenuReklamAc();
        }

        g.Until(() => !g.Overlay.IsVisible);
        g.H.Seconds(1.5);
        // The reward report arrives in the clicked case as well, yet the count below stays at one:
        // the second report is logged but not paid.
        Assert.Equal(1, g.LogCount("ödül alindi"));
        Assert.Equal(1, payouts());
        // Paying leaves the amount as it was, so a zeroed amount is not what keeps the second
        // report from paying.
        Assert.Equal(Payout, g.C.ucusEkstraPara);
        // The payout asked for a new video, which turns the button on again.
        Assert.True(g.C.ucusReklamButon.Interactable);
        Assert.False(g.C.KisayolEngelli);
    }

    [Theory]
    [InlineData("closed early")]
    [InlineData("failed")]
    public void ARunVideoThatDoesNotRunToItsEndPaysNothingAndLeavesThePanelOpen(string how)
    {
        using var g = new AdGame();
        g.H.Seconds(1.2);
        g.RunResultPanel(Payout);
        var payouts = Payouts(g);
        g.Press(Key.V);
        g.H.Seconds(2);
        if (how == "failed") g.Overlay.Current!.Fail();
        else g.Press(Key.Escape);
        // The video had 4 s left, so a reward that still came after the close or failure would
        // show here. The wait also exceeds the load latency, so a new request would have turned
        // the button back on.
        g.H.Seconds(8);
        Assert.False(g.Overlay.IsVisible);
        Assert.Equal(0, payouts());
        Assert.Equal(0, g.LogCount("ödül alindi"));
        Assert.True(g.C.ucusMenuAnim.Durum);
        // The shown video is used up; nothing is asked for until the next run.
        Assert.False(g.C.ucusReklamButon.Interactable);
        Assert.False(g.C.KisayolEngelli);
    }

    [Fact]
    public void ARunWithNoPayoutStillClosesThePanelAndTheOverlayKeepsTheGameFromReactingBehindIt()
    {
        using var g = new AdGame();
        // Enough money for a new star, so that only the overlay can be what stops the N key below.
        g.C.paraDegeri = 1e7f;
        g.H.Seconds(1.2);
        Assert.True(g.C.yeniYildizButon.Interactable);
        g.RunResultPanel(0f);
        float before = g.C.paraDegeri;
        g.Press(Key.V);
        g.H.Frames(1);

        // The dim layer takes presses anywhere, even over a button behind it, and shortcuts stay quiet.
        var ui = g.H.World.Ui;
        var toggle = g.H.Button("btnToggleUi").Node;
        // One point in the empty corner and one over a real button: the topmost node hit must be
        // the dim layer at both.
        foreach (var p in new[] { new Vector2(3, 3), UiSystem.CenterOf(toggle) })
            Assert.Same(g.View.perde, ui.DrawList[ui.HitTest(p)].Node);
        g.Press(Key.N);
        Assert.Equal(1, g.C.yildizSayisi);

        g.Until(() => g.LogCount("ödül alindi") == 1);
        Assert.False(g.C.ucusMenuAnim.Durum);
        Assert.InRange(g.C.paraDegeri - before, 0, 1000);
        g.H.Frames(2);
        // The same key now works, which shows that the earlier press was refused because of the
        // ad.
        g.Press(Key.N);
        Assert.Equal(2, g.C.yildizSayisi);
    }

    [Fact]
    public void LeavingTheSceneDuringAVideoPaysNothingAndTheNextSceneGetsTheReports()
    {
        using var g = new AdGame();
        g.H.Seconds(1.2);
        g.RunResultPanel(Payout);
        var old = g.C;
        g.Press(Key.V);
        g.H.Seconds(1);
        // Opens the scene again with about 5 s of the video left; g.C then gives the new scene's
        // controller.
        g.H.Open(AnaSahne.Name);
        Assert.NotSame(old, g.C);
        Assert.False(g.Overlay.IsVisible);
        // Outlasts the rest of the old video and the load latency of the new scene's own request.
        g.H.Seconds(8);
        Assert.Equal(0, g.LogCount("ödül alindi"));
        Assert.True(g.C.ucusReklamButon.Interactable);
        Assert.DoesNotContain(g.Log.Recent, l => l.StartsWith("error:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(ShowResult.Finished)]
    [InlineData(ShowResult.Skipped)]
    [InlineData(ShowResult.Failed)]
    public void TheEntryVideoPaysTheFloatOfTheOfflineEarningsAtOnceOnlyWhenFinished(ShowResult result)
    {
        using var g = new AdGame(returning: true);
        var c = g.C;
        var button = g.H.Button("girisReklamButon");
        Assert.True(c.girisMenuAnim.Durum);
        Assert.True(c.ekKazanc > 0);
        Assert.False(button.Interactable);
        g.H.Seconds(1.2);
        Assert.True(button.Interactable);

        // A sum a float cannot hold exactly: the reward adds its float value.
        c.ekKazanc = 16777217d;
        float atLog = float.NaN;
        // Takes the money as the reward line is logged, just before the reward is added, so that
        // income earned during the video does not blur the exact comparison.
        g.Log.LineWritten += l => { if (l == "odul alindi") atLog = c.paraDegeri; };
        float before = c.paraDegeri;
        g.Press(Key.V);
        Assert.False(c.girisMenuAnim.Durum);
        Assert.True(c.solMenuAnim.Durum);
        Assert.True(g.Overlay.IsVisible);
        g.H.Seconds(1);
        switch (result)
        {
            case ShowResult.Finished:
                g.Until(() => g.LogCount("odul alindi") == 1);
                Assert.Equal(Para.Add(atLog, 16777216f), c.paraDegeri);
                Assert.Equal(c.paraDegeri, g.H.Store.GetFloat("para", 0));
                Assert.Equal(oyunSistemi.sayiCevir(c.paraDegeri), c.paraText.Text);
                break;
            case ShowResult.Skipped: g.Press(Key.Escape); break;
            default: g.Overlay.Current!.Fail(); break;
        }
        g.H.Seconds(10);
        Assert.False(g.Overlay.IsVisible);
        Assert.Equal(result == ShowResult.Finished ? 1 : 0, g.LogCount("odul alindi"));
        Assert.Equal(result == ShowResult.Failed ? 1 : 0, g.LogCount(Warning));
        // The unpaid reward is over 16 million, so a growth of up to 2000 can only be ordinary
        // income.
        if (result != ShowResult.Finished) Assert.InRange(c.paraDegeri - before, 0, 2000);
    }

    [Fact]
    public void TheEntryButtonWaitsForItsOwnPlacementAndAnEntryVideoNotReadyOnlyLogs()
    {
        using var g = new AdGame(returning: true, fill: id => id == "video");
        var button = g.H.Button("girisReklamButon");
        var video = g.C.girisMenuReklamKod!;
        g.H.Seconds(1.2);
        Assert.False(button.Interactable);
        // Differs from the real placement id only in its capital R, and must be ignored.
        video.OnReady("RewardedVideo");
        g.H.Frames(1);
        Assert.False(button.Interactable);

        // Asking for a video that is not ready still closes the entry panel; the player just gets
        // no ad.
        g.C.girisMenuReklam();
        Assert.Equal(1, g.LogCount("Rewarded video is not ready at the moment! Please try again later!"));
        Assert.False(g.C.girisMenuAnim.Durum);
        Assert.False(g.Overlay.IsVisible);

        video.OnReady("rewardedVideo");
        // The report alone changes nothing: the button follows at the next frame.
        Assert.False(button.Interactable);
        g.H.Frames(1);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void EnterCollectsOnTheEntryPanelWithoutAVideo()
    {
        using var g = new AdGame(returning: true);
        g.H.Frames(2);
        g.Press(Key.Enter);
        Assert.False(g.C.girisMenuAnim.Durum);
        Assert.True(g.C.solMenuAnim.Durum);
        Assert.False(g.Overlay.IsVisible);
        g.H.Seconds(1);
        Assert.True(g.C.UstMenuAcik);
    }

    [Fact]
    public void ReportsFromTheServicesThreadReachTheHandlersOnlyOnTheMainThread()
    {
        // Declared before the game, so it is disposed after it and outlives the services that use
        // it.
        using var scheduler = new ThreadedAdScheduler();
        int main = Environment.CurrentManagedThreadId;
        int loadedOn = 0, readyOn = 0;
        // The probes are attached before the scene opens, so they cannot miss its first reports.
        // They run directly on the services' thread and record its id.
        using var g = new AdGame(returning: true, scheduler: scheduler, tune: s => s.LoadLatencySeconds = 0.3, beforeOpen: ads =>
        {
            ads.Ads.RewardBasedVideo.OnAdLoaded += (_, _) => Volatile.Write(ref loadedOn, Environment.CurrentManagedThreadId);
            ads.Videos.AddListener(new ReadyProbe("rewardedVideo", id => Volatile.Write(ref readyOn, id)));
        });
        var handledOn = new ConcurrentQueue<int>();
        g.Log.LineWritten += l => { if (l == "video yüklendi") handledOn.Enqueue(Environment.CurrentManagedThreadId); };

        // Waits in real time without running a frame, which leaves the game no chance to handle
        // the reports yet.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref loadedOn) != 0 && Volatile.Read(ref readyOn) != 0, TimeSpan.FromSeconds(10)));
        // The services' thread works in order: once this has run, every report before it has been handed on.
        using var drained = new ManualResetEventSlim();
        scheduler.After(0, drained.Set);
        Assert.True(drained.Wait(TimeSpan.FromSeconds(10)));
        Assert.NotEqual(main, loadedOn);
        Assert.NotEqual(main, readyOn);
        Assert.False(g.C.ucusReklamButon.Interactable);
        Assert.False(g.H.Button("girisReklamButon").Interactable);
        Assert.Empty(handledOn);

        g.H.Frames(1);
        Assert.True(g.C.ucusReklamButon.Interactable);
        Assert.True(g.H.Button("girisReklamButon").Interactable);
        // One entry, with the main thread's id: the report was handled once, and on the right
        // thread.
        Assert.Equal(new[] { main }, handledOn);
    }

    /// <summary>
    /// Passes on the id of the thread that reports its placement ready and ignores other
    /// placements. Zero can stand for "not yet" in the test because managed thread ids start above
    /// it.
    /// </summary>
    private sealed class ReadyProbe(string placement, Action<int> seen) : IVideoAdListener
    {
        public void OnReady(string placementId) { if (placementId == placement) seen(Environment.CurrentManagedThreadId); }
        public void OnError(string message) { }
        public void OnStart(string placementId) { }
        public void OnFinish(string placementId, ShowResult result) { }
    }
}
