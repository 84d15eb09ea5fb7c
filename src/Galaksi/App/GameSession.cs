using System.Runtime.InteropServices;
using System.Diagnostics;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Desktop;

/// <summary>One run of the game: the data folder held, the store opened (and mended), the loop, the quit step.</summary>
public static class GameSession
{
    private static readonly TimeSpan BackupInterval = TimeSpan.FromHours(1);

    public static int Run(CommandLine cl, string dataDir, QuitSignal quit)
    {
        // Found out now rather than after a session whose figures would then be lost.
        if (cl.StatsFile != null && StatsFolderProblem(cl.StatsFile) is { } why)
        {
            Console.Error.WriteLine($"galaksi: cannot write the statistics to {cl.StatsFile}: {why}");
            return 1;
        }
        if (cl.DumpFile != null && StatsFolderProblem(cl.DumpFile) is { } noDump)
        {
            Console.Error.WriteLine($"galaksi: cannot write the galaxy to {cl.DumpFile}: {noDump}");
            return 1;
        }
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e)
        {
            Console.Error.WriteLine($"galaksi: cannot use the data folder {dataDir}: {e.Message}");
            return 1;
        }
        if (!DataDirLock.TryAcquire(dataDir, out var lck))
        {
            Console.Error.WriteLine($"galaksi: Galaksi is already running with the data folder {dataDir}");
            return 1;
        }
        using (lck)
        using (var log = new DebugLog { Verbose = cl.Verbose })
        {
            if (quit.Requested) return 0;
            string? noLog = log.OpenFile(Path.Combine(dataDir, "galaksi.log"));
            using var jitProfile = cl.Headless ? null : StartupJitProfile.Begin(dataDir, log);
            var (opened, window, windowError) = cl.Headless
                ? (SqlitePreferenceStore.OpenOrRecover(dataDir, log.Info), null, null)
                : OpenStoreAndWindow(cl, dataDir, log);
            // Said once the game is sure to run: a folder it cannot use at all gets its own one line instead.
            if (noLog != null) Console.Error.WriteLine("galaksi: " + noLog);
            if (opened.Message != null) Console.Error.WriteLine("galaksi: " + opened.Message);
            var store = opened.Store;
            int code = 0;
            using (store)
            using (window)
            {
                quit.Guard(store, log);
                store.WriteProblemChanged += ReportWriteProblem;
                var backup = new StartBackup(store);
                try
                {
                    if (!quit.Requested) code = cl.Headless ? RunHeadless(cl, dataDir, store, log, quit, backup) : RunWindow(cl, dataDir, store, log, quit, backup, window, windowError);
                }
                finally { backup.Finish(); }
            }
            quit.Finished();
            if (store.UnsavedAtClose == 0) return code;
            Console.Error.WriteLine($"galaksi: the last changes could not be saved to {store.DatabasePath}: {store.WriteProblem}");
            return 1;
        }
    }

    /// <summary>
    /// The save opened on a worker while the window is made here: the window needs nothing from the save until it
    /// is placed and shown, so it is made hidden at the size the command line gives (or the usual one) meanwhile.
    /// Whatever fails, nothing is left open: a save that cannot be opened closes the window, and the other way round.
    /// </summary>
    private static (StoreOpenResult Opened, WindowHost? Window, string? WindowError) OpenStoreAndWindow(CommandLine cl, string dataDir, DebugLog log)
    {
        var opening = Task.Run(() => SqlitePreferenceStore.OpenOrRecover(dataDir, log.Info));
        WindowHost? window;
        string? error;
        try
        {
            var usual = new WindowOptions();
            window = WindowHost.TryCreate(new WindowOptions { Width = cl.Width ?? usual.Width, Height = cl.Height ?? usual.Height }, log, out error);
        }
        catch
        {
            try { opening.GetAwaiter().GetResult().Store.Dispose(); }
            catch (Exception) { }
            throw;
        }
        try { return (opening.GetAwaiter().GetResult(), window, error); }
        catch
        {
            window?.Dispose();
            throw;
        }
    }

    private static string? StatsFolderProblem(string file)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        return FileKinds.OfTarget(folder) switch
        {
            FileKind.Directory => FileKinds.OfTarget(file) == FileKind.Directory ? "it is a folder" : null,
            FileKind.Missing => $"the folder {folder} does not exist",
            _ => $"{folder} is not a folder",
        };
    }

    private static bool WriteStats(SessionStats stats, string file, string mode)
    {
        try
        {
            stats.Write(file, mode);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"galaksi: cannot write the statistics to {file}: {SaveAccessException.Cause(e)}");
            return false;
        }
    }

    // The screen says it too; this is for a terminal, where a headless run has no screen.
    private static void ReportWriteProblem(SaveProblem? problem) =>
        Console.Error.WriteLine(problem != null ? $"galaksi: progress is not being saved: {problem}; retrying" : "galaksi: saving works again");

    private static World NewWorld(CommandLine cl, string dataDir, IPreferenceStore store, DebugLog log, IAudioBackend? audio, bool headless)
    {
        var world = new World(store, log, audio) { DataDir = dataDir, Headless = headless, ThreadedLoading = !headless };
        // Without a window nothing is drawn or heard: the art and the sound are not made at all.
        Varliklar.ArtWanted = !headless;
        GameBoot.Register(world, withSound: !headless);
        if (cl.Autoplay is int seed) world.AutoplaySettings = new Autoplay.Settings(seed);
        if (cl.BenchMeteors is int n) world.BenchSettings = new BenchScenario.Settings(n);
        world.Render.Uncapped = cl.Uncapped;
        return world;
    }

    private static string FirstScene(CommandLine cl, World world)
    {
        string name = cl.Scene ?? GameBoot.FirstScene(world);
        if (!world.Scenes.Has(name))
            throw new UsageException($"no scene named '{name}' (scenes: {string.Join(", ", world.Scenes.Names)})");
        return name;
    }

    private static int RunHeadless(CommandLine cl, string dataDir, SqlitePreferenceStore store, DebugLog log, QuitSignal quit, StartBackup backup)
    {
        backup.Finish();
        using var world = NewWorld(cl, dataDir, store, log, new SilentAudioBackend(), true);
        return Play(cl, store, log, world, new HeadlessPlatform(), null, quit);
    }

    private static int RunWindow(CommandLine cl, string dataDir, SqlitePreferenceStore store, DebugLog log, QuitSignal quit, StartBackup backup,
        WindowHost? host, string? error)
    {
        if (quit.Requested) return 0;
        if (host == null)
        {
            Console.Error.WriteLine($"galaksi: cannot open a window: {error}. Use --headless to run without one.");
            return 1;
        }
        // The placement is read first (the copy holds the save while it runs); the copy then runs while the window
        // is placed and shown and the sound device opens, and is waited for before the world exists, so nothing can
        // have written to the save yet.
        var placement = WindowMemory.Load(store);
        backup.Begin();
        var options = host.Options;
        options.Width = cl.Width ?? placement.Width;
        options.Height = cl.Height ?? placement.Height;
        options.X = cl.Width == null ? placement.X : null;
        options.Y = cl.Width == null ? placement.Y : null;
        options.Fullscreen = cl.Fullscreen ?? placement.Fullscreen;
        host.Show();
        AlsaMessages.Redirect(log);
        using var audio = new RaylibAudioBackend();
        if (audio.OnNullDevice)
        {
            log.Warning("The sound device is ALSA's null device, which plays nothing and would keep a core busy; the game runs silent.");
            Console.Error.WriteLine("galaksi: the sound device is ALSA's null device (it plays nothing); the game runs silent");
        }
        else if (!audio.DeviceAvailable)
        {
            log.Warning("No audio device could be opened; the game runs silent.");
            Console.Error.WriteLine("galaksi: no audio device; the game runs silent");
        }
        // Silent, nobody would hear it: the music is not made (that starts after the first frame, so this comes in time).
        Varliklar.MusicWanted = audio.DeviceAvailable;
        backup.Finish();
        using var world = NewWorld(cl, dataDir, store, log, audio, false);
        host.PrepareFonts(world);
        using var activity = PlatformActivity.Register(world);
        int code = Play(cl, store, log, world, host, new DesktopServices(world, host, store), quit);
        WindowMemory.Save(store, host.WindowPlacement);
        return code;
    }

    /// <summary>Opens the first scene and runs the loop on <paramref name="platform"/> until the game quits or its time is up.</summary>
    private static int Play(CommandLine cl, SqlitePreferenceStore store, DebugLog log, World world, IGamePlatform platform, DesktopServices? desk, QuitSignal quit)
    {
        string first;
        try { first = FirstScene(cl, world); }
        catch (UsageException e) { Console.Error.WriteLine("galaksi: " + e.Message); return 2; }
        bool headless = desk == null;
        // GALAKSI_PROFILE=1 times (and counts the allocations of) each phase of the frame; the log gets the figures at quit.
        var profiler = FrameProfiler.FromEnvironment();
        world.Observer = profiler;
        double limit = cl.Seconds ?? double.PositiveInfinity;
        var loop = new GameLoop(world, platform, () => quit.Requested || world.Time.TimeExact >= limit - 1e-9);
        var stats = new SessionStats();
        FrameProfiler.Mark? steady = null;
        long logic0 = 0, draw0 = 0;
        stats.SteadyStarted = () => { steady = profiler?.Take(); logic0 = loop.LogicBytes; draw0 = loop.DrawBytes; };
        world.Scenes.Open(first);
        Autoplay.AttachIfRequested(world);
        if (!headless) BenchScenario.AttachIfRequested(world);
        var backupClock = Stopwatch.StartNew();
        loop.AfterFrame += info =>
        {
            stats.AddFrame(info.FrameMs, info.Drawn, world.Time.TimeExact, headless);
            if (info.Drawn && !headless) world.Render.ReportDrawnFrame(info.FrameMs);
            // Without a window the first frame after the start-up is the one the game is ready in.
            if ((info.Drawn || headless) && double.IsNaN(stats.FirstMainFrameMs) && GameBoot.Controller(world) is { StartedUp: true })
            {
                stats.FirstMainFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                // The music and the skies not on screen were left for now: the first frame is out.
                Varliklar.StartLateWork();
                StartupJitProfile.StartUpDone();
            }
            desk?.AfterFrame();
            if (backupClock.Elapsed > BackupInterval) { store.CreateBackup("hourly"); backupClock.Restart(); }
        };
        quit.Attach(world);
        loop.Run();
        stats.LoopEndedUnixMs = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
        stats.EndOfFrames();
        world.Shutdown();
        bool dumped = cl.DumpFile == null || WriteDump(world, cl.DumpFile);
        if (profiler != null)
        {
            log.Info($"profile: steady state, {Math.Max(1, profiler.Frames - (steady?.Frames ?? 0))} frames");
            foreach (var line in profiler.Report(steady)) log.Info("profile: " + line);
            if (!headless && stats.SteadyFrames > 0)
                log.Info($"profile: the host's share: logic {(loop.LogicBytes - logic0) / (double)stats.SteadyFrames:0.0} B/frame, drawing {(loop.DrawBytes - draw0) / (double)stats.SteadyFrames:0.0} B/frame");
        }
        stats.FixedSteps = world.Time.FixedStepCount;
        stats.PeakWorkingSetBytes = Process.GetCurrentProcess().PeakWorkingSet64;
        if (!headless) { stats.LogicBytes = loop.LogicBytes; stats.DrawBytes = loop.DrawBytes; }
        if (cl.StatsFile != null && !WriteStats(stats, cl.StatsFile, headless ? "headless" : "window")) return 1;
        return dumped ? 0 : 1;
    }

    /// <summary>The galaxy as the quit step left it, for a script: written beside the file and then moved over it, so a reader never finds half of it.</summary>
    private static bool WriteDump(World world, string file)
    {
        string part = file + ".part";
        try
        {
            using (var f = File.Create(part)) GalaxyDump.Write(world, f);
            File.Move(part, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(part); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            Console.Error.WriteLine($"galaksi: cannot write the galaxy to {file}: {SaveAccessException.Cause(e)}");
            return false;
        }
    }
}

/// <summary>
/// The backup every start makes of the save as the start found it. It is copied on a worker while the window opens,
/// which reads nothing of the save and writes nothing to it; the game waits for the copy before anything can write
/// (and before the store is closed), so a start can never back up a save it has already changed. A kill meanwhile
/// leaves at most an unfinished copy under a temporary name, which the next backup clears away.
/// </summary>
internal sealed class StartBackup(SqlitePreferenceStore store)
{
    private Task? _copy;
    private bool _done;

    /// <summary>Starts the copy on a worker.</summary>
    public void Begin() => _copy ??= Task.Run(() => store.CreateBackup("start"));

    /// <summary>Waits for the copy, or makes it here when it was never begun.</summary>
    public void Finish()
    {
        if (_done) return;
        _done = true;
        if (_copy != null) _copy.GetAwaiter().GetResult();
        else store.CreateBackup("start");
    }
}
