namespace Galaksi.Engine;

/// <summary>
/// Short notices shown over the game for about two seconds, and one lasting notice shown whenever no short
/// one is (a state the player must know about until it ends, such as progress not being saved). Posting is
/// thread-safe (notices arrive from the platform's own UI thread and the store's retries); the window reads
/// the current one every frame.
/// </summary>
public sealed class NoticeBoard
{
    private readonly object _gate = new();
    private readonly Queue<(string Text, float Seconds)> _queue = new();
    private string? _current;
    private double _shownAt;
    private float _seconds;
    private string? _lasting;

    /// <summary>The lasting notice, or null; it stays until it is replaced or cleared.</summary>
    public string? Lasting
    {
        get { lock (_gate) return _lasting; }
        set { lock (_gate) _lasting = value; }
    }

    public void Post(string text, float seconds = 2f)
    {
        lock (_gate)
        {
            _queue.Enqueue((text, seconds));
            if (_queue.Count > 8) _queue.Dequeue();
        }
    }

    /// <summary>The notice to draw now and its opacity; null when none is showing.</summary>
    public (string Text, float Alpha)? Current(double realNow)
    {
        lock (_gate)
        {
            if (_current != null && realNow - _shownAt > _seconds) _current = null;
            if (_current == null && _queue.Count > 0)
            {
                (_current, _seconds) = _queue.Dequeue();
                _shownAt = realNow;
            }
            if (_current == null) return _lasting == null ? null : (_lasting, 1f);
            double t = realNow - _shownAt;
            float a = t < 0.15 ? (float)(t / 0.15) : t > _seconds - 0.3 ? (float)Math.Max(0, (_seconds - t) / 0.3) : 1f;
            return (_current, a);
        }
    }

    public string? Peek() { lock (_gate) return _current ?? (_queue.Count > 0 ? _queue.Peek().Text : _lasting); }
}
