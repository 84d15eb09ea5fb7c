using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Desktop;

/// <summary>
/// The parts of the particle layer that no pixel of the finished view will show. The layer is laid over the view only
/// where no solid body stands, so a corona's blobs behind their own star (most of each blob, in a dense galaxy most
/// of the layer's pixels) are filled for nothing. Before the particles, each round body big enough to matter puts a
/// disc into the layer's depth at the nearest depth, and the particles are depth-tested against it: the software
/// renderer skips those pixels before it samples or blends anything.
/// The disc is the outline of the largest ball inside the body's mesh (the mesh's own outline always holds it),
/// pulled in far enough that the bilinear samples the view takes from the layer beside the body never reach a
/// skipped pixel: the picture stays exactly as it was.
/// </summary>
internal sealed class BodyMask
{
    /// <summary>Corners of each disc: a polygon inside its circle, so it stays inside the outline too.</summary>
    public const int Corners = 20;
    /// <summary>Layer pixels between a disc and the body's outline (a bilinear sample reads up to 1.42 away, from a pixel centre up to 0.35 further).</summary>
    public const float Margin = 2f;
    /// <summary>Discs smaller than this (radius, layer pixels, after the margin) save too little to be worth their triangles.</summary>
    public const float Smallest = 3f;

    private static readonly float[] Cos = new float[Corners], Sin = new float[Corners];

    static BodyMask()
    {
        for (int i = 0; i < Corners; i++)
        {
            Cos[i] = MathF.Cos(i * MathF.Tau / Corners);
            Sin[i] = MathF.Sin(i * MathF.Tau / Corners);
        }
    }

    private Vector2[] _points = new Vector2[64 * Corners];
    private int _discs;
    private Matrix4x4 _viewProj;
    private Vector3 _eye;
    private float _near, _pixelsPerRadian, _w, _h;

    public int Discs => _discs;
    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, _discs * Corners);

    /// <summary>
    /// Starts a frame seen from <paramref name="eye"/> through <paramref name="viewProj"/> (OpenGL clip space), into a
    /// layer <paramref name="w"/> by <paramref name="h"/> pixels whose vertical field of view has
    /// <paramref name="tanHalfFovY"/>.
    /// </summary>
    public void Begin(in Matrix4x4 viewProj, Vector3 eye, float near, float tanHalfFovY, int w, int h)
    {
        _discs = 0;
        _viewProj = viewProj;
        _eye = eye;
        _near = near;
        _w = w;
        _h = h;
        // Near the middle of the view a radian spans this many pixels; away from it, more (the margin only grows).
        _pixelsPerRadian = h * 0.5f / tanHalfFovY;
    }

    /// <summary>
    /// Adds the disc of a ball of <paramref name="radius"/> at <paramref name="centre"/> that lies wholly inside a
    /// solid body; false when it is too small, too near the eye, or not wholly in front of it.
    /// </summary>
    public bool Add(Vector3 centre, float radius)
    {
        var v = centre - _eye;
        float d = v.Length();
        if (radius <= 0f || d <= radius + _near) return false;
        // The outline's angular radius, pulled in by the margin.
        float angle = MathF.Asin(radius / d) - Margin / _pixelsPerRadian;
        if (angle * _pixelsPerRadian < Smallest) return false;
        // The circle where the cone of that angle touches the ball's shrunk twin: its centre, radius and plane.
        float s = MathF.Sin(angle), c = MathF.Cos(angle);
        var axis = v / d;
        var q = _eye + axis * (d * c * c);
        float rho = d * c * s;
        var a = Vector3.Normalize(MathF.Abs(axis.Y) < 0.9f ? Vector3.Cross(axis, Vector3.UnitY) : Vector3.Cross(axis, Vector3.UnitX));
        var b = Vector3.Cross(axis, a);
        if (_discs * Corners + Corners > _points.Length) Array.Resize(ref _points, _points.Length * 2);
        int o = _discs * Corners;
        for (int i = 0; i < Corners; i++)
        {
            var p = q + (a * Cos[i] + b * Sin[i]) * rho;
            var clip = Vector4.Transform(new Vector4(p, 1f), _viewProj);
            // Every corner in front of the near plane, or the polygon would fold through infinity.
            if (clip.W < _near) return false;
            float inv = 1f / clip.W;
            _points[o + i] = new Vector2((clip.X * inv * 0.5f + 0.5f) * _w, (0.5f - clip.Y * inv * 0.5f) * _h);
        }
        _discs++;
        return true;
    }

    /// <summary>
    /// The radius of the largest ball about the mesh's origin that lies inside it: the nearest of its faces' planes,
    /// for a closed convex mesh around the origin; the nearest its surface comes to the origin, for a closed mesh
    /// every face of which turns its back to the origin (a rock: every ray from the origin leaves it through exactly
    /// one face); 0 for any other (an open sheet, a mesh beside its origin, a fragment cut towards its middle).
    /// </summary>
    public static float InnerRadius(MeshData m)
    {
        var v = m.Vertices;
        var idx = m.Indices;
        if (v.Length < 4 || idx.Length < 12) return 0f;
        float extent = 0f;
        foreach (var p in v) extent = MathF.Max(extent, p.Length());
        float eps = extent * 1e-4f;
        float inner = float.MaxValue;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var p0 = v[idx[t]];
            var n = Vector3.Cross(v[idx[t + 1]] - p0, v[idx[t + 2]] - p0);
            float len = n.Length();
            // A face with no area (a pole's sliver) has no plane of its own.
            if (len <= extent * extent * 1e-7f) continue;
            n /= len;
            float dist = Vector3.Dot(n, p0);
            if (dist < 0f) { n = -n; dist = -dist; }
            if (dist <= eps) return 0f;
            foreach (var p in v)
                if (Vector3.Dot(n, p) > dist + eps) return StarShapedInner(m, extent);
            inner = MathF.Min(inner, dist);
        }
        return inner == float.MaxValue ? 0f : inner;
    }

    /// <summary>
    /// The nearest the surface of <paramref name="m"/> comes to its origin where the mesh is closed (every edge
    /// between two corners, welded where they stand at the same point, is met once in each direction) and every
    /// face's plane has the origin on its back: each ray from the origin then leaves through one face only, so the
    /// ball that reaches to the nearest point is inside. 0 otherwise.
    /// </summary>
    private static float StarShapedInner(MeshData m, float extent)
    {
        var v = m.Vertices;
        var idx = m.Indices;
        var weld = new Dictionary<Vector3, int>(v.Length);
        var id = new int[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            if (!weld.TryGetValue(v[i], out int w)) weld[v[i]] = w = weld.Count;
            id[i] = w;
        }
        var edges = new Dictionary<(int, int), int>(idx.Length);
        float eps = extent * extent * 1e-7f;
        float inner = float.MaxValue;
        int side = 0;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = id[idx[t]], b = id[idx[t + 1]], c = id[idx[t + 2]];
            var pa = v[idx[t]];
            var pb = v[idx[t + 1]];
            var pc = v[idx[t + 2]];
            var n = Vector3.Cross(pb - pa, pc - pa);
            if (n.Length() > eps)
            {
                // The same side for every face: the origin behind each (or, wound the other way, before each).
                float facing = Vector3.Dot(n, pa + pb + pc);
                int s = facing > eps * extent ? 1 : facing < -eps * extent ? -1 : 0;
                if (s == 0 || (side != 0 && s != side)) return 0f;
                side = s;
                inner = MathF.Min(inner, NearestToOrigin(pa, pb, pc));
            }
            Count(a, b);
            Count(b, c);
            Count(c, a);
        }
        foreach (var (e, count) in edges)
            if (edges.GetValueOrDefault((e.Item2, e.Item1)) != count) return 0f;
        return inner == float.MaxValue ? 0f : inner;

        void Count(int from, int to)
        {
            if (from != to) edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
        }
    }

    /// <summary>The distance from the origin to the nearest point of triangle <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/>.</summary>
    internal static float NearestToOrigin(Vector3 a, Vector3 b, Vector3 c)
    {
        // The nearest point lies in the face, on one of its edges, or at a corner; from the corner regions outwards.
        var ab = b - a;
        var ac = c - a;
        var ap = -a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a.Length();
        var bp = -b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b.Length();
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return (a + ab * (d1 / (d1 - d3))).Length();
        var cp = -c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c.Length();
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return (a + ac * (d2 / (d2 - d6))).Length();
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return (b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)))).Length();
        float denom = 1f / (va + vb + vc);
        return (a + ab * (vb * denom) + ac * (vc * denom)).Length();
    }
}
