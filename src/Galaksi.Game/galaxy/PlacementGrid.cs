using System.Numerics;

namespace Galaksi.Game;

/// <summary>
/// The placed stars, filed by square columns across the galaxy's plane (x and z), so that a placement candidate
/// is measured against the few stars around it instead of against every star. The galaxy keeps its size while
/// stars are added, so the columns narrow as it fills (a few stars to a column): a check costs about the same
/// at any number of stars. Columns far apart may share a bucket; that only adds stars to measure, never hides one.
/// </summary>
public sealed class PlacementGrid
{
    /// <summary>The least distance between two stars wherever the galaxy has room.</summary>
    public const float Spacing = 100f;

    /// <summary>Stars per occupied column before the columns are halved.</summary>
    private const int Crowded = 6;
    private const float NarrowestColumn = Spacing / 32f;
    private const float Slack = 0.01f;

    // A little wider than the spacing, so that the 3 x 3 columns around a point cover all 100 units around it
    // with room to spare for rounding: a galaxy with room is read in nine columns.
    private float _column = Spacing * 1.01f, _perColumn = 1f / (Spacing * 1.01f);
    private int[] _head = Buckets(256);
    private int[] _next = new int[256];
    private Vector3[] _points = new Vector3[256];
    private int _occupied;

    public int Count { get; private set; }

    public void Add(Vector3 p)
    {
        if (Count == _points.Length)
        {
            Array.Resize(ref _points, Count * 2);
            Array.Resize(ref _next, Count * 2);
        }
        _points[Count] = p;
        File(Count);
        Count++;
        if (_head.Length < Count * 2) Refile(_column);
        else if (Count > _occupied * Crowded && _column > NarrowestColumn) Refile(_column / 2f);
    }

    /// <summary>
    /// The distance from <paramref name="p"/> to the nearest star when one stands closer than <see cref="Spacing"/>;
    /// <see cref="Spacing"/> or more when none does. It reads the columns around the point's own ring by ring and
    /// stops once no unread star can be nearer, or at the first star at <paramref name="atMost"/> or closer: a
    /// candidate that near a star can no longer be the roomiest.
    /// </summary>
    public float Nearest(Vector3 p, float atMost = -1f)
    {
        int cx = Column(p.X), cz = Column(p.Z);
        // Squared distances throughout: a square root is taken once, for the answer. The square of a float distance
        // is below 100 squared exactly when the distance is below 100, so the rule's boundary is where it was.
        float best = float.PositiveInfinity;
        float stopAt = atMost < 0 ? -1f : atMost * atMost;
        const float Room = Spacing * Spacing;
        var points = _points;
        var next = _next;
        var head = _head;
        for (int k = 0; ; k++)
        {
            for (int dx = -k; dx <= k; dx++)
            {
                // The ring's first and last columns in full, only its two ends between them.
                int step = dx == -k || dx == k ? 1 : 2 * k;
                for (int dz = -k; dz <= k; dz += step)
                {
                    for (int i = head[Bucket(cx + dx, cz + dz)]; i >= 0; i = next[i])
                    {
                        float d = Vector3.DistanceSquared(points[i], p);
                        if (d >= best) continue;
                        best = d;
                        if (d <= stopAt && d < Room) return MathF.Sqrt(d);
                    }
                }
            }
            // Every star not read yet lies beyond the rings read so far: at least k columns away (less a hair, for a
            // point that rounding filed into the column beside its own).
            float unread = k * _column - Slack;
            if ((unread > 0 && best <= unread * unread) || unread >= Spacing) return MathF.Sqrt(best);
        }
    }

    private void File(int i)
    {
        int b = Bucket(Column(_points[i].X), Column(_points[i].Z));
        if (_head[b] < 0) _occupied++;
        _next[i] = _head[b];
        _head[b] = i;
    }

    private void Refile(float column)
    {
        _column = column;
        _perColumn = 1f / column;
        _head = Buckets(Count * 4);
        _occupied = 0;
        for (int i = 0; i < Count; i++) File(i);
    }

    private static int[] Buckets(int atLeast)
    {
        var b = new int[(int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(256, atLeast))];
        Array.Fill(b, -1);
        return b;
    }

    private int Column(float v)
    {
        float c = MathF.Floor(v * _perColumn);
        // Far outside any galaxy (the sentinel, a wild transform) every value still names some column.
        return c >= int.MaxValue / 2 ? int.MaxValue / 2 : c <= int.MinValue / 2 ? int.MinValue / 2 : (int)c;
    }

    private int Bucket(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) & (uint)(_head.Length - 1));
}
