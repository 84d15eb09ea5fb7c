using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests;

public class ShortcutTests
{
    private static void Tap(GameHarness h, Key k)
    {
        h.World.Input.BeginFrame();
        h.World.Input.TapKey(k);
        h.World.Frame(0.02, 0.02);
    }

    [Fact]
    public void EscClosesTheTopmostPanelThenAsksBeforeQuitting()
    {
        using var h = new GameHarness().Open();
        var hud = h.Ctl.Hud!;
        Tap(h, Key.H);
        Assert.True(hud.Help.Durum);
        Tap(h, Key.Escape);
        Assert.False(hud.Help.Durum);
        Tap(h, Key.O);
        Assert.True(h.Ctl.ayarlarAnim.Durum);
        Tap(h, Key.Escape);
        Assert.False(h.Ctl.ayarlarAnim.Durum);
        Assert.False(hud.QuitAsk.Durum);
        Tap(h, Key.Escape);
        Assert.True(hud.QuitAsk.Durum);
        Tap(h, Key.Escape);
        Assert.False(hud.QuitAsk.Durum);
        Assert.False(h.World.QuitRequested);
        Tap(h, Key.Escape);
        h.Frames(15);
        Tap(h, Key.Enter);
        Assert.True(h.World.QuitRequested);
    }

    [Theory]
    [InlineData(Key.U, "upgradeButon")]
    [InlineData(Key.T, "sicaklikArtirButon")]
    [InlineData(Key.N, "yeniYildizButon")]
    public void UpgradeAndBuyKeysDoWhatTheirButtonsDoIncludingTheChecks(Key key, string button)
    {
        using var h = new GameHarness().Open();
        // Too poor: the key does nothing, like the disabled button.
        float before = h.Ctl.paraDegeri;
        Tap(h, key);
        Assert.Equal(before, h.Ctl.paraDegeri);
        Assert.False(h.Button(button).Interactable);
        h.Ctl.paraDegeri = 1e7f;
        h.Seconds(1.05);
        Assert.True(h.Button(button).Interactable);
        float rich = h.Ctl.paraDegeri;
        Tap(h, key);
        Assert.True(h.Ctl.paraDegeri < rich);
    }

    [Theory]
    [InlineData("quit", Key.F)]
    [InlineData("quit", Key.N)]
    [InlineData("quit", Key.U)]
    [InlineData("settings", Key.F)]
    [InlineData("settings", Key.N)]
    [InlineData("help", Key.U)]
    public void AKeyDoesNothingBehindAModalPanel(string modal, Key key)
    {
        using var h = new GameHarness().Open();
        h.Ctl.paraDegeri = 1e9f;
        h.Seconds(1.05);
        var hud = h.Ctl.Hud!;
        if (modal == "quit") hud.QuitAsk.SetBool("durum", true);
        else if (modal == "settings") Tap(h, Key.O);
        else Tap(h, Key.H);
        h.Frames(15);
        float money = h.Ctl.paraDegeri;
        int stars = h.Ctl.yildizSayisi;
        Tap(h, key);
        h.Frames(5);
        Assert.Equal(money, h.Ctl.paraDegeri);
        Assert.Equal(stars, h.Ctl.yildizSayisi);
        Assert.False(h.Ctl.gezinmeBaslamaDurum);
        // The robot presses buttons the same way: nothing under the dim layer reacts to it either.
        Assert.False(h.Button("btnFlight").Click());
    }

    /// <summary>
    /// One slow frame (a big galaxy on a slow machine) with what the window system queued since the last: each key's
    /// presses in order, and the keys still held when the frame polls.
    /// </summary>
    private static void SlowFrame(GameHarness h, Key[] pressed, Key[] held)
    {
        var input = h.World.Input;
        input.BeginFrame();
        foreach (var k in pressed) input.MarkPressed(k);
        foreach (var k in pressed) input.SetKey(k, held.Contains(k));
        h.World.Frame(0.02, 0.02);
    }

    [Fact]
    public void KeysTypedFasterThanTheFramesAllCountOneFrameEach()
    {
        using var h = new GameHarness();
        h.Store.SetString("yildizSeviyeler", "Alpha Centauri,0,0,0;Beta,0,0,0;Gamma,0,0,0;Delta,0,0,0;Epsilon,0,0,0;");
        h.Store.SetInt("yildizSayisi", 5);
        h.Open();
        Assert.Equal(0, h.Ctl.bakilanYildiz);
        SlowFrame(h, [Key.Right, Key.Right, Key.Right], []);
        Assert.Equal(1, h.Ctl.bakilanYildiz);
        // The two presses the frame could not see are the next two frames', not lost.
        h.Frames(2);
        Assert.Equal(3, h.Ctl.bakilanYildiz);
        h.Frames(3);
        Assert.Equal(3, h.Ctl.bakilanYildiz);
    }

    [Theory]
    [InlineData(Key.LeftShift, oyunSistemi.ShiftAdimi)]
    [InlineData(Key.RightControl, StarRecord.MaxLevel)]   // as many as the money allows: to the cap
    public void AModifierTappedWithTheKeyInsideOneFrameStillCounts(Key modifier, int levels)
    {
        using var h = new GameHarness().Open();
        h.Frames(2);
        h.Ctl.paraDegeri = 1e9f;
        h.Ctl.FiyatlariYaz();
        // Shift (or Ctrl) and U both went down and up again between two polls: the frame sees neither held.
        SlowFrame(h, [modifier, Key.U], []);
        var rec = StarRecord.Parse(h.Ctl.yildizSeviyeler[0]!);
        Assert.Equal(levels, rec.Level);
    }
}
