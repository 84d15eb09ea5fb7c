using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>Opening the window: the display is checked first, then the window is made, sized to its monitor and placed.</summary>
public sealed partial class WindowHost
{
    /// <summary>Opens the window, or returns null with a one-line reason (no display, no OpenGL 3.3).</summary>
    public static WindowHost? TryOpen(WindowOptions o, DebugLog log, out string? error)
    {
        error = null;
        try
        {
            // This raylib cannot back out of a failed window (it goes on into OpenGL and crashes), so look first.
            error = DisplayProbe.Check(out bool msaaOffered);
            if (error != null) return null;
            RaylibLogBridge.Attach(log);
            bool msaa = o.Msaa && msaaOffered;
            if (o.Msaa && !msaaOffered) log.Info("window: the display offers no 4x multisampling; opening without it");
            if (!Open(o, msaa))
            {
                error = "could not open a window: the display refused an OpenGL 3.3 context";
                return null;
            }
            var host = new WindowHost(o, log, msaa);
            host.Init();
            return host;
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

    private static bool Open(WindowOptions o, bool msaa)
    {
        var flags = ConfigFlags.AlwaysRunWindow;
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
        if (_options.Resizable) Raylib.SetWindowMinSize(_options.MinWidth, _options.MinHeight);
        FitMonitor();
        if (_options.X is int x && _options.Y is int y && OnSomeMonitor(x, y)) Raylib.SetWindowPosition(x, y);
        MouseButtonHook.Install(_log);
        _compositor = new FrameCompositor(_log);
        _windowed = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)Raylib.GetWindowPosition().X, (int)Raylib.GetWindowPosition().Y);
        if (_options.Fullscreen) ToggleFullscreen();
        _log.Info($"window: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}{(_msaa ? " with 4x multisampling" : "")}");
    }

    /// <summary>A remembered size from a bigger monitor must not leave the window larger than this one.</summary>
    private void FitMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return;
        float k = MathF.Min(mw * 0.9f / w, mh * 0.9f / h);
        int nw = Math.Max(Math.Min(_options.MinWidth, mw), (int)(w * k)), nh = Math.Max(Math.Min(_options.MinHeight, mh), (int)(h * k));
        Raylib.SetWindowSize(nw, nh);
        var p = Raylib.GetMonitorPosition(m);
        Raylib.SetWindowPosition((int)p.X + (mw - nw) / 2, (int)p.Y + (mh - nh) / 2);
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
