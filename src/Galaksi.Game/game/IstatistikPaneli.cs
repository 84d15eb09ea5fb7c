using System.Globalization;
using System.Numerics;
using Galaksi.Engine;
using static Galaksi.Engine.UiBuilder;
using static Galaksi.Game.Dil;

namespace Galaksi.Game;

/// <summary>
/// The statistics panel (S, or the star card's button): the figures of the save on the left, and on the right a
/// chart of the money (on a powers-of-ten scale) or of the income per second over the last hour, day or all time,
/// with the spans the game was closed shaded. Its texts and line are remade only when something they show changed.
/// </summary>
public sealed class IstatistikPaneli : Component
{
    public oyunSistemi Controller = null!;
    public PanelAnimation Panel = null!;
    public readonly UiText[] Degerler = new UiText[Satirlar.Length];
    public UiLine Cizgi = null!;
    public Node Alan = null!;
    public readonly List<UiImage> Kapali = new();
    public readonly UiText[] YEtiketleri = new UiText[5];
    public readonly UiImage[] Izgara = new UiImage[5];
    /// <summary>The plot's bottom margin and height inside the chart's frame, in canvas units.</summary>
    public const float AltBosluk = 40, CizimYuksekligi = 430 - 58;
    public readonly UiText[] XEtiketleri = new UiText[3];
    public readonly UiButton[] AralikDugmeleri = new UiButton[3];
    public readonly UiButton[] TurDugmeleri = new UiButton[2];
    public UiText Bos = null!;

    /// <summary>0 the last hour, 1 the last day, 2 all time.</summary>
    public int Aralik { get; private set; }
    /// <summary>True: income per second; false: money.</summary>
    public bool Gelir { get; private set; }

    /// <summary>The rows of figures: their catalogue keys, in the panel's order.</summary>
    public static readonly string[] Satirlar =
    {
        "stats.played", "stats.fromStars", "stats.offline", "stats.fromRuns", "stats.fromVideos", "stats.spent",
        "stats.starsBought", "stats.upgrades", "stats.runs", "stats.meteors", "stats.best",
    };

    private int _cizilenSurum = -1, _cizilenAralik = -1, _cizilenDil = -1, _yazilanDil = -1, _cizilenBicim = -1;
    private bool _cizilenGelir;
    private long _cizilenDakika = -1;
    private readonly double[] _gorulen = new double[Satirlar.Length];

    public void Ac(int durum)
    {
        bool ac = durum == 1 || (durum != -1 && !Panel.Durum);
        Panel.Durum = ac;
    }

    public void AralikSec(int a) { Aralik = Math.Clamp(a, 0, 2); }
    public void TurSec(bool gelir) { Gelir = gelir; }

    protected override void Update()
    {
        if (!Panel.IsShown) return;
        var texts = World.Texts;
        Figurler(texts);
        long dakika = (long)(World.Time.TimeExact / 30);
        var g = Controller.Gecmis;
        if (g.Surum != _cizilenSurum || Aralik != _cizilenAralik || Gelir != _cizilenGelir || texts.Version != _cizilenDil
            || dakika != _cizilenDakika || (int)Controller.Bicim != _cizilenBicim)
        {
            _cizilenSurum = g.Surum; _cizilenAralik = Aralik; _cizilenGelir = Gelir; _cizilenDil = texts.Version;
            _cizilenDakika = dakika; _cizilenBicim = (int)Controller.Bicim;
            Ciz(texts);
        }
        for (int i = 0; i < 3; i++) AralikDugmeleri[i].Normal = i == Aralik ? Secili : Secilmedi;
        TurDugmeleri[0].Normal = !Gelir ? Secili : Secilmedi;
        TurDugmeleri[1].Normal = Gelir ? Secili : Secilmedi;
    }

    private static readonly Color Secili = new(0.2f, 0.42f, 0.85f, 0.95f), Secilmedi = new(0.16f, 0.22f, 0.38f, 0.92f);

    /// <summary>The figures, each written again only when it changed.</summary>
    private void Figurler(TextCatalogue texts)
    {
        var s = Controller.Istat;
        bool dil = texts.Version != _yazilanDil || (int)Controller.Bicim != _cizilenBicim;
        _yazilanDil = texts.Version;
        for (int i = 0; i < Satirlar.Length; i++)
        {
            double v = i switch
            {
                0 => Math.Floor(s.Sure / 60), 1 => s.Kazanc[0], 2 => s.Kazanc[1], 3 => s.Kazanc[2], 4 => s.Kazanc[3], 5 => s.Harcanan,
                6 => s.YildizAlinan, 7 => s.Yukseltme, 8 => s.Kosu, 9 => s.Meteor, _ => Controller.yuksekSkor,
            };
            if (v == _gorulen[i] && !dil && Degerler[i].Chars.Length > 0) continue;
            _gorulen[i] = v;
            if (i == 0) Degerler[i].SetFromTemplate("stats.duration", Sure(texts, s.Sure));
            else if (i <= 5) Controller.SayiYaz(Degerler[i], Para.ToFloat(v));
            else Degerler[i].Text = ((long)v).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>"3 h 25 min" in the language's own words.</summary>
    public static string Sure(TextCatalogue texts, double saniye)
    {
        long dk = (long)(saniye / 60);
        string s = texts["stats.duration"];
        return s.Replace("{0}", (dk / 60).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{1}", (dk % 60).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    private static readonly long[] AralikSaniye = { IstatistikGecmisi.Saat, IstatistikGecmisi.Gun, 0 };

    /// <summary>Draws the line, the closed spans and the axes of the chosen range and kind.</summary>
    private void Ciz(TextCatalogue texts)
    {
        var ornekler = Controller.Gecmis.Ornekler;
        long simdi = new DateTimeOffset(DateTime.SpecifyKind(World.Clock.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();
        long bas = Aralik < 2 ? simdi - AralikSaniye[Aralik] : (ornekler.Count > 0 ? Math.Min(ornekler[0].Zaman, simdi - 60) : simdi - 60);
        long uzunluk = Math.Max(60, simdi - bas);

        // The values' range: money on powers of ten, income from 0.
        double enAz = double.MaxValue, enCok = 0;
        int ilk = 0;
        while (ilk < ornekler.Count && ornekler[ilk].Zaman < bas) ilk++;
        // The sample just before the range starts the line at its left edge.
        int from = Math.Max(0, ilk - 1);
        for (int i = from; i < ornekler.Count; i++)
        {
            double v = Gelir ? ornekler[i].Gelir : ornekler[i].Para;
            enAz = Math.Min(enAz, v); enCok = Math.Max(enCok, v);
        }
        bool var = ornekler.Count - from > 0;
        Bos.Node.SetActive(ornekler.Count - ilk < 2);
        double alt, ust;
        if (Gelir)
        {
            alt = 0;
            ust = GuzelUst(var ? enCok : 100);
        }
        else
        {
            alt = Math.Floor(Math.Log10(Math.Max(1, var ? enAz : 1)));
            ust = Math.Max(alt + 1, Math.Ceiling(Math.Log10(Math.Max(10, var ? enCok : 10)) + 1e-9));
        }

        Cizgi.Clear();
        int kapali = 0;
        for (int i = from; i < ornekler.Count; i++)
        {
            var o = ornekler[i];
            float x = Math.Clamp((float)(o.Zaman - bas) / uzunluk, 0f, 1f);
            if (o.AradanSonra && i > from)
            {
                // The game was closed from the previous sample to this one.
                float x0 = Math.Clamp((float)(ornekler[i - 1].Zaman - bas) / uzunluk, 0f, 1f);
                if (kapali < Kapali.Count && x - x0 > 0.002f) Golge(Kapali[kapali++], x0, x);
                Cizgi.Break();
            }
            Cizgi.Add(new Vector2(x, Yukseklik(Gelir ? o.Gelir : o.Para, alt, ust)));
        }
        // The line runs on to now at its last value.
        if (ornekler.Count > 0 && ornekler[^1].Zaman >= bas)
        {
            var son = ornekler[^1];
            Cizgi.Add(new Vector2(1f, Yukseklik(Gelir ? son.Gelir : son.Para, alt, ust)));
        }
        for (int i = kapali; i < Kapali.Count; i++) Kapali[i].Node.SetActive(false);

        // Axes: the values through the number formatter (money at whole powers of ten), the times in words.
        int adim = Gelir ? 1 : (int)Math.Ceiling((ust - alt) / (YEtiketleri.Length - 1));
        int etiket = Gelir ? YEtiketleri.Length : (int)((ust - alt) / adim) + 1;
        for (int i = 0; i < YEtiketleri.Length; i++)
        {
            bool goster = i < etiket;
            YEtiketleri[i].Node.SetActive(goster);
            Izgara[i].Node.SetActive(goster);
            if (!goster) continue;
            double f = Gelir ? i / (double)(YEtiketleri.Length - 1) : i * adim / (ust - alt);
            double v = Gelir ? alt + (ust - alt) * f : Math.Pow(10, alt + i * adim);
            Controller.SayiYaz(YEtiketleri[i], Para.ToFloat(v));
            YEtiketleri[i].Node.Rect!.AnchoredPosition = new Vector2(50, AltBosluk + (float)f * CizimYuksekligi);
            var g = Izgara[i].Node.Rect!;
            g.AnchorMin = new Vector2(0, (float)f);
            g.AnchorMax = new Vector2(1, (float)f);
        }
        for (int i = 0; i < XEtiketleri.Length; i++)
        {
            long t = bas + uzunluk * i / (XEtiketleri.Length - 1);
            if (i == 2) { XEtiketleri[i].Text = K("stats.now"); continue; }
            var (key, n) = Once(simdi - t);
            XEtiketleri[i].SetFromTemplate(key, texts.Format(key, n.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>Height of a value in the chart, 0 to 1: money by its power of ten, income from 0.</summary>
    private float Yukseklik(float deger, double alt, double ust)
    {
        double v = Gelir ? deger : Math.Log10(Math.Max(1, (double)deger));
        return (float)Math.Clamp((v - alt) / Math.Max(1e-9, ust - alt), 0, 1);
    }

    /// <summary>The key of "45 min ago", "12 h ago" or "30 d ago" and the number in it.</summary>
    private static (string Key, long Number) Once(long saniye) =>
        saniye < 2 * IstatistikGecmisi.Saat ? ("stats.agoMinutes", saniye / 60)
        : saniye < 2 * IstatistikGecmisi.Gun ? ("stats.agoHours", saniye / 3600)
        : ("stats.agoDays", saniye / 86400);

    /// <summary>A round top for the income axis: 1, 2 or 5 times a power of ten.</summary>
    public static double GuzelUst(double v)
    {
        if (v <= 0) return 100;
        double p = Math.Pow(10, Math.Floor(Math.Log10(v)));
        foreach (double k in new[] { 1.0, 2.0, 5.0, 10.0 }) if (v <= k * p) return k * p;
        return 10 * p;
    }

    private static void Golge(UiImage img, float x0, float x1)
    {
        img.Node.SetActive(true);
        var rt = img.Node.Rect!;
        rt.AnchorMin = new Vector2(x0, 0);
        rt.AnchorMax = new Vector2(x1, 1);
    }
}

public sealed partial class oyunSistemi
{
    /// <summary>The statistics panel of the scene.</summary>
    public IstatistikPaneli? Istatistik { get; set; }

    /// <summary>Shows (1), hides (-1) or toggles (any other code) the statistics panel.</summary>
    public void istatistikMenu(int durum)
    {
        sesKontrol("click");
        Istatistik?.Ac(durum);
    }
}

/// <summary>The statistics part of the main scene: the panel with its chart, its button on the star card, and S.</summary>
public static class StatisticsParts
{
    public static void Install(MainSceneParts p) => IstatistikKur(p.World, p.Controller, p.Hud);

    private static readonly Vector2 ITL = new(0, 1), IBC = new(0.5f, 0), ITC = new(0.5f, 1), IBL = new(0, 0);

    /// <summary>Builds the statistics panel over the main view and its button on the star card.</summary>
    public static IstatistikPaneli IstatistikKur(World w, oyunSistemi c, MainHud hud)
    {
        var anim = MainHud.Modal(hud.Root, "istatistik", out var body, new Vector2(1240, 720));
        var p = body.AddComponent(new IstatistikPaneli { Controller = c, Panel = anim });
        Label(body, "Title", K("stats.title"), ITC, new Vector2(0, -50), new Vector2(700, 60), 44, TextAlign.Center, TextColor, true);

        for (int i = 0; i < IstatistikPaneli.Satirlar.Length; i++)
        {
            float y = -125 - i * 44;
            Label(body, "StatCaption" + i, K(IstatistikPaneli.Satirlar[i]), ITL, new Vector2(200, y), new Vector2(320, 36), 24, TextAlign.Left, MutedText);
            p.Degerler[i] = Label(body, "StatValue" + i, "", ITL, new Vector2(470, y), new Vector2(200, 36), 24, TextAlign.Right, i <= 5 ? Gold : TextColor, true);
        }

        string[] turlar = { "stats.money", "stats.income" };
        for (int i = 0; i < 2; i++)
        {
            bool gelir = i == 1;
            var b = Button(body, "btnChart" + (gelir ? "Income" : "Money"), K(turlar[i]), ITL, new Vector2(690 + i * 165, -112), new Vector2(155, 48), () => { p.TurSec(gelir); c.AyarTiklamasi(); }, null, 22);
            p.TurDugmeleri[i] = b;
            c.AddButton(b);
        }
        string[] araliklar = { "stats.hour", "stats.day", "stats.all" };
        for (int i = 0; i < 3; i++)
        {
            int a = i;
            var b = Button(body, "btnRange" + i, K(araliklar[i]), ITL, new Vector2(980 + i * 92, -112), new Vector2(86, 48), () => { p.AralikSec(a); c.AyarTiklamasi(); }, null, 22);
            p.AralikDugmeleri[i] = b;
            c.AddButton(b);
        }

        var grafik = Rect(body, "grafik", ITL, new Vector2(900, -365), new Vector2(600, 430));
        grafik.AddComponent(new UiImage { Color = new Color(0.03f, 0.05f, 0.12f, 0.9f), CornerRadius = 12, Outline = PanelOutline, RaycastTarget = false });
        var alan = Stretch(grafik, "alan", 100, 40, 18, 18);
        p.Alan = alan;
        for (int i = 0; i < 12; i++)
        {
            var k = Rect(alan, "kapali " + i, Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            p.Kapali.Add(k.AddComponent(new UiImage { Color = new Color(0.55f, 0.6f, 0.8f, 0.16f), RaycastTarget = false }));
            k.SetActive(false);
        }
        // Grid lines at each labelled value.
        for (int i = 0; i < p.YEtiketleri.Length; i++)
        {
            float f = i / (float)(p.YEtiketleri.Length - 1);
            var cizgi = Rect(alan, "izgara " + i, new Vector2(0, f), new Vector2(1, f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, 1.5f));
            p.Izgara[i] = cizgi.AddComponent(new UiImage { Color = new Color(1, 1, 1, 0.08f), RaycastTarget = false });
            float y = IstatistikPaneli.AltBosluk + f * IstatistikPaneli.CizimYuksekligi;
            p.YEtiketleri[i] = Label(grafik, "y " + i, "", IBL, new Vector2(50, y), new Vector2(88, 26), 18, TextAlign.Right, MutedText);
        }
        var cizgiNode = Stretch(alan, "cizgi");
        p.Cizgi = cizgiNode.AddComponent(new UiLine { Color = Gold, Width = 3f });
        for (int i = 0; i < p.XEtiketleri.Length; i++)
        {
            float x = 100 + (600 - 118) * i / 2f;
            var align = i == 0 ? TextAlign.Left : i == 2 ? TextAlign.Right : TextAlign.Center;
            float dx = i == 0 ? 70 : i == 2 ? -70 : 0;
            p.XEtiketleri[i] = Label(grafik, "x " + i, "", IBL, new Vector2(x + dx, 20), new Vector2(150, 26), 18, align, MutedText);
        }
        p.Bos = Label(alan, "bos", K("stats.empty"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 60), 22, TextAlign.Center, MutedText);
        Label(body, "Legend", K("stats.closedLegend"), ITL, new Vector2(900, -605), new Vector2(600, 26), 18, TextAlign.Center, MutedText);

        var kapat = Button(body, "btnStatsClose", K("common.close"), IBC, new Vector2(0, 50), new Vector2(260, 64), () => c.istatistikMenu(-1), "Esc", 28);
        c.AddButton(kapat);

        // The star card's way in.
        var ac = Button(hud.StarCardBody, "btnStats", K("stats.open"), IBC, new Vector2(0, 46), new Vector2(260, 56), () => c.istatistikMenu(1), "S", 24);
        c.AddButton(ac);

        c.Istatistik = p;
        c.AddShortcuts(input =>
        {
            if (input.GetKeyDown(Key.S)) c.istatistikMenu(0);
        });
        return p;
    }
}
