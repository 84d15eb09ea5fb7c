using System.Globalization;

namespace Galaksi.Bench;

/// <summary>One printed figure: what, where, the measured value, its target and whether it is met (null: no target).</summary>
public sealed record Row(string Figure, string Scene, string Value, string Target, bool? Ok, string Load = "");

/// <summary>The figures of a benchmark run, printed as one table.</summary>
public sealed class Table
{
    private readonly List<Row> _rows = new();
    public IReadOnlyList<Row> Rows => _rows;

    public void Add(Row r) => _rows.Add(r);
    public void Add(string figure, string scene, string value, string target = "", bool? ok = null, string load = "") =>
        _rows.Add(new Row(figure, scene, value, target, ok, load));

    // Rows cross from the child process that owns the virtual display as tab-separated lines.
    public static string Encode(Row r) => string.Join('\t', r.Figure, r.Scene, r.Value, r.Target, r.Ok == null ? "" : r.Ok.Value ? "yes" : "no", r.Load);

    public static Row? Decode(string line)
    {
        var f = line.TrimEnd('\r').Split('\t');
        if (f.Length != 6) return null;
        return new Row(f[0], f[1], f[2], f[3], f[4] == "" ? null : f[4] == "yes", f[5]);
    }

    public void Print(TextWriter o)
    {
        if (_rows.Count == 0) return;
        int w1 = Math.Max(6, _rows.Max(r => r.Figure.Length)), w2 = Math.Max(5, _rows.Max(r => r.Scene.Length));
        int w3 = Math.Max(8, _rows.Max(r => r.Value.Length)), w4 = Math.Max(6, _rows.Max(r => r.Target.Length));
        int w5 = Math.Max(14, _rows.Max(r => r.Load.Length));
        o.WriteLine($"| {"figure".PadRight(w1)} | {"scene".PadRight(w2)} | {"measured".PadRight(w3)} | {"target".PadRight(w4)} | met | {"others' load".PadRight(w5)} |");
        o.WriteLine($"|{new string('-', w1 + 2)}|{new string('-', w2 + 2)}|{new string('-', w3 + 2)}|{new string('-', w4 + 2)}|-----|{new string('-', w5 + 2)}|");
        foreach (var r in _rows)
            o.WriteLine($"| {r.Figure.PadRight(w1)} | {r.Scene.PadRight(w2)} | {r.Value.PadRight(w3)} | {r.Target.PadRight(w4)} | {(r.Ok == null ? "   " : r.Ok.Value ? "yes" : "NO ")} | {r.Load.PadRight(w5)} |");
    }
}

/// <summary>Medians and ranges of repeated measurements.</summary>
public static class Stat
{
    public static string F(double v, string fmt = "0.00") => double.IsNaN(v) ? "n/a" : v.ToString(fmt, CultureInfo.InvariantCulture);

    public static double Median(IEnumerable<double> values)
    {
        var a = values.Where(v => !double.IsNaN(v)).OrderBy(v => v).ToArray();
        if (a.Length == 0) return double.NaN;
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    public static double Max(IEnumerable<double> values)
    {
        var a = values.Where(v => !double.IsNaN(v)).ToArray();
        return a.Length == 0 ? double.NaN : a.Max();
    }

    /// <summary>"median (min-max)" of the runs, or the one value when there was one run.</summary>
    public static string MedianRange(IReadOnlyCollection<double> values, string fmt = "0.00", string unit = "")
    {
        var a = values.Where(v => !double.IsNaN(v)).OrderBy(v => v).ToArray();
        if (a.Length == 0) return "n/a";
        string m = F(Median(a), fmt) + unit;
        return a.Length == 1 ? m : $"{m} ({F(a[0], fmt)}-{F(a[^1], fmt)})";
    }

    /// <summary>Nearest-rank percentile of unsorted samples.</summary>
    public static double Percentile(List<double> samples, double p)
    {
        if (samples.Count == 0) return double.NaN;
        var a = samples.ToArray();
        Array.Sort(a);
        int idx = (int)Math.Clamp(Math.Ceiling(p / 100.0 * a.Length) - 1, 0, a.Length - 1);
        return a[idx];
    }
}
