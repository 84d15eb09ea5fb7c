using System.Numerics;

namespace Galaksi.Engine;

/// <summary>
/// Behaviour attached to a node. The engine calls the moments a subclass overrides: <see cref="Awake"/>
/// when the component enters a live scene, <see cref="Start"/> once before its first frame or fixed step,
/// <see cref="Update"/> every frame, <see cref="FixedUpdate"/> every fixed step, <see cref="OnPointerDown"/>
/// when the pointer is pressed on a collider of its node, <see cref="OnApplicationQuit"/> and <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    public Node Node { get; internal set; } = null!;
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_drawable && Node?._scene?._drawables is { } drawables) drawables.RefreshOne(this);
        }
    }
    private bool _enabled = true;
    /// <summary>A kind a renderer draws (see <see cref="DrawableSet"/>), and its place in its scene's set (-1: none).</summary>
    internal bool _drawable;
    internal int _drawSlot = -1;
    internal bool _awoken;
    internal bool _started;
    internal bool _destroyed;
    internal int _flags;
    /// <summary>How many times this instance was made new again (see <see cref="ComponentCopy.Renew"/>).</summary>
    internal int _life;

    public Scene Scene => Node.Scene ?? throw new InvalidOperationException("Component is not in a scene.");
    public World World => Scene.World ?? throw new InvalidOperationException("Scene is not running.");
    public bool IsDestroyed => _destroyed;
    public bool IsActiveAndEnabled => Enabled && !_destroyed && Node.ActiveInHierarchy;

    /// <summary>Only shows something (particles and the like): a world with no display never runs its per-frame work.</summary>
    protected internal virtual bool VisualOnly => false;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>This component's copy while a template is being copied (see <see cref="ComponentCopy"/>).</summary>
    internal Component? _copy;

    // Convenience pass-throughs so game code reads like ordinary engine scripting.
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public Vector3 Position { get => Node.Position; set => Node.Position = value; }
    public Quaternion Rotation { get => Node.Rotation; set => Node.Rotation = value; }

    /// <summary>Starts a timed routine owned by this component: <paramref name="then"/> runs on the first frame after <paramref name="seconds"/> of game time.</summary>
    public void After(float seconds, Action then) => World.Routines.After(this, seconds, then);

    /// <summary>Runs <paramref name="then"/> on the next frame.</summary>
    public void NextFrame(Action then) => World.Routines.NextFrame(this, then);

    public void StartRoutine(IEnumerator<Wait?> routine) => World.Routines.StartRoutine(this, routine);
}
