using System.Numerics;
using System.Runtime.CompilerServices;

namespace Galaksi.Engine;

/// <summary>
/// A node of the scene graph: a named, tagged transform with ordered children and components.
/// World transforms are cached and recomputed only after a change up the parent chain.
/// </summary>
public sealed class Node
{
    private string _name;
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    private Node? _parent;
    internal readonly List<Node> _children = new();
    internal readonly List<Component> _components = new();

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Scene? _scene;
    /// <summary>This node's places in its scene's lists of nodes by name and by tag.</summary>
    internal int _nameSlot = -1, _tagSlot = -1;
    internal bool _destroyed;
    internal bool _destroyQueued;

    public Node(string name = "Node") { _name = name; }

    public string Name
    {
        get => _name;
        set { if (_name == value) return; _scene?.Unindex(this); _name = value; _scene?.Index(this); }
    }

    public string Tag
    {
        get => _tag;
        set { if (_tag == value) return; _scene?.Unindex(this); _tag = value; _scene?.Index(this); }
    }

    public Scene? Scene => _scene;
    public bool IsDestroyed => _destroyed;
    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;


    // ---------------------------------------------------------------- activity
    public bool ActiveSelf => _activeSelf;

    /// <summary>Bumped by every change of activity or parent anywhere, so cached answers know when to recompute.</summary>
    internal static int ActivityEpoch;
    private int _activeEpoch = -1;
    private bool _activeCached;

    public bool ActiveInHierarchy
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _activeEpoch == Volatile.Read(ref ActivityEpoch) ? _activeCached : RecomputeActive();
    }

    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private bool RecomputeActive()
    {
        int epoch = Volatile.Read(ref ActivityEpoch);
        bool a = !_destroyed && _activeSelf && (_parent == null || _parent.ActiveInHierarchy);
        _activeCached = a;
        _activeEpoch = epoch;
        return a;
    }

    /// <summary>
    /// Interface components the engine reads every frame, found once when added instead of searched for each time.
    /// Only interface nodes have any, a few hundred of a big galaxy's tens of thousands of nodes: they are kept apart,
    /// so every other node is five references lighter.
    /// </summary>
    private sealed class UiParts
    {
        public RectTransform? Rect;
        public PanelAnimation? Anim;
        public UiButton? Button;
        public UiGraphic? Graphic;
        public UiDropdown? Dropdown;
        public bool Mask;
    }
    private UiParts? _ui;
    internal RectTransform? _rect => _ui?.Rect;
    internal PanelAnimation? _anim => _ui?.Anim;
    internal UiButton? _button => _ui?.Button;
    internal UiGraphic? _graphic => _ui?.Graphic;
    internal UiDropdown? _dropdown => _ui?.Dropdown;
    internal bool _mask => _ui?.Mask ?? false;
    /// <summary>Holds an interface canvas: nothing in its subtree is drawn as part of the 3D scene.</summary>
    internal bool _canvas;
    public RectTransform? Rect => _ui?.Rect;

    private void Cache(Component c)
    {
        switch (c)
        {
            case RectTransform r: (_ui ??= new()).Rect ??= r; break;
            case PanelAnimation a: (_ui ??= new()).Anim ??= a; break;
            case UiButton b: (_ui ??= new()).Button ??= b; break;
            case UiGraphic g: (_ui ??= new()).Graphic ??= g; break;
            case UiDropdown d: (_ui ??= new()).Dropdown ??= d; break;
            case UiMask: (_ui ??= new()).Mask = true; break;
            case Canvas: _canvas = true; break;
        }
        c._drawable = DrawableSet.IsDrawable(c);
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        Interlocked.Increment(ref ActivityEpoch);
        _scene?._drawables?.Refresh(this);
        if (value && _scene != null && ActiveInHierarchy) _scene.World?.OnNodeActivated(this);
    }

    // ---------------------------------------------------------------- hierarchy
    public Node Root
    {
        get { var n = this; while (n._parent != null) n = n._parent; return n; }
    }

    public bool IsChildOf(Node other)
    {
        for (var n = this; n != null; n = n._parent) if (n == other) return true;
        return false;
    }

    /// <summary>Attaches this node under <paramref name="newParent"/> (null: a root of its scene) as the last child.</summary>
    public void SetParent(Node? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException("A node cannot become its own descendant.");
        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        _scene?._drawables?.RemoveTree(this);
        if (_parent != null) _parent._children.Remove(this);
        else _scene?._roots.Remove(this);

        _parent = newParent;
        Interlocked.Increment(ref ActivityEpoch);
        var targetScene = newParent?._scene ?? _scene;
        if (newParent != null) newParent._children.Add(this);
        else targetScene?._roots.Add(this);
        if (targetScene != _scene)
        {
            if (_scene != null) _scene.RemoveSubtree(this);
            if (targetScene != null) targetScene.AddSubtree(this);
        }
        targetScene?._drawables?.Refresh(this);
        MarkDirty();
        if (worldPositionStays)
        {
            Position = wp; Rotation = wr;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-20f ? a : a / b;

    public Node? FindChild(string name)
    {
        foreach (var c in _children) if (c._name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by slash separated path of names, e.g. "Panel/Title".</summary>
    public Node? Find(string path)
    {
        var n = this;
        foreach (var part in path.Split('/'))
        {
            n = n.FindChild(part);
            if (n == null) return null;
        }
        return n;
    }

    // ---------------------------------------------------------------- transform
    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Matrix4x4 LocalToWorld { get { Refresh(); return _world; } }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            LocalRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => MathX.Forward(Rotation);
    public Vector3 Up => MathX.Up(Rotation);
    public Vector3 Right => MathX.Right(Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>Turns the node so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-20f) return;
        Rotation = MathX.LookRotation(dir, worldUp);
    }

    /// <summary>Rotates position and orientation about the axis through <paramref name="point"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathX.AngleAxis(degrees, axis);
        var pos = Position;
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = Quaternion.Normalize(q * Rotation);
    }

    /// <summary>Rotates the node by Euler angles in its own frame.</summary>
    public void RotateSelf(Vector3 eulerDegrees)
    {
        LocalRotation = Quaternion.Normalize(_localRotation * MathX.Euler(eulerDegrees));
    }

    /// <summary>Turns about an axis given in the node's local frame.</summary>
    public void RotateLocalAxis(Vector3 axis, float degrees)
    {
        LocalRotation = Quaternion.Normalize(_localRotation * MathX.AngleAxis(degrees, axis));
    }

    /// <summary>Moves the node along its own axes.</summary>
    public void TranslateSelf(Vector3 localDelta)
    {
        Position = Position + Vector3.Transform(localDelta, Rotation);
    }

    // The checks are inlined into every transform accessor; the work behind them is compiled fully optimized
    // from the first call, as the frame loop calls it from its first frame on.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void MarkDirty()
    {
        if (!_dirty) MarkSubtreeDirty();
    }

    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private void MarkSubtreeDirty()
    {
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        if (_dirty) Recompute();
    }

    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private void Recompute()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    // ---------------------------------------------------------------- components
    /// <summary>Adds a new <typeparamref name="T"/>; one taken off a reused copy's destroyed life is made new again for it.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(_scene?.World?.TakeSpare<T>() ?? new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Node = this;
        _components.Add(component);
        Cache(component);
        _scene?.World?.Register(component);
        // A canvas makes its node's subtree interface, which the 3D pass leaves alone.
        if (component is Canvas) _scene?._drawables?.Refresh(this);
        else _scene?._drawables?.RefreshOne(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var f = c.GetComponentInChildren<T>();
            if (f != null) return f;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++) if (_components[i] is T t) into.Add(t);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(into);
    }

    public Node AddChild(string name)
    {
        var n = new Node(name);
        n.SetParent(this, false);
        return n;
    }

    /// <summary>
    /// What copying templates keeps on a node: its copy while it is being copied, and for a template that reuses its
    /// copies or a copy of one, the rest below. Few nodes ever have any (templates, meteors and their debris), so it
    /// is kept apart and every other node is four fields lighter. The fields keep the names they had on the node.
    /// </summary>
    private sealed class CopyState
    {
        public Node? _copy;
        public bool _reusesCopies;
        public List<Node>? _parked;
        public Node? _twin;
        public int _life;
    }
    private CopyState? _copies;

    /// <summary>This node's copy while a template is being copied, so references into the template can follow it.</summary>
    internal Node? _copy
    {
        get => _copies?._copy;
        set { if (value != null || _copies != null) (_copies ??= new())._copy = value; }
    }

    // ---------------------------------------------------------------- reused copies
    /// <summary>
    /// Copies of this template, once destroyed, wait to be made again instead of being thrown away: a template that
    /// is copied over and over during play (a meteor, its explosion) then costs no new objects. A reused copy is made
    /// exactly what a new one would be: every node as the template's, every component as its constructor made it
    /// with the template's settings (see <see cref="ComponentCopy.Renew"/>). A copy that lost or gained a part on the
    /// way (a child taken elsewhere, a node added) is not reused. Setting it fails, naming the member, for a
    /// template holding a component whose used instances cannot be made as new.
    /// </summary>
    public bool ReusesCopies
    {
        get => _reusesCopies;
        set
        {
            if (value) CheckRenewable(this);
            _reusesCopies = value;
            if (!value) _parked = null;
        }
    }
    private bool _reusesCopies
    {
        get => _copies?._reusesCopies ?? false;
        set { if (value || _copies != null) (_copies ??= new())._reusesCopies = value; }
    }

    /// <summary>Destroyed copies of this template waiting to be made again (most recent last).</summary>
    private List<Node>? _parked
    {
        get => _copies?._parked;
        set { if (value != null || _copies != null) (_copies ??= new())._parked = value; }
    }
    /// <summary>
    /// A copy of a reusing template: the template node this node was copied from (for the copy's root, the template
    /// it goes back to when destroyed).
    /// </summary>
    internal Node? _twin
    {
        get => _copies?._twin;
        set { if (value != null || _copies != null) (_copies ??= new())._twin = value; }
    }
    /// <summary>How many times this node was made new again: what waits for its old life knows it is gone.</summary>
    internal int _life
    {
        get => _copies?._life ?? 0;
        set { if (value != 0 || _copies != null) (_copies ??= new())._life = value; }
    }
    /// <summary>At most this many destroyed copies of one template wait; more are left to the collector.</summary>
    private const int MostParked = 64;

    internal int ParkedCount => _parked?.Count ?? 0;

    private static void CheckRenewable(Node n)
    {
        foreach (var c in n._components) ComponentCopy.CheckRenewable(c.GetType());
        foreach (var ch in n._children) CheckRenewable(ch);
    }

    /// <summary>
    /// A copy of this template: a destroyed one made new again where one waits, else a new one. Either belongs to
    /// no scene until parented.
    /// </summary>
    internal Node TakeCopy()
    {
        if (!_reusesCopies) return CloneDetached();
        var parked = _parked;
        while (parked is { Count: > 0 })
        {
            var used = parked[^1];
            parked.RemoveAt(parked.Count - 1);
            // The template itself may have changed since (a child added): such a copy is no longer its copy.
            if (!SameShape(used, this, extrasAllowed: false)) continue;
            MakeNew(used);
            return used;
        }
        return NewCopy();
    }

    /// <summary>A new copy of a reusing template, which knows where it goes back to.</summary>
    internal Node NewCopy()
    {
        var copy = CloneDetached();
        if (!_reusesCopies) return copy;
        copy.Twin(this);
        return copy;
    }

    private void Twin(Node template)
    {
        _twin = template;
        for (int i = 0; i < _children.Count; i++) _children[i].Twin(template._children[i]);
    }

    /// <summary>
    /// Whether a destroyed copy still has exactly its template's shape: the same nodes in the same places, each with
    /// the template's components first (those added since may follow, and are taken off).
    /// </summary>
    private static bool SameShape(Node copy, Node template, bool extrasAllowed)
    {
        if (copy._twin != template || copy._children.Count != template._children.Count) return false;
        var mine = copy._components;
        var theirs = template._components;
        if (extrasAllowed ? mine.Count < theirs.Count : mine.Count != theirs.Count) return false;
        for (int i = 0; i < theirs.Count; i++)
            if (mine[i].GetType() != theirs[i].GetType()) return false;
        for (int i = 0; i < copy._children.Count; i++)
            if (!SameShape(copy._children[i], template._children[i], extrasAllowed)) return false;
        return true;
    }

    /// <summary>Whether this node, being destroyed, is the root of a whole copy that its template takes back.</summary>
    internal bool CanPark() =>
        _twin is { _reusesCopies: true, _destroyed: false } t && (t._parked?.Count ?? 0) < MostParked && SameShape(this, t, extrasAllowed: true);

    /// <summary>
    /// Hands the root of a destroyed whole copy (see <see cref="CanPark"/>) back to its template. Components added to
    /// it after it was made are handed to <paramref name="spare"/> (they were destroyed with it).
    /// </summary>
    internal void Park(Action<Component> spare)
    {
        TakeOffExtras(spare);
        _parent = null;
        (_twin!._parked ??= new List<Node>()).Add(this);
    }

    private void TakeOffExtras(Action<Component> spare)
    {
        int keep = _twin!._components.Count;
        for (int i = _components.Count - 1; i >= keep; i--)
        {
            spare(_components[i]);
            _components.RemoveAt(i);
        }
        for (int i = 0; i < _children.Count; i++) _children[i].TakeOffExtras(spare);
    }

    /// <summary>Makes a parked copy what <see cref="CloneDetached"/> of its template would make now.</summary>
    private void MakeNew(Node used)
    {
        used.Relink();
        try { used.RenewTree(); }
        finally { ForgetCopies(); }
    }

    private void Relink()
    {
        _twin!._copy = this;
        for (int i = 0; i < _components.Count; i++) _twin._components[i]._copy = _components[i];
        for (int i = 0; i < _children.Count; i++) _children[i].Relink();
    }

    private void RenewTree()
    {
        var t = _twin!;
        _name = t._name;
        _tag = t._tag;
        _activeSelf = t._activeSelf;
        _localPosition = t._localPosition;
        _localRotation = t._localRotation;
        _localScale = t._localScale;
        _world = Matrix4x4.Identity;
        _worldRotation = Quaternion.Identity;
        _dirty = true;
        _scene = null;
        _nameSlot = _tagSlot = -1;
        _destroyed = _destroyQueued = false;
        _activeEpoch = -1;
        _activeCached = false;
        _copy = null;
        _parked = null;
        _reusesCopies = false;
        _life++;
        _ui = null; _canvas = false;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            ComponentCopy.Renew(c);
            c.Node = this;
            Cache(c);
        }
        for (int i = 0; i < _components.Count; i++) ComponentCopy.CopySettings(t._components[i], _components[i]);
        for (int i = 0; i < _children.Count; i++) _children[i].RenewTree();
    }

    /// <summary>
    /// Deep copy of this node, its descendants and their components; the copy belongs to no scene until parented.
    /// Every component of the copy is a new instance with state of its own (see <see cref="ComponentCopy"/>).
    /// </summary>
    public Node CloneDetached()
    {
        var copy = CopyNodes();
        try
        {
            MakeComponents();
            CopySettings();
        }
        finally { ForgetCopies(); }
        return copy;
    }

    private Node CopyNodes()
    {
        var copy = new Node(_name)
        {
            _tag = _tag,
            _activeSelf = _activeSelf,
            _localPosition = _localPosition,
            _localRotation = _localRotation,
            _localScale = _localScale,
        };
        _copy = copy;
        copy._children.Capacity = _children.Count;
        foreach (var child in _children)
        {
            var cc = child.CopyNodes();
            cc._parent = copy;
            copy._children.Add(cc);
        }
        return copy;
    }

    private void MakeComponents()
    {
        var copy = _copy!;
        copy._components.Capacity = _components.Count;
        foreach (var comp in _components)
        {
            var cc = ComponentCopy.Make(comp);
            cc.Node = copy;
            comp._copy = cc;
            copy._components.Add(cc);
            copy.Cache(cc);
        }
        foreach (var child in _children) child.MakeComponents();
    }

    private void CopySettings()
    {
        foreach (var comp in _components) ComponentCopy.CopySettings(comp, comp._copy!);
        foreach (var child in _children) child.CopySettings();
    }

    private void ForgetCopies()
    {
        _copy = null;
        foreach (var comp in _components) comp._copy = null;
        foreach (var child in _children) child.ForgetCopies();
    }

    public override string ToString() => _name;
}
