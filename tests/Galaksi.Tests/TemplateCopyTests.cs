using System.Reflection;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests;

/// <summary>A copy made from a template must own its state: every star, meteor and piece of debris its own.</summary>
public class TemplateCopyTests
{
    [Theory]
    [InlineData(GameBoot.LoadingSceneName)]
    [InlineData(GameBoot.TutorialSceneName)]
    [InlineData(AnaSahne.Name)]
    public void NoComponentOfAScenesCopySharesMutableStateWithItsOriginal(string scene)
    {
        using var h = new GameHarness();
        h.Store.SetString("yildizSeviyeler", "A,30,3,10;B,20,2,0;C,0,0,0;");
        h.Store.SetInt("yildizSayisi", 3);
        h.Open(scene);
        h.Frames(30);
        if (scene == AnaSahne.Name)
        {
            // A meteor run leaves meteors, debris and explosions behind: live copies of templates, copied again here.
            h.Ctl.gezinmeBaslat();
            h.Frames(5);
            var meteor = h.Ctl.Node.Children.First(n => n.GetComponent<asteroid>() != null);
            h.World.PressNode(meteor);
            h.Frames(80);
        }

        var samples = new Dictionary<Type, Node>();
        var seen = new HashSet<Node>();
        foreach (var root in h.World.ActiveScene!.Roots.ToArray()) Collect(root, samples, seen);
        Assert.NotEmpty(samples);
        if (scene == AnaSahne.Name)
            Assert.Superset(new HashSet<Type> { typeof(yildiz), typeof(asteroid), typeof(ParticleSystem), typeof(PatlamaKod), typeof(PatlamaEfekti) }, samples.Keys.ToHashSet());

        var problems = new List<string>();
        foreach (var (type, node) in samples)
        {
            var copy = node.CloneDetached();
            Compare(node, copy, node, problems);
            KeepsSettings(node, copy, problems);
        }
        Assert.Empty(problems.Distinct());
    }

    /// <summary>One node per component type, from the scene and from the templates its components hold.</summary>
    private static void Collect(Node n, Dictionary<Type, Node> samples, HashSet<Node> seen)
    {
        if (!seen.Add(n)) return;
        foreach (var c in n.Components)
        {
            samples.TryAdd(c.GetType(), n);
            foreach (var f in Fields(c.GetType()))
                if (f.GetValue(c) is Node held && held.Scene == null) Collect(held, samples, seen);
        }
        foreach (var child in n.Children) Collect(child, samples, seen);
    }

    private static IEnumerable<FieldInfo> Fields(Type t)
    {
        for (var c = t; c != null && c != typeof(object); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    private static void Compare(Node original, Node copy, Node root, List<string> problems)
    {
        Assert.Equal(original.Components.Count, copy.Components.Count);
        for (int i = 0; i < original.Components.Count; i++)
        {
            var a = original.Components[i];
            var b = copy.Components[i];
            Assert.NotSame(a, b);
            Assert.Same(copy, b.Node);
            foreach (var f in Fields(a.GetType()))
            {
                if (f.FieldType.IsValueType) continue;
                var va = f.GetValue(a);
                var vb = f.GetValue(b);
                if (vb == null) continue;
                // The copy must not reach into the original's tree, whether or not the original holds the same.
                if (Inside(vb, root))
                    problems.Add($"{a.GetType().Name}.{f.Name} points into the original");
                else if (ReferenceEquals(va, vb) && !MayShare(vb) && !(vb is Delegate d && !Inside(d.Target, root)))
                    problems.Add($"{a.GetType().Name}.{f.Name} shares a {vb.GetType().Name}");
            }
        }
        Assert.Equal(original.ChildCount, copy.ChildCount);
        for (int i = 0; i < original.ChildCount; i++) Compare(original.GetChild(i), copy.GetChild(i), root, problems);
    }

    /// <summary>What the scene set on a component (its public fields: values, texts, assets, lists of them) holds on the copy.</summary>
    private static void KeepsSettings(Node original, Node copy, List<string> problems)
    {
        for (int i = 0; i < original.Components.Count; i++)
        {
            var a = original.Components[i];
            var b = copy.Components[i];
            foreach (var f in Fields(a.GetType()).Where(f => f.IsPublic && !f.IsInitOnly))
            {
                var va = f.GetValue(a);
                var vb = f.GetValue(b);
                bool same = va switch
                {
                    null => vb == null,
                    Node or Component => vb != null,
                    System.Collections.IList l when vb is System.Collections.IList m => l.Count == m.Count,
                    _ when f.FieldType.IsValueType || MayShare(va) => Equals(va, vb),
                    _ => true,
                };
                if (!same) problems.Add($"{a.GetType().Name}.{f.Name} is not carried to the copy");
            }
        }
        for (int i = 0; i < original.ChildCount; i++) KeepsSettings(original.GetChild(i), copy.GetChild(i), problems);
    }

    private static bool Inside(object? o, Node root) => o is Node n && n.IsChildOf(root) || o is Component c && c.Node.IsChildOf(root);

    /// <summary>Texts, empty arrays, assets made once for everything, and the scene's own objects outside the copy.</summary>
    private static bool MayShare(object o) =>
        o is string or Node or Component or Array { Length: 0 } || o.GetType().IsDefined(typeof(SharedAssetAttribute), false);
}
