using System.Diagnostics;
using Galaksi.Engine;

namespace Galaksi.Desktop;

/// <summary>
/// What the loop needs from the platform it runs on: where a frame's input comes from, how much time it covers,
/// where its picture goes and how long to wait for the next one. The window is one platform;
/// <see cref="HeadlessPlatform"/> (no window, no picture, a fixed step per frame) is the other.
/// </summary>
public interface IGamePlatform
{
    /// <summary>Called once before the first frame.</summary>
    void Start(World world);

    /// <summary>Reads the platform's input and window state into the world; returns the game and real seconds the frame covers.</summary>
    (double GameSeconds, double RealSeconds) BeginFrame(World world);

    /// <summary>Draws the frame when <paramref name="due"/> (or when the platform has no current picture); whether a new picture was made.</summary>
    bool Draw(World world, bool due);

    /// <summary>The platform's clock in seconds: real time for a window, game time without one.</summary>
    double Now { get; }

    /// <summary>The frame rate the platform runs at when the game asks for none (the window's display; fixed steps headless).</summary>
    int DefaultFrameRate { get; }

    /// <summary>Waits until the next frame is due; <paramref name="frameStart"/> is the stopwatch stamp this frame began at.</summary>
    void WaitForNextFrame(World world, long frameStart);

    /// <summary>Draw calls and triangles of the last picture.</summary>
    int DrawCalls { get; }
    int Triangles { get; }
}

/// <summary>What one iteration of the loop did.</summary>
public readonly record struct FrameInfo(
    long Frame,
    /// <summary>Work time of the iteration (input, game frame, drawing, presenting), without the pacing wait.</summary>
    double FrameMs,
    /// <summary>Time spent in World.Frame.</summary>
    double UpdateMs,
    /// <summary>Time spent drawing and presenting.</summary>
    double DrawMs,
    /// <summary>Real time since the previous iteration began.</summary>
    double IntervalMs,
    bool Drawn,
    int DrawCalls,
    int Triangles);

/// <summary>
/// The one game loop, with a window or without: input, the world's frame, the picture (when the
/// <see cref="DrawSchedule"/> says one is due), the figures, the wait. Runs on the thread that made the platform
/// (raylib's thread for a window).
/// </summary>
public sealed class GameLoop
{
    private readonly World _world;
    private readonly IGamePlatform _platform;
    private readonly Func<bool> _shouldStop;
    private readonly DrawSchedule _schedule = new();
    private int _drawnThisSecond;
    private double _secondStart;

    public GameLoop(World world, IGamePlatform platform, Func<bool> shouldStop)
    {
        _world = world;
        _platform = platform;
        _shouldStop = shouldStop;
        // Until the game sets a rate of its own, the one the platform runs at is the target: what reads the target
        // at launch (the render pacing of the first scene) sees the real rate instead of "none".
        if (world.Render.TargetFrameRate <= 0) world.Render.TargetFrameRate = platform.DefaultFrameRate;
    }

    public DrawSchedule Schedule => _schedule;

    /// <summary>Runs after every frame (figures, the desktop's own keys, backups).</summary>
    public event Action<FrameInfo>? AfterFrame;

    /// <summary>Drawn frames per second over the last whole second.</summary>
    public int DrawnFramesPerSecond { get; private set; }

    /// <summary>Managed bytes allocated so far by the game logic and by drawing (the figures of a session).</summary>
    public long LogicBytes { get; private set; }
    public long DrawBytes { get; private set; }

    private bool Stopping => _world.QuitRequested || _shouldStop();

    public void Run()
    {
        double toMs = 1000.0 / Stopwatch.Frequency;
        _platform.Start(_world);
        _secondStart = _platform.Now;
        long frameNo = 0;
        while (!Stopping)
        {
            long start = Stopwatch.GetTimestamp();
            frameNo++;
            var (gameSeconds, realSeconds) = _platform.BeginFrame(_world);

            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            _world.Frame(gameSeconds, realSeconds);
            long alloc1 = GC.GetAllocatedBytesForCurrentThread();
            LogicBytes += alloc1 - alloc0;
            long afterUpdate = Stopwatch.GetTimestamp();
            if (Stopping) break;

            bool drawn = _platform.Draw(_world, _schedule.Due(_world, _platform.Now));
            DrawBytes += GC.GetAllocatedBytesForCurrentThread() - alloc1;
            long end = Stopwatch.GetTimestamp();
            CountDrawn(drawn, _platform.Now);

            AfterFrame?.Invoke(new FrameInfo(frameNo, (end - start) * toMs, (afterUpdate - start) * toMs, (end - afterUpdate) * toMs,
                realSeconds * 1000.0, drawn, drawn ? _platform.DrawCalls : 0, drawn ? _platform.Triangles : 0));
            if (Stopping) break;
            _platform.WaitForNextFrame(_world, start);
        }
    }

    private void CountDrawn(bool drawn, double now)
    {
        if (drawn) _drawnThisSecond++;
        double elapsed = now - _secondStart;
        if (elapsed >= 1.0)
        {
            DrawnFramesPerSecond = (int)Math.Round(_drawnThisSecond / elapsed);
            _drawnThisSecond = 0;
            _secondStart = now;
        }
        else if (DrawnFramesPerSecond == 0 && _drawnThisSecond > 0 && elapsed > 0.25)
        {
            // A first figure before the first whole second is over.
            DrawnFramesPerSecond = (int)Math.Round(_drawnThisSecond / elapsed);
        }
        _world.Render.EffectiveRenderFrameRate = DrawnFramesPerSecond;
    }
}

/// <summary>
/// The platform without a window: a null renderer. Nothing is drawn or heard, there is no input but what the game
/// makes itself, and every frame covers one fixed step of game time, as fast as the machine allows. The frames that
/// are due count as drawn, so the figures of a headless run show what a window would draw.
/// </summary>
public sealed class HeadlessPlatform : IGamePlatform
{
    private double _now;

    public void Start(World world) { }

    public (double GameSeconds, double RealSeconds) BeginFrame(World world)
    {
        world.Input.BeginFrame();
        _now += TimeState.FixedStep;
        return (TimeState.FixedStep, TimeState.FixedStep);
    }

    public bool Draw(World world, bool due) => due;

    public double Now => _now;

    public int DefaultFrameRate => (int)Math.Round(1.0 / TimeState.FixedStep);

    public void WaitForNextFrame(World world, long frameStart) { }

    public int DrawCalls => 0;
    public int Triangles => 0;
}
