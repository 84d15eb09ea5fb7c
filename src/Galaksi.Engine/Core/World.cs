using System.Numerics;
using System.Runtime.CompilerServices;

namespace Galaksi.Engine;

/// <summary>
/// The engine: runs the current scene's components on a frame clock with fixed steps of 0.02 s, resumes
/// timed routines, dispatches pointer presses (interface first, then colliders) and destroys objects at
/// the end of the frame. Everything runs on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed class World : IDisposable
{
    public TimeState Time { get; } = new();
    public Routines Routines { get; }
    public EngineRandom Random { get; } = new(0);
    public InputState Input { get; } = new();
    public IPreferenceStore Prefs { get; }
    public IAudioBackend Audio { get; set; }
    public AudioMixer Mixer { get; } = new();
    public DebugLog Log { get; }
    public PhysicsWorld Physics { get; } = new();
    public QualitySettings Quality { get; } = new();
    /// <summary>The particle systems' arrays, lent while they run.</summary>
    public ParticlePool Particles { get; } = new();
    public RenderSettings Render { get; } = new();
    public ScreenState Screen { get; } = new();
    public SceneManager Scenes { get; }
    public UiSystem Ui { get; }
    public NoticeBoard Notices { get; } = new();
    /// <summary>The interface texts of the language in use.</summary>
    public TextCatalogue Texts { get; } = new();
    public IClock Clock { get; set; } = new SystemClock();
    public Scene? ActiveScene { get; private set; }
    /// <summary>
    /// A few objects the game keeps beside the engine's own, one of each type (the ad services, the window's
    /// extras, the robot's settings). What it holds is named in one place, the game's <c>GameServices</c>, and
    /// read and written only through it.
    /// </summary>
    private readonly Dictionary<Type, object> _services = new();
    public string DataDir { get; set; } = ".";
    /// <summary>Scene preparation runs on a worker thread (off in deterministic tests).</summary>
    public bool ThreadedLoading { get; set; } = true;
    public bool Headless { get; set; }
    /// <summary>Lays the interface out every frame even headless (tests that read widget rectangles).</summary>
    public bool UiLayoutEveryFrame { get; set; }

    public bool QuitRequested { get; private set; }
    public event Action<string>? SceneChanged;

    private readonly List<Component> _all = new(1024);
    private readonly List<Component> _updaters = new(512);
    /// <summary>
    /// Particle systems, run after the other components each frame: from the scene's set of live drawables where the
    /// scene has one (in a galaxy most of them are switched off with their stars), else one by one from this list.
    /// </summary>
    private readonly List<Component> _particleUpdaters = new(512);
    private readonly List<Component> _fixedUpdaters = new(512);
    private readonly List<Component> _startQueue = new(256);
    private readonly List<(double At, Node Node, int Life)> _delayedDestroy = new();
    /// <summary>Components added to reused copies, taken off when their copy was destroyed, waiting to be added again.</summary>
    private readonly Dictionary<Type, List<Component>> _spares = new();
    private const int MostSpares = 64;
    private readonly Action<Component> _keepSpare;
    private readonly List<Node> _destroyQueue = new();
    private readonly List<Action> _mainThreadQueue = new();
    private readonly List<Action> _mainThreadRun = new();
    private readonly object _mainThreadGate = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> _overrides = new();
    private const int FlagUpdate = 1, FlagFixed = 2, FlagPress = 4;
    private long _accumMicros;

    public long FixedStepsLastFrame { get; private set; }

    /// <summary>Watches the frame's phases (a profiler); null runs the frame unwatched.</summary>
    public IFrameObserver? Observer { get; set; }

    public World(IPreferenceStore prefs, DebugLog log, IAudioBackend? audio = null)
    {
        Prefs = prefs;
        Log = log;
        Audio = audio ?? new SilentAudioBackend();
        Routines = new Routines(this);
        Scenes = new SceneManager(this);
        Ui = new UiSystem(this);
        _keepSpare = KeepSpare;
    }

    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Keeps <paramref name="service"/> as the world's <typeparamref name="T"/>; null forgets it.</summary>
    public void SetService<T>(T? service) where T : class
    {
        if (service == null) _services.Remove(typeof(T));
        else _services[typeof(T)] = service;
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Queues work from any thread to run on the main thread at the start of the next frame.</summary>
    public void PostToMainThread(Action a)
    {
        lock (_mainThreadGate) _mainThreadQueue.Add(a);
    }

    public Camera? MainCamera
    {
        get
        {
            var n = ActiveScene?.Find("Main Camera");
            return n?.GetComponent<Camera>();
        }
    }

    // ------------------------------------------------------------------ registration
    internal void Register(Component c)
    {
        if (c._destroyed) return;
        if (!_overrides.TryGetValue(c.GetType(), out var flags))
        {
            var t = c.GetType();
            flags = 0;
            if (t.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.DeclaringType != typeof(Component)) flags |= FlagUpdate;
            if (t.GetMethod("FixedUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.DeclaringType != typeof(Component)) flags |= FlagFixed;
            if (t.GetMethod("OnPointerDown", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.DeclaringType != typeof(Component)) flags |= FlagPress;
            _overrides[t] = flags;
        }
        c._flags = flags;
        _all.Add(c);
        if ((flags & FlagUpdate) != 0 && !(Headless && c.VisualOnly)) (c is ParticleSystem ? _particleUpdaters : _updaters).Add(c);
        if ((flags & FlagFixed) != 0) _fixedUpdaters.Add(c);
        if (c is Canvas canvas) Ui.RegisterCanvas(canvas);
        if (c.Node.ActiveInHierarchy) AwakeOne(c);
    }

    private void AwakeOne(Component c)
    {
        if (c._awoken || c._destroyed) return;
        c._awoken = true;
        try { c.Awake(); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name}.Awake failed: {ex}"); }
        _startQueue.Add(c);
    }

    internal void OnNodeActivated(Node n)
    {
        for (int i = 0; i < n._components.Count; i++) AwakeOne(n._components[i]);
        for (int i = 0; i < n._children.Count; i++)
            if (n._children[i].ActiveSelf) OnNodeActivated(n._children[i]);
    }

    // The frame's own helpers run every frame from the first one on, so they are compiled fully optimized
    // straight away instead of after the runtime has counted their calls.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunStarts()
    {
        // Starts may add components, which queue further starts: run until the queue is empty.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c._started || c._destroyed) continue;
            c._started = true;
            try { c.Start(); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.Start failed: {ex}"); }
        }
        _startQueue.Clear();
    }

    // ------------------------------------------------------------------ scenes
    internal void SwapScene(SceneDefinition def, object? prepared)
    {
        if (ActiveScene != null) UnloadActive();
        var scene = new Scene(def.Name) { World = this };
        ActiveScene = scene;
        def.Build(this, scene, prepared);
        SceneChanged?.Invoke(def.Name);
    }

    private void UnloadActive()
    {
        var old = ActiveScene!;
        foreach (var r in old._roots.ToArray()) DestroyNow(r);
        PurgeDestroyed();
        _startQueue.Clear();
        Routines.Clear();
        Physics.Clear();
        Ui.Clear();
        _delayedDestroy.Clear();
        _destroyQueue.Clear();
        _spares.Clear();
        ActiveScene = null;
    }

    // ------------------------------------------------------------------ destruction
    /// <summary>Destroys the node and its subtree at the end of this frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(Node node, float delay = 0f)
    {
        if (node._destroyed) return;
        if (delay > 0) { _delayedDestroy.Add((Time.TimeExact + delay, node, node._life)); return; }
        if (node._destroyQueued) return;
        node._destroyQueued = true;
        _destroyQueue.Add(node);
    }

    private void DestroyNow(Node n)
    {
        if (n._destroyed) return;
        var scene = n._scene;
        var parent = n.Parent;
        DestroySubtree(n, scene, inParkedCopy: false);
        if (parent != null) parent._children.Remove(n);
        else scene?._roots.Remove(n);
    }

    /// <summary>
    /// Destroys a node after its children, each of which leaves its parent's list with the rest at once rather than
    /// one search at a time: a parent of thousands of stars goes in linear time. A whole copy of a template that
    /// reuses its copies keeps its children and goes back to the template.
    /// </summary>
    private void DestroySubtree(Node n, Scene? scene, bool inParkedCopy)
    {
        bool park = !inParkedCopy && n._twin != null && n.CanPark();
        var children = n._children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (!children[i]._destroyed) DestroySubtree(children[i], scene, inParkedCopy || park);
        for (int i = 0; i < n._components.Count; i++)
        {
            var c = n._components[i];
            if (c._destroyed) continue;
            if (c._awoken)
            {
                try { c.OnDestroy(); }
                catch (Exception ex) { Log.Error($"{c.GetType().Name}.OnDestroy failed: {ex}"); }
            }
            c._destroyed = true;
            scene?._drawables?.Remove(c);
        }
        n._destroyed = true;
        Interlocked.Increment(ref Node.ActivityEpoch);
        scene?.Unindex(n);
        if (park) n.Park(_keepSpare);
        else if (!inParkedCopy) children.Clear();
    }

    private void KeepSpare(Component c)
    {
        if (!ComponentCopy.IsRenewable(c.GetType())) return;
        if (!_spares.TryGetValue(c.GetType(), out var list)) _spares[c.GetType()] = list = new List<Component>();
        if (list.Count < MostSpares) list.Add(c);
    }

    /// <summary>A component taken off a destroyed reused copy, made what its constructor makes; null when none waits.</summary>
    internal T? TakeSpare<T>() where T : Component
    {
        if (!_spares.TryGetValue(typeof(T), out var list) || list.Count == 0) return null;
        var c = list[^1];
        list.RemoveAt(list.Count - 1);
        ComponentCopy.Renew(c);
        return (T)c;
    }

    // ------------------------------------------------------------------ the frame
    /// <summary>Runs one frame of <paramref name="frameSeconds"/> of game time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Frame(double frameSeconds, double unscaledSeconds)
    {
        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)unscaledSeconds;
        Input.ScreenWidth = Screen.Width; Input.ScreenHeight = Screen.Height;

        RunMainThreadQueue();
        var observer = Observer;
        var watch = observer is { WatchesComponents: true } ? observer : null;
        observer?.FrameBegan();

        // Fixed steps for the time this frame covers (at most 8, so a stall does not snowball).
        _accumMicros += (long)Math.Round(frameSeconds * 1_000_000.0);
        const long stepMicros = 20_000;
        int steps = (int)Math.Min(8, _accumMicros / stepMicros);
        if (_accumMicros / stepMicros > 8) _accumMicros = 8 * stepMicros;
        Input.PrepareAxes(steps);
        FixedStepsLastFrame = steps;
        for (int s = 0; s < steps; s++)
        {
            _accumMicros -= stepMicros;
            RunStarts();
            Time.InFixedStep = true;
            Time._delta = TimeState.FixedStep;
            int n = _fixedUpdaters.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _fixedUpdaters[i];
                if (c._destroyed || !c._started || !c.Enabled || !c.Node.ActiveInHierarchy) continue;
                watch?.ComponentBegan();
                try { c.FixedUpdate(); }
                catch (Exception ex) { Log.Error($"{c.GetType().Name}.FixedUpdate failed: {ex}"); }
                watch?.ComponentEnded(c, ComponentMoment.FixedUpdate);
            }
            Physics.Step(TimeState.FixedStep);
            Time.InFixedStep = false;
            Time.FixedStepCount++;
        }

        Time._time += frameSeconds;
        Time._delta = (float)frameSeconds;
        observer?.PhaseEnded(FramePhase.FixedSteps);

        // The interface gets the press first; what it does not take goes to the collider under the pointer.
        // A scene that arrived at the end of the last frame starts before anything can be pressed in it.
        RunStarts();
        // Headless runs lay the interface out only when a pointer (a test's or a robot's) is in play.
        if (!Headless || UiLayoutEveryFrame || Input.PrimaryDown || Input.PrimaryHeld || Input.PrimaryUp) Ui.Layout();
        bool uiTook = Ui.ProcessPointer(Input);
        if (Input.PrimaryDown && !uiTook) DeliverPointerPress();
        observer?.PhaseEnded(FramePhase.Interface);

        RunStarts();
        int count = _updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (c._destroyed || !c._started || !c.Enabled || !c.Node.ActiveInHierarchy) continue;
            watch?.ComponentBegan();
            try { c.Update(); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.Update failed: {ex}"); }
            watch?.ComponentEnded(c, ComponentMoment.Update);
        }
        RunParticles(watch);

        observer?.PhaseEnded(FramePhase.PerFrame);
        Routines.Run();
        observer?.PhaseEnded(FramePhase.Routines);
        Audio.Update(Time.TimeExact);
        observer?.PhaseEnded(FramePhase.Audio);
        EndOfFrame();
        observer?.PhaseEnded(FramePhase.EndOfFrame);
        Input.EndFrame();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunParticles(IFrameObserver? watch)
    {
        if (!Headless && ActiveScene?._drawables is { } live)
        {
            // Members are exactly the enabled ones on active nodes, not destroyed.
            var items = live.Particles.Items;
            for (int i = 0; i < items.Length; i++)
            {
                var c = items[i];
                if (c == null || !c._started || (c._flags & FlagUpdate) == 0) continue;
                RunUpdate(c, watch);
            }
            return;
        }
        int count = _particleUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _particleUpdaters[i];
            if (c._destroyed || !c._started || !c.Enabled || !c.Node.ActiveInHierarchy) continue;
            RunUpdate(c, watch);
        }
    }

    private void RunUpdate(Component c, IFrameObserver? watch)
    {
        watch?.ComponentBegan();
        try { c.Update(); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name}.Update failed: {ex}"); }
        watch?.ComponentEnded(c, ComponentMoment.Update);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RunMainThreadQueue()
    {
        lock (_mainThreadGate)
        {
            if (_mainThreadQueue.Count == 0) return;
            _mainThreadRun.AddRange(_mainThreadQueue);
            _mainThreadQueue.Clear();
        }
        foreach (var a in _mainThreadRun)
        {
            try { a(); }
            catch (Exception ex) { Log.Error($"Main-thread task failed: {ex}"); }
        }
        _mainThreadRun.Clear();
    }

    private void DeliverPointerPress()
    {
        var cam = MainCamera;
        if (cam == null) return;
        var (o, d) = cam.ScreenPointToRay(Input.PointerPosition);
        // Only what answers a press can take one: a collider that is there for ray casts alone (the galaxy's
        // disc) must not swallow a press aimed at a meteor behind it.
        if (!Physics.Raycast(o, d, cam.Far, out var hit, TakesPresses)) return;
        var comps = hit.Node._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed || !c.Enabled) continue;
            try { c.OnPointerDown(); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.OnPointerDown failed: {ex}"); }
        }
    }

    private static readonly Func<Collider, bool> TakesPresses = static collider =>
    {
        var comps = collider.Node._components;
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i]._flags & FlagPress) != 0 && comps[i].Enabled && !comps[i]._destroyed) return true;
        return false;
    };

    /// <summary>Delivers a pointer press to the components of <paramref name="node"/>, as a press on its collider would.</summary>
    public void PressNode(Node node)
    {
        var comps = node._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed || !c.Enabled) continue;
            try { c.OnPointerDown(); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.OnPointerDown failed: {ex}"); }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void EndOfFrame()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = Time.TimeExact;
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].At > now) continue;
                var (_, n, life) = _delayedDestroy[i];
                _delayedDestroy.RemoveAt(i);
                // A node destroyed meanwhile and made new again as another copy is not the one that was meant.
                if (n._life == life) Destroy(n);
            }
        }
        if (_destroyQueue.Count > 0)
        {
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
            PurgeDestroyed();
        }
        Scenes.EndOfFrame();
    }

    private void PurgeDestroyed()
    {
        _all.RemoveAll(static c => c._destroyed);
        _updaters.RemoveAll(static c => c._destroyed);
        _particleUpdaters.RemoveAll(static c => c._destroyed);
        _fixedUpdaters.RemoveAll(static c => c._destroyed);
    }

    /// <summary>The application quits: every live component hears it once.</summary>
    public void Shutdown()
    {
        foreach (var c in _all.ToArray())
        {
            if (c._destroyed || !c._awoken) continue;
            try { c.OnApplicationQuit(); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name}.OnApplicationQuit failed: {ex}"); }
        }
    }

    public int LiveComponentCount => _all.Count;
    public int PendingDelayedDestroys => _delayedDestroy.Count;

    public void Dispose()
    {
        if (ActiveScene != null) UnloadActive();
    }
}
