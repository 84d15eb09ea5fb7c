using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests;

public class LayoutTests
{
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1440)]
    public void TheMainViewsPanelsStayOnScreenAndApart(int w, int h)
    {
        using var g = new GameHarness();
        g.World.Screen.Width = w;
        g.World.Screen.Height = h;
        g.Open();
        g.Frames(30);
        var c = g.Ctl;
        string[] names = { "btnToggleUi", "btnHelp", "ustMenu", "fpsText", "solMenu", "altMenu" };
        var rects = names.Select(n => (n, r: c.Scene.Find(n)!.Rect!.AnimatedRect)).ToArray();
        var screen = new UiRect(0, 0, w, h);
        foreach (var (n, r) in rects)
        {
            Assert.True(r.W > 0 && r.H > 0, $"{n} has no size at {w}x{h}");
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= w + 0.5f && r.Bottom <= h + 0.5f, $"{n} {r} leaves the {w}x{h} window");
        }
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(rects[i].r.Overlaps(rects[j].r), $"{rects[i].n} overlaps {rects[j].n} at {w}x{h}");
        // Texts stay readable: the smallest label is at least 10 pixels high.
        Assert.True(22 * g.World.Ui.Scale >= 10);
    }
}
