using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Galaksi.Engine;

/// <summary>Start-up path of the save: open it, or set a damaged one aside and bring back the newest usable backup.</summary>
static class StoreRecovery
{
    public static StoreOpenResult OpenOrRecover(string dataDir, Action<string> log, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(log);
        var result = Open(dataDir, log, clock);
        result.Store.Clock = clock;
        return result;
    }

    static StoreOpenResult Open(string dataDir, Action<string> log, IClock clock)
    {
        string path = Path.Combine(dataDir, SqlitePreferenceStore.FileName);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveAccessException($"cannot use the data folder {dataDir}: {SaveAccessException.Cause(e)}", e);
        }
        // SQLite would follow a link and keep the save wherever it leads, or fail on a folder with a stack trace.
        var kind = FileKinds.Of(path);
        if (kind is not (FileKind.Missing or FileKind.Regular)) throw SaveAccessException.NotOurs(path, kind, "save");

        // A link or a folder named like the journal is not one SQLite wrote: it is moved away before SQLite sees it.
        string? note = null;
        foreach (var journal in new[] { path + "-wal", path + "-shm" })
        {
            var jk = FileKinds.Of(journal);
            if (jk is FileKind.Missing or FileKind.Regular) continue;
            string kept = SetAsideOrExplain(() => StoreBackups.SetAsideJournal(path, clock.Now), $"the save's journal {journal} is {FileKinds.Describe(jk)}");
            note = $"The save's journal was {FileKinds.Describe(jk)}, not a file of the game's; kept it as {Path.GetFileName(kept)}.";
            break;
        }
        if (note == null && StoreJournal.Stray(path, log) is { } stray)
        {
            string kept = SetAsideOrExplain(() => StoreBackups.SetAsideJournal(path, clock.Now), $"the save's journal does not belong to it ({stray})");
            note = $"The save's journal did not belong to it ({stray}: a crash and a sync tool, a copied folder or a restore leave one); "
                + $"kept it as {Path.GetFileName(kept)} and opened the save without it.";
        }

        var result = OpenFile(dataDir, path, log, clock);
        if (note == null) return result;
        log(note);
        return result with { Message = result.Message == null ? note : note + " " + result.Message };
    }

    /// <summary>Runs a rename that sets a file aside; when the folder refuses it, says so in one line and changes nothing.</summary>
    static string SetAsideOrExplain(Func<string> setAside, string what)
    {
        try { return setAside(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveAccessException($"{what} and cannot be set aside: {SaveAccessException.Cause(e)}; "
                + "nothing was changed (make the data folder writable, or choose another with --data-dir)", e);
        }
    }

    static StoreOpenResult OpenFile(string dataDir, string path, Action<string> log, IClock clock)
    {
        string? problem;

        if (!File.Exists(path))
        {
            if (!File.Exists(path + "-wal"))
            {
                // A first start has no backups. With backups, the save went missing (a crash while a damaged
                // one was being replaced, a sync tool, a cleaner): bringing progress back beats starting over.
                return StoreBackups.ListBackups(Path.Combine(dataDir, SqlitePreferenceStore.BackupFolderName)).Count == 0
                    ? new StoreOpenResult(OpenFresh(dataDir, path, log), null, null, null)
                    : Restore(dataDir, path, log, "No save file was found;", null);
            }
            problem = "the file is missing, only its journal was left";
        }
        else
        {
            var store = TryOpen(dataDir, log, out problem);
            if (store != null)
            {
                string? note = store.SkippedRows > 0
                    ? $"The save had {store.SkippedRows} unreadable entr{(store.SkippedRows == 1 ? "y" : "ies")}; they were ignored."
                    : null;
                return Done(new StoreOpenResult(store, note, null, null), log);
            }
        }

        string damaged = SetAsideOrExplain(() => StoreBackups.SetAsideDamaged(path, clock.Now), $"the save {path} is damaged ({problem})");
        return Restore(dataDir, path, log, $"Save file was damaged ({problem}); kept it as {Path.GetFileName(damaged)} and", damaged);
    }

    /// <summary>Makes the newest usable backup the save, or starts a new one; the message begins with <paramref name="lead"/>.</summary>
    static StoreOpenResult Restore(string dataDir, string path, Action<string> log, string lead, string? damaged)
    {
        int unusable = 0;
        foreach (var backup in StoreBackups.ListBackups(Path.Combine(dataDir, SqlitePreferenceStore.BackupFolderName)))
        {
            SqlitePreferenceStore? restored = null;
            try
            {
                // Deleted first, so that a link in its place is removed rather than written through.
                File.Delete(path + ".restore");
                File.Copy(backup.Path, path + ".restore");
                File.Move(path + ".restore", path);
                restored = TryOpen(dataDir, log, out _);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

            if (restored != null)
            {
                string skipped = unusable == 0 ? "" : $" ({unusable} newer backup{(unusable == 1 ? " was" : "s were")} unusable)";
                return Done(new StoreOpenResult(restored,
                    $"{lead} restored the backup of {backup.Describe()}{skipped}.", damaged, backup.Path), log);
            }
            // Only the copy is removed; the backup itself stays where it was.
            foreach (var s in new[] { "", "-wal", "-shm", ".restore" }) File.Delete(path + s);
            unusable++;
        }

        var fresh = OpenFresh(dataDir, path, log);
        string why = unusable switch
        {
            0 => "no backup",
            1 => "the only backup was unusable",
            _ => $"none of the {unusable.ToString(CultureInfo.InvariantCulture)} backups was usable",
        };
        return Done(new StoreOpenResult(fresh, $"{lead} started a new save ({why}).", damaged, null), log);
    }

    /// <summary>Opens the file as the store, or returns null with what is wrong when the file itself is bad.</summary>
    internal static SqlitePreferenceStore? TryOpen(string dataDir, Action<string>? log, out string? problem)
    {
        string path = Path.Combine(dataDir, SqlitePreferenceStore.FileName);
        problem = StoreFiles.LookAtHeader(path);
        if (problem != null) return null;
        try
        {
            return SqlitePreferenceStore.OpenUnchecked(dataDir, log, out problem);
        }
        catch (SqliteException e) when (StoreFiles.IsDamage(e))
        {
            problem = StoreFiles.Describe(e);
            return null;
        }
        catch (SqliteException e)
        {
            // Not the file's fault: busy, no room, no permission. The save is left as it is.
            // SQLite's word for a journal it had no room to make is only "disk I/O error".
            string cause = DiskFull(dataDir) ? "the disk is full" : StoreFiles.Describe(e);
            string where = FolderRefusesFiles(dataDir) ? $"the data folder {dataDir} is read-only, so the game cannot keep its save there" : $"cannot open the save {path}";
            throw new SaveAccessException($"{where}: {cause}", e);
        }
    }

    /// <summary>Whether the device of the folder has (next to) no room left.</summary>
    static bool DiskFull(string dir)
    {
        try
        {
            string full = Path.GetFullPath(dir);
            var drive = DriveInfo.GetDrives()
                .Where(d => full.StartsWith(d.RootDirectory.FullName, StringComparison.Ordinal))
                .MaxBy(d => d.RootDirectory.FullName.Length);
            return drive is { IsReady: true } && drive.AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether a new file cannot be made in the folder (SQLite needs one for its journal).</summary>
    static bool FolderRefusesFiles(string dir)
    {
        string probe = Path.Combine(dir, SqlitePreferenceStore.FileName + ".probe");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileKinds.Of(probe) == FileKind.Missing;
        }
    }

    static SqlitePreferenceStore OpenFresh(string dataDir, string path, Action<string> log)
    {
        try { StoreFiles.CreateFresh(path); }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            string cause = DiskFull(dataDir) ? "the disk is full" : e is SqliteException se ? StoreFiles.Describe(se) : SaveAccessException.Cause(e);
            throw new SaveAccessException($"cannot make a new save {path}: {cause}", e);
        }
        return TryOpen(dataDir, log, out var problem)
            ?? throw new InvalidDataException($"A new save could not be made in {dataDir}: {problem}");
    }

    static StoreOpenResult Done(StoreOpenResult result, Action<string> log)
    {
        if (result.Message != null) log(result.Message);
        return result;
    }
}
