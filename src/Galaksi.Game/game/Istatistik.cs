using System.Globalization;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>Where money came from.</summary>
public enum IstatKaynak { Yildizlar, Cevrimdisi, Kosular, Videolar }

/// <summary>
/// The player's statistics: time played, money earned by source and spent, things bought and done. Saved as one
/// text of "name=value" pairs, so a new figure is one more pair and an older save simply lacks it.
/// </summary>
public sealed class IstatistikKaydi
{
    public double Sure;              // seconds played with the main scene open
    public readonly double[] Kazanc = new double[4];
    public double Harcanan;
    public long YildizAlinan, Yukseltme, Kosu, Meteor;

    public double ToplamKazanc => Kazanc[0] + Kazanc[1] + Kazanc[2] + Kazanc[3];

    private static readonly string[] Adlar = { "sure", "yildizlar", "cevrimdisi", "kosular", "videolar", "harcanan", "yildizAlinan", "yukseltme", "kosu", "meteor" };

    /// <summary>Reads what can be read; a pair that is not a finite, non-negative number is left at 0.</summary>
    public static IstatistikKaydi Oku(string metin)
    {
        var k = new IstatistikKaydi();
        foreach (var parca in metin.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int e = parca.IndexOf('=');
            if (e <= 0) continue;
            if (!double.TryParse(parca.AsSpan(e + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v) || v < 0) continue;
            switch (parca[..e])
            {
                case "sure": k.Sure = v; break;
                case "yildizlar": k.Kazanc[0] = v; break;
                case "cevrimdisi": k.Kazanc[1] = v; break;
                case "kosular": k.Kazanc[2] = v; break;
                case "videolar": k.Kazanc[3] = v; break;
                case "harcanan": k.Harcanan = v; break;
                case "yildizAlinan": k.YildizAlinan = (long)Math.Min(v, long.MaxValue); break;
                case "yukseltme": k.Yukseltme = (long)Math.Min(v, long.MaxValue); break;
                case "kosu": k.Kosu = (long)Math.Min(v, long.MaxValue); break;
                case "meteor": k.Meteor = (long)Math.Min(v, long.MaxValue); break;
            }
        }
        return k;
    }

    /// <summary>Null when the text is a statistics text (every pair a name and a number), otherwise why not.</summary>
    public static string? Denetle(string metin)
    {
        foreach (var parca in metin.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int e = parca.IndexOf('=');
            if (e <= 0 || !double.TryParse(parca.AsSpan(e + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                return $"holds '{StarRecord.Shorten(parca)}', not a name=number pair";
        }
        return null;
    }

    /// <summary>Writes the pairs into <paramref name="hedef"/> (about 400 characters); returns the length.</summary>
    public int Yaz(Span<char> hedef)
    {
        int n = 0;
        for (int i = 0; i < Adlar.Length; i++)
        {
            double v = i switch
            {
                0 => Sure, 1 => Kazanc[0], 2 => Kazanc[1], 3 => Kazanc[2], 4 => Kazanc[3], 5 => Harcanan,
                6 => YildizAlinan, 7 => Yukseltme, 8 => Kosu, _ => Meteor,
            };
            Adlar[i].AsSpan().CopyTo(hedef[n..]);
            n += Adlar[i].Length;
            hedef[n++] = '=';
            v.TryFormat(hedef[n..], out int m, "R", CultureInfo.InvariantCulture);
            n += m;
            hedef[n++] = ';';
        }
        return n;
    }

    public const int YaziUzunlugu = 512;

    public override string ToString()
    {
        Span<char> b = stackalloc char[YaziUzunlugu];
        return new string(b[..Yaz(b)]);
    }
}

/// <summary>One point of the history: a moment (Unix seconds), the money and the income per second then.</summary>
public readonly record struct IstatOrnek(long Zaman, float Para, float Gelir, bool AradanSonra);

/// <summary>
/// The history behind the charts: a sample a minute while the game runs, thinned as it ages (one per 15 minutes
/// after an hour, and past a day about 400 in all, however long the game is played), so the saved text stays a
/// few kilobytes for years. A sample taken after the game was closed carries the mark of the gap before it.
/// </summary>
public sealed class IstatistikGecmisi
{
    public const int OrnekAraligi = 60;
    public const int Saat = 3600, Gun = 86400;
    public const int OrtaKova = 15 * 60;
    public const int EskiNoktaSayisi = 400;

    private readonly List<IstatOrnek> _ornekler = new();
    public IReadOnlyList<IstatOrnek> Ornekler => _ornekler;
    public int Surum { get; private set; }

    public long? SonZaman => _ornekler.Count > 0 ? _ornekler[^1].Zaman : null;

    /// <summary>Adds a sample taken at <paramref name="zaman"/> and thins what aged. A sample from before the last one is dropped.</summary>
    public void Ekle(long zaman, float para, float gelir, bool aradanSonra)
    {
        if (_ornekler.Count > 0 && zaman < _ornekler[^1].Zaman) return;
        _ornekler.Add(new IstatOrnek(zaman, para, gelir, aradanSonra && _ornekler.Count > 0));
        Incelt(zaman);
        Surum++;
    }

    /// <summary>Keeps the last sample of each bucket (older samples in larger buckets); a gap mark survives its bucket.</summary>
    private void Incelt(long simdi)
    {
        long ilk = _ornekler[0].Zaman;
        // Old buckets double in size as the history grows, so their edges stay where they were and no sample is
        // thinned twice over.
        long eskiKova = 6 * Saat;
        while ((simdi - Gun - ilk) / eskiKova > EskiNoktaSayisi) eskiKova *= 2;
        // In place: the list is compacted where it stands, so a sample a minute allocates nothing.
        int yaz = 0;
        long oncekiKova = long.MinValue;
        bool bosluk = false;
        for (int i = 0; i < _ornekler.Count; i++)
        {
            var o = _ornekler[i];
            long yas = simdi - o.Zaman;
            long kova = yas <= Saat ? long.MaxValue : yas <= Gun ? OrtaKova : eskiKova;
            long anahtar = kova == long.MaxValue ? o.Zaman * 4 + 3 : (o.Zaman / kova) * 4 + (kova == OrtaKova ? 1 : 0);
            if (yaz > 0 && anahtar == oncekiKova)
            {
                // Same bucket: the later sample stands for both.
                bosluk |= _ornekler[yaz - 1].AradanSonra;
                _ornekler[yaz - 1] = o with { AradanSonra = o.AradanSonra || bosluk };
                continue;
            }
            bosluk = false;
            _ornekler[yaz++] = o;
            oncekiKova = anahtar;
        }
        _ornekler.RemoveRange(yaz, _ornekler.Count - yaz);
    }

    public static IstatistikGecmisi Oku(string metin)
    {
        var g = new IstatistikGecmisi();
        foreach (var parca in metin.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = parca.Split(',');
            if (f.Length < 3) continue;
            if (!long.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long t)) continue;
            if (!float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float p) || !float.IsFinite(p)) continue;
            if (!float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float gelir) || !float.IsFinite(gelir)) continue;
            if (g._ornekler.Count > 0 && t < g._ornekler[^1].Zaman) continue;
            g._ornekler.Add(new IstatOrnek(t, p, gelir, f.Length > 3 && f[3] == "1"));
        }
        return g;
    }

    public static string? Denetle(string metin)
    {
        foreach (var parca in metin.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = parca.Split(',');
            if (f.Length < 3 || !long.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
                || !float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _)
                || !float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                return $"holds '{StarRecord.Shorten(parca)}', not a moment,money,income sample";
        }
        return null;
    }

    private char[] _yazi = new char[1024];

    /// <summary>The saved form, written into a buffer kept for the next time: nothing is allocated once it is big enough.</summary>
    public ReadOnlySpan<char> Yazi()
    {
        var ci = CultureInfo.InvariantCulture;
        int n = 0;
        foreach (var o in _ornekler)
        {
            if (_yazi.Length - n < 64) Array.Resize(ref _yazi, _yazi.Length * 2);
            var h = _yazi.AsSpan(n);
            o.Zaman.TryFormat(h, out int m, default, ci); n += m;
            _yazi[n++] = ',';
            o.Para.TryFormat(_yazi.AsSpan(n), out m, "R", ci); n += m;
            _yazi[n++] = ',';
            o.Gelir.TryFormat(_yazi.AsSpan(n), out m, "R", ci); n += m;
            if (o.AradanSonra) { _yazi[n++] = ','; _yazi[n++] = '1'; }
            _yazi[n++] = ';';
        }
        return _yazi.AsSpan(0, n);
    }

    public override string ToString() => new(Yazi());
}

public sealed partial class oyunSistemi
{
    /// <summary>The statistics of this save, kept up as the game is played and stored with every money tick.</summary>
    public IstatistikKaydi Istat { get; private set; } = new();
    public IstatistikGecmisi Gecmis { get; private set; } = new();
    private bool _ilkOrnek = true;
    private double _sonTikZamani = double.NaN;

    private void IstatistikOku()
    {
        Istat = IstatistikKaydi.Oku(SaveKeys.Statistics.Get(Prefs));
        Gecmis = IstatistikGecmisi.Oku(SaveKeys.StatisticsHistory.Get(Prefs));
    }

    /// <summary>Counts money that came in: what it added to the money, after the money's own limits.</summary>
    internal void IstatKazanc(IstatKaynak kaynak, float once)
    {
        double fark = (double)paraDegeri - once;
        if (fark > 0) Istat.Kazanc[(int)kaynak] += fark;
    }

    /// <summary>Counts money spent, from the money before and after the purchase.</summary>
    internal void IstatHarcama(float once) => IstatHarcama(once, paraDegeri);

    internal void IstatHarcama(float once, float sonra)
    {
        double fark = once - (double)sonra;
        if (fark > 0) Istat.Harcanan += fark;
    }

    /// <summary>Stores the figures now (the quit step; the money tick stores them every second).</summary>
    private void IstatistikKaydet()
    {
        Span<char> b = stackalloc char[IstatistikKaydi.YaziUzunlugu];
        SaveKeys.Statistics.Set(Prefs, b[..Istat.Yaz(b)]);
    }

    internal void IstatYukseltme(int adim) => Istat.Yukseltme += adim;
    internal void IstatYildiz() => Istat.YildizAlinan++;
    internal void IstatKosu() => Istat.Kosu++;
    internal void IstatMeteor() => Istat.Meteor++;

    /// <summary>
    /// At each money tick (inside its commit): the time played, and a sample for the charts once a minute. The first
    /// sample of a session marks the time the game was closed.
    /// </summary>
    private void IstatistikTiki()
    {
        double simdi = World.Time.TimeExact;
        if (!double.IsNaN(_sonTikZamani)) Istat.Sure += Math.Clamp(simdi - _sonTikZamani, 0, 5);
        _sonTikZamani = simdi;
        Span<char> b = stackalloc char[IstatistikKaydi.YaziUzunlugu];
        SaveKeys.Statistics.Set(Prefs, b[..Istat.Yaz(b)]);

        long an = new DateTimeOffset(DateTime.SpecifyKind(World.Clock.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();
        if (_ilkOrnek || Gecmis.SonZaman is not long son || an - son >= IstatistikGecmisi.OrnekAraligi)
        {
            Gecmis.Ekle(an, paraDegeri, saniyeKazanc, _ilkOrnek);
            _ilkOrnek = false;
            SaveKeys.StatisticsHistory.Set(Prefs, Gecmis.Yazi());
        }
    }
}
