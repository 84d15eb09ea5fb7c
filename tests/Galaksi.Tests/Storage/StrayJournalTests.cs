using Galaksi.Engine;

namespace Galaksi.Tests.Storage;

/// <summary>
/// A journal (galaksi.db-wal) left by a crash is the last seconds of progress and must be replayed; a journal
/// beside a save file it was not written for would roll progress back or swap in another save's.
/// </summary>
public class StrayJournalTests
{
    const string Db = SqlitePreferenceStore.FileName;

    public static TheoryData<string> Arrivals => new()
    {
        "a sync tool brings another machine's save after a crash",
        "a backup copied over the save by hand after a crash",
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void AJournalWrittenForAnotherSaveFileIsSetAsideAndTheFileOpensAsItIs(string arrival)
    {
        using var dir = new TestFolder();
        string data = dir.File("data"), other = dir.File("other");
        string backup;
        using (var store = SqlitePreferenceStore.Open(data))
        {
            store.SetInt("n", 1);
            backup = store.CreateBackup("test")!;
            store.SetInt("n", 2);
            using var crash = CrashImage(store);
            using (var elsewhere = SqlitePreferenceStore.Open(other)) elsewhere.SetInt("n", 50);
            // The crashed folder keeps its journal while the file beside it is replaced.
            File.Copy(arrival.StartsWith("a sync", StringComparison.Ordinal) ? Path.Combine(other, Db) : backup, crash.File(Db), overwrite: true);
            byte[] journal = File.ReadAllBytes(crash.File(Db + "-wal"));

            var opened = SqlitePreferenceStore.OpenOrRecover(crash.Path, _ => { });
            using (opened.Store)
                Assert.Equal(arrival.StartsWith("a sync", StringComparison.Ordinal) ? 50 : 1, opened.Store.GetInt("n", 0));
            Assert.Matches(@"^The save's journal did not belong to it \(.+\); kept it as galaksi\.db\.stray-\d{4}-\d{8}-\d{6}-wal and opened the save without it\.$", opened.Message);
            Assert.Equal(journal, File.ReadAllBytes(Directory.GetFiles(crash.Path, Db + ".stray-*-wal").Single()));
        }
    }

    [Fact]
    public void TheJournalOfACrashIsReplayedAndACleanQuitLeavesNone()
    {
        using var dir = new TestFolder();
        using (var store = SqlitePreferenceStore.Open(dir.File("data")))
        {
            store.SetInt("n", 1);
            using (store.Batch()) store.SetInt("n", 2);
            using var crash = CrashImage(store);
            Assert.True(new FileInfo(crash.File(Db + "-wal")).Length > 0, "the crash image has no journal to test with");

            var opened = SqlitePreferenceStore.OpenOrRecover(crash.Path, m => Assert.Fail("nothing to report: " + m));
            using (opened.Store) Assert.Equal(2, opened.Store.GetInt("n", 0));
            Assert.Null(opened.Message);
            Assert.Empty(Directory.GetFiles(crash.Path, "*stray*"));
            Assert.Empty(Directory.GetFiles(crash.Path, Db + "-*"));
        }
        Assert.Empty(Directory.GetFiles(dir.File("data"), Db + "-*"));
    }

    /// <summary>The save folder as a crash at this moment leaves it: the file and its journal as they are on disk.</summary>
    static TestFolder CrashImage(SqlitePreferenceStore store)
    {
        var image = new TestFolder();
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            if (File.Exists(store.DatabasePath + suffix)) File.Copy(store.DatabasePath + suffix, image.File(Db + suffix));
        return image;
    }
}
