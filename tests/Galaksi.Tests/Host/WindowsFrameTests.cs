using Galaksi.Desktop;

namespace Galaksi.Tests.Host;

/// <summary>The window on Windows kept inside its monitor's work area with its title bar and borders.</summary>
public class WindowsFrameTests
{
    private static int[] B(int l, int t, int r, int b) => [l, t, r, b];
    private static WindowsFrame.Box Box(int[] v) => new(v[0], v[1], v[2], v[3]);

    public static TheoryData<string, int[], int[], int[], int[]> Frames => new()
    {
        // Windows shrank a 1280x720 window on a 1280x720 screen to 705 rows while making it, title bar above the screen.
        { "as tall as the screen", B(-4, -23, 1284, 709), B(0, 0, 1280, 705), B(0, 0, 1280, 720), B(4, 23, 1276, 716) },
        { "fits: left as it is", B(100, 100, 1388, 851), B(104, 127, 1384, 847), B(0, 0, 1920, 1040), B(104, 127, 1384, 847) },
        // A 1366x768 laptop whose taskbar takes the bottom 40 rows; Windows 10's invisible borders of 7 pixels.
        { "under the taskbar", B(36, -7, 1330, 751), B(43, 24, 1323, 744), B(0, 0, 1366, 728), B(43, 31, 1323, 721) },
        // Smaller than the smallest size: the smallest size, from the work area's corner.
        { "work area below the smallest size", B(-4, -23, 1284, 724), B(0, 0, 1280, 720), B(0, 0, 800, 600), B(4, 23, 964, 596) },
        // A monitor left of the main one, the window reaching past its right edge: centred across it, its height kept.
        { "off the side of a monitor on the left", B(-500, 100, 788, 851), B(-496, 127, 784, 847), B(-1920, 0, 0, 1040), B(-1600, 127, -320, 847) },
    };

    [Theory, MemberData(nameof(Frames))]
    public void WindowFitsItsWorkAreaWithItsFrame(string why, int[] frameBox, int[] clientBox, int[] workBox, int[] expectedBox)
    {
        WindowsFrame.Box frame = Box(frameBox), client = Box(clientBox), work = Box(workBox), expected = Box(expectedBox);
        var fit = WindowsFrame.Fit(frame, client, work, 1280, 720, 960, 540);
        Assert.True(expected == fit, $"{why}: {fit}");
        if (work.Width >= 960 + frame.Width - client.Width && work.Height >= 540 + frame.Height - client.Height)
        {
            int left = client.Left - frame.Left, top = client.Top - frame.Top;
            Assert.InRange(fit.Left - left, work.Left, work.Right);
            Assert.InRange(fit.Top - top, work.Top, work.Bottom);
            Assert.InRange(fit.Right + frame.Right - client.Right, work.Left, work.Right);
            Assert.InRange(fit.Bottom + frame.Bottom - client.Bottom, work.Top, work.Bottom);
        }
    }
}
