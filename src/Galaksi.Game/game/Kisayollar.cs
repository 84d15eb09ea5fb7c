using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class oyunSistemi
{
    /// <summary>Keyboard shortcuts: each does exactly what its button does, through the same button.</summary>
    private void KisayolTuslari()
    {
        var input = World.Input;
        if (KisayolEngelli) return;
        if (input.GetKeyDown(Key.N))
        {
            if (GalaksiDolu) World.Notices.Post(World.Texts.Format("notice.galaxyFull", GalaxyLimits.MaxStars.ToString(System.Globalization.CultureInfo.InvariantCulture)), 3f);
            else Bas(yeniYildizButon);
        }
        if (input.GetKeyDown(Key.Right)) Bas(Buton("btnNext"));
        if (input.GetKeyDown(Key.Left)) Bas(Buton("btnPrev"));
        // By index: a foreach over the list's interface would make an enumerator every frame.
        for (int i = 0; i < StarUpgrade.All.Count; i++)
            if (input.GetKeyDown(StarUpgrade.All[i].Shortcut)) Bas(StarUpgrade.All[i].Button(this));
        if (input.GetKeyDown(Key.Tab)) Bas(Buton("btnToggleUi"));
        if (input.GetKeyDown(Key.F)) Bas(Buton("btnFlight"));
        if (input.GetKeyDown(Key.R)) Bas(Buton("btnRetry"));
        if (input.GetKeyDown(Key.Up)) Bas(Buton("btnRingUp"));
        if (input.GetKeyDown(Key.Down)) Bas(Buton("btnRingDown"));
        if (input.GetKeyDown(Key.C)) Bas(Buton("btnStarCard"));
        if (input.GetKeyDown(Key.O)) Bas(Buton("btnSettings"));
        if (input.GetKeyDown(Key.B)) Bas(Buton("btnStore"));
        if (input.GetKeyDown(Key.G)) Bas(Buton("btnGuide"));
        if (input.GetKeyDown(Key.H) || input.GetKeyDown(Key.F1)) Bas(Buton("btnHelp"));
        if (input.GetKeyDown(Key.Q) && ayarlarAnim.Durum) Bas(Buton("btnQuit"));
        if (Hud != null && Hud.QuitAsk.Durum && input.GetKeyDown(Key.Enter) && !input.AltHeld) { Bas(Buton("btnQuitYes")); return; }
        bool acikPanelVardi = BirPanelAcik();
        _extraShortcuts?.Invoke(input);
        // Another subsystem may already have closed its panel with this Esc: then the key is spent.
        if (input.GetKeyDown(Key.Escape) && !(acikPanelVardi && !BirPanelAcik())) Kacis();
    }

    private bool BirPanelAcik() =>
        (Hud != null && (Hud.Help.Durum || Hud.QuitAsk.Durum)) || Istatistik?.Panel.Durum == true || ayarlarAnim.Durum || ucusMenuAnim.Durum || girisMenuAnim.Durum || yildizAltMenu.Durum;

    [NotCopied] public MainHud? Hud { get; set; }

    /// <summary>Esc closes the topmost panel; with none open on the main view it asks before quitting.</summary>
    private void Kacis()
    {
        var hud = Hud;
        if (hud == null) return;
        if (hud.Help.Durum) { Bas(Buton("btnHelpClose")); return; }
        if (hud.QuitAsk.Durum) { Bas(Buton("btnQuitNo")); return; }
        if (Istatistik?.Panel.Durum == true) { istatistikMenu(-1); return; }
        if (ayarlarAnim.Durum) { ayarMenu(-1); return; }
        if (ucusMenuAnim.Durum) { Bas(Buton("btnRunClose")); return; }
        if (girisMenuAnim.Durum) { Bas(Buton("btnEntryCollect")); return; }
        if (yildizAltMenu.Durum) { yildizMenu(-1); return; }
        if (gezinmeBaslamaDurum) return;
        hud.QuitAsk.SetBool("durum", true);
    }

    /// <summary>Set while a modal overlay (an advertisement, the quit question) owns the keyboard.</summary>
    public bool KisayolEngelli { get; set; }

    /// <summary>Further shortcuts of other subsystems (settings, ads, statistics), added by their parts of the scene.</summary>
    private Action<InputState>? _extraShortcuts;

    /// <summary>Adds a subsystem's keys: <paramref name="keys"/> reads the frame's input after the controller's own.</summary>
    public void AddShortcuts(Action<InputState> keys) => _extraShortcuts += keys;

    private readonly Dictionary<string, UiButton> _butonlar = new();

    /// <summary>Every button of the main scene by its node's name, for the shortcuts, the tests and the robot.</summary>
    public IReadOnlyDictionary<string, UiButton> Butonlar => _butonlar;

    /// <summary>Hands the controller a button of the scene; it is known by its node's name from then on.</summary>
    public void AddButton(UiButton button) => _butonlar[button.Node.Name] = button;

    private UiButton? Buton(string ad) => Butonlar.TryGetValue(ad, out var b) ? b : null;

    private static void Bas(UiButton? b) => b?.Click();
}
