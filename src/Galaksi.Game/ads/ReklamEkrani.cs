using System.Numerics;
using Galaksi.Engine;
using Galaksi.Engine.Ads;
using static Galaksi.Engine.UiBuilder;

namespace Galaksi.Game;

/// <summary>
/// The full-window advertisement overlay of a scene: draws the advertisement of the overlay model, plays it
/// on, and while one is up takes every press and keeps the game's shortcuts quiet.
/// </summary>
public sealed class ReklamEkrani : Component
{
    public Node perde = null!;
    public UiText geriSayim = null!;
    public UiText testEtiketi = null!;
    public UiButton kapatButon = null!;
    public UiButton oynaButon = null!;
    public RectTransform isik = null!;
    public RectTransform cekirdek = null!;
    public RectTransform hale = null!;
    public RectTransform ilerleme = null!;
    public readonly List<RectTransform> gezegenler = new();
    public float ilerlemeGenislik = 600f;
    /// <summary>The controller whose shortcuts the overlay silences; none in a scene without one.</summary>
    public oyunSistemi? Controller;

    // The house ad: the game advertises itself.
    // The house ad's words are in the language catalogues (ad.title, ad.tagline, ad.play, ad.test).
    public const string KapatYazisi = "×";

    /// <summary>The catalogue key of the count under the ad: to the reward, or to the end.</summary>
    public static string GeriSayimAnahtari(AdShowing s) => s.Kind == AdKind.RewardedVideo ? "ad.rewardIn" : "ad.endsIn";

    /// <summary>The count under the ad in the language of <paramref name="dil"/> (the first language by default).</summary>
    public static string GeriSayimMetni(AdShowing s, TextCatalogue? dil = null) =>
        (dil ?? Dil.Varsayilan).Format(GeriSayimAnahtari(s), s.SecondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Size factor of the pulsing star, a little over one beat per second.</summary>
    private static float Nabiz(AdShowing s) => 1f + 0.18f * MathF.Sin((float)(s.Elapsed * 2 * Math.PI * 1.2));

    private AdOverlayModel? _model;
    private bool _kisayolEngelledi;
    private AdShowing? _gosterilen;

    public AdOverlayModel? Model => _model;

    private Action<AdShowing>? _acildi;

    protected override void Awake()
    {
        perde.SetActive(false);
        _model = World.AdOverlay;
        if (_model == null) return;
        _model.AttachDisplay();
        // The overlay goes up in the frame the ad is shown, so the next press already lands on it.
        _acildi = Ac;
        _model.Presented += _acildi;
    }

    protected override void Update()
    {
        var s = _model?.Current;
        if (s == null)
        {
            Gizle();
            return;
        }
        if (s != _gosterilen) Ac(s);

        if (World.Input.GetKeyDown(Key.Escape) && s.CanClose) _model!.Close();
        else _model!.Advance(World.Time.DeltaTime);

        if (s.IsOver) { Gizle(); return; }
        Yenile(s);
    }

    private void Ac(AdShowing s)
    {
        _gosterilen = s;
        perde.SetActive(true);
        testEtiketi.Node.SetActive(s.TestMode);
        if (Controller != null && !Controller.KisayolEngelli)
        {
            Controller.KisayolEngelli = true;
            _kisayolEngelledi = true;
        }
        Yenile(s);
    }

    /// <summary>
    /// Takes the overlay down. The shortcuts come back on the next frame, so the key that closed the ad
    /// does not also act on the panel behind it.
    /// </summary>
    private void Gizle()
    {
        if (_gosterilen != null)
        {
            _gosterilen = null;
            perde.SetActive(false);
            return;
        }
        if (_kisayolEngelledi)
        {
            _kisayolEngelledi = false;
            if (Controller != null) Controller.KisayolEngelli = false;
        }
    }

    private int _kalan = -1, _sayimDili = -1;
    private AdShowing? _sayilan;

    private void Yenile(AdShowing s)
    {
        // The count changes once a second; its text is made only then.
        int kalan = s.SecondsLeft;
        if (kalan != _kalan || s != _sayilan || World.Texts.Version != _sayimDili)
        {
            _kalan = kalan; _sayilan = s; _sayimDili = World.Texts.Version;
            geriSayim.SetFromTemplate(GeriSayimAnahtari(s), GeriSayimMetni(s, World.Texts));
        }
        bool kapanir = s.CanClose;
        if (kapatButon.Node.ActiveSelf != kapanir) kapatButon.Node.SetActive(kapanir);
        float p = Nabiz(s);
        isik.SizeDelta = new Vector2(420f * p);
        Daire(hale, 190f * p);
        Daire(cekirdek, 86f * (2f - p));
        ilerleme.SizeDelta = new Vector2(ilerlemeGenislik * s.Progress, ilerleme.SizeDelta.Y);
        for (int i = 0; i < gezegenler.Count; i++)
        {
            float r = 95f + i * 32f;
            float a = (float)(s.Elapsed * (1.6 - i * 0.35)) + i * 2.1f;
            gezegenler[i].AnchoredPosition = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r * 0.45f);
        }
    }

    private static void Daire(RectTransform rt, float d)
    {
        rt.SizeDelta = new Vector2(d);
        var img = rt.GetComponent<UiImage>();
        if (img != null) img.CornerRadius = d / 2;
    }

    protected override void OnDestroy()
    {
        if (_model != null)
        {
            _model.Presented -= _acildi;
            _model.DetachDisplay();
        }
        if (_kisayolEngelledi && Controller != null) Controller.KisayolEngelli = false;
        _kisayolEngelledi = false;
    }
}

/// <summary>The advertising part of the main scene: the entry panel's video, the overlay ads are shown on, and their keys.</summary>
public static class AdParts
{
    public static void Install(MainSceneParts p)
    {
        var c = p.Controller;
        var girisVideo = GirisVideo(p.World, c, p.Hud);
        c.girisMenuReklamKod = girisVideo;
        ReklamEkraniKur(p.World, p.Scene, p.Art, c);
        c.AddShortcuts(input =>
        {
            if (input.GetKeyDown(Key.V))
            {
                if (c.girisMenuAnim.Durum) girisVideo.girisReklamButon.Click();
                else if (c.ucusMenuAnim.Durum) c.ucusReklamButon.Click();
            }
            if (input.GetKeyDown(Key.Enter) && c.girisMenuAnim.Durum) c.Butonlar.GetValueOrDefault("btnEntryCollect")?.Click();
        });
    }

    private static readonly Vector2 RkOrta = new(0.5f, 0.5f), RkAltOrta = new(0.5f, 0), RkUstOrta = new(0.5f, 1), RkUstSol = new(0, 1), RkUstSag = new(1, 1);

    /// <summary>The entry panel's video component, on the entry panel.</summary>
    private static girisOdulVideo GirisVideo(World w, oyunSistemi c, MainHud hud)
    {
        var ayar = AdBoot.SettingsOf(w);
        var v = new girisOdulVideo
        {
            girisReklamButon = hud.girisReklamButon,
            oyunSistemiKod = c,
            gameId = ayar.GameId,
            testMode = ayar.TestMode,
        };
        return c.girisMenuAnim.Node.AddComponent(v);
    }

    /// <summary>
    /// Builds the advertisement overlay of a scene: a house advertisement for the game over a dimmed window,
    /// above every other canvas. <paramref name="c"/> is the controller whose shortcuts it silences, if any.
    /// </summary>
    public static ReklamEkrani ReklamEkraniKur(World w, Scene s, Varliklar v, oyunSistemi? c)
    {
        var canvas = Canvas(s, "reklamCanvas", 100);
        var perde = Stretch(canvas, "reklamPerde");
        perde.AddComponent(new UiImage { Color = new Color(0.0f, 0.0f, 0.03f, 0.88f), RaycastTarget = true });

        var kart = Panel(perde, "reklamKart", RkOrta, Vector2.Zero, new Vector2(980, 700), new Color(0.09f, 0.07f, 0.24f, 0.98f), 30);
        kart.GetComponent<UiImage>()!.BottomColor = new Color(0.02f, 0.05f, 0.14f, 0.98f);

        var test = Label(kart, "testEtiketi", Dil.K("ad.test"), RkUstSol, new Vector2(90, -34), new Vector2(140, 30), 20, TextAlign.Center, Gold, true);
        Label(kart, "baslik", Dil.K("ad.title"), RkUstOrta, new Vector2(0, -80), new Vector2(880, 60), 46, TextAlign.Center, TextColor, true);
        Label(kart, "slogan", Dil.K("ad.tagline"), RkUstOrta, new Vector2(0, -152), new Vector2(860, 66), 24, TextAlign.Center, MutedText);

        // The animated element: a pulsing star with planets going round it.
        var sahne = Rect(kart, "yildizSahne", RkOrta, new Vector2(0, 10), new Vector2(420, 300));
        var isik = Rect(sahne, "isik", RkOrta, Vector2.Zero, new Vector2(420, 420));
        isik.AddComponent(new UiImage { Texture = v.Glow, Color = new Color(1f, 0.8f, 0.4f, 1f), RaycastTarget = false });
        var hale = Rect(sahne, "hale", RkOrta, Vector2.Zero, new Vector2(190, 190));
        hale.AddComponent(new UiImage { Color = new Color(1f, 0.75f, 0.3f, 0.22f), CornerRadius = 95, RaycastTarget = false });
        var cekirdek = Rect(sahne, "cekirdek", RkOrta, Vector2.Zero, new Vector2(86, 86));
        cekirdek.AddComponent(new UiImage { Color = new Color(1f, 0.97f, 0.85f, 1f), CornerRadius = 43, RaycastTarget = false });
        var ekran = new ReklamEkrani();
        Color[] renkler = { new(0.45f, 0.75f, 1f, 1f), new(0.95f, 0.5f, 0.35f, 1f), new(0.6f, 0.95f, 0.6f, 1f) };
        for (int i = 0; i < renkler.Length; i++)
        {
            float d = 22f - i * 4f;
            var g = Rect(sahne, "gezegen " + i, RkOrta, Vector2.Zero, new Vector2(d, d));
            g.AddComponent(new UiImage { Color = renkler[i], CornerRadius = d / 2, RaycastTarget = false });
            ekran.gezegenler.Add(g.GetComponent<RectTransform>()!);
        }

        var geri = Label(kart, "geriSayim", "", RkAltOrta, new Vector2(0, 186), new Vector2(700, 44), 34, TextAlign.Center, TextColor, true);
        var zemin = Rect(kart, "ilerlemeZemin", RkAltOrta, new Vector2(0, 150), new Vector2(600, 10));
        zemin.AddComponent(new UiImage { Color = new Color(1f, 1f, 1f, 0.12f), CornerRadius = 5, RaycastTarget = false });
        var ilerleme = Rect(zemin, "ilerleme", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 0));
        ilerleme.AddComponent(new UiImage { Color = Gold, CornerRadius = 5, RaycastTarget = false });

        AdOverlayModel? Model() => w.AdOverlay;
        var oyna = Button(kart, "btnAdPlay", Dil.K("ad.play"), RkAltOrta, new Vector2(0, 72), new Vector2(360, 84),
            () => Model()?.ClickCallToAction(), null, 32, new Color(0.16f, 0.55f, 0.36f, 0.95f));
        var kapat = Button(kart, "btnAdClose", ReklamEkrani.KapatYazisi, RkUstSag, new Vector2(-64, -46), new Vector2(100, 64),
            () => Model()?.Close(), "Esc", 36);

        ekran.perde = perde;
        ekran.geriSayim = geri;
        ekran.testEtiketi = test;
        ekran.kapatButon = kapat;
        ekran.oynaButon = oyna;
        ekran.isik = isik.GetComponent<RectTransform>()!;
        ekran.cekirdek = cekirdek.GetComponent<RectTransform>()!;
        ekran.hale = hale.GetComponent<RectTransform>()!;
        ekran.ilerleme = ilerleme.GetComponent<RectTransform>()!;
        ekran.Controller = c;
        canvas.AddComponent(ekran);
        return ekran;
    }
}
