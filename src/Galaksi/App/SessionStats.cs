using System.Diagnostics;
using System.Text.Json;

namespace Galaksi.Desktop;

/// <summary>Frame times and allocation figures of one session, written as JSON at quit.</summary>
public sealed class SessionStats
{
    private double[] _frameMs = new double[1 << 16];
    private int _count;
    public long FramesDrawn;
    public long FixedSteps;
    private long _steadyBytes = -1, _lastBytes;
    private long _steadyFrame;
    private long _frames;
    /// <summary>Frames counted before allocation is measured: start-up and first caches are not steady state.</summary>
    public int WarmupFrames = 300;

    /// <summary>Game seconds at the start that the frame-time figures leave out (loading, the slowed first seconds).</summary>
    public double WarmupSeconds = 6;
    public double FirstMainFrameMs = double.NaN;
    /// <summary>When the loop ran its last frame (milliseconds since 1970, UTC), so that a script can time the quit that follows.</summary>
    public double LoopEndedUnixMs = double.NaN;
    public long PeakWorkingSetBytes;
    public long LogicBytes = -1, DrawBytes = -1;
    /// <summary>Called on the first frame of the steady state (for profiles that should leave the start-up out).</summary>
    public Action? SteadyStarted;
    /// <summary>Frames counted since the steady state began.</summary>
    public long SteadyFrames => _steadyBytes < 0 ? 0 : _frames - _steadyFrame;
    private long _drawnAfterWarmup;
    private double _firstSteadyTime = double.NaN, _lastTime;
    // Processor time of all the process's threads (the software renderer's among them) over the timed frames: on a
    // shared machine it moves far less with the others' load than the frame times do.
    private TimeSpan _cpuAtWarmup, _cpuAtEnd;
    private long _drawnAtEnd = -1;

    /// <summary>Counts a frame; drawn frames (or every frame without a window) after the warm-up feed the percentiles.</summary>
    public void AddFrame(double ms, bool drawn, double gameTime, bool headless)
    {
        _frames++;
        // Read here rather than at quit: the quit itself (saving, logging) is not a frame.
        if (_steadyBytes >= 0) _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        if (drawn) FramesDrawn++;
        _lastTime = gameTime;
        if (gameTime >= WarmupSeconds && (drawn || headless))
        {
            // Read before the allocation count starts (below, on this frame at the earliest): reading it allocates.
            if (double.IsNaN(_firstSteadyTime)) { _firstSteadyTime = gameTime; _cpuAtWarmup = Process.GetCurrentProcess().TotalProcessorTime; }
            _drawnAfterWarmup++;
            if (_count == _frameMs.Length) Array.Resize(ref _frameMs, _frameMs.Length * 2);
            _frameMs[_count++] = ms;
        }
        // Steady state begins once both warm-ups are over: a fast window runs its first frames within a second.
        if (_steadyBytes < 0 && _frames >= WarmupFrames && gameTime >= WarmupSeconds)
        {
            SteadyStarted?.Invoke();
            _steadyBytes = _lastBytes = GC.GetAllocatedBytesForCurrentThread();
            _steadyFrame = _frames;
        }
    }

    /// <summary>Marks the end of the frames, before the quit's own work (saving, tearing the scene down).</summary>
    public void EndOfFrames()
    {
        if (double.IsNaN(_firstSteadyTime)) return;
        _cpuAtEnd = Process.GetCurrentProcess().TotalProcessorTime;
        _drawnAtEnd = _drawnAfterWarmup;
    }

    /// <summary>Processor milliseconds, all threads, per frame timed (NaN before <see cref="EndOfFrames"/>).</summary>
    public double CpuMsPerFrame => _drawnAtEnd > 1 ? (_cpuAtEnd - _cpuAtWarmup).TotalMilliseconds / (_drawnAtEnd - 1) : double.NaN;

    /// <summary>The frame times of the steady part of the session, sorted.</summary>
    private double[] Sorted()
    {
        var copy = new double[_count];
        Array.Copy(_frameMs, copy, _count);
        Array.Sort(copy);
        return copy;
    }

    private static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int idx = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[idx];
    }

    public double BytesPerFrame
    {
        get
        {
            if (_steadyBytes < 0 || _frames <= _steadyFrame) return double.NaN;
            return (_lastBytes - _steadyBytes) / (double)(_frames - _steadyFrame);
        }
    }

    public long Frames => _frames;

    /// <summary>Drawn frames per game second after the warm-up.</summary>
    public double SteadyFps => double.IsNaN(_firstSteadyTime) || _lastTime <= _firstSteadyTime ? 0 : _drawnAfterWarmup / (_lastTime - _firstSteadyTime);

    public void Write(string path, string mode)
    {
        using var fs = File.Create(path);
        using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("mode", mode);
        w.WriteNumber("frames", _frames);
        w.WriteNumber("framesDrawn", FramesDrawn);
        w.WriteNumber("fixedSteps", FixedSteps);
        var sorted = Sorted();
        w.WriteNumber("frameMsMedian", Math.Round(Percentile(sorted, 50), 3));
        w.WriteNumber("frameMsP90", Math.Round(Percentile(sorted, 90), 3));
        w.WriteNumber("frameMsP99", Math.Round(Percentile(sorted, 99), 3));
        w.WriteNumber("frameMsMax", Math.Round(Percentile(sorted, 100), 3));
        double bpf = BytesPerFrame;
        if (double.IsNaN(bpf)) w.WriteNull("bytesAllocatedPerFrame"); else w.WriteNumber("bytesAllocatedPerFrame", Math.Round(bpf, 2));
        w.WriteNumber("steadyFps", Math.Round(SteadyFps, 2));
        if (double.IsNaN(CpuMsPerFrame)) w.WriteNull("cpuMsPerFrame"); else w.WriteNumber("cpuMsPerFrame", Math.Round(CpuMsPerFrame, 2));
        if (LogicBytes >= 0 && _frames > 0)
        {
            w.WriteNumber("logicBytesPerFrameAllTime", Math.Round(LogicBytes / (double)_frames, 1));
            w.WriteNumber("drawBytesPerDrawnFrameAllTime", Math.Round(DrawBytes / (double)Math.Max(1, FramesDrawn), 1));
        }
        if (double.IsNaN(FirstMainFrameMs)) w.WriteNull("firstMainFrameMs"); else w.WriteNumber("firstMainFrameMs", Math.Round(FirstMainFrameMs, 1));
        if (double.IsNaN(LoopEndedUnixMs)) w.WriteNull("loopEndedUnixMs"); else w.WriteNumber("loopEndedUnixMs", Math.Round(LoopEndedUnixMs, 1));
        w.WriteNumber("peakWorkingSetMb", Math.Round(PeakWorkingSetBytes / 1048576.0, 1));
        var gc = GC.GetGCMemoryInfo();
        w.WriteNumber("managedHeapMb", Math.Round(gc.HeapSizeBytes / 1048576.0, 1));
        w.WriteNumber("managedCommittedMb", Math.Round(gc.TotalCommittedBytes / 1048576.0, 1));
        w.WriteEndObject();
    }
}
