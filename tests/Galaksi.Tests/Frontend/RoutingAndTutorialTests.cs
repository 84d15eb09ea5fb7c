/*
 * Follows the player from the loading scene to the tutorial or the main scene, and through the
 * tutorial's slides back to the game. The stored value "tutorial" decides the route: the loading
 * scene only reads it, and leaving the tutorial writes "gizle". Tests drive the scenes by keys,
 * button clicks or direct calls, then run frames so that animations and delayed loads can finish.
 * ShownSlide reads the slide from the nodes that are active, independently of the tutorial's own
 * counter Kare.
 */
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Frontend;

public class RoutingAndTutorialTests
{
    /// <summary>
    /// Only a missing value or exactly "goster" opens the tutorial. The comparison respects case
    /// and spaces, and a stored empty string counts as a value, unlike a missing key.
    /// </summary>
    [Theory]
    [InlineData(null, "tutorial")]
    [InlineData("goster", "tutorial")]
    [InlineData("gizle", "SampleScene")]
    [InlineData("Goster", "SampleScene")]
    [InlineData("GOSTER", "SampleScene")]
    [InlineData("goster ", "SampleScene")]
    [InlineData("", "SampleScene")]
    public void TheLoadingSceneRoutesOnTheSavedTutorialValue(string? saved, string expected)
    {
        using var h = new GameHarness();
        if (saved != null) h.Store.SetString("tutorial", saved);
        Assert.Equal("loading", GameBoot.FirstScene(h.World));
        h.Open("loading");
        Assert.Equal(expected, h.Active().Name);
        // Routing only reads the value.
        Assert.Equal(saved, h.Store.HasKey("tutorial") ? h.Store.GetString("tutorial", "?") : null);
        if (expected == AnaSahne.Name)
        {
            // The controller's start-up is checked after one more frame in the new scene.
            h.Frames(1);
            Assert.True(h.Ctl.StartedUp);
        }
    }

    [Fact]
    public void TheLoadingScreenKeepsMovingWhileTheNextSceneIsPreparedOnAnotherThread()
    {
        using var h = new GameHarness();
        h.World.ThreadedLoading = true;
        using var gate = new ManualResetEventSlim();
        // Registering under the tutorial's name puts this definition in place of the usual one.
        // Its Prepare waits on the gate, which keeps the load pending for as long as the test
        // needs.
        h.World.Scenes.Register(new SceneDefinition
        {
            Name = GameBoot.TutorialSceneName,
            Prepare = _ => { gate.Wait(TimeSpan.FromSeconds(20)); return null; },
            Build = (_, s, _) => s.CreateNode("slow tutorial"),
        });
        h.Open("loading");
        var scene = h.Active();
        Assert.NotNull(scene.FindComponent<gpu>());
        var ring = scene.FindComponent<DonenHalka>()!;
        float before = ring.Faz;
        // Preparation is still blocked during these ten frames, so a load that ran on the game's
        // thread would stall here and the ring would not turn.
        h.Frames(10);
        Assert.Equal("loading", h.Active().Name);
        Assert.NotEqual(before, ring.Faz);
        // One call of yuklemeBaslat, one load.
        Assert.Equal(1, h.World.Scenes.PendingLoads);

        gate.Set();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        // Frames have to keep running for the finished load to take effect, and the short sleep
        // gives the loading thread time. The deadline turns a load that never ends into a failed
        // assertion.
        while (h.Active().Name == "loading" && DateTime.UtcNow < until) { h.Frames(1); Thread.Sleep(2); }
        Assert.Equal("tutorial", h.Active().Name);
        Assert.NotNull(h.Active().Find("slow tutorial"));
    }

    [Fact]
    public void TheGuideReopensTheTutorialWithoutChangingTheSavedValue()
    {
        using var h = new GameHarness();
        h.Store.SetString("tutorial", "gizle");
        h.Open();
        Assert.NotNull(h.Active().FindComponent<gpu>());
        h.Ctl.tutorialSahne();
        h.Frames(1);
        Assert.Equal("tutorial", h.Active().Name);
        Assert.Equal("gizle", h.Store.GetString("tutorial", ""));
        // Starting again at the loading scene shows the effect of the kept value: "gizle" leads to
        // the main scene, although the tutorial was the last scene open.
        h.Restart(TimeSpan.FromMinutes(1), "loading");
        Assert.Equal(AnaSahne.Name, h.Active().Name);
    }

    private static tutorialKod Tutorial(GameHarness h) => h.Active().FindComponent<tutorialKod>()!;

    /// <summary>
    /// Returns the index of the active slide, or -1 when none is active. A second active slide
    /// fails inside the loop, because shown is then no longer -1.
    /// </summary>
    private static int ShownSlide(tutorialKod t)
    {
        int shown = -1;
        for (int i = 0; i < t.kareler.ChildCount; i++)
        {
            if (!t.kareler.GetChild(i).ActiveSelf) continue;
            Assert.Equal(-1, shown); // exactly one slide at a time
            shown = i;
        }
        return shown;
    }

    [Fact]
    public void TheTutorialOpensOnTheQuestionWithSlideZeroReady()
    {
        using var h = new GameHarness().Open("tutorial");
        var t = Tutorial(h);
        Assert.Equal(5, t.kareler.ChildCount);
        Assert.Equal(0, ShownSlide(t));
        Assert.False(t.geriButon.Interactable);
        Assert.True(t.ileriButon.Interactable);
        // A false Durum on soruAnim goes with a visible question, as the next check shows; on the
        // other animations it goes with parts that are still away.
        Assert.False(t.soruAnim.Durum || t.yonAnim.Durum || t.kapatAnim.Durum || t.onPlanAnim.Durum || t.loadingAnim.Durum);
        Assert.True(UiSystem.IsShown(h.ButtonNamed("btnTourYes").Node));
        Assert.False(UiSystem.IsShown(t.ileriButon.Node));
        Assert.NotNull(h.Active().FindComponent<gpu>());
    }

    [Fact]
    public void ShowMeBringsTheSlidesAndTheArrowKeysFollowTheButtonTable()
    {
        using var h = new GameHarness().Open("tutorial");
        var t = Tutorial(h);
        h.Press(Key.Enter); // "Show me"
        Assert.True(t.soruAnim.Durum && t.yonAnim.Durum && t.kapatAnim.Durum && t.onPlanAnim.Durum);
        // The Durum flags change with the key press, but visibility follows the animation, so
        // frames must pass before IsShown is asked.
        h.Frames(20);
        Assert.False(UiSystem.IsShown(h.ButtonNamed("btnTourYes").Node));
        Assert.True(UiSystem.IsShown(t.ileriButon.Node));

        for (int k = 1; k <= 3; k++)
        {
            h.Press(Key.Right);
            Assert.Equal(k, ShownSlide(t));
            Assert.True(t.ileriButon.Interactable);
            Assert.True(t.geriButon.Interactable);
        }
        // This fourth step reaches slide 4, the last of five, and it is the step that switches the
        // forward button off.
        h.Press(Key.Right);
        Assert.Equal(4, ShownSlide(t));
        Assert.False(t.ileriButon.Interactable);
        Assert.True(t.geriButon.Interactable);
        h.Press(Key.Right); // the disabled button holds the last slide
        Assert.Equal(4, t.Kare);

        // Stepping back from the last slide has to enable the forward button again, otherwise the
        // player could not return to the end.
        h.Press(Key.Left);
        Assert.Equal(3, ShownSlide(t));
        Assert.True(t.ileriButon.Interactable);
        for (int k = 2; k >= 0; k--)
        {
            h.Press(Key.Left);
            Assert.Equal(k, ShownSlide(t));
            Assert.True(t.ileriButon.Interactable);
            Assert.Equal(k > 0, t.geriButon.Interactable);
        }
        h.Press(Key.Left);
        Assert.Equal(0, t.Kare);
    }

    [Fact]
    public void EachStepTouchesOnlyOneButtonAndCallsPastTheEndsAreIgnored()
    {
        using var h = new GameHarness().Open("tutorial");
        var t = Tutorial(h);
        // The forward button is disabled by hand so that a step which wrongly enabled it would
        // show. The methods are called directly, past the buttons' own state.
        t.ileriButon.Interactable = false;
        t.sonrakiKare();
        Assert.Equal(1, ShownSlide(t));
        Assert.False(t.ileriButon.Interactable); // untouched by a forward step below 4
        Assert.True(t.geriButon.Interactable);
        t.oncekiKare();
        Assert.Equal(0, ShownSlide(t));
        Assert.False(t.ileriButon.Interactable); // untouched by the back step to 0
        Assert.False(t.geriButon.Interactable);
        // Already at slide 0, so this call must leave the index alone and not go to -1.
        t.oncekiKare();
        Assert.Equal(0, ShownSlide(t));
        // Four of the six calls reach slide 4 and the other two must be ignored.
        for (int i = 0; i < 6; i++) t.sonrakiKare();
        Assert.Equal(4, ShownSlide(t));
    }

    [Theory]
    [InlineData("skip button")]
    [InlineData("esc on the question")]
    [InlineData("close button")]
    [InlineData("esc on a slide")]
    [InlineData("enter on the last slide")]
    public void LeavingSavesGizleAtOnceAndOpensTheMainSceneTwoSecondsLater(string way)
    {
        using var h = new GameHarness().Open("tutorial");
        var t = Tutorial(h);
        // The ways to leave fall into two groups, on the question and on the slides, and a
        // different animation closes in each.
        bool slides = way is "close button" or "esc on a slide" or "enter on the last slide";
        if (slides)
        {
            h.ButtonNamed("btnTourYes").Click();
            h.Frames(20);
            if (way == "enter on the last slide")
            {
                for (int i = 0; i < 4; i++) h.Press(Key.Enter); // Enter steps on until the last slide
                Assert.Equal(4, t.Kare);
                // Reading the value with "goster" as the default accepts a missing key too; it
                // shows that reaching the last slide alone does not store "gizle".
                Assert.Equal("goster", h.Store.GetString("tutorial", "goster"));
            }
        }
        switch (way)
        {
            case "skip button": h.ButtonNamed("btnTourSkip").Click(); break;
            case "close button": h.ButtonNamed("btnTutorialClose").Click(); break;
            case "enter on the last slide": h.Press(Key.Enter); break;
            // Both Escape cases end here; they differ only in whether the slides were opened
            // above.
            default: h.Press(Key.Escape); break;
        }
        // The value is stored before the two-second wait begins, so closing the game during the
        // wait does not bring the tutorial back.
        Assert.Equal("gizle", h.Store.GetString("tutorial", ""));
        Assert.True(t.loadingAnim.Durum);
        // From the slides the foreground goes back to its off state; from the question it is the
        // question's own animation that is switched on to take it away.
        if (slides) Assert.False(t.onPlanAnim.Durum);
        else Assert.True(t.soruAnim.Durum);

        // The main scene must not be there at 1.9 seconds and must be there at 2.1, which encloses
        // the two-second delay.
        h.Seconds(1.9);
        Assert.Equal("tutorial", h.Active().Name);
        h.Seconds(0.2);
        Assert.Equal(AnaSahne.Name, h.Active().Name);
    }
}
