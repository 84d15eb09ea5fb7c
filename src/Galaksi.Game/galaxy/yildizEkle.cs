using System.Globalization;
using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class oyunSistemi
{
    /// <summary>Placement gives up drawing after this many candidates and keeps the roomiest one seen.</summary>
    public const int PlacementAttempts = 4000;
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

        var pos = Yerlestir();
        var star = Scene.Instantiate(yildizObje, pos, Quaternion.Identity);
        star.SetActive(true);
        star.SetParent(YildizlarParent, true);
        sonPoslar.Add(pos);
        star.GetComponent<yildiz>()!.sistemAyarla(index, seviye, gezegen, sicaklik, gezegenParent, yildizIsmi, isim);
        var label = star.GetComponentInChildren<WorldLabel>();
        if (label != null) label.Text = isim;

        if (satinAlindi) yildizGoster(index);
        yildizFiyatHesapla();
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

    /// <summary>Draws surface points until one stands at least 100 from every placed star.</summary>
    private Vector3 Yerlestir()
    {
        var mesh = galaksiSekli.Mesh!;
        var world = galaksiSekli.Node.LocalToWorld;
        Vector3 best = default;
        float bestGap = -1;
        for (int attempt = 0; attempt < PlacementAttempts; attempt++)
        {
            var aday = Vector3.Transform(SelectRandomMeshPoints.GetRandomPointOnSurface(mesh, World.Random), world);
            float gap = float.MaxValue;
            bool ok = true;
            for (int i = 0; i < sonPoslar.Count; i++)
            {
                float d = Vector3.Distance(sonPoslar[i], aday);
                if (d < gap) gap = d;
                if (d < 100f) { ok = false; break; }
            }
            if (ok) return aday;
            if (gap > bestGap) { bestGap = gap; best = aday; }
        }
        World.Log.Warning($"The galaxy is full: no place 100 units from every star after {PlacementAttempts} tries; the new star stands {bestGap:0.#} units from its nearest neighbour.");
        return best;
    }
}
