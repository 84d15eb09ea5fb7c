using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>Random points on and inside a triangle mesh, in the mesh's local coordinates.</summary>
public static class SelectRandomMeshPoints
{
    /// <summary>Debug lines drawn by the surface sampler when a debug node is given.</summary>
    public static readonly List<(Vector3 From, Vector3 To, Color Color, double Until)> DebugLines = new();

    public static Vector3 GetRandomPointOnSurface(MeshData m, EngineRandom rnd, Node? debugTransform = null, double now = 0)
    {
        int L = m.Indices.Length;
        float r = rnd.Range(0f, (float)L);
        int t = (int)MathF.Floor(r / 3f);
        // The draw includes its upper end, which would name one triangle past the last: fold it onto the last.
        int triangles = L / 3;
        if (t >= triangles) t = triangles - 1;
        if (t < 0) t = 0;
        var q0 = m.Vertices[m.Indices[3 * t]];
        var q1 = m.Vertices[m.Indices[3 * t + 1]];
        var q2 = m.Vertices[m.Indices[3 * t + 2]];
        float u = rnd.Range(0f, 1f);
        float v = rnd.Range(0f, 1f);
        return PointInTriangle(q0, q1, q2, u, v, debugTransform, now);
    }

    /// <summary>The parallelogram sample folded into the triangle (exposed so the fold can be checked on its own).</summary>
    public static Vector3 PointInTriangle(Vector3 q0, Vector3 q1, Vector3 q2, float u, float v, Node? debugTransform = null, double now = 0)
    {
        var p = (q0 + u * (q1 - q0)) + v * (q2 - q1);
        var mm = FarSide(q0, q1, q2);
        float s = Vector3.Dot(MathX.SafeNormalize(q2 - p), mm);
        bool reflected = s >= 0;
        var result = reflected ? ((q0 + q2) / 2f) * 2f - p : p;
        if (debugTransform != null && !debugTransform.IsDestroyed)
        {
            double until = now + 10;
            Vector3 W(Vector3 x) => debugTransform.TransformPoint(x);
            if (reflected) DebugLines.Add((W(p), W(result), new Color(1, 0, 0), until));
            DebugLines.Add((W(result), W(q0), new Color(0, 1, 1), until));
            DebugLines.Add((W(result), W(q1), new Color(0, 1, 0), until));
            DebugLines.Add((W(result), W(q2), new Color(0, 0, 1), until));
        }
        return result;
    }

    /// <summary>The unit vector in the triangle's plane, at right angles to Q0-Q2, on Q1's side: it tells which half a sample fell in.</summary>
    internal static Vector3 FarSide(Vector3 q0, Vector3 q1, Vector3 q2)
    {
        var a = MathX.SafeNormalize(q2 - q0);
        var b = MathX.SafeNormalize(q1 - q0);
        var n = MathX.SafeNormalize(Vector3.Cross(a, b));
        return MathX.SafeNormalize(Vector3.Cross(n, a));
    }

    public static Vector3 GetRandomPointInsideConvex(MeshData m, EngineRandom rnd)
    {
        var p1 = GetRandomPointOnSurface(m, rnd);
        var p2 = GetRandomPointOnSurface(m, rnd);
        float f = rnd.Range(0f, 1f);
        return p1 + (p2 - p1) * f;
    }

    public static Vector3 GetRandomPointInsideNonConvex(MeshData m, EngineRandom rnd, Vector3 pointWhichSeesAll)
    {
        var p = GetRandomPointOnSurface(m, rnd);
        float f = rnd.Range(0f, 1f);
        return pointWhichSeesAll + (p - pointWhichSeesAll) * f;
    }

    public static Vector3 GetCenterPoint(MeshData m)
    {
        var c = Vector3.Zero;
        foreach (var v in m.Vertices) c += v;
        float n = m.Vertices.Length;
        return new Vector3(c.X / n, c.Y / n, c.Z / n);
    }
}

/// <summary>
/// <see cref="SelectRandomMeshPoints.GetRandomPointOnSurface"/> for one mesh drawn from many times (the galaxy, at
/// every placement attempt): the same three draws and the same point, with each triangle's corners and side
/// vector worked out once instead of at every draw.
/// </summary>
public sealed class SurfaceSampler
{
    private readonly Vector3[] _q;      // three corners per triangle
    private readonly Vector3[] _side;   // one side vector per triangle
    private readonly int _indexCount;

    public MeshData Mesh { get; }

    public SurfaceSampler(MeshData m)
    {
        Mesh = m;
        _indexCount = m.Indices.Length;
        int triangles = _indexCount / 3;
        _q = new Vector3[triangles * 3];
        _side = new Vector3[triangles];
        for (int t = 0; t < triangles; t++)
        {
            var q0 = _q[3 * t] = m.Vertices[m.Indices[3 * t]];
            var q1 = _q[3 * t + 1] = m.Vertices[m.Indices[3 * t + 1]];
            var q2 = _q[3 * t + 2] = m.Vertices[m.Indices[3 * t + 2]];
            _side[t] = SelectRandomMeshPoints.FarSide(q0, q1, q2);
        }
    }

    public Vector3 Next(EngineRandom rnd)
    {
        float r = rnd.Range(0f, (float)_indexCount);
        int t = (int)MathF.Floor(r / 3f);
        int triangles = _side.Length;
        if (t >= triangles) t = triangles - 1;
        if (t < 0) t = 0;
        var q0 = _q[3 * t];
        var q1 = _q[3 * t + 1];
        var q2 = _q[3 * t + 2];
        float u = rnd.Range(0f, 1f);
        float v = rnd.Range(0f, 1f);
        var p = (q0 + u * (q1 - q0)) + v * (q2 - q1);
        float s = Vector3.Dot(MathX.SafeNormalize(q2 - p), _side[t]);
        return s >= 0 ? ((q0 + q2) / 2f) * 2f - p : p;
    }
}

/// <summary>Developer harness: fills its own mesh with random points and shows them as small spheres in the debug view.</summary>
public sealed class Demo : Component
{
    public struct Point
    {
        public Vector3 pos;
        public Point(Vector3 pos) { this.pos = pos; }
    }

    public bool isConvex;
    public Node? center;
    public int pointsToAddPerSecond = 50;
    private MeshRenderer? mF;
    private List<Point>? points;

    public IReadOnlyList<Point> Points => points ?? (IReadOnlyList<Point>)Array.Empty<Point>();

    protected override void Start()
    {
        mF = Node.GetComponent<MeshRenderer>();
        points = new List<Point>();
    }

    protected override void Update()
    {
        if (World.Input.GetKeyUp(Key.T)) Populate(pointsToAddPerSecond * 5, 10);
    }

    protected override void FixedUpdate()
    {
        Populate((int)MathF.Ceiling(World.Time.FixedDeltaTime * pointsToAddPerSecond), 10);
    }

    public void Populate(int numRays, float duration)
    {
        int count = Math.Max(1, numRays);
        for (int i = 0; i < count; i++)
        {
            var mesh = mF?.Mesh;
            if (mesh == null || points == null) return;
            var p = isConvex
                ? SelectRandomMeshPoints.GetRandomPointInsideConvex(mesh, World.Random)
                : SelectRandomMeshPoints.GetRandomPointInsideNonConvex(mesh, World.Random, center?.LocalPosition ?? Vector3.Zero);
            points.Add(new Point(p));
        }
    }

    /// <summary>Spheres for the debug view: world centre and radius of each point.</summary>
    public IEnumerable<(Vector3 Center, float Radius)> DebugSpheres()
    {
        if (points == null || points.Count == 0) yield break;
        float r = Node.LossyScale.Length() / 100f;
        foreach (var p in points) yield return (Node.TransformPoint(p.pos), r);
    }
}
