using System.Buffers;
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>Outcome of <see cref="SaveTransfer.Import"/>: either the save was replaced, or why not (the store is then untouched).</summary>
public sealed record ImportResult(bool Ok, string? Reason, int KeyCount)
{
    public static ImportResult Refused(string reason) => new(false, reason, 0);
}

/// <summary>
/// Moving progress between machines as a readable JSON file:
/// {"format": "galaksi-save", "version": 2, "keys": {"para": {"type": "float", "value": 1234.5}, ...}}.
/// "version" is the version of the saved format (<see cref="SaveMigrations"/>); a file of any version up to
/// the current one imports, brought up to date by the same migrations as a store at start-up.
/// </summary>
public static class SaveTransfer
{
    public const string Format = "galaksi-save";
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Writes every key of the store. The store's version key is the file's "version" (a store no game of
    /// this version has opened yet is of version 1). Floats are written in their shortest form that reads
    /// back to the same 32-bit value; NaN and the infinities, which JSON has no numbers for, as "NaN",
    /// "Infinity", "-Infinity". Keys are sorted, so two exports of the same progress are the same text.
    /// </summary>
    public static void Export(IPreferenceStore store, TextWriter output)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Names of stars and settings stay readable (no \u escapes for letters outside ASCII).
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            var snapshot = store.Snapshot();
            w.WriteNumber("version", SaveMigrations.VersionOf(snapshot));
            w.WriteStartObject("keys");
            foreach (var (key, value) in snapshot.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                if (key == SaveKeys.Version.Name) continue;
                w.WriteStartObject(key);
                switch (value.Type)
                {
                    case PrefType.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", value.IntValue);
                        break;
                    case PrefType.Float:
                        w.WriteString("type", "float");
                        float f = value.FloatValue;
                        if (float.IsFinite(f)) w.WriteNumber("value", f);
                        else w.WriteString("value", float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", value.StringValue ?? "");
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        output.Write(Encoding.UTF8.GetString(buffer.WrittenSpan));
        output.WriteLine();
    }

    /// <summary>
    /// Replaces the store's content with the file's, after bringing it up to the current version and checking
    /// all of it: JSON layout, types and the game's limits (<see cref="SaveRules.Validate"/>). A file saved
    /// before the current progress, or one that would take stars or progress away, is refused unless
    /// <paramref name="force"/>. Before anything is replaced,
    /// <paramref name="backup"/> is asked to keep the current progress ("before-import"); when it returns false
    /// nothing is imported. Never throws for anything about the file; on refusal the store is untouched.
    /// </summary>
    public static ImportResult Import(IPreferenceStore store, string path, bool force, Func<string, bool>? backup, IClock? clock = null)
    {
        byte[] bytes;
        try
        {
            if (ReadBounded(path, out bytes) is { } refusal) return ImportResult.Refused(refusal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ImportResult.Refused($"cannot read {path}: {e.Message}");
        }

        Dictionary<string, PrefValue> values;
        int version;
        try
        {
            string? error = Parse(bytes, out values, out version);
            if (error != null) return ImportResult.Refused(error);
        }
        catch (JsonException e)
        {
            return ImportResult.Refused($"not valid JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1})");
        }
        catch (InvalidOperationException)
        {
            // System.Text.Json reports text that is not valid UTF-8 this way when it is read out.
            return ImportResult.Refused("the file contains text that is not valid UTF-8");
        }

        int fileKeys = values.Count;
        SaveMigrations.Run(values, version, clock ?? new SystemClock());
        string? invalid = SaveRules.Validate(values);
        if (invalid != null) return ImportResult.Refused(invalid);

        if (!force)
        {
            var current = store.Snapshot();
            if (IsOlder(values, current, out string? when)) return ImportResult.Refused(when!);
            if (TakesProgress(values, current, out string? what)) return ImportResult.Refused(what!);
        }

        if (backup != null && !backup("before-import"))
            return ImportResult.Refused("the current progress could not be backed up, so nothing was imported");

        try
        {
            store.ReplaceAll(values);
        }
        catch (Exception e) when (e is DbException or IOException)
        {
            return ImportResult.Refused($"the save could not be written: {e.Message}");
        }
        return new ImportResult(true, null, fileKeys);
    }

    /// <summary>
    /// Reads the whole file, or says why not. Only a regular file is opened (a pipe without a writer would
    /// block, a device never ends), and the bound counts the bytes actually read: a size reported beforehand
    /// can be a link's own, or change while the file is read.
    /// </summary>
    static string? ReadBounded(string path, out byte[] bytes)
    {
        bytes = [];
        var kind = FileKinds.OfTarget(path);
        if (kind == FileKind.Missing) return $"{path} does not exist";
        if (kind != FileKind.Regular) return $"{path} is {FileKinds.Describe(kind)}, not a save file";
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (FileKinds.Of(fs.SafeFileHandle) != FileKind.Regular) return $"{path} is not a regular file, not a save file";
        var read = new MemoryStream();
        var chunk = new byte[81920];
        for (int n; (n = fs.Read(chunk)) > 0;)
        {
            if (read.Length + n > MaxFileBytes) return $"{path} is larger than a save can be ({MaxFileBytes / (1024 * 1024)} MB)";
            read.Write(chunk, 0, n);
        }
        bytes = read.ToArray();
        return null;
    }

    static string? Parse(byte[] bytes, out Dictionary<string, PrefValue> values, out int v)
    {
        values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        v = 0;
        ReadOnlyMemory<byte> json = bytes;
        // Editors on Windows like to put a UTF-8 byte order mark in front.
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];

        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return "not a Galaksi save: the file is not a JSON object";
        var root = Properties(doc.RootElement, out string? dup);
        if (dup != null) return $"'{dup}' appears twice";

        if (!root.TryGetValue("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            return $"not a Galaksi save: \"format\" must be \"{Format}\"";
        if (!root.TryGetValue("version", out var version) || version.ValueKind != JsonValueKind.Number)
            return "\"version\" is missing or not a number";
        if (!version.TryGetInt32(out v) || v < 1 || v > SaveMigrations.Current)
            return $"save version {version.GetRawText()} is not supported (this game reads versions 1 to {SaveMigrations.Current})";
        if (!root.TryGetValue("keys", out var keys) || keys.ValueKind != JsonValueKind.Object)
            return "\"keys\" is missing or not an object";

        foreach (var prop in keys.EnumerateObject())
        {
            string key = prop.Name;
            if (values.ContainsKey(key)) return $"key '{key}' appears twice";
            if (key == SaveKeys.Version.Name) return $"key '{key}' is the save's version, which is the file's \"version\"";
            if (prop.Value.ValueKind != JsonValueKind.Object) return $"key '{key}' must be an object with \"type\" and \"value\"";
            var entry = Properties(prop.Value, out dup);
            if (dup != null) return $"key '{key}' has '{dup}' twice";
            if (!entry.TryGetValue("type", out var type) || type.ValueKind != JsonValueKind.String)
                return $"key '{key}' has no \"type\"";
            if (!entry.TryGetValue("value", out var value)) return $"key '{key}' has no \"value\"";

            string? error = type.GetString() switch
            {
                "int" => ReadInt(value, out var pv) ?? Add(values, key, pv),
                "float" => ReadFloat(value, out var pv) ?? Add(values, key, pv),
                "string" => value.ValueKind == JsonValueKind.String ? Add(values, key, PrefValue.Of(value.GetString()!)) : "must be a JSON string",
                var other => $"has unknown type \"{other}\" (int, float or string)",
            };
            if (error != null) return $"key '{key}' {error}";
        }
        return null;
    }

    static string? Add(Dictionary<string, PrefValue> values, string key, PrefValue value)
    {
        values[key] = value;
        return null;
    }

    static string? ReadInt(JsonElement value, out PrefValue pv)
    {
        pv = default;
        if (value.ValueKind != JsonValueKind.Number) return "must be a JSON number";
        if (!value.TryGetInt32(out int i)) return $"value {value.GetRawText()} is not a whole number from {int.MinValue} to {int.MaxValue}";
        pv = PrefValue.Of(i);
        return null;
    }

    static string? ReadFloat(JsonElement value, out PrefValue pv)
    {
        pv = default;
        if (value.ValueKind == JsonValueKind.String)
        {
            float? special = value.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => null,
            };
            if (special is null) return "must be a JSON number (or \"NaN\", \"Infinity\", \"-Infinity\")";
            pv = PrefValue.Of(special.Value);
            return null;
        }
        if (value.ValueKind != JsonValueKind.Number) return "must be a JSON number";
        // Parsed from the text itself, so the value is the float nearest to what was written, not a rounded double.
        if (!float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            return $"value {value.GetRawText()} is out of the range of a float";
        pv = PrefValue.Of(f);
        return null;
    }

    static Dictionary<string, JsonElement> Properties(JsonElement obj, out string? duplicate)
    {
        duplicate = null;
        var d = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!d.TryAdd(p.Name, p.Value)) duplicate ??= p.Name;
        }
        return d;
    }

    /// <summary>
    /// Whether the file's progress was saved before the current one. The UTC time is compared when both
    /// have it, else the local date text when both can be read; otherwise the age cannot be told and the
    /// file is not refused for it.
    /// </summary>
    static bool IsOlder(IReadOnlyDictionary<string, PrefValue> file, IReadOnlyDictionary<string, PrefValue> current, out string? reason)
    {
        reason = null;
        DateTime fileTime, currentTime;
        string zone;
        if (TryTime(file, SaveKeys.LastSaveUtc.Name, out fileTime) && TryTime(current, SaveKeys.LastSaveUtc.Name, out currentTime))
            zone = " UTC";
        else if (TryTime(file, SaveKeys.LastDateLocal.Name, out fileTime) && TryTime(current, SaveKeys.LastDateLocal.Name, out currentTime))
            zone = "";
        else
            return false;

        if (fileTime >= currentTime) return false;
        reason = $"the file was saved at {Show(fileTime)}{zone}, before the current progress ({Show(currentTime)}{zone}); "
            + ForceHint;
        return true;
    }

    const string ForceHint = "import with --force to replace the current progress anyway";

    /// <summary>
    /// Whether the file would take away what the current progress holds: fewer stars (a file without a star
    /// list has none), or no value at all for a key of progress that the store has (<see cref="SaveKey.Progress"/>).
    /// </summary>
    static bool TakesProgress(IReadOnlyDictionary<string, PrefValue> file, IReadOnlyDictionary<string, PrefValue> current, out string? reason)
    {
        reason = null;
        int had = Stars(current), get = Stars(file);
        if (get < had)
        {
            reason = $"the file has {(get == 0 ? "no stars" : $"{get} star{(get == 1 ? "" : "s")}")}, fewer than the {had} of the current progress; {ForceHint}";
            return true;
        }
        foreach (var key in SaveKeys.All)
        {
            if (!key.Progress || !current.ContainsKey(key.Name) || file.ContainsKey(key.Name)) continue;
            reason = $"the file has no '{key.Name}' ({key.Meaning}), which the current progress has; {ForceHint}";
            return true;
        }
        return false;
    }

    static int Stars(IReadOnlyDictionary<string, PrefValue> values) =>
        values.TryGetValue(SaveKeys.StarList.Name, out var list) && list.Type == PrefType.String
        && SaveRules.TryParseStarList(list.StringValue ?? "", out var stars, out _) ? stars.Count : 0;

    static bool TryTime(IReadOnlyDictionary<string, PrefValue> values, string key, out DateTime time)
    {
        time = default;
        if (!values.TryGetValue(key, out var v) || v.Type != PrefType.String || v.StringValue is null) return false;
        if (key == SaveKeys.LastSaveUtc.Name) return SaveRules.TryParseUtc(v.StringValue, out time);
        return DateTime.TryParse(v.StringValue, CultureInfo.CurrentCulture, DateTimeStyles.AssumeLocal, out time)
            || DateTime.TryParse(v.StringValue, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out time);
    }

    static string Show(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
