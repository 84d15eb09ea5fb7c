using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// The saved format's history: each step takes the values of one version to the next, in order. Start-up
/// runs them on the store before the repair, and import on a file's values before it checks them, so a save
/// of any earlier version reads as a current one. A step only adds or rewrites keys (nothing deletes a key)
/// and must leave values that are already in the newer form as they are.
/// </summary>
public static class SaveMigrations
{
    /// <summary>The version this game writes.</summary>
    public const int Current = 2;

    sealed record Step(int From, string What, Action<Dictionary<string, PrefValue>, IClock, List<string>> Apply);

    static readonly Step[] Steps =
    [
        // Version 1 kept only the local date text, written and read in the culture of the moment. The exact
        // moment in UTC now stands beside it, and offline time counts from that alone.
        new(1, "the moment of the last save in UTC", AddUtcMoment),
    ];

    /// <summary>The version of a save's values: its version key, or 1 (the first release wrote none).</summary>
    public static int VersionOf(IReadOnlyDictionary<string, PrefValue> values) =>
        values.TryGetValue(SaveKeys.Version.Name, out var v) && v.Type == PrefType.Int && v.IntValue >= 1 ? v.IntValue : 1;

    /// <summary>
    /// Brings <paramref name="values"/> from <paramref name="from"/> to <see cref="Current"/> and records the version.
    /// Values of a newer version are left as they are (a newer game wrote them; it knows them better).
    /// Returns a line per step that changed something.
    /// </summary>
    public static List<string> Run(Dictionary<string, PrefValue> values, int from, IClock clock)
    {
        var notes = new List<string>();
        if (from > Current)
        {
            notes.Add($"the save is of version {from}, newer than this game's {Current}; it is read as it is");
            return notes;
        }
        foreach (var step in Steps)
        {
            if (step.From < from) continue;
            step.Apply(values, clock, notes);
        }
        values[SaveKeys.Version.Name] = PrefValue.Of(Current);
        return notes;
    }

    static void AddUtcMoment(Dictionary<string, PrefValue> values, IClock clock, List<string> notes)
    {
        if (values.ContainsKey(SaveKeys.LastSaveUtc.Name)) return;
        if (!values.TryGetValue(SaveKeys.LastDateLocal.Name, out var local) || local.Type != PrefType.String) return;
        string text = local.StringValue ?? "";
        if (text == SaveKeys.LastDateLocal.Default) return;
        if (SaveTime.TryReadLocalText(text, clock, out var utc))
        {
            values[SaveKeys.LastSaveUtc.Name] = PrefValue.Of(SaveTime.Format(utc));
            notes.Add($"the local date '{StarRecord.Shorten(text)}' is the moment {SaveTime.Format(utc)} UTC");
        }
        else notes.Add($"the local date '{StarRecord.Shorten(text)}' is no moment that makes sense here; it pays no offline time");
    }
}
