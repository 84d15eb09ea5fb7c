/*
 * Loads the saved game into the controller and rebuilds its galaxy, then writes the closing state
 * on quit. Start reads the money and star records first, recreates the stars, and only then shows
 * one and works out the next price. StartedUp links the two methods: quitting before Start has
 * finished saves nothing, so half-loaded fields cannot replace stored values.
 */
using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class oyunSistemi
{
    /// <summary>The start-up sequence, run once when the main scene creates the controller.</summary>
    protected override void Start()
    {
        KayitOnar();
        kaliteDegis(SaveKeys.Quality.Get(Prefs));
        ReklamKur();
        sesKontrol("oyun");
        ustMenuDurum(-1);
        altMenuDurum(-1);
        yuksekSkor = SaveKeys.HighScore.Get(Prefs);
        KayitAniOku();
        paraDegeri = SaveKeys.Money.Get(Prefs);
        yildizSeviyeler = veriOku(SaveKeys.StarList.Name);
        isimler = new RastgeleIsım();
        // Placement draws from this generator, so the fixed seed repeats the star positions at
        // each start. An extra draw before the rebuild would move the stars.
        World.Random.Seed(5);
        isimler.seed = 5;
        World.Render.TargetFrameRate = 50;
        yildizSayisi = SaveRules.EffectiveStarCount(SaveKeys.StarCount.Get(Prefs));
        // Takes slot 0 of the list, so star i sits at i + 1.
        sonPoslar.Add(FarSentinel);
        YildizlariYenidenKur(yildizSayisi);
        gezinmeDummy = Scene.Find("gezinmeDummy")!;
        yildizGoster(0);
        IstatistikOku();
        paraSayaci();
        sonTarih = SaveKeys.LastDateLocal.Get(Prefs);
        // The default date means none was ever stored: a first run opens the menus instead of
        // paying offline earnings.
        if (sonTarih == SaveKeys.LastDateLocal.Default)
        {
            TarihKaydet();
            ustMenuDurum(1);
            altMenuDurum(1);
            solMenuAnim.SetBool("durum", true);
        }
        else
        {
            girisMenuAnim.SetBool("durum", true);
            CevrimdisiKazancOde();
        }
        yildizFiyatHesapla();
        StartedUp = true;
        World.Log.Info($"Main scene ready: {yildizSayisi} star(s), money {sayiCevir(paraDegeri)}.");
    }

    /// <summary>True once the start-up sequence has run.</summary>
    public bool StartedUp { get; private set; }

    /// <summary>The quit step: the money with the moment; everything else is saved as it changes.</summary>
    protected override void OnApplicationQuit()
    {
        if (!StartedUp) return;
        TarihKaydet();
        IstatistikKaydet();
    }
}
