using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// The backdrop's particles (star coronas, and their sparks where those cannot be drawn on their own at the far depth)
/// drawn into a layer of a half or a quarter of the view's width and height (as the quality asks) and laid over the
/// view in one pass, behind the solid bodies. They are wide soft blobs, so far fewer pixels look the same, and in a full
/// galaxy their pixels were most of the frame (about 60 % of its processor time at 2,000 stars). The layer holds
/// premultiplied colour: added and alpha-blended particles keep their order inside it, and the layer then lies over
/// the backdrop exactly as the particles drawn one by one would have.
/// </summary>
internal sealed class ParticleLayer : IDisposable
{
    /// <summary>The view's pixels on each side of one of the layer's (valid after <see cref="Begin"/>).</summary>
    public int Divisor { get; private set; } = 2;
    private const int GlZero = 0, GlOne = 1;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb * c.a, c.a);
        }
        """;

    private readonly Shader _shader;
    private readonly bool _ok;
    private RenderTexture2D _target;
    private int _w, _h;

    public ParticleLayer()
    {
        // Raylib's own vertex stage (position, texture coordinate, colour, mvp) with a premultiplying fragment.
        _shader = Raylib.LoadShaderFromMemory(null, Fragment);
        _ok = Shaders.Compiled(_shader);
    }

    /// <summary>
    /// Starts drawing particles into the layer for a view of <paramref name="viewW"/> by <paramref name="viewH"/>,
    /// <paramref name="divisor"/> of its pixels on each side to one of the layer's (the current 3D matrices stay);
    /// false when there is no layer and they are to be drawn straight into the view.
    /// </summary>
    public bool Begin(int viewW, int viewH, int divisor)
    {
        if (!_ok) return false;
        Divisor = Math.Max(1, divisor);
        int w = Math.Max(1, viewW / Divisor), h = Math.Max(1, viewH / Divisor);
        if (_target.Id == 0 || _w != w || _h != h)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            // The view's last row and column sample half a layer pixel beyond its edge: repeated, that took a quarter
            // of the opposite edge's particles in.
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
            _w = w;
            _h = h;
        }
        if (_target.Id == 0) return false;
        _tiles.Reset(_w, _h);
        Gl.DrawRenderBatchActive();
        Gl.BindFramebuffer(_target.Id, _w, _h);
        Gl.ClearTransparent();
        Gl.SetBatchShader(_shader);
        // An added particle adds its colour and leaves the layer's coverage as it is.
        Gl.SetBlendFactorsSeparate(GlOne, GlOne, GlZero, GlOne);
        return true;
    }

    /// <summary>Where the layer was drawn into: it is laid over the view only there.</summary>
    private readonly LayerTiles _tiles = new();

    /// <summary>
    /// Marks the layer's rectangle from (<paramref name="x0"/>, <paramref name="y0"/>) to (<paramref name="x1"/>,
    /// <paramref name="y1"/>) (layer pixels from the top left) as drawn into, with what the view's bilinear samples
    /// read round it.
    /// </summary>
    public void Touch(float x0, float y0, float x1, float y1) => _tiles.Touch(x0, y0, x1, y1);

    /// <summary>Marks the whole layer as drawn into.</summary>
    public void TouchAll() => _tiles.TouchAll();

    /// <summary>The layer's size in pixels (valid after <see cref="Begin"/>).</summary>
    public int Width => _w;
    public int Height => _h;

    /// <summary>
    /// Puts the discs of <paramref name="mask"/> into the layer's depth at the nearest depth, then has the particles
    /// drawn after it tested against them (and restores the model-view <paramref name="view"/>): what lies on a disc
    /// is skipped before it is shaded.
    /// </summary>
    public void Mask(BodyMask mask, in System.Numerics.Matrix4x4 view)
    {
        var points = mask.Points;
        if (points.Length == 0) return;
        Gl.DrawRenderBatchActive();
        Gl.PushOrtho(_w, _h);
        Gl.ColorMask(false);
        Gl.EnableDepthTest();
        Gl.EnableDepthMask();
        Gl.Begin(DrawMode.Triangles);
        for (int o = 0; o < points.Length; o += BodyMask.Corners)
            for (int i = 1; i + 1 < BodyMask.Corners; i++)
            {
                // The 2D projection maps a depth of 0 to the nearest the depth buffer holds.
                Gl.Vertex3f(points[o].X, points[o].Y, 0f);
                Gl.Vertex3f(points[o + i + 1].X, points[o + i + 1].Y, 0f);
                Gl.Vertex3f(points[o + i].X, points[o + i].Y, 0f);
            }
        Gl.End();
        Gl.DrawRenderBatchActive();
        Gl.ColorMask(true);
        Gl.DisableDepthMask();
        Gl.MatrixMode(MatrixMode.Projection);
        Gl.PopMatrix();
        Gl.MatrixMode(MatrixMode.ModelView);
        Gl.LoadIdentity();
        Gl.MultMatrix(view);
    }

    /// <summary>The blend that adds a particle's premultiplied colour into the layer (an alpha-blended one uses <see cref="BlendMode.AlphaPremultiply"/>).</summary>
    public static BlendMode Added => BlendMode.CustomSeparate;

    /// <summary>Ends drawing into the layer; drawing continues in framebuffer <paramref name="into"/> (<paramref name="w"/> by <paramref name="h"/>).</summary>
    public void Finish(uint into, int w, int h)
    {
        Gl.DrawRenderBatchActive();
        Gl.SetBatchShader(null);
        Gl.BindFramebuffer(into, w, h);
    }

    /// <summary>
    /// Lays the finished layer over the current framebuffer (<paramref name="w"/> by <paramref name="h"/>) with the
    /// current depth test, at the far depth (raylib's 2D depth right after a flush), then restores the model-view
    /// <paramref name="view"/>.
    /// </summary>
    public void Composite(int w, int h, in System.Numerics.Matrix4x4 view) =>
        LayOver(_tiles, _target.Texture.Id, _w, _h, w, h, BlendMode.AlphaPremultiply, view);

    /// <summary>
    /// Lays texture <paramref name="texture"/> (<paramref name="texW"/> by <paramref name="texH"/>, stretched over the
    /// current framebuffer of <paramref name="w"/> by <paramref name="h"/>) over it with <paramref name="blend"/>, only
    /// in the squares <paramref name="tiles"/> marks, with the current depth test at the far depth (raylib's 2D depth
    /// right after a flush), then restores the model-view <paramref name="view"/>.
    /// </summary>
    internal static void LayOver(LayerTiles tiles, uint texture, int texW, int texH, int w, int h, BlendMode blend, in System.Numerics.Matrix4x4 view)
    {
        Gl.PushOrtho(w, h);
        Gl.SetBlendMode(blend);
        Gl.SetTexture(texture);
        Gl.Begin(DrawMode.Quads);
        Gl.Color4ub(255, 255, 255, 255);
        float sx = w / (float)texW, sy = h / (float)texH;
        for (int ty = 0; ty < tiles.TilesY; ty++)
            for (int tx = 0; tiles.NextRun(ty, ref tx, out int x0, out int y0, out int x1, out int y1);)
            {
                // The texture's rows run from the bottom.
                float u0 = x0 / (float)texW, u1 = x1 / (float)texW, v0 = 1f - y0 / (float)texH, v1 = 1f - y1 / (float)texH;
                // At the far depth, as raylib's 2D drawing is right after a flush.
                Gl.TexCoord2f(u0, v0);
                Gl.Vertex3f(x0 * sx, y0 * sy, -1f);
                Gl.TexCoord2f(u0, v1);
                Gl.Vertex3f(x0 * sx, y1 * sy, -1f);
                Gl.TexCoord2f(u1, v1);
                Gl.Vertex3f(x1 * sx, y1 * sy, -1f);
                Gl.TexCoord2f(u1, v0);
                Gl.Vertex3f(x1 * sx, y0 * sy, -1f);
            }
        Gl.End();
        Gl.SetTexture(0);
        Gl.DrawRenderBatchActive();
        Gl.MatrixMode(MatrixMode.Projection);
        Gl.PopMatrix();
        Gl.MatrixMode(MatrixMode.ModelView);
        Gl.LoadIdentity();
        Gl.MultMatrix(view);
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_ok) Raylib.UnloadShader(_shader);
    }
}
