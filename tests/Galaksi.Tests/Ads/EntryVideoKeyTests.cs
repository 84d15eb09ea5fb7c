/*
 * Drives a whole game through the harness to check that tapping V on the entry panel plays the
 * rewarded video and raises paraDegeri by at least ekKazanc.
 */
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Ads;

public class EntryVideoKeyTests
{
    [Fact]
    public void VOnTheEntryPanelWatchesTheVideoAndPaysTheOfflineEarningsAgain()
    {
        using var h = new GameHarness();
        // Both values go into the store before Open, so the game starts up an hour after its last
        // save.
        h.Store.SetString("sonTarih", "x");
        h.Store.SetString(SaveKeys.LastSaveUtc.Name, h.Clock.UtcNow.AddHours(-1).ToString("o"));
        h.Open();
        var c = h.Ctl;
        Assert.True(c.girisMenuAnim.Durum);
        h.Seconds(4);
        Assert.True(h.Button("girisReklamButon").Interactable, string.Join("\n", h.Log.Recent));
        float before = c.paraDegeri;
        h.World.Input.BeginFrame();
        h.World.Input.TapKey(Key.V);
        h.World.Frame(0.02, 0.02);
        h.Seconds(12);
        Assert.Contains(h.Log.Recent, l => l == "odul alindi");
        Assert.True(c.paraDegeri >= before + (float)c.ekKazanc);
    }
}
