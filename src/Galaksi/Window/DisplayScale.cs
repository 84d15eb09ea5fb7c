using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// How the desktop's units, the window's units and the framebuffer's pixels relate on a scaled display.
/// <para>The desktop's units are what a player sizes things in: a 1280x720 window is as big on a display scaled
/// 200 % as on a plain one. <see cref="Content"/> is the framebuffer's pixels per desktop unit (2 there).</para>
/// <para>The window's units are what raylib sizes and places the window in. Windows and X11 count them in pixels, so
/// a window of 1280x720 desktop units is made 2560x1440 there (<see cref="Units"/> = 2); macOS counts them in points,
/// which are desktop units already, and gives the window a framebuffer of twice as many pixels itself
/// (<see cref="Units"/> = 1).</para>
/// </summary>
internal readonly record struct DisplayScale(float Content, float Units)
{
    public static readonly DisplayScale Plain = new(1f, 1f);

    /// <summary>
    /// From the content scale the window system reports, and the window's width in its own units and in framebuffer
    /// pixels. A scale that is no number, or far outside what displays have, counts as none.
    /// </summary>
    public static DisplayScale From(float reported, int windowWidth, int pixelWidth)
    {
        float content = Sane(reported);
        float units = windowWidth > 0 && pixelWidth > 0 ? Sane(content * windowWidth / pixelWidth) : content;
        return new DisplayScale(content, units);
    }

    /// <summary>The scale of the window as it is now.</summary>
    public static DisplayScale Measure() => From(Raylib.GetWindowScaleDPI().X, Raylib.GetScreenWidth(), Raylib.GetRenderWidth());

    private static float Sane(float s) => float.IsFinite(s) && s >= 0.5f && s <= 4f ? s : 1f;

    /// <summary>Window units for a length in desktop units.</summary>
    public int ToWindow(int desktop) => (int)MathF.Round(desktop * Units);

    /// <summary>Framebuffer pixels for a length in window units.</summary>
    public int ToPixels(int window) => (int)MathF.Round(window * Content / Units);

    /// <summary>Desktop units for a length in window units.</summary>
    public int ToDesktop(int window) => (int)MathF.Round(window / Units);
}
