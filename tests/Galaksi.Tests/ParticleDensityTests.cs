using System.Numerics;
using Galaksi.Engine;
using Galaksi.Tests.Storage;

namespace Galaksi.Tests;

/// <summary>
/// HIGH's extra particles go only to the systems seen up close: a corona big on screen emits all of them, one far off
/// as many as at MEDIUM, and the levels below thin out every system alike.
/// </summary>
public class ParticleDensityTests
{
    [Theory]
    // preset (MEDIUM 2, HIGH 5), particles after two seconds near the camera and far from it
    [InlineData(5, 100, 70)]
    [InlineData(2, 70, 70)]
    public void OnlyASystemSeenUpCloseEmitsTheExtraParticles(int preset, int nearCount, int farCount)
    {
        using var dir = new TestFolder();
        using var store = SqlitePreferenceStore.Open(dir.Path);
        using var world = new World(store, new DebugLog(), new SilentAudioBackend()) { DataDir = dir.Path, ThreadedLoading = false };
        ParticleSystem? near = null, far = null;
        ParticleSystem Cloud() => new() { MaxParticles = 500, EmissionRate = 50, LifetimeMin = 100, LifetimeMax = 100, Shape = ParticleShape.SphereSurface, ShapeSize = new Vector3(6), SizeMin = 20, SizeMax = 30 };
        world.Scenes.Register(new SceneDefinition
        {
            Name = "stars",
            Build = (_, s, _) =>
            {
                s.CreateNode("Main Camera").AddComponent(new Camera());
                // A corona 36 units across seen from 150 units is some 150 px wide at 720 lines; from 3,000, a few.
                var n = s.CreateNode("near");
                n.LocalPosition = new Vector3(0, 0, -150);
                near = n.AddComponent(Cloud());
                var f = s.CreateNode("far");
                f.LocalPosition = new Vector3(0, 0, -3000);
                far = f.AddComponent(Cloud());
            },
        });
        world.Quality.SetQualityLevel(preset);
        world.Scenes.Open("stars");
        for (double t = 0; t < 2.0 - 1e-9; t += TimeState.FixedStep) world.Frame(TimeState.FixedStep, TimeState.FixedStep);
        Assert.InRange(near!.Count, nearCount - 2, nearCount + 1);
        Assert.InRange(far!.Count, farCount - 2, farCount + 1);
    }
}
