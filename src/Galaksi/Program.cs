using System.Diagnostics;
using System.Globalization;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"galaksi: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        // What a window needs and the save does not starts here, on workers, while the data folder and the store are
        // set up: the art of the first frame (the scene's own request then waits for this build instead of starting
        // one), the check that a display with OpenGL is there (it loads the driver), the window's icon.
        if (cl.Mode == RunMode.Game && !cl.Headless)
        {
            NativeHeap.KeepFreedTop();
            NativeHeap.ShareArenas();
            BackgroundWork.Start("galaksi art", () =>
            {
                // A piece that cannot be made fails again where the scene asks for the art, and is reported there.
                try { Varliklar.Get(withSound: true, withArt: true); }
                catch (Exception) { }
            });
            DisplayProbe.Start();
            WindowIcon.Paint();
        }
        try
        {
            switch (cl.Mode)
            {
                case RunMode.Help: Console.WriteLine(CommandLine.Usage); return 0;
                case RunMode.Version: Console.WriteLine("galaksi " + Surum.Metin); return 0;
                case RunMode.StoreStress: return StoreStress.Run(DataDirOf(cl));
                case RunMode.SaveExport: return SaveCommands.Export(DataDirOf(cl), cl.SaveFile);
                case RunMode.SaveImport: return SaveCommands.Import(DataDirOf(cl), cl.SaveFile!, cl.Force);
                case RunMode.SaveBackups: return SaveCommands.Backups(DataDirOf(cl), Console.Out);
                case RunMode.SaveRestore: return SaveCommands.Restore(DataDirOf(cl), cl.BackupNumber);
                default:
                    using (var quit = new QuitSignal()) return GameSession.Run(cl, DataDirOf(cl), quit);
            }
        }
        catch (SaveAccessException e)
        {
            Console.Error.WriteLine("galaksi: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            // Whatever else the disk or the folder refused: one line for the player, the details in the log.
            Console.Error.WriteLine("galaksi: " + SaveAccessException.Cause(e));
            return 1;
        }
    }

    public static string DataDirOf(CommandLine cl) => Path.GetFullPath(cl.DataDir ?? CommandLine.DefaultDataDir());
}

/// <summary>The command-line save tools; both refuse to touch a folder a running game holds.</summary>
public static class SaveCommands
{
    public static int Export(string dataDir, string? file)
    {
        string? target = null;
        if (file != null)
        {
            target = Path.GetFullPath(file);
            if (ExportRefusal(dataDir, target) is { } why)
            {
                Console.Error.WriteLine($"galaksi: cannot write {file}: {why}");
                return 1;
            }
        }
        if (NothingSaved(dataDir))
        {
            Console.Error.WriteLine($"galaksi: no saved progress in {dataDir}");
            return 1;
        }
        return WithStore(dataDir, store =>
        {
            if (target == null)
            {
                SaveTransfer.Export(store, Console.Out);
                Console.Out.Flush();
                return 0;
            }
            // Written beside the target under a name of its own, then renamed over it: a reader never sees half a
            // file, and whatever stood at the target's name is replaced, never written through.
            string tmp = Path.Combine(Path.GetDirectoryName(target)!, $".{Path.GetFileName(target)}.{Environment.ProcessId}.tmp");
            try
            {
                using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
                using (var w = new StreamWriter(fs))
                {
                    SaveTransfer.Export(store, w);
                    w.Flush();
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                try { File.Delete(tmp); } catch (Exception) { }
                Console.Error.WriteLine($"galaksi: cannot write {file}: {SaveAccessException.Cause(e)}");
                return 1;
            }
            Console.Error.WriteLine($"galaksi: saved progress written to {file}");
            return 0;
        });
    }

    /// <summary>Why the export must not write at <paramref name="target"/>, or null.</summary>
    private static string? ExportRefusal(string dataDir, string target)
    {
        string folder = Path.GetDirectoryName(target)!;
        switch (FileKinds.OfTarget(folder))
        {
            case FileKind.Directory: break;
            case FileKind.Missing: return $"the folder {folder} does not exist";
            default: return $"{folder} is not a folder";
        }
        var kind = FileKinds.Of(target);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            return $"it is {FileKinds.Describe(kind)}; the export writes only a regular file";
        string realFolder = FileKinds.RealPath(folder), realData = FileKinds.RealPath(dataDir);
        string name = Path.GetFileName(target);
        if (SamePath(realFolder, realData) && IsStoreFile(name))
            return "it is one of the game's own files in the data folder; choose another name";
        string backups = Path.Combine(realData, SqlitePreferenceStore.BackupFolderName);
        if (SamePath(realFolder, backups) || realFolder.StartsWith(backups + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return "it is in the game's folder of backups; choose another folder";
        return null;
    }

    private static bool IsStoreFile(string name) =>
        name.StartsWith(SqlitePreferenceStore.FileName, StringComparison.Ordinal)
        || name.StartsWith(DataDirLock.FileName, StringComparison.Ordinal)
        || name.StartsWith("galaksi.log", StringComparison.Ordinal);

    private static bool SamePath(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b),
            OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>Nothing for the game to open: no save, no journal, no backup (a first start would begin a new galaxy).</summary>
    private static bool NothingSaved(string dataDir)
    {
        string db = Path.Combine(dataDir, SqlitePreferenceStore.FileName);
        return FileKinds.Of(db) == FileKind.Missing && FileKinds.Of(db + "-wal") == FileKind.Missing
            && SqlitePreferenceStore.ListBackups(dataDir).Count == 0;
    }

    public static int Import(string dataDir, string file, bool force)
    {
        Directory.CreateDirectory(dataDir);
        return WithStore(dataDir, store =>
        {
            var result = SaveTransfer.Import(store, file, force, reason => store.CreateBackup(reason) != null);
            if (!result.Ok)
            {
                Console.Error.WriteLine($"galaksi: import refused: {result.Reason}");
                return 1;
            }
            Console.Error.WriteLine($"galaksi: imported {result.KeyCount} keys from {file}");
            return 0;
        });
    }

    /// <summary>The backups, newest first, numbered as 'save restore' takes them.</summary>
    public static int Backups(string dataDir, TextWriter output)
    {
        var backups = SqlitePreferenceStore.ListBackups(dataDir);
        string folder = Path.Combine(dataDir, SqlitePreferenceStore.BackupFolderName);
        if (backups.Count == 0)
        {
            output.WriteLine($"No backups in {folder} yet: the game makes one at every start and every hour of play.");
            return 0;
        }
        output.WriteLine($"Backups in {folder}, newest first:");
        for (int i = 0; i < backups.Count; i++)
            output.WriteLine($"{(i + 1).ToString(CultureInfo.InvariantCulture),3}  {backups[i].TakenLocal.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}  {Summary(backups[i].Path, aligned: true)}");
        output.WriteLine("Restore one with 'galaksi save restore N' while the game is closed; the progress it replaces is kept as a backup.");
        return 0;
    }

    /// <summary>"12 stars, 1.5M money", or why the backup cannot be read.</summary>
    private static string Summary(string backup, bool aligned = false)
    {
        try
        {
            var values = SqlitePreferenceStore.ReadBackup(backup);
            int stars = Math.Max(1, values.TryGetValue(SaveKeys.StarCount.Name, out var n) && n.Type == PrefType.Int ? n.IntValue : 0);
            float money = values.TryGetValue(SaveKeys.Money.Name, out var m) && m.Type == PrefType.Float ? m.FloatValue : 0f;
            string count = stars.ToString(CultureInfo.InvariantCulture), sum = oyunSistemi.sayiCevir(money);
            return aligned
                ? $"{count,5} star{(stars == 1 ? " " : "s")}  {sum,8} money"
                : $"{count} star{(stars == 1 ? "" : "s")}, {sum} money";
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return $"unreadable: {SaveAccessException.Cause(e)}";
        }
    }

    public static int Restore(string dataDir, int number)
    {
        if (!DataDirLock.TryAcquire(dataDir, out var lck))
        {
            Console.Error.WriteLine($"galaksi: the game is running with {dataDir}; close it first");
            return 1;
        }
        using (lck)
        {
            var done = SqlitePreferenceStore.RestoreBackup(dataDir, number, m => Console.Error.WriteLine("galaksi: " + m));
            Console.Error.WriteLine($"galaksi: restored backup {number} of {done.Restored.Describe()} ({Summary(Path.Combine(dataDir, SqlitePreferenceStore.FileName))}); "
                + $"the progress it replaced is kept as backup 1 ({Path.GetFileName(done.ReplacedKeptAs)})");
            return 0;
        }
    }

    /// <summary>Holds the data folder and opens its store (mending a damaged one) for one command.</summary>
    private static int WithStore(string dataDir, Func<SqlitePreferenceStore, int> work)
    {
        if (!DataDirLock.TryAcquire(dataDir, out var lck))
        {
            Console.Error.WriteLine($"galaksi: the game is running with {dataDir}; close it first");
            return 1;
        }
        using (lck)
        {
            var opened = SqlitePreferenceStore.OpenOrRecover(dataDir, m => Console.Error.WriteLine("galaksi: " + m));
            using var store = opened.Store;
            return work(store);
        }
    }
}
