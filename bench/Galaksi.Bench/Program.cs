using System.Globalization;
using Galaksi.Bench;

// Prints the game's speed figures beside their targets and the load they were taken under. Window figures need a
// display; without one they run on one virtual display (xvfb-run) shared by all of them.
var ci = CultureInfo.InvariantCulture;
int I(string s) => int.Parse(s, ci);

// ---------------------------------------------------------------- child processes and tools
if (args.Length >= 5 && args[0] is "--replay" or "--reference-parts")
    return ReplayReference.Run(I(args[1]), I(args[2]), I(args[3]), I(args[4]), parts: args[0] == "--reference-parts");
if (args.Length == 2 && args[0] == "--reference-parts")
    return ReplayReference.Run(I(args[1]), 1, 1280, 720, parts: true);
if (args.Length >= 5 && args[0] == "--independent")
    return IndependentReference.Run(I(args[1]), I(args[2]), I(args[3]), I(args[4]), args.Length >= 7 && args[5] == "--shot" ? args[6] : null);

if (args.Length >= 2 && args[0] == "--make-save")
{
    // The benchmark's save, kept for running the game by hand: --make-save STARS [QUALITY]; prints its folder.
    Console.WriteLine(HeadlessBench.PrepareSave(I(args[1]), args.Length > 2 ? I(args[2]) : 1));
    return 0;
}

if (args.Length >= 1 && args[0] == "--idle-only")
{
    var idle = GameRun.Run(new GameRun.Setup(200));
    Console.WriteLine($"idle MEDIUM 200 stars: median {idle.Median:0.00} ms, p99 {idle.P99:0.00} ms, first frame {idle.FirstFrameMs:0} ms, {idle.BytesPerFrame:0.0} B/frame");
    return 0;
}

if (args.Length >= 2 && args[0] == "--sim")
{
    // One headless run on its own, for a profiler: --sim STARS [GAME-SECONDS]
    var r = HeadlessBench.Simulate(I(args[1]), args.Length > 2 ? double.Parse(args[2], ci) : 200);
    Console.WriteLine($"{r.Stars} stars: {r.GameSecondsPerWallSecond:0} game s / wall s, {r.MicrosPerFrame:0.00} µs/step, {r.BytesPerFrame:0.0} B/frame");
    return 0;
}

if (args.Length >= 1 && args[0] == "--alloc-probe")
{
    var r = HeadlessBench.Simulate(200, 100, windowLike: true);
    Console.WriteLine($"window-like logic: {r.MicrosPerFrame:0.0} µs/frame, {r.BytesPerFrame:0.0} B/frame");
    return 0;
}

// ---------------------------------------------------------------- the figures
BenchOptions options;
try { options = BenchOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine("galaksi-bench: " + e.Message);
    return 2;
}

if (options.Cores > 0) Machine.LimitTo(options.Cores);

var table = new Table();
if (args.Length >= 1 && args[0] == "--window-rows")
{
    // The window figures only, as tab-separated rows, for the benchmark running them on its own virtual display.
    foreach (var set in options.Selected(window: true)) set.Run(table, options);
    foreach (var r in table.Rows) Console.WriteLine(Table.Encode(r));
    return 0;
}

Console.WriteLine(Machine.Describe() + " (at the start)");
foreach (var set in options.Selected(window: false)) set.Run(table, options);

var windowSets = options.Selected(window: true).ToArray();
if (windowSets.Length > 0 && !options.HeadlessOnly)
{
    bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    if (!display && !File.Exists("/usr/bin/xvfb-run"))
        table.Add("window figures", "-", "skipped: no display and no xvfb-run (scripts/setup.sh --tests installs it)");
    else if (!display)
    {
        // One virtual display for all the window runs, as a desktop has one display server for all its programs
        // (a fresh server per run would put its own start-up into every start-up figure).
        using var p = GameRun.StartDotnetOnDisplay([typeof(Table).Assembly.Location, "--window-rows", .. options.ChildArgs()]);
        _ = p.StandardError.ReadToEndAsync();
        foreach (var line in p.StandardOutput.ReadToEnd().Split('\n'))
            if (Table.Decode(line) is { } row) table.Add(row);
        p.WaitForExit();
    }
    else
        foreach (var set in windowSets) set.Run(table, options);
}

table.Print(Console.Out);
Console.WriteLine(Machine.Describe() + " (at the end)");
if (table.Rows.Any(r => r.Load.Length > 0))
    Console.WriteLine($"Window figures: median of {options.Rounds} runs (range in brackets), each run interleaved with its references; others' load: cores the other programs kept busy meanwhile.");
return table.Rows.Any(r => r.Ok == false) ? 1 : 0;
