using Galaksi.Engine;
using Galaksi.Tests.Storage;

namespace Galaksi.Tests;

/// <summary>
/// Particle systems hold their arrays only while they run: a galaxy's far stars never show their particles, and a
/// star flown away from gives its arrays to the next one.
/// </summary>
public class ParticlePoolTests
{
    private sealed class Rig : IDisposable
    {
        private readonly TestFolder _dir = new();
        private readonly SqlitePreferenceStore _store;
        public readonly World World;
        public readonly ParticleSystem Near, Far;

        public Rig()
        {
            _store = SqlitePreferenceStore.Open(_dir.Path);
            // Particles run only where something is drawn: the world is not headless.
            World = new World(_store, new DebugLog(), new SilentAudioBackend()) { DataDir = _dir.Path, ThreadedLoading = false };
            ParticleSystem? near = null, far = null;
            World.Scenes.Register(new SceneDefinition
            {
                Name = "stars",
                Build = (_, s, _) =>
                {
                    near = s.CreateNode("near").AddComponent(new ParticleSystem { MaxParticles = 30, EmissionRate = 50 });
                    var farNode = s.CreateNode("far");
                    far = farNode.AddComponent(new ParticleSystem { MaxParticles = 30, EmissionRate = 50 });
                    farNode.SetActive(false);
                },
            });
            World.Scenes.Open("stars");
            Near = near!;
            Far = far!;
        }

        public void Seconds(double seconds)
        {
            for (double t = 0; t < seconds; t += TimeState.FixedStep) World.Frame(TimeState.FixedStep, TimeState.FixedStep);
        }

        public void Dispose()
        {
            World.Dispose();
            _store.Dispose();
            _dir.Dispose();
        }
    }

    [Fact]
    public void ASystemThatNeverRunsHoldsNoArraysAndOneThatStopsRunningGivesThemToTheNext()
    {
        using var rig = new Rig();
        rig.Seconds(1);
        Assert.Empty(rig.Far.Positions);
        Assert.Equal(30, rig.Near.Positions.Length);
        Assert.True(rig.Near.Count > 0);
        Assert.Equal(1, rig.World.Particles.Holders);

        // The camera flies from one to the other: the first keeps its arrays for a while (it may come back), then gives them up.
        var arrays = rig.Near.Positions;
        rig.Near.Node.SetActive(false);
        rig.Far.Node.SetActive(true);
        rig.Seconds(1);
        Assert.Same(arrays, rig.Near.Positions);
        Assert.NotSame(arrays, rig.Far.Positions);
        rig.Seconds(rig.World.Particles.IdleSeconds + 6);
        Assert.Empty(rig.Near.Positions);
        Assert.Equal(0, rig.Near.Count);
        Assert.Equal(1, rig.World.Particles.Holders);

        // Back near the first star: its particles start again from none, in the arrays it gave up.
        rig.Far.Node.SetActive(false);
        rig.Near.Node.SetActive(true);
        rig.Seconds(0.5);
        Assert.Same(arrays, rig.Near.Positions);
        Assert.True(rig.Near.Count > 0);
    }

    [Fact]
    public void ADestroyedSystemGivesItsArraysBackAtOnce()
    {
        using var rig = new Rig();
        rig.Seconds(0.5);
        var arrays = rig.Near.Positions;
        rig.World.Destroy(rig.Near.Node);
        rig.Seconds(TimeState.FixedStep);
        Assert.Equal(0, rig.World.Particles.Holders);
        rig.Far.Node.SetActive(true);
        rig.Seconds(0.5);
        Assert.Same(arrays, rig.Far.Positions);
        Assert.Equal(1, rig.World.Particles.Holders);
    }
}
