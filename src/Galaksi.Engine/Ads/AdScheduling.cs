using System.Diagnostics;

namespace Galaksi.Engine.Ads;

/// <summary>
/// Where and when the local ad services do their work and raise their reports. Work due at the same moment
/// runs in the order it was scheduled, so a service's reports keep their order.
/// </summary>
public interface IAdScheduler
{
    /// <summary>Runs <paramref name="work"/> once <paramref name="seconds"/> have passed (0: as soon as possible). Callable from any thread.</summary>
    void After(double seconds, Action work);
}

/// <summary>
/// The services' own thread, as a real advertising library has: one background thread runs every piece of
/// work when it falls due, in order. Reports raised from here are off the game's main thread.
/// </summary>
public sealed class ThreadedAdScheduler : IAdScheduler, IDisposable
{
    private readonly object _gate = new();
    private readonly PriorityQueue<Action, (long Due, long Seq)> _queue = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Action<Exception>? _onError;
    private Thread? _thread;
    private long _seq;
    private bool _stopped;

    public ThreadedAdScheduler(Action<Exception>? onError = null) { _onError = onError; }

    public void After(double seconds, Action work)
    {
        long due = _clock.ElapsedTicks + (long)(Math.Max(0, seconds) * Stopwatch.Frequency);
        lock (_gate)
        {
            if (_stopped) return;
            _queue.Enqueue(work, (due, _seq++));
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "galaksi ads" };
                _thread.Start();
            }
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>Pieces of work not yet run.</summary>
    public int Pending { get { lock (_gate) return _queue.Count; } }

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopped) return;
                    if (_queue.TryPeek(out _, out var key))
                    {
                        long wait = key.Due - _clock.ElapsedTicks;
                        if (wait <= 0) { work = _queue.Dequeue(); break; }
                        Monitor.Wait(_gate, TimeSpan.FromSeconds(Math.Min(wait / (double)Stopwatch.Frequency, 60)));
                    }
                    else Monitor.Wait(_gate);
                }
            }
            try { work(); }
            catch (Exception ex) { _onError?.Invoke(ex); }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _queue.Clear();
            Monitor.PulseAll(_gate);
        }
    }
}

/// <summary>
/// Deterministic scheduling for tests and headless runs: time comes from a given clock (game time) and due
/// work runs only when <see cref="RunDue"/> is called, on the calling thread. No thread of its own.
/// </summary>
public sealed class ScriptedAdScheduler : IAdScheduler
{
    private readonly object _gate = new();
    private readonly Func<double> _now;
    private readonly List<(double Due, long Seq, Action Work)> _items = new();
    private long _seq;
    private Action? _pump;
    private World? _world;
    private bool _pumpPosted;

    public ScriptedAdScheduler(Func<double> now) { _now = now; }

    /// <summary>A scheduler on the world's game time that runs its due work at the start of every frame.</summary>
    public static ScriptedAdScheduler ForWorld(World world)
    {
        var s = new ScriptedAdScheduler(() => world.Time.TimeExact) { _world = world };
        s._pump = s.Pump;
        return s;
    }

    public double Now => _now();

    public int Pending { get { lock (_gate) return _items.Count; } }

    public void After(double seconds, Action work)
    {
        bool post = false;
        lock (_gate)
        {
            _items.Add((_now() + Math.Max(0, seconds), _seq++, work));
            if (_world != null && !_pumpPosted) { _pumpPosted = true; post = true; }
        }
        if (post) _world!.PostToMainThread(_pump!);
    }

    /// <summary>Runs all work due by now, oldest first, including work that falls due while it runs. Returns how many ran.</summary>
    public int RunDue()
    {
        int ran = 0;
        while (true)
        {
            Action work;
            lock (_gate)
            {
                double now = _now();
                int best = -1;
                for (int i = 0; i < _items.Count; i++)
                {
                    var it = _items[i];
                    if (it.Due > now) continue;
                    if (best < 0 || it.Due < _items[best].Due || (it.Due == _items[best].Due && it.Seq < _items[best].Seq)) best = i;
                }
                if (best < 0) return ran;
                work = _items[best].Work;
                _items.RemoveAt(best);
            }
            work();
            ran++;
        }
    }

    private void Pump()
    {
        lock (_gate) _pumpPosted = false;
        try { RunDue(); }
        finally
        {
            bool again;
            lock (_gate)
            {
                again = _items.Count > 0 && !_pumpPosted;
                if (again) _pumpPosted = true;
            }
            if (again) _world!.PostToMainThread(_pump!);
        }
    }
}

/// <summary>Whether a load finds an ad.</summary>
public static class AdFill
{
    /// <summary>Fills with probability <paramref name="rate"/> from a generator of its own (never the game's).</summary>
    public static Func<string, bool> Chance(double rate, int seed)
    {
        var rng = new Random(seed);
        var gate = new object();
        return _ =>
        {
            if (rate >= 1) return true;
            if (rate <= 0) return false;
            lock (gate) return rng.NextDouble() < rate;
        };
    }
}
