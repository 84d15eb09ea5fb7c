using System.Numerics;

namespace Galaksi.Engine;

/// <summary>
/// The one seeded generator the whole game draws from (xorshift128). Seeding with the same int always
/// gives the same sequence, which the galaxy layout and every star's looks depend on.
/// </summary>
public sealed class EngineRandom
{
    private uint _x, _y, _z, _w;

    /// <summary>Number of draws since the last seeding; useful to check draw budgets.</summary>
    public long Draws { get; private set; }

    public EngineRandom(int seed = 0) { Seed(seed); }

    public void Seed(int seed)
    {
        // Spread the seed over the four words so that neighbouring seeds start far apart.
        ulong s = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _x = (uint)SplitMix(ref s); _y = (uint)SplitMix(ref s); _z = (uint)SplitMix(ref s); _w = (uint)SplitMix(ref s);
        if ((_x | _y | _z | _w) == 0) _w = 1;
        Draws = 0;
    }

    private static ulong SplitMix(ref ulong s)
    {
        ulong z = s += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private uint Next()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        Draws++;
        return _w;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value() => (Next() & 0x7FFFFF) / 8388607f;

    /// <summary>A float in [min, max], both bounds included.</summary>
    public float Range(float min, float max)
    {
        float t = Value();
        return t >= 1f ? max : min + (max - min) * t;
    }

    /// <summary>An int in [min, max), the upper bound excluded; min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }

    /// <summary>A uniformly random point on the unit sphere (two draws).</summary>
    public Vector3 OnUnitSphere()
    {
        float z = Range(-1f, 1f);
        float a = Value() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>A uniformly random rotation (three draws).</summary>
    public Quaternion RotationUniform()
    {
        float u1 = Value(), u2 = Value() * MathF.PI * 2f, u3 = Value() * MathF.PI * 2f;
        float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
        return Quaternion.Normalize(new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3)));
    }
}
