/*
 * Builds the tutorial scene entirely in code and runs its small animations and keys. Definition
 * prepares the shared assets and passes them to Build, which lays out the question, slides,
 * navigation and loading cover and connects them to one tutorialKod, the holder of the panel
 * states and the current slide. Each slide method builds a still picture and gives Cizim a
 * function of elapsed time, which a KareCizimi component calls frame by frame. SoruKarti and
 * TutorialTuslari read tutorialKod's state each frame, and keys act by clicking the same buttons
 * the pointer uses.
 */
using System.Numerics;
using Galaksi.Engine;
using static Galaksi.Engine.UiBuilder;
using static Galaksi.Game.Dil;

namespace Galaksi.Game;

/// <summary>
/// The tutorial scene "tutorial": the opening question, five illustrated slides with forward and back
/// buttons, the close control and the loading indicator shown while the main scene is prepared.
/// </summary>
public static class TutorialSahnesi
{
    /// <summary>
    /// Sets the number of page dots and tells TutorialTuslari which slide is last. It must equal
    /// the number of slides Build creates, and the dots' spacing is centred for five.
    /// </summary>
    public const int KareSayisi = 5;

    /// <summary>
    /// What Prepare returns arrives in Build as p, so the cast holds only while Prepare returns a
    /// Varliklar.
    /// </summary>
    public static SceneDefinition Definition(bool withSound = true) => new()
    {
        Name = GameBoot.TutorialSceneName,
        // The main scene's assets are made here, so the main scene opens at once afterwards.
        Prepare = _ => Varliklar.Get(withSound),
        Build = (w, s, p) => Build(w, s, (Varliklar)p!),
    };

    /// <summary>
    /// Anchors are points in a unit square with y pointing up: (0.5, 1) is the middle of the top
    /// edge. Offsets from the top are therefore negative and offsets from the bottom positive.
    /// </summary>
    private static readonly Vector2 C = new(0.5f, 0.5f), TC = new(0.5f, 1), BC = new(0.5f, 0), TR = new(1, 1);
    private static readonly Color Kart = new(0.06f, 0.09f, 0.19f, 0.96f);
    private static readonly Color Resim = new(0.03f, 0.05f, 0.12f, 0.95f);
    private static readonly Color Mavi = new(0.2f, 0.42f, 0.85f, 0.95f), Yesil = new(0.16f, 0.55f, 0.36f, 0.95f);
    private static readonly Color Turuncu = new(0.85f, 0.42f, 0.12f, 0.95f), Mor = new(0.45f, 0.25f, 0.75f, 0.95f);
    private static readonly Color Kirmizi = new(0.75f, 0.22f, 0.2f, 0.95f);

    /// <summary>
    /// Creates the nodes and links them to a new tutorialKod, which it returns. That object has to
    /// exist before the buttons, because its methods are their actions, and its panel fields are
    /// filled along the way.
    /// </summary>
    public static tutorialKod Build(World w, Scene s, Varliklar v)
    {
        s.Sky = v.Skies[1];
        s.ClearColor = new Color(0.005f, 0.006f, 0.02f, 1f);
        SesAyarlari.Uygula(w);
        gpu.Ekle(s);

        // A slowly turning view of the sky behind the cards.
        var cam = s.CreateNode("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent(new Camera { FieldOfView = 60f, Near = 0.5f, Far = 30000f });
        // At 2.5 degrees per second a full turn of the camera takes 144 s.
        cam.AddComponent(new YavasDonus { DereceSaniye = 2.5f });

        var ui = Canvas(s, "Canvas", 0);
        var kod = new tutorialKod();

        // ---------------------------------------------------------------- the opening question
        // The engine's panels show while "durum" is true, but the question is the one panel that the
        // tutorial sends away by setting its "durum" to true (both to continue and to leave). So soruAnim
        // sits on a node of its own that draws nothing, and the question card follows its opposite.
        var soruNode = Rect(ui, "soruAnim", C, Vector2.Zero, Vector2.Zero);
        kod.soruAnim = soruNode.AddComponent(PanelDurum.Yeni(PanelStyle.Fade));
        var soruKok = Stretch(ui, "soru");
        var soruKart = soruKok.AddComponent(PanelDurum.Yeni(PanelStyle.Pop, duration: 0.3f));
        // SoruKarti would open the card on its first update anyway. Setting the state and snapping
        // it here puts the card in place from the start instead of popping in.
        soruKart.Durum = true;
        soruKart.Snap();
        soruKok.AddComponent(new SoruKarti { Kaynak = kod.soruAnim, Kart = soruKart });
        var soruBody = Panel(soruKok, "soruKarti", C, Vector2.Zero, new Vector2(820, 470), Kart, 28);
        Yildiz(soruBody, "Star", new Vector2(0, -95), 200, v, new Color(1f, 0.85f, 0.6f, 1f), TC);
        Label(soruBody, "Title", K("tutorial.welcome"), TC, new Vector2(0, -215), new Vector2(760, 64), 50, TextAlign.Center, TextColor, true);
        Label(soruBody, "Question", K("tutorial.question"), TC, new Vector2(0, -280), new Vector2(760, 44), 32, TextAlign.Center, MutedText);
        // The two answer buttons are kept in variables so that TutorialTuslari can click them for
        // the keys shown on them.
        var goster = Button(soruBody, "btnTourYes", K("tutorial.showMe"), BC, new Vector2(-180, 70), new Vector2(320, 84), kod.tutorialDevam, "Enter", 32, Yesil);
        var gec = Button(soruBody, "btnTourSkip", K("tutorial.skip"), BC, new Vector2(180, 70), new Vector2(320, 84), kod.tutorialCik, "Esc", 32);

        // ---------------------------------------------------------------- the slides
        var onPlan = Stretch(ui, "onPlan");
        kod.onPlanAnim = onPlan.AddComponent(PanelDurum.Yeni(PanelStyle.Fade, duration: 0.3f));
        var kart = Panel(onPlan, "onPlanKarti", C, Vector2.Zero, new Vector2(1240, 760), Kart, 30);
        // The slides become children of this one node in the order 0 to 4, and tutorialKod
        // receives the parent. Their order here is their order in the tour.
        var kareler = Stretch(kart, "kareler");
        kod.kareler = kareler;
        Kare1(kareler, v); Kare2(kareler, v); Kare3(kareler, v); Kare4(kareler, v); Kare5(kareler, v);

        // The navigation and the close control each have a container with its own panel state, so
        // either can be shown or hidden without the other and without the card.
        var yon = Stretch(kart, "yon");
        kod.yonAnim = yon.AddComponent(PanelDurum.Yeni(PanelStyle.Fade));
        kod.geriButon = Button(yon, "geriButon", K("tutorial.back"), BC, new Vector2(-440, 62), new Vector2(240, 76), kod.oncekiKare, "←", 30);
        kod.ileriButon = Button(yon, "ileriButon", K("tutorial.next"), BC, new Vector2(440, 62), new Vector2(240, 76), kod.sonrakiKare, "→", 30, Mavi);
        var noktalar = new UiImage[KareSayisi];
        // Subtracting 2 centres five dots, at -80, -40, 0, 40 and 80, level with the buttons at
        // -440 and 440. TutorialTuslari recolours them each frame, so the colour given here is
        // only a starting value.
        for (int i = 0; i < KareSayisi; i++)
            noktalar[i] = Daire(yon, "sayfa " + i, BC, new Vector2((i - 2) * 40, 62), 18, new Color(0.5f, 0.6f, 0.8f, 0.5f));

        var kapat = Stretch(kart, "kapat");
        kod.kapatAnim = kapat.AddComponent(PanelDurum.Yeni(PanelStyle.Fade));
        var kapatButon = Button(kapat, "btnTutorialClose", K("tutorial.start"), TR, new Vector2(-160, -50), new Vector2(280, 64), kod.tutorialKapat, "Esc", 26, Kirmizi);

        // ---------------------------------------------------------------- loading indicator
        var yukleme = Stretch(ui, "loadingGosterge");
        kod.loadingAnim = yukleme.AddComponent(PanelDurum.Yeni(PanelStyle.Fade, duration: 0.35f));
        // Unlike the decorative images, this cover is a raycast target, so while it is up it takes
        // the pointer input that would otherwise reach the buttons beneath.
        yukleme.AddComponent(new UiImage { Color = new Color(0.01f, 0.012f, 0.035f, 0.8f), RaycastTarget = true });
        DonenHalka.Kur(yukleme, "Spinner", C, new Vector2(0, 30), 54f);
        Label(yukleme, "LoadingText", K("loading.text"), C, new Vector2(0, -80), new Vector2(400, 44), 30, TextAlign.Center, MutedText);

        // Gets the same button objects that are on screen, so a key and a pointer click run the
        // same action and can't drift apart.
        s.CreateNode("tutorialTuslari").AddComponent(new TutorialTuslari
        {
            Kod = kod, Goster = goster, Gec = gec, Ileri = kod.ileriButon, Geri = kod.geriButon, Kapat = kapatButon, Sayfalar = noktalar,
        });

        // The forward button starts enabled; Start turns the back button off.
        kod.ileriButon.Interactable = true;
        // The controller joins the scene last, when its panels, slide parent and buttons have been
        // assigned, so it doesn't start work with empty fields.
        s.CreateNode("tutorial").AddComponent(kod);
        return kod;
    }

    // ---------------------------------------------------------------- slide building blocks

    private static Node YeniKare(Node kareler, int i, out Node resim)
    {
        // Slides are counted from 0 in code but from 1 in the text keys: i = 0 reads
        // tutorial.slide1.title and tutorial.slide1.text.
        string baslik = K("tutorial.slide" + (i + 1) + ".title"), metin = K("tutorial.slide" + (i + 1) + ".text");
        var k = Stretch(kareler, "kare " + i);
        resim = Rect(k, "resim", TC, TC, new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(1120, 390));
        resim.AddComponent(new UiImage { Color = Resim, CornerRadius = 22, Outline = PanelOutline, OutlineWidth = 2, RaycastTarget = false });
        // Clips the drawing to the picture area, so moving or growing shapes can't spill over the
        // title and text below it.
        resim.AddComponent(new UiMask());
        Label(k, "Title", baslik, TC, new Vector2(0, -532), new Vector2(1100, 60), 44, TextAlign.Center, TextColor, true);
        var t = Label(k, "Text", metin, TC, new Vector2(0, -610), new Vector2(1060, 84), 28, TextAlign.Center, MutedText);
        // Translations differ in length, so the text may shrink to stay inside its 1060 by 84 box.
        t.AutoShrink = true;
        return k;
    }

    /// <summary>
    /// A circle is a square image whose corner radius is half its side. Code that resizes one later
    /// must set CornerRadius again, as the meteor slide does.
    /// </summary>
    private static UiImage Daire(Node parent, string name, Vector2 anchor, Vector2 pos, float size, Color color)
    {
        var n = Rect(parent, name, anchor, pos, new Vector2(size, size));
        return n.AddComponent(new UiImage { Color = color, CornerRadius = size / 2, RaycastTarget = false });
    }

    /// <summary>
    /// The size is the diameter. The fill is clear, so only the outline shows; setting the
    /// outline's alpha to 0 hides the ring.
    /// </summary>
    private static UiImage Halka(Node parent, string name, Vector2 pos, float size, Color outline)
    {
        var n = Rect(parent, name, C, pos, new Vector2(size, size));
        return n.AddComponent(new UiImage { Color = Color.Clear, CornerRadius = size / 2, Outline = outline, OutlineWidth = 2, RaycastTarget = false });
    }

    /// <summary>
    /// Stacks a wide glow, a tighter glow and a solid core. The inner margins and the core are
    /// worked out once from the first size, so a slide that pulses the outer node by a few units
    /// leaves the core unchanged; for size 300 it stays 78 across.
    /// </summary>
    private static Node Yildiz(Node parent, string name, Vector2 pos, float size, Varliklar v, Color tint, Vector2? anchor = null)
    {
        var g = Rect(parent, name, anchor ?? C, pos, new Vector2(size, size));
        g.AddComponent(new UiImage { Texture = v.Glow, Color = tint, RaycastTarget = false });
        // A second, tighter glow gives the star its bright rim.
        var inner = Stretch(g, "inner", size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        inner.AddComponent(new UiImage { Texture = v.Glow, Color = tint, RaycastTarget = false });
        Daire(g, "core", C, Vector2.Zero, size * 0.26f, new Color(1f, 0.97f, 0.9f, 1f));
        return g;
    }

    /// <summary>A picture of a button with its key, as the player will find it in the game.</summary>
    private static UiImage Rozet(Node parent, string name, string text, string key, Vector2 pos, Vector2 size, Color color)
    {
        var n = Rect(parent, name, C, pos, size);
        var img = n.AddComponent(new UiImage { Color = color, CornerRadius = 14, Outline = new Color(0.6f, 0.8f, 1f, 0.35f), OutlineWidth = 2, RaycastTarget = false });
        // The text box is narrower and moved left to leave room for the key cap. In a badge 360
        // wide it is 290 wide and ends 59 short of the right edge.
        Label(n, "Text", text, C, new Vector2(-24, 0), new Vector2(size.X - 70, size.Y - 8), 28, TextAlign.Center, TextColor, true);
        var cap = Rect(n, "Key", new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(40, 40));
        cap.AddComponent(new UiImage { Color = new Color(0.92f, 0.95f, 1f, 0.9f), CornerRadius = 8, RaycastTarget = false });
        Label(cap, "K", key, C, Vector2.Zero, new Vector2(36, 36), 24, TextAlign.Center, new Color(0.08f, 0.1f, 0.2f, 1f), true).Shadow = null;
        return img;
    }

    private static KareCizimi Cizim(Node kare, Action<float> ciz)
    {
        var c = kare.AddComponent(new KareCizimi { Ciz = ciz });
        // Draws the state at time 0 at once, so the slide is complete before its first update. The
        // drawing functions therefore have to work while the scene is still being built.
        ciz(0);
        return c;
    }

    private static Color Alfa(Color c, float a) => new(c.R, c.G, c.B, a);

    /// <summary>
    /// Formats with one decimal and a K or M suffix, for example 1300 as 1.3K and 1200000 as 1.2M.
    /// The invariant culture keeps the decimal point the same in every language.
    /// </summary>
    private static string Para(float v) => v >= 1e6f ? (v / 1e6f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "M"
        : v >= 1e3f ? (v / 1e3f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "K"
        : v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- slide 1: income every second
    private static void Kare1(Node kareler, Varliklar v)
    {
        var k = YeniKare(kareler, 0, out var r);
        var yildiz = Yildiz(r, "Star", new Vector2(-250, -10), 300, v, new Color(1f, 0.85f, 0.6f, 1f));
        var coins = new (Node Node, UiImage Img, UiText Text)[3];
        for (int i = 0; i < 3; i++)
        {
            var img = Daire(r, "coin " + i, C, Vector2.Zero, 68, UiBuilder.Gold);
            var t = Label(img.Node, "Plus", "+100", C, Vector2.Zero, new Vector2(58, 36), 22, TextAlign.Center, new Color(0.2f, 0.14f, 0f, 1f), true);
            t.Shadow = null;
            coins[i] = (img.Node, img, t);
        }
        var box = Rect(r, "MoneyBox", C, new Vector2(260, 10), new Vector2(420, 200));
        box.AddComponent(new UiImage { Color = new Color(0.06f, 0.09f, 0.2f, 0.95f), CornerRadius = 18, Outline = PanelOutline, RaycastTarget = false });
        Label(box, "Caption", K("hud.money"), TC, new Vector2(0, -32), new Vector2(380, 30), 24, TextAlign.Center, MutedText, true);
        var para = Label(box, "Money", "1.0K", C, new Vector2(0, -6), new Vector2(380, 76), 66, TextAlign.Center, UiBuilder.Gold, true);
        var gelir = Label(box, "Income", K("tutorial.slide1.income"), BC, new Vector2(0, 30), new Vector2(380, 30), 24, TextAlign.Center, new Color(0.6f, 1f, 0.7f, 1f), true);
        Cizim(k, t =>
        {
            // The amount goes up by 100 once per full second, in step with the +100 on the coins:
            // at t = 3.7 it is 1300, shown as 1.3K.
            para.Text = Para(1000f + 100f * MathF.Floor(t));
            for (int i = 0; i < coins.Length; i++)
            {
                // Progress from 0 to 1 takes two seconds, and the three coins are a third of a
                // cycle apart, so one is always on its way.
                float p = (t * 0.5f + i / 3f) % 1f;
                var rt = coins[i].Node.Rect!;
                rt.AnchoredPosition = new Vector2(-250 + 230 * p, 30 + 150 * p);
                // A coin fades in over the first 15 percent of its path and out over the rest. At
                // p = 0.575 it is half visible, and it reaches 0 at the end, so its jump back to
                // the star isn't seen.
                float a = p < 0.15f ? p / 0.15f : 1f - (p - 0.15f) / 0.85f;
                coins[i].Img.Color = Alfa(UiBuilder.Gold, a);
                coins[i].Text.Color = new Color(0.2f, 0.14f, 0f, a);
            }
            float s = 300 + 14 * MathF.Sin(t * 2.2f);
            yildiz.Rect!.SizeDelta = new Vector2(s, s);
        });
    }

    // ---------------------------------------------------------------- slide 2: level, heat, planets
    private static void Kare2(Node kareler, Varliklar v)
    {
        var k = YeniKare(kareler, 1, out var r);
        var merkez = new Vector2(-250, -5);
        float[] yaricap = { 80, 125, 170 };
        // The table holds radii, but Halka takes a diameter, hence the doubling. The planets use
        // the same radii and centre below, which keeps them on their rings.
        for (int i = 0; i < 3; i++) Halka(r, "orbit " + i, merkez, yaricap[i] * 2, new Color(0.5f, 0.7f, 1f, 0.3f));
        var yildiz = Yildiz(r, "Star", merkez, 170, v, new Color(1f, 0.75f, 0.45f, 1f));
        Color[] renk = { new(0.45f, 0.7f, 1f, 1f), new(0.85f, 0.55f, 0.35f, 1f), new(0.6f, 0.9f, 0.6f, 1f) };
        var gezegen = new UiImage[3];
        for (int i = 0; i < 3; i++) gezegen[i] = Daire(r, "planet " + i, C, merkez, 22 + i * 6, renk[i]);
        var rozet = new[]
        {
            Rozet(r, "Level", K("hud.levelUp"), "U", new Vector2(270, 105), new Vector2(360, 76), Mavi),
            Rozet(r, "Heat", K("hud.heatUp"), "T", new Vector2(270, 0), new Vector2(360, 76), Turuncu),
            Rozet(r, "Planet", K("hud.planetUp"), "P", new Vector2(270, -105), new Vector2(360, 76), Mor),
        };
        // Same order as the badges above, because both are read with the same index. The drawing
        // starts from these fixed colours each frame, so brightening and dimming never build up.
        Color[] rozetRenk = { Mavi, Turuncu, Mor };
        Cizim(k, t =>
        {
            for (int i = 0; i < 3; i++)
            {
                // Inner planets turn faster, at 0.9, 0.68 and 0.46 radians per second, and the 2.1
                // radian offsets spread them out at the start.
                float a = t * (0.9f - i * 0.22f) + i * 2.1f;
                gezegen[i].Node.Rect!.AnchoredPosition = merkez + new Vector2(MathF.Cos(a), MathF.Sin(a)) * yaricap[i];
            }
            // The highlighted badge changes every 1.2 s, so a round takes 3.6 s. At t = 2.5 the
            // division gives 2.08, which picks index 2, the planet badge.
            int etkin = (int)(t / 1.2f) % 3;
            for (int i = 0; i < 3; i++)
            {
                var c = rozetRenk[i];
                float f = i == etkin ? 1.3f : 0.8f;
                // A factor of 1.3 can push a channel past 1, as with the blue of Mavi (0.85
                // becomes 1.105), so the channels are capped. Alpha is left alone.
                rozet[i].Color = new Color(MathF.Min(1, c.R * f), MathF.Min(1, c.G * f), MathF.Min(1, c.B * f), c.A);
                rozet[i].Node.Rect!.SizeDelta = i == etkin ? new Vector2(380, 82) : new Vector2(360, 76);
            }
            float s = 170 + 10 * MathF.Sin(t * 3f);
            yildiz.Rect!.SizeDelta = new Vector2(s, s);
        });
    }

    // ---------------------------------------------------------------- slide 3: new stars, square prices
    private static void Kare3(Node kareler, Varliklar v)
    {
        var k = YeniKare(kareler, 2, out var r);
        Vector2[] yerler = { new(-400, 70), new(-270, 120), new(-150, 40), new(-330, -40), new(-180, -70) };
        var yildizlar = new Node[yerler.Length];
        for (int i = 0; i < yerler.Length; i++) yildizlar[i] = Yildiz(r, "star " + i, yerler[i], 110, v, new Color(0.75f + 0.05f * i, 0.8f, 1f - 0.1f * i, 1f));
        Rozet(r, "NewStar", K("hud.newStar"), "N", new Vector2(-265, -145), new Vector2(400, 64), Yesil);

        // Prices of stars 1 to 5: heights grow with the square of the star's number.
        var barlar = new RectTransform[5];
        for (int i = 0; i < 5; i++)
        {
            // The pivot is at the bottom edge, so changing the height later makes a bar grow
            // upwards from its baseline.
            var b = Rect(r, "bar " + i, BC, BC, new Vector2(0.5f, 0), new Vector2(110 + i * 95, 70), new Vector2(64, 10));
            b.AddComponent(new UiImage { Color = UiBuilder.Gold, CornerRadius = 8, RaycastTarget = false });
            barlar[i] = b.Rect!;
            Label(r, "n " + i, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), BC, new Vector2(110 + i * 95, 45), new Vector2(60, 34), 26, TextAlign.Center, MutedText, true);
        }
        Label(r, "Axis", K("tutorial.slide3.axis"), BC, new Vector2(300, 14), new Vector2(400, 30), 22, TextAlign.Center, MutedText);
        Label(r, "PriceCaption", K("tutorial.slide3.price"), TC, new Vector2(300, -28), new Vector2(400, 34), 26, TextAlign.Center, UiBuilder.Gold, true);
        Cizim(k, t =>
        {
            float dongu = t % 6f;
            for (int i = 0; i < 5; i++)
            {
                // Bar i starts growing at i * 0.8 s and takes 0.6 s. The fifth is finished at 3.8
                // s, and the full chart then stands until the 6 s cycle starts again.
                float buyume = Math.Clamp((dongu - i * 0.8f) / 0.6f, 0f, 1f);
                // The 8 units keep a stub visible before growth. Star 1 ends at 18.4 and star 5 at
                // 8 + 10.4 * 25 = 268, which, on a base of 70, still fits in the picture's height
                // of 390.
                float h = 8 + 10.4f * (i + 1) * (i + 1) * buyume;
                barlar[i].SizeDelta = new Vector2(64, h);
                // A star appears together with its bar. The first is exempt, so the picture isn't
                // empty at the start of a cycle.
                yildizlar[i].SetActive(buyume > 0f || i == 0);
            }
        });
    }

    // ---------------------------------------------------------------- slide 4: meteor runs
    private static void Kare4(Node kareler, Varliklar v)
    {
        var k = YeniKare(kareler, 3, out var r);
        Vector2[] yerler = { new(-400, 70), new(-200, -40), new(-330, -110), new(-90, 100) };
        float[] gecikme = { 0f, 0.9f, 1.7f, 2.4f };
        var meteorlar = new UiImage[yerler.Length];
        var lekeler = new UiImage[yerler.Length];
        for (int i = 0; i < yerler.Length; i++)
        {
            meteorlar[i] = Daire(r, "meteor " + i, C, yerler[i], 40, new Color(0.45f, 0.33f, 0.25f, 1f));
            meteorlar[i].Outline = new Color(0.85f, 0.6f, 0.4f, 0.6f);
            lekeler[i] = Daire(meteorlar[i].Node, "crater", new Vector2(0.35f, 0.6f), Vector2.Zero, 12, new Color(0.3f, 0.22f, 0.16f, 1f));
        }
        var patlama = Rect(r, "flash", C, yerler[1], new Vector2(180, 180));
        var patlamaImg = patlama.AddComponent(new UiImage { Texture = v.Flash, Color = new Color(1f, 0.8f, 0.5f, 0f), RaycastTarget = false });
        var dokunma = Halka(r, "tap", yerler[1], 70, new Color(1f, 1f, 1f, 0f));
        var skorMetni = new string[2];
        // Starts at -1 so that the first draw finds a different version and fills both texts
        // before they are used.
        int skorDili = -1;
        var skor = Label(r, "Score", "", C, new Vector2(290, 80), new Vector2(440, 60), 46, TextAlign.Center, TextColor, true);
        Label(r, "Pay", K("tutorial.slide4.pay"), C, new Vector2(290, 10), new Vector2(460, 40), 26, TextAlign.Center, UiBuilder.Gold, true);
        Rozet(r, "Run", K("hud.meteorRun"), "F", new Vector2(290, -90), new Vector2(340, 70), Kirmizi);
        Cizim(k, t =>
        {
            float dongu = t % 4f;
            for (int i = 0; i < meteorlar.Length; i++)
            {
                // Each meteor waits its delay times 0.8 and then grows for 2.2 s. The second
                // starts at 0.72 s, so it is a little over half grown when it is hit at 2.0 s.
                float p = Math.Clamp((dongu - gecikme[i] * 0.8f) / 2.2f, 0f, 1f);
                bool vuruldu = i == 1 && dongu > 2.0f;
                float size = vuruldu ? 0 : 30 + 110 * p;
                meteorlar[i].Node.Rect!.SizeDelta = new Vector2(size, size);
                // The corner radius follows the size so the meteor stays round as it grows from 30
                // to 140. The crater below is scaled with it for the same reason.
                meteorlar[i].CornerRadius = size / 2;
                // Meteors that haven't started are hidden, as is the one that was hit. The first
                // may show at progress 0, so each cycle begins with one in view.
                meteorlar[i].Node.SetActive(size > 0 && (p > 0 || i == 0));
                lekeler[i].Node.Rect!.SizeDelta = new Vector2(size * 0.28f, size * 0.28f);
                lekeler[i].CornerRadius = size * 0.14f;
            }
            // The flash is 0 until the hit at 2.0 s, jumps to full and fades out over 0.6 s, while
            // its size grows from 120 to 240 as the value falls.
            float f = dongu > 2.0f ? Math.Clamp(1f - (dongu - 2.0f) / 0.6f, 0f, 1f) : 0f;
            patlamaImg.Color = new Color(1f, 0.8f, 0.5f, f);
            patlama.Rect!.SizeDelta = new Vector2(120 + 120 * (1 - f), 120 + 120 * (1 - f));
            // A triangular pulse: 0 at 1.7 s, full at 1.9 s and 0 again at 2.1 s. The tap ring
            // thus peaks just before the meteor bursts.
            float d = dongu > 1.7f && dongu < 2.1f ? 1f - MathF.Abs(dongu - 1.9f) / 0.2f : 0f;
            dokunma.Outline = new Color(1f, 1f, 1f, d);
            // Two texts, made once per language, so the slide makes no string per frame.
            var dil = skor.Catalogue;
            // A language change gives the catalogue another version, and only then are the two
            // strings built again. The score switches from 6 to 7 at the same 2.0 s as the hit.
            if (skorDili != dil.Version)
            {
                skorDili = dil.Version;
                skorMetni[0] = dil.Format("tutorial.slide4.score", "6");
                skorMetni[1] = dil.Format("tutorial.slide4.score", "7");
            }
            skor.SetFromTemplate("tutorial.slide4.score", skorMetni[dongu > 2.0f ? 1 : 0]);
        });
    }

    // ---------------------------------------------------------------- slide 5: offline earnings
    private static void Kare5(Node kareler, Varliklar v)
    {
        var k = YeniKare(kareler, 4, out var r);
        var saat = Daire(r, "Clock", C, new Vector2(-280, 0), 250, new Color(0.1f, 0.14f, 0.28f, 1f));
        saat.Outline = new Color(0.55f, 0.75f, 1f, 0.7f);
        saat.OutlineWidth = 4;
        for (int i = 0; i < 12; i++)
        {
            // Taking the sine for x and the cosine for y measures the angle clockwise from twelve:
            // i = 3 gives (100, 0), three o'clock. The hands use the same convention.
            float a = i * MathF.PI / 6;
            Daire(saat.Node, "tick " + i, C, new Vector2(MathF.Sin(a), MathF.Cos(a)) * 100, i % 3 == 0 ? 14 : 8, MutedText);
        }
        // Each hand is a row of dots that is placed afresh every frame, so no image has to be
        // rotated. The minute hand reaches 92 units from the centre and the hour hand 50.
        var yelkovan = new UiImage[8];
        var akrep = new UiImage[5];
        for (int i = 0; i < yelkovan.Length; i++) yelkovan[i] = Daire(saat.Node, "minute " + i, C, Vector2.Zero, 10, TextColor);
        for (int i = 0; i < akrep.Length; i++) akrep[i] = Daire(saat.Node, "hour " + i, C, Vector2.Zero, 13, UiBuilder.Gold);
        var uyku = Label(r, "Zz", "Z z z", C, new Vector2(-130, 140), new Vector2(160, 50), 36, TextAlign.Center, MutedText, true);

        var geri = Rect(r, "WelcomeBack", C, new Vector2(270, 0), new Vector2(470, 300));
        geri.AddComponent(new UiImage { Color = new Color(0.06f, 0.09f, 0.2f, 0.97f), CornerRadius = 20, Outline = PanelOutline, RaycastTarget = false });
        Label(geri, "Title", K("entry.title"), TC, new Vector2(0, -40), new Vector2(430, 50), 38, TextAlign.Center, TextColor, true);
        var kazanc = Label(geri, "Earned", "+0.0", C, new Vector2(0, 10), new Vector2(430, 70), 60, TextAlign.Center, UiBuilder.Gold, true);
        var topla = Rect(geri, "Collect", BC, new Vector2(-110, 50), new Vector2(190, 60));
        // This box and the video box are plain images without a button component or raycasts:
        // pictures of controls that can't be clicked.
        topla.AddComponent(new UiImage { Color = Yesil, CornerRadius = 12, RaycastTarget = false });
        Label(topla, "Text", K("entry.collect"), C, Vector2.Zero, new Vector2(180, 50), 26, TextAlign.Center, TextColor, true);
        var video = Rect(geri, "Video", BC, new Vector2(110, 50), new Vector2(190, 60));
        var videoImg = video.AddComponent(new UiImage { Color = Mor, CornerRadius = 12, RaycastTarget = false });
        Label(video, "Text", K("tutorial.slide5.video"), C, Vector2.Zero, new Vector2(180, 50), 26, TextAlign.Center, TextColor, true);
        Cizim(k, t =>
        {
            float dakika = t * 2.2f, saatAci = t * 0.35f;
            for (int i = 0; i < yelkovan.Length; i++)
                yelkovan[i].Node.Rect!.AnchoredPosition = new Vector2(MathF.Sin(dakika), MathF.Cos(dakika)) * (12 * i + 8);
            for (int i = 0; i < akrep.Length; i++)
                akrep[i].Node.Rect!.AnchoredPosition = new Vector2(MathF.Sin(saatAci), MathF.Cos(saatAci)) * (11 * i + 6);
            uyku.Node.Rect!.AnchoredPosition = new Vector2(-130 + 10 * MathF.Sin(t * 1.5f), 140 + 8 * MathF.Sin(t * 2.1f));
            uyku.Color = Alfa(MutedText, 0.5f + 0.5f * MathF.Sin(t * 1.8f));
            float dongu = t % 5f;
            // In a 5 s cycle the sum climbs to 1.2M over 3 s, rests for a second and then shows
            // double for the last second, next to the pulsing video box. At 1.5 s it reads
            // +600.0K.
            float toplam = dongu < 3f ? 1.2e6f * dongu / 3f : dongu < 4f ? 1.2e6f : 2.4e6f;
            kazanc.Text = "+" + Para(toplam);
            float nabiz = 0.5f + 0.5f * MathF.Sin(t * 4f);
            // The pulse is worked out from the constant Mor each frame, so it can't build up. Blue
            // is raised less than the other channels, and all three are capped at 1.
            videoImg.Color = new Color(MathF.Min(1, Mor.R * (1 + 0.4f * nabiz)), MathF.Min(1, Mor.G * (1 + 0.4f * nabiz)), MathF.Min(1, Mor.B * (1 + 0.3f * nabiz)), Mor.A);
        });
    }
}

/// <summary>Keeps the question card opposite to the question's controller: shown while its "durum" is false.</summary>
public sealed class SoruKarti : Component
{
    /// <summary>
    /// Both references have to be set when the component is created, since Update uses them without
    /// a null check.
    /// </summary>
    public PanelAnimation Kaynak = null!;
    public PanelAnimation Kart = null!;

    /// <summary>
    /// The copy runs one way: code that wants to open or close the question sets Kaynak, because a
    /// value written to Kart directly is replaced on the next update.
    /// </summary>
    protected override void Update() => Kart.Durum = !Kaynak.Durum;
}

/// <summary>Redraws the moving parts of one slide while it is the one shown.</summary>
public sealed class KareCizimi : Component
{
    public Action<float>? Ciz;
    /// <summary>
    /// This clock belongs to the one slide and advances only when Update runs, so an animation
    /// doesn't move on while the component isn't updated.
    /// </summary>
    private float _t;

    protected override void Update()
    {
        // Unscaled time keeps the picture moving even if game time is slowed or stopped.
        _t += World.Time.UnscaledDeltaTime;
        Ciz?.Invoke(_t);
    }
}

/// <summary>Turns its node about the vertical axis.</summary>
public sealed class YavasDonus : Component
{
    public float DereceSaniye = 2f;

    /// <summary>
    /// Uses scaled time, unlike the slide drawings, so the view turns slower or stops along with
    /// game time.
    /// </summary>
    protected override void Update() => Node.RotateLocalAxis(Vector3.UnitY, DereceSaniye * World.Time.DeltaTime);
}

/// <summary>
/// The tutorial's keys, each pressing the button it stands for: Enter or Space and Esc answer the
/// question; then the arrows step, Esc closes, and Enter steps on or, on the last slide, closes.
/// It also marks the current slide among the page dots.
/// </summary>
public sealed class TutorialTuslari : Component
{
    public tutorialKod Kod = null!;
    public UiButton Goster = null!, Gec = null!, Ileri = null!, Geri = null!, Kapat = null!;
    public UiImage[] Sayfalar = Array.Empty<UiImage>();
    private float _t;

    protected override void Update()
    {
        var input = World.Input;
        // The question's state is inverted: it is open while soruAnim's value is false. Both flags
        // are read before any click, so they describe the state at the start of the frame.
        bool soru = !Kod.soruAnim.Durum;
        bool son = Kod.Kare >= TutorialSahnesi.KareSayisi - 1;
        // The branches exclude each other, so the Enter that answers the question can't also step
        // a slide in the same frame. With the question answered and the slides hidden, no key does
        // anything.
        if (soru)
        {
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) Goster.Click();
            else if (input.GetKeyDown(Key.Escape)) Gec.Click();
        }
        else if (Kod.onPlanAnim.Durum)
        {
            // The chain lets one key act per frame, with the arrows checked first, so two keys
            // pressed together don't cause two clicks.
            if (input.GetKeyDown(Key.Right)) Ileri.Click();
            else if (input.GetKeyDown(Key.Left)) Geri.Click();
            else if (input.GetKeyDown(Key.Escape)) Kapat.Click();
            else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) (son ? Kapat : Ileri).Click();
        }

        // Runs even while the question is open. With the default empty array the loop does
        // nothing, and an index outside the dots leaves them all dim.
        for (int i = 0; i < Sayfalar.Length; i++)
            Sayfalar[i].Color = i == Kod.Kare ? new Color(0.95f, 0.97f, 1f, 1f) : new Color(0.5f, 0.6f, 0.8f, 0.45f);

        // On the last slide the close control is the way on: let it glow.
        _t += World.Time.UnscaledDeltaTime;
        var img = Kapat.Node.GetComponent<UiImage>();
        if (img != null)
        {
            // Off the last slide k is 0, which gives back the button's normal colour, so stepping
            // back from the last slide ends the glow without extra code.
            float k = son ? 0.5f + 0.5f * MathF.Sin(_t * 5f) : 0f;
            var n = Kapat.Normal;
            // Green and blue are raised by up to 60 percent and red by up to 45, so the glow turns
            // lighter rather than just redder. The channels are capped at 1 and alpha is kept.
            img.Color = new Color(MathF.Min(1, n.R * (1 + 0.45f * k)), MathF.Min(1, n.G * (1 + 0.6f * k)), MathF.Min(1, n.B * (1 + 0.6f * k)), n.A);
        }
    }
}
