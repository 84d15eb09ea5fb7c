using System.Globalization;
using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>The meteor run: the spawn chain, scoring, the end of a run with its payout, and the retry.</summary>
public sealed partial class oyunSistemi
{
    private Action? _beklemeBitti;

    /// <summary>Sends a meteor and arms the next one; a disarmed chain only re-arms itself.</summary>
    private void goktasiGonder()
    {
        if (goktasiDurum)
        {
            var kopya = Scene.Instantiate(goktasi, goktasi.Position, Quaternion.Identity);
            kopya.AddComponent<asteroid>();
            goktasiBekleme();
        }
        else
        {
            goktasiDurum = true;
            beklemeSure = 1.5f;
        }
    }

    /// <summary>Waits the current pause (never cancelled), shortens the next one and sends again.</summary>
    private void goktasiBekleme()
    {
        _beklemeBitti ??= () =>
        {
            beklemeSure -= 0.01f;
            if (beklemeSure < 0.3f) beklemeSure = 0.3f;
            goktasiGonder();
        };
        After(beklemeSure, _beklemeBitti);
    }

    /// <summary>A meteor was tapped: one point, and a beaten best score is stored at once.</summary>
    public void goktasiVurulma()
    {
        skor += 1;
        IstatMeteor();
        if (skor > yuksekSkor)
        {
            yuksekSkor = skor;
            SaveKeys.HighScore.Set(Prefs, yuksekSkor);
        }
        ucusSkor.Text = skor.ToString(CultureInfo.InvariantCulture);
        ucusYuksekSkor.Text = yuksekSkor.ToString(CultureInfo.InvariantCulture);
        sesKontrol("patlama");
    }

    /// <summary>A meteor reached full size: the run ends, pays out and the camera goes home to the first star.</summary>
    public void goktasiDurdur()
    {
        if (interstitial?.IsLoaded() == true) interstitial.Show();
        gezinmeBaslamaDurum = false;
        sesKontrol("yenilme");
        ucusEkstraPara = saniyeKazanc * 10f * (float)skor;
        // A galaxy rich enough to overflow still pays the most a float can hold.
        if (float.IsPositiveInfinity(ucusEkstraPara)) ucusEkstraPara = float.MaxValue;
        float once = paraDegeri;
        paraDegeri = Para.Add(paraDegeri, ucusEkstraPara);
        IstatKazanc(IstatKaynak.Kosular, once);
        IstatKosu();
        // Shown and stored at once: a quit right after a run keeps its payout.
        SayiYaz(paraText, paraDegeri);
        SaveKeys.Money.Set(Prefs, paraDegeri);
        SayiYaz(ucusKazanc, ucusEkstraPara);
        World.Log.Info($"Run over: score {skor.ToString(CultureInfo.InvariantCulture)}, payout {ucusKazanc.Text}.");
        if (Hud != null) Hud.RunScore.SetFromTemplate("run.destroyed", World.Texts.Format("run.destroyed", skor.ToString(CultureInfo.InvariantCulture)));
        ucusMenuAnim.SetBool("durum", true);
        meteorlarParticle.Stop();
        gezinmeDurum = false;
        yildizGoster(0);
        ustMenuDurum(1);
        ucusMenuDurum(-1);
        altMenuDurum(1);
        sesKontrol("oyun");
        skor = 0;
        goktasiDurum = false;
        ucusSkor.Text = skor.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The run-result panel's retry: close it and fly again.</summary>
    public void reklamMenuYeniden()
    {
        sesKontrol("click");
        ucusMenuAnim.SetBool("durum", false);
        gezinmeBaslat();
    }
}
