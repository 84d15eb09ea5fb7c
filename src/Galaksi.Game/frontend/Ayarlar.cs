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

/// <summary>Keeps the settings panel's texts in step with the mixer and the window.</summary>
public sealed class AyarlarPaneli : Component
{
    public readonly UiText[] Degerler = new UiText[3];
    public UiText SessizYazi = null!;
    public UiText TamEkranYazi = null!;
    private int _mixSurumu = -1;
    private bool? _tamEkran;

    protected override void Update()
    {
        var w = World;
        if (_mixSurumu != w.Mixer.Version)
        {
            _mixSurumu = w.Mixer.Version;
            for (int i = 0; i < 3; i++) Degerler[i].Text = SesAyarlari.Yuzde(w, (SesAyarlari.Kanal)i) + " %";
            SessizYazi.Text = w.Mixer.Muted ? "Sound: off" : "Sound: on";
        }
        bool tam = w.TryGetService<IDesktopPlatform>()?.IsFullscreen ?? w.Screen.Fullscreen;
        if (_tamEkran != tam)
        {
            _tamEkran = tam;
            TamEkranYazi.Text = tam ? "Windowed" : "Fullscreen";
        }
    }
}

public static partial class SahneEkleri
{
    private static readonly Vector2 AyarSol = new(0, 1), AyarSag = new(1, 1), AyarOrta = new(0.5f, 1);

    /// <summary>
    /// The front end's part of the main scene: the sky and sound rows of the settings panel, the quality and
    /// mute keys, and the slow first seconds of rendering.
    /// </summary>
    static partial void EkstraOn(World w, Scene s, oyunSistemi c, MainHud hud, Varliklar v)
    {
        SesAyarlari.Uygula(w);
        gpu.Ekle(s);
        AyarSatirlari(w, c, hud, v);
        c.ExtraShortcuts += input =>
        {
            if (input.GetKeyDown(Key.L)) BasYaDaYap(c.Butonlar.GetValueOrDefault("btnQuality"), () => c.kaliteDegis(3));
            if (input.GetKeyDown(Key.M)) BasYaDaYap(c.Butonlar.GetValueOrDefault("btnMute"), () => { SesAyarlari.SessizDegistir(w); TiklamaSesi(c); });
        };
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

    // Rows between the graphics row (y -140) and the quit and close buttons (their tops 96 above the card's bottom).
    private const float GokY = -225, AnaY = -305, MuzikY = -380, EfektY = -455, AltSatirY = -540;

    private static void AyarSatirlari(World w, oyunSistemi c, MainHud hud, Varliklar v)
    {
        var body = hud.SettingsBody;

        Label(body, "SkyCaption", "Sky", AyarSol, new Vector2(180, GokY), new Vector2(260, 40), 28, TextAlign.Left, MutedText);
        var gokNode = Rect(body, "skyDropdown", AyarSag, new Vector2(-190, GokY), new Vector2(300, 60));
        var dropdown = gokNode.AddComponent(new UiDropdown { Options = new List<string>(Varliklar.SkyNames) });
        var changer = gokNode.AddComponent(new SkyboxChanger { Skyboxes = v.Skies });
        dropdown.OnValueChanged += changer.ChangeSkybox;

        var panel = body.AddComponent(new AyarlarPaneli());
        string[] adlar = { "Master", "Music", "Effects" };
        float[] ys = { AnaY, MuzikY, EfektY };
        for (int i = 0; i < 3; i++)
        {
            var kanal = (SesAyarlari.Kanal)i;
            float y = ys[i];
            Label(body, adlar[i] + "Caption", adlar[i], AyarSol, new Vector2(180, y), new Vector2(260, 40), 28, TextAlign.Left, MutedText);
            var eksi = Button(body, "btn" + adlar[i] + "Down", "−", AyarSag, new Vector2(-300, y), new Vector2(70, 56), () => { SesAyarlari.Degistir(w, kanal, -1); TiklamaSesi(c); }, null, 34);
            var arti = Button(body, "btn" + adlar[i] + "Up", "+", AyarSag, new Vector2(-80, y), new Vector2(70, 56), () => { SesAyarlari.Degistir(w, kanal, 1); TiklamaSesi(c); }, null, 34);
            panel.Degerler[i] = Label(body, adlar[i] + "Value", "", AyarSag, new Vector2(-190, y), new Vector2(130, 56), 28, TextAlign.Center, TextColor, true);
            c.Butonlar[eksi.Node.Name] = eksi;
            c.Butonlar[arti.Node.Name] = arti;
        }

        var sessiz = Button(body, "btnMute", "", AyarOrta, new Vector2(-170, AltSatirY), new Vector2(300, 64), () => { SesAyarlari.SessizDegistir(w); TiklamaSesi(c); }, "M", 28);
        panel.SessizYazi = FillLabel(sessiz.Node, "Caption", "", 28, TextAlign.Center, TextColor, true);
        c.Butonlar["btnMute"] = sessiz;

        var tamEkran = Button(body, "btnFullscreen", "", AyarOrta, new Vector2(170, AltSatirY), new Vector2(300, 64), () => w.TryGetService<IDesktopPlatform>()?.ToggleFullscreen(), "F11", 28);
        panel.TamEkranYazi = FillLabel(tamEkran.Node, "Caption", "Fullscreen", 28, TextAlign.Center, TextColor, true);
        // Without a window (headless) there is nothing to make full-screen.
        tamEkran.Interactable = w.TryGetService<IDesktopPlatform>() != null;
        c.Butonlar["btnFullscreen"] = tamEkran;
    }

    // The click cue after a settings change, so the new volume is heard at once.
    private static void TiklamaSesi(oyunSistemi c) => c.AyarTiklamasi();
}

public sealed partial class oyunSistemi
{
    internal void AyarTiklamasi() => sesKontrol("click");
}
