using System.Globalization;
using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class oyunSistemi
{
    private static int Alan(string? kayit, int alan)
    {
        // Fields are found without splitting the whole record: these checks run every second.
        if (kayit == null) return 0;
        int start = 0;
        for (int i = 0; i < alan; i++)
        {
            int c = kayit.IndexOf(',', start);
            if (c < 0) return 0;
            start = c + 1;
        }
        int end = kayit.IndexOf(',', start);
        var span = end < 0 ? kayit.AsSpan(start) : kayit.AsSpan(start, end - start);
        return int.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    /// <summary>The price text of an upgrade at its cap.</summary>
    private static readonly string MaxMetni = Dil.K("hud.max");

    private yildiz HedefYildiz => yildizHedef!.GetComponent<yildiz>()!;
    private string? SeciliKayit => bakilanYildiz < yildizSeviyeler.Length ? yildizSeviyeler[bakilanYildiz] : null;

    private bool seviyeKontrol()
    {
        var y = HedefYildiz;
        if (y.seviyeAl() >= 100)
        {
            upgradeButon.Interactable = false;
            seviyeUcret.Text = MaxMetni;
            return false;
        }
        bool ok = y.SeviyeUcreti < paraDegeri;
        upgradeButon.Interactable = ok;
        return ok;
    }

    private bool sicaklikKontrol()
    {
        int t = Alan(SeciliKayit, 3);
        if (t >= 100)
        {
            isiUcret.Text = MaxMetni;
            sicaklikArtirButon.Interactable = false;
            return false;
        }
        bool ok = HedefYildiz.SicaklikUcreti < paraDegeri;
        sicaklikArtirButon.Interactable = ok;
        return ok;
    }

    private bool gezegenSayiKontrol()
    {
        string? k = SeciliKayit;
        int l = Alan(k, 1), p = Alan(k, 2);
        if (p < l / 10)
        {
            bool ok = HedefYildiz.GezegenUcreti < paraDegeri;
            gezegenEkleButon.Interactable = ok;
            return ok;
        }
        gezegenUcret.Text = MaxMetni;
        gezegenEkleButon.Interactable = false;
        return false;
    }

    /// <summary>With --verbose, every spend is logged so a soak run can account for the money.</summary>
    private void HarcamaYaz(string ne, float fiyat)
    {
        if (World.Log.Verbose) World.Log.Info($"spent {fiyat.ToString("R", CultureInfo.InvariantCulture)} on {ne} of star {bakilanYildiz}");
    }

    public void yildizUpgrade()
    {
        if (!seviyeKontrol()) return;
        sesKontrol("yukseltme");
        var liste = veriOku(SaveKeys.StarList.Name);
        var alanlar = liste[bakilanYildiz]!.Split(',');
        int yeniSeviye = int.Parse(alanlar[1], CultureInfo.InvariantCulture) + 1;
        alanlar[1] = yeniSeviye.ToString(CultureInfo.InvariantCulture);
        int t = int.Parse(alanlar[3], CultureInfo.InvariantCulture);
        string kayit = alanlar[0] + "," + alanlar[1] + "," + alanlar[2] + "," + alanlar[3];
        float fiyat = YildizlarParent.GetChild(bakilanYildiz).GetComponent<yildiz>()!.ucretHesapla()[2];
        HarcamaYaz("level", fiyat);
        paraDegeri = Para.Sub(paraDegeri, fiyat);
        SayiYaz(paraText, paraDegeri);
        liste[bakilanYildiz] = kayit;
        veriKaydet(liste, SaveKeys.StarList.Name);
        HedefYildiz.seviyeAyarla(yeniSeviye, t);
        yildizSeviyeText.Text = HedefYildiz.seviyeAl().ToString(CultureInfo.InvariantCulture);
        yildizSeviyeler = veriOku(SaveKeys.StarList.Name);
        gezegenSayiKontrol();
        ucretKontrol();
        seviyeKontrol();
        yildizFiyatHesapla();
    }

    /// <summary>Name, level, planets and temperature of the selected star's record.</summary>
    private (string Ad, int L, int P, int T) SeciliKayitAlanlari()
    {
        var alanlar = yildizSeviyeler[bakilanYildiz]!.Split(',');
        return (alanlar[0], int.Parse(alanlar[1], CultureInfo.InvariantCulture),
            int.Parse(alanlar[2], CultureInfo.InvariantCulture), int.Parse(alanlar[3], CultureInfo.InvariantCulture));
    }

    public void gezegenEkle()
    {
        if (!gezegenSayiKontrol()) return;
        sesKontrol("yukseltme");
        var (ad, l, p, t) = SeciliKayitAlanlari();
        float fiyat = YildizlarParent.GetChild(bakilanYildiz).GetComponent<yildiz>()!.ucretHesapla()[0];
        HarcamaYaz("planet", fiyat);
        paraDegeri = Para.Sub(paraDegeri, fiyat);
        SayiYaz(paraText, paraDegeri);
        p = p + 1;
        yildizSeviyeler[bakilanYildiz] = KayitYap(ad, l, p, t);
        HedefYildiz.gezegenAyarla(p);
        yildizGezegenText.Text = HedefYildiz.gezegenAl().ToString(CultureInfo.InvariantCulture);
        veriKaydet(yildizSeviyeler, SaveKeys.StarList.Name);
        gezegenSayiKontrol();
        ucretKontrol();
        yildizFiyatHesapla();
    }

    public void sicaklikYukselt()
    {
        if (!sicaklikKontrol()) return;
        sesKontrol("yukseltme");
        var (ad, l, p, t) = SeciliKayitAlanlari();
        yildizSeviyeler[bakilanYildiz] = KayitYap(ad, l, p, t + 1);
        float fiyat = YildizlarParent.GetChild(bakilanYildiz).GetComponent<yildiz>()!.ucretHesapla()[1];
        HarcamaYaz("heat", fiyat);
        paraDegeri = Para.Sub(paraDegeri, fiyat);
        SayiYaz(paraText, paraDegeri);
        veriKaydet(yildizSeviyeler, SaveKeys.StarList.Name);
        HedefYildiz.yildizSicaklikAta(t + 1);
        yildizSicaklikText.Text = HedefYildiz.sicaklikAl().ToString(CultureInfo.InvariantCulture);
        sicaklikKontrol();
        ucretKontrol();
        yildizFiyatHesapla();
    }
}
