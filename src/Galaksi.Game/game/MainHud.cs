/*
 * Builds the main scene's interface as a tree of nodes in one constructor pass, storing widgets in
 * the controller's fields and registering buttons through AddButton. The controller then works by
 * those names: KisayolTuslari and Kacis look a button up and click it, so a key and a mouse press
 * run the same callback. An unknown name is silently ignored there, so a renamed node loses its
 * shortcut without an error. Creation order matters, because a modal's dim layer covers what was
 * made before it. Two small components run afterwards in Update, one shifting the top strip on
 * narrow canvases, the other placing the ring menu's items.
 */
using System.Numerics;
using Galaksi.Engine;
using static Galaksi.Engine.UiBuilder;
using static Galaksi.Game.Dil;

namespace Galaksi.Game;

/// <summary>
/// The main scene's interface: panels, texts and buttons, bound to the controller's operations. What the
/// controller names (its scene references) goes straight into the controller's own field, whose name is also
/// the node's, and every button is handed to the controller under its node's name: one thing, one name. The
/// interface keeps only what the controller does not name.
/// </summary>
public sealed class MainHud
{
    public UiText RunScore;
    /// <summary>The entry panel's video button, which the entry panel's video component switches on.</summary>
    public UiButton girisReklamButon;
    /// <summary>
    /// SettingsBody is the card inside the settings modal, not its dim layer. StarCardBody is the
    /// panel node itself, which also carries the slide animation.
    /// </summary>
    public Node Root, SettingsBody, StarCardBody;
    /// <summary>
    /// Both are opened and closed through the "durum" flag. Kacis tests Help before QuitAsk, and
    /// KisayolTuslari lets Enter confirm quitting only while QuitAsk is open.
    /// </summary>
    public PanelAnimation Help, QuitAsk;

    /// <summary>Every key of the main scene, as the help overlay lists it: the key and the catalogue key of what it does.</summary>
    public static readonly (string Keys, string Does)[] KeyList =
    {
        ("N", "help.newStar"), ("← →", "help.prevNext"), ("U", "help.level"), ("T", "help.heat"), ("P", "help.planet"), ("Shift", "help.shift"), ("Ctrl", "help.ctrl"),
        ("Tab", "help.panels"), ("↑ ↓", "help.ring"), ("C", "help.starCard"), ("O", "help.settings"),
        ("B", "help.store"), ("G", "help.guide"), ("F", "help.run"), ("R", "help.retry"), ("V", "help.video"),
        ("Enter", "help.collect"), ("L", "help.quality"), ("M", "help.mute"), ("Esc", "help.close"),
        ("S", "help.stats"), ("H  F1", "help.help"), ("F11", "help.fullscreen"), ("F12", "help.screenshot"),
    };

    /// <summary>
    /// Anchors as fractions of the parent, x from left to right and y from bottom to top. Offsets
    /// are added to them, so below a top anchor y is negative and inward from a right anchor x is
    /// negative: TR with (-180, -64) lies 180 left of the right edge and 64 under the top.
    /// </summary>
    private static readonly Vector2 TL = new(0, 1), TR = new(1, 1), TC = new(0.5f, 1), BC = new(0.5f, 0), C = new(0.5f, 0.5f), LC = new(0, 0.5f), RC = new(1, 0.5f);
    /// <summary>
    /// Accent is shared by the level upgrade and the quality button, so a change here recolours
    /// both.
    /// </summary>
    private static readonly Color Accent = new(0.2f, 0.42f, 0.85f, 0.95f);
    private static readonly Color Green = new(0.16f, 0.55f, 0.36f, 0.95f);
    private static readonly Color Orange = new(0.85f, 0.42f, 0.12f, 0.95f);
    /// <summary>
    /// Shared by the planet upgrade and both video buttons, in the entry panel and the run-result
    /// panel.
    /// </summary>
    private static readonly Color Violet = new(0.45f, 0.25f, 0.75f, 0.95f);

    /// <summary>
    /// Fills the controller's widget fields but does not set its Hud property. Until that is set,
    /// Kacis returns at once and Enter cannot answer the quit question.
    /// </summary>
    public MainHud(Node ui, oyunSistemi c, Varliklar v)
    {
        Root = ui;

        // ---------------------------------------------------------------- top panel (clipped to the top strip)
        var topMask = Rect(ui, "ustMenuMask", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 300));
        // The strip is 300 units high and the panel starts 1000 below the top, so the mask hides
        // it entirely until its position is changed.
        topMask.AddComponent(new UiMask());
        // Moves the strip rather than the panel. The panel is anchored to the strip's centre and
        // follows, so its own position stays free for showing and hiding it.
        topMask.AddComponent(new UstSeritYeri());
        c.ustMenu = Panel(topMask, "ustMenu", TC, new Vector2(0, -1000), new Vector2(880, 128));
        var topRt = c.ustMenu.GetComponent<RectTransform>()!;
        // With the pivot on the top edge, the panel's Y is where its top lies, and its 128 units
        // of height hang below that.
        topRt.Pivot = new Vector2(0.5f, 1);
        Label(c.ustMenu, "MoneyCaption", K("hud.money"), TL, new Vector2(150, -22), new Vector2(260, 28), 22, TextAlign.Left, MutedText, true).Node.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        c.paraText = Label(c.ustMenu, "paraText", "0.0", TL, new Vector2(250, -64), new Vector2(460, 64), 58, TextAlign.Left, Gold, true);
        c.saniyeKazancText = Label(c.ustMenu, "saniyeKazancText", "0.0", TL, new Vector2(145, -106), new Vector2(250, 30), 26, TextAlign.Left, new Color(0.6f, 1f, 0.7f, 1f), true);
        Label(c.ustMenu, "IncomeCaption", K("hud.perSecond"), TL, new Vector2(360, -106), new Vector2(200, 30), 22, TextAlign.Left, MutedText);
        // The button's own caption is empty because two labels are laid over it, a fixed title and
        // a price that can be rewritten alone. The N key reaches it through this field instead of
        // by name, and posts a notice instead of clicking when the galaxy is full.
        c.yeniYildizButon = Button(c.ustMenu, "yeniYildizButon", "", TR, new Vector2(-180, -64), new Vector2(320, 100), () => c.yildizEkle(oyunSistemi.YeniYildizMetni), "N", 26, Green);
        Label(c.yeniYildizButon.Node, "Title", K("hud.newStar"), TC, new Vector2(0, -30), new Vector2(280, 34), 28, TextAlign.Center, TextColor, true);
        c.yeniYildizFiyatText = Label(c.yeniYildizButon.Node, "yeniYildizFiyatText", "0.0", BC, new Vector2(0, 28), new Vector2(280, 34), 30, TextAlign.Center, Gold, true);
        c.AddButton(c.yeniYildizButon);

        c.fpsText = Label(ui, "fpsText", "0 FPS", TR, new Vector2(-90, -22), new Vector2(160, 30), 22, TextAlign.Right, MutedText);
        var toggle = Button(ui, "btnToggleUi", K("hud.panels"), TL, new Vector2(70, -44), new Vector2(116, 60), c.yildizArayuzDurum, "Tab", 22);
        c.AddButton(toggle);
        // Made before every modal panel, so each one's dim layer covers it like the rest of the screen.
        var helpOpen = Button(ui, "btnHelp", K("hud.keys"), TL, new Vector2(190, -44), new Vector2(104, 60), () => Help!.SetBool("durum", !Help.GetBool("durum")), "H", 22);
        // The callback reads Help when clicked, not when the button is made. That is what allows
        // the button to come first although Help is assigned much further down.
        c.AddButton(helpOpen);

        // ---------------------------------------------------------------- flight score panel
        var fs = Panel(ui, "ucusSkorMenu", TC, new Vector2(0, 100), new Vector2(560, 92));
        c.ucusSkorMenu = fs.GetComponent<RectTransform>()!;
        // Pivoted on its top edge at y 100 and 92 high, the panel spans 8 to 100 units above the
        // screen, so it begins just out of sight.
        c.ucusSkorMenu.Pivot = new Vector2(0.5f, 1);
        Label(fs, "ScoreCaption", K("run.score"), LC, new Vector2(80, 0), new Vector2(120, 30), 22, TextAlign.Left, MutedText, true);
        c.ucusSkor = Label(fs, "ucusSkor", "0", LC, new Vector2(200, 0), new Vector2(120, 60), 48, TextAlign.Left, TextColor, true);
        Label(fs, "BestCaption", K("run.best"), LC, new Vector2(330, 0), new Vector2(100, 30), 22, TextAlign.Left, MutedText, true);
        c.ucusYuksekSkor = Label(fs, "ucusYuksekSkor", "0", LC, new Vector2(450, 0), new Vector2(140, 60), 48, TextAlign.Left, Gold, true);

        // ---------------------------------------------------------------- bottom panel: the selected star and its upgrades
        var bottom = Panel(ui, "altMenu", BC, new Vector2(0, -100), new Vector2(1400, 96));
        c.altMenu = bottom.GetComponent<RectTransform>()!;
        // Pivoted on its bottom edge at y -100 and 96 high, the panel ends 4 units below the
        // screen's lower edge, so it begins hidden.
        c.altMenu.Pivot = new Vector2(0.5f, 0);
        // The argument is a code, not a distance: -2 asks for the previous star and -1, on
        // btnNext, for the next.
        var prev = Button(bottom, "btnPrev", "◂", LC, new Vector2(50, 0), new Vector2(80, 76), () => c.yildizGoster(-2), "←", 40);
        c.AddButton(prev);
        c.yildizText = Label(bottom, "yildizText", "", LC, new Vector2(300, 16), new Vector2(400, 40), 32, TextAlign.Center, TextColor, true);
        Label(bottom, "LvCaption", K("hud.level"), LC, new Vector2(150, -22), new Vector2(80, 26), 20, TextAlign.Right, MutedText);
        c.yildizSeviyeText = Label(bottom, "yildizSeviyeText", "0", LC, new Vector2(218, -22), new Vector2(50, 26), 22, TextAlign.Left, TextColor, true);
        Label(bottom, "HeatCaption", K("hud.heat"), LC, new Vector2(285, -22), new Vector2(70, 26), 20, TextAlign.Right, MutedText);
        c.yildizSicaklikText = Label(bottom, "yildizSicaklikText", "0", LC, new Vector2(348, -22), new Vector2(50, 26), 22, TextAlign.Left, TextColor, true);
        Label(bottom, "PlanetCaption", K("hud.planets"), LC, new Vector2(425, -22), new Vector2(90, 26), 20, TextAlign.Right, MutedText);
        c.yildizGezegenText = Label(bottom, "yildizGezegenText", "0", LC, new Vector2(495, -22), new Vector2(40, 26), 22, TextAlign.Left, TextColor, true);
        var next = Button(bottom, "btnNext", "▸", LC, new Vector2(550, 0), new Vector2(80, 76), () => c.yildizGoster(-1), "→", 40);
        c.AddButton(next);
        // The three upgrade buttons are 250 wide with centres 265 apart, which leaves 15 between
        // them. The last ends at 1260 + 125 = 1385, inside the panel's 1400, so a fourth would
        // need a wider panel.
        c.upgradeButon = Upgrade(bottom, "upgradeButon", StarUpgrade.Level, 730, () => c.TopluYukselt(StarUpgrade.Level), Accent, out c.seviyeUcret, "seviyeUcret");
        c.sicaklikArtirButon = Upgrade(bottom, "sicaklikArtirButon", StarUpgrade.Heat, 995, () => c.TopluYukselt(StarUpgrade.Heat), Orange, out c.isiUcret, "isiUcret");
        c.gezegenEkleButon = Upgrade(bottom, "gezegenEkleButon", StarUpgrade.Planet, 1260, () => c.TopluYukselt(StarUpgrade.Planet), Violet, out c.gezegenUcret, "gezegenUcret");
        // With Shift or Ctrl held, the buttons show what a press would buy.
        bottom.AddComponent(new TopluOnizleme { Controller = c });
        c.AddButton(c.upgradeButon); c.AddButton(c.sicaklikArtirButon); c.AddButton(c.gezegenEkleButon);

        // ---------------------------------------------------------------- left menu: the ring menu and the run button
        var left = Rect(ui, "solMenu", LC, new Vector2(40, 30), new Vector2(300, 600));
        // Pivoted on its left edge, the menu covers x 40 to 340. UstSeritYeri.SolSinir, at 360,
        // relies on this to leave a gap of 20, so widen or move both together.
        left.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        // The slide of 420 is longer than the 340 units from the screen's edge to the menu's right
        // side.
        c.solMenuAnim = left.AddComponent(PanelDurum.Yeni(PanelStyle.SlideLeft, slideDistance: 420));
        var leftBg = Stretch(left, "Background");
        leftBg.AddComponent(new UiImage { Color = PanelColor, CornerRadius = 24, Outline = PanelOutline });
        Label(left, "Title", K("game.title"), TC, new Vector2(0, -40), new Vector2(280, 50), 40, TextAlign.Center, new Color(0.75f, 0.85f, 1f, 1f), true);
        var dial = Rect(left, "Dial", TC, new Vector2(0, -230), new Vector2(260, 260));
        dial.AddComponent(new UiImage { Color = new Color(0.08f, 0.12f, 0.24f, 0.9f), CornerRadius = 130, Outline = new Color(0.45f, 0.65f, 1f, 0.5f), OutlineWidth = 3 });
        c.halkaMenu = Rect(dial, "halkaMenu", C, Vector2.Zero, new Vector2(260, 260));
        var ringLayout = c.halkaMenu.AddComponent(new RingMenuLayout { Radius = 88 });
        // Four parallel arrays follow: index i joins a caption, an action, a key and a node name,
        // so reorder them together. The index also sets the item's place on the ring.
        string[] ringNames = { K("ring.star"), K("ring.settings"), K("ring.store"), K("ring.guide") };
        Action[] ringActions = { () => c.yildizMenu(0), () => c.ayarMenu(0), c.magazaButon, c.tutorialSahne };
        string[] ringKeys = { "C", "O", "B", "G" };
        // KisayolTuslari looks these names up for C, O, B and G, so they must match the strings
        // used there.
        string[] ringIds = { "btnStarCard", "btnSettings", "btnStore", "btnGuide" };
        for (int i = 0; i < 4; i++)
        {
            // The zero position is provisional, since RingMenuLayout overwrites it on each Update.
            var b = Button(c.halkaMenu, ringIds[i], ringNames[i], C, Vector2.Zero, new Vector2(112, 52), ringActions[i], ringKeys[i], 22);
            c.AddButton(b);
            ringLayout.Items.Add(b.Node);
        }
        var up = Button(left, "btnRingUp", "▲", TC, new Vector2(-105, -108), new Vector2(76, 50), () => c.halkaMenuHareket(-1), "↑", 26);
        var down = Button(left, "btnRingDown", "▼", TC, new Vector2(105, -108), new Vector2(76, 50), () => c.halkaMenuHareket(1), "↓", 26);
        c.AddButton(up); c.AddButton(down);
        var flight = Button(left, "btnFlight", K("hud.meteorRun"), BC, new Vector2(0, 120), new Vector2(260, 90), c.gezinmeBaslat, "F", 32, new Color(0.75f, 0.22f, 0.2f, 0.95f));
        c.AddButton(flight);
        Label(left, "FlightHint", K("hud.meteorHint"), BC, new Vector2(0, 48), new Vector2(280, 40), 20, TextAlign.Center, MutedText);

        // ---------------------------------------------------------------- star card (star submenu)
        var card = Panel(ui, "yildizAltMenu", RC, new Vector2(-250, 0), new Vector2(440, 530));
        StarCardBody = card;
        c.yildizAltMenu = card.AddComponent(PanelDurum.Yeni(PanelStyle.SlideRight, slideDistance: 520));
        card.AddComponent(new YildizKarti { Controller = c });
        // Has no key text. Esc closes the card too, but Kacis calls yildizMenu(-1) itself instead
        // of pressing this button.
        var cardClose = Button(card, "btnStarCardClose", "×", TR, new Vector2(-36, -36), new Vector2(52, 52), () => c.yildizMenu(-1), null, 34);
        c.AddButton(cardClose);

        // ---------------------------------------------------------------- settings panel
        var settings = Modal(ui, "ayarlar", out SettingsBody, AyarDuzeni.Kart);
        c.ayarlarAnim = settings;
        Label(SettingsBody, "Title", K("settings.title"), TC, new Vector2(0, -50), new Vector2(600, 60), 44, TextAlign.Center, TextColor, true);
        Label(SettingsBody, "QualityCaption", K("settings.graphics"), TL, AyarDuzeni.Baslik(0, 0), AyarDuzeni.BaslikBoyu, 28, TextAlign.Left, MutedText);
        var q = Button(SettingsBody, "btnQuality", "", TL, AyarDuzeni.Denetim(0, 0), AyarDuzeni.DenetimBoyu, () => c.kaliteDegis(3), "L", 28, Accent);
        c.kaliteText = FillLabel(q.Node, "kaliteText", K("quality.0"), 30, TextAlign.Center, TextColor, true);
        c.AddButton(q);
        // Calls oyunKapat directly, without opening the quit question. The Q key presses it only
        // while the settings panel is open.
        var quit = Button(SettingsBody, "btnQuit", K("settings.quit"), BC, new Vector2(-170, 60), new Vector2(300, 72), c.oyunKapat, "Q", 28, new Color(0.6f, 0.18f, 0.18f, 0.95f));
        var close = Button(SettingsBody, "btnSettingsClose", K("common.close"), BC, new Vector2(170, 60), new Vector2(300, 72), () => c.ayarMenu(-1), "Esc", 28);
        c.AddButton(quit); c.AddButton(close);

        // ---------------------------------------------------------------- entry panel
        c.girisMenuAnim = Modal(ui, "girisMenu", out var entryBody, new Vector2(800, 470));
        Label(entryBody, "Title", K("entry.title"), TC, new Vector2(0, -60), new Vector2(700, 64), 48, TextAlign.Center, TextColor, true);
        Label(entryBody, "Subtitle", K("entry.subtitle"), TC, new Vector2(0, -130), new Vector2(700, 40), 28, TextAlign.Center, MutedText);
        c.girisParaText = Label(entryBody, "girisParaText", "0.0", TC, new Vector2(0, -210), new Vector2(700, 90), 80, TextAlign.Center, Gold, true);
        // Esc presses this button as well while the entry panel is open, so leaving by that key
        // also runs girisMenuKapat.
        var collect = Button(entryBody, "btnEntryCollect", K("entry.collect"), BC, new Vector2(-190, 70), new Vector2(330, 84), c.girisMenuKapat, "Enter", 30, Green);
        girisReklamButon = Button(entryBody, "girisReklamButon", K("entry.video"), BC, new Vector2(190, 70), new Vector2(330, 84), c.girisMenuReklam, "V", 28, Violet);
        girisReklamButon.Interactable = false;
        c.AddButton(collect); c.AddButton(girisReklamButon);

        // ---------------------------------------------------------------- run-result panel
        c.ucusMenuAnim = Modal(ui, "ucusMenu", out var runBody, new Vector2(820, 500));
        Label(runBody, "Title", K("run.over"), TC, new Vector2(0, -60), new Vector2(700, 64), 46, TextAlign.Center, TextColor, true);
        RunScore = Label(runBody, "RunScore", "", TC, new Vector2(0, -125), new Vector2(700, 40), 28, TextAlign.Center, MutedText);
        Label(runBody, "PayoutCaption", K("run.payout"), TC, new Vector2(0, -175), new Vector2(700, 36), 26, TextAlign.Center, MutedText);
        c.ucusKazanc = Label(runBody, "ucusKazanc", "0.0", TC, new Vector2(0, -245), new Vector2(700, 90), 78, TextAlign.Center, Gold, true);
        var retry = Button(runBody, "btnRetry", K("run.retry"), BC, new Vector2(-265, 70), new Vector2(240, 84), c.reklamMenuYeniden, "R", 30, Green);
        c.ucusReklamButon = Button(runBody, "ucusReklamButon", K("run.video"), BC, new Vector2(0, 70), new Vector2(250, 84), c.reklamMenuReklamAc, "V", 28, Violet);
        // Starts disabled, and nothing in this class enables it.
        c.ucusReklamButon.Interactable = false;
        // Kacis presses this by name for Esc, so closing by key and by mouse both go through
        // reklamMenuKapat.
        var runClose = Button(runBody, "btnRunClose", K("common.close"), BC, new Vector2(265, 70), new Vector2(240, 84), c.reklamMenuKapat, "Esc", 30);
        c.AddButton(retry); c.AddButton(c.ucusReklamButon); c.AddButton(runClose);

        // ---------------------------------------------------------------- help overlay
        Help = Modal(ui, "help", out var helpBody, new Vector2(1040, 760));
        Label(helpBody, "Title", K("help.title"), TC, new Vector2(0, -50), new Vector2(800, 60), 44, TextAlign.Center, TextColor, true);
        // Rounds up so that the left column takes the odd entry: 24 entries give 12 and 12, while
        // 25 would give 13 and 12. A thirteenth row would be centred at y -672 and run into the
        // close button, whose top is at -678.
        int perColumn = (KeyList.Length + 1) / 2;
        for (int i = 0; i < KeyList.Length; i++)
        {
            // Entries fill the left column first, then the right: with 12 per column, index 12
            // becomes column 1, row 0.
            int col = i < perColumn ? 0 : 1, row = i < perColumn ? i : i - perColumn;
            // The key text ends 45 left of x and its description starts 40 left of it, so right
            // and left alignment make the pair meet across a gap of 5.
            float x = col == 0 ? -260 : 240, y = -120 - row * 46;
            Label(helpBody, "Key" + i, KeyList[i].Keys, TC, new Vector2(x - 120, y), new Vector2(150, 40), 26, TextAlign.Right, Gold, true);
            Label(helpBody, "Does" + i, K(KeyList[i].Does), TC, new Vector2(x + 110, y), new Vector2(300, 40), 26, TextAlign.Left, TextColor);
        }
        var helpClose = Button(helpBody, "btnHelpClose", K("common.close"), BC, new Vector2(0, 50), new Vector2(260, 64), () => Help.SetBool("durum", false), "Esc", 28);
        c.AddButton(helpClose);

        // ---------------------------------------------------------------- quit question
        QuitAsk = Modal(ui, "quitAsk", out var quitBody, new Vector2(720, 360));
        Label(quitBody, "Title", K("quit.title"), TC, new Vector2(0, -60), new Vector2(600, 60), 44, TextAlign.Center, TextColor, true);
        Label(quitBody, "Subtitle", K("quit.subtitle"), TC, new Vector2(0, -130), new Vector2(640, 40), 26, TextAlign.Center, MutedText);
        // Enter presses this only while the question is open and Alt is not held, and
        // KisayolTuslari then returns without reading further keys.
        var quitYes = Button(quitBody, "btnQuitYes", K("quit.yes"), BC, new Vector2(-150, 60), new Vector2(240, 76), c.oyunKapat, "Enter", 30, new Color(0.6f, 0.18f, 0.18f, 0.95f));
        var quitNo = Button(quitBody, "btnQuitNo", K("quit.no"), BC, new Vector2(150, 60), new Vector2(240, 76), () => QuitAsk.SetBool("durum", false), "Esc", 30, Green);
        c.AddButton(quitYes); c.AddButton(quitNo);
    }

    /// <summary>
    /// Makes an upgrade button with a fixed title and hands its price label back through the out
    /// parameter, so the caller can store it in the controller. The key shown comes from the same
    /// Shortcut that KisayolTuslari polls, so the two cannot differ. The caller still has to
    /// register the button with AddButton.
    /// </summary>
    private static UiButton Upgrade(Node bottom, string name, StarUpgrade u, float x, Action onClick, Color color, out UiText price, string priceName)
    {
        var b = Button(bottom, name, "", LC, new Vector2(x, 0), new Vector2(250, 78), onClick, u.Shortcut.ToString(), 24, color);
        Label(b.Node, "Title", K(u.Caption), TC, new Vector2(0, -21), new Vector2(220, 30), 24, TextAlign.Center, TextColor, true);
        price = Label(b.Node, priceName, "0.0", BC, new Vector2(0, 20), new Vector2(220, 30), 26, TextAlign.Center, Gold, true);
        return b;
    }

    /// <summary>A centred card over a dimmed screen; the dim layer takes every press so nothing behind reacts.</summary>
    public static PanelAnimation Modal(Node ui, string name, out Node body, Vector2 size)
    {
        // The animation sits on this full-screen root, so the dim layer and the card inside it
        // fade as one. Callers put their content in body, the card.
        var root = Stretch(ui, name);
        root.AddComponent(new UiImage { Color = new Color(0, 0, 0.02f, 0.55f), CornerRadius = 0 });
        var anim = root.AddComponent(PanelDurum.Yeni(PanelStyle.Fade, duration: 0.22f));
        anim.Modal = true;
        body = Panel(root, name + "Card", C, Vector2.Zero, size, new Color(0.06f, 0.09f, 0.19f, 0.97f), 26);
        return anim;
    }
}

/// <summary>
/// Keeps the top panel clear of the left menu on a narrow canvas: the strip it is centred in starts far enough
/// right that the panel's left edge stays beside the menu (on a wide canvas the strip is the window's width).
/// </summary>
public sealed class UstSeritYeri : Component
{
    /// <summary>Where the top panel may begin, and its half width, in canvas units.</summary>
    public const float SolSinir = 360f, YariGenislik = 440f;
    /// <summary>
    /// Canvas width last laid out for. No canvas has width -1, so the first Update does the layout.
    /// </summary>
    private float _genislik = -1;

    protected override void Update()
    {
        float w = World.Ui.CanvasWidth;
        if (w == _genislik) return;
        _genislik = w;
        // The panel is centred between sol and w, so its left edge is (sol + w) / 2 - 440.
        // Requiring at least 360 gives sol = 1600 - w: at 1400 the strip starts at 200, its centre
        // is 800 and the panel begins at 360. From 1600 upwards sol is 0.
        float sol = MathF.Max(0f, 2f * (SolSinir + YariGenislik) - w);
        var rt = Node.Rect!;
        // The strip is stretched with a centred pivot, so narrowing it by sol takes half from each
        // side. Shifting it right by sol / 2 returns the right edge to the canvas edge and leaves
        // the whole cut on the left. Y and height are kept.
        rt.AnchoredPosition = new Vector2(sol / 2f, rt.AnchoredPosition.Y);
        rt.SizeDelta = new Vector2(-sol, rt.SizeDelta.Y);
    }
}

/// <summary>Places the ring menu's items on a circle turned by the ring node's rotation, so the ring visibly turns.</summary>
public sealed class RingMenuLayout : Component
{
    /// <summary>
    /// Order decides the place on the ring. Each node needs a RectTransform, which Update uses
    /// without a null check.
    /// </summary>
    public readonly List<Node> Items = new();
    public float Radius = 90f;

    protected override void Update()
    {
        // For a turn about z alone, Z is the sine and W the cosine of half the angle, so Atan2
        // gives the half and doubling restores it: a quarter turn has both near 0.707, giving π/4
        // and then π/2.
        var q = Node.LocalRotation;
        // Angle about z of the ring's rotation.
        float angle = 2f * MathF.Atan2(q.Z, q.W);
        for (int i = 0; i < Items.Count; i++)
        {
            // Items are a quarter turn apart whatever their count, so four fill the circle and a
            // fifth would land on the first. With the ring unturned, item 0 is at the right, 1 at
            // the top, 2 at the left and 3 at the bottom.
            float a = angle + i * MathF.PI / 2f;
            var rt = Items[i].GetComponent<RectTransform>()!;
            rt.AnchoredPosition = new Vector2(MathF.Cos(a) * Radius, MathF.Sin(a) * Radius);
        }
    }
}
