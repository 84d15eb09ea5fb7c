using System.Diagnostics;

namespace Galaksi.Engine;

/// <summary>
/// Times (and counts the allocations of) each phase of the frame, and with <c>components</c> each component type's
/// moments too. Attach it as the world's <see cref="World.Observer"/>; <see cref="Report"/> gives the figures per
/// frame since a <see cref="Mark"/>, so a session can leave its start-up out.
/// </summary>
public sealed class FrameProfiler : IFrameObserver
{
    public static readonly string[] PhaseNames = { "fixed steps", "interface", "per-frame", "routines", "end of frame", "audio" };

    private readonly long[] _ticks = new long[PhaseNames.Length], _bytes = new long[PhaseNames.Length];
    private readonly Dictionary<string, long> _typeTicks = new();
    private readonly Dictionary<string, long> _fixedBytes = new();
    private readonly Dictionary<(Type, ComponentMoment), string> _keys = new();
    private long _phaseStart, _phaseBytes, _componentStart, _componentBytes;

    public FrameProfiler(bool components) { WatchesComponents = components; }

    /// <summary>The profiler GALAKSI_PROFILE asks for: 1 the phases, 2 the component types as well; null when unset.</summary>
    public static FrameProfiler? FromEnvironment() => Environment.GetEnvironmentVariable("GALAKSI_PROFILE") switch
    {
        "1" => new FrameProfiler(false),
        "2" => new FrameProfiler(true),
        _ => null,
    };

    public bool WatchesComponents { get; }

    /// <summary>Frames seen since the profiler was attached.</summary>
    public long Frames { get; private set; }

    /// <summary>The counters at one moment, to report from.</summary>
    public sealed record Mark(long Frames, long[] Ticks, long[] Bytes, Dictionary<string, long> TypeTicks);

    public Mark Take() => new(Frames, (long[])_ticks.Clone(), (long[])_bytes.Clone(), new Dictionary<string, long>(_typeTicks));

    public void FrameBegan()
    {
        Frames++;
        _phaseStart = Stopwatch.GetTimestamp();
        _phaseBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void PhaseEnded(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
        _ticks[(int)phase] += now - _phaseStart;
        _bytes[(int)phase] += bytes - _phaseBytes;
        _phaseStart = now;
        _phaseBytes = bytes;
    }

    public void ComponentBegan()
    {
        _componentStart = Stopwatch.GetTimestamp();
        _componentBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public void ComponentEnded(Component component, ComponentMoment moment)
    {
        long now = Stopwatch.GetTimestamp();
        var type = component.GetType();
        if (!_keys.TryGetValue((type, moment), out var key)) _keys[(type, moment)] = key = type.Name + "." + moment;
        _typeTicks[key] = _typeTicks.GetValueOrDefault(key) + now - _componentStart;
        if (moment == ComponentMoment.FixedUpdate)
            _fixedBytes[type.Name] = _fixedBytes.GetValueOrDefault(type.Name) + GC.GetAllocatedBytesForCurrentThread() - _componentBytes;
    }

    /// <summary>Microseconds per frame that phase <paramref name="phase"/> took since <paramref name="since"/> (or since attaching).</summary>
    public double MicrosPerFrame(FramePhase phase, Mark? since = null)
    {
        long frames = Math.Max(1, Frames - (since?.Frames ?? 0));
        return (_ticks[(int)phase] - (since?.Ticks[(int)phase] ?? 0)) * 1e6 / Stopwatch.Frequency / frames;
    }

    /// <summary>The figures as lines: the phases, the <paramref name="types"/> costliest component moments, and the component types that allocate in fixed steps.</summary>
    public IReadOnlyList<string> Report(Mark? since = null, int types = 10)
    {
        long frames = Math.Max(1, Frames - (since?.Frames ?? 0));
        var lines = new List<string>();
        for (int p = 0; p < PhaseNames.Length; p++)
        {
            double bytes = (_bytes[p] - (since?.Bytes[p] ?? 0)) / (double)frames;
            lines.Add($"{PhaseNames[p]}: {MicrosPerFrame((FramePhase)p, since):0.0} µs/frame, {bytes:0.0} B/frame");
        }
        foreach (var kv in _typeTicks.Select(k => (k.Key, Value: k.Value - (since?.TypeTicks.GetValueOrDefault(k.Key) ?? 0))).OrderByDescending(k => k.Value).Take(types))
            lines.Add($"{kv.Key}: {kv.Value * 1e6 / Stopwatch.Frequency / frames:0.00} µs/frame");
        foreach (var kv in _fixedBytes.Where(k => k.Value > 0))
            lines.Add($"{kv.Key} fixed steps (whole session): {kv.Value / (double)Math.Max(1, Frames):0.0} B/frame");
        return lines;
    }
}
