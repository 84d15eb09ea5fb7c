namespace Galaksi.Desktop;

/// <summary>
/// The primary button's presses and releases in the order the window system reported them, handed to the game one
/// change per frame. Sampling the button once a frame loses a press and release that both arrive between two frames
/// (a touchpad tap, a quick click); from this queue such a tap is a frame with the button down, then a frame with it up.
/// </summary>
public sealed class PointerButtonQueue
{
    // A person makes a few changes a frame at most; the bound only keeps a stuck frame from growing it.
    private const int Capacity = 32;
    private readonly Queue<bool> _changes = new(Capacity);
    private bool _held;

    /// <summary>A press (true) or release (false), as the window system reports it.</summary>
    public void Report(bool down)
    {
        if (_changes.Count < Capacity) _changes.Enqueue(down);
    }

    /// <summary>
    /// The button state for this frame: the next reported change, or, with none waiting, the state sampled now
    /// (<paramref name="sampled"/>), so the two can never stay apart.
    /// </summary>
    public bool Next(bool sampled)
    {
        while (_changes.Count > 0)
        {
            bool down = _changes.Dequeue();
            if (down == _held) continue;
            _held = down;
            return _held;
        }
        _held = sampled;
        return _held;
    }
}
