using Galaksi.Engine;
using Galaksi.Engine.Ads;

namespace Galaksi.Game;

/// <summary>The controller's advertising: the run's interstitial, the run-result video and the entry panel.</summary>
public sealed partial class oyunSistemi
{
    private AdSettings _reklamAyar = new();
    private IAdService? _reklamServisi;
    private World? _reklamDunya;
    /// <summary>Set while a rewarded video is on screen and has not paid yet: each shown video pays once.</summary>
    private bool _ucusOdulHakki;
    private EventHandler<EventArgs>? _yuklendiAbone, _terkAbone, _acildiAbone, _kapandiAbone;
    private EventHandler<AdFailedToLoadEventArgs>? _yuklenmediAbone;
    private EventHandler<Reward>? _odulAbone;

    /// <summary>Start-up wiring of the first service and its shared rewarded video.</summary>
    private void ReklamKur()
    {
        var world = World;
        _reklamDunya = world;
        _reklamAyar = AdBoot.SettingsOf(world);
        _reklamServisi = world.AdService;
        if (_reklamServisi == null) return;
        _reklamServisi.Initialize(static _ => { });
        rewardBasedVideo = _reklamServisi.RewardBasedVideo;
        // The service may report from its own thread: every report is handed to the main thread first.
        _yuklendiAbone = (s, e) => AnaIsParcacigina(() => HandleRewardBasedVideoLoaded(s, e));
        _yuklenmediAbone = (s, e) => AnaIsParcacigina(() => HandleRewardBasedVideoFailedToLoad(s, e));
        _odulAbone = (s, e) => AnaIsParcacigina(() => HandleRewardBasedVideoRewarded(s, e));
        _terkAbone = (s, e) => AnaIsParcacigina(() => HandleRewardBasedVideoLeftApplication(s, e));
        _acildiAbone = (_, _) => AnaIsParcacigina(() => _ucusOdulHakki = true);
        _kapandiAbone = (_, _) => AnaIsParcacigina(() => _ucusOdulHakki = false);
        rewardBasedVideo.OnAdLoaded += _yuklendiAbone;
        rewardBasedVideo.OnAdFailedToLoad += _yuklenmediAbone;
        rewardBasedVideo.OnAdRewarded += _odulAbone;
        rewardBasedVideo.OnAdLeavingApplication += _terkAbone;
        // Opening and closing bound one shown video, so a video that reports both a click and its reward pays once.
        rewardBasedVideo.OnAdOpening += _acildiAbone;
        rewardBasedVideo.OnAdClosed += _kapandiAbone;
        RequestRewardBasedVideo();
    }

    private void AnaIsParcacigina(Action is_)
    {
        _reklamDunya?.PostToMainThread(() =>
        {
            // The shared video outlives the scene: a controller that is gone lets go of it instead.
            if (IsDestroyed) { ReklamAboneligiBirak(); return; }
            is_();
        });
    }

    private void ReklamAboneligiBirak()
    {
        var v = rewardBasedVideo;
        if (v == null) return;
        v.OnAdLoaded -= _yuklendiAbone;
        v.OnAdFailedToLoad -= _yuklenmediAbone;
        v.OnAdRewarded -= _odulAbone;
        v.OnAdLeavingApplication -= _terkAbone;
        v.OnAdOpening -= _acildiAbone;
        v.OnAdClosed -= _kapandiAbone;
    }

    private void RequestRewardBasedVideo()
    {
        var request = new AdRequest.Builder().Build();
        rewardBasedVideo?.LoadAd(request, _reklamAyar.RewardedUnitId);
    }

    private void RequestInterstitial()
    {
        if (_reklamServisi == null) return;
        interstitial = _reklamServisi.CreateInterstitial(_reklamAyar.InterstitialUnitId);
        var request = new AdRequest.Builder().Build();
        interstitial.LoadAd(request);
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        World.Log.Info("video yüklendi");
        ucusReklamButon.Interactable = true;
    }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        World.Log.Info("video yüklenmedi");
        ucusReklamButon.Interactable = false;
    }

    public void HandleRewardBasedVideoRewarded(object? sender, Reward reward)
    {
        World.Log.Info("ödül alindi");
        ucusReklamOdulKazan();
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args)
    {
        World.Log.Info("reklama tiklandi");
        ucusReklamOdulKazan();
    }

    /// <summary>
    /// The flight reward. A video can report both a click and its reward; it pays once, for whichever
    /// comes first. The money is shown and stored at once: a quit before the next tick keeps it.
    /// </summary>
    private void ucusReklamOdulKazan()
    {
        if (!_ucusOdulHakki) return;
        _ucusOdulHakki = false;
        RequestRewardBasedVideo();
        reklamMenuKapat();
        float once = paraDegeri;
        paraDegeri = Para.Add(paraDegeri, ucusEkstraPara);
        IstatKazanc(IstatKaynak.Videolar, once);
        SayiYaz(paraText, paraDegeri);
        SaveKeys.Money.Set(Prefs, paraDegeri);
    }

    public void reklamMenuKapat()
    {
        sesKontrol("click");
        ucusMenuAnim.SetBool("durum", false);
        solMenuAnim.SetBool("durum", true);
    }

    public void reklamMenuReklamAc()
    {
        if (rewardBasedVideo == null) return;
        rewardBasedVideo.Show();
        // A video that went on screen is used up by it; the button waits for the next load.
        if (!rewardBasedVideo.IsLoaded()) ucusReklamButon.Interactable = false;
    }

    public void girisMenuKapat()
    {
        sesKontrol("click");
        ustMenuDurum(1);
        altMenuDurum(1);
        girisMenuAnim.SetBool("durum", false);
        solMenuAnim.SetBool("durum", true);
    }

    public void girisMenuReklam()
    {
        girisMenuKapat();
        girisMenuReklamKod?.ShowRewardedVideo();
    }

    /// <summary>The entry reward: this start-up's offline earnings once more, shown and stored at once.</summary>
    public void girisReklamOdul()
    {
        World.Log.Info("odul alindi");
        float once = paraDegeri;
        paraDegeri = Para.Add(paraDegeri, Para.ToFloat(ekKazanc));
        IstatKazanc(IstatKaynak.Videolar, once);
        SayiYaz(paraText, paraDegeri);
        SaveKeys.Money.Set(Prefs, paraDegeri);
    }
}
