using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>Fullscreen and the window's placement as remembered between runs.</summary>
public sealed partial class WindowHost
{
    private bool _fullscreen;
    private (int W, int H, int X, int Y) _windowed;

    /// <summary>Size and position of the window as it is when not fullscreen, and whether it is fullscreen now.</summary>
    public (int W, int H, int X, int Y, bool Fullscreen) WindowPlacement
    {
        get
        {
            if (_fullscreen) return (_windowed.W, _windowed.H, _windowed.X, _windowed.Y, true);
            var p = Raylib.GetWindowPosition();
            return (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)p.X, (int)p.Y, false);
        }
    }

    public bool IsFullscreen => _fullscreen;

    /// <summary>Switches between a window and borderless fullscreen on the current monitor.</summary>
    public void ToggleFullscreen()
    {
        if (!_fullscreen)
        {
            var p = Raylib.GetWindowPosition();
            _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)p.X, (int)p.Y);
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = true;
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = false;
            if (Raylib.GetScreenWidth() != _windowed.W || Raylib.GetScreenHeight() != _windowed.H)
                Raylib.SetWindowSize(Math.Max(_options.MinWidth, _windowed.W), Math.Max(_options.MinHeight, _windowed.H));
        }
        // The picture kept for the old size is no use at the new one.
        _compositor!.ForgetKept();
        _shownW = -1;
    }
}
