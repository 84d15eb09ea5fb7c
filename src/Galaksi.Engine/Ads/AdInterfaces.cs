namespace Galaksi.Engine.Ads;

/// <summary>An ad request; the game only ever builds empty ones.</summary>
public sealed class AdRequest
{
    public IReadOnlyList<string> Keywords { get; }
    private AdRequest(IReadOnlyList<string> k) { Keywords = k; }

    public sealed class Builder
    {
        private readonly List<string> _keywords = new();
        public Builder AddKeyword(string k) { _keywords.Add(k); return this; }
        public AdRequest Build() => new(_keywords.ToArray());
    }
}

public sealed class InitializationStatus
{
    public bool Ready { get; init; }
}

public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public string Message { get; init; } = "";
}

public sealed class Reward : EventArgs
{
    public string Type { get; init; } = "coins";
    public double Amount { get; init; }
}

/// <summary>
/// The first service's shared rewarded video. A service may raise its events on any thread. A shown video
/// reports, in order: opening, started, then either completed, rewarded and closed (watched to its end) or
/// only closed (left early); leaving the application may come at any moment while it is on screen.
/// </summary>
public interface IRewardBasedVideo
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<Reward>? OnAdRewarded;
    event EventHandler<EventArgs>? OnAdLeavingApplication;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdStarted;
    event EventHandler<EventArgs>? OnAdCompleted;
    event EventHandler<EventArgs>? OnAdClosed;
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
}

/// <summary>One interstitial: loaded once, shown at most once. A shown one reports opening, then closed.</summary>
public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;
    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

/// <summary>The first advertising service: interstitials and the shared rewarded video.</summary>
public interface IAdService
{
    void Initialize(Action<InitializationStatus> onComplete);
    IRewardBasedVideo RewardBasedVideo { get; }
    IInterstitialAd CreateInterstitial(string adUnitId);
}

public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>
/// Listener of the second advertising service, called on any thread: ready once a placement has an ad,
/// then for a shown one start and finish; error for what cannot be loaded or started.
/// </summary>
public interface IVideoAdListener
{
    void OnReady(string placementId);
    void OnError(string message);
    void OnStart(string placementId);
    void OnFinish(string placementId, ShowResult result);
}

/// <summary>The second advertising service: rewarded videos reported to listeners.</summary>
public interface IVideoAdService
{
    void AddListener(IVideoAdListener listener);
    void RemoveListener(IVideoAdListener listener);
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    void Show(string placementId);
}
