using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Galaksi.Bench;

/// <summary>
/// Start-up and quit of galaxies far past the first hours of play, up to the most the galaxy holds: the window's
/// first main-scene frame at 200, 2,000, 5,000 and 10,000 stars, the quit from the last frame to the end of the
/// process at 2,000 stars, and the headless start-up to the first frame the game is ready in. Each figure is the
/// median of the rounds, with its range and the load the others put on the machine meanwhile.
/// </summary>
public static class ScaleFigures
{
    private static readonly int[] Sizes = { 200, 2000, 5000, 10_000 };

    public static void Window(Table t, BenchOptions o)
    {
        var first = new Dictionary<int, double>();
        foreach (int n in Sizes)
        {
            var runs = Enumerable.Range(0, Math.Max(3, o.Rounds)).Select(_ => Run(n, headless: false)).ToList();
            var ms = runs.Select(r => r.FirstMs).ToArray();
            double m = first[n] = Stat.Median(ms);
            double target = n switch { 200 => 800, 2000 => 1000, 5000 => 2000, _ => double.NaN };
            string load = Machine.LoadRange(runs.Select(r => r.Others));
            if (!double.IsNaN(target))
                t.Add("process start to first main-scene frame (ms)", $"{n} stars, window", Stat.MedianRange(ms, "0"), $"<= {target:0}", m <= target, load);
            else
                t.Add("process start to first main-scene frame (ms)", $"{n} stars, window", Stat.MedianRange(ms, "0"), "linear beyond 5,000", Linear(first, m), load);
            if (n == 2000)
            {
                var quit = runs.Select(r => r.QuitMs).ToArray();
                t.Add("quit: last frame to the end of the process (ms)", "2000 stars, window", Stat.MedianRange(quit, "0"), "<= 300", Stat.Median(quit) <= 300, load);
            }
        }
    }

    public static void Headless(Table t, BenchOptions o)
    {
        var first = new Dictionary<int, double>();
        foreach (int n in Sizes)
        {
            var runs = Enumerable.Range(0, Math.Max(3, o.Rounds)).Select(_ => Run(n, headless: true)).ToList();
            var ms = runs.Select(r => r.FirstMs).ToArray();
            double m = first[n] = Stat.Median(ms);
            string load = Machine.LoadRange(runs.Select(r => r.Others));
            t.Add("process start to ready, headless (ms)", $"{n} stars, headless", Stat.MedianRange(ms, "0"),
                n == 5000 ? "<= 1500" : n == 10_000 ? "linear beyond 5,000" : "", n == 5000 ? m <= 1500 : n == 10_000 ? Linear(first, m) : null, load);
            if (n == 2000)
            {
                var quit = runs.Select(r => r.QuitMs).ToArray();
                t.Add("quit: last frame to the end of the process (ms)", "2000 stars, headless", Stat.MedianRange(quit, "0"), "", null, load);
            }
        }
    }

    /// <summary>
    /// Linear beyond 5,000: each star from 5,000 to 10,000 costs about what each from 200 to 5,000 did. A cost that
    /// grew with the square of the count would make the second slope about three times the first.
    /// </summary>
    private static bool? Linear(Dictionary<int, double> first, double at10k)
    {
        if (!first.TryGetValue(200, out var a) || !first.TryGetValue(5000, out var b)) return null;
        double before = Math.Max(0, (b - a) / 4800.0), after = (at10k - b) / 5000.0;
        // Half as much again, and a few hundred milliseconds, is what one run on a shared machine can add.
        return after * 5000 <= before * 5000 * 1.5 + 300;
    }

    private sealed record Result(double FirstMs, double QuitMs, double Others);

    private static Result Run(int stars, bool headless)
    {
        string dir = HeadlessBench.PrepareSave(stars);
        string statsFile = Path.Combine(dir, "stats.json");
        var args = new List<string> { GameRun.GameDll, "--scene", "SampleScene", "--data-dir", dir, "--stats", statsFile };
        if (headless) args.AddRange(new[] { "--headless", "--seconds", "0.1" });
        else args.AddRange(new[] { "--width", "1280", "--height", "720", "--seconds", "3" });
        var load = Machine.Measure();
        Process p;
        if (headless)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            p = Process.Start(psi)!;
        }
        else p = GameRun.StartDotnetOnDisplay([.. args]);
        using (p)
        {
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            p.WaitForExit();
            double ended = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
            double others = load.OthersCores();
            try
            {
                if (!File.Exists(statsFile)) throw new InvalidOperationException("the game wrote no figures:\n" + err.Result);
                var j = JsonDocument.Parse(File.ReadAllText(statsFile)).RootElement;
                double D(string k) => j.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN;
                return new Result(D("firstMainFrameMs"), ended - D("loopEndedUnixMs"), others);
            }
            finally
            {
                _ = output.Result;
                HeadlessBench.TryDelete(dir);
            }
        }
    }
}
