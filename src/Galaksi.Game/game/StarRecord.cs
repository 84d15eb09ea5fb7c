using System.Globalization;
using System.Text;

namespace Galaksi.Game;

/// <summary>
/// One star as the saved star list holds it: "name,level,planets,temperature", the numbers as plain decimal
/// digits. This is the one place that reads and writes that text; the limits of its fields are the upgrades' caps.
/// </summary>
public readonly record struct StarRecord(string Name, int Level, int Planets, int Temperature)
{
    public const int MaxLevel = 100;
    public const int MaxTemperature = 100;
    /// <summary>Far above any generated name; a longer one (a hand-edited save) would make every label a wall of text.</summary>
    public const int MaxNameLength = 100;
    public const char FieldSeparator = ',';
    public const char Terminator = ';';

    public const string DefaultName = "Alpha Centauri";
    public static StarRecord First => new(DefaultName, 0, 0, 0);

    /// <summary>Planets a star of <paramref name="level"/> may have: one per ten levels.</summary>
    public static int MaxPlanets(int level) => Math.Max(level, 0) / 10;

    /// <summary>The record's text, without the list's ';'.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(Name.Length + 12);
        AppendTo(sb);
        return sb.ToString();
    }

    public void AppendTo(StringBuilder sb) =>
        sb.Append(Name).Append(FieldSeparator)
          .Append(Level.ToString(CultureInfo.InvariantCulture)).Append(FieldSeparator)
          .Append(Planets.ToString(CultureInfo.InvariantCulture)).Append(FieldSeparator)
          .Append(Temperature.ToString(CultureInfo.InvariantCulture));

    /// <summary>A record the game itself wrote (the repair at start-up sees to that); a record that is not one throws.</summary>
    public static StarRecord Parse(ReadOnlySpan<char> text) =>
        TryParse(text, out var r, out var error) ? r : throw new FormatException($"Star record '{Shorten(text)}': {error}.");

    /// <summary>
    /// Strict reading: exactly four fields, a name, and plain decimal numbers within the limits. The error
    /// says which field is wrong, without the star's number (the caller knows it).
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> text, out StarRecord record, out string? error)
    {
        record = default;
        error = Numbers(text, out int nameEnd, out int level, out int planets, out int temperature);
        if (error == null && nameEnd > MaxNameLength) error = $"has a name of {nameEnd} characters (at most {MaxNameLength})";
        if (error == null && text[..nameEnd].IsWhiteSpace()) error = "has a name of nothing but spaces";
        // A line break or a NUL from a hand edit broke every label of the star in two or drew a '?'.
        if (error == null && HasControl(text[..nameEnd])) error = $"has a control character in its name ('{Shorten(text[..nameEnd])}')";
        if (error != null) return false;
        record = new StarRecord(new string(text[..nameEnd]), level, planets, temperature);
        return true;
    }

    /// <summary>
    /// The three numbers of a record, without making its name: the upgrade checks read them at every money tick.
    /// False when the record is not one the game writes.
    /// </summary>
    public static bool TryParseNumbers(ReadOnlySpan<char> text, out int level, out int planets, out int temperature) =>
        Numbers(text, out _, out level, out planets, out temperature) == null;

    static string? Numbers(ReadOnlySpan<char> text, out int nameEnd, out int level, out int planets, out int temperature)
    {
        level = planets = temperature = 0;
        int fields = text.Count(FieldSeparator) + 1;
        nameEnd = text.IndexOf(FieldSeparator);
        if (fields != 4) return $"has {fields} field{(fields == 1 ? "" : "s")} instead of 4 (name,level,planets,temperature)";
        if (nameEnd == 0) return "has no name";
        var rest = text[(nameEnd + 1)..];
        int c1 = rest.IndexOf(FieldSeparator);
        var f1 = rest[..c1];
        rest = rest[(c1 + 1)..];
        int c2 = rest.IndexOf(FieldSeparator);
        var f2 = rest[..c2];
        var f3 = rest[(c2 + 1)..];
        if (!Plain(f1, out level) || level > MaxLevel)
            return $"({Shorten(text[..nameEnd])}): level '{Shorten(f1)}' is not a whole number from 0 to {MaxLevel}";
        if (!Plain(f2, out planets) || planets > MaxPlanets(level))
            return $"({Shorten(text[..nameEnd])}): planets '{Shorten(f2)}' is not a whole number from 0 to {MaxPlanets(level)} (level {level})";
        if (!Plain(f3, out temperature) || temperature > MaxTemperature)
            return $"({Shorten(text[..nameEnd])}): temperature '{Shorten(f3)}' is not a whole number from 0 to {MaxTemperature}";
        return null;
    }

    static bool HasControl(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
            if (char.IsControl(c)) return true;
        return false;
    }

    static bool Plain(ReadOnlySpan<char> s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Reads what is left of a damaged record, as a hand edit or an old fault may leave it: the last three fields
    /// are the numbers (spaces, a sign, a fraction or too many digits are read as well as they can be), whatever
    /// comes before them is the name, its commas made spaces. The values are brought within the limits.
    /// Null when no numbers can be read; <paramref name="notes"/> gets one line per change.
    /// </summary>
    public static StarRecord? Salvage(string text, int number, List<string> notes)
    {
        string[] fields = text.Split(FieldSeparator);
        if (fields.Length < 4 || !Lenient(fields[^3], out long level) || !Lenient(fields[^2], out long planets)
            || !Lenient(fields[^1], out long temperature))
            return null;

        string name = fields.Length == 4 ? fields[0] : string.Join(" ", fields[..^3].Select(f => f.Trim()).Where(f => f.Length > 0));
        if (fields.Length > 4) notes.Add($"star {number}: the ',' in its name became ' ' ('{Shorten(name)}')");
        if (HasControl(name))
        {
            name = Replaced(name, ' ');
            notes.Add($"star {number}: the control characters in its name became ' ' ('{Shorten(name)}')");
        }
        if (string.IsNullOrWhiteSpace(name))
        {
            name = "Star " + number.ToString(CultureInfo.InvariantCulture);
            notes.Add($"star {number} had no name and is now called '{name}'");
        }
        if (name.Length > MaxNameLength)
        {
            name = CutName(name);
            notes.Add($"star {number}: its name was cut to {MaxNameLength} characters");
        }

        int lv = Clamp(level, 0, MaxLevel, notes, number, "level");
        int pl = Clamp(planets, 0, MaxPlanets(lv), notes, number, "planets");
        int te = Clamp(temperature, 0, MaxTemperature, notes, number, "temperature");
        return new StarRecord(name, lv, pl, te);
    }

    /// <summary>The first <see cref="MaxNameLength"/> characters, never splitting a character made of two.</summary>
    public static string CutName(string name)
    {
        if (name.Length <= MaxNameLength) return name;
        int n = MaxNameLength;
        if (char.IsHighSurrogate(name[n - 1])) n--;
        return name[..n];
    }

    static bool Lenient(string s, out long value)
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

    /// <summary>A stored text as a one-line message quotes it: cut after 40 characters, a control character shown as '?'.</summary>
    internal static string Shorten(ReadOnlySpan<char> s)
    {
        string t = s.Length <= 40 ? new string(s) : string.Concat(s[..37], "...");
        return HasControl(t) ? Replaced(t, '?') : t;
    }

    static string Replaced(string s, char by) =>
        string.Create(s.Length, (s, by), (span, a) => { for (int i = 0; i < a.s.Length; i++) span[i] = char.IsControl(a.s[i]) ? a.by : a.s[i]; });
}
