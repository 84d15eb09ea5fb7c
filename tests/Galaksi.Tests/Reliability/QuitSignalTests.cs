using System.Diagnostics;
using Galaksi.Engine;
using Galaksi.Game;
using Galaksi.Tests.Storage;

namespace Galaksi.Tests.Reliability;

/// <summary>Ctrl+C, a polite kill and a closed terminal end the real game promptly at any moment, through its quit step, the save whole.</summary>
public class QuitSignalTests
{
    public static TheoryData<string, string> Moments => new()
    {
        { "TERM", "early in start-up" },
        { "TERM", "while a big galaxy is being built" },
        { "INT", "while a big galaxy is being built" },
        { "INT", "in play" },
        // The terminal the game was started from closed.
        { "HUP", "while a big galaxy is being built" },
        { "HUP", "in play" },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public async Task ASignalEndsTheGamePromptlyAndLeavesTheSaveWhole(string signal, string moment)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TestFolder();
        // The largest galaxy the game takes: building it is the longest step of a start-up.
        int stars = moment == "in play" ? 3 : GalaxyLimits.MaxStars;
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        using (store.Batch())
        {
            SaveKeys.StarList.Set(store, string.Concat(Enumerable.Range(0, stars).Select(i => $"{(i == 0 ? "Alpha Centauri" : "Star " + i)},{i % 100},0,{i % 50};")));
            SaveKeys.StarCount.Set(store, stars);
            SaveKeys.Money.Set(store, 1e6f);
            store.SetString("tutorial", "gizle");
        }

        using var run = new LoggingGame(["--headless", "--scene", AnaSahne.Name, "--data-dir", dir.Path]);
        var game = run.Process;
        var ready = run.Ready;
        try
        {
            switch (moment)
            {
                // Once the runtime has started the game (before that, a signal is the runtime's own to handle).
                case "early in start-up": await Task.Delay(400); break;
                case "in play": await ready.Task.WaitAsync(TimeSpan.FromSeconds(60)); break;
                default: await Task.Delay(1500); break;
            }
            Assert.False(game.HasExited, "the game ended before the signal: " + run);
            using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) kill.WaitForExit();
            var sent = Stopwatch.StartNew();

            // The quit step has two seconds before the game closes the save itself; the rest is a loaded machine's slack.
            Assert.True(game.WaitForExit(8_000), $"still running {sent.Elapsed.TotalSeconds:0.0} s after SIG{signal}: " + run);
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {run}");
            Assert.DoesNotMatch(@"Unhandled|\n\s+at [\w.<>`]+\(", run.ToString());
            if (moment == "in play") Assert.DoesNotContain("ended at the signal", run.ToString());
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        // Closed, not killed: no journal is left, and every star is still there.
        Assert.Empty(Directory.GetFiles(dir.Path, SqlitePreferenceStore.FileName + "-wal"));
        var opened = SqlitePreferenceStore.OpenOrRecover(dir.Path, _ => { });
        using (opened.Store)
        {
            Assert.Null(opened.Message);
            Assert.Equal(stars, SaveKeys.StarCount.Get(opened.Store));
            Assert.True(SaveRules.TryParseStarList(SaveKeys.StarList.Get(opened.Store), out var records, out var error), error);
            Assert.Equal(stars, records.Count);
        }
    }
}
