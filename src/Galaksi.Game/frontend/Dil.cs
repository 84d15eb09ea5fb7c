using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// The languages of the interface. Each has one catalogue of texts, a data file under assets/lang built into
/// the game; the first is the language a missing text falls back to. The choice is saved; a first start takes
/// the system's language when the game has it.
/// </summary>
public static class Dil
{
    /// <summary>The languages, by code, with their own names (shown on the settings panel as they stand).</summary>
    public static readonly (string Kod, string Ad)[] Diller = { ("en", "English"), ("tr", "Türkçe") };

    private static readonly Dictionary<string, IReadOnlyDictionary<string, string>> Yuklu = new(StringComparer.Ordinal);
    private static readonly object Kilit = new();

    static Dil()
    {
        TextCatalogue.Default.Use(Diller[0].Kod, Katalog(Diller[0].Kod));
    }

    /// <summary>The first language's texts, for what is written outside a running world.</summary>
    public static TextCatalogue Varsayilan => TextCatalogue.Default;

    /// <summary>The texts of one language, read once from the catalogue built into the game.</summary>
    public static IReadOnlyDictionary<string, string> Katalog(string kod)
    {
        lock (Kilit)
        {
            if (Yuklu.TryGetValue(kod, out var k)) return k;
            k = Oku(kod);
            Yuklu[kod] = k;
            return k;
        }
    }

    private static IReadOnlyDictionary<string, string> Oku(string kod)
    {
        var asm = typeof(Dil).Assembly;
        using var s = asm.GetManifestResourceStream("lang." + kod + ".json")
            ?? throw new InvalidOperationException($"The game has no catalogue of texts for '{kod}'.");
        using var doc = JsonDocument.Parse(s, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject()) d[p.Name] = p.Value.GetString() ?? "";
        return d;
    }

    /// <summary>Whether <paramref name="kod"/> is one of the game's languages.</summary>
    public static bool Var(string kod) => Array.Exists(Diller, d => d.Kod == kod);

    /// <summary>The language of a first start: the system's, when the game has it, otherwise the first.</summary>
    public static string SistemDili(CultureInfo kultur)
    {
        for (var c = kultur; !string.IsNullOrEmpty(c.Name); c = c.Parent)
            if (Var(c.TwoLetterISOLanguageName)) return c.TwoLetterISOLanguageName;
        return Diller[0].Kod;
    }

    /// <summary>
    /// Puts the saved language into the world's catalogue; with none saved, chooses the system's and saves it.
    /// A saved code the game does not know counts as none.
    /// </summary>
    public static void Baslat(World w, CultureInfo? sistem = null)
    {
        string kod = SaveKeys.Language.Get(w.Prefs);
        if (!Var(kod))
        {
            kod = SistemDili(sistem ?? CultureInfo.CurrentUICulture);
            SaveKeys.Language.Set(w.Prefs, kod);
        }
        Uygula(w, kod);
    }

    /// <summary>Switches the interface to <paramref name="kod"/> at once and saves the choice.</summary>
    public static void Sec(World w, string kod)
    {
        if (!Var(kod)) return;
        SaveKeys.Language.Set(w.Prefs, kod);
        if (w.Texts.Language != kod) Uygula(w, kod);
    }

    /// <summary>The language after the current one, for the settings panel's switch.</summary>
    public static string Sonraki(string? kod)
    {
        int i = Array.FindIndex(Diller, d => d.Kod == kod);
        return Diller[(i + 1) % Diller.Length].Kod;
    }

    public static string Ad(string? kod) => Array.Find(Diller, d => d.Kod == kod).Ad ?? Diller[0].Ad;

    private static void Uygula(World w, string kod) =>
        w.Texts.Use(kod, Katalog(kod), kod == Diller[0].Kod ? null : Katalog(Diller[0].Kod));

    /// <summary>The marked form of a key, for a widget's text (see <see cref="TextCatalogue.K"/>).</summary>
    public static string K(string key) => TextCatalogue.K(key);
}

/// <summary>The player's interface size: 80 % to 200 % in steps of 10, saved, applied to every scene at once.</summary>
public static class ArayuzOlcegi
{
    public const int Adim = 10;

    public static int Yuzde(World w) => (int)MathF.Round(w.Ui.InterfaceScale * 100f);

    /// <summary>Puts the saved size into the interface.</summary>
    public static void Uygula(World w) => w.Ui.InterfaceScale = SaveKeys.InterfaceSize.Clamp(SaveKeys.InterfaceSize.Get(w.Prefs)) / 100f;

    /// <summary>Moves the size by <paramref name="adim"/> steps within its limits and saves it.</summary>
    public static void Degistir(World w, int adim)
    {
        int yuzde = SaveKeys.InterfaceSize.Clamp(Yuzde(w) + adim * Adim);
        SaveKeys.InterfaceSize.Set(w.Prefs, yuzde);
        w.Ui.InterfaceScale = yuzde / 100f;
    }
}
