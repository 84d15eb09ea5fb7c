using System.Numerics;
using System.Runtime.InteropServices;
using Galaksi.Engine;
using Galaksi.Engine.Procedural;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// Lit bodies whose looks are of one size drawn as instances, a draw for each mesh: a full galaxy shows a couple of
/// hundred planets, each in one of a hundred looks, and a meteor run some thirty rocks and their pieces in another
/// size of look. The looks are layers of one texture array, so bodies of different looks share a draw; each body
/// carries its model and normal matrices, its star's light, its tint and the layer of its look. The shading is the
/// lit shader's own, fed per body what the one-by-one path gave it as uniforms. A texture of another size than the
/// layers is drawn one by one as before (or by a set of its size), and so is everything lit where raylib's library
/// does not export the OpenGL entries for texture arrays or the driver gave none: <see cref="Ok"/> is false there.
/// (raylib's libraries for Linux and Windows export them; the log's "drawing:" line says which way a machine takes.)
/// </summary>
internal sealed unsafe class LitInstances : MeshInstances<LitInstances.Instance>
{
    [StructLayout(LayoutKind.Sequential)]
    internal struct Instance
    {
        public Matrix4x4 Model;
        /// <summary>The normal matrix's columns (w 0).</summary>
        public Vector4 Normal0, Normal1, Normal2;
        /// <summary>The light's position, and the surface's own emission in w.</summary>
        public Vector4 Light;
        /// <summary>The light's colour, and the look's layer in w.</summary>
        public Vector4 LightColor;
        public Vector4 Tint;
    }

    private const int GlTexture2DArray = 0x8C1A, GlTexture0 = 0x84C0, GlRgba = 0x1908, GlRgba8 = 0x8058;
    private const int GlMinFilter = 0x2801, GlMagFilter = 0x2800, GlWrapS = 0x2802, GlWrapT = 0x2803, GlMaxLevel = 0x813D;
    private const int GlLinear = 0x2601, GlLinearMipmapNearest = 0x2701, GlClampToEdge = 0x812F;

    /// <summary>The OpenGL entries for texture arrays, which raylib does not pass on.</summary>
    internal readonly struct ArrayEntries
    {
        public readonly delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, int, uint, uint, void*, void> TexImage3D;
        public readonly delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, int, int, uint, uint, void*, void> TexSubImage3D;
        public readonly delegate* unmanaged[Cdecl]<int, uint*, void> GenTextures;
        public readonly delegate* unmanaged[Cdecl]<int, uint*, void> DeleteTextures;
        public readonly delegate* unmanaged[Cdecl]<uint, uint, void> BindTexture;
        public readonly delegate* unmanaged[Cdecl]<uint, uint, int, void> TexParameteri;
        public readonly delegate* unmanaged[Cdecl]<uint, void> ActiveTexture;

        private ArrayEntries(Func<string, nint> export)
        {
            TexImage3D = (delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, int, uint, uint, void*, void>)GladEntries.Find("TexImage3D", export);
            TexSubImage3D = (delegate* unmanaged[Cdecl]<uint, int, int, int, int, int, int, int, uint, uint, void*, void>)GladEntries.Find("TexSubImage3D", export);
            GenTextures = (delegate* unmanaged[Cdecl]<int, uint*, void>)GladEntries.Find("GenTextures", export);
            DeleteTextures = (delegate* unmanaged[Cdecl]<int, uint*, void>)GladEntries.Find("DeleteTextures", export);
            BindTexture = (delegate* unmanaged[Cdecl]<uint, uint, void>)GladEntries.Find("BindTexture", export);
            TexParameteri = (delegate* unmanaged[Cdecl]<uint, uint, int, void>)GladEntries.Find("TexParameteri", export);
            ActiveTexture = (delegate* unmanaged[Cdecl]<uint, void>)GladEntries.Find("ActiveTexture", export);
        }

        /// <summary>The first and the last entry's address (each read from its own variable).</summary>
        internal nint[] Addresses => [(nint)TexImage3D, (nint)ActiveTexture];

        /// <summary>Every entry, from the exports <paramref name="export"/> finds; false where one is missing (planets are then drawn one by one).</summary>
        public static bool TryFind(Func<string, nint> export, out ArrayEntries entries)
        {
            entries = new ArrayEntries(export);
            return entries.TexImage3D != null && entries.TexSubImage3D != null && entries.GenTextures != null && entries.DeleteTextures != null
                && entries.BindTexture != null && entries.TexParameteri != null && entries.ActiveTexture != null;
        }
    }

    private readonly ArrayEntries _gl;

    /// <summary>Layers for the looks of one size, with room for more looks than the game has.</summary>
    public readonly LookLayers Layers;
    private uint _array;
    private readonly int _levels;

    public readonly int ViewPosLoc, AmbientLoc, SkyLoc, SkyXLoc, SkyYLoc, SkyZLoc, BackdropLoc, BackdropCentreLoc;

    /// <summary>Bodies whose looks are <paramref name="width"/> by <paramref name="height"/>, up to <paramref name="looks"/> of them.</summary>
    public LitInstances(int width, int height, int looks)
    {
        Layers = new LookLayers(width, height, looks);
        if (!ArrayEntries.TryFind(GladEntries.Export, out _gl)) return;
        if (InstancedSources() is not var (vs, fs)) return;
        if (!Start(Raylib.LoadShaderFromMemory(vs, fs))) return;
        ViewPosLoc = Raylib.GetShaderLocation(_shader, "viewPos");
        AmbientLoc = Raylib.GetShaderLocation(_shader, "ambient");
        SkyLoc = Raylib.GetShaderLocation(_shader, "skyLight");
        SkyXLoc = Raylib.GetShaderLocation(_shader, "skyLightX");
        SkyYLoc = Raylib.GetShaderLocation(_shader, "skyLightY");
        SkyZLoc = Raylib.GetShaderLocation(_shader, "skyLightZ");
        BackdropLoc = Raylib.GetShaderLocation(_shader, "backdropLight");
        BackdropCentreLoc = Raylib.GetShaderLocation(_shader, "backdropCentre");
        _levels = 1 + BitOperations.Log2((uint)Math.Max(Layers.Width, Layers.Height));
    }

    protected override uint FirstAttrib => 5;

    // raylib's buffer slots and attribute places for positions, texture coordinates, normals and colours.
    private static readonly (int, uint, int, int)[] Buffers = { (0, 0, 3, GlFloat), (1, 1, 2, GlFloat), (2, 2, 3, GlFloat), (3, 3, 4, GlUnsignedByte) };
    protected override (int Buffer, uint Location, int Size, int Type)[] MeshBuffers => Buffers;

    /// <summary>
    /// The lit shader fed per instance: the matrices, the light and the tint come in as attributes (the light on to
    /// the pixels unchanged across each planet), the texture is the look's layer. Null where the lit shader's text
    /// is not as expected, so that a change to it shows as planets drawn one by one, never as a broken picture.
    /// </summary>
    internal static (string Vertex, string Fragment)? InstancedSources()
    {
        const string version = "#version 330\n";
        string? vs = Swap(Shaders.Vertex,
            (version, version + """
                layout(location = 5) in mat4 instanceModel;
                layout(location = 9) in vec4 instanceNormal0;
                layout(location = 10) in vec4 instanceNormal1;
                layout(location = 11) in vec4 instanceNormal2;
                layout(location = 12) in vec4 instanceLight;
                layout(location = 13) in vec4 instanceLightColor;
                layout(location = 14) in vec4 instanceTint;
                uniform mat4 viewProjection;
                flat out vec3 lightAt;
                flat out vec3 lightHue;
                flat out float ownLight;
                flat out float lookLayer;
                flat out vec4 tint;

                """),
            ("uniform mat4 mvp;\n", ""), ("uniform mat4 matModel;\n", ""), ("uniform mat4 matNormal;\n", ""), ("uniform vec3 lightPosition;\n", ""),
            ("void main()\n{\n", """
                void main()
                {
                    mat4 matModel = instanceModel;
                    mat4 matNormal = mat4(instanceNormal0, instanceNormal1, instanceNormal2, vec4(0.0, 0.0, 0.0, 1.0));
                    vec3 lightPosition = instanceLight.xyz;
                    lightAt = lightPosition;
                    lightHue = instanceLightColor.rgb;
                    ownLight = instanceLight.w;
                    lookLayer = instanceLightColor.w;
                    tint = instanceTint;

                """),
            ("gl_Position = mvp * vec4(vertexPosition, 1.0);", "gl_Position = viewProjection * (matModel * vec4(vertexPosition, 1.0));"));
        string? fs = Swap(Shaders.LitFragment,
            (version, version + """
                flat in vec3 lightAt;
                flat in vec3 lightHue;
                flat in float ownLight;
                flat in float lookLayer;
                flat in vec4 tint;
                uniform sampler2DArray looks;

                """),
            ("uniform sampler2D texture0;\n", ""), ("uniform vec4 colDiffuse;\n", ""), ("uniform vec3 lightPosition;\n", ""),
            ("uniform vec3 lightColor;\n", ""), ("uniform float emission;\n", ""),
            ("void main()\n{\n", "void main()\n{\n    vec3 lightPosition = lightAt;\n    vec3 lightColor = lightHue;\n    float emission = ownLight;\n    vec4 colDiffuse = tint;\n"),
            ("texture(texture0, fragTexCoord)", "texture(looks, vec3(fragTexCoord, lookLayer))"));
        return vs != null && fs != null ? (vs, fs) : null;
    }

    /// <summary><paramref name="text"/> with each pair's first text, which must occur exactly once, put in its second's place; null where one does not.</summary>
    private static string? Swap(string text, params (string Old, string New)[] swaps)
    {
        foreach (var (old, replacement) in swaps)
        {
            int at = text.IndexOf(old, StringComparison.Ordinal);
            if (at < 0 || text.IndexOf(old, at + old.Length, StringComparison.Ordinal) >= 0) return null;
            text = string.Concat(text.AsSpan(0, at), replacement, text.AsSpan(at + old.Length));
        }
        return text;
    }

    /// <summary>
    /// Adds a lit body if its look can be drawn from the array (uploading the look's layer the first time it is
    /// seen): false where it cannot, and it is to be drawn one by one.
    /// </summary>
    public bool TryAdd(Mesh mesh, in Matrix4x4 world, TextureData? look, Raylib_cs.Color tint, Vector3 lightPosition, Vector3 lightColor, float emission)
    {
        if (look == null || !Fits(mesh)) return false;
        int layer = Layers.LayerOf(look, out bool added);
        if (layer < 0) return false;
        if (added && !Upload(look, layer))
        {
            Layers.Drop(look);
            return false;
        }
        Matrix4x4.Invert(world, out var inv);
        Add(mesh, new Instance
        {
            Model = world,
            // The inverse's columns are the columns of the normal matrix OpenGL multiplies by (the inverse
            // transposed, in its column-major reading).
            Normal0 = new Vector4(inv.M11, inv.M21, inv.M31, 0f),
            Normal1 = new Vector4(inv.M12, inv.M22, inv.M32, 0f),
            Normal2 = new Vector4(inv.M13, inv.M23, inv.M33, 0f),
            Light = new Vector4(lightPosition, emission),
            LightColor = new Vector4(lightColor, layer),
            Tint = new Vector4(tint.R / 255f, tint.G / 255f, tint.B / 255f, tint.A / 255f),
        });
        return true;
    }

    /// <summary>The look's pixels and their mip levels (made as the one-by-one path makes them) into its layer.</summary>
    private bool Upload(TextureData look, int layer)
    {
        if (_array == 0 && !MakeArray()) return false;
        using var chain = new GpuCache.MipChain(look.Rgba, look.Width, look.Height);
        if (chain.Levels != _levels) return false;
        _gl.BindTexture(GlTexture2DArray, _array);
        for (int l = 0; l < chain.Levels; l++)
            fixed (byte* p = chain.Level(l))
                _gl.TexSubImage3D(GlTexture2DArray, l, 0, 0, layer, chain.LevelWidth(l), chain.LevelHeight(l), 1, GlRgba, GlUnsignedByte, p);
        _gl.BindTexture(GlTexture2DArray, 0);
        return true;
    }

    private bool MakeArray()
    {
        uint id;
        _gl.GenTextures(1, &id);
        if (id == 0) return false;
        _array = id;
        _gl.BindTexture(GlTexture2DArray, id);
        for (int l = 0; l < _levels; l++)
            _gl.TexImage3D(GlTexture2DArray, l, GlRgba8, Math.Max(1, Layers.Width >> l), Math.Max(1, Layers.Height >> l), Layers.Capacity, 0, GlRgba, GlUnsignedByte, null);
        // The sampling of a look's own texture: bilinear within the nearest mip level, clamped at the edges.
        _gl.TexParameteri(GlTexture2DArray, GlMinFilter, GlLinearMipmapNearest);
        _gl.TexParameteri(GlTexture2DArray, GlMagFilter, GlLinear);
        _gl.TexParameteri(GlTexture2DArray, GlWrapS, GlClampToEdge);
        _gl.TexParameteri(GlTexture2DArray, GlWrapT, GlClampToEdge);
        _gl.TexParameteri(GlTexture2DArray, GlMaxLevel, _levels - 1);
        _gl.BindTexture(GlTexture2DArray, 0);
        return true;
    }

    protected override void BeforeDraw()
    {
        _gl.ActiveTexture(GlTexture0);
        _gl.BindTexture(GlTexture2DArray, _array);
    }

    protected override void AfterDraw() => _gl.BindTexture(GlTexture2DArray, 0);

    public override void Dispose()
    {
        if (_array != 0)
        {
            uint id = _array;
            _gl.DeleteTextures(1, &id);
            _array = 0;
        }
        base.Dispose();
    }
}

/// <summary>
/// Which layer of a texture array each look takes: the first free one the first time the look is met, the same one
/// ever after. Only looks of the layers' size fit, and no more than there are layers; a look that does not fit is
/// drawn from its own texture.
/// </summary>
internal sealed class LookLayers
{
    public readonly int Width, Height, Capacity;
    private readonly Dictionary<TextureData, int> _layers;
    private readonly Stack<int> _free = new();
    private int _next;

    public LookLayers(int width, int height, int capacity)
    {
        Width = width;
        Height = height;
        Capacity = capacity;
        // Sized for every layer at once: a look first met in play adds no allocation to its frame.
        _layers = new Dictionary<TextureData, int>(capacity, ReferenceEqualityComparer.Instance);
    }

    public int Count => _layers.Count;

    /// <summary>The layer of <paramref name="look"/> (<paramref name="added"/> when just given to it), or -1 where it does not fit.</summary>
    public int LayerOf(TextureData look, out bool added)
    {
        added = false;
        if (_layers.TryGetValue(look, out int layer)) return layer;
        if (look.Width != Width || look.Height != Height || !look.HasPixels || look.Rgba.Length < Width * Height * 4) return -1;
        if (_free.Count > 0) layer = _free.Pop();
        else if (_next < Capacity) layer = _next++;
        else return -1;
        _layers[look] = layer;
        added = true;
        return layer;
    }

    /// <summary>Gives <paramref name="look"/>'s layer back (its upload failed).</summary>
    public void Drop(TextureData look)
    {
        if (_layers.Remove(look, out int layer)) _free.Push(layer);
    }
}
