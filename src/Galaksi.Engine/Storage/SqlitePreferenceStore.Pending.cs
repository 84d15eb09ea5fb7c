using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Galaksi.Engine;

/// <summary>
/// Writes that the disk refused. A full disk or a failing device must not stop the game: the value stays
/// in memory (where every read comes from anyway), the key is remembered as pending, and every later
/// commit writes the pending keys first, in the same transaction, so the file never holds a later change
/// without an earlier one and a batch is still all or nothing. A timer retries while nothing else writes.
/// <see cref="WriteProblem"/> says why, for the player, until everything is on disk again.
/// </summary>
public sealed partial class SqlitePreferenceStore
{
    static readonly TimeSpan RetryEvery = TimeSpan.FromSeconds(3);

    // Keys whose value in memory has not reached the file.
    readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    // Keys written in the open batch, and whether any step of it failed (then the whole batch is rolled back).
    readonly HashSet<string> _batchKeys = new(StringComparer.Ordinal);
    bool _batchFailed, _batchWithoutTransaction;
    int _lastCode;
    string _lastMessage = "";
    Timer? _retry;

    /// <summary>Why the latest changes are not on disk ("the disk is full"), or null when every change is stored.</summary>
    public SaveProblem? WriteProblem { get; private set; }

    /// <summary>
    /// Raised with the new <see cref="WriteProblem"/> when writing starts failing, when the reason changes, and
    /// with null when everything is stored again; on the thread that wrote or retried. Handlers must not write.
    /// </summary>
    public event Action<SaveProblem?>? WriteProblemChanged;

    /// <summary>How many values were still not on disk when the store was closed (0 normally).</summary>
    public int UnsavedAtClose { get; private set; }

    /// <summary>Tries the pending writes now; true when nothing is pending afterwards. Inside a batch it waits for the batch.</summary>
    public bool RetryWrites()
    {
        lock (_gate)
        {
            if (_disposed) return _dirty.Count == 0;
            if (_openBatches.Count == 0 && _dirty.Count > 0) FlushPending();
            return _dirty.Count == 0;
        }
    }

    /// <summary>
    /// Closes the file for a process that ends now, from any thread, while the game's own thread may be in
    /// the middle of a step: an open batch is rolled back whole (half of one never reaches the file), otherwise
    /// pending writes get a last try, and the connection closes, which folds the journal in. The store stays locked
    /// afterwards, so the game's thread cannot write again before the process is gone.
    /// </summary>
    public void CloseBeforeExit()
    {
        Monitor.Enter(_gate);
        if (_disposed) return;
        if (_openBatches.Count > 0)
        {
            _openBatches.Clear();
            TryRollback();
        }
        else if (_dirty.Count > 0) FlushPending();
        CloseConnection();
    }

    /// <summary>Stores the row just bound to the upsert: in the open batch, as its own commit, or with the pending keys.</summary>
    void StoreBound(string key)
    {
        if (_openBatches.Count > 0)
        {
            _batchKeys.Add(key);
            if (!_batchFailed && !TryStep(_upsert)) _batchFailed = true;
            return;
        }
        if (_dirty.Count == 0)
        {
            // Its own transaction, so that the journal's mark goes with it.
            if (_token == null ? TryStep(_upsert) : TryStep(_begin) && (TryStep(_upsert) && TryStep(_token) && TryStep(_commit) || RolledBack()))
                Committed();
            else Failed([key]);
            return;
        }
        // Earlier writes are still pending: they go first, in one commit with this one.
        _dirty.Add(key);
        FlushPending();
    }

    void BeginBatch()
    {
        _batchKeys.Clear();
        _batchFailed = _batchWithoutTransaction = false;
        if (!TryStep(_begin))
        {
            // Without a transaction every step would commit on its own, half a batch at a time: write nothing.
            _batchFailed = _batchWithoutTransaction = true;
            return;
        }
        if (_dirty.Count > 0)
        {
            _batchKeys.UnionWith(_dirty);
            if (!WriteRows(_dirty)) _batchFailed = true;
        }
    }

    void CommitBatch()
    {
        _openBatches.Clear();
        if (_batchWithoutTransaction)
        {
            Failed(_batchKeys);
            return;
        }
        if (!_batchFailed && StepToken() && TryStep(_commit))
        {
            // The pending keys were written at the start of the batch.
            if (_dirty.Count > 0) AllStored();
            Committed();
            return;
        }
        if (!_batchFailed) RememberError();
        TryRollback();
        Failed(_batchKeys);
    }

    /// <summary>Writes every pending key in one transaction.</summary>
    void FlushPending()
    {
        if (!TryStep(_begin))
        {
            Failed([]);
            return;
        }
        if (WriteRows(_dirty) && StepToken() && TryStep(_commit))
        {
            AllStored();
            Committed();
            return;
        }
        TryRollback();
        Failed([]);
    }

    bool WriteRows(IEnumerable<string> keys)
    {
        foreach (var key in keys)
        {
            MakeReadable(key);
            if (!_cache.TryGetValue(key, out var value)) continue;
            Bind(key, value);
            if (!TryStep(_upsert)) return false;
        }
        return true;
    }

    bool StepToken() => _token == null || TryStep(_token);

    /// <summary>Rolls back the open transaction after a failed step; false, for use in a condition.</summary>
    bool RolledBack()
    {
        int code = _lastCode;
        string message = _lastMessage;
        TryRollback();
        (_lastCode, _lastMessage) = (code, message);
        return false;
    }

    bool TryStep(sqlite3_stmt st)
    {
        int rc = raw.sqlite3_step(st);
        raw.sqlite3_reset(st);
        if (rc == raw.SQLITE_DONE || rc == raw.SQLITE_ROW) return true;
        _lastCode = rc;
        _lastMessage = raw.sqlite3_errmsg(_db).utf8_to_string() ?? "";
        return false;
    }

    void RememberError()
    {
        _lastCode = raw.sqlite3_extended_errcode(_db);
        _lastMessage = raw.sqlite3_errmsg(_db).utf8_to_string() ?? "";
    }

    void Failed(IEnumerable<string> keys)
    {
        _dirty.UnionWith(keys);
        var reason = Reason(_lastCode);
        if (reason == WriteProblem) return;
        bool first = WriteProblem == null;
        WriteProblem = reason;
        _log?.Invoke(first
            ? $"warning: progress is not being saved: {reason} (SQLite {_lastCode.ToString(CultureInfo.InvariantCulture)}: {_lastMessage}); the game keeps it in memory and retries"
            : $"warning: progress is still not being saved, now because {reason} ({_lastMessage})");
        _retry ??= new Timer(_ => RetryWrites(), null, RetryEvery, RetryEvery);
        WriteProblemChanged?.Invoke(reason);
    }

    void AllStored()
    {
        _dirty.Clear();
        if (WriteProblem == null) return;
        WriteProblem = null;
        StopRetries();
        _log?.Invoke("Saving works again: every change is stored.");
        WriteProblemChanged?.Invoke(null);
    }

    void StopRetries()
    {
        _retry?.Dispose();
        _retry = null;
    }

    /// <summary>The player's words for an SQLite result code.</summary>
    internal static SaveProblem Reason(int code) => (code & 0xFF) switch
    {
        13 => new(SaveProblemKind.DiskFull, "the disk is full"),
        8 => new(SaveProblemKind.ReadOnly, "the save file is read-only"),
        10 => new(SaveProblemKind.DiskError, "the disk reported an error"),
        5 or 6 => new(SaveProblemKind.Busy, "another program is holding the save file"),
        14 => new(SaveProblemKind.CannotOpen, "the save file cannot be opened"),
        3 or 23 => new(SaveProblemKind.NotAllowed, "the save file may not be written"),
        11 or 26 => new(SaveProblemKind.Damaged, "the save file is damaged"),
        _ => new(SaveProblemKind.Other, $"the save could not be written (SQLite error {code.ToString(CultureInfo.InvariantCulture)})"),
    };

    /// <summary>
    /// Test aid: lets the file grow by at most <paramref name="pages"/> more pages (null: no limit), past which
    /// SQLite reports the disk as full, exactly as it does when the device is.
    /// </summary>
    internal void LimitGrowthForTests(int? pages)
    {
        lock (_gate)
        {
            using var cmd = _conn.CreateCommand();
            cmd.CommandText = "PRAGMA page_count";
            long now = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            StoreFiles.Exec(_conn, $"PRAGMA max_page_count={(pages is int p ? now + p : 1073741823).ToString(CultureInfo.InvariantCulture)}");
        }
    }

    /// <summary>Test aid: while on, SQLite refuses every change to the file, as it does on a read-only device.</summary>
    internal void RefuseWritesForTests(bool on)
    {
        lock (_gate) StoreFiles.Exec(_conn, on ? "PRAGMA query_only=1" : "PRAGMA query_only=0");
    }
}
