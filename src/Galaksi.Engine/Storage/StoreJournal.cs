using Microsoft.Data.Sqlite;

namespace Galaksi.Engine;

/// <summary>Whether the journal beside the save was written for it (see the session token of the store).</summary>
static class StoreJournal
{
    /// <summary>
    /// Null when there is no journal, when it belongs to the save, or when it would change nothing the player
    /// has; otherwise why it does not belong. Both are looked at in copies, so nothing is replayed into the save
    /// before the answer is known.
    /// </summary>
    public static string? Stray(string path, Action<string> log)
    {
        string wal = path + "-wal";
        if (FileKinds.Of(path) != FileKind.Regular || FileKinds.Of(wal) != FileKind.Regular || new FileInfo(wal).Length == 0) return null;
        string tmp = Path.Combine(Path.GetTempPath(), "galaksi-journal-" + Guid.NewGuid().ToString("N"));
        try
        {
            string alone = Path.Combine(tmp, "alone"), with = Path.Combine(tmp, "with");
            Directory.CreateDirectory(alone);
            Directory.CreateDirectory(with);
            File.Copy(path, Path.Combine(alone, SqlitePreferenceStore.FileName));
            File.Copy(path, Path.Combine(with, SqlitePreferenceStore.FileName));
            File.Copy(wal, Path.Combine(with, SqlitePreferenceStore.FileName + "-wal"));

            (string? Token, List<object?[]> Rows) fileAlone;
            // A crash in the middle of folding the journal in leaves the file alone inconsistent: then only the
            // journal can tell, and it is trusted.
            try { fileAlone = Read(alone); }
            catch (SqliteException) { return null; }

            (string? Token, List<object?[]> Rows) withJournal;
            try { withJournal = Read(with); }
            catch (SqliteException e) when (StoreFiles.IsDamage(e))
            {
                return "the save file with it is damaged";
            }
            if (withJournal.Token == fileAlone.Token) return null;
            // Only a session's own mark, say from a start cut short: nothing of the player's is in it.
            if (SameRows(fileAlone.Rows, withJournal.Rows)) return null;
            return "it was written for another save file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            log($"warning: the save's journal could not be checked ({e.Message}); it is used as it is.");
            return null;
        }
        finally
        {
            try { Directory.Delete(tmp, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static (string? Token, List<object?[]> Rows) Read(string dir)
    {
        using var conn = StoreFiles.OpenConnection(Path.Combine(dir, SqlitePreferenceStore.FileName), SqliteOpenMode.ReadWrite);
        if (StoreFiles.Inspect(conn) is { } problem) throw new SqliteException(problem, 11);
        string? token = null;
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = $"SELECT name FROM sqlite_master WHERE type = 'table' AND name = '{StoreFiles.SessionTable}'";
            if (cmd.ExecuteScalar() != null)
            {
                cmd.CommandText = $"SELECT token FROM {StoreFiles.SessionTable} WHERE id = 1";
                token = cmd.ExecuteScalar() as string;
            }
        }
        var rows = new List<object?[]>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "SELECT key, type, ival, fval, sval FROM prefs ORDER BY key";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var row = new object?[5];
                for (int i = 0; i < 5; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
                rows.Add(row);
            }
        }
        return (token, rows);
    }

    static bool SameRows(List<object?[]> a, List<object?[]> b) =>
        a.Count == b.Count && a.Zip(b).All(p => p.First.SequenceEqual(p.Second));
}
