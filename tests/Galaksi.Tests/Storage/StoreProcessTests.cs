/*
 * Runs the folder lock and the save store against real contention, both inside one process and
 * against child processes started through ChildProcessTool. The stress writer commits a growing
 * counter and prints a line for a commit, so after a kill the test can compare what was reported
 * with what the file holds. Each round starts from the file the previous kill left behind, and the
 * lock must be free before the save is opened.
 */
using System.Diagnostics;
using System.Globalization;
using Galaksi.Engine;

namespace Galaksi.Tests.Storage;

/// <summary>Behaviour across processes: the data folder lock and writes cut off by SIGKILL.</summary>
public class StoreProcessTests
{
    [Fact]
    public void TheLockIsExclusiveAndRefusesAtOnceWithinAProcess()
    {
        using var dir = new TestFolder();
        Assert.True(DataDirLock.TryAcquire(dir.Path, out var first));
        using (first)
        {
            // The 500 ms limit tells an immediate refusal from one that waits for the holder.
            var sw = Stopwatch.StartNew();
            Assert.False(DataDirLock.TryAcquire(dir.Path, out var second));
            Assert.Null(second);
            Assert.True(sw.ElapsedMilliseconds < 500, $"took {sw.ElapsedMilliseconds} ms");
        }
        Assert.True(DataDirLock.TryAcquire(dir.Path, out var third));
        third!.Dispose();
    }

    [Fact]
    public void TheLockKeepsASecondProcessOutAndDiesWithItsHolder()
    {
        using var dir = new TestFolder();

        // The test holds the folder: the game process must give up at once, before touching the save.
        Assert.True(DataDirLock.TryAcquire(dir.Path, out var mine));
        using (mine)
        {
            using var child = ChildProcessTool.Start(dir.Path);
            Assert.True(child.WaitForExit(30_000), "the second process kept running");
            Assert.Equal(1, child.ExitCode);
            Assert.Contains("in use", child.StandardOutput.ReadToEnd());
            // The absence of a save file shows the child gave up before opening the store.
            Assert.False(File.Exists(Path.Combine(dir.Path, SqlitePreferenceStore.FileName)));
        }

        // The game process holds it: this one is refused, until the holder is killed.
        using (var writer = ChildProcessTool.StartStress(dir.Path))
        {
            var sw = Stopwatch.StartNew();
            // This refusal needs the child to hold the lock already when StartStress returns.
            Assert.False(DataDirLock.TryAcquire(dir.Path, out _));
            Assert.True(sw.ElapsedMilliseconds < 500, $"took {sw.ElapsedMilliseconds} ms");
            writer.Kill();
        }
        Assert.True(DataDirLock.TryAcquire(dir.Path, out var after));
        after!.Dispose();
    }

    [Fact]
    public void AWriterKilledAtRandomMomentsAlwaysLeavesAWholeConsistentSave()
    {
        using var dir = new TestFolder();
        var rnd = new Random(20261222);
        int found = 0;

        for (int round = 0; round < 20; round++)
        {
            int committed;
            using (var writer = ChildProcessTool.StartStress(dir.Path))
            {
                // The new writer must resume at the count last read from the file, or 0 in the
                // first round.
                Assert.Equal(found, writer.CounterAtStart);
                Thread.Sleep(rnd.Next(10, 300));
                writer.Kill();
                // A writer killed before reporting anything yields no lines; DefaultIfEmpty then
                // supplies the previous count, so Max does not throw.
                committed = writer.Lines
                    .Where(l => l.StartsWith(StoreStress.CommittedLine, StringComparison.Ordinal))
                    .Select(l => int.Parse(l[StoreStress.CommittedLine.Length..], CultureInfo.InvariantCulture))
                    .DefaultIfEmpty(found).Max();
            }

            Assert.True(DataDirLock.TryAcquire(dir.Path, out var lck), "the killed writer's lock outlived it");
            using (lck)
            {
                // A null message is required, so a save that had to be restored from a backup
                // fails the round.
                var opened = SqlitePreferenceStore.OpenOrRecover(dir.Path, _ => { });
                using var store = opened.Store;
                Assert.Null(opened.Message);
                Assert.Null(StoreStress.Check(store));
                // The file may be ahead of the report, say 121 against 120, when the kill lands
                // between commit and print.
                found = store.GetInt("stress.n", 0);
                // Whatever the writer had seen return is in the file.
                Assert.True(found >= committed, $"round {round}: writer reported {committed}, file has {found}");
            }
        }
        Assert.True(found > 1000, $"the writer got only to {found}");

        // Backups cut off mid-copy must never be left looking like real ones.
        var backups = Directory.GetFiles(Path.Combine(dir.Path, SqlitePreferenceStore.BackupFolderName), "*.db");
        Assert.NotEmpty(backups);
        foreach (var backup in backups)
        {
            // Open takes a folder, so each backup is copied under the save's name.
            using var copy = new TestFolder();
            File.Copy(backup, copy.File(SqlitePreferenceStore.FileName));
            using var store = SqlitePreferenceStore.Open(copy.Path);
            Assert.Null(StoreStress.Check(store));
        }
    }
}
