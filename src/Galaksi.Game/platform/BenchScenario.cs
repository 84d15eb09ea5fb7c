using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// A benchmark scene: a meteor run that always has the same number of meteors alive. Meteors stop growing
/// before they could end the run, extra ones are removed, missing ones are sent.
/// </summary>
public sealed class BenchScenario : Component
{
    public sealed record Settings(int Meteors);

    public int Meteors = 30;
    private readonly List<Node> _found = new();
    private bool _started;

    public static void AttachIfRequested(World world)
    {
        var s = world.BenchSettings;
        if (s == null) return;
        void Attach(string name)
        {
            if (name != AnaSahne.Name || world.ActiveScene == null) return;
            world.ActiveScene.CreateNode("bench").AddComponent(new BenchScenario { Meteors = s.Meteors });
        }
        world.SceneChanged += Attach;
        Attach(world.ActiveScene?.Name ?? "");
    }

    protected override void Update()
    {
        var c = GameBoot.Controller(World);
        if (c == null || !c.StartedUp) return;
        if (!_started)
        {
            // Close the entry panel like a player, then fly (the run never ends, so its interstitial never shows).
            if (c.girisMenuAnim.Durum) c.girisMenuKapat();
            c.gezinmeBaslat();
            _started = true;
        }
        Scene.FindWithTag("goktasi", _found);
        int alive = 0;
        for (int i = 0; i < _found.Count; i++)
        {
            var a = _found[i].GetComponent<asteroid>();
            if (a == null) continue;
            if (++alive > Meteors) { World.Destroy(_found[i]); continue; }
            if (a.boyut > 0.16f) a.buyume = false;
        }
        for (; alive < Meteors; alive++)
        {
            var m = Scene.Instantiate(c.goktasi, c.goktasi.Position, Quaternion.Identity);
            m.AddComponent<asteroid>();
        }
    }
}
