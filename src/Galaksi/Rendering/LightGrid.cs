using System.Numerics;

namespace Galaksi.Desktop;

/// <summary>
/// The frame's point lights in a uniform grid whose cells are as wide as the longest reach, so the nearest light in
/// reach of a point is among the 27 cells around it: a lit mesh finds its star at the same cost in a galaxy of any
/// size (searching every light for every mesh grew with stars times planets). Lights without a reach (0) light
/// everything and are checked for every point. Rebuilt every frame into reused arrays; nothing is allocated once
/// the arrays have grown.
/// </summary>
internal sealed class LightGrid
{
    private Vector3[] _pos = new Vector3[64];
    private float[] _range2 = new float[64];
    private int[] _next = new int[64];
    private int _count;
    private int[] _unlimited = new int[8];
    private int _unlimitedCount;
    private float _maxRange;

    // Open addressing: cell key -> first light of the cell (chained through _next).
    private long[] _keys = new long[128];
    private int[] _heads = new int[128];
    private int _mask = 127;
    private float _inv = 1f;

    public int Count => _count;

    public void Clear()
    {
        _count = 0;
        _unlimitedCount = 0;
        _maxRange = 0f;
    }

    public void Add(Vector3 position, float range)
    {
        if (_count == _pos.Length)
        {
            Array.Resize(ref _pos, _count * 2);
            Array.Resize(ref _range2, _count * 2);
            Array.Resize(ref _next, _count * 2);
        }
        _pos[_count] = position;
        _range2[_count] = range > 0 ? range * range : 0f;
        if (range > 0) _maxRange = MathF.Max(_maxRange, range);
        else
        {
            if (_unlimitedCount == _unlimited.Length) Array.Resize(ref _unlimited, _unlimitedCount * 2);
            _unlimited[_unlimitedCount++] = _count;
        }
        _count++;
    }

    public void Build()
    {
        int size = 128;
        while (size < _count * 2) size <<= 1;
        if (_keys.Length < size)
        {
            _keys = new long[size];
            _heads = new int[size];
        }
        _mask = _keys.Length - 1;
        Array.Fill(_heads, -1);
        _inv = _maxRange > 0 ? 1f / _maxRange : 1f;
        // Lights are chained in reverse, so a cell lists its lights from the last added; the query breaks ties
        // by index and so does not depend on that order.
        for (int i = 0; i < _count; i++)
        {
            if (_range2[i] <= 0f) continue;
            var c = Cell(_pos[i]);
            int slot = Slot(c.X, c.Y, c.Z, insert: true);
            _next[i] = _heads[slot];
            _heads[slot] = i;
        }
    }

    private (int X, int Y, int Z) Cell(Vector3 p) =>
        ((int)MathF.Floor(p.X * _inv), (int)MathF.Floor(p.Y * _inv), (int)MathF.Floor(p.Z * _inv));

    private static long Key(int x, int y, int z) => ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);

    private int Slot(int x, int y, int z, bool insert)
    {
        long key = Key(x, y, z);
        int h = (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15UL)) >> 40) & _mask;
        while (true)
        {
            if (_heads[h] < 0)
            {
                if (!insert) return -1;
                _keys[h] = key;
                return h;
            }
            if (_keys[h] == key) return h;
            h = (h + 1) & _mask;
        }
    }

    /// <summary>The nearest light whose reach includes <paramref name="p"/> (the lowest index among equals), or -1.</summary>
    public int Nearest(Vector3 p)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int k = 0; k < _unlimitedCount; k++) Consider(_unlimited[k], p, ref best, ref bestD);
        if (_count > _unlimitedCount)
        {
            var c = Cell(p);
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    for (int dz = -1; dz <= 1; dz++)
                    {
                        int slot = Slot(c.X + dx, c.Y + dy, c.Z + dz, insert: false);
                        for (int i = slot < 0 ? -1 : _heads[slot]; i >= 0; i = _next[i]) Consider(i, p, ref best, ref bestD);
                    }
        }
        return best;
    }

    private void Consider(int i, Vector3 p, ref int best, ref float bestD)
    {
        float d = Vector3.DistanceSquared(_pos[i], p);
        float r2 = _range2[i];
        if (r2 > 0f && d > r2) return;
        if (d < bestD || (d == bestD && i < best)) { bestD = d; best = i; }
    }
}
