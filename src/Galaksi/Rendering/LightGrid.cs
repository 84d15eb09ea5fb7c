using System.Numerics;

namespace Galaksi.Desktop;

/// <summary>
/// The frame's point lights in a uniform grid whose cells are a quarter of the longest reach. A point's nearest light
/// in reach is searched in rings of cells around it, nearest ring first, and the search stops as soon as no cell
/// further out can hold a nearer light or one in reach: a planet finds its star among the few lights of the cells
/// next to it (cells as wide as the reach put hundreds of a crowded galaxy's stars into the 27 cells around every
/// planet, and each was measured). Lights without a reach (0) light everything and are checked for every point.
/// Rebuilt every frame into reused arrays; nothing is allocated once the arrays have grown.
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
    private float _inv = 1f, _cell = 1f;
    /// <summary>Cells across the longest reach: finer cells hold fewer lights that are not the nearest, but a point far from every light looks into more of them.</summary>
    private const int CellsPerReach = 4;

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
        _cell = _maxRange > 0 ? _maxRange / CellsPerReach : 1f;
        _inv = 1f / _cell;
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
        if (_count == _unlimitedCount) return best;
        var c = Cell(p);
        // Distances to cells are worked out in floats while the lights' are exact: a little slack keeps a cell
        // whose light is at the same distance as the best so far, or just at the edge of its reach.
        float reach2 = _maxRange * _maxRange * Slack + Margin;
        for (int ring = 0; ; ring++)
        {
            for (int dx = -ring; dx <= ring; dx++)
                for (int dy = -ring; dy <= ring; dy++)
                {
                    // Only the shell of the cube: the inside was the rings before.
                    bool side = dx == -ring || dx == ring || dy == -ring || dy == ring;
                    for (int dz = -ring; dz <= ring; dz += side || ring == 0 ? 1 : 2 * ring)
                    {
                        float gap = Gap2(p, c.X + dx, c.Y + dy, c.Z + dz);
                        if (gap > reach2 || gap > bestD * Slack + Margin) continue;
                        int slot = Slot(c.X + dx, c.Y + dy, c.Z + dz, insert: false);
                        for (int i = slot < 0 ? -1 : _heads[slot]; i >= 0; i = _next[i]) Consider(i, p, ref best, ref bestD);
                    }
                }
            // Every cell of the next ring is at least this far from the point.
            float beyond = ring * _cell * (1f - 1e-4f);
            if (beyond > _maxRange || (best >= 0 && beyond * beyond > bestD * Slack + Margin)) return best;
        }
    }

    private const float Slack = 1.0005f, Margin = 1e-3f;

    /// <summary>The squared distance from <paramref name="p"/> to cell (x, y, z).</summary>
    private float Gap2(Vector3 p, int x, int y, int z)
    {
        float gx = Gap(p.X, x), gy = Gap(p.Y, y), gz = Gap(p.Z, z);
        return gx * gx + gy * gy + gz * gz;
    }

    private float Gap(float v, int cell)
    {
        float lo = cell * _cell;
        return v < lo ? lo - v : MathF.Max(0f, v - (lo + _cell));
    }

    private void Consider(int i, Vector3 p, ref int best, ref float bestD)
    {
        float d = Vector3.DistanceSquared(_pos[i], p);
        float r2 = _range2[i];
        if (r2 > 0f && d > r2) return;
        if (d < bestD || (d == bestD && i < best)) { bestD = d; best = i; }
    }
}
