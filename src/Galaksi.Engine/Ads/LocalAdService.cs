namespace Galaksi.Engine.Ads;

/// <summary>
/// A local stand-in for the first advertising service: interstitials and one shared rewarded video, loaded
/// after a latency with a fill rate, shown on the game's own advertisement overlay. Loads and reports run on
/// the scheduler (off the main thread with <see cref="ThreadedAdScheduler"/>); showing runs on the caller's
/// thread, which must be the main thread.
/// </summary>
public sealed class LocalAdService : IAdService
{
    internal readonly AdSettings Settings;
    internal readonly IAdScheduler Scheduler;
    internal readonly AdOverlayModel Overlay;
    internal readonly Func<string, bool> Fill;
    private readonly LocalRewardBasedVideo _video;
    private int _initialised;

    /// <param name="fill">Whether a load for an ad unit finds an ad; by default the settings' fill rate.</param>
    public LocalAdService(AdSettings settings, IAdScheduler scheduler, AdOverlayModel overlay, Func<string, bool>? fill = null)
    {
        Settings = settings.Copy();
        Scheduler = scheduler;
        Overlay = overlay;
        Fill = fill ?? AdFill.Chance(Settings.FillRate, Environment.TickCount);
        _video = new LocalRewardBasedVideo(this);
    }

    public IRewardBasedVideo RewardBasedVideo => _video;

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        Interlocked.Exchange(ref _initialised, 1);
        Scheduler.After(0, () => onComplete(new InitializationStatus { Ready = true }));
    }

    public bool IsInitialized => Volatile.Read(ref _initialised) == 1;

    public IInterstitialAd CreateInterstitial(string adUnitId) => new LocalInterstitialAd(this, adUnitId);

    internal static AdFailedToLoadEventArgs NoAd(string unit) => new()
    {
        Message = string.IsNullOrWhiteSpace(unit) ? "Invalid ad unit id." : "No fill.",
    };
}

/// <summary>The shared rewarded video of <see cref="LocalAdService"/>.</summary>
public sealed class LocalRewardBasedVideo : IRewardBasedVideo
{
    private readonly LocalAdService _service;
    private readonly object _gate = new();
    private bool _loading, _loaded, _showing;
    private string _unit = "";

    internal LocalRewardBasedVideo(LocalAdService service) { _service = service; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<EventArgs>? OnAdCompleted;
    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsShowing { get { lock (_gate) return _showing; } }

    /// <summary>
    /// Loads a video for the unit. A video already loaded and not yet shown is kept and reported loaded
    /// again; a request while a load is under way joins that load.
    /// </summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        double latency = _service.Settings.LoadLatencySeconds;
        bool kept;
        lock (_gate)
        {
            kept = _loaded;
            if (!kept)
            {
                if (_loading) return;
                _loading = true;
                _unit = adUnitId;
            }
        }
        if (kept)
        {
            _service.Scheduler.After(latency, () => OnAdLoaded?.Invoke(this, EventArgs.Empty));
            return;
        }
        _service.Scheduler.After(latency, () =>
        {
            bool ok = !string.IsNullOrWhiteSpace(adUnitId) && _service.Fill(adUnitId);
            lock (_gate) { _loading = false; _loaded = ok; }
            if (ok) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, LocalAdService.NoAd(adUnitId));
        });
    }

    public bool IsLoaded() { lock (_gate) return _loaded; }

    /// <summary>Shows the loaded video, which is used up by it; without one nothing happens.</summary>
    public void Show()
    {
        string unit;
        lock (_gate)
        {
            if (!_loaded || _showing) return;
            _loaded = false;
            _showing = true;
            unit = _unit;
        }
        var s = _service.Settings;
        var showing = new AdShowing(AdKind.RewardedVideo, unit, s.RewardedSeconds, 0, s.TestMode, Clicked, Ended);
        if (!_service.Overlay.TryPresent(showing))
        {
            // Nothing could be put on screen: the video stays loaded for a later try.
            lock (_gate) { _loaded = true; _showing = false; }
            return;
        }
        _service.Scheduler.After(0, () =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdStarted?.Invoke(this, EventArgs.Empty);
        });
    }

    private void Clicked(AdShowing _) =>
        _service.Scheduler.After(0, () => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));

    private void Ended(AdShowing _, AdEnding ending)
    {
        lock (_gate) _showing = false;
        _service.Scheduler.After(0, () =>
        {
            if (ending == AdEnding.Completed)
            {
                OnAdCompleted?.Invoke(this, EventArgs.Empty);
                OnAdRewarded?.Invoke(this, new Reward { Type = "coins", Amount = 1 });
            }
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        });
    }
}

/// <summary>An interstitial of <see cref="LocalAdService"/>: loads once, shows at most once.</summary>
public sealed class LocalInterstitialAd : IInterstitialAd
{
    private readonly LocalAdService _service;
    private readonly object _gate = new();
    private bool _requested, _loaded, _shown;

    public string AdUnitId { get; }

    internal LocalInterstitialAd(LocalAdService service, string adUnitId)
    {
        _service = service;
        AdUnitId = adUnitId;
    }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public bool WasShown { get { lock (_gate) return _shown; } }

    public void LoadAd(AdRequest request)
    {
        lock (_gate)
        {
            if (_requested) return;
            _requested = true;
        }
        _service.Scheduler.After(_service.Settings.LoadLatencySeconds, () =>
        {
            bool ok = !string.IsNullOrWhiteSpace(AdUnitId) && _service.Fill(AdUnitId);
            lock (_gate) _loaded = ok;
            if (ok) OnAdLoaded?.Invoke(this, EventArgs.Empty);
            else OnAdFailedToLoad?.Invoke(this, LocalAdService.NoAd(AdUnitId));
        });
    }

    public bool IsLoaded() { lock (_gate) return _loaded && !_shown; }

    public void Show()
    {
        lock (_gate)
        {
            if (!_loaded || _shown) return;
            _shown = true;
        }
        var s = _service.Settings;
        var showing = new AdShowing(AdKind.Interstitial, AdUnitId, s.InterstitialSeconds, s.InterstitialCloseAfterSeconds, s.TestMode,
            _ => _service.Scheduler.After(0, () => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty)),
            (_, _) => _service.Scheduler.After(0, () => OnAdClosed?.Invoke(this, EventArgs.Empty)));
        if (!_service.Overlay.TryPresent(showing))
        {
            lock (_gate) _shown = false;
            return;
        }
        _service.Scheduler.After(0, () => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }
}
