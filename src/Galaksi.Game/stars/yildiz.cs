using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// One star system. Everything it shows follows from its seed (its index) and its three values: tilt,
/// orbit speeds and planet looks from the seed, size from the level, colour from the temperature.
/// </summary>
public sealed partial class yildiz : Component
{
    private int seed;
    private int yildizSeviye;
    private int yildizSicaklik;
    private Node gezegenler = null!;
    private Camera? kamera;
    private Vector3 sistemPos;
    private Node? secimHalkasi;
    private float uzaklik;
    private Node yildizObje = null!;
    private Node yorungeler = null!;
    private Node yildizKure = null!;
    private Node yildizParticle = null!;
    private float[] yorungeHizlari;
    private int gorunurlukDurum;
    private int gezegenSayisi;
    public string isim = "";
    public bool gezinmeSecim;

    /// <summary>Each orbit's turn per fixed step as a rotation, made once per configuration.</summary>
    private readonly Node[] _orbitNodes = new Node[10];
    /// <summary>The fixed step at which each orbit was switched on; it has turned once per step since.</summary>
    private readonly long[] _orbitStart = new long[10];
    private readonly Quaternion[] _orbitTurn = new Quaternion[10];

    public yildiz()
    {
        yorungeHizlari = new float[10];
        gorunurlukDurum = -1;
    }

    // Read-only views for the renderer, the tests and the controller, each named like the field it shows.
    public int Seed => seed;
    public int GorunurlukDurum => gorunurlukDurum;
    public float Uzaklik => uzaklik;
    public Vector3 SistemPos => sistemPos;
    public IReadOnlyList<float> YorungeHizlari => yorungeHizlari;
    public Node YildizObje => yildizObje;
    public Node Yorungeler => yorungeler;
    public Node YildizKure => yildizKure;
    public Node YildizParticle => yildizParticle;
    public Node? SecimHalkasi => secimHalkasi;

    public void sistemAyarla(int yeniSeed, int yeniSeviye, int gezegenSayi, int sicaklikDeger, Node gezegenlerParent, Node? secimHalka, string yIsim)
    {
        yildizObje = Node.GetChild(0);
        yorungeler = yildizObje.GetChild(2);
        yildizKure = yildizObje.GetChild(0).GetChild(0);
        yildizParticle = yildizObje.GetChild(0).GetChild(1);
        for (int i = 0; i < 10; i++) _orbitNodes[i] = yorungeler.GetChild(i);

        secimHalkasi = secimHalka;
        isim = yIsim;
        seed = yeniSeed;
        Interlocked.Increment(ref IncomeVersion);
        yildizSicaklik = sicaklikDeger;
        gezegenler = gezegenlerParent;

        var rnd = World.Random;
        rnd.Seed(yeniSeed);
        Node.Rotation = rnd.RotationUniform();

        gezegenSayisi = gezegenSayi;
        seviyeAyarla(yeniSeviye, sicaklikDeger);
    }

    public void seviyeAyarla(int seviye, int sicaklik)
    {
        yildizSeviye = seviye;
        Interlocked.Increment(ref IncomeVersion);
        yildizBoyutAta(seviye);
        yildizSicaklikAta(sicaklik);
        gezegenAyarla(gezegenSayisi);
    }

    public void gezegenAyarla(int seviye)
    {
        var rnd = World.Random;
        rnd.Seed(seed);
        gezegenSayisi = seviye;
        Interlocked.Increment(ref IncomeVersion);
        for (int i = 0; i < 10; i++)
        {
            float magnitude = rnd.Range(0.02f, 0.1f);
            float directionDraw = rnd.Range(-1.0f, 1.0f);
            float sign = directionDraw >= 0 ? 1f : -1f;
            yorungeHizlari[i] = magnitude * sign;
            _orbitTurn[i] = MathX.AngleAxis(yorungeHizlari[i], Vector3.UnitY);
            int k = rnd.Range(0, 100);
            var orbit = yorungeler.GetChild(i);
            var planet = orbit.GetChild(0);
            var look = gezegenler.GetChild(k).GetComponent<MeshRenderer>();
            var pr = planet.GetComponent<MeshRenderer>();
            if (look != null && pr != null) pr.Material = look.Material;
            if (i < gezegenSayisi)
            {
                if (!orbit.ActiveSelf) _orbitStart[i] = World.Time.FixedStepCount;
                orbit.SetActive(true);
                planet.SetActive(true);
            }
        }
        if (yorungeler.ActiveInHierarchy) YorungeGorunurlugu();
    }

    /// <summary>Bumped by every change that can move a star's income, so the galaxy's total is summed only after one.</summary>
    internal static int IncomeVersion;

    public int seviyeAl() => yildizSeviye;
    public int sicaklikAl() => yildizSicaklik;
    public int gezegenAl() => gezegenSayisi;

    public float[] ucretHesapla() => new[] { GezegenUcreti, SicaklikUcreti, SeviyeUcreti };

    // The same prices without an array, for checks that run every second.
    public float GezegenUcreti => GezegenFiyati(seed, gezegenSayisi);
    public float SicaklikUcreti => SicaklikFiyati(seed, yildizSicaklik);
    public float SeviyeUcreti => SeviyeFiyati(seed, yildizSeviye);

    // The price of the next step from any value, so a run of several steps can be priced before it is taken.
    public static float GezegenFiyati(int seed, int gezegen) => (float)((seed + 1) * (gezegen * 10000 + 10000));
    public static float SicaklikFiyati(int seed, int sicaklik) => (float)((seed + 1) * (sicaklik * 150 + 150));
    public static float SeviyeFiyati(int seed, int seviye) => (float)((seed + 1) * (seviye * 100 + 100));

    public float kazancHesapla()
    {
        float x = (float)(yildizSeviye * (seed + 1));
        float y = x / 100f;
        float a = y * gezegenSayisi;
        a = a * 10f;
        float r = x + a;
        float b = y * yildizSicaklik;
        b = b * 0.5f;
        return r + b;
    }
}
