using System.Numerics;

namespace Galaksi.Engine;

/// <summary>A scene: the root nodes of one level with lookup indexes by name and tag.</summary>
public sealed class Scene
{
    internal readonly List<Node> _roots = new();
    private readonly Dictionary<string, List<Node>> _byName = new();
    private readonly Dictionary<string, List<Node>> _byTag = new();

    public string Name { get; }
    public World? World { get; internal set; }
    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>Sky texture drawn behind everything (null: clear colour only).</summary>
    public TextureData? Sky { get; set; }
    public Color ClearColor { get; set; } = new(0.01f, 0.01f, 0.03f, 1f);

    public Scene(string name) { Name = name; }

    public Node CreateNode(string name, Node? parent = null)
    {
        var n = new Node(name);
        if (parent != null) n.SetParent(parent, false);
        else { n._scene = this; _roots.Add(n); Index(n); }
        return n;
    }

    /// <summary>Adds a detached node tree (for example a template built in code) as a root of this scene.</summary>
    public Node Adopt(Node detached, Node? parent = null)
    {
        if (parent != null) detached.SetParent(parent, false);
        else
        {
            _roots.Add(detached);
            AddSubtree(detached);
        }
        return detached;
    }

    /// <summary>Copies a template (a detached node or a node of any scene) into this scene.</summary>
    public Node Instantiate(Node template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var copy = template.CloneDetached();
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;
        if (parent != null)
        {
            copy._scene = null;
            copy.SetParent(parent, true);
            copy.Position = position;
            copy.Rotation = rotation;
        }
        else
        {
            _roots.Add(copy);
            AddSubtree(copy);
        }
        return copy;
    }

    public Node Instantiate(Node template, Node parent)
    {
        var copy = template.CloneDetached();
        copy.SetParent(parent, false);
        return copy;
    }

    internal void AddSubtree(Node n)
    {
        n._scene = this;
        Index(n);
        foreach (var c in n._components) World?.Register(c);
        foreach (var ch in n._children) AddSubtree(ch);
    }

    internal void RemoveSubtree(Node n)
    {
        Unindex(n);
        n._scene = null;
        foreach (var ch in n._children) RemoveSubtree(ch);
    }

    internal void Index(Node n)
    {
        Add(_byName, n.Name, n);
        Add(_byTag, n.Tag, n);
    }

    internal void Unindex(Node n)
    {
        if (_byName.TryGetValue(n.Name, out var l)) l.Remove(n);
        if (_byTag.TryGetValue(n.Tag, out var t)) t.Remove(n);
    }

    private static void Add(Dictionary<string, List<Node>> d, string key, Node n)
    {
        if (!d.TryGetValue(key, out var l)) d[key] = l = new List<Node>(1);
        l.Add(n);
    }

    /// <summary>The first active node with this name, or null.</summary>
    public Node? Find(string name)
    {
        if (!_byName.TryGetValue(name, out var l)) return null;
        for (int i = 0; i < l.Count; i++) if (!l[i]._destroyed && l[i].ActiveInHierarchy) return l[i];
        return null;
    }

    /// <summary>Every active node carrying the tag, in no particular order; fills <paramref name="into"/>.</summary>
    public void FindWithTag(string tag, List<Node> into)
    {
        into.Clear();
        if (!_byTag.TryGetValue(tag, out var l)) return;
        for (int i = 0; i < l.Count; i++) if (!l[i]._destroyed && l[i].ActiveInHierarchy) into.Add(l[i]);
    }

    public int CountWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var l)) return 0;
        int n = 0;
        for (int i = 0; i < l.Count; i++) if (!l[i]._destroyed && l[i].ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>Visits every node depth first, children in order.</summary>
    public void Walk(Action<Node> visit)
    {
        foreach (var r in _roots.ToArray()) WalkFrom(r, visit);
    }

    private static void WalkFrom(Node n, Action<Node> visit)
    {
        visit(n);
        for (int i = 0; i < n._children.Count; i++) WalkFrom(n._children[i], visit);
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }
}
