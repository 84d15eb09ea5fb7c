using System.Diagnostics;
using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// The desktop window as the game loop's platform: it feeds the window's input and state into the world and presents
/// the frames the render interval asks for. Frames in between present nothing, so the window keeps the last picture.
/// Opening, fullscreen and screenshots live in their own files; the picture is put together by
/// <see cref="FrameCompositor"/> and the frame rate kept by <see cref="FramePacer"/>.
/// </summary>
public sealed partial class WindowHost : IGamePlatform, IDisposable
{
    private readonly WindowOptions _options;
    private readonly DebugLog _log;
    private readonly bool _msaa;
    private readonly FramePacer _pacer;
    private FrameCompositor? _compositor;
    private bool _disposed;
    private World? _world;
    private int _shownW = -1, _shownH = -1;
    private bool _focused = true, _minimized;
    private bool _wasMinimized, _wasFocused = true;
    private int _renderW, _renderH;
    private int _refresh;
    private DisplayScale _scale = DisplayScale.Plain;
    private long _last;
    /// <summary>A picture handed over and not yet shown.</summary>
    private bool _presentPending;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public bool Multisampled => _msaa;
    /// <summary>How the window opens; what <see cref="Show"/> finds here when it is called is where the window goes.</summary>
    public WindowOptions Options => _options;
    public SceneRenderer? Scene => _compositor?.Scene;
    public UiRenderer? Ui => _compositor?.Ui;

    private WindowHost(WindowOptions o, DebugLog log, bool msaa)
    {
        _options = o;
        _log = log;
        _msaa = msaa;
        _pacer = new FramePacer(o);
    }

    // ------------------------------------------------------------------ the loop's platform

    /// <summary>
    /// Tells <paramref name="world"/> the window's size and starts rasterising the fonts its interface draws first, on
    /// workers, while the first scene is built; <see cref="Start"/> then finds them made.
    /// </summary>
    public void PrepareFonts(World world)
    {
        SizeScreen(world);
        _compositor!.PrepareFonts(world.Ui.Scale);
    }

    public void Start(World world)
    {
        _world = world;
        SizeScreen(world);
        _compositor!.Preload(world.Ui.Scale);
        _last = Stopwatch.GetTimestamp();
    }

    private void SizeScreen(World world)
    {
        // The size the window was just given: the framebuffer follows it only once the window system has answered.
        var screen = world.Screen;
        screen.Width = _scale.ToPixels(Raylib.GetScreenWidth());
        screen.Height = _scale.ToPixels(Raylib.GetScreenHeight());
        screen.ContentScale = _scale.Content;
    }

    public (double GameSeconds, double RealSeconds) BeginFrame(World world)
    {
        long now = Stopwatch.GetTimestamp();
        double real = (now - _last) / (double)Stopwatch.Frequency;
        _last = now;
        // A stall (a dragged window, a debugger) is not made up for all at once.
        double frameSeconds = Math.Min(real, 0.1);

        // What happened since the last frame, read now rather than at the end of the last one: the wait in between
        // would only make the input older.
        Raylib.PollInputEvents();
        // The close button quits through the normal quit step.
        if (Raylib.WindowShouldClose()) world.Quit();
        _renderW = Raylib.GetRenderWidth();
        _renderH = Raylib.GetRenderHeight();
        _minimized = Raylib.IsWindowMinimized() || _renderW <= 0 || _renderH <= 0;
        _focused = Raylib.IsWindowFocused();
        if (!_minimized) FollowDisplayScale();
        WindowInput.Poll(world, _renderW, _renderH);
        var screen = world.Screen;
        if (!_minimized) { screen.Width = _renderW; screen.Height = _renderH; }
        screen.ContentScale = _scale.Content;
        screen.Focused = _focused;
        screen.Minimized = _minimized;
        screen.Fullscreen = _fullscreen;
        screen.RefreshRate = RefreshRate();
        return (frameSeconds, real);
    }

    public bool Draw(World world, bool due)
    {
        var compositor = _compositor!;
        int rw = _renderW, rh = _renderH;
        // A frame is drawn when it is due, and whenever the window has no current picture
        // (first frame, new size). A skipped frame either presents nothing, so the window keeps showing the last
        // picture at no cost, or (RepresentSkippedFrames) shows the kept copy of it again.
        bool represent = _options.RepresentSkippedFrames;
        bool keep = represent && world.Render.RenderFrameInterval > 1;
        // Coming back from minimised or from the background, the system may have dropped the window's content.
        bool stale = rw != _shownW || rh != _shownH || (represent && !compositor.HasAnyKept)
                     || _minimized != _wasMinimized || _focused != _wasFocused;
        _wasMinimized = _minimized;
        _wasFocused = _focused;
        bool draw = !_minimized && (due || stale);
        if (draw)
        {
            double now = _clock.Elapsed.TotalSeconds;
            // What is in view is found before the last picture goes up, while it may still be being filled.
            compositor.Prepare(world, rw, rh, now);
            FinishPresent();
            Raylib.BeginDrawing();
            compositor.Draw(world, rw, rh, now);
            if (keep) compositor.Keep(rw, rh);
            else compositor.ForgetKept();
            _shownW = rw;
            _shownH = rh;
            Present(world);
        }
        else if (represent && compositor.HasAnyKept && !_minimized)
        {
            FinishPresent();
            Raylib.BeginDrawing();
            compositor.ShowKept(rw, rh);
            Present(world);
        }
        else FinishPresent();
        return draw;
    }

    /// <summary>
    /// Hands the picture over and has it shown: at once when the frame has time to spare before the next one is
    /// due, otherwise once the next frame has done its preparation, so that the software renderer's threads finish
    /// filling it meanwhile instead of holding this thread up in the swap. Either way the swap's wait is part of a
    /// frame's work time (this one's or the next's), which is what the first start's quality measure reads.
    /// Not through raylib's EndDrawing: that also writes a screenshot of its own into the working directory whenever
    /// F12 is pressed, and polls the input at the end of the frame instead of its start.
    /// </summary>
    private void Present(World world)
    {
        Rlgl.DrawRenderBatchActive();
        if (!GlFlush.Available || HasTimeToSpare(world))
        {
            Raylib.SwapScreenBuffer();
            return;
        }
        GlFlush.Flush();
        _presentPending = true;
    }

    /// <summary>Whether the next frame is due later than now (never for a loop without a cap).</summary>
    private bool HasTimeToSpare(World world)
    {
        int fps = _pacer.FrameRate(world.Render, RefreshRate(), _focused, _minimized);
        if (fps <= 0) return false;
        double freq = Stopwatch.Frequency, now = Stopwatch.GetTimestamp() / freq;
        return _pacer.PeekDeadline(fps, _last / freq, now) > now;
    }

    /// <summary>Shows the picture <see cref="Present"/> handed over, if it is not up yet.</summary>
    private void FinishPresent()
    {
        if (!_presentPending) return;
        _presentPending = false;
        Raylib.SwapScreenBuffer();
    }

    /// <summary>
    /// Keeps the window's size in desktop units when its display's scale changes (moved to a monitor with another
    /// scale on Windows, where the window system keeps the pixel size): a window of 1280x720 stays one.
    /// </summary>
    private void FollowDisplayScale()
    {
        var now = DisplayScale.Measure();
        if (now == _scale) return;
        var was = _scale;
        _scale = now;
        if (now.Units == was.Units || _fullscreen || Raylib.IsWindowMaximized()) return;
        int dw = was.ToDesktop(Raylib.GetScreenWidth()), dh = was.ToDesktop(Raylib.GetScreenHeight());
        Raylib.SetWindowSize(now.ToWindow(dw), now.ToWindow(dh));
        if (_options.Resizable) Raylib.SetWindowMinSize(now.ToWindow(_options.MinWidth), now.ToWindow(_options.MinHeight));
        _log.Info($"window: the display's scale is now {now.Content * 100f:0} %; the window keeps its size of {dw}x{dh}");
        _renderW = Raylib.GetRenderWidth();
        _renderH = Raylib.GetRenderHeight();
    }

    public void WaitForNextFrame(World world, long frameStart)
    {
        int fps = _pacer.FrameRate(world.Render, RefreshRate(), _focused, _minimized);
        double freq = Stopwatch.Frequency, now = Stopwatch.GetTimestamp() / freq;
        if (fps > 0) FramePacer.SleepUntil(_pacer.NextDeadline(fps, frameStart / freq, now));
    }

    public double Now => _clock.Elapsed.TotalSeconds;

    public int DefaultFrameRate => RefreshRate();

    public int DrawCalls => _compositor?.DrawCalls ?? 0;
    public int Triangles => _compositor?.Triangles ?? 0;

    private int RefreshRate()
    {
        if (_refresh > 0) return _refresh;
        int r;
        try { r = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()); } catch { r = 0; }
        _refresh = r is >= 24 and <= 500 ? r : Math.Max(1, _options.DefaultFrameRate);
        return _refresh;
    }

    // ------------------------------------------------------------------ the benchmark's reference

    /// <summary>
    /// Writes down the raylib calls that drawing <paramref name="world"/> now would make, without making them
    /// (uploads of new meshes and textures still happen); the benchmark replays them as its bare reference.
    /// </summary>
    internal void RecordFrame(World world, DrawTape tape, double now) => _compositor!.Record(world, tape, now);

    /// <summary>Stopwatch ticks the recorded frames spent in the interface pass (the rest is the 3D view).</summary>
    internal long RecordedUiTicks => _compositor?.RecordedUiTicks ?? 0;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        FinishPresent();
        _compositor?.Dispose();
        Raylib.CloseWindow();
        RaylibLogBridge.Detach();
    }
}
