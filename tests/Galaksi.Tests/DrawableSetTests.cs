using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests;

/// <summary>
/// The renderer draws a scene's set of live drawables instead of walking its tree: the set must hold exactly what
/// the walk would find, whatever happened to the scene since the set was made.
/// </summary>
public class DrawableSetTests
{
    /// <summary>What a walk of the whole tree finds: drawables enabled, on nodes switched on all the way up, outside canvases.</summary>
    private static HashSet<Component> Walked(Scene s)
    {
        var found = new HashSet<Component>();
        void Walk(Node n)
        {
            if (!n.ActiveSelf || n.IsDestroyed || n.Components.Any(c => c is Canvas)) return;
            foreach (var c in n.Components)
                if (c is MeshRenderer or ParticleSystem or OrbitLine or WorldLabel or PointLight && c.Enabled && !c.IsDestroyed) found.Add(c);
            foreach (var ch in n.Children) Walk(ch);
        }
        foreach (var r in s.Roots) Walk(r);
        return found;
    }

    private static void SameAsWalk(Scene s, string when)
    {
        var d = s.Drawables;
        var members = new List<Component>();
        foreach (var c in d.Meshes.Items) if (c != null) members.Add(c);
        foreach (var c in d.Particles.Items) if (c != null) members.Add(c);
        foreach (var c in d.Orbits.Items) if (c != null) members.Add(c);
        foreach (var c in d.Labels.Items) if (c != null) members.Add(c);
        foreach (var c in d.Lights.Items) if (c != null) members.Add(c);
        Assert.True(members.Count == members.Distinct().Count(), $"{when}: a member is in the set twice");
        Assert.Equal(members.Count, s.Drawables.Count);
        var walked = Walked(s);
        var extra = members.Where(c => !walked.Contains(c)).Select(c => c.Node.Name + ":" + c.GetType().Name).ToList();
        var missing = walked.Where(c => !members.Contains(c)).Select(c => c.Node.Name + ":" + c.GetType().Name).ToList();
        Assert.True(extra.Count == 0 && missing.Count == 0, $"{when}: drawn but dead [{string.Join(", ", extra)}], live but not drawn [{string.Join(", ", missing)}]");
    }

    [Fact]
    public void FollowsActivityParentsComponentsAndDestructionInAnyOrder()
    {
        using var h = new GameHarness().Open();
        var w = h.World;
        var s = w.ActiveScene!;
        var root = s.CreateNode("drawable test");
        var nodes = new List<Node> { root };
        var rng = new Random(7);
        Component NewDrawable() => rng.Next(5) switch
        {
            0 => new MeshRenderer(),
            1 => new ParticleSystem { PlayOnAwake = false },
            2 => new OrbitLine(),
            3 => new WorldLabel(),
            _ => new PointLight(),
        };
        // A template copied in over and over, reused once destroyed, the way meteors are.
        var template = new Node("template");
        template.AddChild("part").AddComponent(new MeshRenderer());
        template.AddChild("glow").AddComponent(new PointLight());
        template.ReusesCopies = true;

        for (int i = 0; i < 20; i++)
        {
            var n = s.CreateNode("n" + i, nodes[rng.Next(nodes.Count)]);
            n.AddComponent(NewDrawable());
            nodes.Add(n);
        }
        // The set is asked for only now: it must find what is already there.
        SameAsWalk(s, "made");

        for (int step = 0; step < 600; step++)
        {
            var live = nodes.Where(n => !n.IsDestroyed).ToList();
            var n = live[rng.Next(live.Count)];
            string op;
            switch (rng.Next(9))
            {
                case 0:
                case 1:
                    op = "switch";
                    n.SetActive(!n.ActiveSelf);
                    break;
                case 2:
                {
                    op = "move";
                    var to = live[rng.Next(live.Count)];
                    if (n == root) break;
                    if (to.IsChildOf(n)) n.SetParent(rng.Next(2) == 0 ? null : root);
                    else n.SetParent(to);
                    break;
                }
                case 3:
                    op = "add";
                    n.AddComponent(NewDrawable());
                    break;
                case 4:
                {
                    op = "enable";
                    var comps = n.Components.Where(c => c is not yildiz).ToList();
                    if (comps.Count > 0) { var c = comps[rng.Next(comps.Count)]; c.Enabled = !c.Enabled; }
                    break;
                }
                case 5:
                    op = "child";
                    var child = s.CreateNode("c" + step, n);
                    child.AddComponent(NewDrawable());
                    nodes.Add(child);
                    break;
                case 6:
                    op = "copy";
                    nodes.Add(s.Instantiate(template, n));
                    break;
                case 7:
                    if (n == root || rng.Next(4) != 0) { op = "nothing"; break; }
                    op = "destroy";
                    w.Destroy(n);
                    h.Frames(1);
                    break;
                default:
                    if (rng.Next(10) != 0) { op = "frame"; h.Frames(1); break; }
                    op = "canvas";
                    n.AddComponent(new Canvas());
                    break;
            }
            SameAsWalk(s, $"step {step} ({op} {n.Name})");
        }
        w.Destroy(root);
        h.Frames(1);
        SameAsWalk(s, "all gone");
        Assert.DoesNotContain(s.Drawables.Meshes.Items.ToArray(), c => c != null && c.Node.IsChildOf(root));
    }

    [Fact]
    public void FollowsAGalaxyThroughAMeteorRun()
    {
        using var h = new GameHarness();
        h.Store.SetString("yildizSeviyeler", "A,30,3,10;B,20,2,0;C,0,0,0;D,5,1,3;E,60,6,40;");
        h.Store.SetInt("yildizSayisi", 5);
        h.Open();
        var s = h.World.ActiveScene!;
        SameAsWalk(s, "opened");
        h.Frames(30);
        SameAsWalk(s, "started");
        // The run flies from star to star (each switching its form on the way) and copies meteors and debris in.
        h.Ctl.gezinmeBaslat();
        for (int i = 0; i < 12; i++)
        {
            h.Frames(25);
            var meteor = h.Ctl.Node.Children.FirstOrDefault(n => n.GetComponent<asteroid>() != null);
            if (meteor != null) h.World.PressNode(meteor);
            SameAsWalk(s, $"run, round {i}");
        }
        h.Seconds(30);
        SameAsWalk(s, "after the run");
    }

    [Fact]
    public void ParticlesRunFromTheSetAsOneByOne()
    {
        // Two windowed games side by side, one of them drawn (its scene has a set): every particle system of both
        // must have run for as long as the other's, through a meteor run that switches stars on and off. (Where
        // their particles go differs: each system's noise is seeded from its own object.)
        using var plain = new GameHarness { Windowed = true };
        using var drawn = new GameHarness { Windowed = true };
        foreach (var h in new[] { plain, drawn })
        {
            h.Store.SetString("yildizSeviyeler", "A,30,3,10;B,20,2,0;C,0,0,0;D,5,1,3;");
            h.Store.SetInt("yildizSayisi", 4);
            h.Open();
        }
        _ = drawn.World.ActiveScene!.Drawables;
        var played = typeof(ParticleSystem).GetField("_playTime", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        static List<ParticleSystem> All(GameHarness h)
        {
            var list = new List<ParticleSystem>();
            foreach (var r in h.World.ActiveScene!.Roots) r.GetComponentsInChildren(list);
            return list;
        }
        void Same(string when)
        {
            var a = All(plain);
            var b = All(drawn);
            Assert.Equal(a.Count, b.Count);
            Assert.Contains(b, p => p.Count > 0);
            Assert.Contains(b, p => !p.Node.ActiveInHierarchy);
            for (int i = 0; i < a.Count; i++)
                Assert.True((float)played.GetValue(a[i])! == (float)played.GetValue(b[i])!, $"{when}: {a[i].Node.Name} ran {played.GetValue(a[i])} s against {played.GetValue(b[i])} s");
        }
        plain.Frames(60);
        drawn.Frames(60);
        Same("idle");
        plain.Ctl.gezinmeBaslat();
        drawn.Ctl.gezinmeBaslat();
        for (int round = 0; round < 6; round++)
        {
            plain.Frames(40);
            drawn.Frames(40);
            Same($"run, round {round}");
        }
    }
}
