using System.Numerics;
using Galaksi.Engine;
using Galaksi.Engine.Procedural;
using Raylib_cs;
using EColor = Galaksi.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Galaksi.Desktop;

/// <summary>
/// Draws a scene's 3D content with its main camera: the clouds behind the solid bodies into their small layer,
/// opaque meshes front to back with the sky and the backdrop behind them (before them, or after them at the far
/// depth where they take much of the view; copied from a kept picture while the camera stands still), orbit lines,
/// the layer laid over what no body covers, the sparks behind the bodies at the far depth, then glows, billboards and
/// particles back to front (the far stars' markers as their kept sum while the camera stands still). Meshes and
/// textures are uploaded once (see <see cref="GpuCache"/>); everything the frame needs lives in reused arrays, so the
/// draw loop allocates nothing.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private enum ItemKind : byte { Mesh, Billboard, Particles, Glow, Dot }

    private struct DrawItem
    {
        public ItemKind Kind;
        public MeshRenderer? Renderer;
        public ParticleSystem? Particles;
        public GpuMesh? Mesh;
        public Matrix4x4 World;
        public Vector3 Center;
        public float Size;
        /// <summary>A particle system's bounding radius over its particles' whole life.</summary>
        public float Reach;
        public EColor Color;
        /// <summary>A halo that carries its body's glow as well: the glow's strength against the halo's, and its size over the halo's (0: none).</summary>
        public float Bloom, BloomSize;
        /// <summary>A marker's or a glow's square as it is drawn: its texture, its blending and its colour.</summary>
        public uint Texture;
        public bool Additive;
        public RColor Tint;
        /// <summary>A solid body's nearest light (-1: none in reach), and whether it went into an instance batch.</summary>
        public int Light;
        public bool Batched;
        /// <summary>A far star's marker that goes down with the others' kept sum (see <see cref="MarkerSum"/>).</summary>
        public bool Summed;
        /// <summary>A glow's square worked out for each pixel from this profile instead of read from its texture (see <see cref="WorkedOut"/>).</summary>
        public SpriteQuads.WorkedGlow? Glow;
    }

    private struct LightInfo
    {
        public Vector3 Position;
        public Vector3 Color;
        public float Range;
    }

    private struct OrbitItem
    {
        public OrbitLine Line;
        public Matrix4x4 World;
        public float Dist;
    }

    internal readonly GpuCache Cache;
    private readonly Shaders _shaders;
    private readonly GpuTexture _glow, _dot;
    private readonly TextureData _glowData;
    private readonly ParticleLayer _particleLayer;
    private readonly OrbitRings _rings = new();
    private readonly SpriteQuads _sprites;
    private int _width, _height;

    /// <summary>The framebuffer <see cref="Render"/> draws into (0: the window's), for the passes that step out of it and back.</summary>
    public uint TargetFramebuffer { get; set; }
    private readonly MeshData _skyHighData, _skyLowData;

    private DrawItem[] _opaque = new DrawItem[256];
    private double[] _opaqueKeys = new double[256];
    private int _opaqueCount;
    private DrawItem[] _background = new DrawItem[8];
    private int _backgroundCount;
    private DrawItem[] _transparent = new DrawItem[256];
    private double[] _transparentKeys = new double[256];
    /// <summary>The transparent items' places, sorted with their keys: moving an index is cheaper than moving an item of 130 bytes.</summary>
    private int[] _transparentOrder = new int[256];
    private int _transparentCount;
    private LightInfo[] _lights = new LightInfo[64];
    private int _lightCount;
    private readonly LightGrid _lightGrid = new();
    private readonly LabelCover _cover = new();
    private OrbitItem[] _orbits = new OrbitItem[64];
    private int _orbitCount;
    private readonly List<WorldLabel> _labels = new(256);

    // Per-frame camera state.
    private Matrix4x4 _view;
    private Vector3 _camPos, _camRight, _camUp;
    private float _near, _far, _tanX, _tanY, _invX, _invY, _focalPx;
    private QualityPreset _q = QualitySettings.Presets[2];

    private BlendMode _blend;
    private uint _texture;
    private int _lastLight = -2;
    private float _lastEmission = float.NaN;

    /// <summary>Width in pixels of a distant star's marker where the quality turns far markers off.</summary>
    public const float FarDotPixels = 4f;
    /// <summary>The far dot's width in this frame's pixels: as many more as the display's scale has.</summary>
    private float _dotPixels = FarDotPixels;

    /// <summary>Light every lit surface gets on its day side besides its star's.</summary>
    public Vector3 Ambient { get; set; } = new(0.09f, 0.095f, 0.12f);
    /// <summary>
    /// How bright the sky's light makes a night side: the strongest channel of its mean, in the sky's own hue, a
    /// little brighter towards the sky's bright parts (a scene without a sky lights its night sides with
    /// <see cref="Ambient"/>'s hue).
    /// </summary>
    public float NightLight { get; set; } = 0.25f;
    /// <summary>Glow halo diameter as a multiple of an emissive body's diameter (quality with Bloom only).</summary>
    public float GlowScale { get; set; } = 2.3f;

    /// <summary>Seconds an uploaded mesh or texture may go undrawn before its GPU copy is released (it uploads again when needed).</summary>
    public double ResourceIdleSeconds { get => Cache.IdleSeconds; set => Cache.IdleSeconds = value; }

    /// <summary>Meshes and textures currently uploaded.</summary>
    public int UploadedMeshes => Cache.MeshCount;
    public int UploadedTextures => Cache.TextureCount;

    /// <summary>How stars, planets and orbit lines are drawn here: in a draw per mesh, or one by one where raylib's library or the driver lacks what that needs.</summary>
    internal string DrawingWays =>
        $"stars {(_shaders.Instanced is { Ok: true } ? "as instances" : "one by one")}, planets {(_shaders.LitInstanced is { Ok: true } ? "as instances" : "one by one")}, "
        + $"orbit lines {(_rings.Ok ? "in one draw" : "one by one")}";

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>World labels met by the last <see cref="Render"/>, drawn by the interface pass.</summary>
    public IReadOnlyList<WorldLabel> Labels => _labels;

    public SceneRenderer(DebugLog log)
    {
        Cache = new GpuCache(log);
        _shaders = new Shaders();
        Cache.MeshReleased = mesh =>
        {
            _shaders.Instanced?.Forget(mesh);
            _shaders.LitInstanced?.Forget(mesh);
            _shaders.RockInstanced?.Forget(mesh);
        };
        _particleLayer = new ParticleLayer();
        _sprites = new SpriteQuads();
        if (!_shaders.Ok) log.Warning("renderer: the lighting shaders did not compile; meshes draw with raylib's default shader");
        _glow = Cache.Pinned(_glowData = MakeGlowTexture());
        _dot = Cache.Pinned(MakeDotTexture());
        _skyHighData = MeshGen.Sphere(24, 48);
        _skyLowData = MeshGen.Sphere(12, 24);
    }

    /// <summary>The glow round a bright body (see <see cref="GlowOf"/>); a worked-out halo adds the same curve (see <see cref="SpriteQuads.WorkedGlow"/>).</summary>
    private static TextureData MakeGlowTexture() => Radial(64, "glow", r =>
    {
        float a = MathX.Clamp01(1f - r);
        return a * a * (0.6f + 0.4f * a);
    });

    /// <summary>
    /// A small round dot, nearly solid: drawn a few pixels wide it samples its finest levels, where a glow of that
    /// size would sample only its faint averaged ones.
    /// </summary>
    private static TextureData MakeDotTexture() => Radial(8, "dot", r => MathX.Clamp01(1.6f * (1f - r)));

    /// <summary>A white square sprite of side <paramref name="n"/> whose alpha is <paramref name="alpha"/> of the distance from its centre (1 at the edge's middle).</summary>
    private static TextureData Radial(int n, string name, Func<float, float> alpha)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float a = alpha(MathF.Sqrt(dx * dx + dy * dy));
                int o = (y * n + x) * 4;
                px[o] = px[o + 1] = px[o + 2] = 255;
                px[o + 3] = (byte)(a * 255f + 0.5f);
            }
        return new TextureData { Width = n, Height = n, Rgba = px, Name = name };
    }

    // ------------------------------------------------------------------ frame

    // What Prepare gathered, for the Render that follows it.
    private Scene? _preparedScene;
    private Camera? _preparedCam;
    private int _preparedW, _preparedH;
    private QualityPreset? _preparedQ;

    /// <summary>
    /// The part of <see cref="Render"/> that only reads the scene (the camera, what is in view, the lights, the
    /// names left uncovered): the window does it before it shows the last picture, while the software renderer's
    /// threads may still be finishing that one. The next <see cref="Render"/> of the same view uses it; any other
    /// gathers again.
    /// </summary>
    public void Prepare(Scene scene, Camera? cam, int width, int height, QualityPreset quality, double now)
    {
        _q = quality;
        _dotPixels = FarDotPixels * (scene.World?.Screen.ContentScale ?? 1f);
        Cache.Now = now;
        _labels.Clear();
        _preparedScene = null;
        if (cam == null || width <= 0 || height <= 0) return;
        _width = width;
        _height = height;

        SetupCamera(cam, width, height);
        _opaqueCount = _transparentCount = _lightCount = _orbitCount = _backgroundCount = 0;
        _lightGrid.Clear();
        _backdrop = null;
        Gather(scene);
        _lightGrid.Build();
        HideCoveredLabels();
        if (_q.AntiAliasing) MarkEdges();
        // The drawing order too, so that the drawing that follows the last picture's swap only draws.
        Array.Sort(_opaqueKeys, _opaque, 0, _opaqueCount);
        Array.Sort(_transparentKeys, _transparentOrder, 0, _transparentCount);
        BatchOpaque();
        (_preparedScene, _preparedCam, _preparedW, _preparedH, _preparedQ) = (scene, cam, width, height, quality);
    }

    /// <summary>Clears the current target and draws the scene's 3D content from <paramref name="cam"/> into it.</summary>
    public void Render(Scene scene, Camera? cam, int width, int height, QualityPreset quality, double now)
    {
        DrawCalls = 0;
        Triangles = 0;
        bool prepared = ReferenceEquals(scene, _preparedScene) && ReferenceEquals(cam, _preparedCam) && width == _preparedW && height == _preparedH
                        && ReferenceEquals(quality, _preparedQ);
        _preparedScene = null;
        if (!prepared) Prepare(scene, cam, width, height, quality, now);
        _preparedScene = null;
        Cache.Now = now;
        var cc = scene.ClearColor;
        Gl.ClearBackground(ToRColor(cc.R, cc.G, cc.B, 1f));
        if (cam == null || width <= 0 || height <= 0) return;

        var proj = _proj = GlPerspective(cam.FieldOfView * MathX.Deg2Rad, width / (float)height, _near, _far);
        Begin3D(proj);
        // Wrapped every few hours: a float keeps a fine enough step only for so long.
        _shaders.SetStarFrame(_camPos, (float)(now % 10000.0));
        _shaders.SetSkyLight(SkyLight(scene.Sky));
        _shaders.SetBackdropLight(_backdropCentre, BackdropLight());
        // The sky and the backdrop lie behind everything: after the solid bodies, at the far depth, they fill only
        // what the bodies left (the same picture, fewer pixels), unless particles that keep behind the bodies have
        // to be drawn over them one by one. Every pixel they do fill then costs a depth test, so that order pays
        // only where the bodies take a good part of the view.
        bool layered = DrawParticleLayer();
        bool late = _shaders.FarOk && (layered || !HasBackgroundParticles()) && BodyCover(width, height) >= LateSkyCover;
        var kept = KeptBackdrop(scene);
        if (!late)
        {
            if (kept == Kept.None) DrawSky(scene, late);
            DrawBackground(late, meshes: kept != Kept.SkyAndMeshes);
        }
        DrawOpaque();
        if (late)
        {
            if (kept == Kept.None) DrawSky(scene, late);
            DrawBackground(late, meshes: kept != Kept.SkyAndMeshes);
        }
        // The orbit lines go down before the layer is laid over them, so the renderer's threads have that much
        // longer to fill the layer; they are faint enough that the glows over them change nothing to see.
        DrawOrbits();
        CompositeParticleLayer();
        DrawBackdropSparks();
        DrawTransparent();
        Gl.DrawRenderBatchActive();
        Gl.EndMode3D();
        Gl.SetBlendMode(BlendMode.Alpha);
        _blend = BlendMode.Alpha;
        DrawCalls += _sprites.Draws;
        _sprites.Draws = 0;
        Cache.Sweep();
    }

    private void SetupCamera(Camera cam, int width, int height)
    {
        var node = cam.Node;
        var rot = node.Rotation;
        _camPos = node.Position;
        var fwd = MathX.Forward(rot);
        var up = MathX.Up(rot);
        _view = Matrix4x4.CreateLookAt(_camPos, _camPos + fwd, up);
        // The billboard axes are the view's own, so quads face the screen squarely.
        _camRight = new Vector3(_view.M11, _view.M21, _view.M31);
        _camUp = new Vector3(_view.M12, _view.M22, _view.M32);
        _near = MathF.Max(1e-4f, cam.Near);
        _far = MathF.Max(_near * 2f, cam.Far);
        _tanY = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f);
        _tanX = _tanY * width / height;
        _invX = 1f / MathF.Sqrt(1f + _tanX * _tanX);
        _invY = 1f / MathF.Sqrt(1f + _tanY * _tanY);
        _focalPx = height * 0.5f / _tanY;
    }

    /// <summary>
    /// OpenGL projection with the same x and y as System.Numerics' CreatePerspectiveFieldOfView (which the engine
    /// projects labels and picks with), but with OpenGL's -1..1 depth range.
    /// </summary>
    private static Matrix4x4 GlPerspective(float fovY, float aspect, float near, float far)
    {
        var m = Matrix4x4.CreatePerspectiveFieldOfView(fovY, aspect, near, far);
        m.M33 = (far + near) / (near - far);
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    private void Begin3D(Matrix4x4 proj)
    {
        Gl.DrawRenderBatchActive();
        Gl.MatrixMode(MatrixMode.Projection);
        Gl.PushMatrix();
        Gl.LoadIdentity();
        // System.Numerics keeps matrices in exactly the column-major order OpenGL reads.
        Gl.MultMatrix(proj);
        Gl.MatrixMode(MatrixMode.ModelView);
        Gl.LoadIdentity();
        Gl.MultMatrix(_view);
        Gl.EnableDepthTest();
        Gl.EnableDepthMask();
        Gl.EnableBackfaceCulling();
        Gl.SetBlendMode(BlendMode.Alpha);
        _blend = BlendMode.Alpha;
        _texture = 0;
        _lastLight = -2;
        _lastEmission = float.NaN;
        var amb = Ambient;
        var zero = Vector3.Zero;
        _shaders.SetLight(zero, zero, amb, 0f);
        _lastEmission = 0f;
    }

    private TextureData? _skyLightOf;
    private float _skyLightLevel = float.NaN;
    private SkyIrradiance _skyMeasured, _skyLight;

    /// <summary>
    /// The night sides' light from <paramref name="sky"/>: measured once per sky (its pixels may be let go of after
    /// that, see <see cref="TextureData.ReleasePixels"/>), scaled again when the level changes.
    /// </summary>
    private SkyIrradiance SkyLight(TextureData? sky)
    {
        if (ReferenceEquals(sky, _skyLightOf) && NightLight == _skyLightLevel) return _skyLight;
        if (!ReferenceEquals(sky, _skyLightOf) || _skyLightOf == null)
        {
            _skyMeasured = sky != null ? SkyIrradiance.Of(sky) : new SkyIrradiance(Ambient, Vector3.Zero, Vector3.Zero, Vector3.Zero);
            // Measured after the upload (a sky read again), the pixels go back to being made on demand.
            if (sky?.HostHandle != null) sky.ReleasePixels();
        }
        _skyLightOf = sky;
        _skyLightLevel = NightLight;
        return _skyLight = _skyMeasured.Scaled(NightLight, 0.6f, 0.35f);
    }

    /// <summary>How strongly a backdrop's glow (a galaxy's haze) lights the night sides, from its middle.</summary>
    public float BackdropLightScale { get; set; } = 0.35f;

    private MeshRenderer? _backdrop;
    private Vector3 _backdropCentre;
    private MeshData? _backdropGlowOf;
    private Vector3 _backdropGlow;

    /// <summary>
    /// The light of the frame's first backdrop mesh: the mean colour of its vertices, each as strong as it is opaque,
    /// in its material's colour and opacity (measured again only when the mesh changes); nothing without one.
    /// </summary>
    private Vector3 BackdropLight()
    {
        var mesh = _backdrop?.Mesh;
        if (mesh == null) return Vector3.Zero;
        if (!ReferenceEquals(mesh, _backdropGlowOf))
        {
            _backdropGlowOf = mesh;
            var c = mesh.Colors;
            Vector3 sum = Vector3.Zero;
            float weight = 0f;
            if (c != null)
                for (int i = 0; i + 3 < c.Length; i += 4)
                {
                    float a = c[i + 3] / 255f;
                    sum += new Vector3(c[i], c[i + 1], c[i + 2]) * (a / 255f);
                    weight += a;
                }
            _backdropGlow = weight > 0f ? sum / weight : Vector3.One;
        }
        var bc = _backdrop!.Material.BaseColor;
        return _backdropGlow * new Vector3(bc.R, bc.G, bc.B) * (bc.A * BackdropLightScale);
    }

    private bool Visible(Vector3 c, float r)
    {
        var v = Vector3.Transform(c, _view);
        float z = -v.Z;
        if (z + r < _near || z - r > _far) return false;
        if ((MathF.Abs(v.X) - z * _tanX) * _invX > r) return false;
        if ((MathF.Abs(v.Y) - z * _tanY) * _invY > r) return false;
        return true;
    }

    // ------------------------------------------------------------------ gathering

    /// <summary>
    /// Everything live the scene has to draw, from its own set of drawables: switched-off parts (most of a galaxy's
    /// stars are a marker and a light, their orbits and planets off) cost nothing here.
    /// </summary>
    private void Gather(Scene scene)
    {
        var set = scene.Drawables;
        foreach (var mr in set.Meshes.Items) if (mr != null) AddRenderer(mr.Node, mr);
        foreach (var ps in set.Particles.Items) if (ps is { Count: > 0 }) AddParticles(ps.Node, ps);
        if (_q.OrbitLines)
            foreach (var ol in set.Orbits.Items) if (ol != null && ol.Radius > 0 && ol.Color.A > 0.002f) AddOrbit(ol.Node, ol);
        foreach (var wl in set.Labels.Items) if (wl is { Text.Length: > 0 }) _labels.Add(wl);
        foreach (var pl in set.Lights.Items) if (pl != null) AddLight(pl.Node, pl);
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float sx = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float sy = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float sz = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    private void AddRenderer(Node n, MeshRenderer mr)
    {
        var m = n.LocalToWorld;
        var center = m.Translation;
        var mat = mr.Material;
        // The backdrop lights the night sides whether or not it is in view.
        if (mr.Background && _backdrop == null) { _backdrop = mr; _backdropCentre = center; }
        if (mr.Billboard)
        {
            float size = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13) * mr.BillboardScale;
            if (size <= 0 || !Visible(center, size * 0.7072f)) return;
            float dist = Vector3.Distance(center, _camPos);
            if (size * _focalPx < 0.35f * dist) return;
            ref var it = ref PushTransparent(mr.Queue, dist);
            it.Renderer = mr;
            it.Center = center;
            // Everything the square needs is worked out here, while the renderer and its material are at hand.
            var td = mr.BillboardTexture ?? mat.Texture;
            it.Additive = mr.BillboardAdditive || mat.Kind == MaterialKind.Additive;
            var bc = mat.BaseColor;
            float k = 1f + MathF.Max(0f, mat.Emission);
            // A star's marker shows the star's own hue at its brightness, not a boost clipped to white.
            var mc = mat.Kind == MaterialKind.Star ? HueAtFull(bc, k) : new EColor(bc.R * k, bc.G * k, bc.B * k, bc.A);
            it.Tint = ToRColor(mc.R, mc.G, mc.B, bc.A);
            if (mr.FarMarker && !_q.FarMarkers)
            {
                // Without far markers a distant star is a plain dot a few pixels wide instead of a glow tens of pixels
                // wide: with a thousand stars in view, the glows are most of a cheap frame's pixels. A tiny glow
                // would sample the texture's faint smallest levels; a solid dot stays as bright as the star.
                it.Kind = ItemKind.Dot;
                it.Size = MathF.Min(size, _dotPixels * dist / _focalPx);
                it.Texture = _dot.Full.Id;
                it.Reach = 1f;
                return;
            }
            it.Kind = ItemKind.Billboard;
            it.Size = size;
            if (_q.Bloom && n.Parent?.GetComponent<MeshRenderer>() is { } body && GlowOf(body, n.Parent, out float bodyGlow, out var bodyGlowColor))
            {
                float own = MathF.Max(mc.R, MathF.Max(mc.G, mc.B)) * bc.A;
                if (own > 0f && it.Additive)
                {
                    it.Bloom = MathF.Max(bodyGlowColor.R, MathF.Max(bodyGlowColor.G, bodyGlowColor.B)) * bodyGlowColor.A / own;
                    it.BloomSize = bodyGlow / size;
                }
            }
            var halo = td;
            if (it.Bloom > 0f && td != null) td = Bloomed(td, it.BloomSize, it.Bloom);
            it.Texture = td != null ? Cache.Texture(td).Full.Id : _glow.Full.Id;
            it.Reach = SpriteReach(td ?? _glowData, it.Tint, it.Additive, center, size);
            if (!mr.FarMarker && halo?.Glow is { } profile && WorkedOut(profile, size * _focalPx / dist))
                it.Glow = ReferenceEquals(td, halo) || !BloomKeys(it.BloomSize, it.Bloom, out float ratio, out float strength)
                    ? new SpriteQuads.WorkedGlow(profile, 0f, 1f)
                    : new SpriteQuads.WorkedGlow(profile, strength, ratio);
            return;
        }
        if (mr.Mesh == null) return;
        float scale = MaxScale(m), radius = mr.BoundsRadius * scale;
        if (!Visible(center, radius)) return;
        float d = Vector3.Distance(center, _camPos);
        var data = mr.MeshForDistance(d, _q.LodBias, _q.SphereDetail, scale * _focalPx / MathF.Max(d, _near));
        if (data == null) return;
        var g = Cache.Mesh(data);
        if (g == null) return;
        bool opaque = mat.Kind is MaterialKind.Lit or MaterialKind.Unlit or MaterialKind.Star;
        if (mr.Background)
        {
            if (_backgroundCount == _background.Length) Array.Resize(ref _background, _backgroundCount * 2);
            ref var back = ref _background[_backgroundCount++];
            back = default;
            back.Kind = ItemKind.Mesh;
            back.Renderer = mr;
            back.Mesh = g;
            back.World = m;
            return;
        }
        ref var item = ref (opaque ? ref PushOpaque(mr.Queue, d) : ref PushTransparent(mr.Queue, d));
        item.Kind = ItemKind.Mesh;
        item.Renderer = mr;
        item.Mesh = g;
        item.World = m;
        item.Center = center;
        item.Size = radius;
        if (_q.Bloom && !HasHalo(n) && GlowOf(mr, n, out float glowSize, out var glowColor))
        {
            ref var glow = ref PushTransparent(mr.Queue, d - radius);
            glow.Kind = ItemKind.Glow;
            glow.Center = center;
            glow.Size = glowSize;
            glow.Color = glowColor;
            glow.Tint = ToRColor(glowColor);
            glow.Texture = _glow.Full.Id;
            glow.Additive = true;
            glow.Reach = SpriteReach(_glowData, glow.Tint, additive: true, center, glowSize);
        }
    }

    /// <summary>
    /// Whether a glow made from <paramref name="profile"/>, drawn <paramref name="pixels"/> across, is worked out for
    /// each pixel instead of read from its texture: wherever its core (the steepest of its falls) spans two pixels
    /// or more from the middle, so that it cannot sparkle as it moves. The texture is the same profile at its texels'
    /// centres (its halvings blur the core a little), so the picture stays within a few steps of 255 of the
    /// texture's, and a near star's halo fills tens of thousands of pixels, where the arithmetic costs the software
    /// renderer about half what the texture read does. A halo that carries its body's glow (see <see cref="Bloomed"/>)
    /// is worked out with that glow added, as its texture has it. A far star's marker stays textured, as it is in
    /// the markers' kept sum.
    /// </summary>
    private bool WorkedOut(GlowProfile profile, float pixels) =>
        _sprites.GlowOk && pixels * 0.5f >= CorePixels * MathF.Sqrt(MathF.Max(profile.WideFall, profile.CoreFall));

    /// <summary>Pixels from the middle a worked-out glow's core spans at the least (to where it falls to 1/e).</summary>
    private const float CorePixels = 2f;

    /// <summary>
    /// The glow a bright body gets where the quality adds glows: in its own colour, a little more than twice its
    /// size, where it is more than a pixel across.
    /// </summary>
    private bool GlowOf(MeshRenderer mr, Node n, out float size, out EColor color)
    {
        size = 0f;
        color = default;
        var mat = mr.Material;
        if (mr.Billboard || mr.Mesh == null || mat.Kind is not (MaterialKind.Unlit or MaterialKind.Star) || !(mat.Emission > 0f)) return false;
        var m = n.LocalToWorld;
        float radius = mr.BoundsRadius * MaxScale(m);
        if (!(radius * _focalPx > 0.5f * Vector3.Distance(m.Translation, _camPos))) return false;
        size = radius * 2f * GlowScale;
        var bc = mat.BaseColor;
        color = new EColor(bc.R, bc.G, bc.B, 0.26f * MathF.Min(1f, mat.Emission));
        return true;
    }

    /// <summary>
    /// Whether a glowing halo of the body's own is drawn around it (an added billboard on a child): the halo then
    /// carries the body's glow in its texture (see <see cref="Bloomed"/>), one square where there were two of about
    /// the same size over the same pixels.
    /// </summary>
    private static bool HasHalo(Node n)
    {
        for (int i = 0; i < n.ChildCount; i++)
        {
            var c = n.GetChild(i);
            if (!c.ActiveSelf || c.GetComponent<MeshRenderer>() is not { Billboard: true, Enabled: true } h) continue;
            if ((h.BillboardAdditive || h.Material.Kind == MaterialKind.Additive) && (h.BillboardTexture ?? h.Material.Texture) != null) return true;
        }
        return false;
    }

    private readonly Dictionary<(TextureData, int, int), TextureData> _bloomed = new();

    /// <summary>
    /// A halo's texture with its body's glow added in: the glow <paramref name="size"/> times as wide and
    /// <paramref name="strength"/> times as strong as the halo, both in one colour and added to the picture alike,
    /// so one square of the sum draws what the two drew (the strength to a sixteenth, the size to a thirty-second).
    /// </summary>
    private TextureData Bloomed(TextureData halo, float size, float strength)
    {
        if (!BloomKeys(size, strength, out float ratio, out float k)) return halo;
        int sizeKey = (int)(ratio * 32f), strengthKey = (int)(k * 16f);
        if (_bloomed.TryGetValue((halo, sizeKey, strengthKey), out var done)) return done;
        int w = halo.Width, h = halo.Height;
        var src = halo.Rgba;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                float u = 0.5f + ((x + 0.5f) / w - 0.5f) / ratio, v = 0.5f + ((y + 0.5f) / h - 0.5f) / ratio;
                float a = src[o + 3] / 255f + k * SampleAlpha(_glowData, u, v);
                px[o] = src[o];
                px[o + 1] = src[o + 1];
                px[o + 2] = src[o + 2];
                px[o + 3] = B(a);
            }
        var t = new TextureData { Width = w, Height = h, Rgba = px, Name = halo.Name + " with glow" };
        _bloomed[(halo, sizeKey, strengthKey)] = t;
        return t;
    }

    /// <summary>The glow's size over the halo's and its strength as <see cref="Bloomed"/> adds it (to a thirty-second and a sixteenth); false where it adds none.</summary>
    private static bool BloomKeys(float size, float strength, out float ratio, out float k)
    {
        int sizeKey = (int)MathF.Round(size * 32f), strengthKey = (int)MathF.Round(strength * 16f);
        ratio = sizeKey / 32f;
        k = strengthKey / 16f;
        return strengthKey > 0 && sizeKey > 0;
    }

    /// <summary>The alpha of <paramref name="t"/> at (u, v), filtered between its pixels, nothing outside it.</summary>
    private static float SampleAlpha(TextureData t, float u, float v)
    {
        float fx = u * t.Width - 0.5f, fy = v * t.Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float ax = fx - x0, ay = fy - y0;
        var px = t.Rgba;
        float At(int x, int y) => x < 0 || y < 0 || x >= t.Width || y >= t.Height ? 0f : px[(y * t.Width + x) * 4 + 3] / 255f;
        return (At(x0, y0) * (1 - ax) + At(x0 + 1, y0) * ax) * (1 - ay) + (At(x0, y0 + 1) * (1 - ax) + At(x0 + 1, y0 + 1) * ax) * ay;
    }

    /// <summary>
    /// Names are drawn over the whole view by the interface pass; one whose anchor lies behind a nearer solid body
    /// (a meteor in front of the lens, a planet) is left out instead of being written across it. The test uses the
    /// bodies' bounding spheres, and only those wholly in front of the anchor, so a star never hides its own name.
    /// Names the interface pass would not draw anyway (beyond their distance, behind the camera) leave here first.
    /// </summary>
    private void HideCoveredLabels()
    {
        if (_labels.Count == 0) return;
        _cover.Begin(_camPos, _view, _tanX, _tanY);
        for (int k = 0; k < _opaqueCount; k++) _cover.AddBody(_opaque[k].Center, _opaque[k].Size, _opaque[k].Renderer?.Node);
        _cover.Build();
        int write = 0;
        for (int i = 0; i < _labels.Count; i++)
        {
            var l = _labels[i];
            var p = l.Node.Position + l.WorldOffset + _camUp * l.ViewUpOffset;
            if (Vector3.DistanceSquared(p, _camPos) > l.MaxDistance * l.MaxDistance) continue;
            if (-Vector3.Transform(p, _view).Z <= _near) continue;
            if (!_cover.Covered(p, l.Group)) _labels[write++] = l;
        }
        _labels.RemoveRange(write, _labels.Count - write);
    }

    private void AddParticles(Node n, ParticleSystem ps)
    {
        var m = n.LocalToWorld;
        float scale = MaxScale(m);
        var center = m.Translation;
        // Everything a particle can reach in its life, for culling the whole system.
        float reach = (ps.ShapeSize.X + ps.SpeedMax * ps.LifetimeMax + ps.SizeMax * MathF.Max(1f, ps.SizeOverLifetimeEnd)) * scale
                      + ps.Gravity.Length() * ps.LifetimeMax * ps.LifetimeMax * 0.5f;
        if (!ps.WorldSpace && !Visible(center, reach)) return;
        float dist = Vector3.Distance(center, _camPos);
        float biggest = ps.SizeMax * MathF.Max(1f, ps.SizeOverLifetimeEnd) * scale;
        if (biggest * _focalPx < 0.3f * MathF.Max(0f, dist - reach)) return;
        if (ps.BehindSolids)
        {
            if (_backgroundCount == _background.Length) Array.Resize(ref _background, _backgroundCount * 2);
            ref var back = ref _background[_backgroundCount++];
            back = default;
            back.Kind = ItemKind.Particles;
            back.Particles = ps;
            back.World = m;
            back.Size = scale;
            back.Reach = reach;
            return;
        }
        ref var it = ref PushTransparent(0, dist);
        it.Kind = ItemKind.Particles;
        it.Particles = ps;
        it.World = m;
        it.Size = scale;
    }

    private void AddOrbit(Node n, OrbitLine ol)
    {
        var m = n.LocalToWorld;
        float r = ol.Radius * MaxScale(m);
        var c = m.Translation;
        if (!Visible(c, r)) return;
        float dist = Vector3.Distance(c, _camPos);
        // A ring smaller than a couple of pixels is noise.
        if (r * _focalPx < 1.5f * dist) return;
        if (_orbitCount == _orbits.Length) Array.Resize(ref _orbits, _orbitCount * 2);
        _orbits[_orbitCount++] = new OrbitItem { Line = ol, World = m, Dist = dist };
    }

    private void AddLight(Node n, PointLight pl)
    {
        if (_lightCount == _lights.Length) Array.Resize(ref _lights, _lightCount * 2);
        _lightGrid.Add(n.Position, pl.Range);
        var c = pl.Color;
        _lights[_lightCount++] = new LightInfo
        {
            Position = n.Position,
            Color = new Vector3(c.R, c.G, c.B) * pl.Intensity,
            Range = pl.Range,
        };
    }

    private ref DrawItem PushOpaque(int queue, float dist)
    {
        if (_opaqueCount == _opaque.Length)
        {
            Array.Resize(ref _opaque, _opaqueCount * 2);
            Array.Resize(ref _opaqueKeys, _opaqueCount * 2);
        }
        _opaqueKeys[_opaqueCount] = queue * 1e7 + dist;
        ref var it = ref _opaque[_opaqueCount++];
        it = default;
        return ref it;
    }

    private ref DrawItem PushTransparent(int queue, float dist)
    {
        if (_transparentCount == _transparent.Length)
        {
            Array.Resize(ref _transparent, _transparentCount * 2);
            Array.Resize(ref _transparentKeys, _transparentCount * 2);
            Array.Resize(ref _transparentOrder, _transparentCount * 2);
        }
        _transparentKeys[_transparentCount] = queue * 1e7 - dist;
        _transparentOrder[_transparentCount] = _transparentCount;
        ref var it = ref _transparent[_transparentCount++];
        it = default;
        return ref it;
    }

    // ------------------------------------------------------------------ drawing

    /// <summary>
    /// The share of the view the solid bodies' bounding balls take (overlaps counted twice) from which the sky and
    /// the backdrop are drawn after them: a galaxy of 2,000 stars seen from inside takes about half, 200 stars a few
    /// hundredths.
    /// </summary>
    public const float LateSkyCover = 0.25f;

    private float BodyCover(int width, int height)
    {
        float area = 0f, view = (float)width * height;
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var it = ref _opaque[i];
            float r = it.Size * _focalPx / MathF.Max(_near, Vector3.Distance(it.Center, _camPos));
            area += MathF.Min(MathF.PI * r * r, view);
        }
        return area / view;
    }

    private bool HasBackgroundParticles()
    {
        for (int i = 0; i < _backgroundCount; i++) if (_background[i].Kind == ItemKind.Particles) return true;
        return false;
    }

    private readonly SkyCache _skyCache = new();

    /// <summary>What the kept picture put down of the frame's back: nothing, the sky, or the sky and the backdrop's meshes.</summary>
    private enum Kept { None, Sky, SkyAndMeshes }

    /// <summary>
    /// The sky, with the backdrop's mesh where there is one and nothing moving has to be drawn between them (the
    /// backdrop's particles in the layer or none), copied from the kept picture over the cleared view; the picture
    /// is first made there when the camera has stood still since the last frame (see <see cref="SkyCache"/>).
    /// </summary>
    private Kept KeptBackdrop(Scene scene)
    {
        if (scene.Sky == null) return Kept.None;
        bool low = _q.SkyDetail <= 0;
        var gt = Cache.Texture(scene.Sky, low);
        var meshes = BackdropOf(_layered || !HasBackgroundParticles());
        var key = new SkyCache.Key(_view, _proj, _width, _height, scene.Sky, (low && gt.HasLow ? gt.Low : gt.Full).Id, meshes);
        var use = _skyCache.Next(key);
        if (use == SkyCache.Use.Draw)
        {
            // Making the kept picture's target may have left another framebuffer bound.
            Gl.BindFramebuffer(TargetFramebuffer, _width, _height);
            return Kept.None;
        }
        if (use == SkyCache.Use.Fill)
        {
            // Drawn first over the cleared view and copied from there: the kept picture holds the very pixels the
            // view would get (a target of another pixel format may round the last bit of a colour otherwise).
            Gl.BindFramebuffer(TargetFramebuffer, _width, _height);
            DrawSky(scene, late: false);
            if (meshes.Kept) DrawBackground(late: false, meshes: true, particles: false);
            Gl.DrawRenderBatchActive();
            _skyCache.CopyFrom(TargetFramebuffer, _width, _height);
            _skyCache.Filled(key);
        }
        else _skyCache.CopyInto(TargetFramebuffer, _width, _height);
        Gl.BindFramebuffer(TargetFramebuffer, _width, _height);
        return meshes.Kept ? Kept.SkyAndMeshes : Kept.Sky;
    }

    /// <summary>
    /// What the backdrop's one mesh (a galaxy's haze) is drawn from, when it can go into the kept picture; none kept
    /// where particles lie between the sky and it, or where the backdrop has more than one mesh.
    /// </summary>
    private SkyCache.Backdrop BackdropOf(bool keepable)
    {
        int at = -1;
        for (int i = 0; i < _backgroundCount; i++)
        {
            if (_background[i].Kind != ItemKind.Mesh) continue;
            if (at >= 0) return default;
            at = i;
        }
        if (!keepable) return default;
        if (at < 0) return new SkyCache.Backdrop(true, null, null, default, default, 0f, 0, null);
        ref var it = ref _background[at];
        var mat = it.Renderer!.Material;
        return new SkyCache.Backdrop(true, it.Renderer, it.Mesh, it.World, mat.BaseColor, mat.Emission, (int)mat.Kind, mat.Texture);
    }

    /// <summary>The sky: first, over the cleared view, or <paramref name="late"/> behind the bodies already drawn.</summary>
    private void DrawSky(Scene scene, bool late)
    {
        if (scene.Sky == null) return;
        bool low = _q.SkyDetail <= 0;
        var gt = Cache.Texture(scene.Sky, low);
        var mesh = Cache.Mesh(low ? _skyLowData : _skyHighData);
        if (mesh == null) return;
        float r = _far * 0.5f;
        Gl.DrawRenderBatchActive();
        if (!late) Gl.DisableDepthTest();
        Gl.DisableDepthMask();
        Gl.DisableBackfaceCulling();
        // The sky covers every pixel and is opaque: blending it would only cost a framebuffer read per pixel.
        Gl.DisableColorBlend();
        var world = Matrix4x4.CreateScale(r) * Matrix4x4.CreateTranslation(_camPos);
        var material = late ? _shaders.FarFor(textured: true, 1f) : _shaders.UnlitFor(textured: true, 1f);
        Gl.DrawMesh(mesh.Mesh, material, low && gt.HasLow ? gt.Low : gt.Full, new RColor(255, 255, 255, 255), Matrix4x4.Transpose(world));
        DrawCalls++;
        Triangles += mesh.Triangles;
        Gl.EnableColorBlend();
        Gl.EnableBackfaceCulling();
        Gl.EnableDepthMask();
        Gl.EnableDepthTest();
    }

    /// <summary>
    /// The backdrop's particles (those that keep behind the solid bodies) into the small layer, before anything
    /// else of the frame: the software renderer's threads fill it while the rest is being handed over, instead of
    /// holding the frame up where the layer is laid over the view. The layer takes the added clouds; the blended
    /// sparks go into it only where they cannot be drawn later at the far depth (see <see cref="DrawBackdropSparks"/>).
    /// False when there is no layer; they are then all drawn with the backdrop.
    /// </summary>
    private bool DrawParticleLayer()
    {
        _layered = false;
        int first = -1;
        for (int i = 0; i < _backgroundCount && first < 0; i++) if (_background[i].Kind == ItemKind.Particles) first = i;
        // Sparks that have to stay in the layer keep it at half the view's size, where they stay sharp enough.
        if (first < 0 || !_particleLayer.Begin(_width, _height, _sprites.Ok ? _q.ParticleLayerDivisor : 2)) return false;
        Gl.DisableDepthTest();
        Gl.DisableDepthMask();
        Gl.DisableBackfaceCulling();
        MaskLayer();
        // Added particles commute, so every cloud goes down before every blended spark (a star's sparks still lie
        // over its own corona): the layer takes two batches instead of two state changes per star.
        for (int pass = 0; pass < (_sprites.Ok ? 1 : 2); pass++)
            for (int i = first; i < _backgroundCount; i++)
            {
                ref var it = ref _background[i];
                if (it.Kind != ItemKind.Particles) continue;
                if (it.Particles!.Additive != (pass == 0)) continue;
                DrawParticles(ref it, SpriteQuads.Stage.Premultiplied);
                TouchLayer(ref it);
            }
        _sprites.Flush();
        _particleLayer.Finish(TargetFramebuffer, _width, _height);
        Gl.EnableBackfaceCulling();
        Gl.EnableDepthMask();
        Gl.EnableDepthTest();
        _blend = BlendMode.Alpha;
        Gl.SetBlendMode(BlendMode.Alpha);
        _texture = 0;
        return _layered = true;
    }

    private bool _layered;

    /// <summary>
    /// The blended sparks of the backdrop (a star's, over its corona), after the layer is laid over the view, in the
    /// view's own pixels at the far depth: only where no body stands, as if drawn behind every body, over the
    /// corona as in the layer. Small and sharp, they would blur in the layer's coarse pixels, and in the view's
    /// pixels they cost little.
    /// </summary>
    private void DrawBackdropSparks()
    {
        if (!_layered || !_sprites.Ok) return;
        Gl.DrawRenderBatchActive();
        Gl.DisableDepthMask();
        Gl.DisableBackfaceCulling();
        for (int i = 0; i < _backgroundCount; i++)
        {
            ref var it = ref _background[i];
            if (it.Kind == ItemKind.Particles && !it.Particles!.Additive) DrawParticles(ref it, SpriteQuads.Stage.Far);
        }
        _sprites.Flush();
        Gl.EnableBackfaceCulling();
        Gl.EnableDepthMask();
    }

    /// <summary>
    /// Marks the part of the layer a system's particles can reach in their life: its bounding ball as it looks from
    /// the camera (the ball's outline on screen, each side's tangent from the eye); the whole layer when the ball
    /// reaches the camera or the system's particles roam the world.
    /// </summary>
    private void TouchLayer(ref DrawItem it)
    {
        var ps = it.Particles!;
        if (ps.WorldSpace || ps.Shape is not (ParticleShape.Sphere or ParticleShape.SphereSurface)) { _particleLayer.TouchAll(); return; }
        var v = Vector3.Transform(it.World.Translation, _view);
        float z = -v.Z, r = it.Reach;
        if (z - r <= _near) { _particleLayer.TouchAll(); return; }
        float lw = _particleLayer.Width, lh = _particleLayer.Height;
        Tangents(v.X, z, r, out float l, out float rt);
        Tangents(v.Y, z, r, out float bottom, out float top);
        _particleLayer.Touch((l / _tanX * 0.5f + 0.5f) * lw, (0.5f - top / _tanY * 0.5f) * lh, (rt / _tanX * 0.5f + 0.5f) * lw, (0.5f - bottom / _tanY * 0.5f) * lh);
    }

    /// <summary>
    /// The two slopes (offset over depth) of the lines from the eye that touch a circle of radius <paramref name="r"/>
    /// at offset <paramref name="x"/> and depth <paramref name="z"/> (&gt; r): its extent on screen along that axis.
    /// </summary>
    internal static void Tangents(float x, float z, float r, out float lo, out float hi)
    {
        float k = MathF.Sqrt(MathF.Max(0f, x * x + z * z - r * r));
        float den = z * z - r * r;
        lo = (x * z - r * k) / den;
        hi = (x * z + r * k) / den;
    }
    private readonly BodyMask _mask = new();
    private Matrix4x4 _proj;

    /// <summary>Marks in the layer where the solid bodies will stand (see <see cref="BodyMask"/>), so the particles skip it.</summary>
    private void MaskLayer()
    {
        _mask.Begin(_view * _proj, _camPos, _near, _tanY, _particleLayer.Width, _particleLayer.Height);
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var it = ref _opaque[i];
            var g = it.Mesh!;
            if (float.IsNaN(g.InnerRadius)) g.InnerRadius = g.Source != null ? BodyMask.InnerRadius(g.Source) : 0f;
            if (g.InnerRadius > 0f) _mask.Add(it.Center, g.InnerRadius * MinScale(it.World));
        }
        _particleLayer.Mask(_mask, _view);
    }

    private readonly EdgeTiles _edges = new();

    /// <summary>Where the last frame's view has the hard edges of solid bodies (marked only where the quality smooths edges).</summary>
    internal EdgeTiles Edges => _edges;

    /// <summary>Marks the squares of the view the outlines of this frame's solid bodies cross, for the edge smoothing.</summary>
    private void MarkEdges()
    {
        _edges.Begin(_view, _near, _tanX, _tanY, _width, _height);
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var it = ref _opaque[i];
            var g = it.Mesh!;
            if (float.IsNaN(g.InnerRadius)) g.InnerRadius = g.Source != null ? BodyMask.InnerRadius(g.Source) : 0f;
            if (float.IsNaN(g.OuterRadius)) g.OuterRadius = g.Source != null ? EdgeTiles.OuterRadius(g.Source) : float.PositiveInfinity;
            _edges.AddBody(it.Center, g.InnerRadius * MinScale(it.World), g.OuterRadius * MaxScale(it.World), g.Source, it.World);
        }
        _edges.Finish();
    }

    private static float MinScale(in Matrix4x4 m)
    {
        float sx = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float sy = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float sz = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Min(sx, MathF.Min(sy, sz)));
    }

    /// <summary>
    /// The backdrop's meshes (a galaxy's haze) over the sky in the order met, and its particles unless the layer has
    /// them. No depth is written: drawn first, a solid body drawn later hides each of them whole; drawn
    /// <paramref name="late"/>, at the far depth, they fill only what the bodies left.
    /// </summary>
    private void DrawBackground(bool late, bool meshes = true, bool particles = true)
    {
        if (_backgroundCount == 0) return;
        Gl.DrawRenderBatchActive();
        if (!late) Gl.DisableDepthTest();
        Gl.DisableDepthMask();
        Gl.DisableBackfaceCulling();
        for (int i = 0; i < _backgroundCount; i++)
        {
            ref var it = ref _background[i];
            if (it.Kind == ItemKind.Particles)
            {
                if (!_layered && particles) DrawParticles(ref it);
                continue;
            }
            if (!meshes) continue;
            _sprites.Flush();
            Gl.DrawRenderBatchActive();
            SetTexture(0);
            var mat = it.Renderer!.Material;
            SetBlend(mat.Kind == MaterialKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
            float boost = 1f + MathF.Max(0f, mat.Emission);
            var um = late ? _shaders.FarFor(mat.Texture != null, boost) : _shaders.UnlitFor(mat.Texture != null, boost);
            var bc = mat.BaseColor;
            Gl.DrawMesh(it.Mesh!.Mesh, um, TextureOf(mat.Texture), ToRColor(bc.R, bc.G, bc.B, bc.A), Matrix4x4.Transpose(it.World));
            DrawCalls++;
            Triangles += it.Mesh.Triangles;
        }
        _sprites.Flush();
        Gl.DrawRenderBatchActive();
        SetTexture(0);
        SetBlend(BlendMode.Alpha);
        Gl.EnableBackfaceCulling();
        Gl.EnableDepthMask();
        Gl.EnableDepthTest();
    }

    /// <summary>
    /// Lays the particle layer over the view after the solid bodies, at the far depth: only where no body stands, so
    /// the particles lie behind the bodies as if drawn before them, over the backdrop's meshes and under the rest.
    /// </summary>
    private void CompositeParticleLayer()
    {
        if (!_layered) return;
        Gl.DrawRenderBatchActive();
        Gl.DisableDepthMask();
        Gl.DisableBackfaceCulling();
        _particleLayer.Composite(_width, _height, _view);
        Gl.EnableBackfaceCulling();
        Gl.EnableDepthMask();
        _blend = BlendMode.AlphaPremultiply;
        _texture = 0;
    }

    private Texture2D TextureOf(TextureData? t) => t == null ? GpuCache.WhiteTexture : Cache.Texture(t).Full;

    private StarInstances? _stars;
    private LitInstances? _planets, _rocks;
    private int _batchedTriangles;

    /// <summary>
    /// Puts the planets, the meteors' rocks and the glowing balls into their instance batches (nearest first), with
    /// each lit body's nearest light, so that the opaque pass after the swap only draws; the rest it draws one by one.
    /// </summary>
    private void BatchOpaque()
    {
        _stars = _shaders.Instanced is { Ok: true } s ? s : null;
        _stars?.Clear();
        _planets = _shaders.LitInstanced is { Ok: true } p ? p : null;
        _planets?.Clear();
        _rocks = _shaders.RockInstanced is { Ok: true } r ? r : null;
        _rocks?.Clear();
        _batchedTriangles = 0;
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var it = ref _opaque[i];
            var mat = it.Renderer!.Material;
            var bc = mat.BaseColor;
            it.Batched = false;
            if (mat.Kind == MaterialKind.Lit && _shaders.Ok)
            {
                int li = it.Light = _lightGrid.Nearest(it.Center);
                var (lp, lc) = LightOf(li);
                var tint = ToRColor(bc.R, bc.G, bc.B, 1f);
                it.Batched = (_planets != null && _planets.TryAdd(it.Mesh!.Mesh, it.World, mat.Texture, tint, lp, lc, mat.Emission))
                             || (_rocks != null && _rocks.TryAdd(it.Mesh!.Mesh, it.World, mat.Texture, tint, lp, lc, mat.Emission));
            }
            else if (mat.Kind == MaterialKind.Star && _shaders.StarOk && _stars != null && StarOctagon(ref it, out float radius) is { } octagon)
            {
                // The colour goes in as it is: the shader brings it to full brightness without clipping it.
                _stars.Add(octagon.Mesh, it.Center, radius, ToRColor(bc.R, bc.G, bc.B, 1f));
                it.Batched = true;
                _batchedTriangles += octagon.Triangles;
                continue;
            }
            if (it.Batched) _batchedTriangles += it.Mesh!.Triangles;
        }
    }

    private readonly MeshData _starOctagon = StarInstances.Octagon();

    /// <summary>
    /// The octagon a glowing ball is drawn with (see <see cref="StarInstances"/>) and the ball's radius (its mesh's
    /// farthest vertex); null where it cannot be drawn. The mesh the ball would have taken stays its stand-in for the
    /// passes that mark where it stands: the round outline lies between its inner ball and its farthest vertex.
    /// </summary>
    private GpuMesh? StarOctagon(ref DrawItem it, out float radius)
    {
        var g = it.Mesh!;
        if (float.IsNaN(g.OuterRadius)) g.OuterRadius = g.Source != null ? EdgeTiles.OuterRadius(g.Source) : float.PositiveInfinity;
        radius = g.OuterRadius * MaxScale(it.World);
        if (!(radius > 0f) || float.IsInfinity(radius)) return null;
        var octagon = Cache.Mesh(_starOctagon);
        return octagon != null && _stars!.Fits(octagon.Mesh) ? octagon : null;
    }

    /// <summary>Where light <paramref name="li"/> stands and its colour; without a light in reach the surface still gets a dim light from the viewer's side.</summary>
    private (Vector3 Position, Vector3 Color) LightOf(int li) => li >= 0 ? (_lights[li].Position, _lights[li].Color) : (_camPos, new Vector3(0.35f));

    private void DrawOpaque()
    {
        if (_opaqueCount == 0) return;
        Gl.DrawRenderBatchActive();
        Gl.DisableColorBlend();
        // The planets and the glowing balls go down together after the rest (the depth test keeps the picture the
        // same), a draw for each mesh they use.
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var it = ref _opaque[i];
            if (it.Batched) continue;
            var mat = it.Renderer!.Material;
            var bc = mat.BaseColor;
            var tex = TextureOf(mat.Texture);
            if (mat.Kind == MaterialKind.Lit && _shaders.Ok)
            {
                int li = it.Light;
                if (li != _lastLight || mat.Emission != _lastEmission)
                {
                    _lastLight = li;
                    _lastEmission = mat.Emission;
                    var (lp, lc) = LightOf(li);
                    _shaders.SetLight(lp, lc, Ambient, mat.Emission);
                }
                Gl.DrawMesh(it.Mesh!.Mesh, _shaders.LitMaterial, tex, ToRColor(bc.R, bc.G, bc.B, 1f), Matrix4x4.Transpose(it.World));
            }
            else if (mat.Kind == MaterialKind.Star && _shaders.StarOk)
            {
                Gl.DrawMesh(it.Mesh!.Mesh, _shaders.StarMaterial, GpuCache.WhiteTexture, ToRColor(bc.R, bc.G, bc.B, 1f), Matrix4x4.Transpose(it.World));
            }
            else if (mat.Kind == MaterialKind.Star)
            {
                var um = _shaders.UnlitFor(textured: false, 1f);
                var hc = HueAtFull(bc, 1f);
                Gl.DrawMesh(it.Mesh!.Mesh, um, tex, ToRColor(hc.R, hc.G, hc.B, 1f), Matrix4x4.Transpose(it.World));
            }
            else
            {
                var um = _shaders.UnlitFor(mat.Texture != null, 1f + MathF.Max(0f, mat.Emission));
                Gl.DrawMesh(it.Mesh!.Mesh, um, tex, ToRColor(bc.R, bc.G, bc.B, 1f), Matrix4x4.Transpose(it.World));
            }
            DrawCalls++;
            Triangles += it.Mesh.Triangles;
        }
        Triangles += _batchedTriangles;
        DrawLit(_planets);
        DrawLit(_rocks);
        if (_stars != null) DrawCalls += _stars.Draw();
        Gl.EnableColorBlend();
    }

    private void DrawLit(LitInstances? set)
    {
        if (set is not { Empty: false }) return;
        Gl.SetShaderValue(set.Shader, set.AmbientLoc, Ambient);
        DrawCalls += set.Draw();
    }

    private void DrawOrbits()
    {
        if (_orbitCount == 0) return;
        Gl.DrawRenderBatchActive();
        Gl.DisableDepthMask();
        SetBlend(BlendMode.Alpha);
        SetTexture(0);
        // With anti-aliasing each line is drawn with its edges faded by coverage (see OrbitRings' smooth strips; the
        // renderer's own smooth lines where those cannot be drawn): the edge smoothing runs only along the outlines
        // of solid bodies.
        bool strips = _rings.Ok && _rings.Clear(_q.AntiAliasing ? _width : 0, _height);
        bool smoothLines = _q.AntiAliasing && !strips;
        if (smoothLines) Gl.SmoothLines(true);
        if (!_rings.Ok) Gl.Begin(DrawMode.Lines);
        for (int o = 0; o < _orbitCount; o++)
        {
            ref var it = ref _orbits[o];
            var ol = it.Line;
            float r = ol.Radius;
            var m = it.World;
            // As few chords as keep the ring within half a pixel of its circle at its size on screen.
            float px = r * MaxScale(m) * _focalPx / MathF.Max(1e-3f, it.Dist);
            int n = RingShape.Segments(px);
            var c = ol.Color;
            if (_rings.Ok)
            {
                _rings.Add(m, r, n, new RColor(B(c.R), B(c.G), B(c.B), B(c.A)));
                continue;
            }
            Gl.Color4ub(B(c.R), B(c.G), B(c.B), B(c.A));
            var cos = RingShape.Cos(n);
            var sin = RingShape.Sin(n);
            var prev = Vector3.Transform(new Vector3(r, 0, 0), m);
            for (int k = 1; k <= n; k++)
            {
                var p = Vector3.Transform(new Vector3(cos[k % n] * r, 0, sin[k % n] * r), m);
                Gl.Vertex3f(prev.X, prev.Y, prev.Z);
                Gl.Vertex3f(p.X, p.Y, p.Z);
                prev = p;
            }
        }
        if (_rings.Ok) _rings.Draw();
        else Gl.End();
        DrawCalls++;
        Gl.DrawRenderBatchActive();
        if (smoothLines) Gl.SmoothLines(false);
        Gl.EnableDepthMask();
    }

    private void SetBlend(BlendMode b)
    {
        if (b == _blend) return;
        // Squares waiting to be drawn take the blending they were added under.
        _sprites.Flush();
        Gl.SetBlendMode(b);
        _blend = b;
        DrawCalls++;
    }

    /// <summary>The squares that follow take <paramref name="id"/>; through the batch where the sprite buffer is not to be had.</summary>
    private void UseSprites(uint id, SpriteQuads.Stage stage, SpriteQuads.WorkedGlow profile = default)
    {
        if (_sprites.Ok) _sprites.Use(id, stage, profile);
        else SetTexture(id);
    }

    private void SetTexture(uint id)
    {
        if (id == _texture) return;
        Gl.SetTexture(id);
        _texture = id;
        DrawCalls++;
    }

    private void DrawTransparent()
    {
        if (_transparentCount == 0) return;
        Gl.DrawRenderBatchActive();
        Gl.DisableDepthMask();
        Gl.DisableBackfaceCulling();
        bool summed = SumFarMarkers();
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var it = ref _transparent[_transparentOrder[i]];
            if (summed && it.Summed) continue;
            switch (it.Kind)
            {
                case ItemKind.Mesh:
                {
                    var mat = it.Renderer!.Material;
                    _sprites.Flush();
                    SetTexture(0);
                    SetBlend(mat.Kind == MaterialKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
                    Gl.DrawRenderBatchActive();
                    var um = _shaders.UnlitFor(mat.Texture != null, 1f + MathF.Max(0f, mat.Emission));
                    var bc = mat.BaseColor;
                    Gl.DrawMesh(it.Mesh!.Mesh, um, TextureOf(mat.Texture), ToRColor(bc.R, bc.G, bc.B, bc.A), Matrix4x4.Transpose(it.World));
                    DrawCalls++;
                    Triangles += it.Mesh.Triangles;
                    break;
                }
                case ItemKind.Billboard:
                case ItemKind.Dot:
                case ItemKind.Glow:
                {
                    SetBlend(it.Additive ? BlendMode.Additive : BlendMode.Alpha);
                    if (it.Glow is { } profile) UseSprites(it.Texture, SpriteQuads.Stage.Glow, profile);
                    else UseSprites(it.Texture, SpriteQuads.Stage.Plain);
                    float reach = it.Reach;
                    Quad(it.Center, it.Size * 0.5f * reach, it.Tint, 0.5f - 0.5f * reach, 0.5f + 0.5f * reach);
                    Triangles += 2;
                    break;
                }
                case ItemKind.Particles:
                    DrawParticles(ref it);
                    break;
            }
        }
        _sprites.Flush();
        Gl.DrawRenderBatchActive();
        SetTexture(0);
        Gl.EnableBackfaceCulling();
        Gl.EnableDepthMask();
    }

    /// <summary>A far star's marker as it is drawn (see <see cref="Prepare"/>): its square, colour, texture and texture part.</summary>
    private static MarkerSum.Marker MarkerOf(ref DrawItem it)
    {
        var c = it.Tint;
        float reach = it.Reach;
        return new MarkerSum.Marker
        {
            Center = it.Center, Half = it.Size * 0.5f * reach, Lo = 0.5f - 0.5f * reach, Hi = 0.5f + 0.5f * reach,
            Color = c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24, Texture = it.Texture,
        };
    }

    /// <summary>
    /// How near a far star's marker can come in view depth: the visibility pass makes the stars within 500 units near
    /// ones, and the view's corners are some 50 degrees off its axis. A marker nearer than that is drawn by itself.
    /// </summary>
    private const float FarMarkerNearest = 300f;
    /// <summary>The solid bodies a far marker may stand in front of: their outline on screen (centre, radius) and how deep their far side lies.</summary>
    private readonly ScreenBoxes _deep = new();

    /// <summary>Whether marker <paramref name="m"/>'s square may lie over a solid body behind it (see <see cref="SumFarMarkers"/>).</summary>
    private bool InFrontOfABody(in MarkerSum.Marker m)
    {
        var v = Vector3.Transform(m.Center, _view);
        float z = -v.Z;
        if (z < FarMarkerNearest) return true;
        float px = _focalPx / z;
        return _deep.Overlaps(_width * 0.5f + v.X * px, _height * 0.5f - v.Y * px, m.Half * px, z);
    }

    private static RColor Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

    private readonly MarkerSum _markers = new();
    private readonly LayerTiles _markerTiles = new();

    /// <summary>
    /// The far stars' markers from their kept sum (see <see cref="MarkerSum"/>), made first where the camera and
    /// the markers are as in the last frame; false when they are to be drawn one by one (a camera on the move, a
    /// marker blended instead of added).
    /// </summary>
    private bool SumFarMarkers()
    {
        if (!_sprites.Ok || !_markers.Begin(_view, _proj, _width, _height)) return false;
        // A marker in front of a solid body adds its glow over it, which the sum laid behind every body would not:
        // such a marker (a far star before a planet on the far side of its star) is drawn by itself.
        _deep.Begin(_width, _height);
        for (int k = 0; k < _opaqueCount; k++)
        {
            ref var b = ref _opaque[k];
            float z = -Vector3.Transform(b.Center, _view).Z;
            if (z + b.Size < FarMarkerNearest) continue;
            if (z - b.Size <= _near)
            {
                // Reaching the camera, it may lie behind anything.
                _deep.Add(0f, 0f, float.PositiveInfinity, z + b.Size);
                continue;
            }
            // Its outline as seen from its near side: never smaller than it shows.
            var v = Vector3.Transform(b.Center, _view);
            float px = _focalPx / z;
            _deep.Add(_width * 0.5f + v.X * px, _height * 0.5f - v.Y * px, b.Size * _focalPx / (z - b.Size), z + b.Size);
        }
        _deep.Build();
        for (int i = 0; i < _transparentCount; i++)
        {
            ref var it = ref _transparent[i];
            if (it.Kind is not (ItemKind.Billboard or ItemKind.Dot) || !it.Renderer!.FarMarker) continue;
            if (!it.Additive) return false;
            var m = MarkerOf(ref it);
            it.Summed = !InFrontOfABody(m);
            if (it.Summed) _markers.Add(m);
        }
        var use = _markers.Next();
        if (use == SkyCache.Use.Draw)
        {
            Gl.BindFramebuffer(TargetFramebuffer, _width, _height);
            return false;
        }
        _sprites.Flush();
        Gl.DrawRenderBatchActive();
        if (use == SkyCache.Use.Fill)
        {
            Gl.BindFramebuffer(_markers.Framebuffer, _width, _height);
            Gl.ClearTransparent();
            Gl.DisableDepthTest();
            SetBlend(BlendMode.Additive);
            foreach (ref readonly var m in _markers.Markers)
            {
                UseSprites(m.Texture, SpriteQuads.Stage.Plain);
                Quad(m.Center, m.Half, Unpack(m.Color), m.Lo, m.Hi);
            }
            _sprites.Flush();
            Gl.DrawRenderBatchActive();
            Gl.EnableDepthTest();
            Gl.BindFramebuffer(TargetFramebuffer, _width, _height);
            _markers.Filled();
        }
        // Laid over the view only in the squares a marker reaches, at the far depth (where no body stands).
        _markerTiles.Reset(_width, _height);
        foreach (ref readonly var m in _markers.Markers)
        {
            var v = Vector3.Transform(m.Center, _view);
            float z = -v.Z;
            if (z <= _near) { _markerTiles.TouchAll(); break; }
            float px = _focalPx / z, x = _width * 0.5f + v.X * px, y = _height * 0.5f - v.Y * px, r = m.Half * px + 1f;
            _markerTiles.Touch(x - r, y - r, x + r, y + r);
        }
        ParticleLayer.LayOver(_markerTiles, _markers.Texture, _width, _height, _width, _height, BlendMode.AddColors, _view);
        _blend = BlendMode.AddColors;
        _texture = 0;
        return true;
    }

    private void DrawParticles(ref DrawItem it, SpriteQuads.Stage stage = SpriteQuads.Stage.Plain)
    {
        bool premultiplied = stage == SpriteQuads.Stage.Premultiplied;
        var ps = it.Particles!;
        var td = ps.Texture ?? _glowData;
        var tex = Cache.Texture(td).Full;
        SetBlend(premultiplied ? (ps.Additive ? ParticleLayer.Added : BlendMode.AlphaPremultiply) : ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
        UseSprites(tex.Id, stage);
        var m = it.World;
        float scale = it.Size;
        bool local = !ps.WorldSpace;
        int count = Math.Min(ps.Count, ps.Positions.Length);
        float reach = TrimOf(ps, td, ref it, premultiplied ? _particleLayer.Divisor : 1);
        float lo = 0.5f - 0.5f * reach, hi = 0.5f + 0.5f * reach;
        for (int i = 0; i < count; i++)
        {
            var p = local ? Vector3.Transform(ps.Positions[i], m) : ps.Positions[i];
            float half = ps.SizeOf(i) * scale * 0.5f;
            if (half <= 0) continue;
            var c = ps.ColorOf(i);
            if (c.A <= 0.004f) continue;
            Quad(p, half * reach, ToRColor(c.R, c.G, c.B, c.A), lo, hi);
        }
        Triangles += count * 2;
    }

    /// <summary>
    /// The part of each particle's square of <paramref name="ps"/> that can change a pixel (see <see cref="SpriteExtent"/>),
    /// for a frame in a target <paramref name="divisor"/> times smaller than the view; 1 where the particles are drawn
    /// too small for the bound to hold.
    /// </summary>
    private float TrimOf(ParticleSystem ps, TextureData td, ref DrawItem it, int divisor)
    {
        if (ps.WorldSpace) return 1f;
        float farthest = Vector3.Distance(it.World.Translation, _camPos) + (ps.ShapeSize.X + ps.SpeedMax * ps.LifetimeMax) * it.Size;
        float smallest = ps.SizeMin * MathF.Min(1f, ps.SizeOverLifetimeEnd) * it.Size * _focalPx / (farthest * divisor);
        var ext = Extent(td);
        // The brightest any of its particles is drawn: start colour times the brightest key of its gradient.
        var sc = ps.StartColor;
        float a = sc.A, rgb = MathF.Max(sc.R, MathF.Max(sc.G, sc.B));
        if (ps.ColorOverLifetime is { } g)
        {
            float ga = 0f, gc = 0f;
            foreach (var k in g.AlphaKeys) ga = MathF.Max(ga, k.Alpha);
            foreach (var k in g.ColorKeys) gc = MathF.Max(gc, MathF.Max(k.Color.R, MathF.Max(k.Color.G, k.Color.B)));
            a *= ga;
            rgb *= gc;
        }
        a = MathF.Min(1f, a);
        // An added one changes a pixel by colour times alpha, a blended one by up to its alpha.
        return ext.Reach(ps.Additive ? a * MathF.Min(1f, rgb) : a, smallest);
    }

    /// <summary>The part of a billboard's square that can change a pixel (see <see cref="SpriteExtent"/>).</summary>
    private float SpriteReach(TextureData td, RColor col, bool additive, Vector3 center, float size)
    {
        float dist = Vector3.Distance(center, _camPos);
        if (dist <= _near) return 1f;
        float a = col.A / 255f;
        float strength = additive ? a * Math.Max(col.R, Math.Max(col.G, col.B)) / 255f : a;
        return Extent(td).Reach(strength, size * _focalPx / dist);
    }

    private SpriteExtent Extent(TextureData td)
    {
        // Markers come in long runs of one texture: the last one answers most asks without the table.
        if (ReferenceEquals(td, _lastExtentOf)) return _lastExtent!;
        if (!_extents.TryGetValue(td, out var ext)) _extents[td] = ext = new SpriteExtent(td);
        _lastExtentOf = td;
        return _lastExtent = ext;
    }

    private TextureData? _lastExtentOf;
    private SpriteExtent? _lastExtent;

    private readonly Dictionary<TextureData, SpriteExtent> _extents = new(ReferenceEqualityComparer.Instance);

    private void Quad(Vector3 c, float half, RColor col, float lo = 0f, float hi = 1f) => _sprites.Add(c, _camRight * half, _camUp * half, col, lo, hi);

    /// <summary>
    /// <paramref name="c"/> made <paramref name="gain"/> times brighter, scaled back as a whole where its strongest
    /// channel would pass one: the hue stays, where clipping each channel would turn a bright colour white.
    /// </summary>
    internal static EColor HueAtFull(EColor c, float gain)
    {
        float top = MathF.Max(c.R, MathF.Max(c.G, c.B)) * gain;
        float k = top > 1f ? gain / top : gain;
        return new EColor(c.R * k, c.G * k, c.B * k, c.A);
    }

    internal static byte B(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);
    internal static RColor ToRColor(float r, float g, float b, float a) => new(B(r), B(g), B(b), B(a));
    internal static RColor ToRColor(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public void Dispose()
    {
        Cache.Dispose();
        _particleLayer.Dispose();
        _skyCache.Dispose();
        _markers.Dispose();
        _rings.Dispose();
        _sprites.Dispose();
        _shaders.Dispose();
    }
}
