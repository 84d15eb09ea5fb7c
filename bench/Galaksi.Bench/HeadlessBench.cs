/*
 * Measures the game's logic and its store without opening a window. Simulate and StoreWrites each
 * build a throwaway save with PrepareSave, time a loop over it on the calling thread and delete
 * the folder with TryDelete; Figures and StoreFigures turn their results into table rows.
 * PrepareSave and TryDelete also serve the windowed runs, which start the game on the same kind of
 * save. A folder from PrepareSave belongs to the caller, who has to delete it.
 */
using System.Diagnostics;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Bench;

/// <summary>The game loop without a window: simulation speed, logic time per step, allocation, store writes.</summary>
public static class HeadlessBench
{
    public static void Figures(Table t, BenchOptions o)
    {
        string F(double v, string fmt = "0.00") => Stat.F(v, fmt);
        foreach (int n in new[] { 1, 50, 200 })
        {
            var r = Simulate(n);
            // Goals apply to the largest scene only; the rows for 1 and 50 stars show how the cost
            // grows and get no verdict.
            bool main = n == 200;
            t.Add("headless simulation speed (game s / wall s)", $"{n} stars, headless", F(r.GameSecondsPerWallSecond, "0"), main ? ">= 1000" : "", main ? r.GameSecondsPerWallSecond >= 1000 : null);
            t.Add("game logic per fixed step (µs)", $"{n} stars, headless", F(r.MicrosPerFrame), main ? "<= 50" : "", main ? r.MicrosPerFrame <= 50 : null);
            t.Add("managed bytes allocated per frame", $"{n} stars, headless", F(r.BytesPerFrame), main ? "0" : "", main ? r.BytesPerFrame < 1 : null);
        }
    }

    public static void StoreFigures(Table t, BenchOptions o)
    {
        var s = StoreWrites();
        t.Add("money tick store write (ms)", "real SQLite store", $"median {Stat.F(s.MedianMs, "0.000")}, p99 {Stat.F(s.P99Ms, "0.000")}, max {Stat.F(s.MaxMs, "0.000")}", "median <= 0.5", s.MedianMs <= 0.5);
    }

    /// <summary>
    /// Writes a save with the given number of stars into a new temporary folder and returns its
    /// path. The store is closed on return, so the game or another store can open the folder next.
    /// The random part of the name keeps runs side by side apart.
    /// </summary>
    public static string PrepareSave(int stars, int quality = 1)
    {
        string dir = Path.Combine(Path.GetTempPath(), "galaksi-bench-" + stars + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        using var store = SqlitePreferenceStore.Open(dir);
        using (store.Batch())
        {
            // Seeding with the star count gives the same stars for the same count, so runs can be
            // compared with each other.
            var rnd = new Random(stars);
            var list = string.Concat(Enumerable.Range(0, stars).Select(i =>
            {
                // The first star has a fixed level of 60, so its third field falls between 0 and 6
                // (60 / 10 + 1 is the exclusive bound). The entries are joined without a separator
                // because each ends in its own semicolon.
                int level = i == 0 ? 60 : rnd.Next(0, 101);
                return $"{(i == 0 ? "Alpha Centauri" : "Star " + i)},{level},{rnd.Next(0, level / 10 + 1)},{rnd.Next(0, 101)};";
            }));
            SaveKeys.StarList.Set(store, list);
            SaveKeys.StarCount.Set(store, stars);
            SaveKeys.Money.Set(store, 1e6f);
            SaveKeys.Quality.Set(store, quality);
            SaveKeys.Tutorial.Set(store, "gizle");
        }
        return dir;
    }

    public sealed record SimResult(int Stars, double GameSecondsPerWallSecond, double MicrosPerFrame, double BytesPerFrame);

    /// <summary>
    /// Plays gameSeconds of game time as fast as the processor allows and divides by the wall time.
    /// Loading is kept off other threads, so that the work and its allocations fall on the thread
    /// being measured.
    /// </summary>
    public static SimResult Simulate(int stars, double gameSeconds = 200, bool windowLike = false)
    {
        string dir = PrepareSave(stars);
        var log = new DebugLog();
        using var store = SqlitePreferenceStore.Open(dir);
        using var world = new World(store, log, new SilentAudioBackend()) { DataDir = dir, Headless = !windowLike, ThreadedLoading = false, UiLayoutEveryFrame = windowLike };
        GameBoot.Register(world);
        world.Scenes.Open(AnaSahne.Name);
        // Let the camera settle and every cache warm up before measuring.
        for (int i = 0; i < 3000; i++) Frame(world);
        // The number of steps is fixed by game time, not by the clock: a slow machine takes longer
        // but does the same work.
        int frames = (int)(gameSeconds / TimeState.FixedStep);
        var profiler = FrameProfiler.FromEnvironment();
        world.Observer = profiler;
        // This counter covers the current thread alone. It is read after the warm-up and after the
        // profiler is attached, so neither is charged to the measured steps.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame(world);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        if (profiler != null)
            foreach (var line in profiler.Report(types: int.TryParse(Environment.GetEnvironmentVariable("GALAKSI_PROFILE_TOP"), out var top) ? top : 8))
                Console.Error.WriteLine($"  {stars} stars: {line}");
        if (profiler != null)
        {
            int movers = 0;
            world.ActiveScene!.Walk(n => { var m = n.GetComponent<YorungeHareketi>(); if (m != null) movers += m.GorunenSayisi; });
            Console.Error.WriteLine($"  {stars} stars: systems whose orbits turn on screen: {movers}");
        }
        world.Shutdown();
        double wall = sw.Elapsed.TotalSeconds;
        TryDelete(dir);
        // As an example, 200 game seconds in 0.1 s of wall time are a speed of 2000; over 10000
        // steps that is 10 µs a step.
        return new SimResult(stars, gameSeconds / wall, wall * 1e6 / frames, bytes / (double)frames);
    }

    /// <summary>
    /// Advances the world by one step's length whatever the wall clock says, with the input's frame
    /// begun first.
    /// </summary>
    private static void Frame(World w)
    {
        w.Input.BeginFrame();
        w.Frame(TimeState.FixedStep, TimeState.FixedStep);
    }

    public sealed record StoreResult(double MedianMs, double P99Ms, double MaxMs);

    /// <summary>One money tick's write: the money and the moment, committed together.</summary>
    public static StoreResult StoreWrites(int n = 3000)
    {
        string dir = PrepareSave(1);
        using var store = SqlitePreferenceStore.Open(dir);
        var ms = new double[n];
        // Reserved once outside the loop, since stack space taken inside it would pile up until
        // the method returns. The "o" format of a UTC time needs 28 characters, so 40 are enough.
        Span<char> stamp = stackalloc char[40];
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // As the game's tick does it: the stamp formatted into a buffer, no strings made.
            DateTime.UtcNow.TryFormat(stamp, out int len, "o", System.Globalization.CultureInfo.InvariantCulture);
            using (store.Batch())
            {
                SaveKeys.Money.Set(store, i * 1.5f);
                SaveKeys.LastSaveUtc.Set(store, stamp[..len]);
            }
            // Read after the batch has been disposed, so the end of the batch is part of the time.
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(ms);
        TryDelete(dir);
        // Indexes into the sorted times: with 3000 writes the median is entry 1500, p99 is entry
        // 2970 and the maximum is the last. An n of 0 would fail here.
        return new StoreResult(ms[n / 2], ms[(int)(n * 0.99)], ms[^1]);
    }

    public static void TryDelete(string dir)
    {
        // Pooled SQLite connections can keep the database file open after they are closed, so the
        // pools are emptied before the folder goes. A failed delete is ignored: a leftover
        // temporary folder must not end the benchmark.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch { }
    }
}
