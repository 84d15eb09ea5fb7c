using System.Runtime.InteropServices;
using System.Diagnostics;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Desktop;

/// <summary>One run of the game: the data folder held, the store opened (and mended), the loop, the quit step.</summary>
public static class GameSession
{
    private static readonly TimeSpan BackupInterval = TimeSpan.FromHours(1);

    public static int Run(CommandLine cl, string dataDir)
    {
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
            log.OpenFile(Path.Combine(dataDir, "galaksi.log"));
            var opened = SqlitePreferenceStore.OpenOrRecover(dataDir, log.Info);
            if (opened.Message != null) Console.Error.WriteLine("galaksi: " + opened.Message);
            using var store = opened.Store;
            store.CreateBackup("start");
            return cl.Headless ? RunHeadless(cl, dataDir, store, log) : RunWindow(cl, dataDir, store, log);
        }
    }

    private static World NewWorld(CommandLine cl, string dataDir, IPreferenceStore store, DebugLog log, IAudioBackend? audio, bool headless)
    {
        var world = new World(store, log, audio) { DataDir = dataDir, Headless = headless, ThreadedLoading = !headless };
        // Without a window nothing is drawn or heard: the art and the sound are not made at all.
        Varliklar.ArtWanted = !headless;
        GameBoot.Register(world, withSound: !headless);
        if (cl.Autoplay is int seed) world.SetService(new Autoplay.Settings(seed));
        if (cl.BenchMeteors is int n) world.SetService(new BenchScenario.Settings(n));
        world.Render.Uncapped = cl.Uncapped;
        // GALAKSI_PROFILE=1 times (and counts the allocations of) each phase of the frame; the log gets the figures at quit.
        world.Profiling = Environment.GetEnvironmentVariable("GALAKSI_PROFILE") is "1" or "2";
        world.ProfilingTypes = Environment.GetEnvironmentVariable("GALAKSI_PROFILE") == "2";
        return world;
    }

    private static string FirstScene(CommandLine cl, World world)
    {
        string name = cl.Scene ?? GameBoot.FirstScene(world);
        if (!world.Scenes.Has(name))
            throw new UsageException($"no scene named '{name}' (scenes: {string.Join(", ", world.Scenes.Names)})");
        return name;
    }

    /// <summary>The profile's counters at the start of the steady state, so the figures logged at quit leave start-up out.</summary>
    private sealed class ProfileStart
    {
        public readonly long[] Ticks = new long[World.PhaseNames.Length], Bytes = new long[World.PhaseNames.Length];
        public Dictionary<string, long> Types = new();
        public long Frame;

        public void Take(World world)
        {
            Array.Copy(world.PhaseTicks, Ticks, Ticks.Length);
            Array.Copy(world.PhaseBytes, Bytes, Bytes.Length);
            Types = new Dictionary<string, long>(world.TypeTicks);
            Frame = world.Time.FrameCount;
        }
    }

    private static void LogProfile(World world, ProfileStart from)
    {
        if (!world.Profiling) return;
        long frames = Math.Max(1, world.Time.FrameCount - from.Frame);
        world.Log.Info($"profile: steady state, {frames} frames");
        for (int p = 0; p < World.PhaseNames.Length; p++)
            world.Log.Info($"profile: {World.PhaseNames[p]}: {(world.PhaseTicks[p] - from.Ticks[p]) * 1e6 / Stopwatch.Frequency / frames:0.0} µs/frame, {(world.PhaseBytes[p] - from.Bytes[p]) / (double)frames:0.0} B/frame");
        foreach (var kv in world.TypeTicks.Select(k => (k.Key, Value: k.Value - from.Types.GetValueOrDefault(k.Key))).OrderByDescending(k => k.Value).Take(10))
            world.Log.Info($"profile: {kv.Key}: {kv.Value * 1e6 / Stopwatch.Frequency / frames:0.00} µs/frame");
        foreach (var kv in world.TypeBytes.Where(k => k.Value > 0))
            world.Log.Info($"profile: {kv.Key} fixed steps (whole session): {kv.Value / (double)Math.Max(1, world.Time.FrameCount):0.0} B/frame");
    }

    private static int RunHeadless(CommandLine cl, string dataDir, SqlitePreferenceStore store, DebugLog log)
    {
        using var world = NewWorld(cl, dataDir, store, log, new SilentAudioBackend(), true);
        string first;
        try { first = FirstScene(cl, world); }
        catch (UsageException e) { Console.Error.WriteLine("galaksi: " + e.Message); return 2; }
        var stats = new SessionStats();
        var profileStart = new ProfileStart();
        stats.SteadyStarted = () => profileStart.Take(world);
        world.Scenes.Open(first);
        Autoplay.AttachIfRequested(world);
        var backupClock = Stopwatch.StartNew();
        double limit = cl.Seconds ?? double.PositiveInfinity;
        using var stop = new ConsoleStop(world);
        while (!world.QuitRequested && world.Time.TimeExact < limit - 1e-9)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Input.BeginFrame();
            world.Frame(TimeState.FixedStep, TimeState.FixedStep);
            stats.AddFrame(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, false, world.Time.TimeExact, true);
            if (backupClock.Elapsed > BackupInterval) { store.CreateBackup("hourly"); backupClock.Restart(); }
        }
        world.Shutdown();
        LogProfile(world, profileStart);
        stats.FixedSteps = world.Time.FixedStepCount;
        stats.PeakWorkingSetBytes = Process.GetCurrentProcess().PeakWorkingSet64;
        if (cl.StatsFile != null) stats.Write(cl.StatsFile, "headless");
        return 0;
    }

    private static int RunWindow(CommandLine cl, string dataDir, SqlitePreferenceStore store, DebugLog log)
    {
        var placement = WindowMemory.Load(store);
        var options = new WindowOptions
        {
            Width = cl.Width ?? placement.Width,
            Height = cl.Height ?? placement.Height,
            X = cl.Width == null ? placement.X : null,
            Y = cl.Width == null ? placement.Y : null,
            Fullscreen = cl.Fullscreen ?? placement.Fullscreen,
        };
        var host = WindowHost.TryOpen(options, log, out string? error);
        if (host == null)
        {
            Console.Error.WriteLine($"galaksi: cannot open a window: {error}. Use --headless to run without one.");
            return 1;
        }
        using (host)
        {
            using var audio = new RaylibAudioBackend();
            if (!audio.DeviceAvailable)
            {
                log.Warning("No audio device could be opened; the game runs silent.");
                Console.Error.WriteLine("galaksi: no audio device; the game runs silent");
            }
            using var world = NewWorld(cl, dataDir, store, log, audio, false);
            string first;
            try { first = FirstScene(cl, world); }
            catch (UsageException e) { Console.Error.WriteLine("galaksi: " + e.Message); return 2; }
            var stats = new SessionStats();
            var profileStart = new ProfileStart();
            long logic0 = 0, draw0 = 0;
            stats.SteadyStarted = () => { profileStart.Take(world); logic0 = host.LogicBytes; draw0 = host.DrawBytes; };
            using var activity = PlatformActivity.Register(world);
            var desk = new DesktopServices(world, host, store);
            world.SetService(desk);
            world.Scenes.Open(first);
            Autoplay.AttachIfRequested(world);
            BenchScenario.AttachIfRequested(world);
            var backupClock = Stopwatch.StartNew();
            double limit = cl.Seconds ?? double.PositiveInfinity;
            using var stop = new ConsoleStop(world);
            host.Run(world,
                () => world.QuitRequested || world.Time.TimeExact >= limit - 1e-9,
                info =>
                {
                    stats.AddFrame(info.FrameMs, info.Drawn, world.Time.TimeExact, false);
                    if (info.Drawn && double.IsNaN(stats.FirstMainFrameMs) && GameBoot.Controller(world) is { StartedUp: true })
                        stats.FirstMainFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                    desk.AfterFrame();
                    if (backupClock.Elapsed > BackupInterval) { store.CreateBackup("hourly"); backupClock.Restart(); }
                });
            world.Shutdown();
            LogProfile(world, profileStart);
            if (world.Profiling && stats.SteadyFrames > 0)
                log.Info($"profile: the host's share: logic {(host.LogicBytes - logic0) / (double)stats.SteadyFrames:0.0} B/frame, drawing {(host.DrawBytes - draw0) / (double)stats.SteadyFrames:0.0} B/frame");
            WindowMemory.Save(store, host.WindowPlacement);
            stats.FixedSteps = world.Time.FixedStepCount;
            stats.PeakWorkingSetBytes = Process.GetCurrentProcess().PeakWorkingSet64;
            stats.LogicBytes = host.LogicBytes; stats.DrawBytes = host.DrawBytes;
            if (cl.StatsFile != null) stats.Write(cl.StatsFile, "window");
            return 0;
        }
    }
}

/// <summary>Ctrl+C or a polite kill quits through the normal quit step instead of dropping the last moments.</summary>
public sealed class ConsoleStop : IDisposable
{
    private readonly PosixSignalRegistration? _int, _term;
    public ConsoleStop(World world)
    {
        void Handler(PosixSignalContext ctx) { ctx.Cancel = true; world.PostToMainThread(world.Quit); }
        try
        {
            _int = PosixSignalRegistration.Create(PosixSignal.SIGINT, Handler);
            _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handler);
        }
        catch (PlatformNotSupportedException) { }
    }
    public void Dispose() { _int?.Dispose(); _term?.Dispose(); }
}
