using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// Opening the window: the display is checked first, then the window is made, sized in the desktop's units (see
/// <see cref="DisplayScale"/>), fitted to its monitor and placed, and only then shown, so it never jumps.
/// </summary>
public sealed partial class WindowHost
{
    /// <summary>Opens the window, or returns null with a one-line reason (no display, no OpenGL 3.3).</summary>
    public static WindowHost? TryOpen(WindowOptions o, DebugLog log, out string? error)
    {
        var host = TryCreate(o, log, out error);
        host?.Show();
        return host;
    }

    /// <summary>
    /// The first half of <see cref="TryOpen"/>: the window made, still hidden, at the size of <paramref name="o"/>.
    /// The game makes it while the save opens; <see cref="Show"/> then places it where the save says and shows it.
    /// </summary>
    public static WindowHost? TryCreate(WindowOptions o, DebugLog log, out string? error)
    {
        error = null;
        try
        {
            // This raylib cannot back out of a failed window (it goes on into OpenGL and crashes), so look first
            // (the look itself began at the launch).
            error = DisplayProbe.Check(out bool msaaOffered);
            if (error != null) return null;
            RaylibLogBridge.Attach(log);
            bool msaa = o.Msaa && msaaOffered;
            if (o.Msaa && !msaaOffered) log.Info("window: the display offers no 4x multisampling; opening without it");
            bool opened = Open(o, msaa);
            DisplayProbe.Release();
            if (!opened)
            {
                error = "could not open a window: the display refused an OpenGL 3.3 context";
                return null;
            }
            return new WindowHost(o, log, msaa);
        }
        catch (DllNotFoundException ex)
        {
            error = "could not open a window: the raylib library is missing (" + ex.Message + ")";
            return null;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or BadImageFormatException)
        {
            error = "could not open a window: " + ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Sizes, places and shows the window made by <see cref="TryCreate"/>, with the size, place and fullscreen of
    /// its options as they stand now (the save's remembered ones may have come in since it was made).
    /// </summary>
    public void Show()
    {
        if (_compositor != null) return;
        Init();
    }

    private static bool Open(WindowOptions o, bool msaa)
    {
        // Not raylib's high-DPI flag: on Windows and X11 it draws in window units scaled up by a matrix and loses
        // track of the pointer's scale at the first resize. The window is sized here instead, and the picture is
        // drawn in the framebuffer's own pixels on every system (macOS gives a full-resolution framebuffer anyway).
        var flags = ConfigFlags.AlwaysRunWindow | ConfigFlags.HiddenWindow;
        if (o.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (o.VSync) flags |= ConfigFlags.VSyncHint;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(o.MinWidth, o.Width), Math.Max(o.MinHeight, o.Height), o.Title);
        return Raylib.IsWindowReady();
    }

    private void Init()
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        WindowIcon.Apply(_log);
        _scale = DisplayScale.Measure();
        int w = _scale.ToWindow(Math.Max(_options.MinWidth, _options.Width)), h = _scale.ToWindow(Math.Max(_options.MinHeight, _options.Height));
        // Sized before the smallest size is set: Windows applies that at once, growing the window from where it is.
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(w, h);
            Centre(w, h);
        }
        if (_options.Resizable) Raylib.SetWindowMinSize(_scale.ToWindow(_options.MinWidth), _scale.ToWindow(_options.MinHeight));
        FitMonitor();
        WindowsFrame.KeepInWorkArea(_scale.ToWindow(_options.MinWidth), _scale.ToWindow(_options.MinHeight), _log);
        if (_options.X is int x && _options.Y is int y && OnSomeMonitor(x, y)) Raylib.SetWindowPosition(x, y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        MouseButtonHook.Install(_log);
        _compositor = new FrameCompositor(_log);
        var p = Raylib.GetWindowPosition();
        _windowed = (_scale.ToDesktop(Raylib.GetScreenWidth()), _scale.ToDesktop(Raylib.GetScreenHeight()), (int)p.X, (int)p.Y);
        if (_options.Fullscreen) ToggleFullscreen();
        _log.Info($"window: {_windowed.W}x{_windowed.H} at a display scale of {_scale.Content * 100f:0} %, "
                  + $"{_scale.ToPixels(Raylib.GetScreenWidth())}x{_scale.ToPixels(Raylib.GetScreenHeight())} pixels"
                  + (_msaa ? ", with 4x multisampling" : ""));
    }

    /// <summary>Puts a window of <paramref name="w"/> by <paramref name="h"/> window units in the middle of its monitor.</summary>
    private static void Centre(int w, int h)
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        var p = Raylib.GetMonitorPosition(m);
        Raylib.SetWindowPosition((int)p.X + Math.Max(0, (mw - w) / 2), (int)p.Y + Math.Max(0, (mh - h) / 2));
    }

    /// <summary>A remembered size from a bigger monitor must not leave the window larger than this one.</summary>
    private void FitMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return;
        float k = MathF.Min(mw * 0.9f / w, mh * 0.9f / h);
        int minW = _scale.ToWindow(_options.MinWidth), minH = _scale.ToWindow(_options.MinHeight);
        int nw = Math.Max(Math.Min(minW, mw), (int)(w * k)), nh = Math.Max(Math.Min(minH, mh), (int)(h * k));
        Raylib.SetWindowSize(nw, nh);
        Centre(nw, nh);
    }

    private static bool OnSomeMonitor(int x, int y)
    {
        int n = Raylib.GetMonitorCount();
        if (n <= 0) return true;
        for (int i = 0; i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            // At least the title bar's corner must be on the monitor to be reachable.
            if (x + 40 >= p.X && x + 40 < p.X + w && y + 10 >= p.Y && y + 10 < p.Y + h) return true;
        }
        return false;
    }
}
