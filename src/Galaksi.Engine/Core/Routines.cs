using System.Runtime.CompilerServices;

namespace Galaksi.Engine;

/// <summary>What an iterator routine yields: a wait in game seconds, or (null) one frame.</summary>
public sealed class Wait
{
    public readonly float Seconds;
    public readonly Func<bool>? Until;
    private Wait(float s, Func<bool>? until) { Seconds = s; Until = until; }
    public static Wait For(float seconds) => new(seconds, null);
    /// <summary>Resumes on the first frame at which <paramref name="condition"/> holds.</summary>
    public static Wait UntilTrue(Func<bool> condition) => new(0, condition);
}

/// <summary>
/// Timed routines on the main thread. A routine resumes on the first frame whose game time has reached
/// its start time plus its wait, and never in the frame that started it. Routines are not cancelled by
/// the game; they end with their owner's destruction (a scene change).
/// </summary>
public sealed class Routines
{
    private struct Entry
    {
        public Component? Owner;
        /// <summary>The owner's life when the routine started: a destroyed owner made new again is not the one that waits.</summary>
        public int Life;
        public double ResumeAt;
        public long StartFrame;
        public Action? Action;
        public IEnumerator<Wait?>? Routine;
        public Func<bool>? Until;
    }

    private Entry[] _entries = new Entry[256];
    private int _count;
    private readonly World _world;

    internal Routines(World world) { _world = world; }

    public int PendingCount => _count;

    // Scheduling and resuming run every frame from the first one on: compiled fully optimized at once rather
    // than after the runtime has watched them for a while.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void After(Component owner, float seconds, Action then)
        => Add(new Entry { Owner = owner, ResumeAt = _world.Time.TimeExact + seconds, StartFrame = _world.Time.FrameCount, Action = then });

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void NextFrame(Component owner, Action then)
        => Add(new Entry { Owner = owner, ResumeAt = double.NegativeInfinity, StartFrame = _world.Time.FrameCount, Action = then });

    /// <summary>Runs the routine up to its first yield now, then resumes it as its yields ask.</summary>
    public void StartRoutine(Component owner, IEnumerator<Wait?> routine)
    {
        Step(owner, routine);
    }

    /// <summary>Number of pending routines owned by components of <paramref name="owner"/>.</summary>
    public int CountOwnedBy(Component owner)
    {
        int n = 0;
        for (int i = 0; i < _count; i++) if (_entries[i].Owner == owner) n++;
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Step(Component owner, IEnumerator<Wait?> routine)
    {
        if (!routine.MoveNext()) return;
        var w = routine.Current;
        var e = new Entry { Owner = owner, StartFrame = _world.Time.FrameCount, Routine = routine };
        if (w == null) e.ResumeAt = double.NegativeInfinity;
        else if (w.Until != null) { e.ResumeAt = double.NegativeInfinity; e.Until = w.Until; }
        else e.ResumeAt = _world.Time.TimeExact + w.Seconds;
        Add(e);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Add(in Entry e)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        _entries[_count] = e;
        if (e.Owner != null) _entries[_count].Life = e.Owner._life;
        _count++;
        if (e.ResumeAt < _earliest) _earliest = e.ResumeAt;
    }

    /// <summary>The soonest resume time of any pending routine; frames before it have nothing to do.</summary>
    private double _earliest = double.PositiveInfinity;

    /// <summary>Resumes every due routine, in the order they were started. Routines started while running wait for a later frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Run()
    {
        double now = _world.Time.TimeExact;
        long frame = _world.Time.FrameCount;
        if (now < _earliest) return;
        _earliest = double.PositiveInfinity;
        int n = _count;
        int write = 0;
        for (int i = 0; i < n; i++)
        {
            // Read in place: most entries are not due and stay where they are.
            ref Entry slot = ref _entries[i];
            if (slot.Owner != null && (slot.Owner._destroyed || slot.Owner._life != slot.Life)) { slot = default; continue; }
            bool due = slot.StartFrame < frame && now >= slot.ResumeAt;
            if (due && slot.Until != null)
            {
                due = slot.Until();
                // The condition is game code and may have started routines, moving the entries.
                slot = ref _entries[i];
            }
            if (!due)
            {
                // A routine waiting on a condition is looked at again next frame.
                double next = slot.Until != null ? double.NegativeInfinity : slot.ResumeAt;
                if (next < _earliest) _earliest = next;
                if (write != i) { _entries[write] = slot; slot = default; }
                write++;
                continue;
            }
            var e = slot;
            slot = default;
            // Run it: anything it schedules is appended past n and kept below.
            if (e.Action != null)
            {
                try { e.Action(); }
                catch (Exception ex) { _world.Log.Error($"Timed routine failed: {ex}"); }
            }
            else if (e.Routine != null && e.Owner != null)
            {
                try { Step(e.Owner, e.Routine); }
                catch (Exception ex) { _world.Log.Error($"Routine failed: {ex}"); }
            }
        }
        // Move entries appended during this pass down behind the survivors.
        for (int i = n; i < _count; i++)
        {
            var e = _entries[i];
            _entries[write++] = e;
            _entries[i] = default;
            double next = e.Until != null ? double.NegativeInfinity : e.ResumeAt;
            if (next < _earliest) _earliest = next;
        }
        _count = write;
    }

    internal void Clear()
    {
        Array.Clear(_entries, 0, _count);
        _count = 0;
        _earliest = double.PositiveInfinity;
    }
}
