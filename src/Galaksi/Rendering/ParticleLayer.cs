using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// The backdrop's particles (star coronas and sparks) drawn into a layer of half the view's width and height and
/// laid over the view in one pass, behind the solid bodies. They are soft blobs, so a quarter of the pixels looks the same, and in a full
/// galaxy their pixels were most of the frame (about 60 % of its processor time at 2,000 stars). The layer holds
/// premultiplied colour: added and alpha-blended particles keep their order inside it, and the layer then lies over
/// the backdrop exactly as the particles drawn one by one would have.
/// </summary>
internal sealed class ParticleLayer : IDisposable
{
    public const int Divisor = 2;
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
        _ok = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
    }

    /// <summary>
    /// Starts drawing particles into the layer for a view of <paramref name="viewW"/> by <paramref name="viewH"/>
    /// (the current 3D matrices stay); false when there is no layer and they are to be drawn straight into the view.
    /// </summary>
    public bool Begin(int viewW, int viewH)
    {
        if (!_ok) return false;
        int w = Math.Max(1, viewW / Divisor), h = Math.Max(1, viewH / Divisor);
        if (_target.Id == 0 || _w != w || _h != h)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _w = w;
            _h = h;
        }
        if (_target.Id == 0) return false;
        Gl.DrawRenderBatchActive();
        Gl.BindFramebuffer(_target.Id, _w, _h);
        Gl.ClearTransparent();
        Gl.SetBatchShader(_shader);
        // An added particle adds its colour and leaves the layer's coverage as it is.
        Gl.SetBlendFactorsSeparate(GlOne, GlOne, GlZero, GlOne);
        return true;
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
    public void Composite(int w, int h, in System.Numerics.Matrix4x4 view)
    {
        Gl.PushOrtho(w, h);
        Gl.SetBlendMode(BlendMode.AlphaPremultiply);
        Gl.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _w, -_h), new Rectangle(0, 0, w, h), new Color(255, 255, 255, 255));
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
