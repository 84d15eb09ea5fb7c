namespace Galaksi.Engine;

public sealed class TimeState
{
    public const float FixedStep = 0.02f;
    internal double _time;
    internal float _delta;

    /// <summary>Game seconds since the world started (frame time).</summary>
    public double TimeExact => _time;
    public float Time => (float)_time;
    /// <summary>Length of the current frame, or of the fixed step while fixed-step work runs.</summary>
    public float DeltaTime => _delta;
    /// <summary>Real duration of the last frame, unaffected by pacing.</summary>
    public float UnscaledDeltaTime { get; internal set; } = FixedStep;
    public float FixedDeltaTime => FixedStep;
    public long FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
}
