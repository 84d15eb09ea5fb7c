using System.Collections;
using System.Numerics;
using System.Reflection;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Meteors;

/// <summary>
/// A meteor, its explosion and its smoke are copies that the engine makes new again once destroyed. A reused copy
/// must be what a new copy of its template is, to the last private field, whatever its last life did.
/// </summary>
public class ReusedCopyTests
{
    private static GameHarness Run()
    {
        var h = new GameHarness { Windowed = true }.Open();
        h.Ctl.gezinmeBaslat();
        h.Ctl.interstitial = null;
        return h;
    }

    private static List<Node> Meteors(GameHarness h) =>
        h.Ctl.Node.Children.Where(n => !n.IsDestroyed && n.GetComponent<asteroid>() != null).ToList();

    [Fact]
    public void EveryCopyOfTheMeteorAndItsDebrisIsMadeNewAgainAsAFreshCopyWouldBe()
    {
        using var h = Run();
        var c = h.Ctl;
        var kod = c.goktasi.GetChild(1).GetComponent<PatlamaKod>()!;
        var templates = new[] { c.goktasi, kod.explosion!, kod.smoke! };
        var types = new HashSet<Type>();
        foreach (var t in templates) foreach (var comp in Components(t)) types.Add(comp.GetType());
        Assert.Superset(new HashSet<Type> { typeof(SphereCollider), typeof(MeshRenderer), typeof(PatlamaKod), typeof(RigidBody), typeof(PatlamaEfekti), typeof(ParticleSystem) }, types);

        // Play: meteors grow and spin, one is tapped (its explosion flashes, its pieces fly and smoke), the rest are
        // swept away by the run's end, and the explosion and smoke copies run out their lives.
        h.Frames(100);
        h.World.PressNode(Meteors(h)[0]);
        h.Frames(500);
        Assert.False(c.gezinmeBaslamaDurum);
        foreach (var t in templates) Assert.True(t.ParkedCount > 0, t.Name + " has no destroyed copy waiting");

        foreach (var t in templates)
        {
            var reused = t.TakeCopy();
            Assert.True(reused._life > 0, t.Name + " was not a reused copy");
            var fresh = t.NewCopy();
            var problems = new List<string>();
            new Comparer(problems).Nodes(fresh, reused, t.Name);
            Assert.Empty(problems);
        }

        // A meteor's own component is added after the copy is made; a reused one starts as its constructor made it.
        var again = h.World.TakeSpare<asteroid>();
        Assert.NotNull(again);
        Assert.True(again!._life > 0, "the meteor component was not reused");
        var problemsOfComponent = new List<string>();
        new Comparer(problemsOfComponent).Fields(new asteroid(), again, "asteroid", skipEngine: true);
        Assert.Empty(problemsOfComponent);
    }

    [Fact]
    public void WhatWaitedForACopysLastLifeDoesNotReachItsNextOne()
    {
        using var h = Run();
        var c = h.Ctl;
        var scene = h.World.ActiveScene!;
        h.Frames(1);
        var first = Meteors(h)[0];
        var collider = first.GetComponent<SphereCollider>()!;
        bool resumed = false;
        // A routine is never cancelled: it outlives the meteor it was started on.
        collider.After(1f, () => resumed = true);
        h.World.Destroy(first.GetChild(0), 1.5f);
        h.World.Destroy(first);
        h.Frames(1);
        var next = scene.Instantiate(c.goktasi, c.goktasi.Position, Quaternion.Identity);
        Assert.Same(first, next);
        Assert.Same(collider, next.GetComponent<SphereCollider>());
        h.Frames(100);
        Assert.False(resumed);
        Assert.False(next.IsDestroyed);
        Assert.Equal(2, next.ChildCount);
        Assert.False(next.GetChild(0).IsDestroyed);
    }

    [Fact]
    public void ATappedMeteorIsNotReusedWithoutItsFracturedModel()
    {
        using var h = Run();
        var c = h.Ctl;
        h.Frames(1);
        var tapped = Meteors(h)[0];
        var kirik = tapped.GetChild(1);
        int parked = c.goktasi.ParkedCount;
        h.World.PressNode(tapped);
        h.Frames(1);
        Assert.Equal(parked, c.goktasi.ParkedCount);
        // The fractured model stays under the camera; the next meteor has one of its own.
        Assert.Same(h.Ctl.Node, kirik.Parent);
        var next = h.World.ActiveScene!.Instantiate(c.goktasi, c.goktasi.Position, Quaternion.Identity);
        Assert.NotSame(tapped, next);
        Assert.Equal(2, next.ChildCount);
        Assert.NotSame(kirik, next.GetChild(1));
    }

    private static IEnumerable<Component> Components(Node n)
    {
        foreach (var c in n.Components) yield return c;
        foreach (var ch in n.Children) foreach (var c in Components(ch)) yield return c;
    }

    /// <summary>Field by field, every private one too; references into each copy compared by their place in it.</summary>
    private sealed class Comparer(List<string> problems)
    {
        private readonly Dictionary<object, object> _pairs = new(ReferenceEqualityComparer.Instance);

        public void Nodes(Node fresh, Node reused, string path)
        {
            Pair(fresh, reused, path);
            Walk(fresh, reused, path);
        }

        private void Pair(Node a, Node b, string path)
        {
            _pairs[a] = b;
            if (a.Components.Count != b.Components.Count || a.ChildCount != b.ChildCount) { problems.Add(path + ": another shape"); return; }
            for (int i = 0; i < a.Components.Count; i++) _pairs[a.Components[i]] = b.Components[i];
            for (int i = 0; i < a.ChildCount; i++) Pair(a.GetChild(i), b.GetChild(i), path + "/" + a.GetChild(i).Name);
        }

        private void Walk(Node a, Node b, string path)
        {
            Fields(a, b, path, skipEngine: false);
            for (int i = 0; i < a.Components.Count && i < b.Components.Count; i++)
                Fields(a.Components[i], b.Components[i], path + ":" + a.Components[i].GetType().Name, skipEngine: false);
            for (int i = 0; i < a.ChildCount && i < b.ChildCount; i++) Walk(a.GetChild(i), b.GetChild(i), path + "/" + a.GetChild(i).Name);
        }

        /// <summary>Of the engine's bookkeeping only the count of lives may differ (it is what tells the lives apart).</summary>
        public void Fields(object a, object b, string path, bool skipEngine)
        {
            for (var t = a.GetType(); t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.Name == "_life" || skipEngine && f.Name == "<Node>k__BackingField") continue;
                    Value(f.GetValue(a), f.GetValue(b), path + "." + f.Name);
                }
        }

        private void Value(object? a, object? b, string path)
        {
            if (a == null || b == null) { if (a != b) problems.Add($"{path}: {a ?? "null"} against {b ?? "null"}"); return; }
            if (_pairs.TryGetValue(a, out var expected)) { if (!ReferenceEquals(expected, b)) problems.Add(path + ": points elsewhere"); return; }
            if (ReferenceEquals(a, b)) return;
            if (a.GetType() != b.GetType()) { problems.Add($"{path}: a {a.GetType().Name} against a {b.GetType().Name}"); return; }
            switch (a)
            {
                case Node or Component: problems.Add(path + ": another object"); return;
                case string or ValueType: if (!a.Equals(b)) problems.Add($"{path}: {a} against {b}"); return;
                case IList la:
                    var lb = (IList)b;
                    if (la.Count != lb.Count) { problems.Add($"{path}: {la.Count} items against {lb.Count}"); return; }
                    for (int i = 0; i < la.Count; i++) Value(la[i], lb[i], $"{path}[{i}]");
                    return;
                case Delegate: problems.Add(path + ": another delegate"); return;
            }
            if (a.GetType().IsDefined(typeof(SharedAssetAttribute), false)) { problems.Add(path + ": another shared asset"); return; }
            // An object the component made for itself: the same contents.
            Fields(a, b, path, skipEngine: false);
        }
    }
}
