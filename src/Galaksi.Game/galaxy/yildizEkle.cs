using System.Globalization;
using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class oyunSistemi
{
    /// <summary>Placement gives up drawing after this many candidates and keeps the roomiest one seen.</summary>
    public const int PlacementAttempts = 4000;

    /// <summary>
    /// The candidates each star draws once one has found no room in <see cref="PlacementAttempts"/>: the galaxy is
    /// full, and the rest of the start-up and every purchase after it take the roomiest of these (still the first
    /// with room, when one has). The roomiest of 4000 would stand a few percent farther from its neighbours and
    /// cost sixteen times as long, most of a 5,000-star start-up.
    /// </summary>
    public const int FullGalaxyAttempts = 256;

    /// <summary>A star of this session found no room: the galaxy is full.</summary>
    private bool _yerKalmadi;
    private static readonly Vector3 FarSentinel = new(100000, 100000, 100000);

    /// <summary>The new-star button's fixed text.</summary>
    public const string YeniYildizMetni = "-1,yeni,0,0,0";

    /// <summary>Adds a star: recreates saved star i ("i,record") or buys one ("-1,...").</summary>
    public void yildizEkle(string degerler)
    {
        int virgul = degerler.IndexOf(StarRecord.FieldSeparator);
        int index = int.Parse(degerler.AsSpan(0, virgul), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var (isim, seviye, gezegen, sicaklik) = StarRecord.Parse(degerler.AsSpan(virgul + 1));
        bool satinAlindi = false;

        // The button's state can be a moment old (an upgrade spent money since): a purchase the money
        // does not cover is refused rather than driving the money below zero, and so is one past the galaxy's size.
        if (index == -1 && (GalaksiDolu || YildizFiyati(yildizSayisi) > paraDegeri))
        {
            yildizFiyatHesapla();
            return;
        }

        // A purchase writes money, list and count; they commit together so a kill can never split them.
        using (Prefs.Batch())
        {
            if (index == -1)
            {
                sesKontrol("yukseltme");
                float fiyat = yildizFiyatHesapla();
                float once = paraDegeri;
                paraDegeri = Para.Sub(paraDegeri, fiyat);
                IstatHarcama(once);
                IstatYildiz();
                SayiYaz(paraText, paraDegeri);
                SaveKeys.Money.Set(Prefs, paraDegeri);
                index = yildizSayisi;
                yildizSayisi = yildizSayisi + 1;
                isim = isimler.isimAl(World.Random);
                seviye = 0; gezegen = 0; sicaklik = 0;
                satinAlindi = true;
                World.Log.Info($"bought star {index} for {fiyat.ToString("R", CultureInfo.InvariantCulture)}");
            }

            string kayit = KayitYap(isim, seviye, gezegen, sicaklik);
            var okunan = veriOku(SaveKeys.StarList.Name);
            var yeni = new string?[Math.Max(okunan.Length + 1, index + 3)];
            Array.Copy(okunan, yeni, okunan.Length);
            yeni[index] = kayit;
            yildizSeviyeler = yeni;
            veriKaydet(yeni, SaveKeys.StarList.Name);
            // Recreating star i would store i + 1 for a moment; a kill then would leave fewer counted stars
            // than records. The count only ever grows, so it never drops below what is stored.
            SaveKeys.StarCount.Set(Prefs, Math.Max(index + 1, SaveKeys.StarCount.Get(Prefs)));
        }

        float aralik = YildizYarat(index, seviye, gezegen, sicaklik, isim);
        if (aralik < PlacementGrid.Spacing)
            World.Log.Warning($"The galaxy is full: no place {PlacementGrid.Spacing:0} units from every star; star {index} stands {aralik.ToString("0.##", CultureInfo.InvariantCulture)} units from its nearest neighbour.");

        if (satinAlindi) yildizGoster(index);
        yildizFiyatHesapla();
    }

    /// <summary>
    /// The start-up's recreation of the saved stars 0 to <paramref name="count"/> - 1, in index order. It stores
    /// what recreating them one by one with <see cref="yildizEkle"/> stores (every record rebuilt from its parsed
    /// values, the count never lowered), but builds the list once and writes it once, so the work grows with the
    /// number of stars and not with its square. A galaxy too full to keep every star 100 units from the others
    /// says so in one line.
    /// </summary>
    private void YildizlariYenidenKur(int count)
    {
        if (yildizSeviyeler.Length < count + 2) Array.Resize(ref yildizSeviyeler, count + 2);
        int sikisik = 0;
        float enDar = float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            var (isim, seviye, gezegen, sicaklik) = StarRecord.Parse(yildizSeviyeler[i]);
            yildizSeviyeler[i] = KayitYap(isim, seviye, gezegen, sicaklik);
            float aralik = YildizYarat(i, seviye, gezegen, sicaklik, isim);
            if (aralik < PlacementGrid.Spacing) { sikisik++; enDar = MathF.Min(enDar, aralik); }
        }
        using (Prefs.Batch())
        {
            veriKaydet(yildizSeviyeler, SaveKeys.StarList.Name);
            SaveKeys.StarCount.Set(Prefs, Math.Max(count, SaveKeys.StarCount.Get(Prefs)));
        }
        if (sikisik > 0)
            World.Log.Warning($"The galaxy is full: {sikisik} of {count} stars found no place {PlacementGrid.Spacing:0} units from every star and stand where there was most room; the closest is {enDar.ToString("0.##", CultureInfo.InvariantCulture)} units from its nearest neighbour.");
    }

    /// <summary>Places, creates and configures star <paramref name="index"/>; returns how far its nearest neighbour stood when it was placed.</summary>
    private float YildizYarat(int index, int seviye, int gezegen, int sicaklik, string isim)
    {
        var pos = Yerlestir(out float aralik);
        var star = Scene.Instantiate(yildizObje, pos, Quaternion.Identity);
        star.SetActive(true);
        star.SetParent(YildizlarParent, true);
        sonPoslar.Add(pos);
        star.GetComponent<yildiz>()!.sistemAyarla(index, seviye, gezegen, sicaklik, gezegenParent, yildizIsmi, isim);
        var label = star.GetComponentInChildren<WorldLabel>();
        if (label != null) label.Text = isim;
        return aralik;
    }

    /// <summary>Builds a star record; a name can never carry the record's separators.</summary>
    public static string KayitYap(string isim, int seviye, int gezegen, int sicaklik)
    {
        return new StarRecord(IsimTemizle(isim), seviye, gezegen, sicaklik).ToString();
    }

    /// <summary>One star name carries a comma ("Asterope, Sterope"); separators become " /" and " " so the record keeps its four fields.</summary>
    public static string IsimTemizle(string isim)
    {
        if (isim.IndexOf(',') < 0 && isim.IndexOf(';') < 0) return isim;
        return isim.Replace(", ", " / ").Replace(',', ' ').Replace(';', ' ');
    }

    private Node? _yildizlarParent;
    public Node YildizlarParent => _yildizlarParent is { IsDestroyed: false } p ? p : (_yildizlarParent = Scene.Find("yildizlarParent")!);

    private PlacementGrid? _izgara;
    private SurfaceSampler? _orneklem;

    private Vector3 Yerlestir(out float aralik)
    {
        var mesh = galaksiSekli.Mesh!;
        if (_orneklem?.Mesh != mesh) _orneklem = new SurfaceSampler(mesh);
        // The grid follows the list of placed positions, which only grows.
        _izgara ??= new PlacementGrid();
        for (int i = _izgara.Count; i < sonPoslar.Count; i++) _izgara.Add(sonPoslar[i]);
        var pos = Yerlestir(_orneklem, galaksiSekli.Node.LocalToWorld, _izgara, World.Random, _yerKalmadi ? FullGalaxyAttempts : PlacementAttempts, out aralik);
        if (aralik < PlacementGrid.Spacing) _yerKalmadi = true;
        return pos;
    }

    /// <summary>
    /// Draws surface points (mesh-local, turned into world positions by <paramref name="world"/>) until one stands
    /// at least 100 from every placed star. After <paramref name="attempts"/> draws without one the galaxy is full,
    /// and the star takes the candidate whose nearest star is farthest away. <paramref name="aralik"/> is the
    /// distance to its nearest star: 100 or more when there was room.
    /// </summary>
    internal static Vector3 Yerlestir(SurfaceSampler orneklem, Matrix4x4 world, PlacementGrid izgara, EngineRandom rnd, int attempts, out float aralik)
    {
        Vector3 best = default;
        float bestGap = -1;
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            var aday = Vector3.Transform(orneklem.Next(rnd), world);
            float gap = izgara.Nearest(aday, bestGap);
            if (gap >= PlacementGrid.Spacing)
            {
                aralik = gap;
                return aday;
            }
            if (gap > bestGap) { bestGap = gap; best = aday; }
        }
        aralik = bestGap;
        return best;
    }
}
