using System.Numerics;
using Galaksi.Engine;
using static Galaksi.Engine.UiBuilder;

namespace Galaksi.Game;

/// <summary>
/// The player's sound settings: master, music and effects volume in steps of 10 %, and the mute switch.
/// They live in the store and in the world's mixer, which every audio source follows.
/// </summary>
public static class SesAyarlari
{
    public const int Adim = 10;

    public enum Kanal { Ana, Muzik, Efekt }

    /// <summary>Puts the saved settings into the mixer; absent ones keep the mixer's defaults.</summary>
    public static void Uygula(World w)
    {
        var m = w.Mixer;
        var p = w.Prefs;
        m.Master = Sinirla(SaveKeys.MasterVolume, p);
        m.Music = Sinirla(SaveKeys.MusicVolume, p);
        m.Effects = Sinirla(SaveKeys.EffectsVolume, p);
        m.Muted = SaveKeys.Muted.Get(p) == 1;
        m.Changed();
    }

    /// <summary>Volume of a channel in whole percent.</summary>
    public static int Yuzde(World w, Kanal k) => (int)MathF.Round(Deger(w.Mixer, k) * 100f);

    /// <summary>Moves a channel by <paramref name="adim"/> steps of 10 %, within 0 to 100 %, and saves it.</summary>
    public static void Degistir(World w, Kanal k, int adim)
    {
        int yuzde = Math.Clamp(Yuzde(w, k) + adim * Adim, 0, 100);
        float v = yuzde / 100f;
        var m = w.Mixer;
        switch (k)
        {
            case Kanal.Ana: m.Master = v; SaveKeys.MasterVolume.Set(w.Prefs, v); break;
            case Kanal.Muzik: m.Music = v; SaveKeys.MusicVolume.Set(w.Prefs, v); break;
            default: m.Effects = v; SaveKeys.EffectsVolume.Set(w.Prefs, v); break;
        }
        m.Changed();
    }

    public static void SessizDegistir(World w)
    {
        var m = w.Mixer;
        m.Muted = !m.Muted;
        SaveKeys.Muted.Set(w.Prefs, m.Muted ? 1 : 0);
        m.Changed();
    }

    private static float Deger(AudioMixer m, Kanal k) => k switch { Kanal.Ana => m.Master, Kanal.Muzik => m.Music, _ => m.Effects };

    // Read before the start-up repair runs (the scene is built first), so a hand-edited value is kept in range here too.
    private static float Sinirla(FloatKey key, IPreferenceStore p) => key.Clamp(MathF.Round(key.Get(p) * 100f) / 100f);
}

/// <summary>
/// Where the settings panel's rows go: two columns of six rows, each a caption and a control. The left column
/// is the picture and the interface, the right one sound and window (with the picture rates of a window nobody watches).
/// </summary>
public static class AyarDuzeni
{
    public static readonly Vector2 Kart = new(1240, 720);
    public static readonly Vector2 BaslikBoyu = new(260, 40);
    public static readonly Vector2 DenetimBoyu = new(280, 64);
    private const float SutunGenisligi = 620, BaslikX = 170, DenetimX = 450, IlkSatirY = -140, SatirAraligi = 80;

    public const int SatirSayisi = 6;

    /// <summary>Centre of the caption of row <paramref name="satir"/> (0 to 5) of <paramref name="sutun"/> (0 or 1), from the card's top left.</summary>
    public static Vector2 Baslik(int sutun, int satir) => new(BaslikX + sutun * SutunGenisligi, Y(satir));

    /// <summary>Centre of the control of a row; <paramref name="dx"/> moves it sideways (the − and + of a value).</summary>
    public static Vector2 Denetim(int sutun, int satir, float dx = 0) => new(DenetimX + sutun * SutunGenisligi + dx, Y(satir));

    public static float Y(int satir) => IlkSatirY - satir * SatirAraligi;
}

/// <summary>Keeps the settings panel's texts in step with the mixer, the window, the picture rates and the chosen language and notation.</summary>
public sealed class AyarlarPaneli : Component
{
    public readonly UiText[] Degerler = new UiText[3];
    public UiText SessizYazi = null!;
    public UiText TamEkranYazi = null!;
    public UiText DilYazi = null!;
    public UiText SayiYazi = null!;
    public UiText SurumYazi = null!;
    public UiText ArkaPlanYazi = null!;
    public UiText BostaYazi = null!;
    public oyunSistemi Controller = null!;
    public UiDropdown Gokler = null!;
    public UiText OlcekYazi = null!;
    private int _olcek = -1;
    private int _mixSurumu = -1;
    private bool? _tamEkran;
    private string? _dil;
    private SayiBicimi? _bicim;
    private (int ArkaPlan, int Bosta, int Dil) _kareHizi = (-1, -1, -1);

    private static readonly string[] SayiAnahtarlari = { Dil.K("notation.0"), Dil.K("notation.1"), Dil.K("notation.2") };

    protected override void Update()
    {
        var w = World;
        if (_mixSurumu != w.Mixer.Version)
        {
            _mixSurumu = w.Mixer.Version;
            for (int i = 0; i < 3; i++) Degerler[i].Text = SesAyarlari.Yuzde(w, (SesAyarlari.Kanal)i) + " %";
            SessizYazi.Text = Dil.K(w.Mixer.Muted ? "settings.soundOff" : "settings.soundOn");
        }
        bool tam = w.Desktop?.IsFullscreen ?? w.Screen.Fullscreen;
        if (_tamEkran != tam)
        {
            _tamEkran = tam;
            TamEkranYazi.Text = Dil.K(tam ? "settings.windowed" : "settings.fullscreen");
        }
        // Each language is named in its own words, whichever language the panel is in.
        if (_dil != w.Texts.Language)
        {
            _dil = w.Texts.Language;
            DilYazi.Text = Dil.Ad(_dil);
            SurumYazi.SetFromTemplate("settings.version", w.Texts.Format("settings.version", Surum.Metin));
            for (int i = 0; i < Gokler.Options.Count; i++) Gokler.Options[i] = w.Texts["sky." + i];
        }
        int olcek = ArayuzOlcegi.Yuzde(w);
        if (olcek != _olcek)
        {
            _olcek = olcek;
            OlcekYazi.Text = olcek.ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        }
        if (_bicim != Controller.Bicim)
        {
            _bicim = Controller.Bicim;
            SayiYazi.Text = SayiAnahtarlari[(int)Controller.Bicim];
        }
        var kare = (w.Render.BackgroundFrameRate, w.Render.IdleFrameRate, w.Texts.Version);
        if (_kareHizi != kare)
        {
            _kareHizi = kare;
            KareYazisi(ArkaPlanYazi, kare.BackgroundFrameRate, "settings.fpsFull");
            KareYazisi(BostaYazi, kare.IdleFrameRate, "settings.fpsOff");
        }
    }

    /// <summary>"2 FPS", or for 0 the word the row uses for it.</summary>
    private void KareYazisi(UiText t, int fps, string sifir)
    {
        if (fps > 0) t.SetFromTemplate("settings.fpsValue", World.Texts.Format("settings.fpsValue", fps.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        else t.Key = sifir;
    }
}

/// <summary>
/// The front end's part of the main scene: the sky, language, notation and sound rows of the settings panel,
/// the quality and mute keys and the first start's choice of quality.
/// </summary>
public static class SettingsParts
{
    private static readonly Vector2 AyarSol = new(0, 1);

    public static void Install(MainSceneParts p)
    {
        var (w, s, c, hud, v) = (p.World, p.Scene, p.Controller, p.Hud, p.Art);
        SesAyarlari.Uygula(w);
        KareHizi.Uygula(w);
        c.SayiBicimiOku(w.Prefs);
        IlkKalite.Ekle(w, s, c);
        AyarSatirlari(w, c, hud, v);
        c.AddShortcuts(input =>
        {
            if (input.GetKeyDown(Key.L)) BasYaDaYap(c.Butonlar.GetValueOrDefault("btnQuality"), () => c.kaliteDegis(3));
            if (input.GetKeyDown(Key.M)) BasYaDaYap(c.Butonlar.GetValueOrDefault("btnMute"), () => { SesAyarlari.SessizDegistir(w); TiklamaSesi(c); });
        });
    }

    /// <summary>
    /// A shortcut presses its button when the button is on screen, and otherwise does what the button does,
    /// so that the key works with the settings panel closed too.
    /// </summary>
    private static void BasYaDaYap(UiButton? b, Action yap)
    {
        if (b == null) { yap(); return; }
        if (!b.Interactable) return;
        if (!b.Click()) yap();
    }

    /// <summary>A caption in the left part of a row.</summary>
    private static void Baslik(Node body, string name, string key, int sutun, int satir) =>
        Label(body, name, Dil.K(key), AyarSol, AyarDuzeni.Baslik(sutun, satir), AyarDuzeni.BaslikBoyu, 28, TextAlign.Left, MutedText);

    private static void AyarSatirlari(World w, oyunSistemi c, MainHud hud, Varliklar v)
    {
        var body = hud.SettingsBody;
        var panel = body.AddComponent(new AyarlarPaneli { Controller = c });
        // Under the quit and close buttons (their bottoms 24 above the card's), so a player reporting a problem can
        // say which release they have.
        panel.SurumYazi = Label(body, "VersionCaption", "", new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(400, 22), 17, TextAlign.Center, MutedText);

        // ---- left column: picture and interface (graphics is row 0, built with the panel)
        Baslik(body, "SkyCaption", "settings.sky", 0, 1);
        var gokNode = Rect(body, "skyDropdown", AyarSol, AyarDuzeni.Denetim(0, 1), new Vector2(AyarDuzeni.DenetimBoyu.X, 60));
        var dropdown = gokNode.AddComponent(new UiDropdown { Options = new List<string>(SkyLooks.Names) });
        var changer = gokNode.AddComponent(new SkyboxChanger { Skyboxes = v.Skies });
        dropdown.OnValueChanged += changer.ChangeSkybox;
        panel.Gokler = dropdown;

        Baslik(body, "LanguageCaption", "settings.language", 0, 2);
        var dil = Button(body, "btnLanguage", "", AyarSol, AyarDuzeni.Denetim(0, 2), AyarDuzeni.DenetimBoyu, () => { Dil.Sec(w, Dil.Sonraki(w.Texts.Language)); TiklamaSesi(c); }, null, 28);
        panel.DilYazi = FillLabel(dil.Node, "Caption", "", 28, TextAlign.Center, TextColor, true);
        c.AddButton(dil);

        Baslik(body, "NumbersCaption", "settings.numbers", 0, 3);
        var sayi = Button(body, "btnNotation", "", AyarSol, AyarDuzeni.Denetim(0, 3), AyarDuzeni.DenetimBoyu, () => { c.SayiBicimiSec((SayiBicimi)(((int)c.Bicim + 1) % 3)); TiklamaSesi(c); }, null, 24);
        panel.SayiYazi = FillLabel(sayi.Node, "Caption", "", 24, TextAlign.Center, TextColor, true);
        c.AddButton(sayi);

        Baslik(body, "UiScaleCaption", "settings.uiScale", 0, 4);
        var kucuk = Button(body, "btnUiScaleDown", "−", AyarSol, AyarDuzeni.Denetim(0, 4, -105), new Vector2(70, 56), () => { ArayuzOlcegi.Degistir(w, -1); TiklamaSesi(c); }, null, 34);
        var buyuk = Button(body, "btnUiScaleUp", "+", AyarSol, AyarDuzeni.Denetim(0, 4, 105), new Vector2(70, 56), () => { ArayuzOlcegi.Degistir(w, 1); TiklamaSesi(c); }, null, 34);
        panel.OlcekYazi = Label(body, "UiScaleValue", "", AyarSol, AyarDuzeni.Denetim(0, 4), new Vector2(130, 56), 28, TextAlign.Center, TextColor, true);
        c.AddButton(kucuk);
        c.AddButton(buyuk);

        // ---- right column: sound and window
        string[] adlar = { "Master", "Music", "Effects" };
        string[] anahtarlar = { "settings.master", "settings.music", "settings.effects" };
        for (int i = 0; i < 3; i++)
        {
            var kanal = (SesAyarlari.Kanal)i;
            Baslik(body, adlar[i] + "Caption", anahtarlar[i], 1, i);
            var eksi = Button(body, "btn" + adlar[i] + "Down", "−", AyarSol, AyarDuzeni.Denetim(1, i, -105), new Vector2(70, 56), () => { SesAyarlari.Degistir(w, kanal, -1); TiklamaSesi(c); }, null, 34);
            var arti = Button(body, "btn" + adlar[i] + "Up", "+", AyarSol, AyarDuzeni.Denetim(1, i, 105), new Vector2(70, 56), () => { SesAyarlari.Degistir(w, kanal, 1); TiklamaSesi(c); }, null, 34);
            panel.Degerler[i] = Label(body, adlar[i] + "Value", "", AyarSol, AyarDuzeni.Denetim(1, i), new Vector2(130, 56), 28, TextAlign.Center, TextColor, true);
            c.AddButton(eksi);
            c.AddButton(arti);
        }

        var yari = new Vector2(260, 64);
        var sessiz = Button(body, "btnMute", "", AyarSol, AyarDuzeni.Baslik(1, 3) + new Vector2(-10, 0), yari, () => { SesAyarlari.SessizDegistir(w); TiklamaSesi(c); }, "M", 28);
        panel.SessizYazi = FillLabel(sessiz.Node, "Caption", "", 28, TextAlign.Center, TextColor, true);
        c.AddButton(sessiz);

        var tamEkran = Button(body, "btnFullscreen", "", AyarSol, AyarDuzeni.Denetim(1, 3, 10), yari, () => w.Desktop?.ToggleFullscreen(), "F11", 28);
        panel.TamEkranYazi = FillLabel(tamEkran.Node, "Caption", Dil.K("settings.fullscreen"), 28, TextAlign.Center, TextColor, true);
        // Without a window (headless) there is nothing to make full-screen.
        tamEkran.Interactable = w.Desktop != null;
        c.AddButton(tamEkran);

        // How often the picture is drawn while nobody watches it (the game itself runs on at full rate).
        Baslik(body, "BackgroundFpsCaption", "settings.background", 1, 4);
        var arkaPlan = Button(body, "btnBackgroundFps", "", AyarSol, AyarDuzeni.Denetim(1, 4), AyarDuzeni.DenetimBoyu, () => { KareHizi.ArkaPlanDegistir(w); TiklamaSesi(c); }, null, 28);
        panel.ArkaPlanYazi = FillLabel(arkaPlan.Node, "Caption", "", 28, TextAlign.Center, TextColor, true);
        c.AddButton(arkaPlan);
        Baslik(body, "IdleFpsCaption", "settings.idle", 1, 5);
        var bosta = Button(body, "btnIdleFps", "", AyarSol, AyarDuzeni.Denetim(1, 5), AyarDuzeni.DenetimBoyu, () => { KareHizi.BostaDegistir(w); TiklamaSesi(c); }, null, 28);
        panel.BostaYazi = FillLabel(bosta.Node, "Caption", "", 28, TextAlign.Center, TextColor, true);
        c.AddButton(bosta);
    }

    // The click cue after a settings change, so the new volume is heard at once.
    private static void TiklamaSesi(oyunSistemi c) => c.AyarTiklamasi();
}

public sealed partial class oyunSistemi
{
    internal void AyarTiklamasi() => sesKontrol("click");
}
