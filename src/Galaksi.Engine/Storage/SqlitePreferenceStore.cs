using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Galaksi.Engine;

/// <summary>
/// The player's progress in one SQLite file. All values live in memory as well, so reads never touch
/// the disk; every write outside a batch is its own commit. The file runs in WAL mode with
/// synchronous=NORMAL: a commit survives the process being killed at any moment (a power cut may
/// lose the last commits, never the file), and one commit costs a few tens of microseconds.
/// Not meant for use from several threads at once beyond simple safety: every call takes one lock.
/// </summary>
/// <remarks>
/// A batch is committed when its outermost handle is disposed, also when the using block is left by
/// an exception: whatever was written until then is progress too. Atomicity means a crash never
/// leaves half a batch on disk.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    public const string FileName = "galaksi.db";
    public const string BackupFolderName = "backups";
    public const int BackupsKept = 8;

    // Type tags in the file; they never change meaning.
    const int TagInt = 0, TagFloat = 1, TagString = 2;

    readonly object _gate = new();
    readonly SqliteConnection _conn;
    readonly SqliteCommand _upsert, _deleteAll;
    readonly SqliteParameter _pKey, _pType, _pInt, _pFloat, _pString;
    readonly Dictionary<string, PrefValue> _cache = new(StringComparer.Ordinal);
    readonly Action<string>? _log;
    SqliteTransaction? _tx;
    int _batchDepth;
    bool _disposed;

    // Copying the WAL back into the file (a checkpoint) syncs the disk and takes milliseconds, too long
    // for a game frame, so it runs on a background connection every so many commits. Should commits come
    // so densely that the WAL can never start over, the writer checkpoints once itself past a limit,
    // which is what SQLite's automatic checkpoint would have done anyway, only more often.
    const int CheckpointEvery = 200, WalFramesLimit = 2000;
    int _commitsSinceCheckpoint;
    int _walFrames;
    Task? _checkpoint;
    SqliteConnection? _checkpointConn;

    public string DataDir { get; }
    public string DatabasePath { get; }
    public string BackupDir => Path.Combine(DataDir, BackupFolderName);

    /// <summary>Rows that could not be read as a typed value when the file was opened (they are left in the file).</summary>
    public int SkippedRows { get; private set; }

    SqlitePreferenceStore(string dataDir, SqliteConnection conn, Action<string>? log)
    {
        DataDir = dataDir;
        DatabasePath = Path.Combine(dataDir, FileName);
        _conn = conn;
        _log = log;

        _upsert = conn.CreateCommand();
        _upsert.CommandText = "INSERT OR REPLACE INTO prefs(key, type, ival, fval, sval) VALUES ($k, $t, $i, $f, $s)";
        _pKey = _upsert.Parameters.Add("$k", SqliteType.Text);
        _pType = _upsert.Parameters.Add("$t", SqliteType.Integer);
        _pInt = _upsert.Parameters.Add("$i", SqliteType.Integer);
        _pFloat = _upsert.Parameters.Add("$f", SqliteType.Real);
        _pString = _upsert.Parameters.Add("$s", SqliteType.Text);
        _deleteAll = conn.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
        LoadCache();
    }

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataDir"/> without any damage handling; a file that is
    /// not a healthy save throws. The game uses <see cref="OpenOrRecover"/>.
    /// </summary>
    public static SqlitePreferenceStore Open(string dataDir, Action<string>? log = null)
    {
        Directory.CreateDirectory(dataDir);
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) StoreFiles.CreateFresh(path);
        return StoreRecovery.TryOpen(dataDir, log, out var problem)
            ?? throw new InvalidDataException($"{path}: {problem}");
    }

    internal static SqlitePreferenceStore? OpenUnchecked(string dataDir, Action<string>? log, out string? problem)
    {
        var conn = StoreFiles.OpenConnection(Path.Combine(dataDir, FileName), SqliteOpenMode.ReadWrite);
        try
        {
            // Nothing is written before the checks, so a file that fails them is set aside as it was found.
            problem = StoreFiles.Inspect(conn);
            if (problem != null)
            {
                conn.Dispose();
                return null;
            }
            StoreFiles.Exec(conn, "PRAGMA journal_mode=WAL");
            StoreFiles.Exec(conn, "PRAGMA synchronous=NORMAL");
            // Checkpoints (the only step that waits for the disk) run on a background connection instead.
            StoreFiles.Exec(conn, "PRAGMA wal_autocheckpoint=0");
            // After a checkpoint has emptied the WAL, its file shrinks back to this size.
            StoreFiles.Exec(conn, "PRAGMA journal_size_limit=4194304");
            return new SqlitePreferenceStore(dataDir, conn, log);
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens the store, setting a damaged file aside (renamed, never deleted) and restoring the newest
    /// usable backup, or starting a new save when there is none. The message says what was found, in
    /// one line for the player, or is null when the save opened normally; it is passed to
    /// <paramref name="log"/> as well, which also gets later backup failures. Errors that are not damage
    /// (file in use, no permission, disk errors) throw, so a healthy save is never moved away.
    /// </summary>
    public static StoreOpenResult OpenOrRecover(string dataDir, Action<string> log) => StoreRecovery.OpenOrRecover(dataDir, log);

    public int GetInt(string key, int defaultValue)
    {
        lock (_gate)
            return _cache.TryGetValue(key, out var v) && v.Type == PrefType.Int ? v.IntValue : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        lock (_gate)
            return _cache.TryGetValue(key, out var v) && v.Type == PrefType.Float ? v.FloatValue : defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        lock (_gate)
            return _cache.TryGetValue(key, out var v) && v.Type == PrefType.String ? v.StringValue! : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _cache.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Write(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Write(key, PrefValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, PrefValue.Of(TextSafety.Clean(value)));
    }

    public IDisposable Batch()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_batchDepth == 0) _tx = _conn.BeginTransaction(deferred: false);
            _batchDepth++;
            return new BatchHandle(this);
        }
    }

    public IReadOnlyDictionary<string, PrefValue> Snapshot()
    {
        lock (_gate) return new Dictionary<string, PrefValue>(_cache, StringComparer.Ordinal);
    }

    public void ReplaceAll(IReadOnlyDictionary<string, PrefValue> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var clean = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            ArgumentNullException.ThrowIfNull(key);
            clean[TextSafety.Clean(key)] = value.Type switch
            {
                PrefType.Int => PrefValue.Of(value.IntValue),
                PrefType.Float => PrefValue.Of(value.FloatValue),
                PrefType.String => PrefValue.Of(TextSafety.Clean(value.StringValue ?? throw new ArgumentException($"String value of '{key}' is null.", nameof(values)))),
                _ => throw new ArgumentException($"Unknown type of '{key}'.", nameof(values)),
            };
        }

        lock (_gate)
        {
            ThrowIfDisposed();
            if (_tx != null)
            {
                // Inside a batch the replacement simply becomes part of it.
                WriteAllRows(clean, _tx);
                _cache.Clear();
                foreach (var kv in clean) _cache[kv.Key] = kv.Value;
                return;
            }

            using var tx = _conn.BeginTransaction(deferred: false);
            try
            {
                WriteAllRows(clean, tx);
                tx.Commit();
            }
            catch
            {
                TryRollback(tx);
                throw;
            }
            _cache.Clear();
            foreach (var kv in clean) _cache[kv.Key] = kv.Value;
            Committed();
        }
    }

    /// <summary>
    /// Copies the store into backups/galaksi-YYYYMMDD-HHMMSS.db with SQLite's online backup and keeps the
    /// newest <see cref="BackupsKept"/>. Returns the backup's path, or null when it could not be made
    /// (the reason goes to the log; the game goes on). Not allowed inside a batch.
    /// </summary>
    public string? CreateBackup(string reason)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_tx != null) throw new InvalidOperationException("A backup cannot be made inside a batch.");
            try
            {
                return StoreFiles.WriteBackup(_conn, BackupDir, DateTime.Now);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
            {
                _log?.Invoke($"Could not make the {reason} backup of the save: {e.Message}");
                return null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            try
            {
                // An unfinished batch is still progress.
                if (_tx != null) CommitBatch();
            }
            finally
            {
                _disposed = true;
                StopCheckpoints();
                _upsert.Dispose();
                _deleteAll.Dispose();
                _conn.Dispose();
            }
        }
    }

    void Write(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = TextSafety.Clean(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_cache.TryGetValue(key, out var old) && SameValue(old, value)) return;
            Bind(key, value);
            _upsert.Transaction = _tx;
            _upsert.ExecuteNonQuery();
            _cache[key] = value;
            if (_tx == null) Committed();
        }
    }

    void Bind(string key, PrefValue value)
    {
        _pKey.Value = key;
        switch (value.Type)
        {
            case PrefType.Int:
                _pType.Value = TagInt;
                _pInt.Value = (long)value.IntValue;
                _pFloat.Value = DBNull.Value;
                _pString.Value = DBNull.Value;
                break;
            case PrefType.Float:
                // The bit pattern is what reads back: SQLite turns NaN into NULL and stores -0.0 as 0.
                // The REAL column is there for anyone looking at the file with sqlite3.
                _pType.Value = TagFloat;
                _pInt.Value = (long)BitConverter.SingleToInt32Bits(value.FloatValue);
                _pFloat.Value = float.IsNaN(value.FloatValue) ? DBNull.Value : (double)value.FloatValue;
                _pString.Value = DBNull.Value;
                break;
            default:
                _pType.Value = TagString;
                _pInt.Value = DBNull.Value;
                _pFloat.Value = DBNull.Value;
                _pString.Value = value.StringValue;
                break;
        }
    }

    void WriteAllRows(Dictionary<string, PrefValue> values, SqliteTransaction tx)
    {
        _deleteAll.Transaction = tx;
        _deleteAll.ExecuteNonQuery();
        _upsert.Transaction = tx;
        foreach (var (key, value) in values)
        {
            Bind(key, value);
            _upsert.ExecuteNonQuery();
        }
    }

    static bool SameValue(PrefValue a, PrefValue b) =>
        a.Type == b.Type && a.Type switch
        {
            PrefType.Int => a.IntValue == b.IntValue,
            PrefType.Float => BitConverter.SingleToInt32Bits(a.FloatValue) == BitConverter.SingleToInt32Bits(b.FloatValue),
            _ => string.Equals(a.StringValue, b.StringValue, StringComparison.Ordinal),
        };

    void LoadCache()
    {
        _cache.Clear();
        int skipped = 0;
        using var cmd = _conn.CreateCommand();
        cmd.CommandText = "SELECT key, type, ival, fval, sval FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.GetValue(0) is string key && TryDecode(r, out var value)) _cache[key] = value;
            else skipped++;
        }
        SkippedRows = skipped;
    }

    static bool TryDecode(SqliteDataReader r, out PrefValue value)
    {
        value = default;
        if (r.GetValue(1) is not long tag) return false;
        object ival = r.GetValue(2), fval = r.GetValue(3), sval = r.GetValue(4);
        bool intFits = ival is long i && i is >= int.MinValue and <= int.MaxValue;
        switch (tag)
        {
            case TagInt when intFits:
                value = PrefValue.Of((int)(long)ival);
                return true;
            case TagFloat when intFits:
                value = PrefValue.Of(BitConverter.Int32BitsToSingle((int)(long)ival));
                return true;
            case TagFloat when fval is double d:
                value = PrefValue.Of((float)d);
                return true;
            case TagString when sval is string s:
                value = PrefValue.Of(s);
                return true;
            default:
                return false;
        }
    }

    void EndBatch(BatchHandle handle)
    {
        lock (_gate)
        {
            if (handle.Ended || _disposed) return;
            handle.Ended = true;
            if (--_batchDepth == 0) CommitBatch();
        }
    }

    void CommitBatch()
    {
        var tx = _tx!;
        _tx = null;
        _batchDepth = 0;
        try
        {
            tx.Commit();
        }
        catch
        {
            // The writes did not reach the file; make the cache agree with what is really stored.
            TryRollback(tx);
            tx.Dispose();
            LoadCache();
            throw;
        }
        tx.Dispose();
        Committed();
    }

    void Committed()
    {
        if (++_commitsSinceCheckpoint < CheckpointEvery || _checkpoint is { IsCompleted: false }) return;
        _commitsSinceCheckpoint = 0;
        if (Volatile.Read(ref _walFrames) > WalFramesLimit)
        {
            Volatile.Write(ref _walFrames, 0);
            try { StoreFiles.Exec(_conn, "PRAGMA wal_checkpoint(TRUNCATE)"); }
            catch (SqliteException) { }
            return;
        }
        _checkpoint = Task.Run(Checkpoint);
    }

    // Runs on one background task at a time, so the connection is never used by two threads at once.
    // The WAL starts over (cheaply, at the next commit) only once every frame in it has been copied;
    // commits that arrive while a copy syncs the disk are picked up by another, shorter round.
    void Checkpoint()
    {
        try
        {
            _checkpointConn ??= StoreFiles.OpenConnection(DatabasePath, SqliteOpenMode.ReadWrite);
            using var cmd = _checkpointConn.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            long previous = -1;
            for (int round = 0; round < 4; round++)
            {
                long frames, copied;
                using (var r = cmd.ExecuteReader())
                {
                    if (!r.Read()) return;
                    // Columns: busy, frames in the WAL, frames copied into the file.
                    frames = r.GetInt64(1);
                    copied = r.GetInt64(2);
                }
                Volatile.Write(ref _walFrames, (int)Math.Min(frames, int.MaxValue));
                if (frames <= 0 || (frames == previous && copied == frames)) return;
                previous = frames;
            }
        }
        catch (Exception e) when (e is SqliteException or IOException)
        {
            // Nothing is lost: the commits are safe in the WAL, and the next round tries again.
        }
    }

    void StopCheckpoints()
    {
        try { _checkpoint?.Wait(); }
        catch (AggregateException) { }
        // Closed before the main connection, so that one is the last and folds the WAL into the file.
        _checkpointConn?.Dispose();
        _checkpointConn = null;
    }

    static void TryRollback(SqliteTransaction tx)
    {
        try { tx.Rollback(); }
        catch (Exception e) when (e is SqliteException or InvalidOperationException) { }
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    sealed class BatchHandle(SqlitePreferenceStore owner) : IDisposable
    {
        public bool Ended;
        public void Dispose() => owner.EndBatch(this);
    }

    internal static string Stamp(DateTime local) => local.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
}

/// <summary>What <see cref="SqlitePreferenceStore.OpenOrRecover"/> found and did.</summary>
/// <param name="Message">One line for the player, or null when the save opened normally.</param>
/// <param name="DamagedCopyPath">Where a damaged file was set aside, if one was.</param>
/// <param name="RestoredBackupPath">The backup that became the save, if one did.</param>
public sealed record StoreOpenResult(SqlitePreferenceStore Store, string? Message, string? DamagedCopyPath, string? RestoredBackupPath);
