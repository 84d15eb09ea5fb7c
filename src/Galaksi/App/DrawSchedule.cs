using Galaksi.Engine;

namespace Galaksi.Desktop;

/// <summary>
/// Which frames get a picture. The game's render interval comes first (its slow first seconds); then, while the window
/// is in the background, or once the player has left it alone for a while, pictures are drawn only a few times a
/// second. The frames in between still run the game; only drawing them, by far the dearest part, is left out.
/// The first input after an idle stretch brings the full rate back in that same frame.
/// </summary>
public sealed class DrawSchedule
{
    private double _lastInput = double.NaN;
    private double _next;

    /// <summary>The cap on pictures per second in force at the last frame (0: none).</summary>
    public int Cap { get; private set; }

    /// <summary>Whether the frame the world has just run is to be drawn; <paramref name="now"/> is the platform's clock in seconds.</summary>
    public bool Due(World world, double now)
    {
        var r = world.Render;
        if (world.Input.AnyThisFrame || double.IsNaN(_lastInput)) _lastInput = now;
        Cap = CapNow(r, world.Screen, now - _lastInput);
        if (!r.ShouldRender(world.Time.FrameCount)) return false;
        if (Cap <= 0) return true;
        double period = 1.0 / Cap;
        // A millisecond of slack: frames land on the loop's own beat, never exactly on this one.
        if (now < _next - 0.001) return false;
        _next = now - _next > period ? now + period : _next + period;
        return true;
    }

    private static int CapNow(RenderSettings r, ScreenState screen, double sinceInput)
    {
        int cap = 0;
        if (!screen.Focused && r.BackgroundFrameRate > 0) cap = r.BackgroundFrameRate;
        if (r.IdleFrameRate > 0 && sinceInput >= r.IdleAfterSeconds) cap = cap > 0 ? Math.Min(cap, r.IdleFrameRate) : r.IdleFrameRate;
        return cap;
    }
}
