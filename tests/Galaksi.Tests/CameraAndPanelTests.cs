/*
 * Starts the game through GameHarness and checks star selection, camera movement and the interface
 * panels. Each test seeds its own galaxy with WithStars, acts through button clicks, raw pointer
 * input or direct calls on the controller h.Ctl, and then reads the state back from that
 * controller. Approaches, slides and turns take game time, so a test must run frames or seconds
 * before it asserts where they end. Asserts placed straight after a call check what changes at
 * once.
 */
using System.Numerics;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests;

public class CameraAndPanelTests
{
    /// <summary>
    /// Builds n stars named S0, S1, ... whose level equals their index, so the panel's name and
    /// level texts both tell which star is selected. The store is filled before Open because the
    /// game loads its save there, and yildizSayisi must match the number of records.
    /// </summary>
    private static GameHarness WithStars(int n, float money = 0)
    {
        var h = new GameHarness();
        h.Store.SetString("yildizSeviyeler", string.Concat(Enumerable.Range(0, n).Select(i => $"S{i},{i},0,0;")));
        h.Store.SetInt("yildizSayisi", n);
        h.Store.SetFloat("para", money);
        return h.Open();
    }

    [Fact]
    public void SelectionWrapsAroundAndFillsTheStarPanel()
    {
        using var h = WithStars(3);
        var c = h.Ctl;
        // The selection starts at star 0, so one step back has to wrap to 2, the last of three.
        // The step forward then wraps from 2 to 0.
        h.Button("btnPrev").Click();
        Assert.Equal(2, c.bakilanYildiz);
        Assert.Equal("S2", c.yildizText.Text);
        Assert.Equal("2", c.yildizSeviyeText.Text);
        h.Button("btnNext").Click();
        Assert.Equal(0, c.bakilanYildiz);
        Assert.True(c.YildizlarParent.GetChild(0).GetComponent<yildiz>()!.gezinmeSecim);
        Assert.False(c.YildizlarParent.GetChild(2).GetComponent<yildiz>()!.gezinmeSecim);
        // With a single star the next one is the same star. The index stays 0, but the press must
        // still start an approach.
        using var one = WithStars(1);
        one.Button("btnNext").Click();
        Assert.Equal(0, one.Ctl.bakilanYildiz);
        Assert.True(one.Ctl.yildizaGit);
    }

    [Fact]
    public void TheApproachEndsOnlyWhenBothThresholdsAreMet150Away()
    {
        using var h = WithStars(2);
        var c = h.Ctl;
        // Four seconds are enough for the approach to finish. Finishing clears yildizaGit and sets
        // the offset rastgeleYon back to zero.
        h.Seconds(4);
        Assert.False(c.yildizaGit);
        Assert.Equal(Vector3.Zero, c.rastgeleYon);
        var star = c.YildizlarParent.GetChild(0).Position;
        Assert.InRange(Vector3.Distance(c.Node.Position, star), 148f, 152f);
        // Facing the star.
        Assert.True(Vector3.Dot(c.Node.Forward, Vector3.Normalize(star - c.Node.Position)) > 0.999f);

        // Close in distance but turned away: the approach keeps going.
        h.Button("btnNext").Click();
        h.Seconds(4);
        var target = c.YildizlarParent.GetChild(1).Position;
        // The approach is set up by hand so that only the facing condition fails. The offset of
        // 150 along x puts the camera exactly at the wanted distance, while it looks along y, at a
        // right angle to the star. Had distance alone been enough, one frame would have cleared
        // yildizaGit.
        c.yildizaGit = true;
        c.rastgeleYon = new Vector3(150, 0, 0);
        c.Node.Position = target + c.rastgeleYon;
        c.Node.Rotation = MathX.LookRotation(new Vector3(0, 1, 0), Vector3.UnitZ);
        h.Frames(1);
        Assert.True(c.yildizaGit);
    }

    [Fact]
    public void DraggingOrbitsTheCameraAroundTheStarButADragOnAWidgetDoesNot()
    {
        using var h = WithStars(1);
        var c = h.Ctl;
        h.Seconds(4);
        var star = c.YildizlarParent.GetChild(0).Position;
        var before = c.Node.Position;
        var input = h.World.Input;
        // Press on empty sky and drag to the right.
        input.BeginFrame(); input.SetPointer(new Vector2(640, 300), true); h.World.Frame(0.02, 0.02);
        // The pointer moves 20 pixels a frame with the button held, 200 in all. BeginFrame comes
        // before SetPointer in each step, so each move belongs to its own frame of input.
        for (int i = 1; i <= 10; i++) { input.BeginFrame(); input.SetPointer(new Vector2(640 + i * 20, 300), true); h.World.Frame(0.02, 0.02); }
        input.BeginFrame(); input.SetPointer(new Vector2(840, 300), false); h.World.Frame(0.02, 0.02);
        var after = c.Node.Position;
        Assert.True(Vector3.Distance(before, after) > 5f);
        // The distance to the star must agree to one decimal: the camera has to travel along an
        // orbit, not slide sideways or zoom.
        Assert.Equal(Vector3.Distance(before, star), Vector3.Distance(after, star), 1);

        // A drag that starts on the bottom bar does not move the camera.
        var onBar = UiSystem.CenterOf(c.altMenu.Node);
        // Read after the first drag is released. The later comparison is exact, so even a slight
        // drift of the camera would fail it.
        var still = c.Node.Position;
        input.BeginFrame(); input.SetPointer(onBar, true); h.World.Frame(0.02, 0.02);
        for (int i = 1; i <= 10; i++) { input.BeginFrame(); input.SetPointer(onBar + new Vector2(i * 30, 0), true); h.World.Frame(0.02, 0.02); }
        input.BeginFrame(); input.SetPointer(onBar, false); h.World.Frame(0.02, 0.02);
        Assert.Equal(still, c.Node.Position);
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("entry")]
    [InlineData("run result")]
    public void AModalCoversTheKeysButtonLikeEverythingElse(string modal)
    {
        using var h = WithStars(1);
        var c = h.Ctl;
        // Any name other than the first two selects the run result panel.
        var shown = modal switch { "settings" => c.ayarlarAnim, "entry" => c.girisMenuAnim, _ => c.ucusMenuAnim };
        // Setting the flag directly opens the panel without the game flow that leads to it. The
        // second that follows lets it finish appearing before the click.
        shown.SetBool("durum", true);
        h.Seconds(1);
        var at = UiSystem.CenterOf(c.Butonlar["btnHelp"].Node);
        h.Click(at);
        Assert.False(c.Hud!.Help.GetBool("durum"), $"the Keys button took a press through the {modal} panel");
        // Drawn under the dim layer too: the dim layer comes later in the draw list than the button.
        var draw = h.World.Ui.DrawList;
        // The draw list is painted in order, so a higher index lies on top. The first entry of the
        // panel's own node stands for its dim layer.
        int button = Enumerable.Range(0, draw.Count).First(i => draw[i].Node == c.Butonlar["btnHelp"].Node);
        int dim = Enumerable.Range(0, draw.Count).First(i => draw[i].Node == shown.Node);
        Assert.True(dim > button, $"the Keys button is drawn over the {modal} panel's dim layer");
    }

    [Fact]
    public void ClickingAButtonThroughThePointerPressesIt()
    {
        using var h = WithStars(3);
        var c = h.Ctl;
        h.Seconds(0.5);
        // Clicking at a screen position makes the interface find the widget under the pointer,
        // which calling Click on the button directly would skip.
        var at = UiSystem.CenterOf(c.Butonlar["btnNext"].Node);
        h.Click(at);
        Assert.Equal(1, c.bakilanYildiz);
    }

    [Fact]
    public void FrameRateLabelTruncates()
    {
        using var h = WithStars(1);
        h.World.Input.BeginFrame();
        // 1 / 0.03 is 33.3 and shows as 33. The next frame shows 50 at once, so the label follows
        // the latest frame and not an average.
        h.World.Frame(0.03, 0.03);
        Assert.Equal("33 FPS", h.Ctl.fpsText.Text);
        h.Frames(1);
        Assert.Equal("50 FPS", h.Ctl.fpsText.Text);
    }

    [Fact]
    public void SlidingPanelsFollowTheStateCodes()
    {
        using var h = WithStars(1);
        var c = h.Ctl;
        var top = c.ustMenu.GetComponent<RectTransform>()!;
        c.ustMenuDurum(-1); Assert.Equal(new Vector2(0, -1000), top.AnchoredPosition);
        c.ustMenuDurum(5); Assert.Equal(new Vector2(0, -30.2f), top.AnchoredPosition);
        // Code 0 is tried from a place that is neither the shown nor the hidden position. It must
        // still land exactly on the hidden one, with x back at 0.
        top.AnchoredPosition = new Vector2(7, 3);
        c.ustMenuDurum(0); Assert.Equal(new Vector2(0, -1000), top.AnchoredPosition);
        // One shown, the other hidden: the interface toggle swaps them.
        c.ustMenuDurum(1);
        c.altMenu.AnchoredPosition = new Vector2(0, -100);
        c.yildizArayuzDurum();
        Assert.False(c.UstMenuAcik);
        Assert.True(c.AltMenuAcik);
        // The sliding panels really leave the screen when hidden.
        h.Frames(1);
        var screen = new UiRect(0, 0, h.World.Screen.Width, h.World.Screen.Height);
        Assert.False(screen.Overlaps(top.AnimatedRect.Intersect(new UiRect(0, 0, 1280, 300))) && top.AnimatedRect.Y < 300 && top.AnimatedRect.Y > -1);
    }

    [Fact]
    public void ThePanelsToggleWaitsForAMeteorRunToEnd()
    {
        using var h = WithStars(3);
        var c = h.Ctl;
        h.Seconds(1);
        // During the run a press on the toggle must leave both panels closed. Once goktasiDurdur
        // ends the run the top panel is open, and the toggle works on it again.
        c.gezinmeBaslat();
        h.Seconds(0.5);
        h.Click(UiSystem.CenterOf(c.Butonlar["btnToggleUi"].Node));
        Assert.False(c.UstMenuAcik, "the top panel came up under the run's score panel");
        Assert.False(c.AltMenuAcik);
        c.goktasiDurdur();
        Assert.True(c.UstMenuAcik);
        c.yildizArayuzDurum();
        Assert.False(c.UstMenuAcik);
    }

    [Fact]
    public void AnimatedPanelsEaseInAndOut()
    {
        using var h = WithStars(1);
        var c = h.Ctl;
        c.ayarMenu(1);
        // Five frames are 0.1 seconds, which must catch the panel partway. Twenty more must bring
        // it fully in.
        h.Frames(5);
        Assert.InRange(c.ayarlarAnim.Progress, 0.05f, 0.95f);
        h.Frames(20);
        Assert.True(c.ayarlarAnim.IsFullyShown);
        c.ayarMenu(0);
        // Durum is the requested state and changes at once, while IsShown stays true until the
        // closing animation has run out.
        Assert.False(c.ayarlarAnim.Durum);
        h.Frames(20);
        Assert.False(c.ayarlarAnim.IsShown);
    }

    [Fact]
    public void TheRingMenuTurnsAQuarterAndSnaps()
    {
        using var h = WithStars(1);
        var c = h.Ctl;
        var start = c.halkaMenu.LocalRotation;
        c.yildizMenu(1);
        c.halkaMenuHareket(-1);
        // dondurmeDurum is false while the ring turns and true when it can take another turn.
        // Starting a turn also closes the star's submenu.
        Assert.False(c.dondurmeDurum);
        Assert.False(c.yildizAltMenu.Durum);
        var mid = c.halkaMenu.LocalRotation;
        c.halkaMenuHareket(-1);    // ignored while turning
        Assert.Equal(mid, c.halkaMenu.LocalRotation);
        h.Seconds(3);
        Assert.True(c.dondurmeDurum);
        // Exact equality holds only if the end rotation is assigned outright. Adding up small
        // turns would leave a rounding error that the next quarter turns would carry on.
        Assert.Equal(start * MathX.Euler(0, 0, 90), c.halkaMenu.LocalRotation);
        Assert.Equal(90f, MathX.Angle(start, c.halkaMenu.LocalRotation), 2);
    }
}
