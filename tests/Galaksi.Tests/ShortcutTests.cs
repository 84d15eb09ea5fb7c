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
}
