using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// The desktop window: opens it, feeds input into the world, runs the world's frames on the main thread and
/// presents the frames the render interval asks for. Frames in between present nothing, so the window keeps the last
/// picture; screenshots draw the current state into an off-screen image (or read the kept copy of the last frame).
/// </summary>
public sealed unsafe class WindowHost : IDisposable
{
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcW, int srcH, int dstX, int dstY, int dstW, int dstH, int mask);

    private readonly WindowOptions _options;
    private readonly DebugLog _log;
    private readonly bool _msaa;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private RenderTexture2D _frame;
    private RenderTexture2D _sceneTarget;
    private bool _hasFrame;
    private bool _fullscreen;
    private (int W, int H, int X, int Y) _windowed;
    private bool _disposed;
    private World? _world;
    private bool _intoFrame;
    private int _shownW = -1, _shownH = -1;
    private bool _wasMinimized, _wasFocused = true;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private static DebugLog? s_log;

    /// <summary>Drawn frames per second over the last whole second.</summary>
    public int DrawnFramesPerSecond { get; private set; }
    /// <summary>Managed bytes allocated so far by the game logic and by drawing (the benchmark reads them).</summary>
    public long LogicBytes, DrawBytes;
    public bool Multisampled => _msaa;
    public SceneRenderer? Scene => _scene;
    public UiRenderer? Ui => _ui;

    private WindowHost(WindowOptions o, DebugLog log, bool msaa)
    {
        _options = o;
        _log = log;
        _msaa = msaa;
    }

    /// <summary>Opens the window, or returns null with a one-line reason (no display, no OpenGL 3.3).</summary>
    public static WindowHost? TryOpen(WindowOptions o, DebugLog log, out string? error)
    {
        error = null;
        try
        {
            // This raylib cannot back out of a failed window (it goes on into OpenGL and crashes), so look first.
            error = DisplayProbe.Check(out bool msaaOffered);
            if (error != null) return null;
            s_log = log;
            Raylib.SetTraceLogCallback(&TraceLog);
            Raylib.SetTraceLogLevel(TraceLogLevel.Info);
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
        if (Raylib.IsWindowReady()) return true;
        return false;
    }

    private void Init()
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        if (_options.Resizable) Raylib.SetWindowMinSize(_options.MinWidth, _options.MinHeight);
        FitMonitor();
        if (_options.X is int x && _options.Y is int y && OnSomeMonitor(x, y)) Raylib.SetWindowPosition(x, y);
        _scene = new SceneRenderer(_log);
        _ui = new UiRenderer(_log, _scene.Cache);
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

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void TraceLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var log = s_log;
            if (log == null) return;
            string msg = Format(text, args);
            // Tall accented capitals overflow the nominal size; harmless, and it would repeat for every font size.
            if (msg.StartsWith("FONT: Character", StringComparison.Ordinal)) return;
            if (level >= (int)TraceLogLevel.Error) log.Error("raylib: " + msg);
            else if (level >= (int)TraceLogLevel.Warning) log.Warning("raylib: " + msg);
            else log.Info("raylib: " + msg);
        }
        catch
        {
            // A log line is never worth crashing the native caller.
        }
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsnprintfLinux(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsnprintfWindows(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libSystem", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsnprintfMac(byte* buffer, nuint size, sbyte* format, sbyte* args);

    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 1024;
        byte* buf = stackalloc byte[size];
        int n;
        try
        {
            n = OperatingSystem.IsWindows() ? VsnprintfWindows(buf, size, format, args)
                : OperatingSystem.IsMacOS() ? VsnprintfMac(buf, size, format, args)
                : VsnprintfLinux(buf, size, format, args);
        }
        catch
        {
            return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        }
        if (n < 0) return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        return System.Text.Encoding.UTF8.GetString(buf, Math.Min(n, size - 1));
    }

    // ------------------------------------------------------------------ window state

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
        _hasFrame = false;
        _shownW = -1;
    }

    /// <summary>
    /// Writes the picture of the last frame as a PNG. Unless the render interval keeps a copy of every drawn frame,
    /// the world's current state is drawn again off-screen for it (the same picture when nothing ran since).
    /// </summary>
    public void SaveScreenshot(string path)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) { w = _shownW; h = _shownH; }
        if (!_hasFrame || _frame.Texture.Width != w || _frame.Texture.Height != h)
        {
            if (_world == null || w <= 0 || h <= 0) throw new InvalidOperationException("Nothing has been drawn yet.");
            EnsureFrame(w, h);
            _intoFrame = true;
            try
            {
                Raylib.BeginTextureMode(_frame);
                DrawFrame(_world, w, h, _clock.Elapsed.TotalSeconds);
                Raylib.EndTextureMode();
            }
            finally { _intoFrame = false; }
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromTexture(_frame.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref img);
            // Blending leaves partial alpha in the image; the screen shows it opaque, and so does the file.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(img, path)) throw new IOException($"Could not write {path}.");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    // ------------------------------------------------------------------ loop

    /// <summary>
    /// Runs the world until <paramref name="shouldStop"/> says so or the world quits (the close button quits it).
    /// Must be called on the thread that opened the window.
    /// </summary>
    public void Run(World world, Func<bool> shouldStop, Action<FrameInfo>? afterFrame)
    {
        _world = world;
        var clock = _clock;
        double freq = Stopwatch.Frequency;
        long last = clock.ElapsedTicks;
        double deadline = 0;
        int drawnThisSecond = 0;
        double secondStart = clock.ElapsedTicks / freq;
        long frameNo = 0;
        _ui!.Preload(Raylib.GetRenderHeight() / UiSystem.ReferenceHeight);

        while (!world.QuitRequested)
        {
            long start = clock.ElapsedTicks;
            double real = (start - last) / freq;
            last = start;
            double nowSec = start / freq;
            double frameSeconds = Math.Min(real, 0.1);
            frameNo++;

            if (Raylib.WindowShouldClose()) world.Quit();
            int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
            bool minimized = Raylib.IsWindowMinimized() || rw <= 0 || rh <= 0;
            bool focused = Raylib.IsWindowFocused();
            PollInput(world, rw, rh);
            var screen = world.Screen;
            if (!minimized) { screen.Width = rw; screen.Height = rh; }
            screen.Focused = focused;
            screen.Minimized = minimized;
            screen.Fullscreen = _fullscreen;
            screen.RefreshRate = RefreshRate();

            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            world.Frame(frameSeconds, real);
            long alloc1 = GC.GetAllocatedBytesForCurrentThread();
            LogicBytes += alloc1 - alloc0;
            long afterUpdate = clock.ElapsedTicks;
            if (world.QuitRequested || shouldStop()) break;

            // A frame is drawn when the render interval says so, and whenever the window has no current picture
            // (first frame, new size). A skipped frame either presents nothing, so the window keeps showing the last
            // picture at no cost, or (RepresentSkippedFrames) shows the kept copy of it again.
            bool represent = _options.RepresentSkippedFrames;
            bool keep = represent && world.Render.RenderFrameInterval > 1;
            // Coming back from minimised or from the background, the system may have dropped the window's content.
            bool stale = rw != _shownW || rh != _shownH || (represent && !_hasFrame)
                         || minimized != _wasMinimized || focused != _wasFocused;
            _wasMinimized = minimized;
            _wasFocused = focused;
            bool draw = !minimized && (world.Render.ShouldRender(world.Time.FrameCount) || stale);
            long beforePresent;
            if (draw)
            {
                Raylib.BeginDrawing();
                long d0 = GC.GetAllocatedBytesForCurrentThread();
                DrawFrame(world, rw, rh, nowSec);
                DrawBytes += GC.GetAllocatedBytesForCurrentThread() - d0;
                if (keep) KeepFrame(rw, rh);
                else _hasFrame = false;
                _shownW = rw;
                _shownH = rh;
                beforePresent = clock.ElapsedTicks;
                Raylib.EndDrawing();
            }
            else if (represent && _hasFrame && !minimized)
            {
                Raylib.BeginDrawing();
                Present(rw, rh);
                beforePresent = clock.ElapsedTicks;
                Raylib.EndDrawing();
            }
            else
            {
                beforePresent = clock.ElapsedTicks;
                Raylib.PollInputEvents();
            }
            long end = clock.ElapsedTicks;

            if (draw) drawnThisSecond++;
            if (nowSec - secondStart >= 1.0)
            {
                DrawnFramesPerSecond = (int)Math.Round(drawnThisSecond / (nowSec - secondStart));
                drawnThisSecond = 0;
                secondStart = nowSec;
            }
            else if (DrawnFramesPerSecond == 0 && drawnThisSecond > 0 && nowSec - secondStart > 0.25)
            {
                DrawnFramesPerSecond = (int)Math.Round(drawnThisSecond / (nowSec - secondStart));
            }
            world.Render.EffectiveRenderFrameRate = DrawnFramesPerSecond;

            afterFrame?.Invoke(new FrameInfo(frameNo, (end - start) * 1000.0 / freq, (afterUpdate - start) * 1000.0 / freq,
                (end - afterUpdate) * 1000.0 / freq, (end - beforePresent) * 1000.0 / freq, real * 1000.0, draw,
                draw ? _scene!.DrawCalls + _ui.DrawCalls : 0, draw ? _scene!.Triangles + _ui.Triangles : 0));
            if (world.QuitRequested || shouldStop()) break;

            // Pacing: our own wait (raylib's is off) so that the work time above is measurable.
            if (world.Render.Uncapped) continue;
            int fps = world.Render.TargetFrameRate > 0 ? world.Render.TargetFrameRate : RefreshRate();
            if (!focused || minimized) fps = Math.Min(fps, Math.Max(1, _options.BackgroundFrameRate));
            if (_options.VSync && focused && !minimized && world.Render.TargetFrameRate <= 0) continue;
            double period = 1.0 / Math.Max(1, fps);
            double now = clock.ElapsedTicks / freq;
            deadline = deadline + period;
            if (deadline < now - period || deadline > now + period) deadline = start / freq + period;
            Wait(clock, deadline);
        }
    }

    private int _refresh;

    private int RefreshRate()
    {
        if (_refresh > 0) return _refresh;
        int r = 0;
        try { r = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()); } catch { r = 0; }
        _refresh = r is >= 24 and <= 500 ? r : Math.Max(1, _options.DefaultFrameRate);
        return _refresh;
    }

    /// <summary>
    /// Sleeps until about <paramref name="until"/>, up to a millisecond early rather than spinning: the deadlines are
    /// absolute, so an early wake-up shortens one interval and the rate stays right.
    /// </summary>
    private static void Wait(Stopwatch clock, double until)
    {
        double freq = Stopwatch.Frequency;
        while (true)
        {
            double left = until - clock.ElapsedTicks / freq;
            if (left <= 0.001) return;
            Thread.Sleep(Math.Max(1, (int)((left - 0.0005) * 1000.0)));
        }
    }

    private static void PollInput(World world, int rw, int rh)
    {
        var input = world.Input;
        input.BeginFrame();
        KeyMap.Poll(input);
        var mouse = Raylib.GetMousePosition();
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        // Pointer positions are in window units; the interface works in framebuffer pixels.
        if (sw > 0 && sh > 0 && (sw != rw || sh != rh)) mouse = new Vector2(mouse.X * rw / sw, mouse.Y * rh / sh);
        input.SetPointer(mouse, Raylib.IsMouseButtonDown(MouseButton.Left));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.AddWheel(wheel);
    }

    private void EnsureFrame(int w, int h)
    {
        if (_frame.Id != 0 && _frame.Texture.Width == w && _frame.Texture.Height == h) return;
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        _frame = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_frame.Texture, TextureFilter.Point);
        _hasFrame = false;
    }

    private void EnsureSceneTarget(int w, int h, float renderScale)
    {
        int sw = Math.Max(1, (int)MathF.Round(w * renderScale)), sh = Math.Max(1, (int)MathF.Round(h * renderScale));
        if (renderScale >= 0.999f)
        {
            if (_sceneTarget.Id != 0) { Raylib.UnloadRenderTexture(_sceneTarget); _sceneTarget = default; }
            return;
        }
        if (_sceneTarget.Id == 0 || _sceneTarget.Texture.Width != sw || _sceneTarget.Texture.Height != sh)
        {
            if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
            _sceneTarget = Raylib.LoadRenderTexture(sw, sh);
            Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        }
    }

    /// <summary>
    /// Writes down the raylib calls that drawing <paramref name="world"/> now would make, without making them
    /// (uploads of new meshes and textures still happen); the benchmark replays them as its bare reference.
    /// </summary>
    internal void RecordFrame(World world, DrawTape tape, double now)
    {
        _ui!.Preload(Raylib.GetRenderHeight() / UiSystem.ReferenceHeight);
        tape.Clear();
        Gl.Tape = tape;
        try { DrawFrame(world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), now); }
        finally { Gl.Tape = null; }
    }

    /// <summary>Stopwatch ticks the recorded frames spent in the interface pass (the rest is the 3D view).</summary>
    internal long RecordedUiTicks;

    private void DrawFrame(World world, int w, int h, double now)
    {
        var q = world.Quality.Current;
        float scale = Math.Clamp(q.RenderScale, 0.25f, 1f);
        EnsureSceneTarget(w, h, scale);
        var scene = world.ActiveScene;
        var cam = world.MainCamera;

        if (_sceneTarget.Id != 0)
        {
            // The 3D view in fewer pixels, stretched up with bilinear filtering; the interface stays sharp.
            Gl.BeginTextureMode(_sceneTarget);
            if (scene != null) _scene!.Render(scene, cam, _sceneTarget.Texture.Width, _sceneTarget.Texture.Height, q, now);
            else Gl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Gl.EndTextureMode();
            if (_intoFrame) Gl.BeginTextureMode(_frame);
            DrawOpaque(_sceneTarget.Texture, w, h);
        }
        else if (scene != null) _scene!.Render(scene, cam, w, h, q, now);
        else Gl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));

        long ui0 = Gl.Tape != null ? Stopwatch.GetTimestamp() : 0;
        _ui!.Render(world, scene != null && cam != null ? _scene!.Labels : null, w, h);
        if (Gl.Tape != null) RecordedUiTicks += Stopwatch.GetTimestamp() - ui0;
        Gl.DrawRenderBatchActive();
    }

    /// <summary>Copies (and for a multisampled window, resolves) the back buffer into the kept picture.</summary>
    private void KeepFrame(int w, int h)
    {
        EnsureFrame(w, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _frame.Id);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        _hasFrame = true;
    }

    /// <summary>Shows the kept picture again (frames the render interval skips).</summary>
    private void Present(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _frame.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        BlitFramebuffer(0, 0, _frame.Texture.Width, _frame.Texture.Height, 0, 0, w, h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    /// <summary>Draws a render texture over the whole target with blending off (its alpha is not coverage).</summary>
    private static void DrawOpaque(Texture2D tex, int w, int h)
    {
        Gl.DrawRenderBatchActive();
        Gl.DisableColorBlend();
        Gl.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, w, h), new Raylib_cs.Color(255, 255, 255, 255));
        Gl.DrawRenderBatchActive();
        Gl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        _ui?.Dispose();
        _scene?.Dispose();
        Raylib.CloseWindow();
        s_log = null;
    }
}
