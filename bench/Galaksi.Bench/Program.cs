using System.Globalization;
using Galaksi.Bench;

// Prints the game's speed figures beside their targets. Window figures need a display (DISPLAY set,
// e.g. under xvfb-run); without one they are skipped with a note.
if (args.Length >= 2 && args[0] is "--reference" or "--reference-parts")
    return RaylibReference.Run(int.Parse(args[1], CultureInfo.InvariantCulture), parts: args[0] == "--reference-parts");

if (args.Length >= 1 && args[0] == "--window-rows")
{
    // The window figures only, as tab-separated rows, for the benchmark running them on its own virtual display.
    var windowRows = new List<(string Figure, string Scene, string Value, string Target, bool? Ok)>();
    WindowBench.Run(windowRows);
    foreach (var r in windowRows) Console.WriteLine(string.Join('\t', r.Figure, r.Scene, r.Value, r.Target, r.Ok == null ? "" : r.Ok.Value ? "yes" : "no"));
    return 0;
}

if (args.Length >= 2 && args[0] == "--make-save")
{
    // The benchmark's save, kept for running the game by hand: --make-save STARS [QUALITY]; prints its folder.
    Console.WriteLine(HeadlessBench.PrepareSave(int.Parse(args[1], CultureInfo.InvariantCulture), args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1));
    return 0;
}

if (args.Length >= 1 && args[0] == "--idle-only")
{
    var idle = WindowBench.RunGame(200, 1, 16, "--uncapped");
    Console.WriteLine($"idle MEDIUM 200 stars: median {idle.Median:0.00} ms, p99 {idle.P99:0.00} ms, first frame {idle.FirstFrameMs:0} ms, {idle.BytesPerFrame:0.0} B/frame");
    return 0;
}

if (args.Length >= 2 && args[0] == "--sim")
{
    // One headless run on its own, for a profiler: --sim STARS [GAME-SECONDS]
    var r = HeadlessBench.Simulate(int.Parse(args[1], CultureInfo.InvariantCulture), args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 200);
    Console.WriteLine($"{r.Stars} stars: {r.GameSecondsPerWallSecond:0} game s / wall s, {r.MicrosPerFrame:0.00} µs/step, {r.BytesPerFrame:0.0} B/frame");
    return 0;
}

if (args.Length >= 1 && args[0] == "--alloc-probe")
{
    var r = HeadlessBench.Simulate(200, 100, windowLike: true);
    Console.WriteLine($"window-like logic: {r.MicrosPerFrame:0.0} µs/frame, {r.BytesPerFrame:0.0} B/frame");
    return 0;
}

var rows = new List<(string Figure, string Scene, string Value, string Target, bool? Ok)>();
string F(double v, string fmt = "0.00") => v.ToString(fmt, CultureInfo.InvariantCulture);

bool headlessOnly = args.Contains("--headless-only");

foreach (int n in new[] { 1, 50, 200 })
{
    var r = HeadlessBench.Simulate(n);
    rows.Add(("headless simulation speed (game s / wall s)", $"{n} stars, headless", F(r.GameSecondsPerWallSecond, "0"), n == 200 ? ">= 1000" : "", n == 200 ? r.GameSecondsPerWallSecond >= 1000 : null));
    rows.Add(("game logic per fixed step (µs)", $"{n} stars, headless", F(r.MicrosPerFrame), n == 200 ? "<= 50" : "", n == 200 ? r.MicrosPerFrame <= 50 : null));
    rows.Add(("managed bytes allocated per frame", $"{n} stars, headless", F(r.BytesPerFrame), n == 200 ? "0" : "", n == 200 ? r.BytesPerFrame < 1 : null));
}
var s = HeadlessBench.StoreWrites();
rows.Add(("money tick store write (ms)", "real SQLite store", $"median {F(s.MedianMs, "0.000")}, p99 {F(s.P99Ms, "0.000")}, max {F(s.MaxMs, "0.000")}", "median <= 0.5", s.MedianMs <= 0.5));

if (!headlessOnly)
{
    bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    bool xvfb = File.Exists("/usr/bin/xvfb-run");
    if (!display && !xvfb)
        rows.Add(("window figures", "-", "skipped: no display and no xvfb-run (scripts/setup.sh --tests installs it)", "", null));
    else if (!display)
    {
        // One virtual display for all the window runs, as a desktop has one display server for all its programs
        // (a fresh server per run would put its own start-up into every start-up figure).
        using var p = WindowBench.StartDotnetOnDisplay(typeof(WindowBench).Assembly.Location, "--window-rows");
        _ = p.StandardError.ReadToEndAsync();
        foreach (var line in p.StandardOutput.ReadToEnd().Split('\n'))
        {
            var f = line.Split('\t');
            if (f.Length == 5) rows.Add((f[0], f[1], f[2], f[3], f[4] == "" ? null : f[4] == "yes"));
        }
        p.WaitForExit();
    }
    else
        WindowBench.Run(rows);
}

int w1 = Math.Max(6, rows.Max(r => r.Figure.Length)), w2 = rows.Max(r => r.Scene.Length), w3 = rows.Max(r => r.Value.Length), w4 = Math.Max(6, rows.Max(r => r.Target.Length));
Console.WriteLine($"| {"figure".PadRight(w1)} | {"scene".PadRight(w2)} | {"measured".PadRight(w3)} | {"target".PadRight(w4)} | met |");
Console.WriteLine($"|{new string('-', w1 + 2)}|{new string('-', w2 + 2)}|{new string('-', w3 + 2)}|{new string('-', w4 + 2)}|-----|");
foreach (var r in rows)
    Console.WriteLine($"| {r.Figure.PadRight(w1)} | {r.Scene.PadRight(w2)} | {r.Value.PadRight(w3)} | {r.Target.PadRight(w4)} | {(r.Ok == null ? "   " : r.Ok.Value ? "yes" : "NO ")} |");
return 0;
