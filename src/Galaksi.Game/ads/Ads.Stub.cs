/*
 * Keeps the controller's advertising calls available with no ad service behind them: setup and
 * requests do nothing, while the menu methods still switch panels through their "durum" flags.
 */
using Galaksi.Engine;
using Galaksi.Engine.Ads;

namespace Galaksi.Game;

// Placeholder until the advertising operations land.
public sealed partial class oyunSistemi
{
    private void ReklamKur() { }
    private void RequestInterstitial() { }
    private void RequestRewardBasedVideo() { }
    public void girisMenuKapat() { sesKontrol("click"); ustMenuDurum(1); altMenuDurum(1); girisMenuAnim.SetBool("durum", false); solMenuAnim.SetBool("durum", true); }
    /// <summary>
    /// Takes the same path as a plain close, so no video starts and no reward is paid.
    /// </summary>
    public void girisMenuReklam() { girisMenuKapat(); }
    public void reklamMenuKapat() { sesKontrol("click"); ucusMenuAnim.SetBool("durum", false); solMenuAnim.SetBool("durum", true); }
    public void reklamMenuReklamAc() { }
}

public sealed class girisOdulVideo : Component
{
}

public static partial class SahneEkleri
{
    /// <summary>
    /// Adds no component to the scene and returns null whatever the arguments, so callers must
    /// check the result before using it.
    /// </summary>
    public static girisOdulVideo? GirisVideo(World w, Scene s, oyunSistemi c, MainHud hud) => null;
}
