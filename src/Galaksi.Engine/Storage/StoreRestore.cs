using Microsoft.Data.Sqlite;

namespace Galaksi.Engine;

/// <summary>What <see cref="SqlitePreferenceStore.RestoreBackup"/> did.</summary>
/// <param name="Restored">The backup that is now the save.</param>
/// <param name="ReplacedKeptAs">The backup that keeps the progress it replaced.</param>
public sealed record RestoreResult(StoreBackup Restored, string ReplacedKeptAs);

public sealed partial class SqlitePreferenceStore
{
    /// <summary>
    /// Every value in a backup, read without changing it. Throws <see cref="InvalidDataException"/> with the
    /// reason when the file is not a readable save.
    /// </summary>
    public static IReadOnlyDictionary<string, PrefValue> ReadBackup(string path)
    {
        try
        {
            using var conn = StoreFiles.OpenConnection(path, SqliteOpenMode.ReadOnly);
            if (StoreFiles.Inspect(conn) is { } problem) throw new InvalidDataException(problem);
            var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT key, type, ival, fval, sval FROM prefs";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                if (r.GetValue(0) is string key && TryDecode(r, out var value)) values[key] = value;
            return values;
        }
        catch (SqliteException e)
        {
            throw new InvalidDataException(StoreFiles.Describe(e), e);
        }
    }

    /// <summary>
    /// Makes backup <paramref name="number"/> (1 = the newest, as <see cref="ListBackups"/> counts) the save.
    /// The caller holds the data folder (<see cref="DataDirLock"/>) and no store of it is open. The progress it
    /// replaces is backed up first, and the save's journal is folded in and closed before the file is swapped,
    /// so no journal of the old progress is left to be replayed over the restored one. Throws
    /// <see cref="SaveAccessException"/> with a one-line reason when it cannot be done; the save is then as it was.
    /// </summary>
    public static RestoreResult RestoreBackup(string dataDir, int number, Action<string> log, IClock? clock = null)
    {
        var backups = ListBackups(dataDir);
        if (number < 1 || number > backups.Count)
            throw new SaveAccessException(backups.Count == 0
                ? $"there are no backups in {Path.Combine(dataDir, BackupFolderName)}"
                : $"there is no backup {number}: there {(backups.Count == 1 ? "is 1" : $"are {backups.Count}")} (see 'galaksi save backups')");
        var chosen = backups[number - 1];
        string path = Path.Combine(dataDir, FileName), incoming = path + ".restore";

        // The chosen one is copied before anything else: the backup of the current progress may prune it.
        try
        {
            File.Delete(incoming);
            File.Copy(chosen.Path, incoming);
            ReadBackup(incoming);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            TryDelete(incoming);
            throw new SaveAccessException($"backup {number} ({Path.GetFileName(chosen.Path)}) cannot be restored: {SaveAccessException.Cause(e)}", e);
        }

        string? kept;
        var opened = OpenOrRecover(dataDir, log, clock);
        using (var store = opened.Store)
        {
            kept = store.CreateBackup("before-restore");
            // Disposing the only connection folds the journal into the file and removes it.
            if (kept == null || store.WriteProblem != null)
            {
                TryDelete(incoming);
                throw new SaveAccessException("the current progress could not be backed up, so nothing was restored");
            }
        }
        try
        {
            foreach (var journal in new[] { path + "-wal", path + "-shm" })
                if (FileKinds.Of(journal) != FileKind.Missing) StoreBackups.SetAsideJournal(path, (clock ?? new SystemClock()).Now);
            File.Move(incoming, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(incoming);
            throw new SaveAccessException($"backup {number} could not be put in place of {path}: {SaveAccessException.Cause(e)}; the save is as it was", e);
        }
        return new RestoreResult(chosen, kept);
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
