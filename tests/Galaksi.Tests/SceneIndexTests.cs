using Galaksi.Engine;

namespace Galaksi.Tests;

/// <summary>Lookups by name and tag stay right while nodes come, go, are renamed and retagged, in any order.</summary>
public class SceneIndexTests
{
    [Fact]
    public void FindAndTagsFollowEveryDestructionRenameAndRetag()
    {
        using var h = new GameHarness().Open();
        var w = h.World;
        var s = w.ActiveScene!;
        var parent = s.CreateNode("index test");
        var nodes = Enumerable.Range(0, 60).Select(i => { var n = s.CreateNode("x", parent); n.Tag = "t"; return n; }).ToList();
        var alive = new List<Node>(nodes);

        // The first node of a name is the one that took the name first.
        var order = new List<Node>(nodes);
        void Check()
        {
            Assert.Same(order.FirstOrDefault(n => alive.Contains(n) && n.Name == "x"), s.Find("x"));
            Assert.Equal(alive.Count(n => n.Tag == "t"), s.CountWithTag("t"));
            var tagged = new List<Node>();
            s.FindWithTag("t", tagged);
            Assert.Equal(alive.Where(n => n.Tag == "t").ToHashSet(), tagged.ToHashSet());
        }

        // Every other node goes: far more than half the list, so it closes its gaps on the way.
        for (int i = 0; i < nodes.Count; i += 2) { w.Destroy(nodes[i]); alive.Remove(nodes[i]); }
        h.Frames(1);
        Check();
        // A renamed or retagged node joins its lists again at the end.
        alive[0].Name = "y";
        alive[1].Tag = "u";
        alive[0].Name = "x";
        foreach (var moved in new[] { alive[1], alive[0] }) { order.Remove(moved); order.Add(moved); }
        Check();
        Assert.Same(alive[2], s.Find("x"));
        foreach (var n in alive.Take(20).ToList()) { w.Destroy(n); alive.Remove(n); }
        h.Frames(1);
        Check();
        // The holder goes with everything under it.
        w.Destroy(parent);
        alive.Clear();
        h.Frames(1);
        Check();
        Assert.Null(s.Find("index test"));
        Assert.Equal(0, parent.ChildCount);
    }
}
