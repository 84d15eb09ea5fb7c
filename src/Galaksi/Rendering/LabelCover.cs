using System.Numerics;
using Galaksi.Engine;

namespace Galaksi.Desktop;

/// <summary>
/// Answers whether a star name's anchor lies behind a nearer solid body, without testing every name against every
/// body. Bodies are binned by the directions they can block (a box on the view's tangent plane around their
/// bounding sphere), so a name meets only the bodies of its own cell; the exact test is the same ray-through-sphere
/// one. A body that reaches the camera could block any direction and is tested for every name. A body may name the
/// node it belongs to, so that a name can pass over the bodies of its own group (a star's planets).
/// </summary>
internal sealed class LabelCover
{
    private const int Cols = 32, Rows = 18;
    // The grid spans a little more than the view: names just off the edge are still drawn, cut by it.
    private const float Margin = 1.5f;

    private Vector3 _cam;
    private Matrix4x4 _view;
    private float _uSpan, _vSpan;

    private Vector3[] _center = new Vector3[64];
    private float[] _radius = new float[64];
    private Node?[] _owner = new Node?[64];
    private int[] _box = new int[64 * 4];
    private int _count;
    private int[] _everywhere = new int[16];
    private int _everywhereCount;
    private readonly int[] _cellStart = new int[Cols * Rows + 1];
    private int[] _cellItems = new int[256];

    public void Begin(Vector3 camera, in Matrix4x4 view, float tanX, float tanY)
    {
        _cam = camera;
        _view = view;
        _uSpan = tanX * Margin;
        _vSpan = tanY * Margin;
        Array.Clear(_owner, 0, _count);
        _count = 0;
        _everywhereCount = 0;
    }

    public void AddBody(Vector3 center, float radius, Node? owner = null)
    {
        if (!(radius > 0f)) return;
        if (_count == _center.Length)
        {
            Array.Resize(ref _center, _count * 2);
            Array.Resize(ref _radius, _count * 2);
            Array.Resize(ref _owner, _count * 2);
            Array.Resize(ref _box, _count * 8);
        }
        int i = _count++;
        _center[i] = center;
        _radius[i] = radius;
        _owner[i] = owner;
        var v = Vector3.Transform(center, _view);
        float z = -v.Z;
        if (z - radius <= 1e-3f * MathF.Max(1f, radius))
        {
            _box[i * 4] = -1;
            AddEverywhere(i);
            return;
        }
        // Every point of the sphere lies in the box [x-r, x+r] x [y-r, y+r] x [z-r, z+r], all in front of the
        // camera, so every direction that meets it has its tangent-plane coordinates within these bounds.
        float near = z - radius, far = z + radius;
        float u0 = MathF.Min((v.X - radius) / near, (v.X - radius) / far), u1 = MathF.Max((v.X + radius) / near, (v.X + radius) / far);
        float v0 = MathF.Min((v.Y - radius) / near, (v.Y - radius) / far), v1 = MathF.Max((v.Y + radius) / near, (v.Y + radius) / far);
        int c0 = Col(u0), c1 = Col(u1), r0 = Row(v0), r1 = Row(v1);
        if ((c1 - c0 + 1) * (r1 - r0 + 1) > Cols * Rows / 2)
        {
            _box[i * 4] = -1;
            AddEverywhere(i);
            return;
        }
        _box[i * 4] = c0; _box[i * 4 + 1] = c1; _box[i * 4 + 2] = r0; _box[i * 4 + 3] = r1;
    }

    private void AddEverywhere(int i)
    {
        if (_everywhereCount == _everywhere.Length) Array.Resize(ref _everywhere, _everywhereCount * 2);
        _everywhere[_everywhereCount++] = i;
    }

    private int Col(float u) => Math.Clamp((int)MathF.Floor((u + _uSpan) / (2f * _uSpan) * Cols), 0, Cols - 1);
    private int Row(float v) => Math.Clamp((int)MathF.Floor((v + _vSpan) / (2f * _vSpan) * Rows), 0, Rows - 1);

    public void Build()
    {
        Array.Clear(_cellStart);
        int total = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_box[i * 4] < 0) continue;
            for (int r = _box[i * 4 + 2]; r <= _box[i * 4 + 3]; r++)
                for (int c = _box[i * 4]; c <= _box[i * 4 + 1]; c++) { _cellStart[r * Cols + c + 1]++; total++; }
        }
        for (int k = 1; k <= Cols * Rows; k++) _cellStart[k] += _cellStart[k - 1];
        if (_cellItems.Length < total) _cellItems = new int[Math.Max(total, _cellItems.Length * 2)];
        Span<int> fill = stackalloc int[Cols * Rows];
        for (int k = 0; k < fill.Length; k++) fill[k] = _cellStart[k];
        for (int i = 0; i < _count; i++)
        {
            if (_box[i * 4] < 0) continue;
            for (int r = _box[i * 4 + 2]; r <= _box[i * 4 + 3]; r++)
                for (int c = _box[i * 4]; c <= _box[i * 4 + 1]; c++) _cellItems[fill[r * Cols + c]++] = i;
        }
    }

    /// <summary>
    /// Whether a body lies wholly in front of <paramref name="anchor"/> (seen from the camera) and across the line to
    /// it, so a star never hides its own name. Anchors behind the camera are never covered. A body whose owner lies
    /// under <paramref name="group"/> never covers the name.
    /// </summary>
    public bool Covered(Vector3 anchor, Node? group = null)
    {
        var ray = anchor - _cam;
        float dist = ray.Length();
        if (dist <= 1e-3f) return false;
        ray /= dist;
        for (int k = 0; k < _everywhereCount; k++) if (Blocks(_everywhere[k], ray, dist, group)) return true;
        var v = Vector3.Transform(anchor, _view);
        float z = -v.Z;
        if (z <= 0f) return false;
        int cell = Row(v.Y / z) * Cols + Col(v.X / z);
        for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++) if (Blocks(_cellItems[k], ray, dist, group)) return true;
        return false;
    }

    private bool Blocks(int i, Vector3 ray, float dist, Node? group)
    {
        float r = _radius[i];
        var oc = _center[i] - _cam;
        float along = Vector3.Dot(oc, ray);
        if (along + r >= dist || along <= 0f) return false;
        return (oc - ray * along).LengthSquared() < r * r && !Under(_owner[i], group);
    }

    /// <summary>Whether <paramref name="n"/> is <paramref name="group"/> or lies under it (asked only of a body across the line).</summary>
    private static bool Under(Node? n, Node? group)
    {
        if (group == null) return false;
        for (var p = n; p != null; p = p.Parent)
            if (p == group) return true;
        return false;
    }
}
