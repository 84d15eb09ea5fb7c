namespace Galaksi.Bench;

/// <summary>
/// Start-up of the release build (scripts/package.sh: its own runtime, compiled ahead of time) beside the development
/// build, on the same display and the same 200-star save, taken in turns so that the machine's load falls on both alike.
/// </summary>
public static class PackageStartBench
{
    public static void Run(Table t, BenchOptions o)
    {
        const string figure = "process start to first main-scene frame, release vs development build (ms)";
        var root = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(GameRun.GameDll)!, "..", "..", "..", "..", ".."));
        string packaged = Path.Combine(root, "artifacts", "package", "publish", "linux-x64", "galaksi");
        if (!OperatingSystem.IsLinux() || !File.Exists(packaged))
        {
            t.Add(figure, "-", "skipped: no release build (scripts/package.sh linux-x64 makes one)");
            return;
        }
        var dev = new GameRun.Setup(200, Seconds: 3, Uncapped: false);
        var release = dev with { Executable = packaged };
        var devRuns = new List<GameRun.Result>();
        var relRuns = new List<GameRun.Result>();
        for (int r = 0; r < Math.Max(3, o.Rounds); r++)
        {
            devRuns.Add(GameRun.Run(dev));
            relRuns.Add(GameRun.Run(release));
        }
        double[] d = devRuns.Select(g => g.FirstFrameMs).ToArray(), rel = relRuns.Select(g => g.FirstFrameMs).ToArray();
        t.Add(figure, $"200 stars, {d.Length} starts of each, in turns", $"release {Stat.MedianRange(rel, "0")}, development {Stat.MedianRange(d, "0")}",
            "release <= development", Stat.Median(rel) <= Stat.Median(d), Machine.LoadRange(devRuns.Concat(relRuns).Select(g => g.OthersCores)));
    }
}
