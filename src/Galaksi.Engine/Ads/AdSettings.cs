using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Galaksi.Engine.Ads;

/// <summary>
/// The advertising settings: the account identifiers the game hands to the services, and how the local
/// services behave (load time, fill rate, ad lengths). Read from <see cref="FileName"/> in the data folder;
/// the file is written with these defaults when it is absent, and a file that cannot be read leaves the
/// defaults in force.
/// </summary>
public sealed class AdSettings
{
    public const string FileName = "ads.json";

    /// <summary>Interstitial ad unit of the first service.</summary>
    public string InterstitialUnitId { get; set; } = "galaksi-house-interstitial";
    /// <summary>Rewarded video ad unit of the first service.</summary>
    public string RewardedUnitId { get; set; } = "galaksi-house-rewarded";
    /// <summary>The game's identifier at the second service.</summary>
    public string GameId { get; set; } = "galaksi-house";
    /// <summary>Passed to the second service's initialisation; the local services mark their ads as test ads.</summary>
    public bool TestMode { get; set; }
    /// <summary>Seconds a load takes before it reports.</summary>
    public double LoadLatencySeconds { get; set; } = 1.5;
    /// <summary>Chance, 0..1, that a load finds an ad.</summary>
    public double FillRate { get; set; } = 0.9;
    /// <summary>Length of an interstitial; it closes by itself at the end.</summary>
    public double InterstitialSeconds { get; set; } = 5;
    /// <summary>Seconds before an interstitial offers its close button.</summary>
    public double InterstitialCloseAfterSeconds { get; set; } = 3;
    /// <summary>Length of a rewarded video; only a video watched this long pays.</summary>
    public double RewardedSeconds { get; set; } = 7;
    /// <summary>Seconds before the second service tries again after a placement found no ad.</summary>
    public double RetrySeconds { get; set; } = 30;
    /// <summary>Placements of the second service; an id containing "rewarded" is a rewarded one.</summary>
    public string[] VideoPlacements { get; set; } = { "video", "rewardedVideo" };

    public AdSettings Copy()
    {
        var c = (AdSettings)MemberwiseClone();
        c.VideoPlacements = (string[])VideoPlacements.Clone();
        return c;
    }

    /// <summary>Whether a placement of the second service pays a reward (and may be left at any time).</summary>
    public static bool IsRewardedPlacement(string placementId) =>
        placementId.Contains("rewarded", StringComparison.OrdinalIgnoreCase);

    // ------------------------------------------------------------------ file
    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>
    /// Reads the settings of <paramref name="dataDir"/>, writing the defaults there first when the file is absent.
    /// Anything unreadable or out of range falls back to its default and is reported in one line.
    /// </summary>
    public static AdSettings LoadOrCreate(string dataDir, Action<string>? log)
    {
        string path = PathIn(dataDir);
        var settings = new AdSettings();
        var kind = FileKinds.Of(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            // Not followed: a link could lead anywhere, and a pipe would never end.
            log?.Invoke($"The ad settings file {path} is {FileKinds.Describe(kind)}; using the defaults.");
            return settings;
        }
        if (kind == FileKind.Missing)
        {
            try
            {
                Directory.CreateDirectory(dataDir);
                using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                f.Write(new UTF8Encoding(false).GetBytes(settings.ToJson()));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log?.Invoke($"The ad settings file {path} could not be written ({ex.Message}); using the defaults.");
            }
            return settings;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"The ad settings file {path} could not be read ({ex.Message}); using the defaults.");
            return settings;
        }
        var parsed = Parse(text, out string? problem);
        if (problem != null) log?.Invoke($"The ad settings file {path} {problem}");
        return parsed;
    }

    /// <summary>
    /// Settings from the text of a settings file. A text that is not a JSON object gives the defaults; a field
    /// of the wrong kind, an empty identifier or a number out of range gives that field's default.
    /// <paramref name="problem"/> describes what was set aside, or is null.
    /// </summary>
    public static AdSettings Parse(string text, out string? problem)
    {
        var s = new AdSettings();
        problem = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            problem = $"is damaged ({ex.Message}); using the default ad settings.";
            return s;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "does not hold a settings object; using the default ad settings.";
                return s;
            }
            var bad = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "interstitialUnitId": s.InterstitialUnitId = Id(v, s.InterstitialUnitId, p.Name, bad); break;
                    case "rewardedUnitId": s.RewardedUnitId = Id(v, s.RewardedUnitId, p.Name, bad); break;
                    case "gameId": s.GameId = Id(v, s.GameId, p.Name, bad); break;
                    case "testMode":
                        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) s.TestMode = v.GetBoolean();
                        else bad.Add(p.Name);
                        break;
                    case "loadLatencySeconds": s.LoadLatencySeconds = Number(v, s.LoadLatencySeconds, 0, 600, p.Name, bad); break;
                    case "fillRate": s.FillRate = Number(v, s.FillRate, 0, 1, p.Name, bad); break;
                    case "interstitialSeconds": s.InterstitialSeconds = Number(v, s.InterstitialSeconds, 0.5, 600, p.Name, bad); break;
                    case "interstitialCloseAfterSeconds": s.InterstitialCloseAfterSeconds = Number(v, s.InterstitialCloseAfterSeconds, 0, 600, p.Name, bad); break;
                    case "rewardedSeconds": s.RewardedSeconds = Number(v, s.RewardedSeconds, 0.5, 600, p.Name, bad); break;
                    case "retrySeconds": s.RetrySeconds = Number(v, s.RetrySeconds, 0.1, 86400, p.Name, bad); break;
                    case "videoPlacements":
                        var list = Placements(v);
                        if (list != null) s.VideoPlacements = list;
                        else bad.Add(p.Name);
                        break;
                    // Unknown names are left alone: a newer file may carry more.
                }
            }
            if (bad.Count > 0) problem = $"has unusable values for {string.Join(", ", bad)}; those keep their defaults.";
        }
        return s;
    }

    private static string Id(JsonElement v, string fallback, string name, List<string> bad)
    {
        if (v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())) return v.GetString()!.Trim();
        bad.Add(name);
        return fallback;
    }

    /// <summary>A non-empty array of non-empty texts, or null.</summary>
    private static string[]? Placements(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) return null;
        var list = new List<string>();
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString())) return null;
            list.Add(e.GetString()!.Trim());
        }
        return list.ToArray();
    }

    private static double Number(JsonElement v, double fallback, double min, double max, string name, List<string> bad)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d >= min && d <= max) return d;
        bad.Add(name);
        return fallback;
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("interstitialUnitId", InterstitialUnitId);
            w.WriteString("rewardedUnitId", RewardedUnitId);
            w.WriteString("gameId", GameId);
            w.WriteBoolean("testMode", TestMode);
            w.WriteNumber("loadLatencySeconds", LoadLatencySeconds);
            w.WriteNumber("fillRate", FillRate);
            w.WriteNumber("interstitialSeconds", InterstitialSeconds);
            w.WriteNumber("interstitialCloseAfterSeconds", InterstitialCloseAfterSeconds);
            w.WriteNumber("rewardedSeconds", RewardedSeconds);
            w.WriteNumber("retrySeconds", RetrySeconds);
            w.WriteStartArray("videoPlacements");
            foreach (var p in VideoPlacements) w.WriteStringValue(p);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"ads: interstitial {InterstitialUnitId}, rewarded {RewardedUnitId}, game {GameId}, test {TestMode}, latency {LoadLatencySeconds} s, fill {FillRate}");
}
