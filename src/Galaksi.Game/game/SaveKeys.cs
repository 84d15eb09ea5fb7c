using System.Globalization;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// One key of the saved progress: its name in the store, its type, the value read when it is absent, the
/// limits of its values and what it means. The game reads and writes through it, the start-up repair brings
/// a value back within its limits, and import refuses a value outside them.
/// </summary>
public abstract class SaveKey
{
    protected SaveKey(string name, PrefType type, string meaning)
    {
        Name = name;
        Type = type;
        Meaning = meaning;
    }

    public string Name { get; }
    public PrefType Type { get; }
    public string Meaning { get; }

    /// <summary>What the player earned lives here: an import that lacks it would take it away, and needs force.</summary>
    public bool Progress { get; init; }

    public abstract PrefValue DefaultValue { get; }

    /// <summary>Null when a value of the key's type keeps to its limits, otherwise why not (one line, no key name).</summary>
    public abstract string? Check(PrefValue value);

    /// <summary>A value of the key's type brought within its limits; null when none can be made of it.</summary>
    public abstract PrefValue? Mend(PrefValue value);

    /// <summary>The limits in words, for messages and the README.</summary>
    public abstract string Limits { get; }

    public override string ToString() => Name;
}

public sealed class IntKey(string name, int defaultValue, int min, int max, string meaning) : SaveKey(name, PrefType.Int, meaning)
{
    public int Default { get; } = defaultValue;
    public int Min { get; } = min;
    public int Max { get; } = max;

    public int Get(IPreferenceStore store) => store.GetInt(Name, Default);
    public void Set(IPreferenceStore store, int value) => store.SetInt(Name, value);
    public int Clamp(int value) => Math.Clamp(value, Min, Max);

    public override PrefValue DefaultValue => PrefValue.Of(Default);
    public override string Limits => Max == int.MaxValue ? $"a whole number from {Min}" : $"a whole number from {Min} to {Max}";
    public override string? Check(PrefValue v) => v.IntValue >= Min && v.IntValue <= Max ? null : $"is {v.IntValue}, not {Limits}";
    public override PrefValue? Mend(PrefValue v) => PrefValue.Of(Clamp(v.IntValue));
}

public sealed class FloatKey(string name, float defaultValue, float min, float max, string meaning) : SaveKey(name, PrefType.Float, meaning)
{
    public float Default { get; } = defaultValue;
    public float Min { get; } = min;
    public float Max { get; } = max;

    public float Get(IPreferenceStore store) => store.GetFloat(Name, Default);
    public void Set(IPreferenceStore store, float value) => store.SetFloat(Name, value);
    /// <summary>Within the limits; a value that is not a number at all becomes the default.</summary>
    public float Clamp(float value) => float.IsNaN(value) ? Default : Math.Clamp(value, Min, Max);

    public override PrefValue DefaultValue => PrefValue.Of(Default);
    public override string Limits => Max == float.MaxValue ? $"a number from {Show(Min)}" : $"a number from {Show(Min)} to {Show(Max)}";
    public override string? Check(PrefValue v) => v.FloatValue >= Min && v.FloatValue <= Max ? null : $"is {Show(v.FloatValue)}, not {Limits}";
    // Infinity is no amount of anything the game keeps: it goes back to the default like NaN.
    public override PrefValue? Mend(PrefValue v) => PrefValue.Of(float.IsFinite(v.FloatValue) ? Clamp(v.FloatValue) : Default);

    static string Show(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}

public sealed class TextKey(string name, string defaultValue, string meaning, Func<string, string?>? rule = null, string limits = "any text")
    : SaveKey(name, PrefType.String, meaning)
{
    public string Default { get; } = defaultValue;

    public string Get(IPreferenceStore store) => store.GetString(Name, Default);
    public void Set(IPreferenceStore store, string value) => store.SetString(Name, value);
    public void Set(IPreferenceStore store, ReadOnlySpan<char> value) => store.SetString(Name, value);

    public override PrefValue DefaultValue => PrefValue.Of(Default);
    public override string Limits { get; } = limits;
    public override string? Check(PrefValue v) => rule?.Invoke(v.StringValue ?? "");
    // A text the rule refuses has no nearer valid text; the keys with a repair of their own (the star list) get it in SaveRules.
    public override PrefValue? Mend(PrefValue v) => Check(v) == null ? v : null;
}

/// <summary>
/// Every key the game saves, in one table. Keys are case-sensitive and never deleted; their names and the
/// formats of the progress keys are what stored saves rely on, so they never change. A new key is one row here
/// (and, when the saved format changes meaning, a step in <see cref="SaveMigrations"/>).
/// </summary>
public static class SaveKeys
{
    // ---- progress
    public static readonly FloatKey Money = new("para", 0f, 0f, float.MaxValue, "the player's money") { Progress = true };
    public static readonly TextKey StarList = new("yildizSeviyeler", StarRecord.First + ";",
        "the star list: every star's record (name,level,planets,temperature) in index order, each followed by ';'",
        list => SaveRules.TryParseStarList(list, out _, out var error) ? null : "is not a valid star list: " + error,
        $"star records within the upgrades' limits, at most {GalaxyLimits.MaxStars} stars") { Progress = true };
    public static readonly IntKey StarCount = new("yildizSayisi", 0, 0, GalaxyLimits.MaxStars,
        "the number of stars; 0 is read as 1") { Progress = true };
    public static readonly IntKey HighScore = new("yuksekSkor", 0, 0, int.MaxValue, "the best meteor-run score") { Progress = true };

    // ---- time
    public static readonly TextKey LastDateLocal = new("sonTarih", "-",
        "local date and time of the last start-up or quit, in the culture's own text; \"-\" = never played");
    public static readonly TextKey LastSaveUtc = new("sonKayitUtc", "",
        "the moment of the last save in UTC (round-trip text); offline time counts from it and it never moves backwards",
        text => SaveRules.TryParseUtc(text, out _) ? null : $"is not a round-trip UTC time ('{StarRecord.Shorten(text)}')",
        "a round-trip UTC time");

    // ---- statistics (what the statistics panel shows)
    public static readonly TextKey Statistics = new("istatistik", "",
        "the player's statistics as name=number pairs, each followed by ';': seconds played, money earned from stars, offline, meteor runs and videos, money spent, stars bought, upgrade steps, runs played, meteors destroyed",
        IstatistikKaydi.Denetle, "name=number pairs");
    public static readonly TextKey StatisticsHistory = new("istatistikGecmisi", "",
        "the charts' history: samples 'unix seconds,money,income per second[,1 after a time closed]', each followed by ';', a minute apart and thinned as they age",
        IstatistikGecmisi.Denetle, "moment,money,income samples");

    // ---- settings
    public static readonly IntKey Quality = new("kalite", 0, 0, 2, "graphics quality: 0 LOW, 1 MEDIUM, 2 HIGH");
    public static readonly IntKey QualityMeasure = new("kaliteOlcumu", 0, 0, 1,
        "1 = the first start is still to find the best graphics quality this machine draws at 50 frames per second");
    public static readonly TextKey Tutorial = new("tutorial", "goster", "\"goster\" = the tutorial is still to be shown; anything else = it was shown");
    public static readonly FloatKey MasterVolume = new("sesAna", 0.8f, 0f, 1f, "master volume, 0 to 1, in steps of 0.1");
    public static readonly FloatKey MusicVolume = new("sesMuzik", 0.6f, 0f, 1f, "music volume, 0 to 1, in steps of 0.1");
    public static readonly FloatKey EffectsVolume = new("sesEfekt", 0.9f, 0f, 1f, "effects volume, 0 to 1, in steps of 0.1");
    public static readonly IntKey Muted = new("sesKapali", 0, 0, 1, "1 = sound off");
    public static readonly TextKey Language = new("dil", "", "language of the interface: \"en\" English, \"tr\" Turkish; absent = the system's, chosen at the first start",
        code => code.Length == 0 || Dil.Var(code) ? null : $"is '{StarRecord.Shorten(code)}', not a language of the game", "\"en\" or \"tr\"");
    public static readonly IntKey InterfaceSize = new("arayuzOlcegi", 100, 80, 200, "interface size in percent, 80 to 200 in steps of 10");
    public static readonly IntKey Notation = new("sayiBicimi", 0, 0, 2, "how sums are written: 0 suffixes (45.2T), 1 scientific (4.52e13), 2 engineering (45.2e12)");

    // ---- how often the picture is drawn when nobody is watching it (the game itself always runs at its full rate)
    public static readonly IntKey BackgroundFps = new("arkaPlanFps", 1, 0, 60,
        "pictures per second while the window is in the background; 0 = as many as in front");
    public static readonly IntKey IdleFps = new("bostaFps", 5, 0, 60,
        "pictures per second once nothing has been pressed or moved for bostaSaniye seconds; 0 = never fewer");
    public static readonly IntKey IdleSeconds = new("bostaSaniye", 60, 5, 3600,
        "seconds without input before bostaFps applies");

    // ---- the desktop window, remembered between runs (a size below the smallest window opens at the smallest)
    public static readonly IntKey WindowWidth = new("pencereGenislik", 1280, 1, 65535, "window width in pixels");
    public static readonly IntKey WindowHeight = new("pencereYukseklik", 720, 1, 65535, "window height in pixels");
    public static readonly IntKey WindowX = new("pencereX", 0, int.MinValue, int.MaxValue, "window position on the desktop (absent = centred)");
    public static readonly IntKey WindowY = new("pencereY", 0, int.MinValue, int.MaxValue, "window position on the desktop (absent = centred)");
    public static readonly IntKey WindowFullscreen = new("pencereTamEkran", 0, 0, 1, "1 = fullscreen");

    // ---- the format itself
    public static readonly IntKey Version = new("kayitSurumu", 1, 1, int.MaxValue,
        "version of the saved format; absent = 1, the first release's; an export carries it as its \"version\"");

    /// <summary>Every row, in the order above.</summary>
    public static IReadOnlyList<SaveKey> All { get; } =
    [
        Money, StarList, StarCount, HighScore,
        LastDateLocal, LastSaveUtc,
        Statistics, StatisticsHistory,
        Quality, QualityMeasure, Tutorial, MasterVolume, MusicVolume, EffectsVolume, Muted, Language, Notation, InterfaceSize,
        BackgroundFps, IdleFps, IdleSeconds,
        WindowWidth, WindowHeight, WindowX, WindowY, WindowFullscreen,
        Version,
    ];

    static readonly Dictionary<string, SaveKey> ByName = All.ToDictionary(k => k.Name, StringComparer.Ordinal);

    /// <summary>The row of a stored key; null for keys the game does not know (they are kept as they are).</summary>
    public static SaveKey? Find(string name) => ByName.GetValueOrDefault(name);
}
