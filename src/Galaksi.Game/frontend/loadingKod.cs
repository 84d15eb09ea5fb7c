using System.Numerics;
using Galaksi.Engine;
using static Galaksi.Engine.UiBuilder;

namespace Galaksi.Game;

/// <summary>
/// The loading scene's router: to the tutorial while the player has never left it, otherwise straight
/// to the main scene. It does nothing until <see cref="yuklemeBaslat"/> is called.
/// </summary>
public sealed class loadingKod : Component
{
    /// <summary>Starts one more load; the loading scene calls it once.</summary>
    public void yuklemeBaslat() => StartRoutine(LoadNewScene());

    private IEnumerator<Wait?> LoadNewScene()
    {
        string tutorial = SaveKeys.Tutorial.Get(World.Prefs);
        var load = World.Scenes.LoadSceneAsync(tutorial == "goster" ? GameBoot.TutorialSceneName : AnaSahne.Name);
        while (!load.IsDone) yield return null;
    }
}

public sealed partial class oyunSistemi
{
    /// <summary>Opens the tutorial again; the saved "tutorial" value stays as it is.</summary>
    public void tutorialSahne() => World.Scenes.LoadScene(GameBoot.TutorialSceneName);
}

/// <summary>
/// A ring of dots that chase each other round, drawn with interface nodes. It moves on the real frame
/// time, so it shows that the window is alive while a scene is prepared on another thread.
/// </summary>
public sealed class DonenHalka : Component
{
    public readonly List<UiImage> Noktalar = new();
    public float Hiz = 1.1f;
    public float Yaricap = 54f;
    public Color Renk = new(0.55f, 0.75f, 1f, 1f);
    /// <summary>Turns so far, 0 to 1 (tests read it to see the animation run).</summary>
    public float Faz { get; private set; }

    /// <summary>Builds the ring under <paramref name="parent"/> with <paramref name="count"/> dots.</summary>
    public static DonenHalka Kur(Node parent, string name, Vector2 anchor, Vector2 pos, float yaricap, int count = 12, float nokta = 16f)
    {
        var n = Rect(parent, name, anchor, pos, new Vector2(yaricap * 2 + nokta, yaricap * 2 + nokta));
        var h = n.AddComponent(new DonenHalka { Yaricap = yaricap });
        for (int i = 0; i < count; i++)
        {
            var d = Rect(n, "nokta " + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(nokta, nokta));
            h.Noktalar.Add(d.AddComponent(new UiImage { Color = h.Renk, CornerRadius = nokta / 2, RaycastTarget = false }));
        }
        h.Yerlestir();
        return h;
    }

    protected override void Update()
    {
        Faz = (Faz + World.Time.UnscaledDeltaTime * Hiz) % 1f;
        Yerlestir();
    }

    private void Yerlestir()
    {
        int count = Noktalar.Count;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)count;
            float a = MathF.PI / 2 - t * MathF.PI * 2;
            var rt = Noktalar[i].Node.Rect!;
            rt.AnchoredPosition = new Vector2(MathF.Cos(a) * Yaricap, MathF.Sin(a) * Yaricap);
            // The dot at the head is brightest and largest; the tail fades behind it.
            float behind = ((Faz - t) % 1f + 1f) % 1f;
            float k = 1f - behind;
            k *= k;
            float size = 7f + 11f * k;
            rt.SizeDelta = new Vector2(size, size);
            var img = Noktalar[i];
            img.CornerRadius = size / 2;
            img.Color = new Color(Renk.R, Renk.G, Renk.B, 0.15f + 0.85f * k);
        }
    }
}

/// <summary>The loading screen's motion: the pulsing title, the twinkling stars and the start of the load on the first frame.</summary>
public sealed class YuklemeEkrani : Component
{
    public loadingKod Yukleme = null!;
    public UiText Baslik = null!;
    public UiText Yaziyor = null!;
    public readonly List<(UiImage Img, float Faz, float Hiz)> Yildizlar = new();
    private bool _basladi;
    private float _t;

    protected override void Update()
    {
        if (!_basladi)
        {
            _basladi = true;
            Yukleme.yuklemeBaslat();
        }
        _t += World.Time.UnscaledDeltaTime;
        float nabiz = 0.5f + 0.5f * MathF.Sin(_t * 2.4f);
        Baslik.FontSize = 112f + 8f * nabiz;
        Baslik.Color = new Color(0.72f + 0.2f * nabiz, 0.82f + 0.12f * nabiz, 1f, 1f);
        Yaziyor.Color = new Color(0.65f, 0.72f, 0.85f, 0.55f + 0.45f * (0.5f + 0.5f * MathF.Sin(_t * 4f)));
        foreach (var (img, faz, hiz) in Yildizlar)
        {
            float a = 0.25f + 0.75f * (0.5f + 0.5f * MathF.Sin(_t * hiz + faz));
            img.Color = new Color(img.Color.R, img.Color.G, img.Color.B, a);
        }
    }
}

/// <summary>The loading scene, which the application opens first. It needs nothing heavy, so it appears at once.</summary>
public static class YuklemeSahnesi
{
    public static SceneDefinition Definition() => new()
    {
        Name = GameBoot.LoadingSceneName,
        Build = (w, s, _) => Build(w, s),
    };

    public static void Build(World w, Scene s)
    {
        s.ClearColor = new Color(0.01f, 0.012f, 0.035f, 1f);
        SesAyarlari.Uygula(w);
        gpu.Ekle(s);
        var router = s.CreateNode("loading").AddComponent(new loadingKod());

        var ui = Canvas(s, "Canvas", 0);
        var bg = Stretch(ui, "Background");
        bg.AddComponent(new UiImage { Color = new Color(0.03f, 0.04f, 0.11f, 1f), BottomColor = new Color(0.005f, 0.005f, 0.02f, 1f), RaycastTarget = false });

        var screen = s.CreateNode("yuklemeEkrani").AddComponent(new YuklemeEkrani { Yukleme = router });
        // A fixed sky of small stars: the same every time, and no draw from the game's generator.
        var rng = new Random(11);
        var field = Stretch(ui, "Stars");
        for (int i = 0; i < 70; i++)
        {
            float size = 2f + (float)rng.NextDouble() * 4f;
            var st = Rect(field, "star " + i, new Vector2((float)rng.NextDouble(), (float)rng.NextDouble()), Vector2.Zero, new Vector2(size, size));
            var img = st.AddComponent(new UiImage { Color = new Color(0.85f, 0.9f, 1f, 0.6f), CornerRadius = size / 2, RaycastTarget = false });
            screen.Yildizlar.Add((img, (float)rng.NextDouble() * 6.3f, 0.8f + (float)rng.NextDouble() * 2.2f));
        }

        var c = new Vector2(0.5f, 0.5f);
        screen.Baslik = Label(ui, "Title", Dil.K("game.title"), c, new Vector2(0, 120), new Vector2(900, 150), 112, TextAlign.Center, new Color(0.8f, 0.88f, 1f, 1f), true);
        screen.Baslik.AutoShrink = false;
        Label(ui, "Subtitle", Dil.K("loading.subtitle"), c, new Vector2(0, 35), new Vector2(700, 40), 28, TextAlign.Center, MutedText);
        DonenHalka.Kur(ui, "Spinner", c, new Vector2(0, -110), 54f);
        screen.Yaziyor = Label(ui, "LoadingText", Dil.K("loading.text"), c, new Vector2(0, -215), new Vector2(400, 44), 30, TextAlign.Center, MutedText);
    }
}
