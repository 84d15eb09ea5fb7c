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

    // Particle state in parallel arrays so the draw loop stays allocation free.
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

    protected internal override bool VisualOnly => true;

    protected internal override void Awake()
    {
        Allocate();
        _rng ^= (uint)Node.GetHashCode() | 1u;
        if (PlayOnAwake) Play();
    }

    private void Allocate()
    {
        if (Positions.Length == MaxParticles) return;
        Positions = new Vector3[MaxParticles]; Velocities = new Vector3[MaxParticles];
        Ages = new float[MaxParticles]; Lifetimes = new float[MaxParticles]; Sizes = new float[MaxParticles];
        Count = 0;
    }

    public void Play()
    {
        Allocate();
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
        if (World.Headless) return;
        float dt = World.Time.DeltaTime;
        if (Positions.Length != MaxParticles) Allocate();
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
        float density = ScaleWithQuality ? World.Quality.Current.ParticleDensity : 1f;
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
