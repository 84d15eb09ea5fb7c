using System.Numerics;
using System.Runtime.InteropServices;
using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

internal sealed class GpuMesh
{
    public Mesh Mesh;
    public int Triangles;
    public int Vertices;
    public double LastUsed;
    public bool Valid;
    public GpuCache? Owner;
    public MeshData? Source;
    /// <summary>The largest ball about the mesh's origin inside it (see <see cref="BodyMask.InnerRadius"/>); NaN until first asked.</summary>
    public float InnerRadius = float.NaN;
    /// <summary>The farthest vertex from the mesh's origin (see <see cref="EdgeTiles.OuterRadius"/>); NaN until first asked.</summary>
    public float OuterRadius = float.NaN;
}

internal sealed class GpuTexture
{
    public Texture2D Full;
    /// <summary>Half-resolution copy for the cheapest sky detail (same as Full when not made).</summary>
    public Texture2D Low;
    public bool HasLow;
    public double LastUsed;
    public bool Valid;
    public bool Pinned;
    public GpuCache? Owner;
    public TextureData? Source;
}

/// <summary>
/// Uploads engine meshes and textures once and keeps the copy in their HostHandle slot. Copies nobody drew for a
/// while are released (the game makes throw-away meshes, such as rock fragments) and come back on the next use.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private readonly DebugLog _log;
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private double _lastSweep;
    private readonly HashSet<string> _warned = new();

    /// <summary>Seconds a resource may go unused before it is released.</summary>
    public double IdleSeconds = 45;
    /// <summary>The current time in seconds, set by the renderer each drawn frame.</summary>
    public double Now;

    /// <summary>
    /// Handles of released copies, and a few made in advance: a texture first needed during play (a planet look first
    /// seen in flight) or needed again after being released takes one instead of a new object.
    /// </summary>
    private readonly Stack<GpuMesh> _spareMeshes = new();
    private readonly Stack<GpuTexture> _spareTextures = new();
    private const int SpareHandles = 64;

    public GpuCache(DebugLog log)
    {
        _log = log;
        for (int i = 0; i < SpareHandles; i++)
        {
            _spareMeshes.Push(new GpuMesh());
            _spareTextures.Push(new GpuTexture());
        }
    }

    /// <summary>
    /// raylib writes a line for every upload and every release. The start's are worth having (what the first frames
    /// hold, with sizes); the ones that come and go during play (a planet look first seen in flight, one released after
    /// going unseen) would cost the game a few strings each time, so from the first sweep on only raylib's warnings and
    /// errors are logged for them.
    /// </summary>
    private bool _quiet;

    private void Hush() { if (_quiet) Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
    private void Unhush() { if (_quiet) Raylib.SetTraceLogLevel(TraceLogLevel.Info); }

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    public GpuMesh? Mesh(MeshData data)
    {
        if (data.HostHandle is GpuMesh g && g.Owner == this)
        {
            g.LastUsed = Now;
            return g.Valid ? g : null;
        }
        Hush();
        try { g = Upload(data); }
        finally { Unhush(); }
        g.Owner = this;
        g.Source = data;
        g.LastUsed = Now;
        data.HostHandle = g;
        _meshes.Add(g);
        return g.Valid ? g : null;
    }

    public GpuTexture Texture(TextureData data, bool makeLow = false)
    {
        if (data.HostHandle is GpuTexture g && g.Owner == this)
        {
            g.LastUsed = Now;
            if (makeLow && !g.HasLow && g.Valid)
            {
                using var chain = new MipChain(data.Rgba, data.Width, data.Height);
                Hush();
                try { MakeLow(g, data, chain); }
                finally { Unhush(); }
                data.ReleasePixels();
            }
            return g;
        }
        g = _spareTextures.Count > 0 ? _spareTextures.Pop() : new GpuTexture();
        g.Full = g.Low = default;
        g.HasLow = g.Valid = g.Pinned = false;
        g.Owner = this;
        g.Source = data;
        g.LastUsed = Now;
        if (data.Width <= 0 || data.Height <= 0 || data.Rgba.Length < data.Width * data.Height * 4)
        {
            WarnOnce("texture " + data.Name + " has a wrong pixel count; drawn white");
            g.Full = g.Low = WhiteTexture;
        }
        else
        {
            using var chain = new MipChain(data.Rgba, data.Width, data.Height);
            Hush();
            try
            {
                g.Full = chain.Upload(0);
                g.Low = g.Full;
                g.Valid = true;
                if (makeLow) MakeLow(g, data, chain);
            }
            finally { Unhush(); }
            // Pixels that can be made again (a packed sky) need not be held beside the uploaded copy.
            data.ReleasePixels();
        }
        data.HostHandle = g;
        _textures.Add(g);
        return g;
    }

    /// <summary>A texture kept for the life of the cache (procedural glow and the like).</summary>
    public GpuTexture Pinned(TextureData data)
    {
        var g = Texture(data);
        g.Pinned = true;
        return g;
    }

    public static Texture2D WhiteTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The half-size copy is level 1 of the chain: each texel the rounded average of a 2x2 block.</summary>
    private static void MakeLow(GpuTexture g, TextureData data, in MipChain chain)
    {
        g.HasLow = true;
        if (data.Width < 64 || data.Height < 32) return;
        g.Low = chain.Upload(1);
    }

    /// <summary>
    /// An RGBA8 image and its mip levels down to 1x1 in one native block, level 0 first; each side halves (rounding
    /// down, never below 1) and each texel is the rounded average of the 2x2 block above it (a side already one texel
    /// long repeats that texel). Mipmaps keep far, small textured things from sparkling. They are made here and not
    /// by the driver: the software rasteriser makes them with a blit shader that it first has to compile (a tenth of
    /// a second at start-up) and then moves every texture into new, larger storage. Images one texel thin get none.
    /// </summary>
    internal readonly ref struct MipChain
    {
        private readonly byte* _data;
        private readonly int _width, _height;
        public readonly int Levels;

        public MipChain(byte[] rgba, int w, int h)
        {
            _width = w; _height = h;
            Levels = w > 1 && h > 1 ? 1 + BitOperations.Log2((uint)Math.Max(w, h)) : 1;
            nuint total = 0;
            for (int l = 0; l < Levels; l++) total += (nuint)Size(l);
            _data = (byte*)NativeMemory.Alloc(total);
            fixed (byte* src = rgba) Buffer.MemoryCopy(src, _data, Size(0), Size(0));
            byte* above = _data;
            for (int l = 1; l < Levels; l++)
            {
                byte* level = above + Size(l - 1);
                Halve(above, Side(_width, l - 1), Side(_height, l - 1), level, Side(_width, l), Side(_height, l));
                above = level;
            }
        }

        private static int Side(int size, int level) => Math.Max(1, size >> level);
        private long Size(int level) => (long)Side(_width, level) * Side(_height, level) * 4;

        private byte* Start(int level)
        {
            byte* p = _data;
            for (int l = 0; l < level; l++) p += Size(l);
            return p;
        }

        public int LevelWidth(int level) => Side(_width, level);
        public int LevelHeight(int level) => Side(_height, level);
        public ReadOnlySpan<byte> Level(int level) => new(Start(level), (int)Size(level));

        private static void Halve(byte* src, int sw, int sh, byte* dst, int dw, int dh)
        {
            for (int y = 0; y < dh; y++)
            {
                byte* r0 = src + (long)Math.Min(2 * y, sh - 1) * sw * 4;
                byte* r1 = src + (long)Math.Min(2 * y + 1, sh - 1) * sw * 4;
                byte* o = dst + (long)y * dw * 4;
                for (int x = 0; x < dw; x++, o += 4)
                {
                    int a = Math.Min(2 * x, sw - 1) * 4, b = Math.Min(2 * x + 1, sw - 1) * 4;
                    for (int k = 0; k < 4; k++) o[k] = (byte)((r0[a + k] + r0[b + k] + r1[a + k] + r1[b + k] + 2) >> 2);
                }
            }
        }

        /// <summary>A texture of level <paramref name="first"/> and every level below it.</summary>
        public Texture2D Upload(int first)
        {
            var img = new Image { Data = Start(first), Width = Side(_width, first), Height = Side(_height, first), Mipmaps = Levels - first, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            if (tex.Id == 0) return WhiteTexture;
            // With mipmaps the bilinear filter samples the nearest level: the cheap one.
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }

        public void Dispose() => NativeMemory.Free(_data);
    }

    private GpuMesh Upload(MeshData data)
    {
        var g = _spareMeshes.Count > 0 ? _spareMeshes.Pop() : new GpuMesh();
        g.Mesh = default;
        g.Triangles = g.Vertices = 0;
        g.Valid = false;
        var v = data.Vertices;
        var idx = data.Indices;
        int vc = v.Length;
        if (vc == 0 || idx.Length < 3) return g;
        for (int i = 0; i < idx.Length; i++)
            if ((uint)idx[i] >= (uint)vc)
            {
                WarnOnce("mesh " + data.Name + " has an index out of range; not drawn");
                return g;
            }
        var normals = data.Normals is { } n && n.Length == vc ? n : ComputeNormals(v, idx);
        var uvs = data.TexCoords is { } t && t.Length == vc ? t : null;
        var cols = data.Colors is { } c && c.Length == vc * 4 ? c : null;

        // Raylib indexes with 16 bits: bigger meshes go up as plain triangle lists.
        bool expand = vc > 65535;
        int outCount = expand ? idx.Length - idx.Length % 3 : vc;
        var mesh = new Mesh
        {
            VertexCount = outCount,
            TriangleCount = idx.Length / 3,
        };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(outCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(outCount * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(outCount * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(outCount * 4));
        for (int o = 0; o < outCount; o++)
        {
            int s = expand ? idx[o] : o;
            var p = v[s];
            mesh.Vertices[o * 3] = p.X; mesh.Vertices[o * 3 + 1] = p.Y; mesh.Vertices[o * 3 + 2] = p.Z;
            var nn = normals[s];
            mesh.Normals[o * 3] = nn.X; mesh.Normals[o * 3 + 1] = nn.Y; mesh.Normals[o * 3 + 2] = nn.Z;
            var uv = uvs != null ? uvs[s] : Vector2.Zero;
            mesh.TexCoords[o * 2] = uv.X; mesh.TexCoords[o * 2 + 1] = uv.Y;
            if (cols != null)
            {
                mesh.Colors[o * 4] = cols[s * 4]; mesh.Colors[o * 4 + 1] = cols[s * 4 + 1];
                mesh.Colors[o * 4 + 2] = cols[s * 4 + 2]; mesh.Colors[o * 4 + 3] = cols[s * 4 + 3];
            }
            else
            {
                mesh.Colors[o * 4] = 255; mesh.Colors[o * 4 + 1] = 255; mesh.Colors[o * 4 + 2] = 255; mesh.Colors[o * 4 + 3] = 255;
            }
        }
        if (!expand)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * sizeof(ushort)));
            for (int i = 0; i < idx.Length; i++) mesh.Indices[i] = (ushort)idx[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        g.Mesh = mesh;
        g.Triangles = mesh.TriangleCount;
        g.Vertices = vc;
        g.Valid = mesh.VaoId != 0 || mesh.VboId != null;
        return g;
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] idx)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>Releases what has not been drawn for <see cref="IdleSeconds"/> (checked every few seconds).</summary>
    public void Sweep()
    {
        if (Now - _lastSweep < 5) return;
        _lastSweep = Now;
        _quiet = true;
        double cutoff = Now - IdleSeconds;
        Hush();
        try { ReleaseIdle(cutoff); }
        finally { Unhush(); }
    }

    private void ReleaseIdle(double cutoff)
    {
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var g = _meshes[i];
            if (g.LastUsed >= cutoff) continue;
            Release(g);
            _meshes.RemoveAt(i);
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var g = _textures[i];
            if (g.Pinned || g.LastUsed >= cutoff) continue;
            Release(g);
            _textures.RemoveAt(i);
        }
    }

    /// <summary>Told of each mesh about to be released (with its buffers' names, which OpenGL may give out again).</summary>
    public Action<Mesh>? MeshReleased;

    private void Release(GpuMesh g)
    {
        _spareMeshes.Push(g);
        if (g.Valid) MeshReleased?.Invoke(g.Mesh);
        if (g.Valid) Raylib.UnloadMesh(g.Mesh);
        g.Valid = false;
        if (g.Source != null && ReferenceEquals(g.Source.HostHandle, g)) g.Source.HostHandle = null;
        g.Owner = null;
    }

    private void Release(GpuTexture g)
    {
        _spareTextures.Push(g);
        if (g.Valid)
        {
            if (g.HasLow && g.Low.Id != g.Full.Id && g.Low.Id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(g.Low);
            if (g.Full.Id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(g.Full);
        }
        g.Valid = false;
        if (g.Source != null && ReferenceEquals(g.Source.HostHandle, g)) g.Source.HostHandle = null;
        g.Owner = null;
    }

    private void WarnOnce(string text)
    {
        if (_warned.Add(text)) _log.Warning("renderer: " + text);
    }

    public void Dispose()
    {
        foreach (var g in _meshes) Release(g);
        foreach (var g in _textures) Release(g);
        _meshes.Clear();
        _textures.Clear();
    }
}
