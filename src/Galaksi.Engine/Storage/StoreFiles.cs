using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Galaksi.Engine;

/// <summary>File-level work on the save: connections, health checks, fresh files and backups.</summary>
static partial class StoreFiles
{
    const int SqliteCorrupt = 11, SqliteNotADb = 26;

    /// <summary>The one-row table of the session whose journal may lie beside the file.</summary>
    public const string SessionTable = "galaksi_session";
    static readonly byte[] Magic = Encoding.ASCII.GetBytes("SQLite format 3\0");

    public static SqliteConnection OpenConnection(string path, SqliteOpenMode mode)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // Without pooling, disposing really closes the file, so it can be renamed or copied right after.
            Pooling = false,
            // Microsoft.Data.Sqlite retries busy errors itself until this many seconds have passed.
            DefaultTimeout = 1,
        }.ToString();
        var conn = new SqliteConnection(cs);
        try
        {
            conn.Open();
            Exec(conn, "PRAGMA busy_timeout=100");
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    public static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Errors that mean the file itself is bad, as opposed to being busy or unreachable.</summary>
    public static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADb;

    public static string Describe(SqliteException e)
    {
        if ((e.SqliteErrorCode & 0xFF) == SqliteNotADb) return "not a database";
        // "SQLite Error 11: 'database disk image is malformed'." -> the part the player can read.
        var m = Regex.Match(e.Message, "'(.+)'");
        return m.Success ? m.Groups[1].Value : FirstLine(e.Message);
    }

    /// <summary>Cheap look at the bytes before SQLite is asked: null when the file may be a database.</summary>
    public static string? LookAtHeader(string path)
    {
        long length = new FileInfo(path).Length;
        if (length == 0)
        {
            // A new file can be empty while its first commits still sit in the WAL.
            var wal = new FileInfo(path + "-wal");
            return wal.Exists && wal.Length > 0 ? null : "empty file";
        }
        if (length < Magic.Length) return "not a database";
        var head = new byte[Magic.Length];
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            fs.ReadExactly(head);
        return head.AsSpan().SequenceEqual(Magic) ? null : "not a database";
    }

    /// <summary>Null when the database is a healthy save; otherwise what is wrong with it.</summary>
    public static string? Inspect(SqliteConnection conn)
    {
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "PRAGMA quick_check";
            using var r = cmd.ExecuteReader();
            if (r.Read())
            {
                string report = r.GetValue(0)?.ToString() ?? "";
                if (report != "ok")
                {
                    // The report starts with a "*** in database main ***" heading; the finding is below it.
                    string finding = report.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Length > 0 && !l.StartsWith("***", StringComparison.Ordinal))
                        ?? (r.Read() ? r.GetValue(0)?.ToString() ?? report : report);
                    return "integrity check failed: " + FirstLine(finding);
                }
            }
        }

        var columns = new List<(string Name, string Type, bool Key)>();
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "PRAGMA table_info(prefs)";
            using var r = cmd.ExecuteReader();
            while (r.Read())
                columns.Add((r.GetString(1), r.GetString(2).ToUpperInvariant(), r.GetInt64(5) == 1));
        }
        if (columns.Count == 0)
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM sqlite_master";
            return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0
                ? "empty database"
                : "not a Galaksi save: it has no prefs table";
        }

        (string, string, bool)[] expected =
        [
            ("key", "TEXT", true), ("type", "INTEGER", false), ("ival", "INTEGER", false),
            ("fval", "REAL", false), ("sval", "TEXT", false),
        ];
        bool same = columns.Count == expected.Length && columns
            .OrderBy(c => c.Name, StringComparer.Ordinal)
            .SequenceEqual(expected.OrderBy(c => c.Item1, StringComparer.Ordinal)
                .Select(c => (c.Item1, c.Item2, c.Item3)));
        return same ? null : "not a Galaksi save: its prefs table has other columns";
    }

    /// <summary>
    /// Makes a new empty save at <paramref name="path"/>. It is built under another name and renamed, so a
    /// crash never leaves a half-made file that would look damaged on the next start.
    /// </summary>
    public static void CreateFresh(string path)
    {
        string tmp = path + ".new";
        // Left over from a crash while a new save was being made: nothing of the player's is in it.
        foreach (var f in new[] { tmp, tmp + "-journal", tmp + "-wal", tmp + "-shm" })
            File.Delete(f);
        using (var conn = OpenConnection(tmp, SqliteOpenMode.ReadWriteCreate))
            Exec(conn, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT)");
        File.Move(tmp, path);
    }

    internal static void TryDeleteTemp(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(['\r', '\n']);
        return nl < 0 ? s : s[..nl];
    }
}

/// <summary>SQLite stores text as UTF-8, where a lone UTF-16 surrogate cannot exist; the cache must hold what the file holds.</summary>
static class TextSafety
{
    /// <summary>True when the text has no lone surrogate, i.e. <see cref="Clean(string)"/> would keep it as it is.</summary>
    public static bool IsClean(ReadOnlySpan<char> s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    public static string Clean(string s)
    {
        int i = 0;
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) break;
        }
        if (i == s.Length) return s;

        var sb = new StringBuilder(s.Length);
        for (int j = 0; j < s.Length; j++)
        {
            char c = s[j];
            if (char.IsHighSurrogate(c) && j + 1 < s.Length && char.IsLowSurrogate(s[j + 1]))
            {
                sb.Append(c).Append(s[++j]);
            }
            else sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return sb.ToString();
    }
}
