using System.Numerics;

namespace Galaksi.Engine;

public enum MaterialKind
{
    /// <summary>Lit by the nearest star (planets, rocks).</summary>
    Lit,
    /// <summary>Drawn in its own colour (the star body, labels).</summary>
    Unlit,
    /// <summary>Additive glow (markers, halos, particles).</summary>
    Additive,
    /// <summary>Alpha blended (smoke, discs).</summary>
    Transparent,
    /// <summary>
    /// A glowing ball of gas in its own colour: darker towards its rim, its surface slowly boiling, never brighter
    /// than its colour allows (the hue holds at full brightness). A billboard with this material shows the same hue.
    /// </summary>
    Star,
}

/// <summary>A copyable material with named colour properties; "_BaseColor" is the main colour.</summary>
[SharedAsset]
public sealed class Material
{
    private const string BaseColorName = "_BaseColor";
    /// <summary>The other named colours; the main one is a field of its own, as the renderer reads it for every body every frame.</summary>
    private readonly Dictionary<string, Color> _colors = new();
    private Color _baseColor;
    public string Name = "material";
    public MaterialKind Kind = MaterialKind.Lit;
    public TextureData? Texture;
    /// <summary>Extra brightness multiplier (emissive strength).</summary>
    public float Emission;

    public Material(Color baseColor, MaterialKind kind = MaterialKind.Lit, TextureData? texture = null)
    {
        _baseColor = baseColor;
        Kind = kind; Texture = texture;
    }

    public Color BaseColor { get => _baseColor; set => _baseColor = value; }
    public Color GetColor(string name) => name == BaseColorName ? _baseColor : _colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color c)
    {
        if (name == BaseColorName) _baseColor = c;
        else _colors[name] = c;
    }

    public bool HasColor(string name) => name == BaseColorName || _colors.ContainsKey(name);

    public Material Clone()
    {
        var m = new Material(BaseColor, Kind, Texture) { Name = Name, Emission = Emission };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        return m;
    }
}

public sealed class MeshRenderer : Component
{
    public MeshData? Mesh;

    /// <summary>
    /// What it is drawn with; plain white until set. The white one is made only when asked for: nearly every renderer
    /// is given a material (a copy of a template takes the template's), and tens of thousands of stars' parts would
    /// each have made one to throw away.
    /// </summary>
    public Material Material
    {
        get => _material ??= new Material(Color.White);
        set => _material = value;
    }
    private Material? _material;
    /// <summary>Cheaper meshes used from the given camera distances on (ascending), chosen by the quality preset's detail.</summary>
    public MeshData[]? LodMeshes;
    public float[]? LodDistances;
    /// <summary>A finer mesh drawn instead of <see cref="Mesh"/>, nearest the camera, where the quality asks for the most sphere detail.</summary>
    public MeshData? FineMesh;
    /// <summary>Camera-facing quad of side = the node's world scale, textured with the material's texture.</summary>
    public bool Billboard;
    /// <summary>Billboard side relative to the node's world scale (a far marker's scale is in hundreds of units).</summary>
    public float BillboardScale = 1f;
    /// <summary>Texture a billboard draws instead of its material's (a far marker shares the star's material but shows a glow).</summary>
    public TextureData? BillboardTexture;
    /// <summary>Draws the billboard with additive blending.</summary>
    public bool BillboardAdditive;
    /// <summary>A distant star's marker: where the quality turns far markers off it is drawn as a plain dot of a few pixels.</summary>
    public bool FarMarker;
    /// <summary>Rough bounding radius in local units, for culling.</summary>
    public float BoundsRadius = 1f;
    /// <summary>Lower numbers draw first (opaque before glows).</summary>
    public int Queue;
    /// <summary>
    /// Part of the backdrop: drawn right after the sky and before every solid body, so a glow that fills the view
    /// (a galaxy's haze) lies behind what stands in it instead of across the parts of them beyond its surface.
    /// </summary>
    public bool Background;

    /// <summary>
    /// The most a ball's outline may show its corners, in pixels, where the quality asks for the most sphere detail.
    /// </summary>
    public const float FacetPixels = 0.5f;

    /// <summary>
    /// The mesh to draw at a camera distance: the band of <see cref="LodDistances"/> the distance (times
    /// <paramref name="detailBias"/>) falls in, one band coarser at sphere detail 0 (as far as there are meshes).
    /// At sphere detail 2 and above a finer one (as far as <see cref="FineMesh"/>) wherever the band's would show
    /// its corners by more than <see cref="FacetPixels"/> at the body's size on screen, given as the pixels one
    /// local unit of the mesh covers there (<paramref name="pixelsPerUnit"/>): a ball that fills a good part of the
    /// view is drawn round, while the many small ones cost what they cost at the level below.
    /// </summary>
    public MeshData? MeshForDistance(float distance, float detailBias, int sphereDetail = 1, float pixelsPerUnit = 0f)
    {
        int bands = LodMeshes == null || LodDistances == null ? 0 : Math.Min(LodMeshes.Length, LodDistances.Length);
        int band = 0;
        for (int i = 0; i < bands; i++)
            if (distance * detailBias >= LodDistances![i]) band = i + 1;
        if (sphereDetail <= 0) band = Math.Min(band + 1, bands);
        if (sphereDetail < 2 || pixelsPerUnit <= 0f) return band > 0 ? LodMeshes![band - 1] : Mesh;
        // Band -1 is the fine mesh.
        int finest = FineMesh != null ? -1 : 0;
        while (band > finest && MeshOf(band) is { } m && m.OutlineGap * pixelsPerUnit > FacetPixels) band--;
        return MeshOf(band);
    }

    private MeshData? MeshOf(int band) => band < 0 ? FineMesh : band == 0 ? Mesh : LodMeshes![band - 1];
}

/// <summary>A flat circle drawn as line segments (orbit paths), in the node's local XZ plane.</summary>
public sealed class OrbitLine : Component
{
    public float Radius = 10f;
    public Color Color = new(0.5f, 0.7f, 1f, 0.18f);
}

/// <summary>A text label drawn at a node's screen position (star names).</summary>
public sealed class WorldLabel : Component
{
    public string Text = "";
    public Color Color = new(0.9f, 0.95f, 1f, 0.9f);
    public float FontSize = 22f;
    public float MaxDistance = 900f;
    public Vector3 WorldOffset;
    /// <summary>
    /// World units the name stands above its point along the viewer's own up, so it clears a round body of that
    /// size from every side (a world offset is foreshortened when the body is seen from above).
    /// </summary>
    public float ViewUpOffset;
    /// <summary>
    /// A body under this node (the name's own star and its planets) never hides the name: only other bodies in front
    /// of it do. None: every body may.
    /// </summary>
    public Node? Group;
}

public struct GradientColorKey { public Color Color; public float Time; public GradientColorKey(Color c, float t) { Color = c; Time = t; } }
public struct GradientAlphaKey { public float Alpha; public float Time; public GradientAlphaKey(float a, float t) { Alpha = a; Time = t; } }

/// <summary>Colour gradient with linear blending between keys.</summary>
[SharedAsset]
public sealed class Gradient
{
    public GradientColorKey[] ColorKeys = { new(Color.White, 0), new(Color.White, 1) };
    public GradientAlphaKey[] AlphaKeys = { new(1, 0), new(1, 1) };

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas) { ColorKeys = colors; AlphaKeys = alphas; }

    public Color Evaluate(float t)
    {
        t = MathX.Clamp01(t);
        Color c = ColorKeys[0].Color;
        if (t <= ColorKeys[0].Time) c = ColorKeys[0].Color;
        else if (t >= ColorKeys[^1].Time) c = ColorKeys[^1].Color;
        else
            for (int i = 0; i < ColorKeys.Length - 1; i++)
            {
                var a = ColorKeys[i]; var b = ColorKeys[i + 1];
                if (t >= a.Time && t <= b.Time)
                {
                    float f = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 0f;
                    c = new Color(a.Color.R + (b.Color.R - a.Color.R) * f, a.Color.G + (b.Color.G - a.Color.G) * f, a.Color.B + (b.Color.B - a.Color.B) * f, 1f);
                    break;
                }
            }
        float alpha = AlphaKeys[0].Alpha;
        if (t <= AlphaKeys[0].Time) alpha = AlphaKeys[0].Alpha;
        else if (t >= AlphaKeys[^1].Time) alpha = AlphaKeys[^1].Alpha;
        else
            for (int i = 0; i < AlphaKeys.Length - 1; i++)
            {
                var a = AlphaKeys[i]; var b = AlphaKeys[i + 1];
                if (t >= a.Time && t <= b.Time)
                {
                    float f = b.Time > a.Time ? (t - a.Time) / (b.Time - a.Time) : 0f;
                    alpha = a.Alpha + (b.Alpha - a.Alpha) * f;
                    break;
                }
            }
        return new Color(c.R, c.G, c.B, alpha);
    }
}

/// <summary>
/// The main camera. Its projection is the one the host draws with (right-handed view, vertical field of view),
/// so viewport tests agree with what is on screen.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 30000f;

    public Matrix4x4 View
    {
        get { Matrices(out var view, out _); return view; }
    }

    public Matrix4x4 Projection(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathX.Deg2Rad, aspect, Near, Far);

    private float Aspect => Scene.World is { } w && w.Screen.Height > 0 ? w.Screen.Width / (float)w.Screen.Height : 16f / 9f;

    private Vector3 _cachePos;
    private Quaternion _cacheRot;
    private float _cacheAspect = float.NaN, _cacheFov, _cacheNear, _cacheFar;
    private Matrix4x4 _cacheView, _cacheProj;

    /// <summary>View and projection, made again only when the camera's placement, lens or the window's shape changed.</summary>
    private void Matrices(out Matrix4x4 view, out Matrix4x4 proj)
    {
        var pos = Node.Position; var rot = Node.Rotation; float aspect = Aspect;
        if (pos != _cachePos || rot != _cacheRot || aspect != _cacheAspect || FieldOfView != _cacheFov || Near != _cacheNear || Far != _cacheFar)
        {
            _cacheView = Matrix4x4.CreateLookAt(pos, pos + MathX.Forward(rot), MathX.Up(rot));
            _cacheProj = Projection(aspect);
            _cachePos = pos; _cacheRot = rot; _cacheAspect = aspect;
            _cacheFov = FieldOfView; _cacheNear = Near; _cacheFar = Far;
        }
        view = _cacheView; proj = _cacheProj;
    }

    /// <summary>Viewport point: x and y run 0..1 across the view (y up), z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Matrices(out var view, out var proj);
        var vp = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(vp, 1f), proj);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        float x = clip.X / w, y = clip.Y / w;
        return new Vector3((x + 1f) * 0.5f, (y + 1f) * 0.5f, -vp.Z);
    }

    /// <summary>Screen point in pixels (y down) of a world position; z is the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var s = World.Screen;
        return new Vector3(v.X * s.Width, (1f - v.Y) * s.Height, v.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (y down).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var s = World.Screen;
        float nx = screen.X / s.Width * 2f - 1f, ny = 1f - screen.Y / s.Height * 2f;
        Matrices(out var view, out var proj);
        Matrix4x4.Invert(view * proj, out var inv);
        var near = Vector4.Transform(new Vector4(nx, ny, 0f, 1f), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (Node.Position, Vector3.Normalize(b - a));
    }
}
