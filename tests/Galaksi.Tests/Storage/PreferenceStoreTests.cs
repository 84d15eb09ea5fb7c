using Galaksi.Engine;
using Microsoft.Data.Sqlite;

namespace Galaksi.Tests.Storage;

public class PreferenceStoreTests
{
    static readonly float[] EdgeFloats =
    [
        0f, -0f, 1234.5f, 0.1f, float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue,
        1e-40f /* subnormal */, 16777217f, float.PositiveInfinity, float.NegativeInfinity,
        float.NaN, BitConverter.Int32BitsToSingle(0x7FC0_1234) /* NaN with a payload */,
    ];

    [Fact]
    public void TypedValuesReadBackExactlyAfterReopening()
    {
        using var dir = new TestFolder();
        string[] strings = ["", "Alpha Centauri,0,0,0;", "ğüşıöç İĞ 星 🚀", "with\0nul", new string('x', 100_000)];

        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            for (int i = 0; i < EdgeFloats.Length; i++) store.SetFloat($"f{i}", EdgeFloats[i]);
            for (int i = 0; i < strings.Length; i++) store.SetString($"s{i}", strings[i]);
            store.SetString("lone", "a\uD800b");
            store.SetInt("changes", 5);
            store.SetString("changes", "now a string");
            Assert.Equal("a\uFFFDb", store.GetString("lone", ""));
        }

        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            Assert.Equal(int.MinValue, store.GetInt("min", 0));
            Assert.Equal(int.MaxValue, store.GetInt("max", 0));
            for (int i = 0; i < EdgeFloats.Length; i++)
                Assert.Equal(BitConverter.SingleToInt32Bits(EdgeFloats[i]), BitConverter.SingleToInt32Bits(store.GetFloat($"f{i}", 7f)));
            for (int i = 0; i < strings.Length; i++) Assert.Equal(strings[i], store.GetString($"s{i}", "default"));
            // What the file can hold is what the cache held before the reopen.
            Assert.Equal("a\uFFFDb", store.GetString("lone", ""));

            Assert.Equal("now a string", store.GetString("changes", ""));
            Assert.Equal(-1, store.GetInt("changes", -1));
            Assert.Equal(-1, store.GetInt("s0", -1));
            Assert.Equal(2.5f, store.GetFloat("max", 2.5f));
            Assert.Equal("d", store.GetString("f0", "d"));
            Assert.True(store.HasKey("f0"));
            Assert.False(store.HasKey("absent"));
            Assert.Equal(3, store.GetInt("absent", 3));
        }
    }

    [Fact]
    public void TextWrittenFromCharactersReadsBackLikeAStringAndAllocatesNothingOnceWarm()
    {
        using var dir = new TestFolder();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            Span<char> buf = stackalloc char[40];
            for (int i = 0; i < 3; i++)
            {
                i.TryFormat(buf, out int n);
                using (store.Batch())
                {
                    store.SetFloat("para", i);
                    store.SetString("stamp", buf[..n]);
                }
            }
            Assert.Equal("2", store.GetString("stamp", ""));
            Assert.Equal("2", store.Snapshot()["stamp"].StringValue);

            // Once the key exists, later writes neither make strings nor allocate in the store at all. An allocation
            // of the store's shows in every round of fifty commits; a round is measured again (at most three) only so
            // that a one-off of the runtime's under a loaded parallel test run cannot fail the test on its own.
            var rounds = new List<long>();
            for (int round = 0; round < 3 && (rounds.Count == 0 || rounds[^1] != 0); round++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 10; i < 60; i++)
                {
                    i.TryFormat(buf, out int n);
                    using (store.Batch())
                    {
                        store.SetFloat("para", i);
                        store.SetString("stamp", buf[..n]);
                    }
                }
                rounds.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }
            Assert.True(rounds[^1] == 0, "bytes allocated by each round of 50 commits: " + string.Join(", ", rounds));
            Assert.Equal("59", store.GetString("stamp", ""));

            // A string write after character writes wins, and the other way round.
            store.SetString("stamp", "text");
            store.SetString("stamp", "chars".AsSpan());
            store.SetString("empty", ReadOnlySpan<char>.Empty);
            store.SetString("lone", "a\uD800b".AsSpan());
        }
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            Assert.Equal("chars", store.GetString("stamp", ""));
            Assert.Equal("", store.GetString("empty", "default"));
            Assert.Equal("a\uFFFDb", store.GetString("lone", ""));
            Assert.Equal(59f, store.GetFloat("para", 0));
        }
    }

    [Fact]
    public void BatchCommitsOnceWhenTheOutermostHandleIsDisposed()
    {
        using var dir = new TestFolder();
        using var store = SqlitePreferenceStore.Open(dir.Path);
        using var reader = Reader(dir);

        var outer = store.Batch();
        store.SetInt("a", 1);
        using (store.Batch()) store.SetInt("b", 2);
        store.SetInt("c", 3);
        Assert.Equal(2, store.GetInt("b", 0)); // the cache sees the batch at once
        Assert.Equal(0L, CountRows(reader));    // the file only after the outer handle
        outer.Dispose();
        outer.Dispose();
        Assert.Equal(3L, CountRows(reader));

        // Leaving a batch by an exception still keeps what was written: it is progress, not a failed transaction.
        Action failingStep = () =>
        {
            using (store.Batch())
            {
                store.SetInt("d", 4);
                throw new InvalidOperationException("game code failed");
            }
        };
        Assert.Throws<InvalidOperationException>(failingStep);
        Assert.Equal(4L, CountRows(reader));

        // So does a store disposed with a batch still open.
        store.Batch();
        store.SetInt("e", 5);
        store.Dispose();
        Assert.Equal(5L, CountRows(reader));
    }

    [Fact]
    public void ReplaceAllSwapsTheWholeContentAndJoinsAnOpenBatch()
    {
        using var dir = new TestFolder();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            store.SetInt("old", 1);
            store.ReplaceAll(new Dictionary<string, PrefValue> { ["para"] = PrefValue.Of(9.5f), ["s"] = PrefValue.Of("x") });
            Assert.False(store.HasKey("old"));

            using var reader = Reader(dir);
            using (store.Batch())
            {
                store.SetInt("before", 1);
                store.ReplaceAll(new Dictionary<string, PrefValue> { ["n"] = PrefValue.Of(1) });
                store.SetInt("after", 2);
                Assert.Equal(2L, CountRows(reader));
            }
        }
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            Assert.Equal(["after", "n"], store.Snapshot().Keys.Order());
        }
    }

    [Fact]
    public void AfterABurstOfCommitsTheWriteAheadLogShrinksBack()
    {
        // Commits are cheap because they only append to the WAL; the background checkpoints must bring it back
        // once they catch up, or it would grow for as long as the game runs (the speed is the benchmark's to show).
        using var dir = new TestFolder();
        using var store = SqlitePreferenceStore.Open(dir.Path);
        using (var reader = Reader(dir))
        {
            using var cmd = reader.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", cmd.ExecuteScalar());
        }
        var stamp = new char[16];
        int i = 0;
        void Tick()
        {
            i.TryFormat(stamp, out int n);
            using (store.Batch())
            {
                store.SetFloat("para", 1000.25f + i);
                store.SetString("sonKayitUtc", stamp.AsSpan(0, n));
            }
            i++;
        }
        // Far denser than the game's one commit a second: over 12 MB of WAL before any checkpoint can finish.
        while (i < 3000) Tick();
        string wal = dir.File(SqlitePreferenceStore.FileName) + "-wal";
        // Then calmer commits, as after a busy moment, until the WAL has started over and been cut back to its limit.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (new FileInfo(wal).Length > 4L << 20 && DateTime.UtcNow < until)
        {
            Tick();
            Thread.Sleep(10);
        }
        Assert.True(new FileInfo(wal).Length <= 4L << 20, $"the WAL stayed at {new FileInfo(wal).Length} bytes");
        Assert.Equal(1000.25f + (i - 1), store.GetFloat("para", 0));
    }

    static SqliteConnection Reader(TestFolder dir)
    {
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = dir.File(SqlitePreferenceStore.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        conn.Open();
        return conn;
    }

    static long CountRows(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM prefs";
        return (long)cmd.ExecuteScalar()!;
    }
}
