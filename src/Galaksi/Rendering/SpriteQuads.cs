using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using GlowProfile = Galaksi.Engine.GlowProfile;
using RColor = Raylib_cs.Color;

namespace Galaksi.Desktop;

/// <summary>
/// Camera-facing squares (particles, glows, markers) written straight into a vertex buffer and drawn a texture at
/// a time. Through raylib's batch each square was nine calls into the native library (a colour, then a texture
/// coordinate and a position for each corner), which at a few thousand particles a frame was most of the cost of
/// drawing them; here a square is four vertices written in place and a run of them one draw. The squares, their
/// colours and the matrices are those the batch had, so the picture is the same. Should the shaders not build, the
/// squares go through the batch as before.
/// </summary>
internal sealed unsafe class SpriteQuads : IDisposable
{
    private const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    // For a layer that holds premultiplied colour (see ParticleLayer).
    private const string PremultipliedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(c.rgb * c.a, c.a);
        }
        """;

    // A round glow worked out for each pixel from the profile its texture was made from (see GlowProfile), for the
    // glows drawn so wide that the texture read is most of their cost; with the body's glow added in (see
    // WorkedGlow.Added), as the halo's texture would have it.
    private const string GlowFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 falls;
        uniform vec3 more;
        out vec4 finalColor;
        void main()
        {
            vec2 d = fragTexCoord * 2.0 - 1.0;
            float r2 = dot(d, d);
            float r = sqrt(r2);
            float edge = max(1.0 - r2, 0.0);
            float v = falls.x * exp(-r2 * falls.y) + falls.z * exp(-r2 * falls.w) + more.x * (1.0 - r);
            float a = clamp(1.0 - r * more.z, 0.0, 1.0);
            float alpha = clamp(v * edge * edge, 0.0, 1.0) + more.y * a * a * (0.6 + 0.4 * a);
            finalColor = vec4(fragColor.rgb, fragColor.a * min(alpha, 1.0));
        }
        """;

    /// <summary>
    /// A glow worked out for each pixel: <see cref="Profile"/>'s, with the renderer's own glow of a body (alpha
    /// (1 − ρ)²·(0.6 + 0.4·(1 − ρ)) at ρ from its middle) added at <see cref="Added"/> of its strength and
    /// <see cref="AddedScale"/> times as wide as the square; the sum at most 1.
    /// </summary>
    internal readonly record struct WorkedGlow(GlowProfile Profile, float Added, float AddedScale);

    /// <summary>
    /// How the squares are drawn: into the view, into a layer of premultiplied colour (see ParticleLayer), into the
    /// view at the far depth, or into the view as a round glow worked out from its profile (see <see cref="GlowOk"/>).
    /// </summary>
    internal enum Stage : byte { Plain, Premultiplied, Far, Glow }

    [StructLayout(LayoutKind.Sequential)]
    internal struct Vertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public uint Color;
    }

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    // raylib binds these names to these places when it links a shader.
    private const uint PositionAttrib = 0, TexCoordAttrib = 1, ColorAttrib = 3;
    /// <summary>Squares in one draw (a frame of a full galaxy has a few thousand; more go in further draws).</summary>
    private const int MostQuads = 4096;

    private readonly Shader _plain, _premultiplied, _far, _glow;
    private readonly int _plainMvp, _premultipliedMvp, _farMvp, _glowMvp, _glowFalls, _glowMore;
    private uint _vao, _vbo, _ebo;

    private readonly Vertex[] _vertices = new Vertex[MostQuads * 4];
    private int _quads;
    private uint _texture;
    private Stage _stage;
    private WorkedGlow _profile;

    public bool Ok { get; }
    /// <summary>Whether <see cref="Stage.Glow"/> can be drawn (its shader may fail alone; the texture then serves).</summary>
    public bool GlowOk { get; }

    /// <summary>Draws made by <see cref="Flush"/> since the count was last read and cleared.</summary>
    public int Draws;

    public SpriteQuads()
    {
        _plain = Raylib.LoadShaderFromMemory(Shaders.UnlitVertex, PlainFragment);
        _premultiplied = Raylib.LoadShaderFromMemory(Shaders.UnlitVertex, PremultipliedFragment);
        _far = Raylib.LoadShaderFromMemory(Shaders.FarVertex, PlainFragment);
        if (!Shaders.Compiled(_plain) || !Shaders.Compiled(_premultiplied) || !Shaders.Compiled(_far)) return;
        _plainMvp = Raylib.GetShaderLocation(_plain, "mvp");
        _premultipliedMvp = Raylib.GetShaderLocation(_premultiplied, "mvp");
        _farMvp = Raylib.GetShaderLocation(_far, "mvp");
        Ok = _plainMvp >= 0 && _premultipliedMvp >= 0 && _farMvp >= 0 && MakeBuffers();
        if (!Ok) return;
        _glow = Raylib.LoadShaderFromMemory(Shaders.UnlitVertex, GlowFragment);
        if (!Shaders.Compiled(_glow)) return;
        _glowMvp = Raylib.GetShaderLocation(_glow, "mvp");
        _glowFalls = Raylib.GetShaderLocation(_glow, "falls");
        _glowMore = Raylib.GetShaderLocation(_glow, "more");
        GlowOk = _glowMvp >= 0 && _glowFalls >= 0 && _glowMore >= 0;
    }

    private bool MakeBuffers()
    {
        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0) return false;
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _vertices.Length * sizeof(Vertex), true);
        if (_vbo == 0) { Rlgl.DisableVertexArray(); return false; }
        Rlgl.SetVertexAttribute(PositionAttrib, 3, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(PositionAttrib);
        Rlgl.SetVertexAttribute(TexCoordAttrib, 2, GlFloat, false, sizeof(Vertex), 12);
        Rlgl.EnableVertexAttribute(TexCoordAttrib);
        Rlgl.SetVertexAttribute(ColorAttrib, 4, GlUnsignedByte, true, sizeof(Vertex), 20);
        Rlgl.EnableVertexAttribute(ColorAttrib);
        // Two triangles a square, corners 0-1-2 and 0-2-3, as raylib's batch splits its quads.
        var indices = new ushort[MostQuads * 6];
        for (int q = 0; q < MostQuads; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return _ebo != 0;
    }

    /// <summary>
    /// The squares that follow are drawn with <paramref name="texture"/> at <paramref name="stage"/>; at
    /// <see cref="Stage.Glow"/>, as the glow of <paramref name="profile"/> instead of the texture.
    /// </summary>
    public void Use(uint texture, Stage stage, WorkedGlow profile = default)
    {
        if (texture == _texture && stage == _stage && (stage != Stage.Glow || profile == _profile)) return;
        Flush();
        _texture = texture;
        _stage = stage;
        _profile = profile;
    }

    /// <summary>
    /// A square around <paramref name="c"/>, <paramref name="right"/> and <paramref name="up"/> its half sides,
    /// textured from <paramref name="lo"/> to <paramref name="hi"/> on both axes.
    /// </summary>
    public void Add(Vector3 c, Vector3 right, Vector3 up, RColor col, float lo, float hi)
    {
        if (!Ok)
        {
            Gl.Begin(DrawMode.Quads);
            Gl.Color4ub(col.R, col.G, col.B, col.A);
            Gl.TexCoord2f(lo, lo);
            Gl.Vertex3f(c.X - right.X + up.X, c.Y - right.Y + up.Y, c.Z - right.Z + up.Z);
            Gl.TexCoord2f(lo, hi);
            Gl.Vertex3f(c.X - right.X - up.X, c.Y - right.Y - up.Y, c.Z - right.Z - up.Z);
            Gl.TexCoord2f(hi, hi);
            Gl.Vertex3f(c.X + right.X - up.X, c.Y + right.Y - up.Y, c.Z + right.Z - up.Z);
            Gl.TexCoord2f(hi, lo);
            Gl.Vertex3f(c.X + right.X + up.X, c.Y + right.Y + up.Y, c.Z + right.Z + up.Z);
            Gl.End();
            return;
        }
        if (_quads == MostQuads) Flush();
        uint packed = col.R | (uint)col.G << 8 | (uint)col.B << 16 | (uint)col.A << 24;
        ref var v = ref _vertices[_quads * 4];
        v.Position = c - right + up; v.Uv = new Vector2(lo, lo); v.Color = packed;
        v = ref _vertices[_quads * 4 + 1];
        v.Position = c - right - up; v.Uv = new Vector2(lo, hi); v.Color = packed;
        v = ref _vertices[_quads * 4 + 2];
        v.Position = c + right - up; v.Uv = new Vector2(hi, hi); v.Color = packed;
        v = ref _vertices[_quads * 4 + 3];
        v.Position = c + right + up; v.Uv = new Vector2(hi, lo); v.Color = packed;
        _quads++;
    }

    /// <summary>
    /// Draws the squares added since the last flush with the current matrices, blending and depth state; to be called
    /// before any of those changes and before anything else is drawn.
    /// </summary>
    public void Flush()
    {
        if (_quads == 0) return;
        if (Gl.Tape != null) Gl.Tape.AddSprites(this, _vertices.AsSpan(0, _quads * 4).ToArray(), _texture, _stage, _profile);
        else Draw(_vertices, _quads, _texture, _stage, _profile);
        _quads = 0;
        Draws++;
    }

    /// <summary><paramref name="quads"/> squares of <paramref name="vertices"/>; what raylib's batch holds is drawn first.</summary>
    internal void Draw(Vertex[] vertices, int quads, uint texture, Stage stage, WorkedGlow glow)
    {
        Rlgl.DrawRenderBatchActive();
        var shader = stage switch { Stage.Premultiplied => _premultiplied, Stage.Far => _far, Stage.Glow => _glow, _ => _plain };
        int mvpAt = stage switch { Stage.Premultiplied => _premultipliedMvp, Stage.Far => _farMvp, Stage.Glow => _glowMvp, _ => _plainMvp };
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        fixed (Vertex* v = vertices) Rlgl.UpdateVertexBuffer(_vbo, v, quads * 4 * sizeof(Vertex), 0);
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpAt, mvp);
        if (stage == Stage.Glow)
        {
            var p = glow.Profile;
            var falls = new Vector4(p.Wide, p.WideFall, p.Core, p.CoreFall);
            // The added glow's distance is the square's over its scale; none added reaches nothing.
            var more = new Vector3(p.Linear, glow.Added, glow.Added > 0f ? 1f / glow.AddedScale : 1f);
            Rlgl.SetUniform(_glowFalls, &falls, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(_glowMore, &more, (int)ShaderUniformDataType.Vec3, 1);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.DrawVertexArrayElements(0, quads * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (Shaders.Compiled(_plain)) Raylib.UnloadShader(_plain);
        if (Shaders.Compiled(_premultiplied)) Raylib.UnloadShader(_premultiplied);
        if (Shaders.Compiled(_far)) Raylib.UnloadShader(_far);
        if (Shaders.Compiled(_glow)) Raylib.UnloadShader(_glow);
    }
}
