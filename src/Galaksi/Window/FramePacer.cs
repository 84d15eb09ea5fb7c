using System.Diagnostics;
using Galaksi.Engine;

namespace Galaksi.Desktop;

/// <summary>
/// The window's frame-rate cap: our own wait (raylib's is off) so that the work time of a frame stays measurable.
/// Deadlines are absolute, so an early wake-up shortens one interval and the rate stays right.
/// </summary>
public sealed class FramePacer
{
    private readonly WindowOptions _options;
    private double _deadline = double.NaN;

    public FramePacer(WindowOptions options) { _options = options; }

    /// <summary>
    /// Frames per second the loop runs at now, or 0 for no wait at all. Only a minimised window runs fewer frames; one
    /// in the background or left alone runs every frame and draws fewer of them (see <see cref="DrawSchedule"/>).
    /// </summary>
    public int FrameRate(RenderSettings render, int refreshRate, bool focused, bool minimized)
    {
        if (render.Uncapped) return 0;
        int fps = render.TargetFrameRate > 0 ? render.TargetFrameRate : refreshRate;
        if (minimized) fps = Math.Min(fps, Math.Max(1, _options.MinimizedFrameRate));
        else if (_options.VSync && focused && render.TargetFrameRate <= 0) return 0; // the swap waits for the display
        return Math.Max(1, fps);
    }

    /// <summary>
    /// When the next frame at <paramref name="fps"/> is due, in the seconds of <paramref name="now"/>;
    /// <paramref name="frameStart"/> is when this one began. Deadlines follow each other a period apart, so a frame
    /// that ends late is made up for by the next one waiting less; one that left the beat further behind than a
    /// period (a stall), or a clock that jumped, starts the beat again from this frame.
    /// </summary>
    public double NextDeadline(int fps, double frameStart, double now) => _deadline = PeekDeadline(fps, frameStart, now);

    /// <summary>What <see cref="NextDeadline"/> would answer now, without taking the step.</summary>
    public double PeekDeadline(int fps, double frameStart, double now)
    {
        double period = 1.0 / fps;
        double next = _deadline + period;
        return next >= now - period && next <= now + period ? next : frameStart + period;
    }

    /// <summary>Sleeps until about <paramref name="until"/> (stopwatch seconds), up to a millisecond early rather than spinning.</summary>
    public static void SleepUntil(double until)
    {
        double freq = Stopwatch.Frequency;
        while (true)
        {
            double left = until - Stopwatch.GetTimestamp() / freq;
            if (left <= 0.001) return;
            Thread.Sleep(Math.Max(1, (int)((left - 0.0005) * 1000.0)));
        }
    }
}
