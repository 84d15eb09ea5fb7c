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
        var s = world.TryGetService<Settings>();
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
        _candidates.Clear();
        Scene.Walk(CollectButton);
        if (_candidates.Count == 0) return;
        var b = _candidates[_rng.Next(_candidates.Count)];
        // Quitting would end the soak run; the robot leaves those buttons alone.
        if (b.Node.Name is "btnQuit" or "btnQuitYes" or "btnFullscreen") return;
        if (b.Click()) Presses++;
    }

    private void CollectButton(Node n)
    {
        var b = n.GetComponent<UiButton>();
        if (b != null && b.Interactable && n.ActiveInHierarchy && UiSystem.IsShown(n)) _candidates.Add(b);
    }

    private bool TapMeteor()
    {
        Scene.FindWithTag("goktasi", _meteors);
        for (int i = 0; i < _meteors.Count; i++)
        {
            var m = _meteors[i];
            if (m.GetComponent<Collider>() == null || m.Components.Count < 2) continue;
            World.PressNode(m);
            Presses++;
            return true;
        }
        return false;
    }
}
