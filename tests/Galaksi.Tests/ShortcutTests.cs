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
    [InlineData(Key.U, "btnLevel")]
    [InlineData(Key.T, "btnHeat")]
    [InlineData(Key.N, "btnNewStar")]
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
}
