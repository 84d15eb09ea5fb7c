/*
 * Drives the SQLite save store through refused writes, a file that cannot grow and a close while
 * writes are still held back, then runs a whole game through the same trouble. Each test makes a
 * good write first, switches the fault on, writes more, and compares two views: what the store
 * answers from memory and what FileRows reads from the file. Switching the fault off, where a test
 * does so, must bring the file level with memory. The fault switches belong to one store instance,
 * so a store opened later on the same folder starts without them.
 */
using Galaksi.Engine;
using Galaksi.Game;
using Microsoft.Data.Sqlite;

namespace Galaksi.Tests.Storage;

/// <summary>A disk that refuses writes (full, read-only, failing): nothing stops, nothing is lost, the player is told.</summary>
public class WriteFailureTests
{
    [Fact]
    public void RefusedWritesStayInMemoryAreRetriedAndReachTheFileTogether()
    {
        // Declared before the store so that it is disposed after it: the database is closed by the
        // time its folder is deleted.
        using var dir = new TestFolder();
        var log = new List<string>();
        var changes = new List<string?>();
        using var store = SqlitePreferenceStore.OpenOrRecover(dir.Path, log.Add).Store;
        store.WriteProblemChanged += p => changes.Add(p?.Text);
        store.SetInt("a", 1);

        store.RefuseWritesForTests(true);
        store.SetInt("a", 2);
        using (store.Batch())
        {
            store.SetFloat("para", 5.5f);
            store.SetString("stamp", "t1".AsSpan());
        }
        // Overwrites a key the batch has already left waiting, so the retry must deliver t2 and
        // not t1.
        store.SetString("stamp", "t2".AsSpan());
        Assert.Equal((2, 5.5f, "t2"), (store.GetInt("a", 0), store.GetFloat("para", 0), store.GetString("stamp", "")));
        Assert.Equal("the save file is read-only", store.WriteProblem?.Text);
        // Several refused writes in a row raise the event once; it reports a change of state, not
        // each failure.
        Assert.Equal(["the save file is read-only"], changes);
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 1L }, FileRows(dir));
        Assert.Single(log, l => l.Contains("progress is not being saved", StringComparison.Ordinal));

        // Nothing else writes: the store's own retry brings everything to the file.
        store.RefuseWritesForTests(false);
        // The retry runs in real time, so the test polls; the deadline turns a retry that never
        // comes into a failed assertion instead of a hang.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (store.WriteProblem != null && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.Null(store.WriteProblem);
        Assert.Equal(["the save file is read-only", null], changes);
        // 5.5 has an exact binary form, so the float stored and the double read back compare equal
        // without a tolerance.
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 2L, ["para"] = 5.5, ["stamp"] = "t2" }, FileRows(dir));
    }

    [Fact]
    public void ABatchCutShortByAFullDiskIsStoredWholeOrNotAtAll()
    {
        using var dir = new TestFolder();
        using var store = SqlitePreferenceStore.Open(dir.Path);
        store.SetInt("small", 0);

        store.LimitGrowthForTests(0);
        using (store.Batch())
        {
            store.SetInt("small", 1);                          // fits in the page it is on
            store.SetString("big", new string('x', 50_000));   // needs new pages: the disk is full
        }
        // A later write that fits on its own must not reach the file without the batch before it.
        store.SetInt("small", 2);
        Assert.Equal(SaveProblemKind.DiskFull, store.WriteProblem?.Kind);
        // Still 0: neither the batch's 1, which would fit alone, nor the later 2 has overtaken the
        // part that failed.
        Assert.Equal(new Dictionary<string, object?> { ["small"] = 0L }, FileRows(dir));

        store.LimitGrowthForTests(null);
        Assert.True(store.RetryWrites());
        Assert.Null(store.WriteProblem);
        var rows = FileRows(dir);
        Assert.Equal(2L, rows["small"]);
        Assert.Equal(50_000, ((string)rows["big"]!).Length);
    }

    [Fact]
    public void ClosingWithWritesStillRefusedKeepsTheFileAsItWasAndSaysSo()
    {
        using var dir = new TestFolder();
        var log = new List<string>();
        // No using here, because the test closes the store itself and reads UnsavedAtClose
        // afterwards.
        var store = SqlitePreferenceStore.OpenOrRecover(dir.Path, log.Add).Store;
        store.SetInt("n", 1);
        store.RefuseWritesForTests(true);
        store.SetInt("n", 2);
        store.Dispose();

        Assert.Equal(1, store.UnsavedAtClose);
        Assert.Contains(log, l => l.Contains("could not be written when the game closed", StringComparison.Ordinal));
        using var again = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal(1, again.GetInt("n", 0));
    }

    [Fact]
    public void TheMoneyLoopRunsOnThroughARefusingDiskAndTheScreenSaysSoUntilSavingWorks()
    {
        using var h = new GameHarness();
        h.Store.SetFloat("para", 1e6f);
        h.Store.SetString("tutorial", "gizle");
        h.Open();
        for (int i = 0; i < 3; i++) h.Ctl.yildizEkle(oyunSistemi.YeniYildizMetni);
        h.Seconds(2);
        float before = h.Store.GetFloat("para", 0);

        h.Store.RefuseWritesForTests(true);
        h.Seconds(5);
        float during = h.Ctl.paraDegeri;
        // Five seconds must earn more than about four seconds' income, which leaves a second of
        // slack for when income is paid out.
        Assert.True(during > before + 4 * h.Ctl.saniyeKazanc * 0.99f, $"the money stopped at {during} (was {before})");
        Assert.Equal("Progress is not being saved: the save file is read-only. The game keeps trying.", h.World.Notices.Lasting);
        Assert.Equal((double)before, (double)FileRows(h.Dir)["para"]!, 0.01);

        h.Store.RefuseWritesForTests(false);
        h.Seconds(1.2);
        Assert.Null(h.World.Notices.Lasting);
        Assert.Equal("Saving works again: all progress is saved.", h.World.Notices.Peek());
        // The boxed value is a double, so it is unboxed as one before being narrowed to the float
        // the game holds.
        Assert.Equal(h.Ctl.paraDegeri, (float)(double)FileRows(h.Dir)["para"]!);
        Assert.Equal(4, Convert.ToInt32(FileRows(h.Dir)["yildizSayisi"]));
    }

    /// <summary>What the file holds, read by a connection of its own: key to the value of its typed column.</summary>
    static Dictionary<string, object?> FileRows(TestFolder dir) => FileRows(dir.Path);

    static Dictionary<string, object?> FileRows(string dir)
    {
        // Read-only, so checking cannot alter the save, and unpooled, so disposing really closes
        // the file and does not hold up deleting the folder.
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dir, SqlitePreferenceStore.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, type, ival, fval, sval FROM prefs";
        using var r = cmd.ExecuteReader();
        var rows = new Dictionary<string, object?>();
        // The type column picks the value column: 0 reads ival as a long, 1 reads fval as a
        // double, anything else reads sval. That is why the tests expect 2L and 5.5 rather than an
        // int and a float.
        while (r.Read())
            rows[r.GetString(0)] = r.GetInt64(1) switch { 0 => r.GetValue(2), 1 => r.GetValue(3), _ => r.GetValue(4) };
        return rows;
    }
}
