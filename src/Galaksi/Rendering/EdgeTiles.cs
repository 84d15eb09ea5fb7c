using System.Numerics;

namespace Galaksi.Desktop;

/// <summary>
/// Where the 3D view has hard edges for the edge smoothing to soften: the squares of the picture that the outline of
/// a solid body crosses. A ball's inside, the sky, the glows and the particles change by soft steps the smoothing
/// leaves as they are, so the rest of the view is laid down plainly. A body is a ball about its origin between an
/// inner radius (the largest ball inside its mesh; 0 for a shape that is not convex, which marks all it covers) and
/// an outer one (its farthest vertex); everything it covers is marked but the squares wholly inside its inner ball.
/// A body wholly behind the inner ball of a big one nearer the eye has no outline to be seen and marks nothing.
/// </summary>
internal sealed class EdgeTiles
{
    /// <summary>
    /// Side of a square, in pixels: small, for the band along an outline is only a few pixels wide and every pixel
    /// of a square costs the smoothing a dozen reads of the picture; a strip of squares costs one quad.
    /// </summary>
    public const int Tile = 4;

    /// <summary>
    /// Pixels kept around an outline: the smoothing changes a pixel within one of a step, a ball's steps lie
    /// between the outline of its inner and its outer ball, and the rasteriser puts an edge within half a pixel.
    /// </summary>
    public const float Margin = 2f;

    private struct Body
    {
        public Vector3 View;
        public float Inner, Outer, Distance;
    }

    /// <summary>The bodies that hide others: the biggest on screen, at most this many.</summary>
    private const int Occluders = 16;
    /// <summary>Smallest inner ball, in pixels of radius, that is worth testing others against.</summary>
    private const float OccluderPixels = 12f;

    private Body[] _bodies = new Body[256];
    private int _count;
    private readonly int[] _occluders = new int[Occluders];
    private int _occluderCount;
    private bool[] _marked = [];
    private bool[] _cornerIn = [];
    private Matrix4x4 _view;
    private float _near, _tanX, _tanY, _focalPx;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Columns { get; private set; }
    public int Rows { get; private set; }
    /// <summary>Every square is marked (a body reaches the camera): the whole view is smoothed.</summary>
    public bool All { get; private set; }

    public bool this[int column, int row] => All || _marked[row * Columns + column];

    /// <summary>Starts a frame of <paramref name="width"/> by <paramref name="height"/> pixels seen through <paramref name="view"/>, nothing marked.</summary>
    public void Begin(in Matrix4x4 view, float near, float tanX, float tanY, int width, int height)
    {
        _view = view;
        _near = near;
        _tanX = tanX;
        _tanY = tanY;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        _focalPx = Height * 0.5f / tanY;
        Columns = (Width + Tile - 1) / Tile;
        Rows = (Height + Tile - 1) / Tile;
        if (_marked.Length < Columns * Rows) _marked = new bool[Columns * Rows];
        else Array.Clear(_marked, 0, Columns * Rows);
        if (_cornerIn.Length < 2 * (Columns + 1)) _cornerIn = new bool[2 * (Columns + 1)];
        All = false;
        _count = 0;
    }

    /// <summary>A body at <paramref name="center"/> (world) for <see cref="Finish"/> to mark the squares its outline can cross.</summary>
    public void AddBody(Vector3 center, float inner, float outer)
    {
        if (!(outer > 0f)) return;
        if (_count == _bodies.Length) Array.Resize(ref _bodies, _count * 2);
        var v = Vector3.Transform(center, _view);
        _bodies[_count++] = new Body { View = v, Inner = MathF.Max(0f, inner), Outer = outer, Distance = v.Length() };
    }

    /// <summary>Marks the squares of the bodies added since <see cref="Begin"/>.</summary>
    public void Finish()
    {
        // The biggest inner balls on screen: the ones that can hide the rest.
        _occluderCount = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var b = ref _bodies[i];
            if (-b.View.Z - b.Outer <= _near || b.Inner * _focalPx < OccluderPixels * b.Distance) continue;
            float size = Size(i);
            int at = _occluderCount;
            while (at > 0 && Size(_occluders[at - 1]) < size) at--;
            if (at >= Occluders) continue;
            for (int k = Math.Min(_occluderCount, Occluders - 1); k > at; k--) _occluders[k] = _occluders[k - 1];
            _occluders[at] = i;
            if (_occluderCount < Occluders) _occluderCount++;
        }
        for (int i = 0; i < _count && !All; i++)
            if (!Hidden(i)) Mark(ref _bodies[i]);
    }

    private float Size(int i) => _bodies[i].Inner / _bodies[i].Distance;

    /// <summary>Whether body <paramref name="i"/> lies wholly beyond the middle of a nearer big body, inside the cone of its inner ball.</summary>
    private bool Hidden(int i)
    {
        ref var b = ref _bodies[i];
        if (b.Distance <= b.Outer) return false;
        // Its own cone, widened by the margin.
        float own = MathF.Asin(b.Outer / b.Distance) + Margin / _focalPx;
        for (int k = 0; k < _occluderCount; k++)
        {
            ref var a = ref _bodies[_occluders[k]];
            if (b.Distance - b.Outer < a.Distance) continue;
            float cone = MathF.Asin(MathF.Min(1f, a.Inner / a.Distance));
            if (own >= cone) continue;
            float cos = Vector3.Dot(a.View, b.View) / (a.Distance * b.Distance);
            if (cos >= MathF.Cos(cone - own)) return true;
        }
        return false;
    }

    private void Mark(ref Body b)
    {
        var v = b.View;
        float inner = b.Inner, outer = b.Outer;
        float z = -v.Z;
        if (z - outer <= _near)
        {
            // Seen from inside or from right against it: its outline can be anywhere.
            if (z + outer > _near) All = true;
            return;
        }
        SceneRenderer.Tangents(v.X, z, outer, out float left, out float right);
        SceneRenderer.Tangents(v.Y, z, outer, out float bottom, out float top);
        float x0 = (left / _tanX * 0.5f + 0.5f) * Width - Margin, x1 = (right / _tanX * 0.5f + 0.5f) * Width + Margin;
        float y0 = (0.5f - top / _tanY * 0.5f) * Height - Margin, y1 = (0.5f - bottom / _tanY * 0.5f) * Height + Margin;
        if (x1 < 0f || y1 < 0f || x0 >= Width || y0 >= Height) return;
        int c0 = Math.Max(0, (int)(x0 / Tile)), c1 = Math.Min(Columns - 1, (int)(x1 / Tile));
        int r0 = Math.Max(0, (int)(y0 / Tile)), r1 = Math.Min(Rows - 1, (int)(y1 / Tile));

        // The hole: the inner ball less the margin, as a cone from the eye. A square whose four corners look into
        // it lies wholly inside (the ball's outline on screen is convex).
        float dist = b.Distance;
        float hole = inner - Margin * z / _focalPx;
        bool hasHole = hole > 0f && dist > hole;
        var axis = hasHole ? v / dist : Vector3.Zero;
        float cosHole = hasHole ? MathF.Sqrt(1f - hole * hole / (dist * dist)) : 2f;
        int stride = Columns + 1;
        if (hasHole) Corners(r0, c0, c1, axis, cosHole, stride);
        for (int r = r0; r <= r1; r++)
        {
            if (hasHole) Corners(r + 1, c0, c1, axis, cosHole, stride);
            int above = (r & 1) * stride, below = ((r + 1) & 1) * stride;
            for (int c = c0; c <= c1; c++)
            {
                if (hasHole && _cornerIn[above + c] && _cornerIn[above + c + 1] && _cornerIn[below + c] && _cornerIn[below + c + 1])
                    continue;
                _marked[r * Columns + c] = true;
            }
        }
    }

    /// <summary>Whether each corner on line <paramref name="line"/> between squares, from column <paramref name="c0"/> to <paramref name="c1"/> + 1, looks into the hole.</summary>
    private void Corners(int line, int c0, int c1, Vector3 axis, float cosHole, int stride)
    {
        int slot = line & 1;
        float py = MathF.Min(line * Tile, Height);
        float dy = (1f - 2f * py / Height) * _tanY;
        for (int c = c0; c <= c1 + 1; c++)
        {
            float px = MathF.Min(c * Tile, Width);
            var ray = new Vector3((2f * px / Width - 1f) * _tanX, dy, -1f);
            _cornerIn[slot * stride + c] = Vector3.Dot(ray, axis) >= cosHole * ray.Length();
        }
    }

    /// <summary>The farthest any vertex of <paramref name="m"/> lies from its origin.</summary>
    public static float OuterRadius(Galaksi.Engine.MeshData m)
    {
        float extent = 0f;
        foreach (var p in m.Vertices) extent = MathF.Max(extent, p.LengthSquared());
        return MathF.Sqrt(extent);
    }
}
