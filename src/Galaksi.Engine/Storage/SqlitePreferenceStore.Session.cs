using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Galaksi.Engine;

/// <summary>
/// Ties the journal (galaksi.db-wal) to the save file beside it. SQLite replays whatever journal lies next to
/// a file; nothing in the journal says which file it was written for. A journal left by a crash, with a save
/// from another machine synced over the file, or a backup copied over it, would silently roll progress back
/// or swap in the other save's. So every session writes a token of its own into the save file itself when it
/// opens (and folds the journal in, so the token is in the file, not only in the journal), and every commit
/// writes the token again: any journal of this session carries it, and a journal whose token differs from
/// the file's was written for another file. Backups leave the token out, so a restored backup never
/// matches a live journal.
/// </summary>
public sealed partial class SqlitePreferenceStore
{
    sqlite3_stmt? _token;

    void StartSession()
    {
        try
        {
            StoreFiles.Exec(_conn, $"CREATE TABLE IF NOT EXISTS {StoreFiles.SessionTable} (id INTEGER PRIMARY KEY CHECK (id = 1), token TEXT NOT NULL)");
            // What the last session left in the journal goes into the file first, then the new token after it.
            StoreFiles.Exec(_conn, "PRAGMA wal_checkpoint(TRUNCATE)");
            _token = Prepare($"INSERT OR REPLACE INTO {StoreFiles.SessionTable}(id, token) VALUES (1, ?1)");
            raw.sqlite3_bind_text(_token, 1, Guid.NewGuid().ToString("N"));
            if (!TryStep(_token)) throw new SqliteException(_lastMessage, _lastCode);
            StoreFiles.Exec(_conn, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException e)
        {
            // A full disk at start: the game still plays, and its first write reports the problem.
            _log?.Invoke($"warning: the save's journal could not be marked as this session's ({e.Message})");
        }
    }
}
