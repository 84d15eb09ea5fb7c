using System.Diagnostics;
using System.Globalization;

namespace Galaksi.Bench;

/// <summary>
/// The machine the figures were taken on: its cores, its load average, and how busy the other programs kept it
/// while one measurement ran. Window figures on a shared machine without a GPU move with the load, so every
/// figure is printed beside the load it was taken under.
/// </summary>
public static class Machine
{
    private static int _limit;

    public static int Cores => _limit > 0 ? _limit : Environment.ProcessorCount;

    /// <summary>
    /// Keeps this process and every program it starts from now on to the first <paramref name="cores"/> processors,
    /// to take the figures of a smaller machine on this one. The software renderer sizes its pool of drawing threads by
    /// the processors it sees at start, so it is told the same number.
    /// </summary>
    public static void LimitTo(int cores)
    {
        if (cores <= 0 || cores >= 64) return;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
            Process.GetCurrentProcess().ProcessorAffinity = (nint)((1L << cores) - 1);
        Environment.SetEnvironmentVariable("LP_NUM_THREADS", cores.ToString(CultureInfo.InvariantCulture));
        _limit = cores;
    }

    /// <summary>The 1, 5 and 15 minute load averages, or an empty text where the system does not say.</summary>
    public static string LoadAverage()
    {
        try
        {
            var f = File.ReadAllText("/proc/loadavg").Split(' ');
            return $"{f[0]} / {f[1]} / {f[2]}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException)
        {
            return "";
        }
    }

    public static string Describe() =>
        $"machine: {(_limit > 0 ? $"{_limit} of {Environment.ProcessorCount}" : Cores.ToString(CultureInfo.InvariantCulture))} cores, {Environment.OSVersion.VersionString}; load average (1 / 5 / 15 min) {(LoadAverage() is { Length: > 0 } l ? l : "unknown")}";

    /// <summary>Starts measuring the other programs' CPU use (everything but this process and its finished children).</summary>
    public static LoadMeter Measure() => new();

    public sealed class LoadMeter
    {
        private readonly long _busy0, _own0;
        private readonly long _t0 = Stopwatch.GetTimestamp();
        private readonly bool _ok;

        internal LoadMeter() { _ok = Read(out _busy0, out _own0); }

        /// <summary>
        /// Cores the other programs kept busy on average since the start, or NaN where /proc is not there. Our own
        /// share is this process and the children it has waited for, so call this after the measured child ended.
        /// </summary>
        public double OthersCores()
        {
            if (!_ok || !Read(out long busy, out long own)) return double.NaN;
            double seconds = Stopwatch.GetElapsedTime(_t0).TotalSeconds;
            if (seconds <= 0) return double.NaN;
            return Math.Max(0, (busy - _busy0 - (own - _own0)) / TicksPerSecond / seconds);
        }

        private const double TicksPerSecond = 100.0;

        private static bool Read(out long busy, out long own)
        {
            busy = own = 0;
            try
            {
                // cpu  user nice system idle iowait irq softirq steal ...
                var cpu = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                long V(int i) => i < cpu.Length ? long.Parse(cpu[i], CultureInfo.InvariantCulture) : 0;
                busy = V(1) + V(2) + V(3) + V(6) + V(7) + V(8);
                // The fields after the command name (which may hold spaces) start with the state: utime is the 12th.
                var self = File.ReadAllText("/proc/self/stat");
                var s = self[(self.LastIndexOf(')') + 2)..].Split(' ');
                own = long.Parse(s[11], CultureInfo.InvariantCulture) + long.Parse(s[12], CultureInfo.InvariantCulture)
                      + long.Parse(s[13], CultureInfo.InvariantCulture) + long.Parse(s[14], CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or InvalidOperationException)
            {
                return false;
            }
        }
    }

    /// <summary>The others' load over several runs: "2.1 cores" or "1.0-3.4 cores".</summary>
    public static string LoadRange(IEnumerable<double> cores)
    {
        var a = cores.Where(c => !double.IsNaN(c)).ToArray();
        if (a.Length == 0) return "";
        double lo = a.Min(), hi = a.Max();
        return hi - lo < 0.05 ? $"{Stat.F(lo, "0.0")} cores" : $"{Stat.F(lo, "0.0")}-{Stat.F(hi, "0.0")} cores";
    }
}
