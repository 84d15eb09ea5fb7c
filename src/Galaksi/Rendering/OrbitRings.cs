using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// The frame's orbit rings as line segments over one vertex buffer, drawn by one call. Through raylib's batch every
/// segment is two vertices handed over one call each and copied twice more before the driver sees them; the
/// software renderer then shades each vertex on the drawing thread. Here a ring of n segments is n vertices,
/// written straight into the buffer the driver reads, and an index list pairs each point with the next, closing the
/// ring; all rings go down in one indexed draw of lines (drawn as closed loops, a draw of their own each, the
/// software renderer spent some 0.4 ms more of the drawing thread on a full galaxy's rings, for the same pixels).
/// The vertices are the same points in the same colours with the same matrices, so the picture is the same.
/// Needs the OpenGL entry for indexed draws, which raylib's own library exports; without it <see cref="Ok"/> is
/// false and the renderer uses the batch.
/// </summary>
internal sealed unsafe class OrbitRings : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    // HIGH's smooth rings: each ring a band two pixels wide along its loop, faded from its middle line to nothing at
    // its sides, as a line of one pixel looks through a pixel's square. The renderer's own smooth lines turn every
    // chord into a quad of their own on the drawing thread, after the vertex stage; the band's triangles go through
    // the plain path. The band's side is found on screen, from the ring's direction at the point (the tangent of
    // the circle, so both chords at a corner share it), projected at that point.
    private const string SmoothVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform vec2 halfView;
        noperspective out float across;
        out vec4 fragColor;
        void main()
        {
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            vec4 t = mvp * vec4(vertexTangent.xyz, 0.0);
            // The on-screen direction of the tangent at p, in pixels (the projection's derivative times p.w squared).
            vec2 d = (t.xy * p.w - p.xy * t.w) * halfView;
            vec2 n = dot(d, d) > 1e-20 ? normalize(vec2(-d.y, d.x)) : vec2(0.0, 1.0);
            p.xy += n * vertexTangent.w / halfView * p.w;
            across = vertexTangent.w;
            fragColor = vertexColor;
            gl_Position = p;
        }
        """;

    private const string SmoothFragmentShader = """
        #version 330
        noperspective in float across;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(fragColor.rgb, fragColor.a * max(0.0, 1.0 - abs(across))); }
        """;

    [StructLayout(LayoutKind.Sequential)]
    internal struct Vertex
    {
        public Vector3 Position;
        public uint Color;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal struct SmoothVertex
    {
        public Vector3 Position;
        public uint Color;
        /// <summary>The ring's direction at the point (any length), and the side of the band in pixels from its middle line, -1 or 1.</summary>
        public Vector4 Tangent;
    }

    private const int GlLines = 0x0001, GlTriangles = 0x0004, GlFloat = 0x1406, GlUnsignedByte = 0x1401, GlUnsignedInt = 0x1405;
    // raylib binds these names to these places when it links a shader.
    private const uint PositionAttrib = 0, ColorAttrib = 3, TangentAttrib = 4;

    private readonly delegate* unmanaged[Cdecl]<int, int, int, void*, void> _drawElements;
    private Shader _shader, _smoothShader;
    private readonly int _mvpLoc;
    private int _smoothMvpLoc = -1, _halfViewLoc = -1;
    // Plain lines take two indices a vertex, as every ring has as many segments as points; the smooth bands three:
    // two vertices a point, two triangles a segment.
    private readonly Buffers _lines = new(sizeof(Vertex), 2, tangents: false), _bands = new(sizeof(SmoothVertex), 3, tangents: true);
    private bool _smoothTried;

    /// <summary>
    /// One frame's rings: their vertices one after the other, and each segment's two vertices (smooth: each
    /// point's two sides, and each segment's two triangles).
    /// </summary>
    internal sealed class Frame
    {
        public Vertex[] Vertices = new Vertex[4096];
        public SmoothVertex[] Strips = [];
        public uint[] Indices = new uint[8192];
        public int VertexCount, IndexCount, RingCount;
        /// <summary>The rings are smooth bands (<see cref="Strips"/>) drawn into a target of this size in pixels; 0: plain lines.</summary>
        public int SmoothWidth, SmoothHeight;
        public bool Smooth => SmoothWidth > 0;

        public Frame Copy() => new()
        {
            Vertices = Smooth ? [] : Vertices[..VertexCount], Strips = Smooth ? Strips[..VertexCount] : [], Indices = Indices[..IndexCount],
            VertexCount = VertexCount, IndexCount = IndexCount, RingCount = RingCount, SmoothWidth = SmoothWidth, SmoothHeight = SmoothHeight,
        };
    }

    private readonly Frame _frame = new();

    public bool Ok { get; }

    public OrbitRings()
    {
        _drawElements = (delegate* unmanaged[Cdecl]<int, int, int, void*, void>)GladEntries.Find("DrawElements", GladEntries.Export);
        if (_drawElements == null) return;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Shaders.Compiled(_shader)) return;
        _mvpLoc = Raylib.GetShaderLocation(_shader, "mvp");
        Ok = _mvpLoc >= 0 && _lines.Allocate(16384);
    }

    public void Clear() => Clear(0, 0);

    /// <summary>
    /// Starts a frame of smooth rings for a target of <paramref name="width"/> by <paramref name="height"/> pixels
    /// (0: plain lines); false, with plain lines, where the smooth bands' shader cannot be made.
    /// </summary>
    public bool Clear(int width, int height)
    {
        _frame.VertexCount = _frame.IndexCount = _frame.RingCount = 0;
        bool smooth = width > 0 && height > 0 && SmoothReady();
        _frame.SmoothWidth = smooth ? width : 0;
        _frame.SmoothHeight = smooth ? height : 0;
        return smooth;
    }

    private bool SmoothReady()
    {
        if (_smoothTried) return _smoothMvpLoc >= 0;
        _smoothTried = true;
        _smoothShader = Raylib.LoadShaderFromMemory(SmoothVertexShader, SmoothFragmentShader);
        if (!Shaders.Compiled(_smoothShader)) return false;
        int mvp = Raylib.GetShaderLocation(_smoothShader, "mvp"), half = Raylib.GetShaderLocation(_smoothShader, "halfView");
        if (mvp < 0 || half < 0 || !_bands.Allocate(16384)) return false;
        (_smoothMvpLoc, _halfViewLoc) = (mvp, half);
        return true;
    }


    public bool Empty => _frame.IndexCount == 0;

    /// <summary>
    /// A ring of <paramref name="n"/> chords (see <see cref="RingShape"/>) through the circle of
    /// <paramref name="radius"/> in <paramref name="world"/>'s XZ plane, starting at +X.
    /// </summary>
    public void Add(in Matrix4x4 world, float radius, int n, Raylib_cs.Color color) => Add(_frame, world, radius, n, color);

    internal static void Add(Frame f, in Matrix4x4 world, float radius, int n, Raylib_cs.Color color)
    {
        var cos = RingShape.Cos(n);
        var sin = RingShape.Sin(n);
        if (f.Smooth)
        {
            AddBand(f, world, radius, n, color, cos, sin);
            return;
        }
        if (f.VertexCount + n > f.Vertices.Length) Array.Resize(ref f.Vertices, Math.Max(f.Vertices.Length * 2, f.VertexCount + n));
        if (f.IndexCount + 2 * n > f.Indices.Length) Array.Resize(ref f.Indices, Math.Max(f.Indices.Length * 2, f.IndexCount + 2 * n));
        uint c = color.R | (uint)color.G << 8 | (uint)color.B << 16 | (uint)color.A << 24;
        uint first = (uint)f.VertexCount;
        f.RingCount++;
        for (int k = 0; k < n; k++)
        {
            ref var v = ref f.Vertices[f.VertexCount++];
            v.Position = Vector3.Transform(new Vector3(cos[k] * radius, 0, sin[k] * radius), world);
            v.Color = c;
            // The last segment closes the ring back to its first point.
            f.Indices[f.IndexCount++] = first + (uint)k;
            f.Indices[f.IndexCount++] = first + (uint)(k + 1 < n ? k + 1 : 0);
        }
    }

    /// <summary>A ring as a band: both sides of each of its points, two triangles between each point and the next, the last back to the first.</summary>
    private static void AddBand(Frame f, in Matrix4x4 world, float radius, int n, Raylib_cs.Color color, ReadOnlySpan<float> cos, ReadOnlySpan<float> sin)
    {
        if (f.VertexCount + 2 * n > f.Strips.Length) Array.Resize(ref f.Strips, Math.Max(Math.Max(4096, f.Strips.Length * 2), f.VertexCount + 2 * n));
        if (f.IndexCount + 6 * n > f.Indices.Length) Array.Resize(ref f.Indices, Math.Max(f.Indices.Length * 2, f.IndexCount + 6 * n));
        uint c = color.R | (uint)color.G << 8 | (uint)color.B << 16 | (uint)color.A << 24;
        uint first = (uint)f.VertexCount;
        f.RingCount++;
        for (int k = 0; k < n; k++)
        {
            var p = Vector3.Transform(new Vector3(cos[k] * radius, 0, sin[k] * radius), world);
            var t = Vector3.TransformNormal(new Vector3(-sin[k] * radius, 0, cos[k] * radius), world);
            ref var a = ref f.Strips[f.VertexCount++];
            a.Position = p;
            a.Color = c;
            a.Tangent = new Vector4(t, -1f);
            ref var b = ref f.Strips[f.VertexCount++];
            b.Position = p;
            b.Color = c;
            b.Tangent = new Vector4(t, 1f);
            uint here = first + 2 * (uint)k, next = first + 2 * (uint)(k + 1 < n ? k + 1 : 0);
            f.Indices[f.IndexCount++] = here;
            f.Indices[f.IndexCount++] = here + 1;
            f.Indices[f.IndexCount++] = next;
            f.Indices[f.IndexCount++] = next;
            f.Indices[f.IndexCount++] = here + 1;
            f.Indices[f.IndexCount++] = next + 1;
        }
    }

    /// <summary>The rings added since <see cref="Clear"/> (written down instead when <see cref="Gl.Tape"/> is set).</summary>
    public void Draw()
    {
        if (_frame.IndexCount == 0) return;
        if (Gl.Tape != null) Gl.Tape.AddRings(this, _frame.Copy());
        else Draw(_frame);
    }

    /// <summary>
    /// <paramref name="f"/>'s rings with the current matrices, blending and depth state, in the shader's plain colour
    /// (the batch's white texel times the colour); raylib's batch must have been flushed.
    /// </summary>
    internal void Draw(Frame f)
    {
        if (f.IndexCount == 0) return;
        if (f.Smooth)
        {
            DrawBands(f);
            return;
        }
        if (f.VertexCount > _lines.Capacity && !_lines.Allocate(Math.Max(_lines.Capacity * 2, f.VertexCount))) return;
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        fixed (Vertex* v = f.Vertices)
            Rlgl.UpdateVertexBuffer(_lines.Vbo, v, f.VertexCount * sizeof(Vertex), 0);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_mvpLoc, mvp);
        Rlgl.EnableVertexArray(_lines.Vao);
        // With the rings' vertex array bound, so that the index buffer it holds is the one written.
        fixed (uint* i = f.Indices) Rlgl.UpdateVertexBufferElements(_lines.Ebo, i, f.IndexCount * sizeof(uint), 0);
        _drawElements(GlLines, f.IndexCount, GlUnsignedInt, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private void DrawBands(Frame f)
    {
        if (f.VertexCount > _bands.Capacity && !_bands.Allocate(Math.Max(_bands.Capacity * 2, f.VertexCount))) return;
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        fixed (SmoothVertex* v = f.Strips)
            Rlgl.UpdateVertexBuffer(_bands.Vbo, v, f.VertexCount * sizeof(SmoothVertex), 0);
        Rlgl.EnableShader(_smoothShader.Id);
        Rlgl.SetUniformMatrix(_smoothMvpLoc, mvp);
        var half = new Vector2(f.SmoothWidth * 0.5f, f.SmoothHeight * 0.5f);
        Rlgl.SetUniform(_halfViewLoc, &half, (int)ShaderUniformDataType.Vec2, 1);
        // The band's triangles face either way, as the ring turns.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(_bands.Vao);
        fixed (uint* i = f.Indices) Rlgl.UpdateVertexBufferElements(_bands.Ebo, i, f.IndexCount * sizeof(uint), 0);
        _drawElements(GlTriangles, f.IndexCount, GlUnsignedInt, null);
        Rlgl.DisableVertexArray();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
    }

    /// <summary>A vertex array with the vertex and index buffers it keeps, made again larger when a frame needs more.</summary>
    private sealed class Buffers(int vertexSize, int indicesPerVertex, bool tangents)
    {
        public uint Vao, Vbo, Ebo;
        public int Capacity;

        /// <summary>Buffers for <paramref name="vertices"/> vertices (the old ones released).</summary>
        public bool Allocate(int vertices)
        {
            Release();
            Vao = Rlgl.LoadVertexArray();
            if (Vao == 0) return false;
            Rlgl.EnableVertexArray(Vao);
            Vbo = Rlgl.LoadVertexBuffer(null, vertices * vertexSize, true);
            if (Vbo == 0) { Rlgl.DisableVertexArray(); return false; }
            Rlgl.SetVertexAttribute(PositionAttrib, 3, GlFloat, false, vertexSize, 0);
            Rlgl.EnableVertexAttribute(PositionAttrib);
            Rlgl.SetVertexAttribute(ColorAttrib, 4, GlUnsignedByte, true, vertexSize, 12);
            Rlgl.EnableVertexAttribute(ColorAttrib);
            if (tangents)
            {
                Rlgl.SetVertexAttribute(TangentAttrib, 4, GlFloat, false, vertexSize, 16);
                Rlgl.EnableVertexAttribute(TangentAttrib);
            }
            // Bound while the vertex array is, so the array keeps it.
            Ebo = Rlgl.LoadVertexBufferElement(null, vertices * indicesPerVertex * sizeof(uint), true);
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexBufferElement();
            if (Ebo == 0) return false;
            Capacity = vertices;
            return true;
        }

        public void Release()
        {
            if (Vbo != 0) Rlgl.UnloadVertexBuffer(Vbo);
            if (Ebo != 0) Rlgl.UnloadVertexBuffer(Ebo);
            if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
            Vao = Vbo = Ebo = 0;
            Capacity = 0;
        }
    }

    public void Dispose()
    {
        _lines.Release();
        _bands.Release();
        if (Shaders.Compiled(_shader)) Raylib.UnloadShader(_shader);
        if (Shaders.Compiled(_smoothShader)) Raylib.UnloadShader(_smoothShader);
    }
}

/// <summary>
/// How finely a ring is drawn: as few chords as keep it within half a pixel of its circle at its size on screen
/// (a line costs the software renderer two triangles' work, and a galaxy shows a few hundred rings), and the points
/// of each such ring on the unit circle, worked out once.
/// </summary>
internal static class RingShape
{
    public const int Fewest = 16, Most = 128;

    private static readonly float[] s_cos, s_sin;
    private static readonly int[] s_at = new int[Most + 1];

    static RingShape()
    {
        int total = 0;
        for (int n = Fewest; n <= Most; n++) { s_at[n] = total; total += n; }
        s_cos = new float[total];
        s_sin = new float[total];
        for (int n = Fewest; n <= Most; n++)
            for (int k = 0; k < n; k++)
            {
                s_cos[s_at[n] + k] = MathF.Cos(k / (float)n * MathF.Tau);
                s_sin[s_at[n] + k] = MathF.Sin(k / (float)n * MathF.Tau);
            }
    }

    /// <summary>
    /// The chords for a ring <paramref name="pixels"/> in radius: a chord of one of n falls r (1 - cos(pi / n))
    /// inside the circle at its middle, and the fewest n (from <see cref="Fewest"/> to <see cref="Most"/>) keep
    /// that within half a pixel.
    /// </summary>
    public static int Segments(float pixels)
    {
        if (!(pixels > 0.5f)) return Fewest;
        int n = Math.Clamp((int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - 0.5f / pixels)), Fewest, Most);
        // The closed form may land one off either way after rounding; the test itself settles it.
        while (n > Fewest && Sag(pixels, n - 1) <= 0.5f) n--;
        while (n < Most && Sag(pixels, n) > 0.5f) n++;
        return n;
    }

    internal static float Sag(float pixels, int n) => pixels * (1f - MathF.Cos(MathF.PI / n));

    /// <summary>The <paramref name="n"/> points' coordinates on the unit circle, from +X.</summary>
    public static ReadOnlySpan<float> Cos(int n) => s_cos.AsSpan(s_at[n], n);
    public static ReadOnlySpan<float> Sin(int n) => s_sin.AsSpan(s_at[n], n);
}
