using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Galaksi.Engine;

/// <summary>
/// The player's progress in one SQLite file. All values live in memory as well, so reads never touch
/// the disk; every write outside a batch is its own commit. The file runs in WAL mode with
/// synchronous=NORMAL: a commit survives the process being killed at any moment (a power cut may
/// lose the last commits, never the file), and one commit costs a few tens of microseconds.
/// Not meant for use from several threads at once beyond simple safety: every call takes one lock.
/// Writes go through statements prepared once on the raw connection, so a steady stream of them (the
/// money tick) allocates nothing.
/// </summary>
/// <remarks>
/// A batch is committed when its outermost handle is disposed, also when the using block is left by
/// an exception: whatever was written until then is progress too. Atomicity means a crash never
/// leaves half a batch on disk.
/// </remarks>
public sealed partial class SqlitePreferenceStore : IPreferenceStore
{
    public const string FileName = "galaksi.db";
    public const string BackupFolderName = "backups";
    public const int BackupsKept = 8;

    // Type tags in the file; they never change meaning.
    const int TagInt = 0, TagFloat = 1, TagString = 2;

    readonly object _gate = new();
    readonly SqliteConnection _conn;
    readonly sqlite3 _db;
    readonly sqlite3_stmt _upsert, _deleteAll, _begin, _commit, _rollback, _truncateWal;
    readonly Dictionary<string, PrefValue> _cache = new(StringComparer.Ordinal);
    // Text values last written from characters rather than a string: the string is made only when read.
    readonly Dictionary<string, TextSlot> _textSlots = new(StringComparer.Ordinal);
    int _unreadTexts;
    readonly Action<string>? _log;
    // One entry per open batch handle, so that a handle disposed twice ends its batch only once.
    readonly List<long> _openBatches = new(4);
    long _lastBatch;
    bool _disposed;

    // Copying the WAL back into the file (a checkpoint) syncs the disk and takes milliseconds, too long
    // for a game frame, so it runs on a background connection every so many commits. Should commits come
    // so densely that the WAL can never start over, the writer checkpoints once itself past a limit,
    // which is what SQLite's automatic checkpoint would have done anyway, only more often.
    const int CheckpointEvery = 200, WalFramesLimit = 2000;
    int _commitsSinceCheckpoint;
    int _walFrames;
    readonly CheckpointWork _checkpoint;
    SqliteConnection? _checkpointConn;

    public string DataDir { get; }
    public string DatabasePath { get; }
    public string BackupDir => Path.Combine(DataDir, BackupFolderName);

    /// <summary>The clock whose local time names the backups (it does not order them).</summary>
    public IClock Clock { get; set; } = new SystemClock();

    /// <summary>Rows that could not be read as a typed value when the file was opened (they are left in the file).</summary>
    public int SkippedRows { get; private set; }

    SqlitePreferenceStore(string dataDir, SqliteConnection conn, Action<string>? log)
    {
        DataDir = dataDir;
        DatabasePath = Path.Combine(dataDir, FileName);
        _conn = conn;
        _log = log;

        _db = conn.Handle ?? throw new InvalidOperationException("The save's connection is not open.");
        _checkpoint = new CheckpointWork(this);
        _upsert = Prepare("INSERT OR REPLACE INTO prefs(key, type, ival, fval, sval) VALUES (?1, ?2, ?3, ?4, ?5)");
        _deleteAll = Prepare("DELETE FROM prefs");
        _begin = Prepare("BEGIN IMMEDIATE");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
        _truncateWal = Prepare("PRAGMA wal_checkpoint(TRUNCATE)");
        LoadCache();
        StartSession();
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
            // SQLite opens a file it may not write read-only without a word; every save would then fail.
            if (raw.sqlite3_db_readonly(conn.Handle, "main") == 1)
                throw new SaveAccessException($"{Path.Combine(dataDir, FileName)} is read-only, so the game could not save its progress; make it writable, or choose another folder with --data-dir");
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
    /// <summary>The backups of the data folder, newest written first.</summary>
    public static IReadOnlyList<StoreBackup> ListBackups(string dataDir) => StoreBackups.ListBackups(Path.Combine(dataDir, BackupFolderName));

    public static StoreOpenResult OpenOrRecover(string dataDir, Action<string> log, IClock? clock = null) =>
        StoreRecovery.OpenOrRecover(dataDir, log, clock ?? new SystemClock());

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
        {
            MakeTextsReadable();
            return _cache.TryGetValue(key, out var v) && v.Type == PrefType.String ? v.StringValue! : defaultValue;
        }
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

    public void SetString(string key, ReadOnlySpan<char> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!TextSafety.IsClean(value) || !TextSafety.IsClean(key))
        {
            SetString(key, new string(value));
            return;
        }
        lock (_gate)
        {
            ThrowIfDisposed();
            bool known = _textSlots.TryGetValue(key, out var slot);
            if (known && slot!.Current(value)) return;
            if (!known && _cache.TryGetValue(key, out var old) && old.Type == PrefType.String && value.SequenceEqual(old.StringValue)) return;
            if (!known)
            {
                // The first write of a key makes its string and slot; later ones only copy characters.
                _cache[key] = PrefValue.Of(new string(value));
                _textSlots[key] = slot = new TextSlot();
            }
            if (!slot!.Unread) _unreadTexts++;
            slot.Set(value);
            BindString(key, value);
            StoreBound(key);
        }
    }

    public StoreBatch Batch()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_openBatches.Count == 0) BeginBatch();
            long id = ++_lastBatch;
            _openBatches.Add(id);
            return new StoreBatch(this, id);
        }
    }

    public IReadOnlyDictionary<string, PrefValue> Snapshot()
    {
        lock (_gate)
        {
            MakeTextsReadable();
            return new Dictionary<string, PrefValue>(_cache, StringComparer.Ordinal);
        }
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
            if (_openBatches.Count > 0)
            {
                // Inside a batch the replacement simply becomes part of it, and fails with it.
                try
                {
                    if (_batchFailed) throw new SqliteException("The batch could not be written: " + WriteProblem, raw.SQLITE_ERROR);
                    WriteAllRows(clean);
                }
                catch
                {
                    _batchFailed = true;
                    throw;
                }
                SetCache(clean);
                _batchKeys.UnionWith(clean.Keys);
                return;
            }

            // All or nothing, and said at once: the caller (an import) tells the player it did not happen.
            Step(_begin);
            try
            {
                WriteAllRows(clean);
                if (_token != null) Step(_token);
                Step(_commit);
            }
            catch
            {
                TryRollback();
                throw;
            }
            SetCache(clean);
            // Every row was just written, so nothing is pending any more.
            if (_dirty.Count > 0) AllStored();
            Committed();
        }
    }

    void SetCache(Dictionary<string, PrefValue> values)
    {
        _cache.Clear();
        _textSlots.Clear();
        _unreadTexts = 0;
        foreach (var kv in values) _cache[kv.Key] = kv.Value;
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
            if (_openBatches.Count > 0) throw new InvalidOperationException("A backup cannot be made inside a batch.");
            try
            {
                return StoreBackups.WriteBackup(_conn, BackupDir, Clock.Now);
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
                if (_openBatches.Count > 0) CommitBatch();
                // The last chance for writes that failed: after this they exist only in memory.
                if (_dirty.Count > 0) FlushPending();
                if (_dirty.Count > 0)
                {
                    UnsavedAtClose = _dirty.Count;
                    _log?.Invoke($"error: {_dirty.Count} saved value{(_dirty.Count == 1 ? "" : "s")} could not be written when the game closed ({WriteProblem}); the save holds what was stored before.");
                }
            }
            finally
            {
                CloseConnection();
            }
        }
    }

    /// <summary>The end of the store: no more retries or checkpoints, and the file closed (which folds the journal in).</summary>
    void CloseConnection()
    {
        _disposed = true;
        StopRetries();
        StopCheckpoints();
        // Finalized before the connection closes, or the file would stay open behind it.
        foreach (var st in new[] { _upsert, _deleteAll, _begin, _commit, _rollback, _truncateWal }) st.Dispose();
        _token?.Dispose();
        _conn.Dispose();
    }

    void Write(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = TextSafety.Clean(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            MakeReadable(key);
            if (_cache.TryGetValue(key, out var old) && SameValue(old, value)) return;
            _cache[key] = value;
            if (_textSlots.Remove(key, out var slot) && slot.Unread) _unreadTexts--;
            Bind(key, value);
            StoreBound(key);
        }
    }

    sqlite3_stmt Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(_db, sql, out var st);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _db);
        return st;
    }

    void Step(sqlite3_stmt st)
    {
        int rc = raw.sqlite3_step(st);
        raw.sqlite3_reset(st);
        if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, _db);
    }

    void BindKey(string key) => BindText(1, key.AsSpan());

    void BindText(int index, ReadOnlySpan<char> text)
    {
        // An empty span has no address, and a text bound from none would be stored as NULL.
        if (text.IsEmpty) raw.sqlite3_bind_text(_upsert, index, "");
        else raw.sqlite3_bind_text16(_upsert, index, text);
    }

    void Bind(string key, PrefValue value)
    {
        switch (value.Type)
        {
            case PrefType.Int:
                BindKey(key);
                raw.sqlite3_bind_int(_upsert, 2, TagInt);
                raw.sqlite3_bind_int64(_upsert, 3, value.IntValue);
                raw.sqlite3_bind_null(_upsert, 4);
                raw.sqlite3_bind_null(_upsert, 5);
                break;
            case PrefType.Float:
                // The bit pattern is what reads back: SQLite turns NaN into NULL and stores -0.0 as 0.
                // The REAL column is there for anyone looking at the file with sqlite3.
                BindKey(key);
                raw.sqlite3_bind_int(_upsert, 2, TagFloat);
                raw.sqlite3_bind_int64(_upsert, 3, BitConverter.SingleToInt32Bits(value.FloatValue));
                if (float.IsNaN(value.FloatValue)) raw.sqlite3_bind_null(_upsert, 4);
                else raw.sqlite3_bind_double(_upsert, 4, value.FloatValue);
                raw.sqlite3_bind_null(_upsert, 5);
                break;
            default:
                BindString(key, value.StringValue.AsSpan());
                break;
        }
    }

    void BindString(string key, ReadOnlySpan<char> value)
    {
        BindKey(key);
        raw.sqlite3_bind_int(_upsert, 2, TagString);
        raw.sqlite3_bind_null(_upsert, 3);
        raw.sqlite3_bind_null(_upsert, 4);
        BindText(5, value);
    }

    void WriteAllRows(Dictionary<string, PrefValue> values)
    {
        Step(_deleteAll);
        foreach (var (key, value) in values)
        {
            Bind(key, value);
            Step(_upsert);
        }
    }

    /// <summary>Gives a text written from characters its string, for a reader.</summary>
    void MakeReadable(string key)
    {
        if (_unreadTexts == 0 || !_textSlots.TryGetValue(key, out var slot) || !slot.Unread) return;
        _cache[key] = PrefValue.Of(slot.Read());
        _unreadTexts--;
    }

    void MakeTextsReadable()
    {
        if (_unreadTexts == 0) return;
        foreach (var (key, slot) in _textSlots)
            if (slot.Unread) _cache[key] = PrefValue.Of(slot.Read());
        _unreadTexts = 0;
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
        _textSlots.Clear();
        _unreadTexts = 0;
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

    internal static bool TryDecode(SqliteDataReader r, out PrefValue value)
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

    internal void EndBatch(long id)
    {
        lock (_gate)
        {
            if (_disposed || !_openBatches.Remove(id)) return;
            if (_openBatches.Count == 0) CommitBatch();
        }
    }

    void Committed()
    {
        if (++_commitsSinceCheckpoint < CheckpointEvery || _checkpoint.Running) return;
        _commitsSinceCheckpoint = 0;
        if (Volatile.Read(ref _walFrames) > WalFramesLimit)
        {
            Volatile.Write(ref _walFrames, 0);
            // Prepared once like every other statement of the commit path, so a long session's steady state allocates nothing.
            try { Step(_truncateWal); }
            catch (SqliteException) { }
            return;
        }
        _checkpoint.Queue();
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
        _checkpoint.WaitIdle();
        // Closed before the main connection, so that one is the last and folds the WAL into the file.
        _checkpointConn?.Dispose();
        _checkpointConn = null;
    }

    void TryRollback()
    {
        try { Step(_rollback); }
        catch (SqliteException) { }
    }

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>The checkpoint as one reusable thread-pool work item, so queueing it allocates nothing.</summary>
    sealed class CheckpointWork(SqlitePreferenceStore owner) : IThreadPoolWorkItem
    {
        readonly ManualResetEventSlim _idle = new(true);
        public bool Running => !_idle.IsSet;

        public void Queue()
        {
            _idle.Reset();
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Execute()
        {
            try { owner.Checkpoint(); }
            finally { _idle.Set(); }
        }

        public void WaitIdle() => _idle.Wait();
    }

    /// <summary>The characters of a text value; its string is made when somebody reads it.</summary>
    sealed class TextSlot
    {
        char[] _chars = new char[32];
        int _length;
        public bool Unread { get; private set; }

        public bool Current(ReadOnlySpan<char> value) => value.SequenceEqual(_chars.AsSpan(0, _length));

        public void Set(ReadOnlySpan<char> value)
        {
            if (value.Length > _chars.Length) _chars = new char[Math.Max(value.Length, _chars.Length * 2)];
            value.CopyTo(_chars);
            _length = value.Length;
            Unread = true;
        }

        public string Read()
        {
            Unread = false;
            return new string(_chars, 0, _length);
        }
    }
}

/// <summary>An open batch of a <see cref="SqlitePreferenceStore"/>; disposing it (once or more) ends it.</summary>
public readonly struct StoreBatch : IDisposable
{
    readonly SqlitePreferenceStore? _owner;
    readonly long _id;
    internal StoreBatch(SqlitePreferenceStore owner, long id) { _owner = owner; _id = id; }
    public void Dispose() => _owner?.EndBatch(_id);
}

/// <summary>What <see cref="SqlitePreferenceStore.OpenOrRecover"/> found and did.</summary>
/// <param name="Message">One line for the player, or null when the save opened normally.</param>
/// <param name="DamagedCopyPath">Where a damaged file was set aside, if one was.</param>
/// <param name="RestoredBackupPath">The backup that became the save, if one did.</param>
public sealed record StoreOpenResult(SqlitePreferenceStore Store, string? Message, string? DamagedCopyPath, string? RestoredBackupPath);
