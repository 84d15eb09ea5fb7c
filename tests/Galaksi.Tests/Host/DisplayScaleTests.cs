using Galaksi.Desktop;

namespace Galaksi.Tests.Host;

public class DisplayScaleTests
{
    /// <summary>
    /// What the window system reports on each kind of desktop, and what the window is then made in: Windows and X11
    /// count the window in pixels, macOS in points with a framebuffer of more pixels.
    /// </summary>
    [Theory]
    [InlineData(1f, 1280, 1280, 1f, 1f, 1280)]      // a plain display
    [InlineData(2f, 1280, 1280, 2f, 2f, 2560)]      // X11 at Xft.dpi 192, Windows at 200 %
    [InlineData(1.5f, 1280, 1280, 1.5f, 1.5f, 1920)] // Windows at 150 %
    [InlineData(1.25f, 1000, 1000, 1.25f, 1.25f, 1600)]
    [InlineData(2f, 1280, 2560, 2f, 1f, 1280)]      // macOS Retina: points, and twice the pixels
    [InlineData(float.NaN, 1280, 1280, 1f, 1f, 1280)] // nonsense from a driver counts as no scale
    [InlineData(0f, 1280, 1280, 1f, 1f, 1280)]
    [InlineData(12f, 1280, 1280, 1f, 1f, 1280)]
    [InlineData(2f, 0, 0, 2f, 2f, 2560)]            // no size yet: the window system counts pixels
    public void TheWindowIsMadeInTheUnitsItsSystemCounts(float reported, int windowW, int pixelW, float content, float units, int windowFor1280)
    {
        var s = DisplayScale.From(reported, windowW, pixelW);
        Assert.Equal(content, s.Content, 3);
        Assert.Equal(units, s.Units, 3);
        Assert.Equal(windowFor1280, s.ToWindow(1280));
        Assert.Equal(1280, s.ToDesktop(s.ToWindow(1280)));
        Assert.Equal((int)MathF.Round(1280 * content), s.ToPixels(s.ToWindow(1280)));
    }
}
