using System.Numerics;

namespace Galaksi.Game;

/// <summary>
/// The placed stars, filed by 100-unit columns across the galaxy's plane (x and z), so that a placement candidate
/// is measured against the few stars around it instead of against every star: a check costs the same at any
/// number of stars. Columns far apart may share a bucket; that only adds stars to measure, never hides one.
/// </summary>
public sealed class PlacementGrid
{
    /// <summary>The least distance between two stars wherever the galaxy has room, and the width of a column.</summary>
    public const float Spacing = 100f;

    private const int Buckets = 1 << 13;
    private readonly int[] _head = new int[Buckets];
    private int[] _next = new int[256];
    private Vector3[] _points = new Vector3[256];

    public PlacementGrid() => Array.Fill(_head, -1);

    public int Count { get; private set; }

    public void Add(Vector3 p)
    {
        if (Count == _points.Length)
        {
            Array.Resize(ref _points, Count * 2);
            Array.Resize(ref _next, Count * 2);
        }
        int b = Bucket(Column(p.X), Column(p.Z));
        _points[Count] = p;
        _next[Count] = _head[b];
        _head[b] = Count;
        Count++;
    }

    /// <summary>
    /// The distance from <paramref name="p"/> to the nearest star when one stands closer than <see cref="Spacing"/>;
    /// <see cref="Spacing"/> or more when none does. Every star closer than that lies in the 3 x 3 columns around
    /// the point's own, so those are all it reads. It stops at the first star at <paramref name="atMost"/> or closer:
    /// a candidate that near a star can no longer be the roomiest.
    /// </summary>
    public float Nearest(Vector3 p, float atMost = -1f)
    {
        int cx = Column(p.X), cz = Column(p.Z);
        float best = float.PositiveInfinity;
        for (int dx = -1; dx <= 1; dx++)
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int i = _head[Bucket(cx + dx, cz + dz)]; i >= 0; i = _next[i])
                {
                    // The same measure as the rule itself, so that a star exactly 100 away is accepted.
                    float d = Vector3.Distance(_points[i], p);
                    if (d >= best) continue;
                    best = d;
                    if (d <= atMost && d < Spacing) return d;
                }
            }
        return best;
    }

    private static int Column(float v)
    {
        float c = MathF.Floor(v / Spacing);
        // Far outside any galaxy (the sentinel, a wild transform) every value still names some column.
        return c >= int.MaxValue / 2 ? int.MaxValue / 2 : c <= int.MinValue / 2 ? int.MinValue / 2 : (int)c;
    }

    private static int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (Buckets - 1));
}
