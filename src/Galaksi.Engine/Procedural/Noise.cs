using System.Numerics;
using System.Runtime.CompilerServices;

namespace Galaksi.Engine.Procedural;

/// <summary>
/// Seeded lattice noise for the asset generators. Everything is a pure function of its inputs, so
/// generated assets come out identical on every run and every machine.
/// Gradient noise returns roughly [-1, 1]; value noise and the cellular distance return [0, 1].
/// The hot functions skip tiered JIT: assets are generated once at start-up, and running that single pass on
/// unoptimised tier-0 code would make it several times slower.
/// </summary>
public static class Noise
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13 | h >> 19) * 0xC2B2AE3Du;
            h ^= (uint)y * 0x27D4EB2Fu;
            h = (h << 13 | h >> 19) * 0x165667B1u;
            h ^= (uint)z * 0x9E3779B1u;
            h ^= h >> 15;
            h *= 0x85EBCA77u;
            h ^= h >> 13;
            h *= 0xC2B2AE3Du;
            h ^= h >> 16;
            return h;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Hash01(int x, int y, int z, int seed) => (Hash(x, y, z, seed) >> 8) * (1f / 16777216f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int FastFloor(float v) => (int)MathF.Floor(v);

    // 12 cube-edge gradients (padded to 16) keep the 3D noise free of axis-aligned streaks. A table instead of a
    // switch: at high octaves neighbouring samples hit different cells and the branches would mispredict constantly.
    private static readonly float[] G3X = [1, -1, 1, -1, 1, -1, 1, -1, 0, 0, 0, 0, 1, -1, 0, 0];
    private static readonly float[] G3Y = [1, 1, -1, -1, 0, 0, 0, 0, 1, -1, 1, -1, 1, 1, -1, -1];
    private static readonly float[] G3Z = [0, 0, 0, 0, 1, 1, -1, -1, 1, 1, -1, -1, 0, 0, 1, -1];
    private static readonly float[] G2X = [1, -1, 1, -1, 1.4142135f, -1.4142135f, 0, 0];
    private static readonly float[] G2Y = [1, 1, -1, -1, 0, 0, 1.4142135f, -1.4142135f];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Grad3(uint h, float x, float y, float z)
    {
        int i = (int)(h & 15);
        return G3X[i] * x + G3Y[i] * y + G3Z[i] * z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Grad2(uint h, float x, float y)
    {
        int i = (int)(h & 7);
        return G2X[i] * x + G2Y[i] * y;
    }

    // Lattice hashing for the noise functions: per-axis products are shared between the corners and only the sum
    // is avalanched, which is several times cheaper than hashing each corner from scratch.
    private const uint PX = 0x8DA6B343u, PY = 0xD8163841u, PZ = 0xCB1AB31Fu;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Mix(uint h)
    {
        unchecked
        {
            h ^= h >> 16;
            h *= 0x7FEB352Du;
            h ^= h >> 15;
            h *= 0x846CA68Bu;
            h ^= h >> 16;
            return h;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint SeedMix(int seed) => unchecked(Mix((uint)seed * 0x9E3779B1u + 0x632BE5ABu));

    /// <summary>3D gradient (Perlin-style) noise, roughly in [-1, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Gradient(float x, float y, float z, int seed = 0)
    {
        unchecked
        {
            int ix = FastFloor(x), iy = FastFloor(y), iz = FastFloor(z);
            float fx = x - ix, fy = y - iy, fz = z - iz;
            float u = Fade(fx), v = Fade(fy), w = Fade(fz);
            uint s = SeedMix(seed);
            uint x0 = (uint)ix * PX + s, x1 = x0 + PX;
            uint y0 = (uint)iy * PY, y1 = y0 + PY;
            uint z0 = (uint)iz * PZ, z1 = z0 + PZ;
            float n000 = Grad3(Mix(x0 + y0 + z0) >> 28, fx, fy, fz);
            float n100 = Grad3(Mix(x1 + y0 + z0) >> 28, fx - 1, fy, fz);
            float n010 = Grad3(Mix(x0 + y1 + z0) >> 28, fx, fy - 1, fz);
            float n110 = Grad3(Mix(x1 + y1 + z0) >> 28, fx - 1, fy - 1, fz);
            float n001 = Grad3(Mix(x0 + y0 + z1) >> 28, fx, fy, fz - 1);
            float n101 = Grad3(Mix(x1 + y0 + z1) >> 28, fx - 1, fy, fz - 1);
            float n011 = Grad3(Mix(x0 + y1 + z1) >> 28, fx, fy - 1, fz - 1);
            float n111 = Grad3(Mix(x1 + y1 + z1) >> 28, fx - 1, fy - 1, fz - 1);
            float x00 = Lerp(n000, n100, u), x10 = Lerp(n010, n110, u);
            float x01 = Lerp(n001, n101, u), x11 = Lerp(n011, n111, u);
            return Lerp(Lerp(x00, x10, v), Lerp(x01, x11, v), w);
        }
    }

    public static float Gradient(Vector3 p, int seed = 0) => Gradient(p.X, p.Y, p.Z, seed);

    /// <summary>2D gradient noise, roughly in [-1, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Gradient(float x, float y, int seed = 0)
    {
        int ix = FastFloor(x), iy = FastFloor(y);
        float fx = x - ix, fy = y - iy;
        float u = Fade(fx), v = Fade(fy);
        float n00 = Grad2(Hash(ix, iy, 0, seed), fx, fy);
        float n10 = Grad2(Hash(ix + 1, iy, 0, seed), fx - 1, fy);
        float n01 = Grad2(Hash(ix, iy + 1, 0, seed), fx, fy - 1);
        float n11 = Grad2(Hash(ix + 1, iy + 1, 0, seed), fx - 1, fy - 1);
        return Lerp(Lerp(n00, n10, u), Lerp(n01, n11, u), v) * 0.7071f;
    }

    /// <summary>2D gradient noise that repeats every <paramref name="periodX"/> by <paramref name="periodY"/> lattice cells, for tiling textures.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float GradientPeriodic(float x, float y, int periodX, int periodY, int seed = 0)
    {
        int ix = FastFloor(x), iy = FastFloor(y);
        float fx = x - ix, fy = y - iy;
        float u = Fade(fx), v = Fade(fy);
        int x0 = Mod(ix, periodX), x1 = Mod(ix + 1, periodX);
        int y0 = Mod(iy, periodY), y1 = Mod(iy + 1, periodY);
        float n00 = Grad2(Hash(x0, y0, 0, seed), fx, fy);
        float n10 = Grad2(Hash(x1, y0, 0, seed), fx - 1, fy);
        float n01 = Grad2(Hash(x0, y1, 0, seed), fx, fy - 1);
        float n11 = Grad2(Hash(x1, y1, 0, seed), fx - 1, fy - 1);
        return Lerp(Lerp(n00, n10, u), Lerp(n01, n11, u), v) * 0.7071f;
    }

    /// <summary>3D value noise in [0, 1]; cheaper and blobbier than gradient noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Value(float x, float y, float z, int seed = 0)
    {
        unchecked
        {
            int ix = FastFloor(x), iy = FastFloor(y), iz = FastFloor(z);
            float u = Fade(x - ix), v = Fade(y - iy), w = Fade(z - iz);
            uint s = SeedMix(seed);
            uint x0 = (uint)ix * PX + s, x1 = x0 + PX;
            uint y0 = (uint)iy * PY, y1 = y0 + PY;
            uint z0 = (uint)iz * PZ, z1 = z0 + PZ;
            const float k = 1f / 16777216f;
            float x00 = Lerp((Mix(x0 + y0 + z0) >> 8) * k, (Mix(x1 + y0 + z0) >> 8) * k, u);
            float x10 = Lerp((Mix(x0 + y1 + z0) >> 8) * k, (Mix(x1 + y1 + z0) >> 8) * k, u);
            float x01 = Lerp((Mix(x0 + y0 + z1) >> 8) * k, (Mix(x1 + y0 + z1) >> 8) * k, u);
            float x11 = Lerp((Mix(x0 + y1 + z1) >> 8) * k, (Mix(x1 + y1 + z1) >> 8) * k, u);
            return Lerp(Lerp(x00, x10, v), Lerp(x01, x11, v), w);
        }
    }

    /// <summary>1D value noise in [0, 1].</summary>
    public static float Value(float x, int seed = 0)
    {
        int ix = FastFloor(x);
        float u = Fade(x - ix);
        return Lerp(Hash01(ix, 0, 0, seed), Hash01(ix + 1, 0, 0, seed), u);
    }

    /// <summary>Fractal sum of 3D gradient noise, normalised to roughly [-1, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm(Vector3 p, int octaves, int seed = 0, float lacunarity = 2.03f, float gain = 0.5f)
    {
        float x = p.X, y = p.Y, z = p.Z;
        float sum = 0, amp = 1, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Gradient(x, y, z, seed + i * 7919) * amp;
            norm += amp;
            amp *= gain;
            x *= lacunarity; y *= lacunarity; z *= lacunarity;
        }
        return sum / norm;
    }

    /// <summary>Fractal sum of 2D gradient noise, normalised to roughly [-1, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm(float x, float y, int octaves, int seed = 0, float lacunarity = 2.03f, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Gradient(x, y, seed + i * 7919) * amp;
            norm += amp;
            amp *= gain;
            x *= lacunarity;
            y *= lacunarity;
        }
        return sum / norm;
    }

    /// <summary>Tiling fBm: the octaves double the period, so the result repeats every <paramref name="period"/> units of the first octave.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float FbmPeriodic(float x, float y, int period, int octaves, int seed = 0, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        int p = period;
        for (int i = 0; i < octaves; i++)
        {
            sum += GradientPeriodic(x, y, p, p, seed + i * 7919) * amp;
            norm += amp;
            amp *= gain;
            x *= 2;
            y *= 2;
            p *= 2;
        }
        return sum / norm;
    }

    /// <summary>Ridged multifractal in [0, 1]: sharp bright creases where the noise crosses zero (cracks, ridges, filaments).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ridged(Vector3 p, int octaves, int seed = 0, float lacunarity = 2.03f, float gain = 0.5f)
    {
        float x = p.X, y = p.Y, z = p.Z;
        float sum = 0, amp = 1, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            float n = 1f - MathF.Abs(Gradient(x, y, z, seed + i * 7919));
            sum += n * n * amp;
            norm += amp;
            amp *= gain;
            x *= lacunarity; y *= lacunarity; z *= lacunarity;
        }
        return sum / norm;
    }

    /// <summary>Distance to the nearest jittered cell point (F1) of 3D cellular noise, about [0, 1].</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Cellular(Vector3 p, int seed = 0)
    {
        int ix = FastFloor(p.X), iy = FastFloor(p.Y), iz = FastFloor(p.Z);
        float best = 8f;
        for (int dz = -1; dz <= 1; dz++)
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    int cx = ix + dx, cy = iy + dy, cz = iz + dz;
                    uint h = Hash(cx, cy, cz, seed);
                    float px = cx + (h & 1023) * (1f / 1023f);
                    float py = cy + ((h >> 10) & 1023) * (1f / 1023f);
                    float pz = cz + ((h >> 20) & 1023) * (1f / 1023f);
                    float ddx = px - p.X, ddy = py - p.Y, ddz = pz - p.Z;
                    float d = ddx * ddx + ddy * ddy + ddz * ddz;
                    if (d < best) best = d;
                }
        return MathF.Min(1f, MathF.Sqrt(best));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }
}

/// <summary>Small deterministic generator (SplitMix64) of the asset generators, so assets never depend on game RNG state.</summary>
public struct ProcRng
{
    private ulong _state;

    public ProcRng(int seed, int stream = 0)
    {
        _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)stream * 0xD1B54A32D192ED03UL ^ 0x2545F4914F6CDD1DUL;
        NextULong();
    }

    public ulong NextULong()
    {
        unchecked
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Uniform integer in [min, max).</summary>
    public int Range(int min, int max) => min + (int)((NextULong() >> 33) % (ulong)(max - min));

    public int NextInt() => (int)(NextULong() >> 33);

    public Vector3 OnUnitSphere()
    {
        float z = Range(-1f, 1f);
        float a = Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
