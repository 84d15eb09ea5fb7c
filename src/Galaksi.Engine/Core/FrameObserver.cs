namespace Galaksi.Engine;

/// <summary>The named parts of one frame, in the order a profile lists them.</summary>
public enum FramePhase
{
    FixedSteps,
    Interface,
    PerFrame,
    Routines,
    EndOfFrame,
    Audio,
}

/// <summary>The component moments an observer can watch one by one.</summary>
public enum ComponentMoment
{
    FixedUpdate,
    Update,
}

/// <summary>
/// Watches the frame from outside: the world says where each phase ends and, when asked, where each component's
/// moment begins and ends. The frame knows nothing of what the observer measures; with no observer it pays one
/// null check per phase.
/// </summary>
public interface IFrameObserver
{
    /// <summary>The frame's own work begins (after the work posted from other threads).</summary>
    void FrameBegan();

    /// <summary>The phase has ended; the next one begins now.</summary>
    void PhaseEnded(FramePhase phase);

    /// <summary>Whether <see cref="ComponentBegan"/> and <see cref="ComponentEnded"/> are wanted (they cost a call per component).</summary>
    bool WatchesComponents { get; }

    void ComponentBegan();

    void ComponentEnded(Component component, ComponentMoment moment);
}
