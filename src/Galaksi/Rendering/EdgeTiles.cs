using System.Numerics;

namespace Galaksi.Desktop;

/// <summary>
/// Where the 3D view has hard edges for the edge smoothing to soften: the squares of the picture that the outline of
/// a solid body crosses. A ball's inside, the sky, the glows and the particles change by soft steps the smoothing
/// leaves as they are, so the rest of the view is laid down plainly. A body is a ball about its origin between an
/// inner radius (the largest ball inside its mesh, see <see cref="BodyMask.InnerRadius"/>; 0 for a shape that has
/// none, which marks all it covers) and an outer one (its farthest vertex); everything it covers is marked but the
/// squares wholly inside its inner ball and those wholly inside the inner ball of a body nearer the eye than all of
/// it. A body wholly behind the inner ball of a big one nearer the eye has no outline to be seen and marks nothing.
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
        /// <summary>An irregular body's mesh and its place (see <see cref="Outline"/>); null for a round one.</summary>
        public Outline? Shape;
        public Matrix4x4 World;
    }

    /// <summary>
    /// An irregular body (a rock: its inner ball well inside its outer one) has its outline where a face turned to
    /// the eye meets one turned away, or an edge of the mesh; only the squares along those edges on screen are
    /// marked, not the whole ring between its two balls. Below this ratio of the two a body's outline is found so.
    /// </summary>
    public const float RoundEnough = 0.8f;
    /// <summary>Meshes of more faces than this are marked between their balls (finding their outline costs more than it saves).</summary>
    public const int MostOutlineFaces = 4096;

    /// <summary>A mesh's faces and the edges between them, its corners welded where they stand at the same point.</summary>
    internal sealed class Outline
    {
        public Vector3[] Points = [];
        public Vector3[] Normals = [];
        public Vector3[] FacePoints = [];
        /// <summary>Each edge: its two corners and the faces on either side (-1: none, an edge of an open mesh).</summary>
        public (int A, int B, int Left, int Right)[] Edges = [];

        public static Outline Of(Galaksi.Engine.MeshData m)
        {
            var weld = new Dictionary<Vector3, int>();
            var points = new List<Vector3>();
            var id = new int[m.Vertices.Length];
            for (int i = 0; i < id.Length; i++)
            {
                if (!weld.TryGetValue(m.Vertices[i], out int w))
                {
                    weld[m.Vertices[i]] = w = points.Count;
                    points.Add(m.Vertices[i]);
                }
                id[i] = w;
            }
            int faces = m.Indices.Length / 3;
            var o = new Outline { Points = points.ToArray(), Normals = new Vector3[faces], FacePoints = new Vector3[faces] };
            var edges = new Dictionary<(int, int), int>();
            var list = new List<(int A, int B, int Left, int Right)>();
            for (int f = 0; f < faces; f++)
            {
                int a = id[m.Indices[3 * f]], b = id[m.Indices[3 * f + 1]], c = id[m.Indices[3 * f + 2]];
                var pa = o.Points[a];
                o.Normals[f] = Vector3.Cross(o.Points[b] - pa, o.Points[c] - pa);
                o.FacePoints[f] = pa;
                Edge(a, b);
                Edge(b, c);
                Edge(c, a);

                void Edge(int x, int y)
                {
                    if (x == y) return;
                    var key = x < y ? (x, y) : (y, x);
                    if (edges.TryGetValue(key, out int at) && list[at].Right < 0) list[at] = list[at] with { Right = f };
                    else
                    {
                        edges[key] = list.Count;
                        list.Add((x, y, f, -1));
                    }
                }
            }
            o.Edges = list.ToArray();
            return o;
        }
    }

    private readonly Dictionary<Galaksi.Engine.MeshData, Outline> _outlines = new();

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
    private float[] _cover = [];
    private bool[] _facing = [];
    private Matrix4x4 _inverseView;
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
        Matrix4x4.Invert(view, out _inverseView);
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
    public void AddBody(Vector3 center, float inner, float outer) => AddBody(center, inner, outer, null, default);

    /// <summary>
    /// A body as <see cref="AddBody(Vector3, float, float)"/>, whose outline, where it is far from round, is found
    /// from its <paramref name="mesh"/> placed by <paramref name="world"/>.
    /// </summary>
    public void AddBody(Vector3 center, float inner, float outer, Galaksi.Engine.MeshData? mesh, in Matrix4x4 world)
    {
        if (!(outer > 0f)) return;
        if (_count == _bodies.Length) Array.Resize(ref _bodies, _count * 2);
        var v = Vector3.Transform(center, _view);
        Outline? shape = null;
        if (mesh != null && !(inner >= RoundEnough * outer) && mesh.Indices.Length <= 3 * MostOutlineFaces && mesh.Indices.Length >= 3)
        {
            if (!_outlines.TryGetValue(mesh, out shape))
            {
                // A few kinds of rock and their fragments; a scene that keeps making new shapes starts over.
                if (_outlines.Count >= 256) _outlines.Clear();
                _outlines[mesh] = shape = Outline.Of(mesh);
            }
        }
        _bodies[_count++] = new Body { View = v, Inner = MathF.Max(0f, inner), Outer = outer, Distance = v.Length(), Shape = shape, World = world };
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
        // What each square shows for certain: the nearest of the bodies whose inner ball fills it (the eye's rays
        // through it all meet that ball in front of the body's middle). A square of another body's outline that lies
        // wholly beyond that, in a crowd of stars most of the outlines behind the nearest ones, is hidden.
        if (_cover.Length < Columns * Rows) _cover = new float[Columns * Rows];
        Array.Fill(_cover, float.PositiveInfinity, 0, Columns * Rows);
        for (int i = 0; i < _count; i++) Mark(ref _bodies[i], cover: true);
        for (int i = 0; i < _count && !All; i++)
            if (!Hidden(i)) Mark(ref _bodies[i], cover: false);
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

    /// <summary>
    /// Marks the squares <paramref name="b"/>'s outline can cross that no nearer body hides, or, to
    /// <paramref name="cover"/>, notes it in the squares wholly inside its inner ball.
    /// </summary>
    private void Mark(ref Body b, bool cover)
    {
        var v = b.View;
        float inner = b.Inner, outer = b.Outer;
        float z = -v.Z;
        if (z - outer <= _near)
        {
            // Seen from inside or from right against it: its outline can be anywhere.
            if (z + outer > _near && !cover) All = true;
            return;
        }
        SceneRenderer.Tangents(v.X, z, outer, out float left, out float right);
        SceneRenderer.Tangents(v.Y, z, outer, out float bottom, out float top);
        float x0 = (left / _tanX * 0.5f + 0.5f) * Width - Margin, x1 = (right / _tanX * 0.5f + 0.5f) * Width + Margin;
        float y0 = (0.5f - top / _tanY * 0.5f) * Height - Margin, y1 = (0.5f - bottom / _tanY * 0.5f) * Height + Margin;
        if (x1 < 0f || y1 < 0f || x0 >= Width || y0 >= Height) return;
        int c0 = Math.Max(0, (int)(x0 / Tile)), c1 = Math.Min(Columns - 1, (int)(x1 / Tile));
        int r0 = Math.Max(0, (int)(y0 / Tile)), r1 = Math.Min(Rows - 1, (int)(y1 / Tile));
        if (!cover && b.Shape != null && MarkOutline(ref b)) return;

        // The hole: the inner ball less the margin, as a cone from the eye. A square whose four corners look into
        // it lies wholly inside (the ball's outline on screen is convex).
        float dist = b.Distance;
        float hole = inner - Margin * z / _focalPx;
        bool hasHole = hole > 0f && dist > hole;
        var axis = hasHole ? v / dist : Vector3.Zero;
        float cosHole = hasHole ? MathF.Sqrt(1f - hole * hole / (dist * dist)) : 2f;
        if (cover && !hasHole) return;
        // Its nearest point: a square hidden behind anything nearer than that needs nothing of it.
        float near = dist - outer;
        int stride = Columns + 1;
        if (hasHole) Corners(r0, c0, c1, axis, cosHole, stride);
        for (int r = r0; r <= r1; r++)
        {
            if (hasHole) Corners(r + 1, c0, c1, axis, cosHole, stride);
            int above = (r & 1) * stride, below = ((r + 1) & 1) * stride;
            for (int c = c0; c <= c1; c++)
            {
                int t = r * Columns + c;
                bool inside = hasHole && _cornerIn[above + c] && _cornerIn[above + c + 1] && _cornerIn[below + c] && _cornerIn[below + c + 1];
                if (cover)
                {
                    if (inside && dist < _cover[t]) _cover[t] = dist;
                }
                else if (!inside && near < _cover[t]) _marked[t] = true;
            }
        }
    }

    /// <summary>
    /// Marks the squares along the edges of <paramref name="b"/>'s mesh between a face turned to the eye and one
    /// turned away (or no face): its outline, and the folds of its own surface that hide part of it. False, with
    /// nothing marked, where a corner lies behind the near plane.
    /// </summary>
    private bool MarkOutline(ref Body b)
    {
        var shape = b.Shape!;
        if (!Matrix4x4.Invert(b.World, out var toLocal)) return false;
        var eye = Vector3.Transform(Vector3.Transform(Vector3.Zero, _inverseView), toLocal);
        if (_facing.Length < shape.Normals.Length) _facing = new bool[shape.Normals.Length];
        for (int f = 0; f < shape.Normals.Length; f++) _facing[f] = Vector3.Dot(shape.Normals[f], eye - shape.FacePoints[f]) > 0f;
        var toView = b.World * _view;
        float near = b.Distance - b.Outer;
        foreach (var e in shape.Edges)
        {
            bool left = _facing[e.Left], right = e.Right >= 0 && _facing[e.Right];
            if (left == right && e.Right >= 0) continue;
            if (!Project(shape.Points[e.A], toView, out var p) || !Project(shape.Points[e.B], toView, out var q) || !MarkAlong(p, q, near)) return false;
        }
        return true;
    }

    private bool Project(Vector3 local, in Matrix4x4 toView, out Vector2 px)
    {
        var v = Vector3.Transform(local, toView);
        float z = -v.Z;
        px = default;
        if (z <= _near) return false;
        px = new Vector2((v.X / z / _tanX * 0.5f + 0.5f) * Width, (0.5f - v.Y / z / _tanY * 0.5f) * Height);
        return true;
    }

    /// <summary>
    /// Marks the squares within <see cref="Margin"/> of the segment from <paramref name="p"/> to <paramref name="q"/>
    /// (pixels) that nothing nearer than <paramref name="near"/> hides; false for a segment far longer than the view.
    /// </summary>
    private bool MarkAlong(Vector2 p, Vector2 q, float near)
    {
        float length = Vector2.Distance(p, q);
        // Steps of half a square: the margin's box about each step covers the squares the segment passes.
        if (!(length < 4f * (Width + Height))) return false;
        int steps = Math.Max(1, (int)MathF.Ceiling(length / (Tile * 0.5f)));
        for (int k = 0; k <= steps; k++)
        {
            var at = Vector2.Lerp(p, q, k / (float)steps);
            int ca = Math.Max(0, (int)((at.X - Margin) / Tile)), cb = Math.Min(Columns - 1, (int)((at.X + Margin) / Tile));
            int ra = Math.Max(0, (int)((at.Y - Margin) / Tile)), rb = Math.Min(Rows - 1, (int)((at.Y + Margin) / Tile));
            if (at.X + Margin < 0f || at.Y + Margin < 0f) continue;
            for (int r = ra; r <= rb; r++)
                for (int c = ca; c <= cb; c++)
                    if (near < _cover[r * Columns + c]) _marked[r * Columns + c] = true;
        }
        return true;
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
