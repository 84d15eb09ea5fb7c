using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Galaksi.Engine;

/// <summary>
/// A backup file in the backups folder. <see cref="Number"/> counts the backups in the order they were
/// written (0 for one named by an older version of the game, which is older than every numbered one);
/// <see cref="TakenLocal"/> is only what the clock said at the time, for people to read.
/// </summary>
public sealed record StoreBackup(string Path, long Number, DateTime TakenLocal)
{
    internal int LegacySequence { get; init; }

    public string Describe() => TakenLocal.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
}

/// <summary>
/// Backups and set-aside files, ordered by a number that grows with every file written. Their names carry
/// the local time too, but a clock can be set back, a trip can cross time zones and daylight saving can
/// repeat an hour: the time decides nothing, or the newest backup could be pruned the moment it is made,
/// and a damaged save restored from a stale one.
/// </summary>
static partial class StoreBackups
{
    /// <summary>Damaged saves and stray journals kept beside the store; older ones go as new ones come.</summary>
    public const int SetAsideKept = 5;

    const string StampFormat = "yyyyMMdd-HHmmss";

    static string Stamp(DateTime local) => local.ToString(StampFormat, CultureInfo.InvariantCulture);

    static string Number(long n) => n.ToString("D4", CultureInfo.InvariantCulture);

    public static string WriteBackup(SqliteConnection source, string backupDir, DateTime nowLocal)
    {
        var kind = FileKinds.Of(backupDir);
        if (kind is not (FileKind.Missing or FileKind.Directory))
            throw new IOException($"{backupDir} is {FileKinds.Describe(kind)}, not the game's folder of backups");
        Directory.CreateDirectory(backupDir);
        long number = ListBackups(backupDir).Select(b => b.Number).DefaultIfEmpty(0).Max() + 1;
        string final;
        while (Exists(final = System.IO.Path.Combine(backupDir, $"galaksi-{Number(number)}-{Stamp(nowLocal)}.db")))
            number++;

        // Written under a temporary name, so a backup cut short by a crash is never taken for a good one.
        string tmp = final + ".tmp";
        try
        {
            StoreFiles.TryDeleteTemp(tmp);
            using (var dest = StoreFiles.OpenConnection(tmp, SqliteOpenMode.ReadWriteCreate))
            {
                source.BackupDatabase(dest);
                // A backup belongs to no session: restored, it must not pass for the file of a journal left beside it.
                StoreFiles.Exec(dest, $"DROP TABLE IF EXISTS {StoreFiles.SessionTable}");
                // A backup is a plain single file: no WAL beside it when it is copied or restored.
                StoreFiles.Exec(dest, "PRAGMA journal_mode=DELETE");
            }
            File.Move(tmp, final);
        }
        catch
        {
            StoreFiles.TryDeleteTemp(tmp);
            throw;
        }
        Prune(backupDir);
        return final;
    }

    /// <summary>Backups in the folder, newest written first. Files not named like a backup, and links, are ignored.</summary>
    public static List<StoreBackup> ListBackups(string backupDir)
    {
        var list = new List<StoreBackup>();
        if (!Directory.Exists(backupDir)) return list;
        foreach (var file in Directory.EnumerateFiles(backupDir, "galaksi-*.db"))
        {
            string name = System.IO.Path.GetFileName(file);
            StoreBackup? found = null;
            var m = BackupName().Match(name);
            if (m.Success && long.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0
                && TryStamp(m.Groups[2].Value, out var taken))
                found = new StoreBackup(file, n, taken);
            m = LegacyBackupName().Match(name);
            if (m.Success && TryStamp(m.Groups[1].Value, out taken))
            {
                int seq = m.Groups[2].Success && int.TryParse(m.Groups[2].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : 1;
                found = new StoreBackup(file, 0, taken) { LegacySequence = seq };
            }
            if (found != null && FileKinds.Of(file) == FileKind.Regular) list.Add(found);
        }
        list.Sort(NewestFirst);
        return list;
    }

    static int NewestFirst(StoreBackup a, StoreBackup b)
    {
        if (a.Number != b.Number) return b.Number.CompareTo(a.Number);
        if (a.TakenLocal != b.TakenLocal) return b.TakenLocal.CompareTo(a.TakenLocal);
        return b.LegacySequence.CompareTo(a.LegacySequence);
    }

    static void Prune(string backupDir)
    {
        foreach (var old in ListBackups(backupDir).Skip(SqlitePreferenceStore.BackupsKept))
            File.Delete(old.Path);
        // Only this process writes here (the data folder is locked), so any temp file is from a crash.
        foreach (var tmp in Directory.EnumerateFiles(backupDir, "galaksi-*.db*.tmp"))
            StoreFiles.TryDeleteTemp(tmp);
    }

    static bool TryStamp(string text, out DateTime taken) =>
        DateTime.TryParseExact(text, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out taken);

    // ------------------------------------------------------------------ set-aside files

    /// <summary>
    /// Renames the save and its -wal/-shm to "galaksi.db.damaged-NNNN-STAMP" (plus the same suffixes) and
    /// returns the new name of the first one that existed.
    /// </summary>
    public static string SetAsideDamaged(string path, DateTime nowLocal) => SetAside(path, "damaged", ["", "-wal", "-shm"], nowLocal);

    /// <summary>Renames a journal that does not belong to the save to "galaksi.db.stray-NNNN-STAMP-wal" (and -shm).</summary>
    public static string SetAsideJournal(string path, DateTime nowLocal) => SetAside(path, "stray", ["-wal", "-shm"], nowLocal);

    static string SetAside(string path, string kind, string[] suffixes, DateTime nowLocal)
    {
        string dir = System.IO.Path.GetDirectoryName(path)!;
        string file = System.IO.Path.GetFileName(path);
        var groups = SetAsideGroups(dir, file);
        long number = groups.Select(g => g.Number).DefaultIfEmpty(0).Max() + 1;
        string target;
        do target = $"{path}.{kind}-{Number(number++)}-{Stamp(nowLocal)}";
        while (suffixes.Any(s => Exists(target + s)));

        string? first = null;
        foreach (var s in suffixes)
        {
            // A link or a folder in the store's place is moved away as it is: a rename never touches what a link points to.
            if (!Exists(path + s)) continue;
            File.Move(path + s, target + s);
            first ??= target + s;
        }
        PruneSetAside(dir, file);
        return first ?? target;
    }

    static bool Exists(string path) => FileKinds.Of(path) != FileKind.Missing;

    sealed record SetAsideGroup(long Number, DateTime Taken, List<string> Files);

    static List<SetAsideGroup> SetAsideGroups(string dir, string file)
    {
        var groups = new Dictionary<string, SetAsideGroup>(StringComparer.Ordinal);
        foreach (var entry in Directory.EnumerateFileSystemEntries(dir, file + ".*"))
        {
            var m = SetAsideName().Match(System.IO.Path.GetFileName(entry));
            if (!m.Success || m.Groups[2].Value != file) continue;
            long number = 0;
            DateTime taken;
            if (m.Groups[4].Success)
            {
                if (!long.TryParse(m.Groups[4].Value, NumberStyles.None, CultureInfo.InvariantCulture, out number)) continue;
                if (!TryStamp(m.Groups[5].Value, out taken)) continue;
            }
            else if (!TryStamp(m.Groups[6].Value, out taken)) continue;
            string key = m.Groups[1].Value;
            if (!groups.TryGetValue(key, out var g)) groups[key] = g = new SetAsideGroup(number, taken, []);
            g.Files.Add(entry);
        }
        return [.. groups.Values.OrderByDescending(g => g.Number).ThenByDescending(g => g.Taken)];
    }

    static void PruneSetAside(string dir, string file)
    {
        foreach (var old in SetAsideGroups(dir, file).Skip(SetAsideKept))
            foreach (var f in old.Files)
            {
                try
                {
                    if (FileKinds.Of(f) == FileKind.Directory) continue;
                    File.Delete(f);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
    }

    [GeneratedRegex(@"^galaksi-(\d{1,18})-(\d{8}-\d{6})\.db$", RegexOptions.CultureInvariant)]
    private static partial Regex BackupName();

    // Named by versions of the game that ordered backups by their time.
    [GeneratedRegex(@"^galaksi-(\d{8}-\d{6})(?:-(\d+))?\.db$", RegexOptions.CultureInvariant)]
    private static partial Regex LegacyBackupName();

    // 1: the group (all but the -wal/-shm suffix); 2: the store's file name; 3: kind; 4, 5: number and stamp;
    // 6: the stamp of an older, unnumbered "damaged-STAMP(-n)".
    [GeneratedRegex(@"^((.+)\.(damaged|stray)-(?:(\d{1,18})-(\d{8}-\d{6})|(\d{8}-\d{6})(?:-\d+)?))(?:-wal|-shm)?$", RegexOptions.CultureInvariant)]
    private static partial Regex SetAsideName();
}
