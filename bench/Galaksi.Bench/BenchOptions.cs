using System.Globalization;

namespace Galaksi.Bench;

/// <summary>One group of figures: its name (for --only), whether it needs a window, and what it measures.</summary>
public sealed record FigureSet(string Name, bool Window, Action<Table, BenchOptions> Run);

/// <summary>The benchmark's command line: --rounds N, --only NAME[,NAME...], --headless-only, --cores N.</summary>
public sealed class BenchOptions
{
    /// <summary>
    /// Every group, in the order they print. Each lane's figures live in their own file and are listed here.
    /// </summary>
    public static readonly FigureSet[] Sets =
    {
        new("headless", false, HeadlessBench.Figures),
        new("store", false, HeadlessBench.StoreFigures),
        new("frames", true, FrameFigures.Uncapped),
        new("fullhd", true, FrameFigures.FullHd),
        new("capped", true, FrameFigures.Capped),
        new("quality", true, FrameFigures.Quality),
        new("startup", true, StartupFigures.Run),
        new("package", true, PackageStartBench.Run),
        new("sleep", true, SleepFigures.Run),
        new("scale-headless", false, ScaleFigures.Headless),
        new("scale", true, ScaleFigures.Window),
    };

    public int Rounds = 3;
    public bool HeadlessOnly;
    public HashSet<string>? Only;
    /// <summary>Run everything on the first N processors only, as on a machine with N cores (0: all of them).</summary>
    public int Cores;

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--window-rows": break;
                case "--headless-only": o.HeadlessOnly = true; break;
                case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1:
                    o.Rounds = n;
                    i++;
                    break;
                case "--cores" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int c)
                                     && c >= 1 && c <= Environment.ProcessorCount && c < 64:
                    o.Cores = c;
                    i++;
                    break;
                case "--cores":
                    throw new ArgumentException($"--cores needs a number of processors from 1 to {Math.Min(63, Environment.ProcessorCount)}");
                case "--only" when i + 1 < args.Length:
                    o.Only = new HashSet<string>(args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                    foreach (var name in o.Only)
                        if (!Sets.Any(s => s.Name == name))
                            throw new ArgumentException($"no figures named '{name}' (there are: {string.Join(", ", Sets.Select(s => s.Name))})");
                    break;
                default:
                    throw new ArgumentException($"unknown argument '{args[i]}' (try --rounds N, --only {string.Join(",", Sets.Select(s => s.Name))}, --headless-only, --cores N)");
            }
        }
        return o;
    }

    public IEnumerable<FigureSet> Selected(bool window) => Sets.Where(s => s.Window == window && (Only == null || Only.Contains(s.Name)));

    /// <summary>The options again, for the child that runs the window figures.</summary>
    public IEnumerable<string> ChildArgs()
    {
        yield return "--rounds";
        yield return Rounds.ToString(CultureInfo.InvariantCulture);
        if (Only != null)
        {
            yield return "--only";
            yield return string.Join(",", Only);
        }
        if (Cores > 0)
        {
            yield return "--cores";
            yield return Cores.ToString(CultureInfo.InvariantCulture);
        }
    }
}
