using System.Numerics;

namespace Galaksi.Engine;

/// <summary>Triangle mesh in local coordinates; the renderer uploads it once and shares it between all nodes that draw it.</summary>
[SharedAsset]
public sealed class MeshData
{
    public required Vector3[] Vertices { get; init; }
    public required int[] Indices { get; init; }
    public Vector3[]? Normals { get; init; }
    public Vector2[]? TexCoords { get; init; }
    /// <summary>Optional per-vertex colours (RGBA bytes), used for vertex-tinted meshes such as the galaxy disc.</summary>
    public byte[]? Colors { get; init; }
    public string Name { get; init; } = "mesh";

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    private float _outlineGap = float.NaN;

    /// <summary>
    /// How far, in local units, the mesh's outline can fall inside the round body it stands for: the largest gap
    /// between an edge's middle and the sphere about the origin through its ends. A ball's outline on screen is made
    /// of its edges, so this times the pixels a unit covers is how far its corners show.
    /// </summary>
    public float OutlineGap
    {
        get
        {
            float g = _outlineGap;
            if (!float.IsNaN(g)) return g;
            g = 0f;
            var v = Vertices;
            var ix = Indices;
            for (int t = 0; t + 2 < ix.Length; t += 3)
                for (int e = 0; e < 3; e++)
                {
                    Vector3 a = v[ix[t + e]], b = v[ix[t + (e + 1) % 3]];
                    g = MathF.Max(g, 0.5f * (a.Length() + b.Length()) - (0.5f * (a + b)).Length());
                }
            return _outlineGap = g;
        }
    }

    /// <summary>Opaque slot for the host's uploaded copy (GPU mesh handle).</summary>
    public object? HostHandle { get; set; }
}

/// <summary>RGBA8 pixels, row 0 at the top.</summary>
[SharedAsset]
public sealed class TextureData
{
    public required int Width { get; init; }
    public required int Height { get; init; }

    private byte[]? _rgba;
    private Func<byte[]>? _remake;

    /// <summary>The pixels; let go of (see <see cref="ReleasePixels"/>), they are made again for whoever reads them next.</summary>
    public required byte[] Rgba
    {
        get => Volatile.Read(ref _rgba) ?? Remade();
        init => _rgba = value;
    }

    /// <summary>
    /// How the pixels can be made again (a sky kept packed): from then on the pixels may be let go of while a copy
    /// of them lives elsewhere (uploaded for drawing), instead of being held twice for the whole session.
    /// </summary>
    public void RemakeWith(Func<byte[]> remake) => Volatile.Write(ref _remake, remake);

    /// <summary>Lets go of the pixels if they can be made again; false (and kept) otherwise.</summary>
    public bool ReleasePixels()
    {
        if (Volatile.Read(ref _remake) == null) return false;
        Volatile.Write(ref _rgba, null);
        return true;
    }

    /// <summary>Whether the pixels are held now.</summary>
    public bool HasPixels => Volatile.Read(ref _rgba) != null;

    private byte[] Remade()
    {
        lock (this) return _rgba ??= _remake!();
    }

    public string Name { get; init; } = "texture";
    /// <summary>The profile a white round glow's alpha was made from (see <see cref="GlowProfile"/>); null for any other texture.</summary>
    public GlowProfile? Glow { get; init; }
    /// <summary>Opaque slot for the host's uploaded copy.</summary>
    public object? HostHandle { get; set; }
}

/// <summary>Mono 16-bit PCM clip.</summary>
[SharedAsset]
public sealed class AudioClipData
{
    public required string Name { get; init; }
    public required int SampleRate { get; init; }
    public required short[] Samples { get; init; }
    public bool Loop { get; init; }
    public float Seconds => Samples.Length / (float)SampleRate;
    public object? HostHandle { get; set; }
}
