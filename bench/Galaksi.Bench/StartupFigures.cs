namespace Galaksi.Bench;

/// <summary>How long the game takes from its process start to the first frame of the main scene.</summary>
public static class StartupFigures
{
    public static void Run(Table t, BenchOptions o)
    {
        var setup = new GameRun.Setup(200, Seconds: 3, Uncapped: false);
        var runs = new List<GameRun.Result>();
        // At least three start-ups: one alone says little on a shared machine.
        for (int r = 0; r < Math.Max(3, o.Rounds); r++) runs.Add(GameRun.Run(setup));
        var first = runs.Select(g => g.FirstFrameMs).ToArray();
        double m = Stat.Median(first);
        t.Add("process start to first main-scene frame (ms)", "200 stars", Stat.MedianRange(first, "0"), "<= 1000", m <= 1000, Machine.LoadRange(runs.Select(g => g.OthersCores)));
    }
}
