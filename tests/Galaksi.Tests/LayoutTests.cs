using Galaksi.Engine;
using Galaksi.Game;
using Galaksi.Tests.Frontend;

namespace Galaksi.Tests;

public class LayoutTests
{
    [Theory]
    [InlineData(960, 540, 100)]
    [InlineData(1280, 720, 100)]
    [InlineData(1024, 768, 100)]
    [InlineData(2560, 1440, 100)]
    [InlineData(960, 540, 200)]
    [InlineData(1920, 1080, 200)]
    [InlineData(1920, 1080, 80)]
    [InlineData(3840, 2160, 150)]
    public void TheMainViewsPanelsStayOnScreenAndApart(int w, int h, int interfaceSize)
    {
        using var g = MainView(w, h, interfaceSize);
        var c = g.Ctl;
        string[] names = { "btnToggleUi", "btnHelp", "ustMenu", "fpsText", "solMenu", "altMenu", "yildizAltMenu" };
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
        // Texts stay readable: at the size as designed the smallest label (20 units) is at least 12 pixels high,
        // and a bigger interface size makes it bigger where the window has room.
        if (interfaceSize >= 100) Assert.True(20 * g.World.Ui.Scale >= 12.5f, $"{20 * g.World.Ui.Scale} px");
        if (interfaceSize > 100 && h >= 1080) Assert.True(g.World.Ui.Scale > h / 1080f * 1.2f);
    }

    /// <summary>The main view with the star card open, in a window of <paramref name="w"/> by <paramref name="h"/> pixels.</summary>
    internal static GameHarness MainView(int w, int h, int interfaceSize, float contentScale = 1f)
    {
        var g = new GameHarness();
        g.World.Screen.Width = w;
        g.World.Screen.Height = h;
        g.World.Screen.ContentScale = contentScale;
        g.Store.SetInt("arayuzOlcegi", interfaceSize);
        ArayuzOlcegi.Uygula(g.World);
        g.Open();
        g.Ctl.yildizMenu(1);
        g.Frames(30);
        return g;
    }
}

public class DisplayScaleLayoutTests
{
    private static readonly string[] Names = { "btnToggleUi", "btnHelp", "ustMenu", "solMenu", "altMenu", "upgradeButon", "yildizAltMenu" };

    private static Dictionary<string, UiRect> Layout(int pixelsW, int pixelsH, float contentScale, int interfaceSize)
    {
        using var g = LayoutTests.MainView(pixelsW, pixelsH, interfaceSize, contentScale);
        return Names.ToDictionary(n => n, n => g.Ctl.Scene.Find(n)!.Rect!.AnimatedRect);
    }

    /// <summary>
    /// A window on a scaled display is laid out as the same window in the desktop's units on a plain one, every
    /// widget that many pixels bigger: the interface is as big to the eye and drawn with all the pixels, and a
    /// pointer position in pixels lands on the same widget.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2f, 100)]
    [InlineData(960, 540, 2f, 100)]
    [InlineData(1280, 720, 1.5f, 100)]
    [InlineData(1600, 900, 1.25f, 100)]
    [InlineData(1280, 800, 2f, 80)]
    public void AScaledDisplayShowsTheLayoutOfTheDesktopSizeInItsPixels(int w, int h, float scale, int interfaceSize)
    {
        var plain = Layout(w, h, 1f, interfaceSize);
        var scaled = Layout((int)(w * scale), (int)(h * scale), scale, interfaceSize);
        foreach (var n in Names)
        {
            var a = plain[n];
            var b = scaled[n];
            var want = new UiRect(a.X * scale, a.Y * scale, a.W * scale, a.H * scale);
            Assert.True(Math.Abs(b.X - want.X) < 1f && Math.Abs(b.Y - want.Y) < 1f && Math.Abs(b.W - want.W) < 1f && Math.Abs(b.H - want.H) < 1f,
                $"{n} at {w}x{h} and {scale}: {b}, not {want}");
        }
    }
}

public class InterfaceSizeTests
{
    [Fact]
    public void TheInterfaceSizeMovesInTenPercentStepsWithinItsRangeScalesAtOnceAndIsKept()
    {
        using var g = new GameHarness();
        g.World.Screen.Width = 2560;
        g.World.Screen.Height = 1440;
        g.Open();
        var c = g.Ctl;
        c.ayarMenu(1);
        g.Frames(15);
        float before = g.World.Ui.Scale;
        for (int i = 0; i < 3; i++) g.Button("btnUiScaleDown").Click();
        g.Frames(1);
        Assert.Equal(80, g.Store.GetInt("arayuzOlcegi", -1));
        Assert.Equal(before * 0.8f, g.World.Ui.Scale, 3);
        Assert.Equal("80 %", g.Active().Find("UiScaleValue")!.GetComponent<UiText>()!.Text);
        for (int i = 0; i < 20; i++) g.Button("btnUiScaleUp").Click();
        Assert.Equal(200, g.Store.GetInt("arayuzOlcegi", -1));
        // As big as the window has room for: the smallest canvas, not twice the size.
        Assert.Equal(1440f / UiSystem.MinCanvasHeight, g.World.Ui.Scale, 3);

        g.Restart(TimeSpan.FromSeconds(3));
        Assert.Equal(2f, g.World.Ui.InterfaceScale);
    }
}
