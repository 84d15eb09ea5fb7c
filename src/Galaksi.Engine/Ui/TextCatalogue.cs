using System.Collections.Concurrent;

namespace Galaksi.Engine;

/// <summary>
/// The interface texts of the language in use, by key. Texts that name a key (<see cref="UiText.Key"/>) follow
/// the catalogue: switching the language changes them on the next read, with no rebuilding of the interface.
/// A key missing from the language falls back to the first language, then to the key itself, so a gap shows
/// as an odd word instead of an empty button.
/// </summary>
public sealed class TextCatalogue
{
    /// <summary>Marks a text given to a widget as a key: <c>Text = TextCatalogue.K("hud.money")</c>.</summary>
    public const char Marker = '\u0001';

    private static readonly ConcurrentDictionary<string, string> Markers = new(StringComparer.Ordinal);

    /// <summary>The texts a widget outside any running world reads (the first language, once loaded).</summary>
    public static TextCatalogue Default { get; set; } = new();

    private IReadOnlyDictionary<string, string> _texts = new Dictionary<string, string>();
    private IReadOnlyDictionary<string, string>? _fallback;

    /// <summary>Code of the language in use ("en", "tr"); null before one is chosen.</summary>
    public string? Language { get; private set; }

    /// <summary>Counts the changes of language: a text compares it to know when to read its key again.</summary>
    public int Version { get; private set; }

    public void Use(string language, IReadOnlyDictionary<string, string> texts, IReadOnlyDictionary<string, string>? fallback = null)
    {
        Language = language;
        _texts = texts;
        _fallback = fallback;
        Version++;
    }

    public bool Has(string key) => _texts.ContainsKey(key);

    public string this[string key]
    {
        get
        {
            if (_texts.TryGetValue(key, out var v)) return v;
            if (_fallback != null && _fallback.TryGetValue(key, out v)) return v;
            return Language == null && !ReferenceEquals(this, Default) ? Default[key] : key;
        }
    }

    /// <summary>The text of <paramref name="key"/> with "{0}" replaced by <paramref name="value"/>.</summary>
    public string Format(string key, string value) => this[key].Replace("{0}", value, StringComparison.Ordinal);

    /// <summary>The marked form of a key, to hand to a widget's text; the same string every time.</summary>
    public static string K(string key) => Markers.GetOrAdd(key, k => Marker + k);

    public static bool IsMarked(string text) => text.Length > 1 && text[0] == Marker;
}
