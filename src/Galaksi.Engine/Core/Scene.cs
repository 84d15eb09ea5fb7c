using System.Numerics;

namespace Galaksi.Engine;

/// <summary>A scene: the root nodes of one level with lookup indexes by name and tag.</summary>
public sealed class Scene
{
    internal readonly List<Node> _roots = new();
    private readonly Dictionary<string, NodeList> _byName = new();
    private readonly Dictionary<string, NodeList> _byTag = new();

    public string Name { get; }
    public World? World { get; internal set; }
    public IReadOnlyList<Node> Roots => _roots;

    internal DrawableSet? _drawables;
    /// <summary>What a renderer draws of this scene, kept up to date from the first request on (see <see cref="DrawableSet"/>).</summary>
    public DrawableSet Drawables => _drawables ??= new DrawableSet(this);

    /// <summary>Sky texture drawn behind everything (null: clear colour only).</summary>
    public TextureData? Sky { get; set; }
    public Color ClearColor { get; set; } = new(0.01f, 0.01f, 0.03f, 1f);

    public Scene(string name) { Name = name; }

    public Node CreateNode(string name, Node? parent = null)
    {
        var n = new Node(name);
        if (parent != null) n.SetParent(parent, false);
        else { n._scene = this; _roots.Add(n); Index(n); _drawables?.Refresh(n); }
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
            _drawables?.Refresh(detached);
        }
        return detached;
    }

    /// <summary>Copies a template (a detached node or a node of any scene) into this scene.</summary>
    public Node Instantiate(Node template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var copy = template.TakeCopy();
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
            _drawables?.Refresh(copy);
        }
        return copy;
    }

    public Node Instantiate(Node template, Node parent)
    {
        var copy = template.TakeCopy();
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
        if (_drawables != null) foreach (var c in n._components) _drawables.Remove(c);
        n._scene = null;
        foreach (var ch in n._children) RemoveSubtree(ch);
    }

    internal void Index(Node n)
    {
        Add(_byName, n.Name, n, names: true);
        Add(_byTag, n.Tag, n, names: false);
    }

    internal void Unindex(Node n)
    {
        if (_byName.TryGetValue(n.Name, out var l)) l.Remove(n);
        if (_byTag.TryGetValue(n.Tag, out var t)) t.Remove(n);
    }

    private static void Add(Dictionary<string, NodeList> d, string key, Node n, bool names)
    {
        if (!d.TryGetValue(key, out var l)) d[key] = l = new NodeList(names);
        l.Add(n);
    }

    /// <summary>The first active node with this name, or null.</summary>
    public Node? Find(string name)
    {
        if (!_byName.TryGetValue(name, out var l)) return null;
        var items = l.Items;
        for (int i = 0; i < items.Count; i++) if (items[i] is { _destroyed: false, ActiveInHierarchy: true } n) return n;
        return null;
    }

    /// <summary>Every active node carrying the tag, in no particular order; fills <paramref name="into"/>.</summary>
    public void FindWithTag(string tag, List<Node> into)
    {
        into.Clear();
        if (!_byTag.TryGetValue(tag, out var l)) return;
        var items = l.Items;
        for (int i = 0; i < items.Count; i++) if (items[i] is { _destroyed: false, ActiveInHierarchy: true } n) into.Add(n);
    }

    public int CountWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var l)) return 0;
        var items = l.Items;
        int c = 0;
        for (int i = 0; i < items.Count; i++) if (items[i] is { _destroyed: false, ActiveInHierarchy: true }) c++;
        return c;
    }

    /// <summary>
    /// The nodes of one name (or tag) in the order they came. A node leaves in constant time: its place is left
    /// empty and the list closes its gaps once they are half of it, so taking down a scene of 80,000 nodes is
    /// linear instead of a search through a list of thousands for every node.
    /// </summary>
    private sealed class NodeList(bool names)
    {
        public readonly List<Node?> Items = new(1);
        private int _gaps;

        // Each node keeps its place in the list of its name and in the list of its tag.
        private int Slot(Node n) => names ? n._nameSlot : n._tagSlot;
        private void SetSlot(Node n, int slot) { if (names) n._nameSlot = slot; else n._tagSlot = slot; }

        public void Add(Node n)
        {
            SetSlot(n, Items.Count);
            Items.Add(n);
        }

        public void Remove(Node n)
        {
            int slot = Slot(n);
            if ((uint)slot >= (uint)Items.Count || !ReferenceEquals(Items[slot], n)) return;
            Items[slot] = null;
            SetSlot(n, -1);
            if (++_gaps > 8 && _gaps * 2 > Items.Count) Close();
        }

        private void Close()
        {
            int w = 0;
            for (int r = 0; r < Items.Count; r++)
            {
                var n = Items[r];
                if (n == null) continue;
                Items[w] = n;
                SetSlot(n, w);
                w++;
            }
            Items.RemoveRange(w, Items.Count - w);
            _gaps = 0;
        }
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
