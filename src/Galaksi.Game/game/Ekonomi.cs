using System.Globalization;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>Money arithmetic that stays finite: a sum past the float range holds at the largest float.</summary>
public static class Para
{
    public static float Add(float a, float b)
    {
        float r = a + b;
        if (float.IsNaN(r)) return float.IsFinite(a) ? a : 0f;
        if (float.IsPositiveInfinity(r)) return float.MaxValue;
        if (float.IsNegativeInfinity(r)) return -float.MaxValue;
        return r;
    }

    public static float Sub(float a, float b) => Add(a, -b);

    /// <summary>A double amount as a float, held within the float range.</summary>
    public static float ToFloat(double d)
    {
        if (double.IsNaN(d)) return 0f;
        if (d > float.MaxValue) return float.MaxValue;
        if (d < -float.MaxValue) return -float.MaxValue;
        return (float)d;
    }
}

public sealed partial class oyunSistemi
{
    private Action? _tick;
    private float _shownIncome = float.NaN;

    /// <summary>Income per second of the whole galaxy: each star's own income plus 100 per star.</summary>
    private float kazancKontrol()
    {
        var parent = YildizlarParent;
        var children = parent.Children;
        int count = children.Count;
        // The stars' components, found again only when a star was added: this walk runs every fixed step.
        if (_starComponents.Count != count || (count > 0 && _starComponents[count - 1]?.Node != children[count - 1]))
        {
            _starComponents.Clear();
            for (int i = 0; i < count; i++) _starComponents.Add(children[i].GetComponent<yildiz>());
        }
        // The same stars with the same values give the same sum: it is added up again only after a change.
        int version = Volatile.Read(ref yildiz.IncomeVersion);
        if (version == _incomeVersion && count == _incomeStarCount) return _incomeTotal;
        float sum = 0f;
        for (int i = 0; i < count; i++)
        {
            var y = _starComponents[i];
            if (y != null) sum += y.kazancHesapla();
        }
        _incomeVersion = version; _incomeStarCount = count;
        _incomeTotal = sum + (float)(100 * count);
        return _incomeTotal;
    }

    private int _incomeVersion = -1, _incomeStarCount = -1;
    private float _incomeTotal;

    private readonly List<yildiz?> _starComponents = new();

    private void paraSayaci()
    {
        saniyeKazanc = kazancKontrol();
        ShowIncome();
        float once = paraDegeri;
        paraDegeri = Para.Add(paraDegeri, saniyeKazanc);
        IstatKazanc(IstatKaynak.Yildizlar, once);
        SayiYaz(paraText, paraDegeri);
        // The money and the moment it was earned are stored together, so offline time is counted from here.
        Span<char> an = stackalloc char[40];
        KayitAni().TryFormat(an, out int anUzunluk, "o", CultureInfo.InvariantCulture);
        using (Prefs.Batch())
        {
            SaveKeys.Money.Set(Prefs, paraDegeri);
            SaveKeys.LastSaveUtc.Set(Prefs, an[..anUzunluk]);
            IstatistikTiki();
        }
        if (World.Log.Verbose) World.Log.Info($"tick para={paraDegeri.ToString("R", CultureInfo.InvariantCulture)} income={saniyeKazanc.ToString("R", CultureInfo.InvariantCulture)}");
        seviyeKontrol();
        sicaklikKontrol();
        gezegenSayiKontrol();
        yildizFiyatHesapla();
        paraBekleme();
    }

    private void paraBekleme()
    {
        _tick ??= paraSayaci;
        After(1f, _tick);
    }

    /// <summary>Shows the income; the text is rebuilt only when the value changed.</summary>
    private void ShowIncome()
    {
        if (saniyeKazanc.Equals(_shownIncome)) return;
        _shownIncome = saniyeKazanc;
        SayiYaz(saniyeKazancText, saniyeKazanc);
    }

    /// <summary>Money text: one decimal with K, M, B, T, then Qa, Qi and powers of ten for larger sums.</summary>
    public static string sayiCevir(float deger)
    {
        Span<char> b = stackalloc char[SayiUzunlugu];
        return new string(b[..sayiCevir(deger, b)]);
    }

    /// <summary>Room <see cref="sayiCevir(float, Span{char})"/> needs at most.</summary>
    public const int SayiUzunlugu = 32;

    /// <summary>The money text written into <paramref name="hedef"/> (at least <see cref="SayiUzunlugu"/> long); returns its length.</summary>
    public static int sayiCevir(float deger, Span<char> hedef)
    {
        // NaN fails every comparison below and would reach the powers of ten.
        if (float.IsNaN(deger)) return 0;
        if (deger < 1000f) return F1(deger, "", hedef);
        if (deger < 1000000f) return F1(deger / 1000f, "K", hedef);
        if (deger < 1000000000f) return F1(deger / 1000000f, "M", hedef);
        if (deger < 1e12f) return F1(deger / 1000000000f, "B", hedef);
        if (deger < 1e15f) return F1(deger / 1e12f, "T", hedef);
        if (deger < 1e18f) return F1(deger / 1e15f, "Qa", hedef);
        if (deger < 1e21f) return F1(deger / 1e18f, "Qi", hedef);
        if (float.IsPositiveInfinity(deger)) { hedef[0] = '∞'; return 1; }
        var ci = CultureInfo.InvariantCulture;
        int exp = (int)Math.Floor(Math.Log10(deger));
        double mant = deger / Math.Pow(10, exp);
        if (mant >= 9.95) { mant /= 10; exp++; }
        mant.TryFormat(hedef, out int n, "F1", ci);
        hedef[n++] = 'e';
        exp.TryFormat(hedef[n..], out int m, default, ci);
        return n + m;
    }

    /// <summary>Shows a sum in a text, in the chosen notation, without making a string.</summary>
    internal void SayiYaz(UiText text, float deger)
    {
        Span<char> b = stackalloc char[SayiUzunlugu];
        text.SetText(b[..sayiCevir(deger, Bicim, b)]);
    }

    /// <summary>One decimal, halves away from zero (the runtime's own formatting would round 411.25 down).</summary>
    private static int F1(float v, string birim, Span<char> hedef)
    {
        Math.Round((double)v, 1, MidpointRounding.AwayFromZero).TryFormat(hedef, out int n, "F1", CultureInfo.InvariantCulture);
        birim.AsSpan().CopyTo(hedef[n..]);
        return n + birim.Length;
    }

    /// <summary>Price of the next star when <paramref name="yildizSayisi"/> stars are owned.</summary>
    public static float YildizFiyati(int yildizSayisi)
    {
        float n = (float)yildizSayisi;
        float fiyat = n * 8.333333f;
        fiyat = fiyat * n;
        fiyat = fiyat * 5416.6665f;
        return 5000f + fiyat;
    }

    private float yildizFiyatHesapla()
    {
        float fiyat = YildizFiyati(yildizSayisi);
        if (GalaksiDolu)
        {
            yeniYildizFiyatText.Text = GalaksiDoluMetni;
            yeniYildizButon.Interactable = false;
            return fiyat;
        }
        SayiYaz(yeniYildizFiyatText, fiyat);
        yeniYildizButon.Interactable = !(fiyat > paraDegeri);
        return fiyat;
    }

    /// <summary>The galaxy holds <see cref="GalaxyLimits.MaxStars"/> stars: no more can be bought.</summary>
    public bool GalaksiDolu => yildizSayisi >= GalaxyLimits.MaxStars;

    /// <summary>The new-star price text once the galaxy is full.</summary>
    private static readonly string GalaksiDoluMetni = Dil.K("hud.galaxyFull");

    private void ucretKontrol()
    {
        var y = YildizlarParent.GetChild(bakilanYildiz).GetComponent<yildiz>()!;
        var fiyatlar = y.ucretHesapla();
        SayiYaz(gezegenUcret, fiyatlar[0]);
        gezegenSayiKontrol();
        SayiYaz(isiUcret, fiyatlar[1]);
        sicaklikKontrol();
        SayiYaz(seviyeUcret, fiyatlar[2]);
        seviyeKontrol();
    }

    // ------------------------------------------------------------------ offline earnings
    /// <summary>The stamp of the last save as found at start-up, before this session's first tick overwrote it.</summary>
    private string _oncekiKayitUtc = "";
    /// <summary>
    /// The moment last stored. A save never stores an earlier one: with the clock set back a day and then right
    /// again, the day would otherwise be paid twice.
    /// </summary>
    private DateTime _sonKayitAni = DateTime.MinValue;

    /// <summary>Takes the stored moment as the one saves must not go back from, when it can be believed.</summary>
    private void KayitAniOku()
    {
        _oncekiKayitUtc = SaveKeys.LastSaveUtc.Get(Prefs);
        if (SaveTime.TryRead(_oncekiKayitUtc, World.Clock.UtcNow, out var an)) _sonKayitAni = an;
    }

    /// <summary>The moment to store now: the clock's, or the last stored one while the clock is behind it.</summary>
    private DateTime KayitAni()
    {
        var simdi = World.Clock.UtcNow;
        if (simdi > _sonKayitAni) _sonKayitAni = simdi;
        return _sonKayitAni;
    }

    /// <summary>
    /// Pays the time since the progress was last saved, times the income of the recreated galaxy. The moment
    /// is the one stored with the money at every tick (an old save's local date text became one when it was
    /// brought up to date). A clock set back, or a moment that cannot be read or believed, pays nothing.
    /// </summary>
    private void CevrimdisiKazancOde()
    {
        double saniye = CevrimdisiSure(out string? not);
        if (not != null) World.Log.Warning(not);
        saniyeKazanc = kazancKontrol();
        ekKazanc = saniye * saniyeKazanc;
        if (!double.IsFinite(ekKazanc) || ekKazanc < 0) ekKazanc = 0;
        SayiYaz(girisParaText, Para.ToFloat(ekKazanc));
        float once = paraDegeri;
        paraDegeri = Para.Add(paraDegeri, Para.ToFloat(ekKazanc));
        IstatKazanc(IstatKaynak.Cevrimdisi, once);
        SayiYaz(paraText, paraDegeri);
        TarihKaydet();
    }

    /// <summary>Seconds since the last save, never negative.</summary>
    internal double CevrimdisiSure(out string? not)
    {
        not = null;
        var simdi = World.Clock.UtcNow;
        if (!SaveRules.TryParseUtc(_oncekiKayitUtc, out var onceki))
        {
            not = $"The saved time \"{sonTarih}\" could not be read; no offline earnings this time.";
            return 0;
        }
        if (!SaveTime.Believable(onceki, simdi))
        {
            not = $"The saved moment {_oncekiKayitUtc} cannot be right (a clock fault); no offline earnings this time.";
            return 0;
        }
        double s = (simdi - onceki).TotalSeconds;
        if (s < 0)
        {
            not = "The clock is behind the last save; no offline earnings this time.";
            return 0;
        }
        return s;
    }

    /// <summary>
    /// Stores the money, the current local date and time as text and the moment of this save beside it, in one
    /// commit: the start-up's payout and the quit step end here, and no money waits for the next tick.
    /// </summary>
    private void TarihKaydet()
    {
        var clock = World.Clock;
        using (Prefs.Batch())
        {
            SaveKeys.Money.Set(Prefs, paraDegeri);
            SaveKeys.LastDateLocal.Set(Prefs, clock.Now.ToString("G", clock.Culture));
            SaveKeys.LastSaveUtc.Set(Prefs, SaveTime.Format(KayitAni()));
        }
    }
}
