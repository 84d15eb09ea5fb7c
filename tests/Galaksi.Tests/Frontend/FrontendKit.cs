using System.Reflection;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Frontend;

/// <summary>Small helpers shared by the front-end tests.</summary>
internal static class FrontendKit
{
    /// <summary>One frame with a key struck in it (the manual clock moves with it).</summary>
    public static void Press(this GameHarness h, Key key)
    {
        h.World.Input.BeginFrame();
        h.World.Input.TapKey(key);
        h.World.Frame(TimeState.FixedStep, TimeState.FixedStep);
        h.Clock.Advance(TimeSpan.FromSeconds(TimeState.FixedStep));
    }

    public static Scene Active(this GameHarness h) => h.World.ActiveScene!;

    public static UiButton ButtonNamed(this GameHarness h, string name) =>
        h.Active().Find(name)?.GetComponent<UiButton>() ?? throw new InvalidOperationException("No button " + name);

    private static readonly MethodInfo SesKontrol =
        typeof(oyunSistemi).GetMethod("sesKontrol", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Plays a sound cue as the controller's own operations do.</summary>
    public static void Cue(this oyunSistemi c, string name) => SesKontrol.Invoke(c, new object[] { name });

    /// <summary>A seed whose first draw of <c>Range(0, bound)</c> gives <paramref name="pick"/>.</summary>
    public static int SeedFor(int pick, int bound)
    {
        for (int s = 0; s < 10_000; s++)
            if (new EngineRandom(s).Range(0, bound) == pick) return s;
        throw new InvalidOperationException("no seed");
    }
}
