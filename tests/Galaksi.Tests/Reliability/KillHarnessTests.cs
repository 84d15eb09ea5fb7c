/*
 * Runs the game again and again on one data directory, kills it shortly after it reports ready,
 * and checks the save it leaves. Run wraps the game process and turns its log lines into a lower
 * limit for the stored money. Each round keeps a fixed order: wait, kill, read the log to its end,
 * reopen the store, check it, release it. The directory is not reset between rounds, so each game
 * starts from what the previous kill left.
 */
using System.Diagnostics;
using System.Globalization;
using Galaksi.Engine;
using Galaksi.Game;
using Galaksi.Tests.Storage;

namespace Galaksi.Tests.Reliability;

/// <summary>The real game, headless with a robot buying and upgrading, killed with SIGKILL at random instants.</summary>
public class KillHarnessTests
{
    private sealed class Run : IDisposable
    {
        private readonly LoggingGame _game;
        public Process P => _game.Process;
        public TaskCompletionSource Ready => _game.Ready;

        public Run(string dir, int seed) =>
            _game = new LoggingGame(["--headless", "--scene", AnaSahne.Name, "--data-dir", dir, "--autoplay", seed.ToString(CultureInfo.InvariantCulture)]);

        /// <summary>The money of the last tick and the prices of the stars bought after it.</summary>
        public (float LastTick, float BoughtSince) Money()
        {
            {
                // Without a tick line, tick stays NaN, which tells the caller to skip the money
                // check. A tick resets bought, since only later purchases count against it: a tick
                // of 500, then a star for 120 and 30 spent, gives (500, 150).
                float tick = float.NaN, bought = 0;
                foreach (var l in _game.Lines)
                {
                    int i = l.IndexOf("tick para=", StringComparison.Ordinal);
                    if (i >= 0)
                    {
                        var v = l.AsSpan(i + 10);
                        int sp = v.IndexOf(' ');
                        tick = float.Parse(v[..sp], CultureInfo.InvariantCulture);
                        bought = 0;
                    }
                    int b = l.IndexOf(" for ", StringComparison.Ordinal);
                    // The price must be the last thing on the line, because the whole rest after "
                    // for " is parsed.
                    if (l.Contains("bought star", StringComparison.Ordinal) && b >= 0)
                        bought += float.Parse(l.AsSpan(b + 5), CultureInfo.InvariantCulture);
                    int sp2 = l.IndexOf("spent ", StringComparison.Ordinal);
                    if (sp2 >= 0)
                    {
                        var v = l.AsSpan(sp2 + 6);
                        bought += float.Parse(v[..v.IndexOf(' ')], CultureInfo.InvariantCulture);
                    }
                }
                return (tick, bought);
            }
        }

        public void Dispose() => _game.Dispose();
    }

    [Fact]
    public async Task TheSaveSurvives200KillsAtRandomInstants()
    {
        string dir = Path.Combine(Path.GetTempPath(), "galaksi-kill-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        using (var s = SqlitePreferenceStore.Open(dir))
        {
            s.SetFloat("para", 2e6f);
            s.SetString("tutorial", "gizle");
        }
        // A disposed connection can stay in the pool and hold the file open; emptying the pools
        // lets go of it before the game opens the same database.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var rnd = new Random(20261222);
        try
        {
            for (int i = 0; i < 200; i++)
            {
                (float LastTick, float BoughtSince) money;
                using (var run = new Run(dir, i + 1))
                {
                    await run.Ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
                    await Task.Delay(rnd.Next(20, 400));
                    run.P.Kill(true);   // SIGKILL: no quit step, no flush
                    // Everything the game wrote before it died is still in the pipe: read to its end.
                    run.P.WaitForExit();
                    money = run.Money();
                }
                var opened = SqlitePreferenceStore.OpenOrRecover(dir, _ => { });
                using (var store = opened.Store)
                {
                    Assert.Null(opened.Message);
                    string list = store.GetString("yildizSeviyeler", SaveKeys.StarList.Default);
                    Assert.True(SaveRules.TryParseStarList(list, out var records, out var error), $"kill {i}: {error}");
                    int count = store.GetInt("yildizSayisi", 0);
                    // A stored count of 0, or none at all, still goes with one star record, so the
                    // default list must hold exactly one.
                    Assert.Equal(Math.Max(1, count), records.Count);
                    Assert.Null(SaveRules.Validate(store.Snapshot()));
                    // The limit below is one-sided, as income after the tick may already be
                    // stored. Its slack covers rounding: for a tick of 2,000,000 and 150,000
                    // bought since, at least about 1,849,997 must be stored.
                    float para = store.GetFloat("para", 0);
                    Assert.True(float.IsFinite(para) && para >= 0, $"kill {i}: money {para}");
                    // At most one tick's income and the purchases since the last tick are not in the store.
                    if (!float.IsNaN(money.LastTick))
                        Assert.True(para >= money.LastTick - money.BoughtSince - MathF.Abs(money.LastTick) * 1e-6f - 1f,
                            $"kill {i}: stored {para}, last tick {money.LastTick}, bought since {money.BoughtSince}");
                }
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A failed delete is ignored, since an exception here would replace the test's own
            // failure.
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
