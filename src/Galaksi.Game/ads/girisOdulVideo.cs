using Galaksi.Engine;
using Galaksi.Engine.Ads;

namespace Galaksi.Game;

/// <summary>
/// The entry panel's rewarded video, the listener of the second advertising service. Reports may come from
/// the service's own thread; each is handed to the main thread before it acts.
/// </summary>
public sealed class girisOdulVideo : Component, IVideoAdListener
{
    public UiButton girisReklamButon = null!;
    public oyunSistemi oyunSistemiKod = null!;
    public string gameId = "";
    public string myPlacementId = "rewardedVideo";
    public bool testMode;

    private IVideoAdService? _servis;
    private World? _dunya;
    /// <summary>A video this component put on screen has not reported its finish yet.</summary>
    private bool _gosterimBekliyor;

    protected override void Start()
    {
        _dunya = World;
        _servis = _dunya.VideoAdService;
        if (_servis == null) return;
        _servis.AddListener(this);
        _servis.Initialize(gameId, testMode);
    }

    public void ShowRewardedVideo()
    {
        if (_servis != null && _servis.IsReady(myPlacementId))
        {
            _gosterimBekliyor = true;
            _servis.Show(myPlacementId);
        }
        else
        {
            (_dunya ?? World).Log.Info("Rewarded video is not ready at the moment! Please try again later!");
        }
    }

    public void OnReady(string placementId) => AnaIsParcacigina(() => Hazir(placementId));

    public void OnError(string message) { }

    public void OnStart(string placementId) { }

    public void OnFinish(string placementId, ShowResult result) => AnaIsParcacigina(() => Bitti(placementId, result));

    private void Hazir(string placementId)
    {
        if (string.Equals(placementId, myPlacementId, StringComparison.Ordinal)) girisReklamButon.Interactable = true;
    }

    /// <summary>A video pays once, and only the one this component showed.</summary>
    private void Bitti(string placementId, ShowResult result)
    {
        bool bizim = _gosterimBekliyor && string.Equals(placementId, myPlacementId, StringComparison.Ordinal);
        if (bizim) _gosterimBekliyor = false;
        if (result == ShowResult.Failed) World.Log.Warning("The ad did not finish due to an error.");
        else if (result == ShowResult.Finished && bizim) oyunSistemiKod.girisReklamOdul();
    }

    private void AnaIsParcacigina(Action is_)
    {
        var w = _dunya;
        if (w == null) return;
        w.PostToMainThread(() => { if (!IsDestroyed) is_(); });
    }

    protected override void OnDestroy()
    {
        _servis?.RemoveListener(this);
    }
}
