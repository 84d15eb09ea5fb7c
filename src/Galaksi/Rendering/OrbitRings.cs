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

    [StructLayout(LayoutKind.Sequential)]
    internal struct Vertex
    {
        public Vector3 Position;
        public uint Color;
    }

    private const int GlLines = 0x0001, GlFloat = 0x1406, GlUnsignedByte = 0x1401, GlUnsignedInt = 0x1405;
    // raylib binds these names to these places when it links a shader.
    private const uint PositionAttrib = 0, ColorAttrib = 3;

    private readonly delegate* unmanaged[Cdecl]<int, int, int, void*, void> _drawElements;
    private Shader _shader;
    private readonly int _mvpLoc;
    private uint _vao, _vbo, _ebo;
    private int _capacity;

    /// <summary>One frame's rings: their vertices one after the other, and each segment's two vertices.</summary>
    internal sealed class Frame
    {
        public Vertex[] Vertices = new Vertex[4096];
        public uint[] Indices = new uint[8192];
        public int VertexCount, IndexCount, RingCount;

        public Frame Copy() => new() { Vertices = Vertices[..VertexCount], Indices = Indices[..IndexCount], VertexCount = VertexCount, IndexCount = IndexCount, RingCount = RingCount };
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
        Ok = _mvpLoc >= 0 && Allocate(16384);
    }

    /// <summary>A vertex array over a buffer of <paramref name="vertices"/> vertices (the old one released).</summary>
    private bool Allocate(int vertices)
    {
        ReleaseBuffers();
        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0) return false;
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, vertices * sizeof(Vertex), true);
        if (_vbo == 0) { Rlgl.DisableVertexArray(); return false; }
        Rlgl.SetVertexAttribute(PositionAttrib, 3, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(PositionAttrib);
        Rlgl.SetVertexAttribute(ColorAttrib, 4, GlUnsignedByte, true, sizeof(Vertex), 12);
        Rlgl.EnableVertexAttribute(ColorAttrib);
        // Bound while the vertex array is, so the array keeps it: two indices a vertex, as every ring has as many
        // segments as points.
        _ebo = Rlgl.LoadVertexBufferElement(null, vertices * 2 * sizeof(uint), true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        if (_ebo == 0) return false;
        _capacity = vertices;
        return true;
    }

    private void ReleaseBuffers()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = _ebo = 0;
        _capacity = 0;
    }

    public void Clear() => _frame.VertexCount = _frame.IndexCount = _frame.RingCount = 0;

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
        if (f.VertexCount > _capacity && !Allocate(Math.Max(_capacity * 2, f.VertexCount))) return;
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        fixed (Vertex* v = f.Vertices)
            Rlgl.UpdateVertexBuffer(_vbo, v, f.VertexCount * sizeof(Vertex), 0);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_mvpLoc, mvp);
        Rlgl.EnableVertexArray(_vao);
        // With the rings' vertex array bound, so that the index buffer it holds is the one written.
        fixed (uint* i = f.Indices) Rlgl.UpdateVertexBufferElements(_ebo, i, f.IndexCount * sizeof(uint), 0);
        _drawElements(GlLines, f.IndexCount, GlUnsignedInt, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        ReleaseBuffers();
        if (Shaders.Compiled(_shader)) Raylib.UnloadShader(_shader);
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
