namespace Galaksi.Engine;

/// <summary>
/// The components of a scene that a renderer draws or reads (meshes, particles, orbit lines, world labels, point
/// lights) and that are live: enabled, not destroyed, their node active in the hierarchy and not part of an
/// interface canvas. The set follows every change as it happens (activity, parent, a component added, enabled or
/// destroyed) at the cost of the subtree that changed, so a frame visits only what can be drawn instead of walking
/// tens of thousands of nodes, most of them switched off or holding nothing to draw.
/// </summary>
/// <remarks>
/// Made on the first request (a scene that is never drawn keeps none). A world whose scene has one runs the live
/// particle systems from it too, instead of asking each of them, switched on or not, every frame.
/// </remarks>
public sealed class DrawableSet
{
    private readonly Scene _scene;

    public Members<MeshRenderer> Meshes { get; } = new();
    public Members<ParticleSystem> Particles { get; } = new();
    public Members<OrbitLine> Orbits { get; } = new();
    public Members<WorldLabel> Labels { get; } = new();
    public Members<PointLight> Lights { get; } = new();

    internal DrawableSet(Scene scene)
    {
        _scene = scene;
        var roots = scene._roots;
        for (int i = 0; i < roots.Count; i++) Refresh(roots[i]);
    }

    /// <summary>How many live members there are.</summary>
    public int Count => Meshes.Count + Particles.Count + Orbits.Count + Labels.Count + Lights.Count;

    internal static bool IsDrawable(Component c) => c is MeshRenderer or ParticleSystem or OrbitLine or WorldLabel or PointLight;

    /// <summary>Brings the members of <paramref name="n"/>'s subtree up to date after its activity or place changed.</summary>
    internal void Refresh(Node n)
    {
        // Under a node that cannot draw nothing was a member before the change and nothing is one after it (an
        // interface panel switched on and off, a star's parts switched while the star is off).
        if (n._scene != _scene || !ParentLive(n)) return;
        Visit(n, parentLive: true);
    }

    /// <summary>Whether everything above <paramref name="n"/> lets it draw: active, not destroyed, no canvas on the way.</summary>
    private static bool ParentLive(Node n)
    {
        var p = n.Parent;
        if (p == null) return true;
        if (!p.ActiveInHierarchy) return false;
        for (; p != null; p = p.Parent)
            if (p._canvas) return false;
        return true;
    }

    private void Visit(Node n, bool parentLive)
    {
        bool live = parentLive && n.ActiveSelf && !n._destroyed && !n._canvas;
        var comps = n._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._drawable) Set(c, live && c.Enabled && !c._destroyed);
        }
        // Below a node switched off by itself nothing is a member (it left when the node went off), so only the
        // children switched on can hold members to take out or take in.
        var children = n._children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Visit(children[i], live);
    }

    /// <summary>Brings one component's membership up to date (added to a node, enabled or disabled).</summary>
    internal void RefreshOne(Component c)
    {
        if (!c._drawable) return;
        var n = c.Node;
        bool live = n._scene == _scene && c.Enabled && !c._destroyed && !n._destroyed && !n._canvas && n.ActiveInHierarchy && ParentLive(n);
        Set(c, live);
    }

    /// <summary>Takes every member of <paramref name="n"/>'s subtree out (it is destroyed or leaves the scene).</summary>
    internal void RemoveTree(Node n)
    {
        var comps = n._components;
        for (int i = 0; i < comps.Count; i++) Remove(comps[i]);
        var children = n._children;
        for (int i = 0; i < children.Count; i++) RemoveTree(children[i]);
    }

    internal void Remove(Component c) => Set(c, false);

    private void Set(Component c, bool member)
    {
        if (member == c._drawSlot >= 0) return;
        switch (c)
        {
            case MeshRenderer m: Meshes.Set(m, member); break;
            case ParticleSystem p: Particles.Set(p, member); break;
            case OrbitLine o: Orbits.Set(o, member); break;
            case WorldLabel l: Labels.Set(l, member); break;
            case PointLight l: Lights.Set(l, member); break;
        }
    }

    /// <summary>
    /// The live members of one kind in the order they came, with empty places (null) where some left; the gaps are
    /// closed once they are half of the list.
    /// </summary>
    public sealed class Members<T> where T : Component
    {
        private T?[] _items = new T?[64];
        private int _count, _gaps;

        public ReadOnlySpan<T?> Items => new(_items, 0, _count);
        public int Count => _count - _gaps;

        internal void Set(T c, bool member)
        {
            if (member)
            {
                if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
                c._drawSlot = _count;
                _items[_count++] = c;
                return;
            }
            int slot = c._drawSlot;
            c._drawSlot = -1;
            if ((uint)slot >= (uint)_count || !ReferenceEquals(_items[slot], c)) return;
            _items[slot] = null;
            if (++_gaps > 16 && _gaps * 2 > _count) Close();
        }

        private void Close()
        {
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var c = _items[r];
                if (c == null) continue;
                _items[w] = c;
                c._drawSlot = w;
                w++;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _gaps = 0;
        }
    }
}
