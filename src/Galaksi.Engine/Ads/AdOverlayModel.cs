namespace Galaksi.Engine.Ads;

public enum AdKind { Interstitial, RewardedVideo }

/// <summary>How an advertisement left the screen.</summary>
public enum AdEnding
{
    /// <summary>It ran to its end.</summary>
    Completed,
    /// <summary>The viewer closed it before its end.</summary>
    Closed,
    /// <summary>It could not go on (its display went away).</summary>
    Failed,
}

/// <summary>
/// One advertisement on screen: its timing, what the viewer may do with it, and how it ended. Driven on the
/// main thread by the display that draws it; the service that showed it hears of clicks and of its end.
/// </summary>
public sealed class AdShowing
{
    public AdKind Kind { get; }
    /// <summary>The ad unit or placement it was shown for.</summary>
    public string Source { get; }
    public double Duration { get; }
    /// <summary>Seconds before the viewer may close it.</summary>
    public double CloseAfter { get; }
    public bool TestMode { get; }
    public double Elapsed { get; private set; }
    public AdEnding? Ending { get; private set; }
    public int Clicks { get; private set; }

    private readonly Action<AdShowing>? _clicked;
    private readonly Action<AdShowing, AdEnding>? _ended;

    public AdShowing(AdKind kind, string source, double duration, double closeAfter, bool testMode,
        Action<AdShowing>? clicked = null, Action<AdShowing, AdEnding>? ended = null)
    {
        Kind = kind;
        Source = source;
        Duration = Math.Max(0.1, duration);
        CloseAfter = Math.Clamp(closeAfter, 0, Duration);
        TestMode = testMode;
        _clicked = clicked;
        _ended = ended;
    }

    public bool IsOver => Ending != null;
    public bool CanClose => !IsOver && Elapsed >= CloseAfter;
    public double Remaining => Math.Max(0, Duration - Elapsed);
    /// <summary>Whole seconds left, rounded up: 7 at the start of a 7-second video, 1 in its last second.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Remaining - 1e-9);
    public float Progress => (float)Math.Clamp(Elapsed / Duration, 0, 1);

    /// <summary>Lets <paramref name="seconds"/> of the ad play; at its end it completes.</summary>
    public void Advance(double seconds)
    {
        if (IsOver || seconds <= 0) return;
        Elapsed = Math.Min(Duration, Elapsed + seconds);
        if (Elapsed >= Duration - 1e-9) End(AdEnding.Completed);
    }

    /// <summary>The viewer closes it; refused while closing is not yet offered.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        End(AdEnding.Closed);
        return true;
    }

    /// <summary>The viewer follows the advertisement's call to action.</summary>
    public void ClickCallToAction()
    {
        if (IsOver) return;
        Clicks++;
        _clicked?.Invoke(this);
    }

    /// <summary>The ad cannot go on.</summary>
    public void Fail()
    {
        if (!IsOver) End(AdEnding.Failed);
    }

    private void End(AdEnding e)
    {
        Ending = e;
        _ended?.Invoke(this, e);
    }
}

/// <summary>
/// What the full-window advertisement overlay shows: the one advertisement on screen, if any. Each scene
/// that can show ads attaches its overlay as a display while it lives; the local services present their
/// ads here, and with no display attached nothing can be shown. Main thread only.
/// </summary>
public sealed class AdOverlayModel
{
    private int _displays;
    private AdShowing? _current;

    /// <summary>The advertisement on screen; one that has ended is off screen at once.</summary>
    public AdShowing? Current
    {
        get
        {
            if (_current is { IsOver: true }) _current = null;
            return _current;
        }
    }

    public bool IsVisible => Current != null;
    public bool HasDisplay => _displays > 0;

    /// <summary>Raised when an advertisement goes on screen, so the display can take over at once.</summary>
    public event Action<AdShowing>? Presented;

    public void AttachDisplay() => _displays++;

    /// <summary>A display goes away; with none left, an advertisement on screen fails.</summary>
    public void DetachDisplay()
    {
        if (_displays > 0) _displays--;
        if (_displays == 0) Current?.Fail();
    }

    /// <summary>Puts an advertisement on screen; refused without a display or while another one is shown.</summary>
    public bool TryPresent(AdShowing showing)
    {
        if (!HasDisplay || Current != null || showing.IsOver) return false;
        _current = showing;
        Presented?.Invoke(showing);
        return true;
    }

    /// <summary>Plays the advertisement on screen on; it leaves the screen when it ends.</summary>
    public void Advance(double seconds) => Current?.Advance(seconds);

    public bool Close() => Current?.Close() ?? false;

    public void ClickCallToAction() => Current?.ClickCallToAction();
}
