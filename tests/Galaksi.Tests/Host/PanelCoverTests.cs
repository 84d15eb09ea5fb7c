using System.Numerics;
using Galaksi.Desktop;
using Galaksi.Engine;

namespace Galaksi.Tests.Host;

/// <summary>Which parts of the main view hide a star's name: the interface's panels, not the open view.</summary>
public class PanelCoverTests
{
    private static UiRect Ink(Vector2 at) => new(at.X - 30, at.Y - 8, 60, 16);

    [Fact]
    public void TheMainViewsPanelsHideANameAndTheOpenViewAndAModalsDimLayerDoNot()
    {
        using var h = new GameHarness();
        h.Store.SetString("yildizSeviyeler", "S0,0,0,0;S1,1,0,0;S2,2,0,0;");
        h.Store.SetInt("yildizSayisi", 3);
        h.Open();
        h.Seconds(2);
        var c = h.Ctl;
        var world = h.World;
        int w = world.Screen.Width, hgt = world.Screen.Height;
        var cover = new PanelCover();
        cover.Collect(world.Ui.DrawList, w, hgt);

        // "Star 1" showed through the money panel beside the income, and through the left menu.
        Assert.True(cover.Covers(Ink(UiSystem.CenterOf(c.saniyeKazancText.Node))), "the money panel");
        Assert.True(cover.Covers(Ink(UiSystem.CenterOf(c.Butonlar["btnNext"].Node))), "the bottom bar");
        var open = new Vector2(w * 0.5f, hgt * 0.42f);
        Assert.False(cover.Covers(Ink(open)), "the open view in the middle of the window");

        c.Hud!.QuitAsk.SetBool("durum", true);
        h.Seconds(1);
        cover.Collect(world.Ui.DrawList, w, hgt);
        Assert.True(cover.Covers(Ink(UiSystem.CenterOf(c.Butonlar["btnQuitYes"].Node))), "the quit card");
        Assert.False(cover.Covers(Ink(new Vector2(w * 0.9f, hgt * 0.42f))), "the dim layer beside the quit card");
    }
}
