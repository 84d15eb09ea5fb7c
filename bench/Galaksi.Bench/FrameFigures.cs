/*
 * Runs the windowed game once per round for each setup, collects the results in lists and turns
 * them into table rows with a goal and a verdict. Uncapped and FullHd also run references in the
 * same round, so the nth game result and the nth reference result were measured close together and
 * can be divided by each other. Capped and Quality run the game alone. The methods share no state:
 * each builds its setups and lists from the options and writes to the table it is given.
 */
namespace Galaksi.Bench;

/// <summary>
/// Frame time, frame rate, memory and allocation of the real game in a window, each measured in several runs
/// interleaved with its references, so that a change of load on a shared machine moves both alike.
/// </summary>
public static class FrameFigures
{
    /// <summary>
    /// The values are one figure per run, so the range shows how far the rounds differ, not how far
    /// single frames do.
    /// </summary>
    private static string Ms(IEnumerable<double> v) => Stat.MedianRange(v.ToArray()) + " ms";

    /// <summary>Processor time of all threads per frame: it moves far less with the machine's load than the frame time.</summary>
    private static string Cpu(IEnumerable<double> v) => "processor " + Stat.MedianRange(v.ToArray(), "0.0") + " ms/frame";

    /// <summary>The game at 1280x720, MEDIUM, uncapped, with the replay and the independent reference beside it.</summary>
    public static void Uncapped(Table t, BenchOptions o)
    {
        foreach (int stars in new[] { 200, 2000 })
        {
            // Quality stays at the record's default of 1 and the size at 1280x720. The independent
            // reference is handed the same quality and size, because a ratio means something only
            // for equal pictures.
            var setup = new GameRun.Setup(stars);
            var games = new List<GameRun.Result>();
            var replays = new List<ReplayReference.Result>();
            var independents = new List<IndependentReference.Result>();
            var load = new List<double>();
            // At least one round is needed, since the rows below read the last reference with
            // [^1]; the option parser accepts only numbers from 1 up.
            for (int r = 0; r < o.Rounds; r++)
            {
                var g = GameRun.Run(setup);
                games.Add(g);
                load.Add(g.OthersCores);
                // The game's result carries its own load figure. This second measurement spans
                // both references, so the range printed with the rows covers the whole round.
                var m = Machine.Measure();
                replays.Add(ReplayReference.Measure(stars));
                independents.Add(IndependentReference.Measure(stars, 1, setup.Width, setup.Height));
                load.Add(m.OthersCores());
            }
            string l = Machine.LoadRange(load);
            double goal = stars <= 200 ? 8 : 12;
            var medians = games.Select(g => g.Median).ToArray();
            t.Add("rendered frame time, uncapped (ms)", setup.Describe(), $"median {Ms(medians)}, p99 {Ms(games.Select(g => g.P99))}; {Cpu(games.Select(g => g.CpuMs))}", $"median <= {goal}", Stat.Median(medians) <= goal, l);
            // Dividing inside a round before taking the median lets a slow spell of the machine
            // cancel out. A game at 9.0 ms beside a reference at 8.5 ms gives 1.06 and meets the
            // goal; 9.5 beside 8.5 gives 1.12 and does not.
            var ratios = games.Zip(independents, (g, i) => g.Median / i.MedianMs).ToArray();
            var cpuRatios = games.Zip(independents, (g, i) => g.CpuMs / i.CpuMs).ToArray();
            t.Add("frame time / independent reference", $"{setup.Describe()}; reference: {independents[^1].Content}",
                $"{Stat.MedianRange(ratios)} (reference {Ms(independents.Select(i => i.MedianMs))}); processor time {Stat.MedianRange(cpuRatios)}", "<= 1.1", Stat.Median(ratios) <= 1.1, l);
            var replayRatios = games.Zip(replays, (g, p) => g.Median / p.MedianMs).ToArray();
            t.Add("frame time / replay of its own raylib calls", $"{setup.Describe()}; the engine's CPU share ({replays[^1].Calls} calls, {replays[^1].Meshes} meshes)",
                $"{Stat.MedianRange(replayRatios)} (replay {Ms(replays.Select(p => p.MedianMs))}); processor time {Stat.MedianRange(games.Zip(replays, (g, p) => g.CpuMs / p.CpuMs).ToArray())}", "", null, l);
            var bytes = games.Select(g => g.BytesPerFrame).ToArray();
            // The worst run decides, not the median. The limit is below 1 because a few stray
            // bytes are spread over all frames: 600 bytes in 1000 frames are 0.6 and still pass.
            t.Add("managed bytes allocated per frame", setup.Describe(), Stat.MedianRange(bytes, "0.0"), "0", Stat.Max(bytes) < 1, l);
            var peak = games.Select(g => g.PeakMb).ToArray();
            // Memory has a goal only with 2000 stars; null leaves the smaller scene's row without
            // a verdict.
            t.Add("peak resident memory (MB)", setup.Describe(), Stat.MedianRange(peak, "0"), stars >= 2000 ? "<= 300" : "", stars >= 2000 ? Stat.Median(peak) <= 300 : null, l);
        }
    }

    /// <summary>The game against the independent reference in a big window, where the pixels dominate.</summary>
    public static void FullHd(Table t, BenchOptions o)
    {
        foreach (int stars in new[] { 200, 2000 })
        {
            // This size has 2.25 times the pixels of 1280x720, so the share of filling them grows
            // while the scene stays the same.
            var setup = new GameRun.Setup(stars, Width: 1920, Height: 1080);
            var games = new List<GameRun.Result>();
            var independents = new List<IndependentReference.Result>();
            var load = new List<double>();
            for (int r = 0; r < o.Rounds; r++)
            {
                var g = GameRun.Run(setup);
                games.Add(g);
                load.Add(g.OthersCores);
                var m = Machine.Measure();
                independents.Add(IndependentReference.Measure(stars, 1, setup.Width, setup.Height));
                load.Add(m.OthersCores());
            }
            string l = Machine.LoadRange(load);
            t.Add("rendered frame time, uncapped (ms)", setup.Describe(), $"median {Ms(games.Select(g => g.Median))}, p99 {Ms(games.Select(g => g.P99))}; {Cpu(games.Select(g => g.CpuMs))}", "", null, l);
            var ratios = games.Zip(independents, (g, i) => g.Median / i.MedianMs).ToArray();
            t.Add("frame time / independent reference", setup.Describe(), $"{Stat.MedianRange(ratios)} (reference {Ms(independents.Select(i => i.MedianMs))}); processor time {Stat.MedianRange(games.Zip(independents, (g, i) => g.CpuMs / i.CpuMs).ToArray())}", "<= 1.1", Stat.Median(ratios) <= 1.1, l);
        }
    }

    /// <summary>The game as played: capped at its 50 frames per second, idle and in a meteor run, at MEDIUM and HIGH.</summary>
    public static void Capped(Table t, BenchOptions o)
    {
        foreach (int meteors in new[] { 0, 30 })
            foreach (int quality in new[] { 1, 2 })
            {
                var setup = new GameRun.Setup(2000, quality, Uncapped: false, Meteors: meteors);
                var games = new List<GameRun.Result>();
                for (int r = 0; r < o.Rounds; r++) games.Add(GameRun.Run(setup));
                string l = Machine.LoadRange(games.Select(g => g.OthersCores));
                // Both verdict figures are medians over the rounds. At 50 frames per second a
                // frame lasts 20 ms, so a p99 of 25 allows one frame in a hundred to run a quarter
                // over; 49.4 fps passes the rate's limit of 49.
                double fps = Stat.Median(games.Select(g => g.Fps)), p99 = Stat.Median(games.Select(g => g.P99));
                t.Add("frames per second, capped at 50", setup.Describe(), $"{Stat.MedianRange(games.Select(g => g.Fps).ToArray(), "0.0")} fps, p99 {Ms(games.Select(g => g.P99))}",
                    "50, p99 <= 25", fps >= 49 && p99 <= 25, l);
                // Allocation is reported for one of the four combinations, the meteor run at
                // quality 1.
                if (meteors > 0 && quality == 1)
                {
                    var bytes = games.Select(g => g.BytesPerFrame).ToArray();
                    t.Add("managed bytes allocated per frame", setup.Describe(), Stat.MedianRange(bytes, "0.0"), "0", Stat.Max(bytes) < 1, l);
                }
            }
    }

    /// <summary>What each quality level costs: LOW and HIGH beside the MEDIUM of the uncapped figures.</summary>
    public static void Quality(Table t, BenchOptions o)
    {
        foreach (int stars in new[] { 200, 2000 })
            foreach (int quality in new[] { 0, 2 })
            {
                // Quality 1 is left out of the loop because Uncapped measures it with the same
                // stars and window size.
                var setup = new GameRun.Setup(stars, quality);
                var games = new List<GameRun.Result>();
                for (int r = 0; r < o.Rounds; r++) games.Add(GameRun.Run(setup));
                t.Add("rendered frame time, uncapped (ms)", setup.Describe(), $"median {Ms(games.Select(g => g.Median))}, p99 {Ms(games.Select(g => g.P99))}; {Cpu(games.Select(g => g.CpuMs))}", "", null,
                    Machine.LoadRange(games.Select(g => g.OthersCores)));
            }
    }
}
