using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// A robot player for soak runs: at random moments it presses a random button that a player could press
/// (visible and enabled), now and then taps a meteor, and keeps going across scene changes.
/// </summary>
public sealed class Autoplay : Component
{
    public sealed record Settings(int Seed);

    private Random _rng = new(1);
    private readonly List<UiButton> _candidates = new();
    private readonly List<Node> _meteors = new();
    public int Presses { get; private set; }
    /// <summary>Chance per frame of a press.</summary>
    public double PressChance = 0.08;

    public static void AttachIfRequested(World world)
    {
        var s = world.AutoplaySettings;
        if (s == null) return;
        void Attach(string _)
        {
            var scene = world.ActiveScene;
            if (scene == null) return;
            var n = scene.CreateNode("autoplay");
            n.AddComponent(new Autoplay { _rng = new Random(s.Seed + world.Time.FrameCount.GetHashCode()) });
        }
        world.SceneChanged += Attach;
        Attach("");
    }

    protected override void Update()
    {
        if (_rng.NextDouble() > PressChance) return;
        if (_rng.NextDouble() < 0.35 && TapMeteor()) return;
        CollectPressable(Scene, _candidates);
        if (_candidates.Count == 0) return;
        if (_candidates[_rng.Next(_candidates.Count)].Click()) Presses++;
    }

    /// <summary>
    /// The buttons a player could press now (visible and enabled), less those that would end a soak run or
    /// take the window out of its place (quit, fullscreen).
    /// </summary>
    public static void CollectPressable(Scene scene, List<UiButton> into)
    {
        into.Clear();
        scene.Walk(n =>
        {
            var b = n.GetComponent<UiButton>();
            if (b != null && b.Interactable && n.ActiveInHierarchy && UiSystem.IsShown(n)
                && n.Name is not ("btnQuit" or "btnQuitYes" or "btnFullscreen"))
                into.Add(b);
        });
    }

    /// <summary>A meteor in flight: a clone carrying the meteor component (the template in the scene has none).</summary>
    public static bool IsLiveMeteor(Node n) => n.GetComponent<asteroid>() != null && n.GetComponent<Collider>() != null;

    private bool TapMeteor()
    {
        Scene.FindWithTag("goktasi", _meteors);
        for (int i = 0; i < _meteors.Count; i++)
        {
            if (!IsLiveMeteor(_meteors[i])) continue;
            World.PressNode(_meteors[i]);
            Presses++;
            return true;
        }
        return false;
    }
}
