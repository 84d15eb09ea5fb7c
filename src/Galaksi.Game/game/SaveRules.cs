using System.Globalization;
using System.Text;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// The rules the saved values keep, read from the table of <see cref="SaveKeys"/>, and the rules that join
/// keys (the star list and its count). Import refuses anything outside them; at start-up
/// <see cref="RepairStore"/> brings a store back inside them while keeping all it can.
/// </summary>
public static class SaveRules
{
    const int MaxNotes = 20;

    /// <summary>The star count the game plays with: a stored 0 is one star, as it always was.</summary>
    public static int EffectiveStarCount(int stored) => stored == 0 ? 1 : stored;

    /// <summary>
    /// Strict reading of the star list: every record ends with ';' and keeps to <see cref="StarRecord"/>'s
    /// limits, and there are at most <see cref="GalaxyLimits.MaxStars"/>. "" is a list of no stars.
    /// </summary>
    public static bool TryParseStarList(string value, out List<StarRecord> records, out string? error)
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
            if (number > GalaxyLimits.MaxStars)
            {
                error = $"it has more than {GalaxyLimits.MaxStars} stars, the most the galaxy holds";
                return false;
            }
            int end = value.IndexOf(StarRecord.Terminator, pos);
            if (end < 0)
            {
                error = $"star {number} is not followed by ';'";
                return false;
            }
            if (!StarRecord.TryParse(value.AsSpan(pos, end - pos), out var record, out var why))
            {
                error = $"star {number} {why}";
                return false;
            }
            pos = end + 1;
            records.Add(record);
        }
        return true;
    }

    public static string FormatStarList(IEnumerable<StarRecord> records)
    {
        var sb = new StringBuilder();
        foreach (var r in records)
        {
            r.AppendTo(sb);
            sb.Append(StarRecord.Terminator);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Turns whatever is stored as the star list into a valid one, keeping every star that can be read:
    /// numbers out of range are clamped, commas in a name become spaces, a missing name becomes
    /// "Star N", a name too long is cut, records that cannot be read at all are dropped, and so are the
    /// stars past the most the galaxy holds. A valid list comes back unchanged.
    /// The result has at least one star; <paramref name="count"/> is its number of stars, which the
    /// game must store as the star count. <paramref name="notes"/> says what was changed.
    /// </summary>
    public static string Repair(string? value, int storedCount, out int count, out List<string> notes)
    {
        notes = [];
        if (value != null && TryParseStarList(value, out var valid, out _) && valid.Count > 0)
        {
            count = valid.Count;
            if (EffectiveStarCount(storedCount) != count)
                notes.Add($"the star count was {storedCount} but the list has {count} star{(count == 1 ? "" : "s")}");
            return value;
        }
        if (value is null)
        {
            notes.Add("the star list was missing");
            value = "";
        }

        var kept = new List<StarRecord>();
        int dropped = 0, beyond = 0;
        string[] segments = value.Split(StarRecord.Terminator);
        for (int i = 0; i < segments.Length; i++)
        {
            string seg = segments[i];
            if (string.IsNullOrWhiteSpace(seg)) continue;
            if (kept.Count == GalaxyLimits.MaxStars)
            {
                beyond++;
                continue;
            }
            int number = kept.Count + dropped + 1;
            if (StarRecord.Salvage(seg, number, notes) is not StarRecord record)
            {
                dropped++;
                notes.Add($"star {number} ('{StarRecord.Shorten(seg)}') could not be read and was dropped");
                continue;
            }
            if (i == segments.Length - 1) notes.Add($"star {number} was not followed by ';'");
            kept.Add(record);
        }

        if (kept.Count == 0)
        {
            notes.Add($"no star could be read; the list starts again with {StarRecord.DefaultName}");
            kept.Add(StarRecord.First);
        }
        // A long broken list would otherwise make thousands of lines; past the first ones the number is enough.
        if (notes.Count > MaxNotes)
        {
            int more = notes.Count - MaxNotes;
            notes.RemoveRange(MaxNotes, more);
            notes.Add($"... and {more} more");
        }
        if (beyond > 0) notes.Add($"the {beyond} star{(beyond == 1 ? "" : "s")} after the first {GalaxyLimits.MaxStars} (the most the galaxy holds) were dropped");
        count = kept.Count;
        return FormatStarList(kept);
    }

    /// <summary>Null when a whole save (as imported, after its migrations) keeps to the game's limits; otherwise the first problem.</summary>
    public static string? Validate(IReadOnlyDictionary<string, PrefValue> values)
    {
        foreach (var key in SaveKeys.All)
        {
            if (!values.TryGetValue(key.Name, out var v)) continue;
            if (v.Type != key.Type) return $"'{key.Name}' must be {Article(key.Type)}, not {Article(v.Type)}";
            if (key.Check(v) is string why) return $"'{key.Name}' {why}";
        }

        bool hasList = values.TryGetValue(SaveKeys.StarList.Name, out var list), hasCount = values.TryGetValue(SaveKeys.StarCount.Name, out var starCount);
        if (hasList != hasCount) return $"'{SaveKeys.StarList.Name}' and '{SaveKeys.StarCount.Name}' must both be present or both absent";
        if (hasList)
        {
            TryParseStarList(list.StringValue!, out var stars, out _);
            if (stars.Count == 0) return $"'{SaveKeys.StarList.Name}' has no star";
            if (EffectiveStarCount(starCount.IntValue) != stars.Count)
                return $"'{SaveKeys.StarCount.Name}' is {starCount.IntValue} but '{SaveKeys.StarList.Name}' has {stars.Count} star{(stars.Count == 1 ? "" : "s")}";
        }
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
    /// Start-up repair: runs the migrations of <see cref="SaveMigrations"/>, then brings the stored values back
    /// inside the limits of <see cref="SaveKeys"/> in one batch, and says what it changed. Values stored with
    /// another type are converted when they can be, so they are not lost to a default. A new game gets
    /// nothing but the version of its format.
    /// </summary>
    public static List<string> RepairStore(IPreferenceStore store, IClock? clock = null)
    {
        var notes = new List<string>();
        using var batch = store.Batch();
        var snap = store.Snapshot();

        var migrated = new Dictionary<string, PrefValue>(snap, StringComparer.Ordinal);
        notes.AddRange(SaveMigrations.Run(migrated, SaveMigrations.VersionOf(snap), clock ?? new SystemClock()));
        foreach (var (key, value) in migrated)
            if (!snap.TryGetValue(key, out var old) || old != value) Set(store, key, value);

        snap = store.Snapshot();
        foreach (var key in SaveKeys.All)
        {
            if (!snap.TryGetValue(key.Name, out var v)) continue;
            if (v.Type != key.Type)
            {
                if (TryConvert(v, key.Type, out var converted))
                {
                    Set(store, key.Name, converted);
                    notes.Add($"'{key.Name}' was stored as {Article(v.Type)} and was converted");
                    v = converted;
                }
                else
                {
                    notes.Add($"'{key.Name}' was stored as {Article(v.Type)} that cannot be read as {Article(key.Type)}; the game will use the default");
                    continue;
                }
            }
            // The star list and its count are mended together below.
            if (key == SaveKeys.StarList || key == SaveKeys.StarCount || key.Check(v) is not string why) continue;
            if (key.Mend(v) is PrefValue mended)
            {
                Set(store, key.Name, mended);
                notes.Add($"'{key.Name}' {why} and is now {Show(mended)}");
            }
            else notes.Add($"'{key.Name}' {why}; the game will not use it");
        }

        snap = store.Snapshot();
        if (snap.ContainsKey(SaveKeys.StarList.Name) || snap.ContainsKey(SaveKeys.StarCount.Name))
        {
            string? list = snap.TryGetValue(SaveKeys.StarList.Name, out var l) && l.Type == PrefType.String ? l.StringValue : null;
            int storedCount = SaveKeys.StarCount.Get(store);
            string repaired = Repair(list, storedCount, out int count, out var starNotes);
            if (!string.Equals(repaired, list, StringComparison.Ordinal)) SaveKeys.StarList.Set(store, repaired);
            if (EffectiveStarCount(storedCount) != count) SaveKeys.StarCount.Set(store, count);
            notes.AddRange(starNotes.Select(n => $"'{SaveKeys.StarList.Name}': {n}"));
        }
        return notes;
    }

    static string Show(PrefValue v) => v.Type switch
    {
        PrefType.Int => v.IntValue.ToString(CultureInfo.InvariantCulture),
        PrefType.Float => v.FloatValue.ToString("R", CultureInfo.InvariantCulture),
        _ => "'" + StarRecord.Shorten(v.StringValue ?? "") + "'",
    };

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

    static string Article(PrefType t) => t switch
    {
        PrefType.Int => "an int",
        PrefType.Float => "a float",
        _ => "a string",
    };
}
