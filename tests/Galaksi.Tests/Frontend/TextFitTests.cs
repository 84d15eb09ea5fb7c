using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Frontend;

/// <summary>
/// Every interface text of every language, measured with the game's own font against the box it is drawn in,
/// at the smallest window and at full HD. All panels and slides of the three scenes are opened at once, so
/// every box is laid out.
/// </summary>
public class TextFitTests
{
    private static readonly string FontDir = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../assets/fonts"));
    private static readonly TrueTypeMetrics Regular = new(Path.Combine(FontDir, "DejaVuSans.ttf"));
    private static readonly TrueTypeMetrics Bold = new(Path.Combine(FontDir, "DejaVuSans-Bold.ttf"));

    /// <summary>Texts that take turns in one box: each is measured wherever one of them is shown.</summary>
    private static readonly string[][] SameBox =
    {
        new[] { "quality.0", "quality.1", "quality.2" },
        new[] { "notation.0", "notation.1", "notation.2" },
        new[] { "settings.soundOn", "settings.soundOff" },
        new[] { "settings.fullscreen", "settings.windowed" },
        new[] { "settings.fpsValue", "settings.fpsFull", "settings.fpsOff" },
        new[] { "card.noPlanets", "card.onePlanet", "card.planetsCircle" },
        new[] { "hud.levelUp", "hud.levelUpN" },
        new[] { "stats.now", "stats.agoMinutes", "stats.agoHours", "stats.agoDays" },
        new[] { "hud.heatUp", "hud.heatUpN" },
        new[] { "hud.planetUp", "hud.planetUpN" },
    };

    /// <summary>Boxes that stay empty until play fills them, with the texts that go in them.</summary>
    private static readonly Dictionary<string, string[]> FilledInPlay = new()
    {
        ["geriSayim"] = new[] { "ad.rewardIn", "ad.endsIn" },
        ["yeniYildizFiyatText"] = new[] { "hud.galaxyFull" },
    };

    /// <summary>What a pattern's "{0}" stands for at its widest in play.</summary>
    private static string Sample(string key) => key switch
    {
        "card.earns" => "8.88e16",
        "notice.screenshotSaved" => "…",
        "notice.quality" => "MEDIUM",
        "hud.levelUpN" or "hud.heatUpN" or "hud.planetUpN" => "100",
        "notice.galaxyFull" => "10000",
        _ => "888",
    };

    /// <summary>Notices sit in a box of their own size over the window; the rest of the catalogue goes in boxes.</summary>
    private static readonly string[] Notices = { "notice.store", "notice.screenshotSaved", "notice.screenshotFailed", "notice.savingAgain", "notice.quality", "notice.galaxyFull" };

    private static readonly (int W, int H)[] Windows = { (960, 540), (1920, 1080) };

    [Theory]
    [InlineData("en")]
    [InlineData("tr")]
    public void EveryTextOfTheLanguageFitsItsBoxInASmallAndAFullHdWindow(string language)
    {
        var catalogue = Dil.Katalog(language);
        var measured = new HashSet<string>();
        var faults = new List<string>();
        foreach (var (w, h) in Windows)
        {
            using var g = new GameHarness();
            g.World.Screen.Width = w;
            g.World.Screen.Height = h;
            Dil.Sec(g.World, language);
            foreach (var scene in new[] { GameBoot.LoadingSceneName, GameBoot.TutorialSceneName, AnaSahne.Name })
            {
                g.World.Scenes.Open(scene);
                // The loading scene moves on at its first frame: it is measured as built.
                if (scene != GameBoot.LoadingSceneName)
                {
                    g.Frames(1);
                    if (scene == AnaSahne.Name) g.Ctl.goktasiDurdur();
                    ShowEverything(g.World.ActiveScene!);
                    g.Frames(2);
                }
                ShowEverything(g.World.ActiveScene!);
                g.World.Ui.Layout();
                Measure(g.World, catalogue, $"{language} {w}x{h} {scene}", measured, faults);
            }
            float px = 28f * g.World.Ui.Scale;
            foreach (var key in Notices)
            {
                float width = Bold.Width(catalogue[key].Replace("{0}", Sample(key)), px) + 64f * g.World.Ui.Scale;
                if (width > w - 24f * g.World.Ui.Scale) faults.Add($"{language} {w}x{h}: notice {key} is {width:F0} px wide");
                measured.Add(key);
            }
            // The notice that progress is not being saved, with each reason it can give.
            foreach (var reason in catalogue.Keys.Where(k => k.StartsWith("save.problem.", StringComparison.Ordinal)))
            {
                string text = catalogue["notice.notSaving"].Replace("{0}", catalogue[reason]);
                float width = Bold.Width(text, px) + 64f * g.World.Ui.Scale;
                if (width > w - 24f * g.World.Ui.Scale) faults.Add($"{language} {w}x{h}: notice notice.notSaving with {reason} is {width:F0} px wide");
                measured.Add(reason);
                measured.Add("notice.notSaving");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        var unplaced = catalogue.Keys.Where(k => !measured.Contains(k)).ToList();
        Assert.True(unplaced.Count == 0, "never shown in a box: " + string.Join(", ", unplaced));
    }

    /// <summary>Opens every panel and activates every interface node, so that each box is laid out.</summary>
    private static void ShowEverything(Scene s)
    {
        foreach (var root in s.Roots)
            foreach (var n in Tree(root))
            {
                if (n.Rect != null && !n.ActiveSelf) n.SetActive(true);
                var a = n.GetComponent<PanelAnimation>();
                if (a != null) { a.Durum = true; a.Snap(); }
            }
    }

    private static void Measure(World world, IReadOnlyDictionary<string, string> catalogue, string where, HashSet<string> measured, List<string> faults)
    {
        foreach (var it in world.Ui.DrawList)
        {
            var dd = it.Node.GetComponent<UiDropdown>();
            if (dd != null)
            {
                // The caption and the options share one box beside the arrow.
                float dpx = MathF.Min(it.Rect.H * 0.46f, 34f * it.Scale), pad = MathF.Max(6f, 16f * it.Scale);
                float room = it.Rect.W - pad * 2f - dpx * 1.4f;
                for (int i = 0; i < dd.Options.Count; i++)
                {
                    float ow = Bold.Width(dd.Options[i], dpx);
                    if (ow > room) faults.Add($"{where}: option '{dd.Options[i]}' of {it.Node.Name} is {ow:F0} px, room {room:F0}");
                    measured.Add("sky." + i);
                }
                continue;
            }
            var t = it.Node.GetComponent<UiText>();
            if (t == null) continue;
            string? key = t.Key ?? t.TemplateKey;
            if (key == null && FilledInPlay.TryGetValue(it.Node.Name, out var later)) key = later[0];
            if (key == null)
            {
                if (LooksLikeWords(t.Text) && !NamesOrKeys(it.Node)) faults.Add($"{where}: '{t.Text}' in {PathOf(it.Node)} is not from the catalogue");
                continue;
            }
            if (!catalogue.ContainsKey(key)) { faults.Add($"{where}: {PathOf(it.Node)} names '{key}', which the catalogue lacks"); continue; }
            var group = SameBox.FirstOrDefault(gr => gr.Contains(key)) ?? FilledInPlay.GetValueOrDefault(it.Node.Name) ?? new[] { key };
            foreach (var k in group)
            {
                measured.Add(k);
                string text = catalogue[k].Replace("{0}", Sample(k)).Replace("{1}", "59");
                var fault = Fits(text, t, it.Rect, it.Scale);
                if (fault != null) faults.Add($"{where}: '{text}' ({k}) in {PathOf(it.Node)}: {fault}");
            }
        }
    }

    /// <summary>Null when the text fits the box at its own size, without the shrinking the renderer falls back on.</summary>
    private static string? Fits(string text, UiText t, UiRect box, float scale)
    {
        var font = t.Bold ? Bold : Regular;
        float px = t.FontSize * scale;
        bool wrap = box.H >= px * FontLadder.LineGap * FontLadder.WrapLines;
        var lines = font.Lines(text, px, box.W, wrap);
        float width = lines.Max(l => font.Width(l, px));
        float height = lines.Count * px * FontLadder.LineGap - (FontLadder.LineGap - 1f) * px;
        if (width > box.W + 0.5f) return $"{width:F0} px wide in a box of {box.W:F0}";
        if (lines.Count > 1 && height > box.H + 0.5f) return $"{lines.Count} lines, {height:F0} px high in a box of {box.H:F0}";
        return null;
    }

    private static IEnumerable<Node> Tree(Node n)
    {
        yield return n;
        for (int i = 0; i < n.ChildCount; i++)
            foreach (var d in Tree(n.GetChild(i))) yield return d;
    }

    private static bool LooksLikeWords(string s)
    {
        for (int i = 1; i < s.Length; i++) if (char.IsLower(s[i]) && char.IsLower(s[i - 1])) return true;
        return false;
    }

    // Star names, key names and each language's own name are not translated.
    private static bool NamesOrKeys(Node n) =>
        n.Name is "yildizText" or "Name" || n.Name.StartsWith("Key", StringComparison.Ordinal) || n.Parent?.Name == "btnLanguage";

    private static string PathOf(Node n) => n.Parent != null ? PathOf(n.Parent) + "/" + n.Name : n.Name;
}
