using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Galaksi.Bench;

/// <summary>The real game in a real window (a virtual display when there is none), started as a player would start it.</summary>
public static class GameRun
{
    /// <summary>The virtual display's size: room for the largest window the figures use.</summary>
    public const string DisplaySize = "1920x1200x24";

    /// <summary>
    /// The game in its own build folder (built with the benchmark, which references it), as ./run.sh starts it; the
    /// copy next to the benchmark where that folder is gone.
    /// </summary>
    internal static string GameDll { get; } = FindGame();

    private static string FindGame()
    {
        string? built = typeof(GameRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "GalaksiGameDll")?.Value;
        return built != null && File.Exists(built) ? built : Path.Combine(AppContext.BaseDirectory, "galaksi.dll");
    }

    /// <summary>
    /// <c>dotnet ARGS</c> on the current display, or under xvfb-run on a virtual one when there is none; standard
    /// output and error are redirected, and the silent sound backend is asked for (the benchmark measures drawing,
    /// not a sound device that may spin a core on a machine without one).
    /// </summary>
    public static Process StartDotnetOnDisplay(params string[] args) => StartOnDisplay("dotnet", args);

    /// <summary><paramref name="program"/> ARGS, on the display as <see cref="StartDotnetOnDisplay"/> starts dotnet.</summary>
    public static Process StartOnDisplay(string program, IEnumerable<string> args)
    {
        bool needDisplay = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = new ProcessStartInfo(needDisplay ? "xvfb-run" : program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (needDisplay) foreach (var a in new[] { "-a", "-s", "-screen 0 " + DisplaySize, program }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ALSA_CONFIG_PATH"] = "/dev/null";
        return Process.Start(psi)!;
    }

    /// <summary>Runs a child to its end and returns its standard output; its error output comes back too, for messages.</summary>
    public static (string Out, string Err) RunToEnd(Process p)
    {
        var err = p.StandardError.ReadToEndAsync();
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (o, err.Result);
    }

    public sealed record Setup(int Stars, int Quality = 1, int Width = 1280, int Height = 720, double Seconds = 14, bool Uncapped = true, int Meteors = 0)
    {
        /// <summary>A built game to start instead of the development build (a release package's executable).</summary>
        public string? Executable { get; init; }

        public string Describe() =>
            $"{Width}x{Height}, {Stars} stars, {QualityName(Quality)}{(Meteors > 0 ? $", meteor run with {Meteors} live meteors" : "")}{(Uncapped ? ", uncapped" : ", capped at 50")}";
    }

    public static string QualityName(int q) => q switch { 0 => "LOW", 1 => "MEDIUM", 2 => "HIGH", _ => "quality " + q };

    /// <summary>What the game's --stats file says about one run, and how busy the others kept the machine meanwhile.</summary>
    public sealed record Result(double Median, double P99, double Fps, double BytesPerFrame, double FirstFrameMs, double PeakMb, long Drawn, double OthersCores, double CpuMs);

    public static Result Run(Setup s, params string[] extra) => Run(s, _ => { }, _ => { }, extra);

    /// <summary>
    /// One run, with <paramref name="prepare"/> given the data folder before the start (to put files of an earlier
    /// start there) and <paramref name="finished"/> after the game has ended, before the folder is deleted.
    /// </summary>
    public static Result Run(Setup s, Action<string> prepare, Action<string> finished, params string[] extra)
    {
        string dir = HeadlessBench.PrepareSave(s.Stars, s.Quality);
        prepare(dir);
        string statsFile = Path.Combine(dir, "stats.json");
        var args = new List<string> { "--scene", "SampleScene", "--data-dir", dir, "--width", s.Width.ToString(CultureInfo.InvariantCulture),
            "--height", s.Height.ToString(CultureInfo.InvariantCulture), "--seconds", s.Seconds.ToString(CultureInfo.InvariantCulture), "--stats", statsFile };
        if (s.Uncapped) args.Add("--uncapped");
        if (s.Meteors > 0) { args.Add("--bench-meteors"); args.Add(s.Meteors.ToString(CultureInfo.InvariantCulture)); }
        args.AddRange(extra);
        var load = Machine.Measure();
        using var p = s.Executable == null ? StartDotnetOnDisplay([GameDll, .. args]) : StartOnDisplay(s.Executable, args);
        var (_, err) = RunToEnd(p);
        double others = load.OthersCores();
        try
        {
            finished(dir);
            if (!File.Exists(statsFile)) throw new InvalidOperationException("the game wrote no figures:\n" + err);
            var j = JsonDocument.Parse(File.ReadAllText(statsFile)).RootElement;
            double D(string k) => j.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.NaN;
            return new Result(D("frameMsMedian"), D("frameMsP99"), D("steadyFps"), D("bytesAllocatedPerFrame"), D("firstMainFrameMs"), D("peakWorkingSetMb"), (long)D("framesDrawn"), others, D("cpuMsPerFrame"));
        }
        finally
        {
            HeadlessBench.TryDelete(dir);
        }
    }
}
