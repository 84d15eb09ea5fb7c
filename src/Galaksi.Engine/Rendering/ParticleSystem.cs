using System.Numerics;

namespace Galaksi.Engine;

public enum ParticleShape { Sphere, SphereSurface, Box, ConeForward }

/// <summary>
/// CPU particle system drawn as camera-facing billboards. It keeps its own random generator so that
/// visual noise never shifts the game's seeded draws.
/// </summary>
public sealed class ParticleSystem : Component
{
    public int MaxParticles = 200;
    public float EmissionRate = 20f;
    public int BurstCount;
    public float LifetimeMin = 1f, LifetimeMax = 2f;
    public float SizeMin = 1f, SizeMax = 1f;
    public float SpeedMin = 0f, SpeedMax = 1f;
    public float SizeOverLifetimeEnd = 1f;
    public Color StartColor = Color.White;
    public Gradient? ColorOverLifetime;
    public ParticleShape Shape = ParticleShape.Sphere;
    public Vector3 ShapeSize = Vector3.One;
    /// <summary>Particles live in world space (they trail behind a moving emitter) or move with the node.</summary>
    public bool WorldSpace = true;
    public bool Looping = true;
    public float Duration = 5f;
    public bool PlayOnAwake = true;
    public TextureData? Texture;
    public bool Additive = true;
    /// <summary>
    /// Drawn before the solid bodies, so a body in front hides it whole: a haze around a ball is seen around it,
    /// never as bright slices where its particles cut into the ball.
    /// </summary>
    public bool BehindSolids;
    public Vector3 Gravity;
    public float Drag;
    /// <summary>Scales emission with the graphics quality.</summary>
    public bool ScaleWithQuality = true;

    public bool IsPlaying { get; private set; }
    public bool IsEmitting => IsPlaying && (Looping || _playTime < Duration);

    // Particle state in parallel arrays so the draw loop stays allocation free. They are empty until the system
    // first runs (most stars of a big galaxy are never near enough for theirs to), are taken from the world's
    // pool then, and go back to it when the system is destroyed or has not run for a while (see ParticlePool).
    public Vector3[] Positions { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Velocities { get; private set; } = Array.Empty<Vector3>();
    public float[] Ages { get; private set; } = Array.Empty<float>();
    public float[] Lifetimes { get; private set; } = Array.Empty<float>();
    public float[] Sizes { get; private set; } = Array.Empty<float>();
    public int Count { get; private set; }

    private float _emitAccum;
    private float _playTime;
    private uint _rng = 0x2545F491u;
    private bool _burstPending;
    /// <summary>This system's place in its pool's list of holders (-1: it holds no arrays), and when it last ran.</summary>
    internal int _holderSlot = -1;
    internal double _lastRun;

    protected internal override bool VisualOnly => true;

    protected internal override void Awake()
    {
        _rng ^= (uint)Node.GetHashCode() | 1u;
        if (PlayOnAwake) Play();
    }

    /// <summary>Arrays for <see cref="MaxParticles"/> from the pool, in place of any of another size (their particles are dropped).</summary>
    private void TakeArrays(ParticlePool pool)
    {
        if (_holderSlot >= 0) pool.GiveBack(this);
        pool.Lend(this, MaxParticles);
    }

    internal void SetArrays(Vector3[] positions, Vector3[] velocities, float[] ages, float[] lifetimes, float[] sizes)
    {
        Positions = positions; Velocities = velocities; Ages = ages; Lifetimes = lifetimes; Sizes = sizes;
        Count = 0;
    }

    public void Play()
    {
        IsPlaying = true;
        _playTime = 0;
        _burstPending = BurstCount > 0;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() { IsPlaying = false; }

    public void Clear() { Count = 0; }

    private float Rand() { _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5; return (_rng & 0xFFFFFF) / 16777215f; }
    private float Rand(float a, float b) => a + (b - a) * Rand();

    protected internal override void Update()
    {
        if (Count == 0 && !IsPlaying) return;
        // Without a display nobody sees particles: keep the playing state, skip the simulation.
        var world = World;
        if (world.Headless) return;
        float dt = world.Time.DeltaTime;
        _lastRun = world.Time.TimeExact;
        if (Positions.Length != MaxParticles) TakeArrays(world.Particles);
        world.Particles.SweepWhenDue(_lastRun);
        // Age and move.
        for (int i = 0; i < Count; i++)
        {
            Ages[i] += dt;
            if (Ages[i] >= Lifetimes[i])
            {
                int last = --Count;
                Positions[i] = Positions[last]; Velocities[i] = Velocities[last];
                Ages[i] = Ages[last]; Lifetimes[i] = Lifetimes[last]; Sizes[i] = Sizes[last];
                i--;
                continue;
            }
            Velocities[i] += Gravity * dt;
            if (Drag > 0) Velocities[i] *= MathF.Max(0, 1f - Drag * dt);
            Positions[i] += Velocities[i] * dt;
        }
        if (!IsPlaying) return;
        _playTime += dt;
        float density = ScaleWithQuality ? Density(world) : 1f;
        if (_burstPending)
        {
            _burstPending = false;
            int n = Math.Max(1, (int)(BurstCount * density));
            for (int i = 0; i < n; i++) Emit();
        }
        if (!IsEmitting) { if (!Looping) IsPlaying = Count > 0; return; }
        _emitAccum += EmissionRate * density * dt;
        while (_emitAccum >= 1f) { _emitAccum -= 1f; Emit(); }
    }

    /// <summary>Radius in pixels from which a system's cloud counts as seen up close.</summary>
    public const float CloseUpPixels = 64f;

    /// <summary>
    /// The quality's particle density, or its density for distant systems where this one's cloud (its emitting shape
    /// and its biggest particle) looks smaller than <see cref="CloseUpPixels"/> from the main camera.
    /// </summary>
    private float Density(World w)
    {
        var q = w.Quality.Current;
        float density = q.ParticleDensity;
        if (!(q.DistantParticleDensity < density) || !w.Particles.View(w, _lastRun, out var eye, out float focalPx)) return density;
        var m = Node.LocalToWorld;
        float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13);
        float reach = (ShapeSize.X + SizeMax) * scale;
        return reach * focalPx >= CloseUpPixels * Vector3.Distance(m.Translation, eye) ? density : q.DistantParticleDensity;
    }

    private void Emit()
    {
        if (Count >= MaxParticles) return;
        Vector3 local, dir;
        switch (Shape)
        {
            case ParticleShape.Box:
                local = new Vector3(Rand(-0.5f, 0.5f) * ShapeSize.X, Rand(-0.5f, 0.5f) * ShapeSize.Y, Rand(-0.5f, 0.5f) * ShapeSize.Z);
                dir = new Vector3(0, 0, 1);
                break;
            case ParticleShape.ConeForward:
                local = Vector3.Zero;
                dir = Vector3.Normalize(new Vector3(Rand(-0.3f, 0.3f), Rand(-0.3f, 0.3f), 1f));
                break;
            default:
                {
                    float z = Rand(-1f, 1f), a = Rand() * MathF.PI * 2f, r = MathF.Sqrt(1f - z * z);
                    dir = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
                    float rad = Shape == ParticleShape.SphereSurface ? 1f : MathF.Cbrt(Rand());
                    local = dir * rad * ShapeSize.X;
                    break;
                }
        }
        int i = Count++;
        float speed = Rand(SpeedMin, SpeedMax);
        if (WorldSpace)
        {
            var m = Node.LocalToWorld;
            Positions[i] = Vector3.Transform(local, m);
            Velocities[i] = Vector3.TransformNormal(dir, m) * speed;
        }
        else
        {
            Positions[i] = local;
            Velocities[i] = dir * speed;
        }
        Ages[i] = 0;
        Lifetimes[i] = Rand(LifetimeMin, LifetimeMax);
        Sizes[i] = Rand(SizeMin, SizeMax);
    }

    protected internal override void OnDestroy()
    {
        if (_holderSlot >= 0) World.Particles.GiveBack(this);
    }

    /// <summary>Colour of particle i at its current age.</summary>
    public Color ColorOf(int i)
    {
        float t = Lifetimes[i] > 0 ? Ages[i] / Lifetimes[i] : 1f;
        var c = ColorOverLifetime?.Evaluate(t) ?? Color.White;
        return new Color(c.R * StartColor.R, c.G * StartColor.G, c.B * StartColor.B, c.A * StartColor.A);
    }

    public float SizeOf(int i)
    {
        float t = Lifetimes[i] > 0 ? Ages[i] / Lifetimes[i] : 1f;
        return Sizes[i] * (1f + (SizeOverLifetimeEnd - 1f) * t);
    }
}

/// <summary>
/// The particle arrays of a world's particle systems. A system takes its arrays when it first runs and gives them back
/// when it is destroyed (a meteor's sparks, taken again by the next meteor) or has not run for
/// <see cref="IdleSeconds"/> (a star flown away from: its particles would only have waited, frozen, for the camera's
/// return, and a system taking its arrays again starts empty as on its first visit). A few arrays of each size wait
/// here for the next system; more go to the collector.
/// </summary>
public sealed class ParticlePool
{
    private sealed class Arrays(int n)
    {
        public readonly Vector3[] Positions = new Vector3[n], Velocities = new Vector3[n];
        public readonly float[] Ages = new float[n], Lifetimes = new float[n], Sizes = new float[n];
    }

    /// <summary>Game seconds a system may go without running before its arrays come back.</summary>
    public double IdleSeconds = 20;
    private const double SweepSeconds = 5;
    private const int MostWaiting = 32;

    private readonly Dictionary<int, Stack<Arrays>> _waiting = new();
    private readonly List<ParticleSystem> _holders = new();
    private readonly List<Arrays> _lent = new();
    private double _lastSweep = double.NegativeInfinity;

    /// <summary>Systems holding arrays now.</summary>
    public int Holders => _holders.Count;

    private double _viewAt = double.NaN;
    private bool _hasView;
    private Vector3 _eye;
    private float _focalPx;

    /// <summary>The main camera's position and its pixels per unit at unit distance, looked up once per frame (<paramref name="now"/>); false without one.</summary>
    internal bool View(World w, double now, out Vector3 eye, out float focalPx)
    {
        if (now != _viewAt)
        {
            _viewAt = now;
            var cam = w.MainCamera;
            _hasView = cam != null;
            if (cam != null)
            {
                _eye = cam.Node.Position;
                _focalPx = w.Screen.Height * 0.5f / MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f);
            }
        }
        eye = _eye;
        focalPx = _focalPx;
        return _hasView;
    }

    internal void Lend(ParticleSystem ps, int n)
    {
        n = Math.Max(0, n);
        var a = _waiting.TryGetValue(n, out var stack) && stack.Count > 0 ? stack.Pop() : new Arrays(n);
        ps.SetArrays(a.Positions, a.Velocities, a.Ages, a.Lifetimes, a.Sizes);
        ps._holderSlot = _holders.Count;
        _holders.Add(ps);
        _lent.Add(a);
    }

    internal void GiveBack(ParticleSystem ps)
    {
        int slot = ps._holderSlot;
        if ((uint)slot < (uint)_holders.Count && _holders[slot] == ps) Release(slot);
    }

    private void Release(int slot)
    {
        var ps = _holders[slot];
        var a = _lent[slot];
        int last = _holders.Count - 1;
        if (slot != last)
        {
            _holders[slot] = _holders[last];
            _lent[slot] = _lent[last];
            if (_holders[slot]._holderSlot == last) _holders[slot]._holderSlot = slot;
        }
        _holders.RemoveAt(last);
        _lent.RemoveAt(last);
        // A system made new again since it took them (a reused copy) no longer holds them; it keeps its own state.
        if (ReferenceEquals(ps.Positions, a.Positions))
        {
            ps._holderSlot = -1;
            ps.SetArrays(Array.Empty<Vector3>(), Array.Empty<Vector3>(), Array.Empty<float>(), Array.Empty<float>(), Array.Empty<float>());
        }
        int n = a.Positions.Length;
        if (!_waiting.TryGetValue(n, out var stack)) _waiting[n] = stack = new Stack<Arrays>();
        if (stack.Count < MostWaiting) stack.Push(a);
    }

    /// <summary>Takes back the arrays of systems that have not run for <see cref="IdleSeconds"/>; looks every few seconds.</summary>
    internal void SweepWhenDue(double now)
    {
        if (now - _lastSweep < SweepSeconds && now >= _lastSweep) return;
        _lastSweep = now;
        // From the end: a holder moved into a freed place has been looked at already.
        for (int i = _holders.Count - 1; i >= 0; i--)
        {
            var ps = _holders[i];
            double idle = now - ps._lastRun;
            if (idle >= IdleSeconds || idle < 0 || ps._holderSlot != i) Release(i);
        }
    }
}
