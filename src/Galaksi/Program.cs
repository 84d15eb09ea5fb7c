using System.Diagnostics;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try { cl = CommandLine.Parse(args); }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"galaksi: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        // Making the art and sound takes longer than opening the window, so it starts here, before the data folder,
        // the store and the window are set up; the scene's own request then waits for this build instead of starting one.
        if (cl.Mode == RunMode.Game && !cl.Headless) _ = Task.Run(() => Varliklar.Get(withSound: true, withArt: true));
        switch (cl.Mode)
        {
            case RunMode.Help: Console.WriteLine(CommandLine.Usage); return 0;
            case RunMode.StoreStress: return StoreStress.Run(DataDirOf(cl));
            case RunMode.SaveExport: return SaveCommands.Export(DataDirOf(cl), cl.SaveFile);
            case RunMode.SaveImport: return SaveCommands.Import(DataDirOf(cl), cl.SaveFile!, cl.Force);
            default: return GameSession.Run(cl, DataDirOf(cl));
        }
    }

    public static string DataDirOf(CommandLine cl) => Path.GetFullPath(cl.DataDir ?? CommandLine.DefaultDataDir());
}

/// <summary>The command-line save tools; both refuse to touch a folder a running game holds.</summary>
public static class SaveCommands
{
    public static int Export(string dataDir, string? file)
    {
        if (!Directory.Exists(dataDir) || !File.Exists(Path.Combine(dataDir, SqlitePreferenceStore.FileName)))
        {
            Console.Error.WriteLine($"galaksi: no saved progress in {dataDir}");
            return 1;
        }
        return WithStore(dataDir, store =>
        {
            if (file == null)
            {
                SaveTransfer.Export(store, Console.Out);
                Console.Out.Flush();
                return 0;
            }
            string tmp = file + ".tmp";
            using (var w = new StreamWriter(tmp)) SaveTransfer.Export(store, w);
            File.Move(tmp, file, true);
            Console.Error.WriteLine($"galaksi: saved progress written to {file}");
            return 0;
        });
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
