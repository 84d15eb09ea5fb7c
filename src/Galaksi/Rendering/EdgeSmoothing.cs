using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// HIGH's anti-aliasing: the 3D view is drawn into a texture of its own and laid into the picture through a shader
/// that finds the steps of hard edges (a sphere's rim against the sky) by their contrast and blends each pixel along
/// the edge's direction, before the interface is drawn over it. In software rendering a multisampled view cost about
/// 1.7 times the whole of MEDIUM's frame at 2,000 stars (every small triangle rasterised and depth tested four times
/// over), where this is one pass over the picture; the orbit lines are drawn smooth by the renderer itself. Where the
/// shader or the texture cannot be made, the view is drawn without it and the log says so once.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    // The edge search: the brightness of a pixel's four diagonal neighbours gives the edge's direction; along it
    // the picture is sampled twice and four times, and the wider blend is kept unless it brings in a brightness the
    // neighbourhood does not have (it ran past the edge's end). The software renderer runs both sides of a branch,
    // so the choices are selections, not early returns.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            // The neighbourhood at whole pixels (one fetch each, where a filtered one reads four).
            ivec2 p = ivec2(uv / texel);
            ivec2 top = textureSize(texture0, 0) - 1;
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float lm = luma(m);
            float lnw = luma(texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), top), 0).rgb);
            float lne = luma(texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), top), 0).rgb);
            float lsw = luma(texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), top), 0).rgb);
            float lse = luma(texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), top), 0).rgb);
            float ln = luma(texelFetch(texture0, clamp(p + ivec2(0, -1), ivec2(0), top), 0).rgb);
            float ls = luma(texelFetch(texture0, clamp(p + ivec2(0, 1), ivec2(0), top), 0).rgb);
            float lw0 = luma(texelFetch(texture0, clamp(p + ivec2(-1, 0), ivec2(0), top), 0).rgb);
            float le = luma(texelFetch(texture0, clamp(p + ivec2(1, 0), ivec2(0), top), 0).rgb);
            float lo = min(min(lm, min(min(lnw, lne), min(lsw, lse))), min(min(ln, ls), min(lw0, le)));
            float hi = max(max(lm, max(max(lnw, lne), max(lsw, lse))), max(max(ln, ls), max(lw0, le)));
            // Only a hard step is an edge to smooth: the pixel jumps to a neighbour beside it by most of its
            // neighbourhood's contrast. A soft round light (a sky star, a glow a few pixels wide) changes by
            // smaller steps; blended along its rim it loses its middle row and column and turns into a small cross.
            float jump = max(max(abs(lm - ln), abs(lm - ls)), max(abs(lm - lw0), abs(lm - le)));
            bool soft = jump < 0.6 * (hi - lo);
            vec2 dir = vec2((lsw + lse) - (lnw + lne), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 near = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            vec3 wide = 0.5 * near + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lw = luma(wide);
            vec3 c = lw < lo || lw > hi ? near : wide;
            // Where the neighbourhood has little contrast (most of the sky, the soft glows) the pixel stays as it is.
            finalColor = vec4(soft || hi - lo < max(0.04, hi * 0.125) ? m : c, 1.0);
        }
        """;

    private readonly DebugLog _log;
    private Shader _shader;
    private int _texelLoc = -1;
    private bool _tried, _unavailable;
    private RenderTexture2D _target;

    public EdgeSmoothing(DebugLog log) { _log = log; }

    /// <summary>The view's texture of <paramref name="w"/> by <paramref name="h"/> pixels, made when first asked for; false where there is none.</summary>
    public bool Ensure(int w, int h)
    {
        if (_unavailable) return false;
        if (!_tried)
        {
            _tried = true;
            // Raylib's own vertex stage (position, texture coordinate, colour, mvp) with the smoothing fragment.
            _shader = Raylib.LoadShaderFromMemory(null, Fragment);
            if (!Shaders.Compiled(_shader)) return Refuse("the edge smoothing shader did not compile");
            _texelLoc = Raylib.GetShaderLocation(_shader, "texel");
        }
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h) return true;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        if (_target.Id == 0) return Refuse($"the driver refused a {w}x{h} view texture");
        // The shader samples between pixels along an edge.
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetShaderValue(_shader, _texelLoc, new System.Numerics.Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        return true;
    }

    /// <summary>The texture the 3D view is drawn into.</summary>
    public RenderTexture2D Target => _target;

    /// <summary>
    /// Lays the view over the whole current target of <paramref name="w"/> by <paramref name="h"/> pixels (blending
    /// off: its alpha is not coverage): smoothed where <paramref name="edges"/> marks hard edges, plainly elsewhere.
    /// The pass over a pixel costs a dozen reads of the picture; most of a view is sky and the insides of balls,
    /// where it would change nothing.
    /// </summary>
    public void Draw(int w, int h, EdgeTiles? edges)
    {
        var tex = _target.Texture;
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        Gl.DrawRenderBatchActive();
        Gl.DisableColorBlend();
        bool everywhere = edges == null || edges.All || edges.Width != w || edges.Height != h || w != tex.Width || h != tex.Height;
        if (!everywhere) Gl.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, w, h), white);
        Gl.SetBatchShader(_shader);
        if (everywhere) Gl.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, w, h), white);
        else
            for (int r = 0; r < edges!.Rows; r++)
            {
                int c = 0;
                while (c < edges.Columns)
                {
                    if (!edges[c, r]) { c++; continue; }
                    int start = c;
                    while (c < edges.Columns && edges[c, r]) c++;
                    // A strip of marked squares; the texture's rows run from the bottom.
                    int x = start * EdgeTiles.Tile, y = r * EdgeTiles.Tile;
                    int sw = Math.Min(c * EdgeTiles.Tile, w) - x, sh = Math.Min(y + EdgeTiles.Tile, h) - y;
                    Gl.DrawTexturePro(tex, new Rectangle(x, h - y - sh, sw, -sh), new Rectangle(x, y, sw, sh), white);
                }
            }
        Gl.SetBatchShader(null);
        Gl.EnableColorBlend();
    }

    private bool Refuse(string why)
    {
        _unavailable = true;
        _log.Info($"renderer: {why}; the 3D view is drawn without anti-aliasing");
        return false;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (Shaders.Compiled(_shader)) Raylib.UnloadShader(_shader);
    }
}
