/*
 * Measures a plain raylib drawing of the game's scene as a yardstick for the game's own frame
 * time. Measure, in the benchmark process, starts the same assembly again with --independent; that
 * child's Run takes the snapshot, opens a window, times the frames of a Probe and prints one line,
 * which Measure parses. In each frame Simulate advances orbits and particles, then Draw lets
 * Gather fill the lists of visible things and hands them to drawing passes in a fixed order. The
 * passes share the camera fields and the remembered blend mode and texture. A Probe needs an open
 * window from its constructor to its Dispose.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Galaksi.Bench;

/// <summary>
/// The independent reference: a plain raylib program that draws what a player of the main scene sees (the sky,
/// the galaxy disc, stars with their halos and far markers, turning planets, orbit lines, star particles, star
/// names and the interface) at the same level of detail, written the way a careful raylib programmer would
/// write it: flat arrays, frustum culling, one light per star system, one batch per texture, raylib's own text
/// and shape calls. It takes its content from a <see cref="SceneSnapshot"/> of the game's scene, and shares no
/// code with the game's engine or renderer, so the game's frame time against it is what the game's whole way
/// of drawing costs beyond a direct program.
/// </summary>
public static unsafe class IndependentReference
{
    /// <summary>Frame times, and the processor time of all threads per frame (it moves less with the machine's load).</summary>
    public sealed record Result(double MedianMs, double P99Ms, int Frames, double CpuMs, string Content);

    /// <summary>Runs the reference in a child process (on a virtual display when there is none).</summary>
    public static Result Measure(int stars, int quality, int width, int height)
    {
        // Numbers cross the process boundary as text, so both sides use the invariant culture; a
        // decimal comma on one side would spoil the parsing.
        var ci = CultureInfo.InvariantCulture;
        using var p = GameRun.StartDotnetOnDisplay(typeof(IndependentReference).Assembly.Location, "--independent",
            stars.ToString(ci), quality.ToString(ci), width.ToString(ci), height.ToString(ci));
        var (o, err) = GameRun.RunToEnd(p);
        foreach (var line in o.Split('\n'))
            if (line.StartsWith("independent ", StringComparison.Ordinal))
            {
                // The five fields are median, p99, frame count, processor time and content, in the
                // order Run prints them. The limit of 5 keeps the content whole, although it
                // contains spaces itself.
                var f = line["independent ".Length..].Split(' ', 5);
                return new Result(double.Parse(f[0], ci), double.Parse(f[1], ci), int.Parse(f[2], ci), double.Parse(f[3], ci), f[4].Trim());
            }
        throw new InvalidOperationException("the independent reference printed no figures:\n" + o + err);
    }

    /// <summary>The child's side: --independent STARS QUALITY WIDTH HEIGHT [--shot FILE]</summary>
    public static int Run(int stars, int quality, int width, int height, string? shot)
    {
        // The snapshot is taken before raylib opens its window, so the scene's content is complete
        // before any drawing resource exists.
        var snap = SceneSnapshot.Take(stars, quality, width, height);
        // The game that made the snapshot is gone; what it left is not this program's to collect during the frames.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib's way to smooth edges is a multisampled window.
        Raylib.SetConfigFlags(ConfigFlags.AlwaysRunWindow | (snap.AntiAliasing ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(width, height, "Galaksi independent reference");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window");
        // A target of 0 turns raylib's frame limiter off; with a limit the waiting would be timed
        // as drawing.
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        var times = new List<double>(4096);
        string content;
        double cpuMs;
        // The using block ends before CloseWindow, because Dispose frees textures, meshes and
        // shaders that need the window's graphics context.
        using (var probe = new Probe(snap))
        {
            // Star particles live for seconds: let them fill up before anything is timed.
            for (int i = 0; i < 120; i++) probe.Simulate(0.05f);
            var clock = Stopwatch.StartNew();
            long last = Stopwatch.GetTimestamp();
            var self = Process.GetCurrentProcess();
            TimeSpan cpu0 = TimeSpan.Zero;
            for (int frame = 0; ; frame++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // Real time since the last frame drives the motion. The cap of 0.1 s keeps one
                // long stall, such as the first upload, from ageing the particles by seconds at
                // once.
                float dt = (float)Math.Min(0.1, (t0 - last) / (double)Stopwatch.Frequency);
                last = t0;
                probe.Simulate(dt);
                probe.Draw();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // The first frames upload and compile; the game's own figures leave its first seconds out too.
                if (frame == 29) cpu0 = self.TotalProcessorTime;
                if (frame >= 30) times.Add(ms);
                if (frame == 30 && shot != null) probe.Shot(shot);
                // Stops at 1500 timed frames, or after 9 seconds once there are at least 60. At 20
                // ms a frame, 9 seconds hold about 450 frames including the warm-up; at 300 ms the
                // loop runs on until the 60th timed frame.
                if (times.Count >= 1500 || (times.Count >= 60 && clock.Elapsed.TotalSeconds > 9)) break;
            }
            content = probe.Content;
            // Refresh drops what the Process object has cached. The starting value was read at the
            // end of frame 29 and timing begins with frame 30, so the difference spans exactly the
            // frames counted in times.
            self.Refresh();
            cpuMs = (self.TotalProcessorTime - cpu0).TotalMilliseconds / Math.Max(1, times.Count);
        }
        Raylib.CloseWindow();
        var ci = CultureInfo.InvariantCulture;
        // Measure finds this line by its first word and splits it by position, so the order here
        // and the parsing there have to change together.
        Console.WriteLine(string.Join(' ', "independent", Stat.Median(times).ToString("0.000", ci), Stat.Percentile(times, 99).ToString("0.000", ci),
            times.Count.ToString(ci), cpuMs.ToString("0.000", ci), content));
        return 0;
    }

    // ------------------------------------------------------------------ the program

    private sealed class Probe : IDisposable
    {
        /// <summary>
        /// Attributes such as vertexPosition and uniforms such as mvp, texture0 and colDiffuse bear
        /// the names raylib looks up by itself; renamed, they would not be filled. The names passed
        /// between the two stages only have to agree with each other.
        /// </summary>
        private const string LitVs = """
            #version 330
            in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal;
            uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
            out vec2 uv; out vec3 normal; out vec3 worldPos;
            void main() {
                uv = vertexTexCoord;
                normal = vec3(matNormal * vec4(vertexNormal, 0.0));
                worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            """;
        /// <summary>
        /// One point light without falloff over distance: a surface facing it gets ambient plus the
        /// full light colour, one turned away gets ambient alone. Both vectors are normalized here
        /// because interpolation shortens the normal and the light's direction differs per pixel.
        /// </summary>
        private const string LitFs = """
            #version 330
            in vec2 uv; in vec3 normal; in vec3 worldPos;
            uniform sampler2D texture0; uniform vec4 colDiffuse;
            uniform vec3 lightPos; uniform vec3 lightColor; uniform vec3 ambient;
            out vec4 color;
            void main() {
                vec4 albedo = texture(texture0, uv) * colDiffuse;
                float d = max(dot(normalize(normal), normalize(lightPos - worldPos)), 0.0);
                color = vec4(albedo.rgb * (ambient + lightColor * d), albedo.a);
            }
            """;
        /// <summary>
        /// Serves two fragment shaders, the textured one and the plain one, so its outputs uv and
        /// tint must match the inputs of both.
        /// </summary>
        private const string UnlitVs = """
            #version 330
            in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor;
            uniform mat4 mvp;
            out vec2 uv; out vec4 tint;
            void main() { uv = vertexTexCoord; tint = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
            """;
        // The same at the far depth: drawn after the solid bodies, only where none stands.
        private const string FarUnlitVs = """
            #version 330
            in vec3 vertexPosition; in vec2 vertexTexCoord; in vec4 vertexColor;
            uniform mat4 mvp;
            out vec2 fragTexCoord; out vec4 fragColor;
            void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); gl_Position.z = gl_Position.w * 0.9999999; }
            """;
        /// <summary>
        /// The boost multiplies the colour but not the alpha, so a glowing body becomes brighter
        /// without becoming more opaque.
        /// </summary>
        private const string UnlitFs = """
            #version 330
            in vec2 uv; in vec4 tint;
            uniform sampler2D texture0; uniform vec4 colDiffuse; uniform float boost;
            out vec4 color;
            void main() { vec4 c = texture(texture0, uv) * colDiffuse * tint; color = vec4(c.rgb * boost, c.a); }
            """;

        // Without a texture there is no texture to fetch: in software rendering a fetch is much of a pixel's cost.
        private const string PlainFs = """
            #version 330
            in vec2 uv; in vec4 tint;
            uniform vec4 colDiffuse; uniform float boost;
            out vec4 color;
            void main() { vec4 c = colDiffuse * tint; color = vec4(c.rgb * boost, c.a); }
            """;

        /// <summary>
        /// Paired with raylib's default vertex shader, hence the input names fragTexCoord and
        /// fragColor. Multiplying the colour by its alpha here lets the finished layer be laid over
        /// the view with premultiplied blending.
        /// </summary>
        private const string PremultiplyFs = """
            #version 330
            in vec2 fragTexCoord; in vec4 fragColor;
            uniform sampler2D texture0; uniform vec4 colDiffuse;
            out vec4 color;
            void main() { vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor; color = vec4(c.rgb * c.a, c.a); }
            """;

        private readonly SceneSnapshot _s;
        /// <summary>
        /// Both caches are keyed by object identity: a mesh or texture shared by many items is
        /// uploaded once, and a lookup never has to compare contents.
        /// </summary>
        private readonly Dictionary<ArtMesh, Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<ArtTexture, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
        private readonly Shader _lit, _unlit, _star, _plain;
        private readonly int _lightPos, _lightColor, _ambient, _boost, _starView, _starTime, _plainBoost;
        private Material _litMat, _unlitMat, _starMat, _plainMat;
        private float _time;
        private readonly Texture2D _white, _glow, _dot;
        private readonly Mesh _sky;
        private readonly RenderTexture2D _target, _layer;
        private readonly Shader _premultiply, _farSprites;
        /// <summary>
        /// True when the 3D view is drawn smaller than the window and stretched afterwards. Only
        /// then does _target hold a render texture, so every use of it is guarded by this flag.
        /// </summary>
        private readonly bool _scaled;
        /// <summary>
        /// Keyed by the rounded size and the weight. LoadFonts fills it for the texts of the
        /// snapshot, and the drawing code indexes it directly, so a size not collected there would
        /// throw.
        /// </summary>
        private readonly Dictionary<(int Px, bool Bold), Font> _fonts = new();
        // Texts as raylib takes them (UTF-8, zero-terminated), made once.
        private readonly Dictionary<string, IntPtr> _utf8 = new();

        /// <summary>
        /// Converts on first use and hands out the same pointer afterwards, so drawing text
        /// allocates nothing per frame. The memory is unmanaged and stays valid until Dispose frees
        /// it.
        /// </summary>
        private sbyte* Utf8(string text)
        {
            if (!_utf8.TryGetValue(text, out var p)) _utf8[text] = p = Marshal.StringToCoTaskMemUTF8(text);
            return (sbyte*)p;
        }

        // The turning planets' frames and the particles, advanced by Simulate.
        private readonly float[] _orbitAngle;
        /// <summary>
        /// Each emitter has its own particle arrays, sized once to the item's maximum; they do not
        /// grow.
        /// </summary>
        private readonly Emitter[] _emitters;

        // Per-frame lists, reused.
        private Opaque[] _opaque = new Opaque[256];
        /// <summary>
        /// The arrays keep old entries from frame to frame. Only those below the count belong to
        /// the current frame, so loops and sorts must stop there.
        /// </summary>
        private int _opaqueCount;
        private Transparent[] _transparent = new Transparent[256];
        private int _transparentCount;
        private Transparent[] _background = new Transparent[16];
        private int _backgroundCount;
        private (Vector2 P, float Dist, int Label)[] _labels = new (Vector2, float, int)[64];
        private Rectangle[] _labelBoxes = new Rectangle[64];
        /// <summary>The unit circle's points for a ring of n chords, n = 16 to 128.</summary>
        private readonly Vector3[][] _circles = new Vector3[129][];

        /// <summary>
        /// Set at the start of Draw and read by culling, billboards and labels; they are
        /// meaningless before the first Draw. _w3 and _h3 are the size of the 3D view, which
        /// differs from the window's when _scaled is true.
        /// </summary>
        private Matrix4x4 _view;
        private Vector3 _cam, _right, _up;
        private float _tanX, _tanY, _invX, _invY, _focal;
        private int _w3, _h3;

        /// <summary>
        /// Dist is the sorting key: the queue times ten million plus the distance, so a lower queue
        /// comes first and, within it, the nearer body.
        /// </summary>
        private struct Opaque { public MeshItem Item; public Mesh Mesh; public Matrix4x4 World; public Vector3 Center; public float Radius, Dist; }
        private enum TKind : byte { Mesh, Billboard, Glow, Particles }
        /// <summary>
        /// Index points into the meshes, billboards or emitters, depending on Kind; a glow uses
        /// none of them. Key sorts ascending: queue times ten million minus the distance, so in one
        /// queue the farther item is drawn first.
        /// </summary>
        private struct Transparent { public TKind Kind; public int Index; public Mesh Mesh; public Matrix4x4 World; public Vector3 Center; public float Size; public Vector4 Color; public double Key; }

        /// <summary>
        /// Living particles fill the first Count entries of the parallel arrays, without gaps.
        /// Positions and velocities are in the emitter's own space and meet its world matrix when
        /// drawn. Carry holds the fraction of a particle still owed by the emission rate.
        /// </summary>
        private sealed class Emitter
        {
            public required EmitterItem Item;
            public required Vector3[] Pos, Vel;
            public required float[] Age, Life, Size;
            public int Count;
            public float Carry;
            public float Scale, Reach, Biggest;
            public uint Rng;
        }

        public string Content { get; }

        /// <summary>
        /// Creates every drawing resource up front, so the window must already be open. A mesh or
        /// texture not met here would be uploaded by Upload or Tex in the middle of a timed frame.
        /// </summary>
        public Probe(SceneSnapshot s)
        {
            _s = s;
            _lit = Raylib.LoadShaderFromMemory(LitVs, LitFs);
            // DrawMesh fills the model and normal matrices only where the shader's location table
            // names them, so the two are entered by hand.
            _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_lit, "matModel");
            _lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_lit, "matNormal");
            _lightPos = Raylib.GetShaderLocation(_lit, "lightPos");
            _lightColor = Raylib.GetShaderLocation(_lit, "lightColor");
            _ambient = Raylib.GetShaderLocation(_lit, "ambient");
            _unlit = Raylib.LoadShaderFromMemory(UnlitVs, UnlitFs);
            _boost = Raylib.GetShaderLocation(_unlit, "boost");
            _star = Raylib.LoadShaderFromMemory(s.StarVertexShader, s.StarFragmentShader);
            _star.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_star, "matModel");
            _starView = Raylib.GetShaderLocation(_star, "viewPos");
            _starTime = Raylib.GetShaderLocation(_star, "time");
            _starMat = Raylib.LoadMaterialDefault();
            _starMat.Shader = _star;
            _plain = Raylib.LoadShaderFromMemory(UnlitVs, PlainFs);
            _plainBoost = Raylib.GetShaderLocation(_plain, "boost");
            _plainMat = Raylib.LoadMaterialDefault();
            _plainMat.Shader = _plain;
            _litMat = Raylib.LoadMaterialDefault();
            _litMat.Shader = _lit;
            _unlitMat = Raylib.LoadMaterialDefault();
            _unlitMat.Shader = _unlit;
            // Set once, because a uniform keeps its value in the shader until it is changed, and
            // the ambient light is the same for the whole run.
            var amb = s.Ambient;
            Raylib.SetShaderValue(_lit, _ambient, &amb, ShaderUniformDataType.Vec3);
            // A handle to the white texture raylib already owns. It lets bodies without a picture
            // use the textured shaders unchanged, and it must not be unloaded here.
            _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _glow = MakeGlow();
            _dot = MakeDot();
            _sky = Upload(s.SkySphere);
            _scaled = s.RenderScale < 0.999f;
            // A scale of 0.75 in a 1280x720 window gives a view of 960x540; the lower bound of 1
            // keeps the texture valid at tiny scales.
            _w3 = _scaled ? Math.Max(1, (int)MathF.Round(s.Width * s.RenderScale)) : s.Width;
            _h3 = _scaled ? Math.Max(1, (int)MathF.Round(s.Height * s.RenderScale)) : s.Height;
            if (_scaled)
            {
                _target = Raylib.LoadRenderTexture(_w3, _h3);
                Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            }
            int div = Math.Max(1, s.ParticleLayerDivisor);
            // With a divisor of 4, a 1280x720 view gets a layer of 320x180, a sixteenth of the
            // pixels for clouds that overlap many times. The bilinear filter smooths it when it is
            // stretched back.
            _layer = Raylib.LoadRenderTexture(Math.Max(1, _w3 / div), Math.Max(1, _h3 / div));
            Raylib.SetTextureFilter(_layer.Texture, TextureFilter.Bilinear);
            _premultiply = Raylib.LoadShaderFromMemory(null, PremultiplyFs);
            // Null as the fragment shader means raylib's own, which reads fragTexCoord and
            // fragColor; that is why this vertex shader names its outputs differently from the
            // other one.
            _farSprites = Raylib.LoadShaderFromMemory(FarUnlitVs, null);
            // Everything is uploaded before the first frame.
            foreach (var m in s.Meshes) foreach (var l in m.Lods) Upload(l);
            foreach (var m in s.Meshes) if (m.Texture != null) Tex(m.Texture);
            foreach (var b in s.Billboards) if (b.Texture != null) Tex(b.Texture);
            foreach (var e in s.Emitters) if (e.Texture != null) Tex(e.Texture);
            foreach (var u in s.Ui) if (u.Texture != null) Tex(u.Texture);
            if (s.Sky != null) Tex(s.Sky);
            LoadFonts();
            // Each ring has n + 1 points, the last repeating the first, so that joining neighbours
            // closes the circle. Entries below 16 stay null, and the orbit lines start at 16.
            for (int n = 16; n <= 128; n++)
            {
                _circles[n] = new Vector3[n + 1];
                for (int i = 0; i <= n; i++) _circles[n][i] = new Vector3(MathF.Cos(i / (float)n * MathF.Tau), 0, MathF.Sin(i / (float)n * MathF.Tau));
            }

            _orbitAngle = s.Orbits.Select(o => o.AngleDegrees).ToArray();
            _emitters = new Emitter[s.Emitters.Count];
            for (int i = 0; i < _emitters.Length; i++)
            {
                var e = s.Emitters[i];
                var m = e.World;
                // The longest of the three transformed axes. Under uneven scaling it gives bounds
                // that are too large rather than too small.
                float scale = MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));
                // Reach bounds how far from its centre an emitter can draw: start radius, longest
                // flight and largest size together. With radius 2, speed 3, life 4 and size 1 that
                // is 2 + 12 + 1 = 15 before scaling. The random state is forced odd because the
                // generator would stay at zero forever if it started there.
                _emitters[i] = new Emitter
                {
                    Item = e, Pos = new Vector3[e.Max], Vel = new Vector3[e.Max], Age = new float[e.Max], Life = new float[e.Max], Size = new float[e.Max],
                    Scale = scale, Rng = 0x9E3779B9u ^ (uint)(i * 2654435761u) | 1u,
                    Reach = (e.Radius + e.SpeedMax * e.LifeMax + e.SizeMax * MathF.Max(1f, e.SizeEnd)) * scale,
                    Biggest = e.SizeMax * MathF.Max(1f, e.SizeEnd) * scale,
                };
            }
            Content = $"{s.Meshes.Count} meshes, {s.Billboards.Count} billboards, {s.Emitters.Count} emitters, {s.OrbitLines_.Count} orbit lines, {s.Labels.Count} labels, {s.Ui.Count} interface items";
        }

        // ---------------------------------------------------------------- resources

        private Mesh Upload(ArtMesh a)
        {
            // Gather calls this for every visible mesh in each frame, so after the constructor's
            // uploads this lookup is normally all that happens.
            if (_meshes.TryGetValue(a, out var have)) return have;
            var v = a.Vertices;
            var idx = a.Indices;
            int vc = v.Length;
            // 16-bit indices: a bigger mesh goes up as a plain triangle list.
            bool expand = vc > 65535;
            // When expanded, every index becomes a vertex of its own and no index list is stored;
            // a mesh of 70000 vertices and 120000 indices goes up as 120000 vertices. The triangle
            // count is the same both ways.
            int n = expand ? idx.Length : vc;
            var mesh = new Mesh { VertexCount = n, TriangleCount = idx.Length / 3 };
            // These buffers come from raylib's allocator because UnloadMesh frees them with its
            // counterpart. The sizes are bytes per vertex: 12 for three floats, 8 for two, 4 for a
            // colour.
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 12));
            mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 12));
            mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8));
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
            for (int o = 0; o < n; o++)
            {
                int i = expand ? idx[o] : o;
                var p = v[i];
                // Without normals of matching length, the direction from the mesh's origin stands
                // in, which is exact for a sphere centred there. A vertex at the origin has no
                // direction and gets straight up, since normalizing zero would give NaN.
                var nn = a.Normals != null && a.Normals.Length == vc ? a.Normals[i] : Vector3.Normalize(p == Vector3.Zero ? Vector3.UnitY : p);
                var uv = a.TexCoords != null && a.TexCoords.Length == vc ? a.TexCoords[i] : Vector2.Zero;
                mesh.Vertices[o * 3] = p.X; mesh.Vertices[o * 3 + 1] = p.Y; mesh.Vertices[o * 3 + 2] = p.Z;
                mesh.Normals[o * 3] = nn.X; mesh.Normals[o * 3 + 1] = nn.Y; mesh.Normals[o * 3 + 2] = nn.Z;
                mesh.TexCoords[o * 2] = uv.X; mesh.TexCoords[o * 2 + 1] = uv.Y;
                // White where no colours of matching length are given, so that multiplying by the
                // vertex colour changes nothing.
                for (int k = 0; k < 4; k++) mesh.Colors[o * 4 + k] = a.Colors != null && a.Colors.Length == vc * 4 ? a.Colors[i * 4 + k] : (byte)255;
            }
            if (!expand)
            {
                mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * 2));
                for (int i = 0; i < idx.Length; i++) mesh.Indices[i] = (ushort)idx[i];
            }
            Raylib.UploadMesh(ref mesh, false);
            _meshes[a] = mesh;
            return mesh;
        }

        private Texture2D Tex(ArtTexture t)
        {
            if (_textures.TryGetValue(t, out var have)) return have;
            // The array is pinned while raylib reads it for the upload. The image only borrows
            // this memory, so it is not passed to UnloadImage, which would try to free it.
            var pin = GCHandle.Alloc(t.Rgba, GCHandleType.Pinned);
            Texture2D tex;
            try
            {
                var img = new Image { Data = (void*)pin.AddrOfPinnedObject(), Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
            finally { pin.Free(); }
            // The mipmaps have to exist before the filter is set: raylib picks a filter that reads
            // them only if the texture has some. Without them, small distant surfaces would
            // flicker.
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            _textures[t] = tex;
            return tex;
        }

        private static Texture2D MakeGlow() => MakeRadial(64, 0f);

        private static Texture2D MakeDot() => MakeRadial(8, 0.4f);

        /// <summary>
        /// White everywhere, with an alpha that fades from the centre to the rim. The density is
        /// the part of the radius that stays solid: 0 fades from the middle on, 0.4 keeps the inner
        /// 40 percent opaque so that a tiny dot remains visible.
        /// </summary>
        private static Texture2D MakeRadial(int size, float density)
        {
            var img = Raylib.GenImageGradientRadial(size, size, density, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }

        private void LoadFonts()
        {
            string? dir = null;
            // Walks up from the program's folder until a parent contains the fonts. Trimming the
            // slash turns the root into an empty path, whose parent is null, and that ends the
            // search.
            for (var d = AppContext.BaseDirectory; d != null && dir == null; d = Path.GetDirectoryName(d.TrimEnd('/')))
                if (File.Exists(Path.Combine(d, "assets", "fonts", "DejaVuSans.ttf"))) dir = Path.Combine(d, "assets", "fonts");
            // A raylib font holds only the characters asked for, so every character of the
            // interface and the names is added to printable ASCII. Runes are used so that
            // characters outside the 16-bit range count as one.
            var cps = new SortedSet<int>();
            for (int c = 32; c < 127; c++) cps.Add(c);
            foreach (var u in _s.Ui) foreach (var r in u.Text.EnumerateRunes()) cps.Add(r.Value);
            foreach (var l in _s.Labels) foreach (var r in l.Text.EnumerateRunes()) cps.Add(r.Value);
            // Each size and weight is rasterized once at its own size, which keeps small text
            // sharp. Names use the regular weight only, as DrawLabels does when it looks them up.
            var wanted = new HashSet<(int, bool)>();
            foreach (var u in _s.Ui) if (u.Kind == UiKind.Text) wanted.Add((Px(u.FontPx), u.Bold));
            foreach (var l in _s.Labels) wanted.Add((Px(l.FontPx), false));
            var arr = cps.ToArray();
            foreach (var (px, bold) in wanted)
            {
                string? file = dir == null ? null : Path.Combine(dir, bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
                // Where the file is missing, raylib's built-in font stands in, so the run goes on
                // with differently shaped text.
                var f = file != null && File.Exists(file) ? Raylib.LoadFontEx(file, px, arr, arr.Length) : Raylib.GetFontDefault();
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _fonts[(px, bold)] = f;
            }
        }

        /// <summary>
        /// Loading and lookup both round through this method, so 13.6 and 14.2 share the font of 14
        /// pixels.
        /// </summary>
        private static int Px(float px) => Math.Max(6, (int)MathF.Round(px));

        public void Dispose()
        {
            foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
            foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
            foreach (var p in _utf8.Values) Marshal.FreeCoTaskMem(p);
            // The built-in font belongs to raylib and may be stored under several keys, so it is
            // left alone.
            foreach (var f in _fonts.Values) if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
            Raylib.UnloadTexture(_glow);
            Raylib.UnloadTexture(_dot);
            if (_scaled) Raylib.UnloadRenderTexture(_target);
            Raylib.UnloadRenderTexture(_layer);
            Raylib.UnloadShader(_premultiply);
            Raylib.UnloadShader(_farSprites);
            // Only the map arrays are freed. Unloading a whole material would also unload its
            // shader and textures, which are shared and released separately in this method.
            Raylib.MemFree(_litMat.Maps);
            Raylib.MemFree(_starMat.Maps);
            Raylib.UnloadShader(_star);
            Raylib.MemFree(_plainMat.Maps);
            Raylib.UnloadShader(_plain);
            Raylib.MemFree(_unlitMat.Maps);
            Raylib.UnloadShader(_lit);
            Raylib.UnloadShader(_unlit);
        }

        public void Shot(string path)
        {
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
        }

        // ---------------------------------------------------------------- simulation

        public void Simulate(float dt)
        {
            _time += dt;
            var orbits = _s.Orbits;
            // The remainder keeps the angle small, so that a long run does not lose float
            // precision; 359 degrees plus 3 becomes 2.
            for (int i = 0; i < _orbitAngle.Length; i++) _orbitAngle[i] = (_orbitAngle[i] + orbits[i].DegreesPerSecond * dt) % 360f;
            foreach (var e in _emitters) Step(e, dt);
        }

        /// <summary>
        /// A xorshift generator that keeps its state in the caller's field: fast, without
        /// allocation and repeatable between runs. The low 24 bits divided by their largest value
        /// give a number from 0 to 1, both included, and 24 bits are what a float represents
        /// exactly.
        /// </summary>
        private static float Rand(ref uint s) { s ^= s << 13; s ^= s >> 17; s ^= s << 5; return (s & 0xFFFFFF) / 16777215f; }

        /// <summary>
        /// Ages, moves and removes the existing particles before new ones are born, so a particle
        /// born in this step starts at age 0 and does not move until the next.
        /// </summary>
        private static void Step(Emitter e, float dt)
        {
            var it = e.Item;
            for (int i = 0; i < e.Count; i++)
            {
                e.Age[i] += dt;
                if (e.Age[i] >= e.Life[i])
                {
                    // The last living particle takes the dead one's place, which keeps the arrays
                    // dense without shifting. Stepping i back makes the loop visit the moved
                    // particle, which has not been aged in this step yet.
                    int last = --e.Count;
                    e.Pos[i] = e.Pos[last]; e.Vel[i] = e.Vel[last]; e.Age[i] = e.Age[last]; e.Life[i] = e.Life[last]; e.Size[i] = e.Size[last];
                    i--;
                    continue;
                }
                e.Pos[i] += e.Vel[i] * dt;
            }
            // Fractions carry over: at 50 particles a second and 0.01 s a step, 0.5 is added each
            // time and one particle appears every second step.
            e.Carry += it.Rate * dt;
            while (e.Carry >= 1f)
            {
                e.Carry -= 1f;
                // A full emitter gives up the particle, but its share of Carry is already taken,
                // so no burst is stored up for the moment space becomes free.
                if (e.Count >= e.Pos.Length) continue;
                // An even height between -1 and 1 plus an even angle spreads directions evenly
                // over the sphere; two even angles would crowd them at the poles.
                float z = Rand(ref e.Rng) * 2f - 1f, a = Rand(ref e.Rng) * MathF.Tau, r = MathF.Sqrt(1f - z * z);
                var dir = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
                // The cube root spreads starting points evenly through the ball's volume: half of
                // them lie beyond 0.79 of the radius. Without it they would bunch at the centre.
                float rad = it.OnSurface ? 1f : MathF.Cbrt(Rand(ref e.Rng));
                int k = e.Count++;
                e.Pos[k] = dir * rad * it.Radius;
                e.Vel[k] = dir * (it.SpeedMin + (it.SpeedMax - it.SpeedMin) * Rand(ref e.Rng));
                e.Age[k] = 0;
                e.Life[k] = it.LifeMin + (it.LifeMax - it.LifeMin) * Rand(ref e.Rng);
                e.Size[k] = it.SizeMin + (it.SizeMax - it.SizeMin) * Rand(ref e.Rng);
            }
        }

        // ---------------------------------------------------------------- drawing

        private static byte B(float v) => v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);
        private static Color C(Vector4 c) => new(B(c.X), B(c.Y), B(c.Z), B(c.W));

        /// <summary>
        /// Tests a sphere against the near and far planes and the four sides. Taking absolute
        /// values lets one test serve left and right, another top and bottom. Spheres just outside
        /// a corner may pass, which costs a draw but loses nothing.
        /// </summary>
        private bool InView(Vector3 c, float r)
        {
            var v = Vector3.Transform(c, _view);
            float z = -v.Z;
            if (z + r < _s.Near || z - r > _s.Far) return false;
            // The signed distance from the side plane, positive outside. With a tangent of 1, a
            // point 12 to the side at depth 10 lies 2 * 0.707 = 1.41 outside, so a radius of 1 is
            // culled and a radius of 2 is kept.
            if ((MathF.Abs(v.X) - z * _tanX) * _invX > r) return false;
            return (MathF.Abs(v.Y) - z * _tanY) * _invY <= r;
        }

        private static float MaxScale(in Matrix4x4 m) =>
            MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13, MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

        /// <summary>
        /// Matrices here apply from left to right: the body's place within its orbit, then the turn
        /// about the orbit's axis, then the pivot's place in the world. A negative orbit index
        /// marks a body that does not turn.
        /// </summary>
        private Matrix4x4 WorldOf(MeshItem m) =>
            m.Orbit < 0 ? m.World : m.World * Matrix4x4.CreateRotationY(_orbitAngle[m.Orbit] * (MathF.PI / 180f)) * _s.Orbits[m.Orbit].Pivot;

        public void Draw()
        {
            var s = _s;
            _cam = s.CameraPosition;
            _view = Matrix4x4.CreateLookAt(_cam, _cam + s.CameraForward, s.CameraUp);
            // The columns of the view's rotation are the camera's own axes in world space;
            // billboards are spread along them so that they face the screen.
            _right = new Vector3(_view.M11, _view.M21, _view.M31);
            _up = new Vector3(_view.M12, _view.M22, _view.M32);
            _tanY = MathF.Tan(s.FieldOfViewDegrees * (MathF.PI / 180f) * 0.5f);
            _tanX = _tanY * _w3 / _h3;
            _invX = 1f / MathF.Sqrt(1f + _tanX * _tanX);
            _invY = 1f / MathF.Sqrt(1f + _tanY * _tanY);
            // Pixels covered by one unit at distance 1. With a height of 720 and a field of view
            // of 60 degrees it is about 624, so a radius of 1 at distance 100 covers 6.2 pixels.
            // The size tests multiply by it and compare with the distance, which avoids a
            // division.
            _focal = _h3 * 0.5f / _tanY;
            Gather();

            Raylib.BeginDrawing();
            if (_scaled) Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(C(s.Clear));
            var camera = new Camera3D(_cam, _cam + s.CameraForward, s.CameraUp, s.FieldOfViewDegrees, CameraProjection.Perspective);
            // Has to come before BeginMode3D, which builds its projection from these distances.
            Rlgl.SetClipPlanes(s.Near, s.Far);
            Raylib.BeginMode3D(camera);
            // Comes before anything is drawn into the view, because it switches to another
            // framebuffer and back. The order after it matters too: sky and haze need no depth,
            // the solid bodies write it, and the later passes test against it.
            DrawParticleLayer();
            DrawSky();
            DrawBackground();
            DrawOpaque();
            DrawOrbitLines();
            CompositeParticleLayer();
            DrawTransparent();
            Raylib.EndMode3D();
            if (_scaled)
            {
                // The finished view is copied over the window with blending off, so leftover alpha
                // in it cannot let the window's old content through. The batch is flushed before
                // blending returns, since queued shapes take the state in force when they are
                // flushed.
                Raylib.EndTextureMode();
                Rlgl.DisableColorBlend();
                // The negative source height turns the picture over, as render textures are stored
                // bottom row first.
                Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _w3, -_h3), new Rectangle(0, 0, s.Width, s.Height), Vector2.Zero, 0, Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            // Names and interface are drawn after the stretch, at the window's full resolution, so
            // a reduced render scale does not blur text.
            DrawLabels(camera);
            DrawInterface();
            Raylib.EndDrawing();
        }

        /// <summary>
        /// Culls, picks the level of detail and sorts, without issuing any drawing. DrawLabels
        /// relies on its opaque list later in the same frame to see what hides a name.
        /// </summary>
        private void Gather()
        {
            var s = _s;
            _opaqueCount = _transparentCount = _backgroundCount = 0;
            for (int mi = 0; mi < s.Meshes.Count; mi++)
            {
                var m = s.Meshes[mi];
                var world = WorldOf(m);
                var center = world.Translation;
                float radius = m.BoundsRadius * MaxScale(world);
                if (!InView(center, radius)) continue;
                float d = Vector3.Distance(center, _cam);
                int lod = 0;
                // Assuming rising thresholds, the last one reached wins: with 50 and 200, a
                // distance of 120 gives level 1. A LodBias above 1 makes bodies count as farther
                // and so coarser.
                for (int i = 0; i < m.LodFrom.Length; i++) if (d * s.LodBias >= m.LodFrom[i]) lod = i + 1;
                if (s.FacetPixels > 0f)
                {
                    // Pixels per unit of the mesh at this distance. The loop goes back to finer
                    // levels while the mesh's outline gap would show by more than FacetPixels; the
                    // near distance keeps the division away from zero.
                    float ppu = MaxScale(world) * _focal / MathF.Max(d, s.Near);
                    while (lod > 0 && m.Lods[lod].OutlineGap * ppu > s.FacetPixels) lod--;
                }
                var mesh = Upload(m.Lods[lod]);
                if (m.Background)
                {
                    if (_backgroundCount == _background.Length) Array.Resize(ref _background, _backgroundCount * 2);
                    _background[_backgroundCount++] = new Transparent { Kind = TKind.Mesh, Index = mi, Mesh = mesh, World = world };
                }
                else if (m.Surface is Surface.Lit or Surface.Unlit or Surface.Star)
                {
                    if (_opaqueCount == _opaque.Length) Array.Resize(ref _opaque, _opaqueCount * 2);
                    _opaque[_opaqueCount++] = new Opaque { Item = m, Mesh = mesh, World = world, Center = center, Radius = radius, Dist = m.Queue * 1e7f + d };
                    // A glow is added only where the body's radius covers more than half a pixel.
                    // Its key uses the distance to the near side of the body instead of the
                    // centre, so it is drawn after things at the body's own distance.
                    if (s.Glows && m.Surface is Surface.Unlit or Surface.Star && m.Emission > 0f && radius * _focal > 0.5f * d)
                        PushT(new Transparent { Kind = TKind.Glow, Center = center, Size = radius * 2f * s.GlowScale, Color = m.Color with { W = 0.26f * MathF.Min(1f, m.Emission) }, Key = m.Queue * 1e7 - (d - radius) });
                }
                else
                    PushT(new Transparent { Kind = TKind.Mesh, Index = mi, Mesh = mesh, World = world, Key = m.Queue * 1e7 - d });
            }
            for (int i = 0; i < s.Billboards.Count; i++)
            {
                var b = s.Billboards[i];
                // 0.7072 is just over half the diagonal of a unit square, so the sphere tested
                // encloses the billboard's corners.
                if (b.Size <= 0 || !InView(b.Center, b.Size * 0.7072f)) continue;
                float d = Vector3.Distance(b.Center, _cam);
                // Drops billboards less than 0.35 pixels wide: at a focal length of 624 and a
                // distance of 1000, a size of 0.5 covers 0.31 pixels and is left out.
                if (b.Size * _focal < 0.35f * d) continue;
                // Markers with DotPixels are capped on the screen: 4 pixels at distance 312 and
                // focal length 624 allow a size of 2, and a smaller marker keeps its own.
                float size = b.DotPixels > 0 ? MathF.Min(b.Size, b.DotPixels * d / _focal) : b.Size;
                PushT(new Transparent { Kind = TKind.Billboard, Index = i, Center = b.Center, Size = size, Color = b.Color, Key = b.Queue * 1e7 - d });
            }
            for (int i = 0; i < _emitters.Length; i++)
            {
                var e = _emitters[i];
                if (e.Count == 0) continue;
                var c = e.Item.World.Translation;
                if (!InView(c, e.Reach)) continue;
                float d = Vector3.Distance(c, _cam);
                // Measured from the nearest point the particles can reach, so one of them drifting
                // close still counts. Inside that reach the right side is 0 and the emitter is
                // kept.
                if (e.Biggest * _focal < 0.3f * MathF.Max(0f, d - e.Reach)) continue;
                if (e.Item.Background)
                {
                    if (_backgroundCount == _background.Length) Array.Resize(ref _background, _backgroundCount * 2);
                    _background[_backgroundCount++] = new Transparent { Kind = TKind.Particles, Index = i };
                }
                else PushT(new Transparent { Kind = TKind.Particles, Index = i, Key = -d });
            }
            Array.Sort(_opaque, 0, _opaqueCount, OpaqueOrder.Instance);
            Array.Sort(_transparent, 0, _transparentCount, TransparentOrder.Instance);
        }

        /// <summary>
        /// Near bodies first lets the depth test reject the hidden pixels of farther ones before
        /// they are shaded. Both comparers are single shared instances, so sorting creates no
        /// object per frame.
        /// </summary>
        private sealed class OpaqueOrder : IComparer<Opaque> { public static readonly OpaqueOrder Instance = new(); public int Compare(Opaque a, Opaque b) => a.Dist.CompareTo(b.Dist); }
        private sealed class TransparentOrder : IComparer<Transparent> { public static readonly TransparentOrder Instance = new(); public int Compare(Transparent a, Transparent b) => a.Key.CompareTo(b.Key); }

        private void PushT(in Transparent t)
        {
            if (_transparentCount == _transparent.Length) Array.Resize(ref _transparent, _transparentCount * 2);
            _transparent[_transparentCount++] = t;
        }

        private void SetBoost(float b) => Raylib.SetShaderValue(_unlit, _boost, &b, ShaderUniformDataType.Float);

        private void DrawSky()
        {
            if (_s.Sky == null) return;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableColorBlend();
            SetBoost(1f);
            _unlitMat.Maps[0].Texture = Tex(_s.Sky);
            _unlitMat.Maps[0].Color = Color.White;
            // The sphere follows the camera, so no movement brings the sky closer, and half the
            // far distance keeps it inside the clip range. It is seen from within, which is why
            // culling is off; without depth writes, everything drawn later covers it.
            var m = Matrix4x4.CreateScale(_s.Far * 0.5f) * Matrix4x4.CreateTranslation(_cam);
            // raylib's matrix is laid out the other way round from System.Numerics, so every
            // matrix given to DrawMesh is transposed first.
            Raylib.DrawMesh(_sky, _unlitMat, Matrix4x4.Transpose(m));
            Rlgl.EnableColorBlend();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Rlgl.EnableDepthTest();
        }

        /// <summary>The galaxy's haze and the particles that keep behind solid bodies: over the sky, under everything else.</summary>
        private void DrawBackground()
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            _blend = BlendMode.Alpha;
            Rlgl.SetBlendMode(_blend);
            _texture = 0;
            // Each background entry is drawn in exactly one of three passes: meshes here, additive
            // particles in DrawParticleLayer, and the other particles in CompositeParticleLayer.
            for (int i = 0; i < _backgroundCount; i++)
                if (_background[i].Kind != TKind.Particles) DrawItem(ref _background[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Rlgl.EnableDepthTest();
        }

        /// <summary>
        /// The soft clouds behind the solid bodies go into a small layer first (the renderer's threads fill it while the
        /// rest is handed over), at the size the quality draws them; their sparks follow the layer at the far depth.
        /// </summary>
        private void DrawParticleLayer()
        {
            Rlgl.DrawRenderBatchActive();
            // The projection from BeginMode3D stays in force. It still fits because the layer has
            // the view's proportions up to rounding; only the viewport changes. Clearing to zero
            // makes untouched pixels add nothing later.
            Rlgl.EnableFramebuffer(_layer.Id);
            Rlgl.Viewport(0, 0, _layer.Texture.Width, _layer.Texture.Height);
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginShaderMode(_premultiply);
            // These factors are used once DrawParticles selects the custom blend mode, so they are
            // set first. Recording Alpha in _blend makes that selection a real switch instead of a
            // skipped one.
            Rlgl.SetBlendFactorsSeparate(1, 1, 0, 1, 0x8006, 0x8006);
            _blend = BlendMode.Alpha;
            _texture = 0;
            _layered = true;
            for (int i = 0; i < _backgroundCount; i++)
                if (_background[i].Kind == TKind.Particles && _emitters[_background[i].Index].Item.Additive) DrawParticles(_emitters[_background[i].Index]);
            _layered = false;
            // The queued particles have to reach the layer before the shader and the framebuffer
            // change; flushed later, they would land in the main view.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            if (_scaled) Rlgl.EnableFramebuffer(_target.Id); else Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, _w3, _h3);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthTest();
            Blend(BlendMode.Alpha);
        }

        /// <summary>
        /// The layer over the view after the solid bodies, at the far depth: only where no body stands; then the
        /// sparks, small and sharp, in the view's own pixels at the far depth, over the clouds and behind every body.
        /// </summary>
        private void CompositeParticleLayer()
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            // Flat shapes start at a depth of -1 in raylib's batch, which this projection with
            // near 0 and far 1 maps onto the far plane. The layer therefore passes the depth test
            // where no body has written anything nearer.
            Rlgl.Ortho(0, _w3, _h3, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Blend(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(_layer.Texture, new Rectangle(0, 0, _layer.Texture.Width, -_layer.Texture.Height), new Rectangle(0, 0, _w3, _h3), Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            // The projection was pushed and popped, but the view was overwritten, so it is loaded
            // again by hand; the transparent pass would otherwise draw without a camera. No
            // transpose is needed here, as the matrix already lies in memory in the order OpenGL
            // reads.
            Rlgl.LoadIdentity();
            var view = _view;
            Rlgl.MultMatrixf((float*)&view);
            _texture = 0;
            Raylib.BeginShaderMode(_farSprites);
            for (int i = 0; i < _backgroundCount; i++)
                if (_background[i].Kind == TKind.Particles && !_emitters[_background[i].Index].Item.Additive) DrawParticles(_emitters[_background[i].Index]);
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }

        private void DrawOpaque()
        {
            var vp = _cam;
            // Wrapped so that the shader's float still resolves single frames in a long run.
            float time = _time % 10000f;
            Raylib.SetShaderValue(_star, _starView, &vp, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_star, _starTime, &time, ShaderUniformDataType.Float);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            // -1 is a legal value meaning no light, so -2 forces the first lit body to set the
            // uniforms. NaN does the same for the boost, since it equals nothing. Neighbours in
            // the list with the same light skip the calls.
            int light = -2;
            float boost = float.NaN;
            for (int i = 0; i < _opaqueCount; i++)
            {
                ref var o = ref _opaque[i];
                var m = o.Item;
                var tex = m.Texture != null ? Tex(m.Texture) : _white;
                // Solid bodies ignore the colour's alpha; blending is off in this pass.
                var tint = C(m.Color with { W = 1f });
                if (m.Surface == Surface.Lit)
                {
                    if (m.Light != light)
                    {
                        light = m.Light;
                        var l = light >= 0 ? _s.Lights[light] : null;
                        // A body without a light is lit in weak grey from the camera's position,
                        // so the side in view is never left to the ambient light alone.
                        var lp = l?.Position ?? _cam;
                        var lc = l?.Color ?? new Vector3(0.35f);
                        Raylib.SetShaderValue(_lit, _lightPos, &lp, ShaderUniformDataType.Vec3);
                        Raylib.SetShaderValue(_lit, _lightColor, &lc, ShaderUniformDataType.Vec3);
                    }
                    _litMat.Maps[0].Texture = tex;
                    _litMat.Maps[0].Color = tint;
                    Raylib.DrawMesh(o.Mesh, _litMat, Matrix4x4.Transpose(o.World));
                }
                else if (m.Surface == Surface.Star)
                {
                    _starMat.Maps[0].Texture = _white;
                    _starMat.Maps[0].Color = tint;
                    Raylib.DrawMesh(o.Mesh, _starMat, Matrix4x4.Transpose(o.World));
                }
                else
                {
                    float b = 1f + MathF.Max(0f, m.Emission);
                    if (b != boost) { boost = b; SetBoost(b); }
                    _unlitMat.Maps[0].Texture = tex;
                    _unlitMat.Maps[0].Color = tint;
                    Raylib.DrawMesh(o.Mesh, _unlitMat, Matrix4x4.Transpose(o.World));
                }
            }
            Rlgl.EnableColorBlend();
        }

        private void DrawOrbitLines()
        {
            if (!_s.OrbitLines || _s.OrbitLines_.Count == 0) return;
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.SetTexture(0);
            Rlgl.Begin(DrawMode.Lines);
            foreach (var o in _s.OrbitLines_)
            {
                var m = o.World;
                float r = o.Radius * MaxScale(m);
                var c = m.Translation;
                if (!InView(c, r)) continue;
                float d = Vector3.Distance(c, _cam);
                // Rings with a radius under 1.5 pixels are skipped, as they would be no more than
                // a speck.
                if (r * _focal < 1.5f * d) continue;
                float px = r * _focal / MathF.Max(1e-3f, d);
                // The fewest chords that stay within half a pixel of the circle: each falls r (1 - cos(pi / n)) inside.
                int segments = 16;
                while (segments < 128 && px * (1f - MathF.Cos(MathF.PI / segments)) > 0.5f) segments++;
                // For a ring of 100 pixels radius, 31 chords fall 0.51 pixels short and 32 fall
                // 0.48, so 32 are taken. The cap of 128 is reached at a radius of about 1660
                // pixels.
                var circle = _circles[segments];
                var col = C(o.Color);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                var prev = Vector3.Transform(circle[0] * o.Radius, m);
                for (int k = 1; k <= segments; k++)
                {
                    var p = Vector3.Transform(circle[k] * o.Radius, m);
                    Rlgl.Vertex3f(prev.X, prev.Y, prev.Z);
                    Rlgl.Vertex3f(p.X, p.Y, p.Z);
                    prev = p;
                }
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        /// <summary>
        /// Adds one square facing the camera to the batch, top left corner first and then
        /// counterclockwise. The caller has set the texture and stands between Begin and End in
        /// quad mode.
        /// </summary>
        private void Quad(Vector3 c, float half, Color col)
        {
            var r = _right * half;
            var u = _up * half;
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - r.X + u.X, c.Y - r.Y + u.Y, c.Z - r.Z + u.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - r.X - u.X, c.Y - r.Y - u.Y, c.Z - r.Z - u.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + r.X - u.X, c.Y + r.Y - u.Y, c.Z + r.Z - u.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + r.X + u.X, c.Y + r.Y + u.Y, c.Z + r.Z + u.Z);
        }

        /// <summary>
        /// What was last asked for through Blend and Texture, so that repeated requests are skipped
        /// and quads stay in one batch. Code that sets these states directly has to bring the
        /// fields back in step.
        /// </summary>
        private BlendMode _blend;
        private uint _texture;

        private void Blend(BlendMode b) { if (b != _blend) { Rlgl.SetBlendMode(b); _blend = b; } }
        private void Texture(uint id) { if (id != _texture) { Rlgl.SetTexture(id); _texture = id; } }

        /// <summary>
        /// Depth is still tested, so solid bodies hide what lies behind them, but not written, so
        /// one transparent item cannot cut a hole into the next. The visible order comes from the
        /// sorting in Gather alone.
        /// </summary>
        private void DrawTransparent()
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            _blend = BlendMode.Alpha;
            Rlgl.SetBlendMode(_blend);
            _texture = 0;
            for (int i = 0; i < _transparentCount; i++) DrawItem(ref _transparent[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }

        private void DrawItem(ref Transparent t)
        {
            switch (t.Kind)
            {
                case TKind.Mesh:
                {
                    var m = _s.Meshes[t.Index];
                    Texture(0);
                    Blend(m.Surface == Surface.Additive ? BlendMode.Additive : BlendMode.Alpha);
                    // DrawMesh draws at once while quads wait in the batch. Flushing first keeps
                    // the back-to-front order between the two.
                    Rlgl.DrawRenderBatchActive();
                    float boost = 1f + MathF.Max(0f, m.Emission);
                    // Meshes without a texture take the shader that fetches none, instead of the
                    // white texture the opaque pass uses.
                    if (m.Texture == null)
                    {
                        Raylib.SetShaderValue(_plain, _plainBoost, &boost, ShaderUniformDataType.Float);
                        _plainMat.Maps[0].Color = C(m.Color);
                        Raylib.DrawMesh(t.Mesh, _plainMat, Matrix4x4.Transpose(t.World));
                        break;
                    }
                    SetBoost(boost);
                    _unlitMat.Maps[0].Texture = Tex(m.Texture);
                    _unlitMat.Maps[0].Color = C(m.Color);
                    Raylib.DrawMesh(t.Mesh, _unlitMat, Matrix4x4.Transpose(t.World));
                    break;
                }
                case TKind.Billboard:
                {
                    var b = _s.Billboards[t.Index];
                    Blend(b.Additive ? BlendMode.Additive : BlendMode.Alpha);
                    // Dot markers use the small hard-edged dot even if they have a texture; other
                    // billboards fall back to the soft glow when they have none.
                    Texture(b.DotPixels > 0 ? _dot.Id : b.Texture != null ? Tex(b.Texture).Id : _glow.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    Quad(t.Center, t.Size * 0.5f, C(t.Color));
                    Rlgl.End();
                    break;
                }
                case TKind.Glow:
                    Blend(BlendMode.Additive);
                    Texture(_glow.Id);
                    Rlgl.Begin(DrawMode.Quads);
                    Quad(t.Center, t.Size * 0.5f, C(t.Color));
                    Rlgl.End();
                    break;
                case TKind.Particles:
                    DrawParticles(_emitters[t.Index]);
                    break;
            }
        }

        /// <summary>
        /// True only while DrawParticleLayer draws, where the shader has already multiplied colour
        /// by alpha, so DrawParticles has to choose other blend modes.
        /// </summary>
        private bool _layered;

        private void DrawParticles(Emitter e)
        {
            var it = e.Item;
            Blend(_layered ? (it.Additive ? BlendMode.CustomSeparate : BlendMode.AlphaPremultiply) : it.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Texture(it.Texture != null ? Tex(it.Texture).Id : _glow.Id);
            var m = it.World;
            var life = it.ColorOverLife;
            var sc = it.StartColor;
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < e.Count; i++)
            {
                float t = e.Life[i] > 0 ? e.Age[i] / e.Life[i] : 1f;
                // Takes the nearest entry of the colour table without blending between two: with 5
                // entries and 0.6 of the life over, 0.6 * 4 + 0.5 = 2.9 gives entry 2.
                var c = life[Math.Min(life.Length - 1, (int)(t * (life.Length - 1) + 0.5f))] * sc;
                // An alpha this low is about one step of an 8-bit channel, so the particle would
                // be invisible but still cost its pixels.
                if (c.W <= 0.004f) continue;
                // The size runs in a straight line from its starting value to SizeEnd times that
                // value: with SizeEnd 3, a particle halfway through its life is twice as large.
                float half = e.Size[i] * (1f + (it.SizeEnd - 1f) * t) * e.Scale * 0.5f;
                Quad(Vector3.Transform(e.Pos[i], m), half, C(c));
            }
            Rlgl.End();
        }

        // ---------------------------------------------------------------- names and interface

        private void DrawLabels(Camera3D camera)
        {
            // Works in two rounds: first it collects the names that are in range, on screen and
            // not covered, then it places them from near to far and drops each one that would
            // overlap a name already written.
            var s = _s;
            int n = 0;
            for (int i = 0; i < s.Labels.Count; i++)
            {
                var l = s.Labels[i];
                var anchor = l.Anchor + _up * l.ViewUp;
                float d = Vector3.Distance(anchor, _cam);
                if (d > l.MaxDistance) continue;
                var v = Vector3.Transform(anchor, _view);
                // Points at or behind the near plane are dropped before projecting, because a
                // point behind the camera would appear mirrored on the screen.
                if (-v.Z <= s.Near) continue;
                var p = Raylib.GetWorldToScreenEx(anchor, camera, s.Width, s.Height);
                float px = l.FontPx;
                // The text is centred on its anchor, so half of a long name can still be visible
                // when the anchor is outside; 12 font heights to each side leave room for that.
                if (p.X < -px * 12 || p.X > s.Width + px * 12 || p.Y < -px || p.Y > s.Height + px) continue;
                if (Covered(anchor, d, l.Group)) continue;
                if (n == _labels.Length) { Array.Resize(ref _labels, n * 2); Array.Resize(ref _labelBoxes, n * 2); }
                _labels[n++] = (p, d, i);
            }
            Array.Sort(_labels, 0, n, LabelOrder.Instance);
            int kept = 0;
            for (int k = 0; k < n; k++)
            {
                var (p, _, i) = _labels[k];
                var l = s.Labels[i];
                var font = _fonts[(Px(l.FontPx), false)];
                var text = Utf8(l.Text);
                var size = Raylib.MeasureTextEx(font, text, l.FontPx, 0);
                // The box is 0.2 of the font size wider on each side than the text, which leaves a
                // gap between neighbouring names.
                var box = new Rectangle(p.X - size.X * 0.5f - l.FontPx * 0.2f, p.Y - l.FontPx * 0.55f, size.X + l.FontPx * 0.4f, l.FontPx * 1.1f);
                bool free = true;
                // Compared only with boxes already accepted; a name that was dropped does not
                // block a later one.
                for (int j = 0; j < kept && free; j++) free = !Raylib.CheckCollisionRecs(box, _labelBoxes[j]);
                if (!free) continue;
                _labelBoxes[kept++] = box;
                var at = new Vector2(MathF.Round(p.X - size.X * 0.5f), MathF.Round(p.Y - size.Y * 0.5f));
                float off = MathF.Max(1f, MathF.Round(l.FontPx * 0.06f));
                Raylib.DrawTextEx(font, text, at + new Vector2(off, off), l.FontPx, 0, new Color(0, 0, 0, (int)(160 * Math.Clamp(l.Color.W, 0, 1))));
                Raylib.DrawTextEx(font, text, at, l.FontPx, 0, C(l.Color));
            }
        }

        private sealed class LabelOrder : IComparer<(Vector2 P, float Dist, int Label)> { public static readonly LabelOrder Instance = new(); public int Compare((Vector2 P, float Dist, int Label) a, (Vector2 P, float Dist, int Label) b) => a.Dist.CompareTo(b.Dist); }

        /// <summary>
        /// A name behind a nearer solid body is not written across it (the opaque list is sorted near to far); the
        /// bodies of its own star system never hide it.
        /// </summary>
        private bool Covered(Vector3 anchor, float dist, int group)
        {
            // A direction of length 1, so the dot product below is a distance along the line of
            // sight. The lower bound avoids dividing by zero when the anchor is at the camera.
            var ray = (anchor - _cam) / MathF.Max(1e-3f, dist);
            for (int k = 0; k < _opaqueCount; k++)
            {
                ref var o = ref _opaque[k];
                var oc = o.Center - _cam;
                float along = Vector3.Dot(oc, ray);
                if (along - o.Radius > dist) break;
                // A body counts only if it lies wholly nearer than the name and in front of the
                // camera. A negative group means that the name belongs to no system, so no body is
                // exempt.
                if (along + o.Radius >= dist || along <= 0f || (group >= 0 && o.Item.Group == group)) continue;
                // Compares the body's squared distance from the line of sight with its squared
                // radius: a radius of 5 hides the name when the centre is 3 off the line, but not
                // when it is 6 off.
                if ((oc - ray * along).LengthSquared() < o.Radius * o.Radius) return true;
            }
            return false;
        }

        /// <summary>
        /// Draws the items in list order, so later ones cover earlier ones and no depth is
        /// involved.
        /// </summary>
        private void DrawInterface()
        {
            bool clipped = false;
            foreach (var u in _s.Ui)
            {
                if (u.ClipW > 0)
                {
                    // The origin is rounded down and the size up to whole pixels. Clipping lasts
                    // until an item without a clip area follows or the list ends.
                    Raylib.BeginScissorMode((int)MathF.Floor(u.ClipX), (int)MathF.Floor(u.ClipY), (int)MathF.Ceiling(u.ClipW), (int)MathF.Ceiling(u.ClipH));
                    clipped = true;
                }
                else if (clipped)
                {
                    Raylib.EndScissorMode();
                    clipped = false;
                }
                var r = new Rectangle(u.X, u.Y, u.W, u.H);
                switch (u.Kind)
                {
                    case UiKind.Panel:
                    {
                        // raylib wants the corner radius as a share of half the shorter side: a
                        // radius of 8 on a panel of 200x32 is 16 / 32 = 0.5. The clamp turns
                        // larger radii into full half circles.
                        float roundness = Math.Clamp(2f * u.Radius / MathF.Max(1f, MathF.Min(u.W, u.H)), 0f, 1f);
                        if (u.Top.W > 0.002f)
                        {
                            // Only square-cornered panels get the gradient; a rounded one is
                            // filled with the Top colour alone.
                            if (roundness <= 0.01f && u.Top != u.Bottom) Raylib.DrawRectangleGradientV((int)u.X, (int)u.Y, (int)u.W, (int)u.H, C(u.Top), C(u.Bottom));
                            else if (roundness <= 0.01f) Raylib.DrawRectangleRec(r, C(u.Top));
                            else Raylib.DrawRectangleRounded(r, roundness, 6, C(u.Top));
                        }
                        if (u.OutlineWidth > 0 && u.Outline.W > 0.002f) Raylib.DrawRectangleRoundedLinesEx(r, roundness, 6, u.OutlineWidth, C(u.Outline));
                        break;
                    }
                    case UiKind.Picture:
                    {
                        var t = Tex(u.Texture!);
                        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), r, Vector2.Zero, 0, C(u.Top));
                        break;
                    }
                    case UiKind.Text:
                        DrawText(u);
                        break;
                }
            }
            if (clipped) Raylib.EndScissorMode();
        }

        /// <summary>
        /// Places one line of text in its box, shrinking it first if the item allows. Size and
        /// position are worked out from the measured text, so the measurement is repeated after
        /// shrinking.
        /// </summary>
        private void DrawText(UiItem u)
        {
            var font = _fonts[(Px(u.FontPx), u.Bold)];
            float px = u.FontPx;
            var text = Utf8(u.Text);
            var size = Raylib.MeasureTextEx(font, text, px, 0);
            if (u.Shrink && size.X > u.W + 0.5f)
            {
                // Text width grows in proportion to the size: 240 pixels wide at size 24 in a box
                // of 200 becomes size 20. Below 6 it stops shrinking and may stick out. The font
                // loaded for the full size is used, scaled down.
                px = MathF.Max(6f, px * u.W / size.X);
                size = Raylib.MeasureTextEx(font, text, px, 0);
            }
            // A negative alignment puts the text at the left, a positive one at the right, and 0
            // in the middle. The result is rounded to whole pixels below, since glyphs placed
            // between pixels would be blurred by the filter.
            float x = u.Align < 0 ? u.X : u.Align > 0 ? u.X + u.W - size.X : u.X + (u.W - size.X) * 0.5f;
            var at = new Vector2(MathF.Round(x), MathF.Round(u.Y + (u.H - size.Y) * 0.5f));
            if (u.Shadow.W > 0.002f)
            {
                float off = MathF.Max(1f, MathF.Round(px * 0.06f));
                Raylib.DrawTextEx(font, text, at + new Vector2(off, off), px, 0, C(u.Shadow));
            }
            Raylib.DrawTextEx(font, text, at, px, 0, C(u.Top));
        }
    }
}
