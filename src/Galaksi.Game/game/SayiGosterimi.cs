using System.Globalization;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>How sums of money are written: the suffixes K, M, B, T (the default), or powers of ten.</summary>
public enum SayiBicimi
{
    /// <summary>1.5K, 4.5M, 45.2T: one decimal and a suffix.</summary>
    Sonek = 0,
    /// <summary>4.52e16: three significant digits and any power of ten.</summary>
    Bilimsel = 1,
    /// <summary>45.2e15: three significant digits and a power of ten that is a multiple of three.</summary>
    Muhendislik = 2,
}

public sealed partial class oyunSistemi
{
    /// <summary>The notation every money and price text of this scene is written in.</summary>
    public SayiBicimi Bicim { get; private set; }

    /// <summary>A sum in the chosen notation.</summary>
    public string Sayi(float deger)
    {
        Span<char> b = stackalloc char[SayiUzunlugu];
        return new string(b[..sayiCevir(deger, Bicim, b)]);
    }

    /// <summary>Chooses the notation, stores it and writes every sum on screen again in it.</summary>
    public void SayiBicimiSec(SayiBicimi bicim)
    {
        if (!Enum.IsDefined(bicim)) return;
        SaveKeys.Notation.Set(Prefs, (int)bicim);
        if (bicim == Bicim) return;
        Bicim = bicim;
        ParaYazilariniYenile();
    }

    /// <summary>Takes the saved notation; a value the game never writes counts as the default.</summary>
    internal void SayiBicimiOku(IPreferenceStore prefs)
    {
        int v = SaveKeys.Notation.Get(prefs);
        Bicim = Enum.IsDefined((SayiBicimi)v) ? (SayiBicimi)v : SayiBicimi.Sonek;
    }

    /// <summary>Every sum the scene shows, written again (after the notation or the language changed).</summary>
    internal void ParaYazilariniYenile()
    {
        SayiYaz(paraText, paraDegeri);
        _shownIncome = float.NaN;
        ShowIncome();
        SayiYaz(ucusKazanc, ucusEkstraPara);
        if (ekKazanc > 0) SayiYaz(girisParaText, Para.ToFloat(ekKazanc));
        if (yildizHedef != null)
        {
            ucretKontrol();
            yildizFiyatHesapla();
        }
        ParaYazilariDegisti?.Invoke();
    }

    /// <summary>Told when the sums on screen are to be written again; panels that show sums of their own listen.</summary>
    public event Action? ParaYazilariDegisti;

    /// <summary>
    /// <paramref name="deger"/> written in <paramref name="bicim"/> into <paramref name="hedef"/> (at least
    /// <see cref="SayiUzunlugu"/> long); returns its length. Below 1000 every notation writes the same text.
    /// </summary>
    public static int sayiCevir(float deger, SayiBicimi bicim, Span<char> hedef)
    {
        if (bicim == SayiBicimi.Sonek || float.IsNaN(deger) || MathF.Abs(deger) < 1000f) return sayiCevir(deger, hedef);
        return UsluYaz(deger, bicim == SayiBicimi.Muhendislik, hedef);
    }

    /// <summary>A sum in the chosen notation (allocates: for texts made once, not every frame).</summary>
    public static string sayiCevir(float deger, SayiBicimi bicim)
    {
        Span<char> b = stackalloc char[SayiUzunlugu];
        return new string(b[..sayiCevir(deger, bicim, b)]);
    }

    /// <summary>Three significant digits times a power of ten: 4.52e16, or with a multiple of three, 45.2e15.</summary>
    private static int UsluYaz(float deger, bool muhendislik, Span<char> hedef)
    {
        int n = 0;
        if (deger < 0) { hedef[n++] = '-'; deger = -deger; }
        if (float.IsPositiveInfinity(deger)) { hedef[n++] = '∞'; return n; }
        double v = deger;
        int us = (int)Math.Floor(Math.Log10(v));
        // Log10 of an exact power of ten may land just below it.
        if (v / Math.Pow(10, us) >= 10) us++;
        if (muhendislik) us = FloorTo3(us);
        double mant = v / Math.Pow(10, us);
        int ondalik = Ondalik(mant);
        mant = Math.Round(mant, ondalik, MidpointRounding.AwayFromZero);
        // Rounding may carry into the next power (9.995e3 is 1.00e4; 999.5e3 is 1.00e6).
        double sinir = muhendislik ? 1000 : 10;
        if (mant >= sinir)
        {
            us += muhendislik ? 3 : 1;
            mant = Math.Round(v / Math.Pow(10, us), Ondalik(v / Math.Pow(10, us)), MidpointRounding.AwayFromZero);
        }
        var ci = CultureInfo.InvariantCulture;
        ondalik = Ondalik(mant);
        mant.TryFormat(hedef[n..], out int m, ondalik switch { 2 => "F2", 1 => "F1", _ => "F0" }, ci);
        n += m;
        hedef[n++] = 'e';
        us.TryFormat(hedef[n..], out m, default, ci);
        return n + m;
    }

    private static int FloorTo3(int us) => us >= 0 ? us / 3 * 3 : -((-us + 2) / 3 * 3);

    // Three significant digits: two decimals below 10, one below 100, none above.
    private static int Ondalik(double mant) => mant < 10 ? 2 : mant < 100 ? 1 : 0;
}
