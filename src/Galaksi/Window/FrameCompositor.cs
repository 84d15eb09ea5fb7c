using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// Puts one picture together: the 3D view (at the quality's render scale, stretched up when it is below 1) with the
/// interface sharp on top. It can also keep a copy of the picture, to show again on frames the render interval skips
/// and to read screenshots from.
/// </summary>
public sealed class FrameCompositor : IDisposable
{
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcW, int srcH, int dstX, int dstY, int dstW, int dstH, int mask);

    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly EdgeSmoothing _smoothing;
    private RenderTexture2D _kept;
    private RenderTexture2D _sceneTarget;
    private bool _hasKept;
    private bool _intoKept;

    public FrameCompositor(DebugLog log)
    {
        _scene = new SceneRenderer(log);
        _ui = new UiRenderer(log, _scene.Cache);
        _smoothing = new EdgeSmoothing(log);
        log.Info($"drawing: {_scene.DrawingWays}, frames {(GlFlush.Available ? "handed to the driver before the swap" : "handed to the driver at the swap")}");
    }

    public SceneRenderer Scene => _scene;
    public UiRenderer Ui => _ui;
    public int DrawCalls => _scene.DrawCalls + _ui.DrawCalls;
    public int Triangles => _scene.Triangles + _ui.Triangles;

    /// <summary>Stopwatch ticks the recorded frames spent in the interface pass (the rest is the 3D view).</summary>
    internal long RecordedUiTicks;

    /// <summary>Loads the interface's fonts for an interface of <paramref name="uiScale"/> pixels per unit before the first frame needs them.</summary>
    public void Preload(float uiScale) => _ui.Preload(uiScale);

    /// <summary>Starts rasterising the fonts <see cref="Preload"/> loads, on workers.</summary>
    public void PrepareFonts(float uiScale) => _ui.PrepareFonts(uiScale);

    /// <summary>Whether a kept copy of a <paramref name="w"/> by <paramref name="h"/> picture exists.</summary>
    public bool HasKept(int w, int h) => _hasKept && _kept.Texture.Width == w && _kept.Texture.Height == h;
    public bool HasAnyKept => _hasKept;

    public void ForgetKept() => _hasKept = false;

    /// <summary>
    /// Gathers what the next <see cref="Draw"/> of <paramref name="world"/> at <paramref name="w"/> by
    /// <paramref name="h"/> will draw, without drawing anything (see <see cref="SceneRenderer.Prepare"/>).
    /// </summary>
    public void Prepare(World world, int w, int h, double now)
    {
        var scene = world.ActiveScene;
        if (scene == null) return;
        var q = world.Quality.Current;
        EnsureSceneTarget(w, h, Math.Clamp(q.RenderScale, 0.25f, 1f));
        int sw = _sceneTarget.Id != 0 ? _sceneTarget.Texture.Width : w, sh = _sceneTarget.Id != 0 ? _sceneTarget.Texture.Height : h;
        _scene.Prepare(scene, world.MainCamera, sw, sh, q, now);
    }

    /// <summary>Draws the world's picture into the current target (the back buffer between BeginDrawing and the present).</summary>
    public void Draw(World world, int w, int h, double now)
    {
        if (!_intoKept) ProjectPixels(w, h);
        var q = world.Quality.Current;
        float scale = Math.Clamp(q.RenderScale, 0.25f, 1f);
        EnsureSceneTarget(w, h, scale);
        var scene = world.ActiveScene;
        var cam = world.MainCamera;
        int sw = _sceneTarget.Id != 0 ? _sceneTarget.Texture.Width : w, sh = _sceneTarget.Id != 0 ? _sceneTarget.Texture.Height : h;

        // Anti-aliasing: the 3D view in a texture of its own, laid into the picture (or the scaled view) through
        // the edge smoothing.
        if (q.AntiAliasing && scene != null && _smoothing.Ensure(sw, sh))
        {
            Gl.BeginTextureMode(_smoothing.Target);
            _scene.TargetFramebuffer = _smoothing.Target.Id;
            _scene.Render(scene, cam, sw, sh, q, now);
            Gl.EndTextureMode();
            if (_sceneTarget.Id != 0) Gl.BeginTextureMode(_sceneTarget);
            else if (_intoKept) Gl.BeginTextureMode(_kept);
            else ProjectPixels(w, h);
            _smoothing.Draw(sw, sh, _scene.Edges);
            if (_sceneTarget.Id != 0)
            {
                Gl.EndTextureMode();
                if (_intoKept) Gl.BeginTextureMode(_kept);
                else ProjectPixels(w, h);
                DrawOpaque(_sceneTarget.Texture, w, h);
            }
        }
        else if (_sceneTarget.Id != 0)
        {
            // The 3D view in fewer pixels, stretched up with bilinear filtering; the interface stays sharp.
            Gl.BeginTextureMode(_sceneTarget);
            _scene.TargetFramebuffer = _sceneTarget.Id;
            if (scene != null) _scene.Render(scene, cam, _sceneTarget.Texture.Width, _sceneTarget.Texture.Height, q, now);
            else Gl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Gl.EndTextureMode();
            if (_intoKept) Gl.BeginTextureMode(_kept);
            else ProjectPixels(w, h);
            DrawOpaque(_sceneTarget.Texture, w, h);
        }
        else if (scene != null)
        {
            _scene.TargetFramebuffer = _intoKept ? _kept.Id : 0u;
            _scene.Render(scene, cam, w, h, q, now);
        }
        else Gl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));

        long ui0 = Gl.Tape != null ? Stopwatch.GetTimestamp() : 0;
        _ui.Render(world, scene != null && cam != null ? _scene.Labels : null, w, h);
        if (Gl.Tape != null) RecordedUiTicks += Stopwatch.GetTimestamp() - ui0;
        Gl.DrawRenderBatchActive();
    }

    /// <summary>Draws the world's picture off-screen into the kept texture (for a screenshot when no copy was kept).</summary>
    public void DrawOffscreen(World world, int w, int h, double now)
    {
        EnsureKept(w, h);
        _intoKept = true;
        try
        {
            Raylib.BeginTextureMode(_kept);
            Draw(world, w, h, now);
            Raylib.EndTextureMode();
        }
        finally { _intoKept = false; }
    }

    /// <summary>The kept picture (valid after <see cref="Keep"/> or <see cref="DrawOffscreen"/>).</summary>
    public Texture2D KeptTexture => _kept.Texture;

    /// <summary>
    /// Writes down the raylib calls that drawing <paramref name="world"/> now would make, without making them
    /// (uploads of new meshes and textures still happen); the benchmark replays them as its bare reference.
    /// </summary>
    internal void Record(World world, DrawTape tape, double now)
    {
        Preload(world.Ui.Scale);
        tape.Clear();
        Gl.Tape = tape;
        try { Draw(world, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), now); }
        finally { Gl.Tape = null; }
    }

    /// <summary>Copies (and for a multisampled window, resolves) the back buffer into the kept picture.</summary>
    public void Keep(int w, int h)
    {
        EnsureKept(w, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _kept.Id);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        _hasKept = true;
    }

    /// <summary>Shows the kept picture again (frames the render interval skips).</summary>
    public void ShowKept(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _kept.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        BlitFramebuffer(0, 0, _kept.Texture.Width, _kept.Texture.Height, 0, 0, w, h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    private void EnsureKept(int w, int h)
    {
        if (_kept.Id != 0 && _kept.Texture.Width == w && _kept.Texture.Height == h) return;
        if (_kept.Id != 0) Raylib.UnloadRenderTexture(_kept);
        _kept = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_kept.Texture, TextureFilter.Point);
        _hasKept = false;
    }

    private void EnsureSceneTarget(int w, int h, float renderScale)
    {
        int sw = Math.Max(1, (int)MathF.Round(w * renderScale)), sh = Math.Max(1, (int)MathF.Round(h * renderScale));
        if (renderScale >= 0.999f)
        {
            if (_sceneTarget.Id != 0) { Raylib.UnloadRenderTexture(_sceneTarget); _sceneTarget = default; }
            return;
        }
        if (_sceneTarget.Id == 0 || _sceneTarget.Texture.Width != sw || _sceneTarget.Texture.Height != sh)
        {
            if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
            _sceneTarget = Raylib.LoadRenderTexture(sw, sh);
            Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        }
    }

    /// <summary>
    /// Makes the window's 2D coordinates and its viewport its framebuffer's pixels, as the picture is drawn in. raylib
    /// sets them in window units when drawing begins and after every render texture: the same on Windows and X11,
    /// but on macOS those are points, a Retina framebuffer has twice as many pixels each way, and raylib's viewport
    /// keeps the old framebuffer's size when the window moves to a display of another scale.
    /// </summary>
    private static void ProjectPixels(int w, int h)
    {
        var ortho = Matrix4x4.CreateOrthographicOffCenter(0, w, h, 0, 0f, 1f);
        // OpenGL's depth range (-1..1), as raylib's own orthographic projection has it.
        ortho.M33 = -2f;
        ortho.M43 = -1f;
        Gl.DrawRenderBatchActive();
        // A recorded frame replays into the same window, whose viewport this already is.
        if (Gl.Tape == null) Rlgl.Viewport(0, 0, w, h);
        Gl.MatrixMode(MatrixMode.Projection);
        Gl.LoadIdentity();
        Gl.MultMatrix(ortho);
        Gl.MatrixMode(MatrixMode.ModelView);
        Gl.LoadIdentity();
    }

    /// <summary>Draws a render texture over the whole target with blending off (its alpha is not coverage).</summary>
    private static void DrawOpaque(Texture2D tex, int w, int h)
    {
        Gl.DrawRenderBatchActive();
        Gl.DisableColorBlend();
        Gl.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, w, h), new Raylib_cs.Color(255, 255, 255, 255));
        Gl.DrawRenderBatchActive();
        Gl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_kept.Id != 0) Raylib.UnloadRenderTexture(_kept);
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        _smoothing.Dispose();
        _ui.Dispose();
        _scene.Dispose();
    }
}
