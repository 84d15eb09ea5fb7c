using System.Runtime.InteropServices;
using Galaksi.Engine;

namespace Galaksi.Desktop;

/// <summary>
/// Ctrl+C (SIGINT) and a polite kill (SIGTERM) end the game through its normal quit step, at any moment,
/// start-up included. Installed before anything else, so no moment is left to the runtime's default (which
/// ends the process without the quit step). The game's steps look at <see cref="Requested"/> between steps
/// and the loop before each frame. One step can be long (a big galaxy built in a single frame): if the game
/// has not reached its quit step a short while after the signal, or at a second signal, the save is closed
/// cleanly here (an unfinished batch is dropped whole, everything committed stays) and the process ends.
/// The terminal the game was started from closing (SIGHUP; on Windows the console window it borrowed) ends it the
/// same way. Windows ends the process as soon as the handler of a closed console or a shutdown returns, so there the
/// handler waits for the quit step (no longer than the backstop's time and a little).
/// </summary>
public sealed class QuitSignal : IDisposable
{
    /// <summary>How long the game has to reach its quit step by itself.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    private readonly PosixSignalRegistration? _int, _term, _hup;
    private readonly ManualResetEventSlim _done = new();
    private readonly object _gate = new();
    private SqlitePreferenceStore? _store;
    private DebugLog? _log;
    private World? _world;
    private int _signals;
    private Timer? _backstop;
    private volatile bool _requested, _finished;

    public QuitSignal()
    {
        try
        {
            _int = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            _hup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        }
        catch (PlatformNotSupportedException) { }
    }

    public bool Requested => _requested;

    /// <summary>The save to close should the game not get to its quit step in time, and the log to say so in.</summary>
    public void Guard(SqlitePreferenceStore store, DebugLog log)
    {
        lock (_gate) (_store, _log) = (store, log);
    }

    /// <summary>The world whose loop is to quit; told at once if the signal came before it existed.</summary>
    public void Attach(World world)
    {
        lock (_gate) _world = world;
        if (_requested) world.PostToMainThread(world.Quit);
    }

    /// <summary>The game has finished its quit step (or never started): the backstop has nothing left to do.</summary>
    public void Finished()
    {
        _finished = true;
        lock (_gate) _backstop?.Dispose();
        _done.Set();
    }

    private void OnSignal(PosixSignalContext ctx)
    {
        ctx.Cancel = true;
        _requested = true;
        World? world;
        lock (_gate)
        {
            world = _world;
            _signals++;
            _backstop ??= new Timer(_ => Backstop(), null, Grace, Timeout.InfiniteTimeSpan);
            if (_signals > 1) _backstop.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        }
        world?.PostToMainThread(world.Quit);
        if (OperatingSystem.IsWindows() && ctx.Signal is PosixSignal.SIGHUP or PosixSignal.SIGTERM) _done.Wait(Grace + TimeSpan.FromSeconds(1));
    }

    private void Backstop()
    {
        if (_finished) return;
        SqlitePreferenceStore? store;
        DebugLog? log;
        lock (_gate) (store, log) = (_store, _log);
        log?.Warning($"The game did not reach its quit step within {Grace.TotalSeconds:0} s of the signal; the save was closed as it stood and the game ended.");
        store?.CloseBeforeExit();
        Console.Error.WriteLine("galaksi: ended at the signal; the save holds everything committed");
        Environment.Exit(0);
    }

    public void Dispose()
    {
        _int?.Dispose();
        _term?.Dispose();
        _hup?.Dispose();
        lock (_gate) _backstop?.Dispose();
    }
}
