using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>Fullscreen and the window's placement as remembered between runs.</summary>
public sealed partial class WindowHost
{
    private bool _fullscreen;
    /// <summary>The window's size (desktop units) and position (window units) to return to from fullscreen.</summary>
    private (int W, int H, int X, int Y) _windowed;

    /// <summary>
    /// Size (in desktop units, as --width and --height take it) and position (in the desktop's coordinates) of the
    /// window as it is when not fullscreen, and whether it is fullscreen now.
    /// </summary>
    public (int W, int H, int X, int Y, bool Fullscreen) WindowPlacement
    {
        get
        {
            if (_fullscreen) return (_windowed.W, _windowed.H, _windowed.X, _windowed.Y, true);
            var p = Raylib.GetWindowPosition();
            return (_scale.ToDesktop(Raylib.GetScreenWidth()), _scale.ToDesktop(Raylib.GetScreenHeight()), (int)p.X, (int)p.Y, false);
        }
    }

    public bool IsFullscreen => _fullscreen;

    /// <summary>Switches between a window and borderless fullscreen on the current monitor.</summary>
    public void ToggleFullscreen()
    {
        if (!_fullscreen)
        {
            var p = Raylib.GetWindowPosition();
            _windowed = (_scale.ToDesktop(Raylib.GetScreenWidth()), _scale.ToDesktop(Raylib.GetScreenHeight()), (int)p.X, (int)p.Y);
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = true;
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = false;
            int w = _scale.ToWindow(Math.Max(_options.MinWidth, _windowed.W)), h = _scale.ToWindow(Math.Max(_options.MinHeight, _windowed.H));
            if (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h) Raylib.SetWindowSize(w, h);
        }
        // The picture kept for the old size is no use at the new one.
        _compositor!.ForgetKept();
        _shownW = -1;
    }
}
