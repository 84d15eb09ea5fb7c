namespace Galaksi.Bench;

/// <summary>How long the game takes from its process start to the first frame of the main scene.</summary>
public static class StartupFigures
{
    /// <summary>The list of what a start compiled on the spot, which the next start in the folder compiles ahead.</summary>
    private const string JitProfile = "galaksi.jitprofile";

    public static void Run(Table t, BenchOptions o)
    {
        var setup = new GameRun.Setup(200, Seconds: 3, Uncapped: false);
        var first = new List<GameRun.Result>();
        var returning = new List<GameRun.Result>();
        // At least three start-ups of each: one alone says little on a shared machine. Each first start (a new data
        // folder) is followed by a returning one that finds that start's list in its folder, as every start of a
        // player's but the very first does.
        for (int r = 0; r < Math.Max(3, o.Rounds); r++)
        {
            byte[]? profile = null;
            first.Add(GameRun.Run(setup, _ => { }, dir => profile = ReadProfile(dir)));
            returning.Add(GameRun.Run(setup, dir => { if (profile != null) File.WriteAllBytes(Path.Combine(dir, JitProfile), profile); }, _ => { }));
        }
        Add(t, "200 stars, a first start", first, 1000);
        Add(t, "200 stars, a returning start", returning, 800);
    }

    private static byte[]? ReadProfile(string dir)
    {
        string path = Path.Combine(dir, JitProfile);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    private static void Add(Table t, string scene, List<GameRun.Result> runs, double target)
    {
        var ms = runs.Select(g => g.FirstFrameMs).ToArray();
        double m = Stat.Median(ms);
        t.Add("process start to first main-scene frame (ms)", scene, Stat.MedianRange(ms, "0"), $"<= {target:0}", m <= target, Machine.LoadRange(runs.Select(g => g.OthersCores)));
    }
}
