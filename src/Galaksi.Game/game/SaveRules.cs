using System.Globalization;
using System.Text;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>One star of the saved star list: name,level,planets,temperature.</summary>
public readonly record struct StarRecordValues(string Name, int Level, int Planets, int Temperature);

/// <summary>
/// The keys the game saves and the limits of their values. Import refuses anything outside them; at
/// start-up <see cref="RepairStore"/> brings a store back inside them while keeping all it can.
/// </summary>
public static class SaveRules
{
    public const string Money = "para";
    public const string StarList = "yildizSeviyeler";
    public const string StarCount = "yildizSayisi";
    public const string LastDateLocal = "sonTarih";
    public const string LastSaveUtc = "sonKayitUtc";
    public const string HighScore = "yuksekSkor";
    public const string Quality = "kalite";
    public const string Tutorial = "tutorial";

    public const string DefaultStarName = "Alpha Centauri";
    public const string DefaultStarList = "Alpha Centauri,0,0,0;";
    public const int MaxLevel = 100;
    public const int MaxTemperature = 100;

    const int MaxNotes = 20;

    public static int MaxPlanets(int level) => Math.Max(level, 0) / 10;

    /// <summary>The type each known key must have; keys not listed here may hold any type.</summary>
    public static IReadOnlyDictionary<string, PrefType> KnownKeys { get; } = new Dictionary<string, PrefType>(StringComparer.Ordinal)
    {
        [Money] = PrefType.Float,
        [StarList] = PrefType.String,
        [StarCount] = PrefType.Int,
        [LastDateLocal] = PrefType.String,
        [LastSaveUtc] = PrefType.String,
        [HighScore] = PrefType.Int,
        [Quality] = PrefType.Int,
        [Tutorial] = PrefType.String,
    };

    /// <summary>
    /// Strict reading of the star list: every record ends with ';', has exactly four fields, a non-empty
    /// name and plain decimal numbers within their limits. "" is a list of no stars.
    /// </summary>
    public static bool TryParseStarList(string value, out List<StarRecordValues> records, out string? error)
    {
        records = [];
        error = null;
        if (value is null)
        {
            error = "the star list is missing";
            return false;
        }

        int pos = 0;
        while (pos < value.Length)
        {
            int number = records.Count + 1;
            int end = value.IndexOf(';', pos);
            if (end < 0)
            {
                error = $"star {number} is not followed by ';'";
                return false;
            }
            string[] fields = value[pos..end].Split(',');
            pos = end + 1;
            if (fields.Length != 4)
            {
                error = $"star {number} has {fields.Length} field{(fields.Length == 1 ? "" : "s")} instead of 4 (name,level,planets,temperature)";
                return false;
            }
            string name = fields[0];
            if (name.Length == 0)
            {
                error = $"star {number} has no name";
                return false;
            }
            if (!TryPlain(fields[1], out int level) || level > MaxLevel)
            {
                error = $"star {number} ({name}): level '{fields[1]}' is not a whole number from 0 to {MaxLevel}";
                return false;
            }
            if (!TryPlain(fields[2], out int planets) || planets > MaxPlanets(level))
            {
                error = $"star {number} ({name}): planets '{fields[2]}' is not a whole number from 0 to {MaxPlanets(level)} (level {level})";
                return false;
            }
            if (!TryPlain(fields[3], out int temperature) || temperature > MaxTemperature)
            {
                error = $"star {number} ({name}): temperature '{fields[3]}' is not a whole number from 0 to {MaxTemperature}";
                return false;
            }
            records.Add(new StarRecordValues(name, level, planets, temperature));
        }
        return true;
    }

    public static string FormatStarList(IEnumerable<StarRecordValues> records)
    {
        var sb = new StringBuilder();
        foreach (var r in records)
            sb.Append(CultureInfo.InvariantCulture, $"{r.Name},{r.Level},{r.Planets},{r.Temperature};");
        return sb.ToString();
    }

    /// <summary>
    /// Turns whatever is stored as the star list into a valid one, keeping every star that can be read:
    /// numbers out of range are clamped, commas in a name become spaces, a missing name becomes
    /// "Star N", and records that cannot be read at all are dropped. A valid list comes back unchanged.
    /// The result has at least one star; <paramref name="count"/> is its number of stars, which the
    /// game must store as the star count. <paramref name="notes"/> says what was changed.
    /// </summary>
    public static string Repair(string? value, int storedCount, out int count, out List<string> notes)
    {
        notes = [];
        if (value != null && TryParseStarList(value, out var valid, out _) && valid.Count > 0)
        {
            count = valid.Count;
            // The game reads a stored 0 as 1.
            int effective = storedCount == 0 ? 1 : storedCount;
            if (effective != count) notes.Add($"the star count was {storedCount} but the list has {count} star{(count == 1 ? "" : "s")}");
            return value;
        }
        if (value is null)
        {
            notes.Add("the star list was missing");
            value = "";
        }

        var kept = new List<StarRecordValues>();
        int dropped = 0;
        string[] segments = value.Split(';');
        for (int i = 0; i < segments.Length; i++)
        {
            string seg = segments[i];
            if (string.IsNullOrWhiteSpace(seg)) continue;
            int number = kept.Count + dropped + 1;
            string[] fields = seg.Split(',');
            if (fields.Length < 4 || !TryLenient(fields[^3], out long level) || !TryLenient(fields[^2], out long planets)
                || !TryLenient(fields[^1], out long temperature))
            {
                dropped++;
                notes.Add($"star {number} ('{Abbreviate(seg)}') could not be read and was dropped");
                continue;
            }

            string name = fields.Length == 4 ? fields[0] : string.Join(" ", fields[..^3].Select(f => f.Trim()).Where(f => f.Length > 0));
            if (fields.Length > 4) notes.Add($"star {number}: the ',' in its name became ' ' ('{Abbreviate(name)}')");
            if (string.IsNullOrWhiteSpace(name))
            {
                name = "Star " + number.ToString(CultureInfo.InvariantCulture);
                notes.Add($"star {number} had no name and is now called '{name}'");
            }

            int lv = Clamp(level, 0, MaxLevel, notes, number, "level");
            int pl = Clamp(planets, 0, MaxPlanets(lv), notes, number, "planets");
            int te = Clamp(temperature, 0, MaxTemperature, notes, number, "temperature");
            if (i == segments.Length - 1) notes.Add($"star {number} was not followed by ';'");
            kept.Add(new StarRecordValues(name, lv, pl, te));
        }

        if (kept.Count == 0)
        {
            notes.Add($"no star could be read; the list starts again with {DefaultStarName}");
            kept.Add(new StarRecordValues(DefaultStarName, 0, 0, 0));
        }
        // A long broken list would otherwise make thousands of lines; past the first ones the number is enough.
        if (notes.Count > MaxNotes)
        {
            int more = notes.Count - MaxNotes;
            notes.RemoveRange(MaxNotes, more);
            notes.Add($"... and {more} more");
        }
        count = kept.Count;
        return FormatStarList(kept);
    }

    /// <summary>Null when a whole save (as imported) keeps to the game's limits; otherwise the first problem.</summary>
    public static string? Validate(IReadOnlyDictionary<string, PrefValue> values)
    {
        foreach (var (key, type) in KnownKeys)
        {
            if (values.TryGetValue(key, out var v) && v.Type != type)
                return $"'{key}' must be {Article(type)}, not {Article(v.Type)}";
        }

        if (values.TryGetValue(Money, out var money))
        {
            if (!float.IsFinite(money.FloatValue)) return $"'{Money}' is {money.FloatValue.ToString(CultureInfo.InvariantCulture)}";
            if (money.FloatValue < 0) return $"'{Money}' is negative ({money.FloatValue.ToString("R", CultureInfo.InvariantCulture)})";
        }

        bool hasList = values.TryGetValue(StarList, out var list), hasCount = values.TryGetValue(StarCount, out var starCount);
        if (hasList != hasCount) return $"'{StarList}' and '{StarCount}' must both be present or both absent";
        if (hasList)
        {
            if (!TryParseStarList(list.StringValue!, out var stars, out var error)) return $"'{StarList}': {error}";
            if (stars.Count == 0) return $"'{StarList}' has no star";
            if (starCount.IntValue != stars.Count)
                return $"'{StarCount}' is {starCount.IntValue} but '{StarList}' has {stars.Count} star{(stars.Count == 1 ? "" : "s")}";
        }

        if (values.TryGetValue(LastSaveUtc, out var utc) && !TryParseUtc(utc.StringValue!, out _))
            return $"'{LastSaveUtc}' is not a round-trip UTC time ('{Abbreviate(utc.StringValue!)}')";
        if (values.TryGetValue(HighScore, out var high) && high.IntValue < 0)
            return $"'{HighScore}' is negative ({high.IntValue})";
        return null;
    }

    /// <summary>Reads a time written with the "o" format; one with an offset is turned into UTC, one without any is taken as UTC.</summary>
    public static bool TryParseUtc(string text, out DateTime utc)
    {
        if (DateTimeOffset.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t))
        {
            utc = t.UtcDateTime;
            return true;
        }
        utc = default;
        return false;
    }

    /// <summary>
    /// Start-up repair: brings the stored progress back inside the game's limits in one batch and says what
    /// it changed. Values stored with another type are converted when they can be, so they are not lost to
    /// a default. A store that has no progress yet is left alone.
    /// </summary>
    public static List<string> RepairStore(IPreferenceStore store)
    {
        var notes = new List<string>();
        using var batch = store.Batch();
        var snap = store.Snapshot();

        foreach (var (key, type) in KnownKeys)
        {
            if (snap.TryGetValue(key, out var v) && v.Type != type)
            {
                if (TryConvert(v, type, out var converted))
                {
                    Set(store, key, converted);
                    notes.Add($"'{key}' was stored as {Article(v.Type)} and was converted");
                }
                else notes.Add($"'{key}' was stored as {Article(v.Type)} that cannot be read as {Article(type)}; the game will use the default");
            }
        }

        if (store.HasKey(Money))
        {
            float money = store.GetFloat(Money, 0);
            if (!float.IsFinite(money) || money < 0)
            {
                store.SetFloat(Money, 0);
                notes.Add($"'{Money}' was {money.ToString("R", CultureInfo.InvariantCulture)} and is now 0");
            }
        }

        snap = store.Snapshot();
        if (snap.ContainsKey(StarList) || snap.ContainsKey(StarCount))
        {
            string? list = snap.TryGetValue(StarList, out var l) && l.Type == PrefType.String ? l.StringValue : null;
            int storedCount = store.GetInt(StarCount, 0);
            string repaired = Repair(list, storedCount, out int count, out var starNotes);
            if (!string.Equals(repaired, list, StringComparison.Ordinal)) store.SetString(StarList, repaired);
            if (count != storedCount) store.SetInt(StarCount, count);
            notes.AddRange(starNotes.Select(n => $"'{StarList}': {n}"));
        }

        if (store.HasKey(HighScore) && store.GetInt(HighScore, 0) < 0)
        {
            notes.Add($"'{HighScore}' was {store.GetInt(HighScore, 0)} and is now 0");
            store.SetInt(HighScore, 0);
        }
        return notes;
    }

    static bool TryConvert(PrefValue v, PrefType to, out PrefValue converted)
    {
        converted = default;
        switch (to)
        {
            case PrefType.Float when v.Type == PrefType.Int:
                converted = PrefValue.Of((float)v.IntValue);
                return true;
            case PrefType.Float when v.Type == PrefType.String
                && float.TryParse(v.StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                converted = PrefValue.Of(f);
                return true;
            case PrefType.Int when v.Type == PrefType.Float && float.IsFinite(v.FloatValue)
                && v.FloatValue == MathF.Round(v.FloatValue) && v.FloatValue is >= int.MinValue and <= int.MaxValue:
                converted = PrefValue.Of((int)v.FloatValue);
                return true;
            case PrefType.Int when v.Type == PrefType.String
                && int.TryParse(v.StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i):
                converted = PrefValue.Of(i);
                return true;
            case PrefType.String when v.Type == PrefType.Int:
                converted = PrefValue.Of(v.IntValue.ToString(CultureInfo.InvariantCulture));
                return true;
            case PrefType.String when v.Type == PrefType.Float:
                converted = PrefValue.Of(v.FloatValue.ToString("R", CultureInfo.InvariantCulture));
                return true;
            default:
                return false;
        }
    }

    static void Set(IPreferenceStore store, string key, PrefValue v)
    {
        switch (v.Type)
        {
            case PrefType.Int: store.SetInt(key, v.IntValue); break;
            case PrefType.Float: store.SetFloat(key, v.FloatValue); break;
            default: store.SetString(key, v.StringValue!); break;
        }
    }

    static bool TryPlain(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    // Whatever a person or an old bug may have left: spaces, a sign, a fraction, too many digits.
    static bool TryLenient(string s, out long value)
    {
        s = s.Trim();
        if (long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        string digits = s.Length > 0 && s[0] is '+' or '-' ? s[1..] : s;
        if (digits.Length > 0 && digits.All(char.IsAsciiDigit))
        {
            value = s[0] == '-' ? long.MinValue : long.MaxValue;
            return true;
        }
        if (double.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d)
            && double.IsFinite(d))
        {
            value = (long)Math.Clamp(Math.Truncate(d), long.MinValue, long.MaxValue);
            return true;
        }
        return false;
    }

    static int Clamp(long value, int min, int max, List<string> notes, int number, string field)
    {
        if (value >= min && value <= max) return (int)value;
        int clamped = (int)Math.Clamp(value, min, max);
        notes.Add($"star {number}: {field} {value} became {clamped}");
        return clamped;
    }

    static string Abbreviate(string s) => s.Length <= 40 ? s : s[..37] + "...";

    static string Article(PrefType t) => t switch
    {
        PrefType.Int => "an int",
        PrefType.Float => "a float",
        _ => "a string",
    };
}
