using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class oyunSistemi
{
    /// <summary>The start-up sequence, run once when the main scene creates the controller.</summary>
    protected override void Start()
    {
        kaliteDegis(Prefs.GetInt("kalite", 0));
        ReklamKur();
        sesKontrol("oyun");
        ustMenuDurum(-1);
        altMenuDurum(-1);
        yuksekSkor = Prefs.GetInt("yuksekSkor", 0);
        KayitOnar();
        _oncekiKayitUtc = Prefs.GetString(SonKayitAnahtari, "");
        paraDegeri = Prefs.GetFloat("para", 0);
        yildizSeviyeler = veriOku("yildizSeviyeler");
        isimler = new RastgeleIsım();
        World.Random.Seed(5);
        isimler.seed = 5;
        World.Render.TargetFrameRate = 50;
        yildizSayisi = Prefs.GetInt("yildizSayisi", 0);
        if (yildizSayisi == 0) yildizSayisi = 1;
        sonPoslar.Add(FarSentinel);
        for (int i = 0; i < yildizSayisi; i++)
            yildizEkle(i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + yildizSeviyeler[i]);
        gezinmeDummy = Scene.Find("gezinmeDummy")!;
        yildizGoster(0);
        paraSayaci();
        sonTarih = Prefs.GetString("sonTarih", "-");
        if (sonTarih == "-")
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

    /// <summary>The quit step: only the last-seen time is stored; everything else is saved as it changes.</summary>
    protected override void OnApplicationQuit()
    {
        if (!StartedUp) return;
        TarihKaydet();
    }
}
