/*
 * Attaches a FrameProfiler to the harness's world as its Observer, runs a set number of frames,
 * then checks the frame count, report lines and per-phase times, with component timing on and off.
 */
using Galaksi.Engine;

namespace Galaksi.Tests.Host;

public class ProfilingTests
{
    [Fact]
    public void AProfilerWatchingTheMainSceneSeesEveryPhaseAndTheComponentsAndReportsFromAMark()
    {
        using var h = new GameHarness().Open();
        var profiler = new FrameProfiler(components: true);
        // Set after Open, so only frames run from here on can reach the profiler.
        h.World.Observer = profiler;
        h.Frames(30);
        var mark = profiler.Take();
        h.Frames(20);

        // Taking the mark does not restart the count: 30 frames before it plus 20 after.
        Assert.Equal(50, profiler.Frames);
        var lines = profiler.Report(mark, types: 100);
        foreach (var phase in FrameProfiler.PhaseNames) Assert.Contains(lines, l => l.StartsWith(phase + ": ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("oyunSistemi.FixedUpdate: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("oyunSistemi.Update: ", StringComparison.Ordinal));
        // From the mark on, the figures are per frame of the last twenty: never more than the whole run's total.
        Assert.True(profiler.MicrosPerFrame(FramePhase.FixedSteps, mark) * 20 <= profiler.MicrosPerFrame(FramePhase.FixedSteps) * 50 + 1e-6);
    }

    [Fact]
    public void WithoutComponentsThePhasesAreTimedButNoComponentIsAsked()
    {
        using var h = new GameHarness().Open();
        var profiler = new FrameProfiler(components: false);
        h.World.Observer = profiler;
        h.Frames(10);
        var lines = profiler.Report();
        // Exactly one line per phase, so any component line would break the count.
        Assert.Equal(FrameProfiler.PhaseNames.Length, lines.Count);
        Assert.True(profiler.MicrosPerFrame(FramePhase.PerFrame) > 0);
    }
}
