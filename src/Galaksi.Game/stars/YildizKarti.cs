/*
 * Shows the selected star's values on a card and rewrites them when something they depend on has
 * changed. Awake builds the texts and bars once, using Row for each caption, value and bar, and
 * subscribes to the controller's event, so Controller must be set before then. Update compares the
 * star with the values last written and leaves early when they match; otherwise it refreshes every
 * text and passes each bar's fraction to Bar.
 */
using System.Globalization;
using System.Numerics;
using Galaksi.Engine;
using static Galaksi.Engine.UiBuilder;

namespace Galaksi.Game;

/// <summary>The star card: a closer look at the selected star, refreshed while the card is open.</summary>
public sealed class YildizKarti : Component
{
    public oyunSistemi Controller = null!;
    private UiText _name = null!, _income = null!, _level = null!, _heat = null!, _planets = null!, _orbits = null!;
    private UiImage _levelBar = null!, _heatBar = null!, _planetBar = null!;
    /// <summary>
    /// What the card last wrote. Starting at -1 makes the first Update with a star differ, so it
    /// fills the card.
    /// </summary>
    private int _seenLevel = -1, _seenHeat = -1, _seenPlanets = -1, _seenSeed = -1, _seenTexts = -1;
    /// <summary>
    /// Stays set while the card is hidden, so a notation changed meanwhile still reaches the income
    /// text at the next showing.
    /// </summary>
    private bool _sumsChanged;

    protected override void Awake()
    {
        var n = Node;
        var tc = new Vector2(0.5f, 1);
        _name = Label(n, "Name", "", tc, new Vector2(-20, -44), new Vector2(340, 48), 36, TextAlign.Left, TextColor, true);
        _income = Label(n, "Income", "", tc, new Vector2(0, -96), new Vector2(380, 34), 24, TextAlign.Left, new Color(0.6f, 1f, 0.7f, 1f));
        _level = Row(n, "Level", "card.level", -160, new Color(0.35f, 0.6f, 1f, 1f), out _levelBar);
        _heat = Row(n, "Temperature", "card.temperature", -250, new Color(1f, 0.55f, 0.25f, 1f), out _heatBar);
        _planets = Row(n, "Planets", "card.planets", -340, new Color(0.7f, 0.5f, 1f, 1f), out _planetBar);
        // A new notation writes the income again.
        Controller.ParaYazilariDegisti += () => _sumsChanged = true;
        _orbits = Label(n, "Orbits", "", new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(380, 30), 20, TextAlign.Left, MutedText);
    }

    private static UiText Row(Node n, string caption, string key, float y, Color color, out UiImage bar)
    {
        var tc = new Vector2(0.5f, 1);
        Label(n, caption + "Caption", Dil.K(key), tc, new Vector2(-60, y), new Vector2(260, 30), 24, TextAlign.Left, MutedText);
        var value = Label(n, caption + "Value", "", tc, new Vector2(130, y), new Vector2(120, 30), 26, TextAlign.Right, TextColor, true);
        var track = Rect(n, caption + "Track", tc, new Vector2(0, y - 36), new Vector2(380, 14));
        track.AddComponent(new UiImage { Color = new Color(1, 1, 1, 0.12f), CornerRadius = 7 });
        // Both anchors sit on the track's left edge and the size is zero, so the fill has no width
        // until Bar moves its right anchor.
        var fill = Rect(track, "Fill", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 0));
        bar = fill.AddComponent(new UiImage { Color = color, CornerRadius = 7 });
        return value;
    }

    protected override void Update()
    {
        var anim = Node.GetComponent<PanelAnimation>();
        if (anim != null && !anim.IsShown) return;
        var target = Controller.yildizHedef?.GetComponent<yildiz>();
        if (target == null) return;
        int l = target.seviyeAl(), t = target.sicaklikAl(), p = target.gezegenAl();
        var texts = World.Texts;
        // Income needs no check of its own: kazancHesapla reads only the level, heat, planets and
        // seed compared here.
        if (l == _seenLevel && t == _seenHeat && p == _seenPlanets && target.Seed == _seenSeed && texts.Version == _seenTexts && !_sumsChanged) return;
        _seenLevel = l; _seenHeat = t; _seenPlanets = p; _seenSeed = target.Seed; _seenTexts = texts.Version; _sumsChanged = false;
        var ci = CultureInfo.InvariantCulture;
        _name.Text = target.isim;
        _income.SetFromTemplate("card.earns", texts.Format("card.earns", Controller.Sayi(target.kazancHesapla() + 100f)));
        _level.Text = l.ToString(ci) + " / 100";
        _heat.Text = t.ToString(ci) + " / 100";
        _planets.Text = p.ToString(ci) + " / " + (l / 10).ToString(ci);
        // Integer division gives one planet slot per ten levels: at level 25 there are 2, so one
        // planet fills half the bar. Below level 10 the divisor would be zero, hence the fixed 0.
        Bar(_levelBar, l / 100f); Bar(_heatBar, t / 100f); Bar(_planetBar, l >= 10 ? p / (float)(l / 10) : 0f);
        if (p == 0) _orbits.Text = Dil.K("card.noPlanets");
        else if (p == 1) _orbits.Text = Dil.K("card.onePlanet");
        else _orbits.SetFromTemplate("card.planetsCircle", texts.Format("card.planetsCircle", p.ToString(ci)));
    }

    /// <summary>
    /// The fill follows its track through the anchor: 0.25 covers 95 of the 380 units. Clamping
    /// keeps it inside the track.
    /// </summary>
    private static void Bar(UiImage bar, float f)
    {
        var rt = bar.Node.GetComponent<RectTransform>()!;
        rt.AnchorMax = new Vector2(MathX.Clamp01(f), 1);
    }
}
