/*
 * Opens a benchmark save in a World of its own, steps it until it has settled and records one
 * moment of its main scene as plain objects. SceneSnapshot.Take runs the world; the private Taker
 * then walks the node tree, and after it the interface's draw list, filling the snapshot's lists.
 * Meshes point at orbits and lights by list index, with -1 for none, so those lists may only be
 * appended to while the walk runs. During the walk a node hands its orbit and light down to its
 * children, while label groups are matched to bodies once the whole tree is done.
 */
using System.Numerics;
using Galaksi.Engine;
using Galaksi.Engine.Procedural;
using Galaksi.Game;

namespace Galaksi.Bench;

// What a player sees of the main scene at one moment, as plain data: the art (vertex arrays and pixels), where
// each thing stands, how planets turn, what the particles look like, and the interface as rectangles and texts.
// The independent reference draws from this and nothing else; only the taking of it reads the game.

public sealed class ArtMesh
{
    public required Vector3[] Vertices;
    public required int[] Indices;
    public Vector3[]? Normals;
    public Vector2[]? TexCoords;
    public byte[]? Colors;
    /// <summary>How far its outline falls inside the ball it stands for, in local units (see <see cref="MeshData.OutlineGap"/>).</summary>
    public float OutlineGap;
}

public sealed class ArtTexture
{
    public required int Width, Height;
    /// <summary>
    /// Four bytes a pixel, row after row, so the pixel at x, y starts at (y * Width + x) * 4.
    /// </summary>
    public required byte[] Rgba;
}

/// <summary>
/// TakeRenderer casts a material's kind to this by number, so the members must keep the order of
/// MaterialKind; a member moved or inserted here alone would give bodies the wrong surface without
/// any error.
/// </summary>
public enum Surface : byte { Lit, Unlit, Additive, Transparent, Star }

public sealed class MeshItem
{
    /// <summary>The finest mesh first; <see cref="LodFrom"/>[i] is the camera distance from which mesh i+1 takes over.</summary>
    public required ArtMesh[] Lods;
    /// <summary>
    /// Holds one entry fewer than Lods. A first entry of 0 means distance alone never picks the
    /// finest mesh, because mesh 1 takes over from no distance at all.
    /// </summary>
    public required float[] LodFrom;
    public required Surface Surface;
    public required Vector4 Color;
    public ArtTexture? Texture;
    public float Emission;
    /// <summary>
    /// With an Orbit of 0 or more this is the placement inside that orbit's turning frame, and must
    /// be multiplied by the turn and the pivot to reach the world; with -1 it is the world
    /// placement itself.
    /// </summary>
    public required Matrix4x4 World;
    public float BoundsRadius;
    public int Queue;
    /// <summary>The orbit the mesh turns with (an index into <see cref="SceneSnapshot.Orbits"/>), or -1.</summary>
    public int Orbit = -1;
    /// <summary>The light of the star system the mesh belongs to (an index into <see cref="SceneSnapshot.Lights"/>), or -1.</summary>
    public int Light = -1;
    /// <summary>Part of the backdrop: drawn after the sky, before every solid body, without depth.</summary>
    public bool Background;
    /// <summary>The star system whose name this body never hides (see <see cref="LabelItem.Group"/>), or -1.</summary>
    public int Group = -1;
}

public sealed class BillboardItem
{
    public required Vector3 Center;
    public required float Size;
    public required Vector4 Color;
    public ArtTexture? Texture;
    public bool Additive;
    public int Queue;
    /// <summary>A distant star drawn as a dot of this many pixels instead of its glow (0: the glow).</summary>
    public float DotPixels;
}

public sealed class EmitterItem
{
    public required Matrix4x4 World;
    public int Max;
    public float Rate, LifeMin, LifeMax, SizeMin, SizeMax, SpeedMin, SpeedMax, SizeEnd, Radius;
    public bool OnSurface, Additive;
    public required Vector4 StartColor;
    /// <summary>The colour over a particle's life, sampled at 32 even steps from birth to death.</summary>
    public required Vector4[] ColorOverLife;
    public ArtTexture? Texture;
    /// <summary>Drawn with the backdrop, before the solid bodies.</summary>
    public bool Background;
}

public sealed class OrbitItem
{
    /// <summary>The turning frame's placement without its turn; the turn is about its own up axis.</summary>
    public required Matrix4x4 Pivot;
    /// <summary>
    /// The turn at the moment of the snapshot. A later angle is this plus DegreesPerSecond times
    /// the seconds gone by.
    /// </summary>
    public float AngleDegrees;
    public float DegreesPerSecond;
}

public sealed class OrbitLineItem
{
    public required Matrix4x4 World;
    public float Radius;
    public required Vector4 Color;
}

public sealed class LightItem
{
    /// <summary>
    /// The colour already has the light's intensity multiplied in, so its parts can exceed 1 and
    /// must not be scaled by intensity again.
    /// </summary>
    public Vector3 Position, Color;
    public float Range;
}

public sealed class LabelItem
{
    public required string Text;
    public Vector3 Anchor;
    public float MaxDistance, FontPx;
    /// <summary>How far above its anchor the name stands along the viewer's up.</summary>
    public float ViewUp;
    /// <summary>The name's own star system, whose bodies never hide it, or -1.</summary>
    public int Group = -1;
    public required Vector4 Color;
}

public enum UiKind : byte { Panel, Picture, Text }

public sealed class UiItem
{
    public UiKind Kind;
    public float X, Y, W, H;
    public float Radius;
    /// <summary>
    /// Alpha here already includes the item's own fade. A text takes its colour from Top, a picture
    /// is given only Top, and a panel has both Top and Bottom.
    /// </summary>
    public Vector4 Top, Bottom, Outline;
    public float OutlineWidth;
    public ArtTexture? Texture;
    public string Text = "";
    public float FontPx;
    public bool Bold;
    /// <summary>-1 left, 0 centre, 1 right.</summary>
    public int Align;
    public bool Shrink;
    public Vector4 Shadow;
    /// <summary>The clip rectangle, or W = 0 for the whole window.</summary>
    public float ClipX, ClipY, ClipW, ClipH;
}

public sealed class SceneSnapshot
{
    public int Width, Height;
    public Vector3 CameraPosition, CameraForward, CameraUp;
    public float FieldOfViewDegrees, Near, Far;
    public Vector4 Clear;
    public ArtTexture? Sky;
    public required ArtMesh SkySphere;
    public float LodBias, RenderScale, GlowScale, ParticleDensity;
    /// <summary>The 3D view's pixels on each side of one of the layer the coronas are drawn into.</summary>
    public int ParticleLayerDivisor = 2;
    /// <summary>Where above 0, a finer mesh than the distance's is drawn wherever that one's corners would show by more pixels than this.</summary>
    public float FacetPixels;
    public bool OrbitLines, Glows, AntiAliasing;
    public Vector3 Ambient;
    /// <summary>The shader that paints a star's boiling surface, taken as art like the textures (uniforms: viewPos, time).</summary>
    public required string StarVertexShader, StarFragmentShader;
    public List<MeshItem> Meshes = new();
    public List<BillboardItem> Billboards = new();
    public List<EmitterItem> Emitters = new();
    public List<OrbitItem> Orbits = new();
    public List<OrbitLineItem> OrbitLines_ = new();
    public List<LightItem> Lights = new();
    public List<LabelItem> Labels = new();
    public List<UiItem> Ui = new();
    public float UiScale;

    public string Describe() =>
        $"{Meshes.Count} meshes ({Meshes.Count(m => m.Orbit >= 0)} planets), {Billboards.Count} billboards, {Emitters.Count} emitters, " +
        $"{OrbitLines_.Count} orbit lines, {Labels.Count} labels, {Ui.Count} interface items";

    /// <summary>
    /// The main scene of the benchmark's save after it settled (the camera at star 0), as the game would draw it at
    /// this size and quality.
    /// </summary>
    public static SceneSnapshot Take(int stars, int quality, int width, int height)
    {
        string dir = HeadlessBench.PrepareSave(stars, quality);
        var log = new DebugLog();
        // The world and the store are declared inside the try, so both are disposed, the world
        // first, before the finally block deletes the folder the store was opened in.
        try
        {
            using var store = SqlitePreferenceStore.Open(dir);
            using var world = new World(store, log, new SilentAudioBackend()) { DataDir = dir, ThreadedLoading = false, UiLayoutEveryFrame = true };
            // The size must be the one passed to Taker below, which compares clip rectangles with
            // it to tell whether an item is clipped at all.
            world.Screen.Width = width;
            world.Screen.Height = height;
            Varliklar.ArtWanted = true;
            GameBoot.Register(world, withSound: false);
            world.Scenes.Open(AnaSahne.Name);
            // As long as the game's own figures wait before they count: the camera has arrived, every star has
            // taken its form, and the first slow seconds are over.
            for (int f = 0; f < 350; f++)
            {
                world.Input.BeginFrame();
                // Each frame is given a fixed 0.02 seconds and not the time on the clock, so the
                // scene is always 350 * 0.02 = 7 seconds old when it is taken, however slow the
                // machine.
                world.Frame(0.02, 0.02);
            }
            // Has to come before Shutdown, since the Taker reads the live nodes, quality settings
            // and draw list.
            var snap = new Taker(world, width, height).Take();
            world.Shutdown();
            return snap;
        }
        finally
        {
            HeadlessBench.TryDelete(dir);
        }
    }

    private sealed class Taker
    {
        private readonly World _w;
        private readonly SceneSnapshot _s;
        private readonly Dictionary<MeshData, ArtMesh> _meshes = new();
        private readonly Dictionary<TextureData, ArtTexture> _textures = new();
        private readonly Dictionary<PointLight, int> _lights = new();
        private readonly Dictionary<Node, int> _groups = new();
        private readonly List<(MeshItem Item, Node Node)> _bodies = new();

        /// <summary>
        /// Numbers groups from 0 in the order the labels first name them: the count is read before
        /// the new entry goes in, so the first group gets 0 and the second 1.
        /// </summary>
        private int GroupOf(Node g)
        {
            if (!_groups.TryGetValue(g, out int id)) _groups[g] = id = _groups.Count;
            return id;
        }

        /// <summary>
        /// Copies camera and quality settings before any node is visited; TakeEmitter later reads
        /// the particle density from here. Mesh is called while _s is still unset, so it may use
        /// the mesh cache but must not touch the snapshot. A sky detail of 0 or less gives the
        /// coarser sphere here and the half-size sky picture in Take. A scene without a camera
        /// throws.
        /// </summary>
        public Taker(World w, int width, int height)
        {
            _w = w;
            var q = w.Quality.Current;
            var cam = w.MainCamera ?? throw new InvalidOperationException("the main scene has no camera");
            var rot = cam.Node.Rotation;
            _s = new SceneSnapshot
            {
                Width = width, Height = height,
                CameraPosition = cam.Node.Position, CameraForward = MathX.Forward(rot), CameraUp = MathX.Up(rot),
                FieldOfViewDegrees = cam.FieldOfView, Near = cam.Near, Far = cam.Far,
                SkySphere = Mesh(MeshGen.Sphere(q.SkyDetail <= 0 ? 12 : 24, q.SkyDetail <= 0 ? 24 : 48)),
                LodBias = q.LodBias, FacetPixels = q.SphereDetail >= 2 ? MeshRenderer.FacetPixels : 0f, AntiAliasing = q.AntiAliasing, RenderScale = Math.Clamp(q.RenderScale, 0.25f, 1f), OrbitLines = q.OrbitLines, Glows = q.Bloom,
                ParticleDensity = q.ParticleDensity, ParticleLayerDivisor = q.ParticleLayerDivisor, GlowScale = 2.3f, Ambient = new Vector3(0.09f, 0.095f, 0.12f),
                UiScale = w.Ui.Scale,
                StarVertexShader = Galaksi.Desktop.Shaders.StarVertex, StarFragmentShader = Galaksi.Desktop.Shaders.StarFragment,
            };
        }

        public SceneSnapshot Take()
        {
            var scene = _w.ActiveScene!;
            _s.Clear = V(scene.ClearColor);
            _s.Sky = scene.Sky == null ? null : Texture(scene.Sky, _w.Quality.Current.SkyDetail <= 0);
            // Every root starts with no orbit and no light. The whole tree must be walked before
            // the loop below, because _groups is filled by labels, and a label can come after the
            // bodies of its system.
            foreach (var root in scene.Roots) Walk(root, -1, null);
            // A body belongs to the star system whose name it never hides: the nearest such group above it.
            foreach (var (item, node) in _bodies)
                for (var p = node; p != null; p = p.Parent)
                    if (_groups.TryGetValue(p, out int g)) { item.Group = g; break; }
            TakeUi();
            return _s;
        }

        /// <summary>
        /// Keyed by the source mesh, so bodies that share a mesh also share one ArtMesh, and a
        /// scene of thousands of stars doesn't hold thousands of equal entries.
        /// </summary>
        private ArtMesh Mesh(MeshData m)
        {
            if (_meshes.TryGetValue(m, out var a)) return a;
            a = new ArtMesh { Vertices = m.Vertices, Indices = m.Indices, Normals = m.Normals, TexCoords = m.TexCoords, Colors = m.Colors, OutlineGap = m.OutlineGap };
            _meshes[m] = a;
            return a;
        }

        /// <summary>
        /// Full-size pictures are cached and shared. A halved one is neither looked up nor stored,
        /// as it would otherwise be handed to items that want the full picture under the same key.
        /// </summary>
        private ArtTexture Texture(TextureData t, bool half = false)
        {
            if (!half && _textures.TryGetValue(t, out var a)) return a;
            if (!half) return _textures[t] = new ArtTexture { Width = t.Width, Height = t.Height, Rgba = t.Rgba };
            // The low sky: the same picture at half the size each way.
            int w = Math.Max(1, t.Width / 2), h = Math.Max(1, t.Height / 2);
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    for (int k = 0; k < 4; k++)
                    {
                        int s = 0;
                        // Averages a block of 2 by 2 source pixels. The Min calls repeat the last
                        // row or column when the source is only one pixel high or wide; with an
                        // odd size above that, such as 5, the result is 2 wide and column 4 is
                        // left out.
                        for (int dy = 0; dy < 2; dy++)
                            for (int dx = 0; dx < 2; dx++)
                                s += t.Rgba[((Math.Min(t.Height - 1, 2 * y + dy) * t.Width) + Math.Min(t.Width - 1, 2 * x + dx)) * 4 + k];
                        // Adding 2 before the division rounds to the nearest value: bytes 10, 10,
                        // 11 and 11 sum to 42, and 44 / 4 gives 11 where plain division would give
                        // 10.
                        px[(y * w + x) * 4 + k] = (byte)((s + 2) / 4);
                    }
            return new ArtTexture { Width = w, Height = h, Rgba = px };
        }

        private static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);

        /// <summary>
        /// Adds a light to the snapshot the first time a lit mesh asks for it and returns the same
        /// index from then on. A light that no lit mesh falls under is therefore not listed.
        /// </summary>
        private int LightOf(PointLight? pl)
        {
            if (pl == null) return -1;
            if (_lights.TryGetValue(pl, out int i)) return i;
            var c = pl.Color;
            _s.Lights.Add(new LightItem { Position = pl.Node.Position, Color = new Vector3(c.R, c.G, c.B) * pl.Intensity, Range = pl.Range });
            return _lights[pl] = _s.Lights.Count - 1;
        }

        /// <summary>
        /// Visits a node, then its children. An inactive or destroyed node hides its whole subtree.
        /// The orbit and light are passed by value, so what a node sets reaches its own descendants
        /// but not its siblings, and a nearer orbit or light replaces one from further up.
        /// </summary>
        private void Walk(Node n, int orbit, PointLight? light)
        {
            if (!n.ActiveSelf || n.IsDestroyed) return;
            foreach (var c in n.Components)
            {
                // Interface nodes are left out with everything below them; TakeUi gets them from
                // the draw list, where they are already laid out.
                if (c is Canvas) return;
                // Lights are looked for in a pass of their own, so a renderer finds the light on
                // its own node even when it stands earlier in the component list.
                if (c is PointLight pl && c.Enabled) light = pl;
            }
            foreach (var c in n.Components)
            {
                if (!c.Enabled || c.IsDestroyed) continue;
                switch (c)
                {
                    case OrbitLine ol:
                        // Counts from here on, so a renderer on the same node belongs to this
                        // orbit only if it comes later in the component list.
                        orbit = TakeOrbit(n, ol);
                        break;
                    case MeshRenderer mr:
                        TakeRenderer(n, mr, orbit, light);
                        break;
                    case ParticleSystem ps when ps.IsPlaying || ps.Count > 0:
                        TakeEmitter(n, ps);
                        break;
                    case WorldLabel wl when wl.Text.Length > 0:
                        _s.Labels.Add(new LabelItem
                        {
                            Text = wl.Text, Anchor = n.Position + wl.WorldOffset, ViewUp = wl.ViewUpOffset, Group = wl.Group == null ? -1 : GroupOf(wl.Group),
                            MaxDistance = wl.MaxDistance, FontPx = MathF.Max(11f, wl.FontSize * _w.Ui.Scale), Color = V(wl.Color),
                        });
                        break;
                }
            }
            foreach (var child in n.Children) Walk(child, orbit, light);
        }

        /// <summary>
        /// Records the turning frame even when the line itself is too faint or has no radius to
        /// draw, because the bodies below still need it to turn with. Returns the orbit's index for
        /// them.
        /// </summary>
        private int TakeOrbit(Node n, OrbitLine ol)
        {
            if (ol.Radius > 0 && ol.Color.A > 0.002f)
                _s.OrbitLines_.Add(new OrbitLineItem { World = n.LocalToWorld, Radius = ol.Radius, Color = V(ol.Color) });
            var parent = n.Parent;
            var q = n.LocalRotation;
            // Reads the turn from a quaternion that turns about Y alone: at 90 degrees Y and W are
            // both about 0.707, Atan2 gives 45 degrees, and doubling gives 90. A tilt about
            // another axis would not be kept.
            float angle = 2f * MathF.Atan2(q.Y, q.W) * MathX.Rad2Deg;
            // The star's own speed for this orbit, per fixed step of 20 ms.
            float speed = 0f;
            // The star component sits three levels above the orbit's node, and its speeds are
            // matched by the node's place among its siblings. Changing either the depth or the
            // sibling order in the scene breaks the match; with no star or no speed at that index
            // the orbit stands still.
            var star = parent?.Parent?.Parent?.GetComponent<yildiz>();
            int index = parent == null ? -1 : IndexOf(parent, n);
            if (star != null && index >= 0 && index < star.YorungeHizlari.Count) speed = star.YorungeHizlari[index] / TimeState.FixedStep;
            // The node's own rotation is left out on purpose of the product, as TakeRenderer puts
            // the turn in front of this matrix. Including it here would turn the bodies twice.
            var pivot = Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateTranslation(n.LocalPosition) * (parent?.LocalToWorld ?? Matrix4x4.Identity);
            _s.Orbits.Add(new OrbitItem { Pivot = pivot, AngleDegrees = angle, DegreesPerSecond = speed });
            return _s.Orbits.Count - 1;
        }

        private static int IndexOf(Node parent, Node child)
        {
            var ch = parent.Children;
            for (int i = 0; i < ch.Count; i++) if (ch[i] == child) return i;
            return -1;
        }

        private void TakeRenderer(Node n, MeshRenderer mr, int orbit, PointLight? light)
        {
            var m = n.LocalToWorld;
            var mat = mr.Material;
            if (mr.Billboard)
            {
                // The length of the matrix's first row is the scale along the node's x axis,
                // whatever its rotation: a row of (3, 4, 0) gives 5, which BillboardScale then
                // multiplies.
                float size = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13) * mr.BillboardScale;
                var td = mr.BillboardTexture ?? mat.Texture;
                // Emission brightens the colour but never darkens it: 0.5 gives a factor of 1.5,
                // and a negative value counts as 0. Alpha is taken from the base colour unchanged.
                float k = 1f + MathF.Max(0f, mat.Emission);
                var bc = mat.BaseColor;
                var mc = mat.Kind == MaterialKind.Star ? Galaksi.Desktop.SceneRenderer.HueAtFull(bc, k) : new Color(bc.R * k, bc.G * k, bc.B * k, bc.A);
                _s.Billboards.Add(new BillboardItem
                {
                    Center = m.Translation, Size = size, Color = new Vector4(mc.R, mc.G, mc.B, bc.A), Texture = td == null ? null : Texture(td),
                    Additive = mr.BillboardAdditive || mat.Kind == MaterialKind.Additive, Queue = mr.Queue,
                    DotPixels = mr.FarMarker && !_w.Quality.Current.FarMarkers ? Galaksi.Desktop.SceneRenderer.FarDotPixels : 0f,
                });
                return;
            }
            if (mr.Mesh == null) return;
            // The meshes the quality's sphere detail draws in each distance band.
            int detail = _w.Quality.Current.SphereDetail;
            var lods = new List<ArtMesh> { Mesh(mr.MeshForDistance(0f, 1f, detail)!) };
            // Every mesh added after the first brings one distance with it, which keeps this list
            // one shorter than lods. With a fine mesh and distances of 50 and 200 it becomes 0,
            // 50, 200 beside four meshes.
            var from = new List<float>();
            // Where the finest detail is drawn by size on screen, its fine mesh comes first, from no distance at all.
            if (detail >= 2 && mr.FineMesh != null)
            {
                // The detail limit of 2 is the one the constructor uses for FacetPixels. The two
                // must agree, since a fine mesh taken over at distance 0 is chosen only by that
                // pixel test.
                lods.Insert(0, Mesh(mr.FineMesh));
                from.Add(0f);
            }
            if (mr.LodMeshes != null && mr.LodDistances != null)
                for (int i = 0; i < mr.LodMeshes.Length && i < mr.LodDistances.Length; i++)
                {
                    lods.Add(Mesh(mr.MeshForDistance(mr.LodDistances[i], 1f, detail)!));
                    from.Add(mr.LodDistances[i]);
                }
            var item = new MeshItem
            {
                Lods = [.. lods], LodFrom = [.. from], Surface = (Surface)mat.Kind, Color = V(mat.BaseColor), Texture = mat.Texture == null ? null : Texture(mat.Texture),
                Emission = mat.Emission, World = m, BoundsRadius = mr.BoundsRadius, Queue = mr.Queue, Orbit = orbit,
                Light = mat.Kind == MaterialKind.Lit ? LightOf(light) : -1, Background = mr.Background,
            };
            _bodies.Add((item, n));
            if (orbit >= 0)
            {
                // Kept relative to the orbit's turning frame, which the reference turns.
                var o = _s.Orbits[orbit];
                // The left matrix applies first, so this turns about the frame's own Y axis and
                // then places it. Multiplying the stored World by this frame gives back the mesh's
                // world placement at the snapshot's angle.
                var frame = Matrix4x4.CreateRotationY(o.AngleDegrees * MathX.Deg2Rad) * o.Pivot;
                Matrix4x4.Invert(frame, out var inv);
                item.World = m * inv;
            }
            _s.Meshes.Add(item);
        }

        private void TakeEmitter(Node n, ParticleSystem ps)
        {
            var life = new Vector4[32];
            for (int i = 0; i < life.Length; i++)
            {
                // Divides by 31 and not 32, so sample 0 is exactly birth and sample 31 exactly
                // death. Without a colour curve all samples are white, which leaves the start
                // colour as it is.
                var c = ps.ColorOverLifetime?.Evaluate(i / (float)(life.Length - 1)) ?? Color.White;
                life[i] = V(c);
            }
            float density = ps.ScaleWithQuality ? _s.ParticleDensity : 1f;
            // A system that has stopped but still has particles in the air is recorded with a rate
            // of 0. Quality thins the rate only: 100 a second at a density of 0.5 becomes 50,
            // while Max stays the same.
            _s.Emitters.Add(new EmitterItem
            {
                World = n.LocalToWorld, Max = ps.MaxParticles, Rate = ps.IsPlaying ? ps.EmissionRate * density : 0f, LifeMin = ps.LifetimeMin, LifeMax = ps.LifetimeMax,
                SizeMin = ps.SizeMin, SizeMax = ps.SizeMax, SpeedMin = ps.SpeedMin, SpeedMax = ps.SpeedMax, SizeEnd = ps.SizeOverLifetimeEnd,
                Radius = ps.ShapeSize.X, OnSurface = ps.Shape == ParticleShape.SphereSurface, Additive = ps.Additive, StartColor = V(ps.StartColor),
                ColorOverLife = life, Texture = ps.Texture == null ? null : Texture(ps.Texture), Background = ps.BehindSolids,
            });
        }

        // ---------------------------------------------------------------- interface

        private static readonly Vector4 KeyCapTop = new(0.04f, 0.05f, 0.1f, 0.88f), KeyCapOutline = new(1f, 1f, 1f, 0.5f);

        /// <summary>
        /// Turns each visible draw-list entry into up to four items, appended in the order
        /// background, text, key cap box, key cap text, and keeps the list's own order between
        /// entries. An image takes precedence as background over a button's plain colour, and that
        /// over a dropdown's box.
        /// </summary>
        private void TakeUi()
        {
            var list = _w.Ui.DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                var it = list[i];
                if (it.Alpha <= 0.003f || it.Clip.W <= 0 || it.Clip.H <= 0 || !it.Rect.Overlaps(it.Clip)) continue;
                // A clip that covers the whole window is stored as all zeros, which readers take
                // as no clip; in a 1280 by 720 window that is any clip from 0, 0 or before to
                // 1280, 720 or beyond.
                bool full = it.Clip.X <= 0 && it.Clip.Y <= 0 && it.Clip.Right >= _s.Width && it.Clip.Bottom >= _s.Height;
                UiImage? img = null; UiText? txt = null; UiButton? btn = null; UiDropdown? dd = null;
                foreach (var c in it.Node.Components)
                    switch (c)
                    {
                        case UiImage x when x.Enabled: img = x; break;
                        case UiText x when x.Enabled: txt = x; break;
                        case UiButton x: btn = x; break;
                        case UiDropdown x when x.Enabled: dd = x; break;
                    }
                var r = it.Rect;
                float s = it.Scale, a = it.Alpha;
                UiItem Item(UiKind k) => new()
                {
                    Kind = k, X = r.X, Y = r.Y, W = r.W, H = r.H,
                    ClipX = full ? 0 : it.Clip.X, ClipY = full ? 0 : it.Clip.Y, ClipW = full ? 0 : it.Clip.W, ClipH = full ? 0 : it.Clip.H,
                };
                Vector4 A(Color c) => new(c.R, c.G, c.B, c.A * a);
                if (img != null)
                {
                    var top = btn != null && !btn.Interactable ? Grey(img.Color) : img.Color;
                    var bottom = img.BottomColor ?? img.Color;
                    if (btn != null && !btn.Interactable) bottom = Grey(bottom);
                    if (img.Texture != null)
                    {
                        var p = Item(UiKind.Picture);
                        p.Texture = Texture(img.Texture);
                        p.Top = A(top);
                        _s.Ui.Add(p);
                    }
                    else if (top.A > 0.002f || bottom.A > 0.002f || (img.Outline.A > 0.002f && img.OutlineWidth > 0))
                    {
                        var p = Item(UiKind.Panel);
                        p.Radius = img.CornerRadius * s;
                        p.Top = A(top);
                        p.Bottom = A(bottom);
                        if (img.Outline.A > 0.002f && img.OutlineWidth > 0) { p.Outline = A(img.Outline); p.OutlineWidth = MathF.Max(1f, img.OutlineWidth * s); }
                        _s.Ui.Add(p);
                    }
                }
                else if (btn != null)
                {
                    var p = Item(UiKind.Panel);
                    var c = !btn.Interactable ? btn.Disabled : btn.Normal;
                    p.Radius = 12f * s;
                    p.Top = p.Bottom = A(c);
                    _s.Ui.Add(p);
                }
                else if (dd != null)
                {
                    var p = Item(UiKind.Panel);
                    p.Radius = 8f * s;
                    p.Top = p.Bottom = new Vector4(0.12f, 0.16f, 0.28f, 0.95f * a);
                    p.Outline = new Vector4(0.5f, 0.65f, 1f, 0.45f * a);
                    p.OutlineWidth = MathF.Max(1f, 1.5f * s);
                    _s.Ui.Add(p);
                    var t = Item(UiKind.Text);
                    t.Text = dd.Caption;
                    t.FontPx = MathF.Min(r.H * 0.46f, 34f * s);
                    t.Align = -1;
                    t.Shrink = true;
                    t.X += MathF.Max(6f, 16f * s);
                    // Leaves the margin on both sides and 1.2 letter heights free at the right.
                    // For a box 300 wide and 60 high at scale 1 the font is 27.6 and the text gets
                    // 300 - 32 - 33.12 = 234.88. The floor of 1 keeps a very narrow box from
                    // giving a negative width.
                    t.W = MathF.Max(1f, r.W - 2 * MathF.Max(6f, 16f * s) - t.FontPx * 1.2f);
                    t.Top = new Vector4(0.95f, 0.97f, 1f, a);
                    t.Shadow = new Vector4(0, 0, 0, 0.5f * a);
                    _s.Ui.Add(t);
                }
                if (txt != null && txt.Chars.Length > 0 && txt.Color.A > 0.002f)
                {
                    var t = Item(UiKind.Text);
                    bool disabled = InDisabledButton(it.Node);
                    var c = disabled ? Grey(txt.Color) : txt.Color;
                    t.Text = txt.Text;
                    t.FontPx = txt.FontSize * s;
                    t.Bold = txt.Bold;
                    t.Align = txt.Align == TextAlign.Left ? -1 : txt.Align == TextAlign.Right ? 1 : 0;
                    t.Shrink = txt.AutoShrink;
                    t.Top = A(c);
                    // The shadow fades with the text. In a disabled button c.A is already cut by
                    // Grey, and the shadow is halved again: a shadow of 0.5 under opaque text ends
                    // at 0.5 * 0.55 * 0.5 = 0.1375.
                    if (txt.Shadow is { } sh && sh.A > 0.002f) t.Shadow = new Vector4(sh.R, sh.G, sh.B, sh.A * a * c.A * (disabled ? 0.5f : 1f));
                    _s.Ui.Add(t);
                }
                if (btn != null && !string.IsNullOrEmpty(btn.ShortcutHint))
                {
                    // The key cap in the button's corner: a small dark box with the key's name.
                    float ca = a * (btn.Interactable ? 1f : 0.45f);
                    float px = MathF.Max(11f, MathF.Min(r.H * 0.3f, 20f * s));
                    float bw = MathF.Max(px * 0.62f * btn.ShortcutHint!.Length + px * 0.9f, px * 1.5f), bh = px * 1.44f;
                    float inset = MathF.Max(3f, 6f * s);
                    // A roomy button has the cap inside its top right corner, a small one has it
                    // straddling the corner. For a one-letter hint at scale 1, a height of 80
                    // gives a cap 28.8 high, which needs 74.9, so it fits if the button is at
                    // least 106.4 wide; a height of 60 gives 25.92, needs 67.4 and puts the cap
                    // about 8 pixels past the right edge.
                    bool roomy = r.H >= bh * 2.6f && r.W >= bw * 3.5f;
                    var box = Item(UiKind.Panel);
                    box.X = MathF.Round(roomy ? r.Right - inset - bw : r.Right - bw + bh * 0.3f);
                    box.Y = MathF.Round(roomy ? r.Y + inset : r.Y - bh * 0.45f);
                    box.W = MathF.Round(bw); box.H = MathF.Round(bh);
                    box.Radius = px * 0.3f;
                    box.Top = box.Bottom = KeyCapTop with { W = KeyCapTop.W * ca };
                    box.Outline = KeyCapOutline with { W = KeyCapOutline.W * ca };
                    box.OutlineWidth = MathF.Max(1f, px * 0.08f);
                    _s.Ui.Add(box);
                    var t = Item(UiKind.Text);
                    t.X = box.X; t.Y = box.Y; t.W = box.W; t.H = box.H;
                    t.Text = btn.ShortcutHint;
                    t.FontPx = px;
                    t.Bold = true;
                    t.Shrink = true;
                    t.Top = new Vector4(1f, 1f, 1f, 0.92f * ca);
                    _s.Ui.Add(t);
                }
            }
        }

        /// <summary>
        /// Looks at the node and two levels above it. The nearest button decides, so an enabled one
        /// hides a disabled one further up, and a text nested deeper than that is not greyed.
        /// </summary>
        private static bool InDisabledButton(Node n)
        {
            int depth = 0;
            for (var p = n; p != null && depth < 3; p = p.Parent, depth++)
                if (p.GetComponent<UiButton>() is { } b) return !b.Interactable;
            return false;
        }

        /// <summary>
        /// Weighs the channels into one brightness and squeezes it into 0.1 to 0.9 for inputs from
        /// 0 to 1, with slightly more blue: white becomes 0.9, 0.9, 0.945 and black 0.1, 0.1,
        /// 0.105. Alpha drops to 55 percent.
        /// </summary>
        private static Color Grey(Color c)
        {
            float l = (c.R * 0.3f + c.G * 0.59f + c.B * 0.11f) * 0.8f + 0.1f;
            return new Color(l, l, l * 1.05f, c.A * 0.55f);
        }
    }
}
