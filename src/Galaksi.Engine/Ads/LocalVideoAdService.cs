namespace Galaksi.Engine.Ads;

/// <summary>
/// A local stand-in for the second advertising service: after initialisation each placement loads (latency,
/// fill rate) and reports ready to every listener; a placement that found no ad reports an error and tries
/// again later; a shown one reports start and finish, then loads its next ad. Reports run on the scheduler;
/// showing runs on the caller's thread, which must be the main thread.
/// </summary>
public sealed class LocalVideoAdService : IVideoAdService
{
    private enum State { NotLoaded, Loading, Ready, Showing }

    private readonly AdSettings _settings;
    private readonly IAdScheduler _scheduler;
    private readonly AdOverlayModel _overlay;
    private readonly Func<string, bool> _fill;
    private readonly object _gate = new();
    private readonly List<IVideoAdListener> _listeners = new();
    private readonly Dictionary<string, State> _placements = new(StringComparer.Ordinal);
    private bool _initialised;
    private bool _testMode;

    /// <param name="fill">Whether a load for a placement finds an ad; by default the settings' fill rate.</param>
    public LocalVideoAdService(AdSettings settings, IAdScheduler scheduler, AdOverlayModel overlay, Func<string, bool>? fill = null)
    {
        _settings = settings.Copy();
        _scheduler = scheduler;
        _overlay = overlay;
        _fill = fill ?? AdFill.Chance(_settings.FillRate, Environment.TickCount ^ 0x5bd1e995);
        foreach (var p in _settings.VideoPlacements) _placements[p] = State.NotLoaded;
    }

    public bool IsInitialized { get { lock (_gate) return _initialised; } }
    public bool TestMode { get { lock (_gate) return _testMode; } }
    public string? GameId { get; private set; }
    public int ListenerCount { get { lock (_gate) return _listeners.Count; } }

    public void AddListener(IVideoAdListener listener)
    {
        lock (_gate) if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void RemoveListener(IVideoAdListener listener)
    {
        lock (_gate) _listeners.Remove(listener);
    }

    /// <summary>
    /// Starts the service; every placement begins to load. A second call changes nothing but reports the
    /// placements that are ready again, so listeners added since hear of them.
    /// </summary>
    public void Initialize(string gameId, bool testMode)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            _scheduler.After(0, () => Raise(l => l.OnError("Initialisation failed: the game id is empty.")));
            return;
        }
        List<string> toLoad = new(), ready = new();
        lock (_gate)
        {
            if (!_initialised)
            {
                _initialised = true;
                _testMode = testMode;
                GameId = gameId;
            }
            foreach (var (p, st) in _placements)
            {
                if (st == State.NotLoaded) toLoad.Add(p);
                else if (st == State.Ready) ready.Add(p);
            }
        }
        foreach (var p in ready) _scheduler.After(0, () => Raise(l => l.OnReady(p)));
        foreach (var p in toLoad) Load(p);
    }

    public bool IsReady(string placementId)
    {
        lock (_gate) return _placements.TryGetValue(placementId, out var st) && st == State.Ready;
    }

    public void Show(string placementId)
    {
        lock (_gate)
        {
            if (!_placements.TryGetValue(placementId, out var st) || st != State.Ready)
            {
                _scheduler.After(0, () => Raise(l => l.OnFinish(placementId, ShowResult.Failed)));
                return;
            }
            _placements[placementId] = State.Showing;
        }
        bool rewarded = AdSettings.IsRewardedPlacement(placementId);
        var showing = rewarded
            ? new AdShowing(AdKind.RewardedVideo, placementId, _settings.RewardedSeconds, 0, TestMode, null, Ended)
            : new AdShowing(AdKind.Interstitial, placementId, _settings.InterstitialSeconds, _settings.InterstitialCloseAfterSeconds, TestMode, null, Ended);
        if (!_overlay.TryPresent(showing))
        {
            lock (_gate) _placements[placementId] = State.Ready;
            _scheduler.After(0, () => Raise(l => l.OnFinish(placementId, ShowResult.Failed)));
            return;
        }
        _scheduler.After(0, () => Raise(l => l.OnStart(placementId)));
    }

    private void Ended(AdShowing s, AdEnding ending)
    {
        var result = ending switch
        {
            AdEnding.Completed => ShowResult.Finished,
            AdEnding.Closed => ShowResult.Skipped,
            _ => ShowResult.Failed,
        };
        string p = s.Source;
        lock (_gate) _placements[p] = State.NotLoaded;
        _scheduler.After(0, () => Raise(l => l.OnFinish(p, result)));
        Load(p);
    }

    private void Load(string placementId)
    {
        lock (_gate)
        {
            if (!_placements.TryGetValue(placementId, out var st) || st != State.NotLoaded) return;
            _placements[placementId] = State.Loading;
        }
        _scheduler.After(_settings.LoadLatencySeconds, () =>
        {
            bool ok = _fill(placementId);
            lock (_gate) _placements[placementId] = ok ? State.Ready : State.NotLoaded;
            if (ok) Raise(l => l.OnReady(placementId));
            else
            {
                Raise(l => l.OnError($"No fill for placement {placementId}."));
                _scheduler.After(_settings.RetrySeconds, () => Load(placementId));
            }
        });
    }

    private void Raise(Action<IVideoAdListener> report)
    {
        IVideoAdListener[] snapshot;
        lock (_gate) snapshot = _listeners.ToArray();
        foreach (var l in snapshot) report(l);
    }
}
