/*
 * Damages, removes or locks a save and checks what OpenOrRecover hands back: the store, the
 * message and the damaged copy. Most tests write a known value, make a backup, close the store,
 * then harm the file with Plant or directly; the value read afterwards shows which backup was
 * used. Backups and damaged copies are also tested for order and number while a ManualClock jumps
 * back and forth. Stores are closed before their files are touched, because the helpers replace,
 * move and read those files directly.
 */
using Galaksi.Engine;
using Microsoft.Data.Sqlite;

namespace Galaksi.Tests.Storage;

public class StoreRecoveryTests
{
    const string Db = SqlitePreferenceStore.FileName;

    public static TheoryData<string> DamageCases => new()
    {
        "empty file", "truncated", "random bytes", "random bytes after a SQLite header",
        "foreign database", "prefs with other columns", "empty database", "corrupted page", "only the journal left",
    };

    [Theory]
    [MemberData(nameof(DamageCases))]
    public void DamagedSaveIsKeptAsideAndTheNewestBackupRestored(string damage)
    {
        using var dir = new TestFolder();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            // The backup holds 42.5 and only the live file gets 99, so reading 42.5 later proves
            // the value came from the backup.
            store.SetFloat("para", 42.5f);
            Assert.NotNull(store.CreateBackup("start"));
            store.SetFloat("para", 99f); // progress after the backup is what the damage takes
        }
        byte[]? planted = Plant(dir, damage);

        var logged = new List<string>();
        var result = SqlitePreferenceStore.OpenOrRecover(dir.Path, logged.Add);
        using (result.Store)
        {
            Assert.Equal(42.5f, result.Store.GetFloat("para", 0));
            result.Store.SetInt("works", 1);
        }

        // The callback must receive exactly one line, the same text as the result's message.
        Assert.Equal([result.Message!], logged);
        // The optional -wal ending is for the case where only a journal was left, so the file kept
        // aside is that journal.
        Assert.Matches(@"^Save file was damaged \(.+\); kept it as galaksi\.db\.damaged-\d{4}-\d{8}-\d{6}(-wal)? and restored the backup of \d{4}-\d{2}-\d{2} \d{2}:\d{2}\.$", result.Message);
        Assert.NotNull(result.DamagedCopyPath);
        Assert.Contains(Path.GetFileName(result.DamagedCopyPath!), result.Message);
        // Plant returns null when it only moved the file; in the other cases the kept copy must
        // match the planted bytes exactly.
        if (planted != null) Assert.Equal(planted, File.ReadAllBytes(result.DamagedCopyPath!));

        // Opening again without recovery shows that the restored file is a normal save and kept
        // the write made after the restore.
        using var again = SqlitePreferenceStore.Open(dir.Path);
        Assert.Equal(1, again.GetInt("works", 0));
    }

    [Fact]
    public void WithoutAUsableBackupANewSaveStartsAndBadBackupsStay()
    {
        using var dir = new TestFolder();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            store.SetInt("n", 1);
            // Three bytes overwrite the only backup, which leaves recovery nothing to restore.
            File.WriteAllBytes(store.CreateBackup("start")!, [1, 2, 3]);
        }
        Plant(dir, "random bytes");

        var result = SqlitePreferenceStore.OpenOrRecover(dir.Path, _ => { });
        using (result.Store)
        {
            Assert.Empty(result.Store.Snapshot());
            Assert.EndsWith("and started a new save (the only backup was unusable).", result.Message);
        }
        // The unusable backup must still be there, neither deleted nor replaced, beside a single
        // damaged copy.
        Assert.Single(Directory.GetFiles(Path.Combine(dir.Path, "backups")));
        Assert.Single(Directory.GetFiles(dir.Path, Db + ".damaged-*"));
    }

    [Fact]
    public void ABrokenNewestBackupIsSkippedForTheOneBefore()
    {
        using var dir = new TestFolder();
        string newest;
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            store.SetInt("n", 1);
            store.CreateBackup("start");
            store.SetInt("n", 2);
            newest = store.CreateBackup("hourly")!;
        }
        // The newest backup, holding 2, becomes a page of zeros without a SQLite header, so
        // recovery has to go on to the one holding 1 and count one as skipped.
        File.WriteAllBytes(newest, new byte[4096]);
        Plant(dir, "truncated");

        var result = SqlitePreferenceStore.OpenOrRecover(dir.Path, _ => { });
        using (result.Store) Assert.Equal(1, result.Store.GetInt("n", 0));
        Assert.EndsWith("(1 newer backup was unusable).", result.Message);
    }

    [Fact]
    public void HealthyAndMissingSavesOpenWithoutAMessage()
    {
        using var dir = new TestFolder();
        // The callback fails the test if it is called at all, so neither a first start nor a
        // healthy reopening may log.
        var first = SqlitePreferenceStore.OpenOrRecover(dir.Path, _ => Assert.Fail("nothing to report"));
        using (first.Store) first.Store.SetInt("n", 7);
        var second = SqlitePreferenceStore.OpenOrRecover(dir.Path, _ => Assert.Fail("nothing to report"));
        using (second.Store) Assert.Equal(7, second.Store.GetInt("n", 0));
        Assert.Null(second.Message);
    }

    [Fact]
    public void ASaveGoneMissingNextToItsBackupsComesBackFromTheNewest()
    {
        using var dir = new TestFolder();
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            store.SetInt("n", 3);
            store.CreateBackup("start");
        }
        File.Delete(dir.File(Db));

        var result = SqlitePreferenceStore.OpenOrRecover(dir.Path, _ => { });
        using (result.Store) Assert.Equal(3, result.Store.GetInt("n", 0));
        Assert.Matches(@"^No save file was found; restored the backup of [\d-]+ [\d:]+\.$", result.Message);
        // Nothing was set aside because there was no file to keep, so the path is null although a
        // backup was restored.
        Assert.Null(result.DamagedCopyPath);
    }

    [Fact]
    public void ASaveThatIsOnlyBusyIsNotTreatedAsDamage()
    {
        using var dir = new TestFolder();
        using (var store = SqlitePreferenceStore.Open(dir.Path)) store.SetInt("n", 1);

        // Another writer holding the file in rollback-journal mode: reading it fails with SQLITE_BUSY.
        using var other = new SqliteConnection($"Data Source={dir.File(Db)};Pooling=False");
        other.Open();
        // In write-ahead mode readers can go on beside a writer; in rollback mode the exclusive
        // transaction shuts them out. Changing the mode needs sole use of the file, hence the
        // store above is closed first.
        Exec(other, "PRAGMA journal_mode=DELETE");
        Exec(other, "BEGIN EXCLUSIVE");
        Exec(other, "UPDATE prefs SET ival = 2");

        var e = Assert.Throws<SaveAccessException>(() => SqlitePreferenceStore.OpenOrRecover(dir.Path, _ => { }));
        Assert.Equal(5, Assert.IsType<SqliteException>(e.InnerException).SqliteErrorCode); // SQLITE_BUSY
        Assert.StartsWith($"cannot open the save {dir.File(Db)}: ", e.Message);
        // A busy file may be perfectly healthy, so it must stay in place under its own name.
        Assert.Empty(Directory.GetFiles(dir.Path, Db + ".damaged-*"));
        Assert.True(File.Exists(dir.File(Db)));
    }

    public static TheoryData<string> ClockTrips => new()
    {
        "clock set back a day at every start", "trip west (-17 h)", "daylight saving falls back (+1 h)", "years ahead, then set right",
    };

    [Theory]
    [MemberData(nameof(ClockTrips))]
    public void BackupsFollowWritingOrderWhateverTheClockSays(string trip)
    {
        using var dir = new TestFolder();
        // Each trip makes local time run backwards at some point. Going west, backup 3 falls at 12
        // + 3 + 9 = 24:00 and backup 4 at 12 + 4 - 8 = 08:00 of the same day, 16 hours earlier.
        // With daylight saving, backup 5 is at 16:15 and backup 6 at 15:30.
        var start = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        // Where the clock and the time zone stand at the i-th backup.
        (double Hours, double Offset) At(int i) => trip switch
        {
            "clock set back a day at every start" => (-24.0 * i, 0),
            "trip west (-17 h)" => (i, i < 4 ? 9 : -8),
            "daylight saving falls back (+1 h)" => (0.25 * i, i < 6 ? 3 : 2),
            "years ahead, then set right" => (i < 4 ? 24 * 3650 + i : i, 0),
            _ => throw new ArgumentException(trip),
        };
        // One backup from an older version of the game, named far in the future: it is older than every numbered one.
        string backups = Path.Combine(dir.Path, SqlitePreferenceStore.BackupFolderName);
        using (var store = SqlitePreferenceStore.Open(dir.Path))
        {
            store.SetInt("i", -1);
            File.Move(store.CreateBackup("old")!, Path.Combine(backups, "galaksi-20991231-235959.db"));
            for (int i = 0; i < 12; i++)
            {
                var (hours, offset) = At(i);
                store.Clock = new ManualClock { UtcNow = start.AddHours(hours), UtcOffset = TimeSpan.FromHours(offset) };
                // The index is stored as the value, so the order of writing can be read from the
                // contents whatever the file names say.
                store.SetInt("i", i);
                string made = store.CreateBackup("test")!;
                // Pruning by clock time would drop a new backup stamped earlier than the kept
                // ones.
                Assert.True(File.Exists(made), $"backup {i} was pruned as it was made");
            }
            store.SetInt("i", 99); // progress after the last backup, which the damage takes
        }

        var kept = StoreBackups.ListBackups(backups).Select(b => ValueIn(b.Path)).ToList();
        // The list must run from newest to oldest. Twelve backups end at 11, so a range starting
        // at 4 fits only while BackupsKept is 8; a change to that constant needs a new start here.
        Assert.Equal(Enumerable.Range(4, SqlitePreferenceStore.BackupsKept).Reverse(), kept);
        // The backup without a four-digit number must be gone, despite its date far in the future.
        Assert.All(Directory.GetFiles(backups), f => Assert.Matches(@"galaksi-\d{4}-\d{8}-\d{6}\.db$", f));

        Plant(dir, "random bytes");
        var result = SqlitePreferenceStore.OpenOrRecover(dir.Path, _ => { });
        using (result.Store) Assert.Equal(11, result.Store.GetInt("i", -5));
    }

    [Fact]
    public void DamagedCopiesAreBoundedAndTheNewestKept()
    {
        using var dir = new TestFolder();
        // A copy named by an older version of the game goes first.
        File.WriteAllText(dir.File(Db + ".damaged-20991231-235959"), "legacy");
        var planted = new List<byte[]>();
        // Each round overwrites the save left by the round before, so eight damaged copies are
        // made besides the legacy one. The seed is the round number, which gives every copy
        // distinct contents.
        for (int start = 0; start < 8; start++)
        {
            byte[] junk = new byte[5000];
            new Random(start).NextBytes(junk);
            File.WriteAllBytes(dir.File(Db), junk);
            planted.Add(junk);
            // The clock jumps about: the order is still the order of writing.
            var clock = new ManualClock { UtcNow = new DateTime(2026, 1, 1).AddDays(start % 2 == 0 ? -start : start * 100) };
            SqlitePreferenceStore.OpenOrRecover(dir.Path, _ => { }, clock).Store.Dispose();
        }

        var copies = Directory.GetFiles(dir.Path, Db + ".damaged-*");
        Assert.Equal(StoreBackups.SetAsideKept, copies.Length);
        // Directory order is not defined, so both sides are turned into text and sorted; this
        // checks which contents survived, not their names.
        Assert.Equal(planted.TakeLast(StoreBackups.SetAsideKept).Select(Convert.ToBase64String).Order(),
            copies.Select(f => Convert.ToBase64String(File.ReadAllBytes(f))).Order());
    }

    /// <summary>
    /// Reads "i" from a copy in a folder of its own, leaving the backup folder as it was; -9 would
    /// mean the key is missing.
    /// </summary>
    static int ValueIn(string backup)
    {
        using var copy = new TestFolder();
        File.Copy(backup, copy.File(Db));
        using var s = SqlitePreferenceStore.Open(copy.Path);
        return s.GetInt("i", -9);
    }

    /// <summary>Replaces the save with the named kind of damage; returns the bytes planted, when it is one file.</summary>
    static byte[]? Plant(TestFolder dir, string damage)
    {
        string db = dir.File(Db);
        var rnd = new Random(damage.GetHashCode(StringComparison.Ordinal));
        byte[] Random(int n)
        {
            var b = new byte[n];
            rnd.NextBytes(b);
            return b;
        }

        // These cases need a file move or a real SQLite database; the rest are plain byte arrays,
        // built and written further down.
        switch (damage)
        {
            case "only the journal left":
                // The whole database now lies under the journal's name and no main file exists, so
                // there are no planted bytes to return.
                File.Move(db, db + "-wal");
                return null;
            case "foreign database":
            case "prefs with other columns":
            case "empty database":
                // The old file goes first so that SQLite creates a fresh one, and the connection
                // is closed before the bytes are read.
                File.Delete(db);
                using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
                {
                    c.Open();
                    if (damage == "foreign database") Exec(c, "CREATE TABLE scores (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO scores VALUES (1, 'x')");
                    if (damage == "prefs with other columns") Exec(c, "CREATE TABLE prefs (key INTEGER PRIMARY KEY, type TEXT, ival TEXT, fval TEXT, sval BLOB)");
                    // Merely opening a new database leaves a file of zero bytes; VACUUM makes
                    // SQLite write a valid one without tables.
                    if (damage == "empty database") Exec(c, "VACUUM");
                }
                return File.ReadAllBytes(db);
        }

        // Cutting at 6000 bytes keeps the first 4096-byte page and 1904 bytes of the second, so
        // the header survives but the pages it counts do not.
        byte[] bytes = damage switch
        {
            "empty file" => [],
            "random bytes" => Random(8192),
            "random bytes after a SQLite header" => [.. "SQLite format 3\0"u8, .. Random(8192)],
            "truncated" => BigSave(dir)[..6000],
            "corrupted page" => CorruptPage(BigSave(dir), Random(600)),
            _ => throw new ArgumentException(damage),
        };
        File.WriteAllBytes(db, bytes);
        return bytes;
    }

    // A save of many 4 KiB pages, so that damage can hit one in the middle.
    static byte[] BigSave(TestFolder dir)
    {
        // The 400 values of 200 characters make 80,000 bytes, about twenty pages. The bytes are
        // read after the store closes, since pages still in a write-ahead log would be missing.
        // The small save is then put back, and the caller plants its altered version over it.
        string db = dir.File(Db);
        var saved = File.ReadAllBytes(db);
        using (var s = SqlitePreferenceStore.Open(dir.Path))
        {
            using (s.Batch())
                for (int i = 0; i < 400; i++) s.SetString($"filler{i:D3}", new string((char)('a' + i % 26), 200));
        }
        var big = File.ReadAllBytes(db);
        File.WriteAllBytes(db, saved);
        return big;
    }

    /// <summary>
    /// Changes the given array in place and returns it. Pages count from 1, so page 3 starts at
    /// 8192, and 600 bytes of junk reach to 8791; the file must be at least that long.
    /// </summary>
    static byte[] CorruptPage(byte[] file, byte[] junk)
    {
        // Page 3 is a b-tree page of the prefs table; junk over its header breaks it.
        junk.CopyTo(file, 2 * 4096);
        return file;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
