using System.Numerics;

namespace Galaksi.Engine.Procedural;

/// <summary>
/// Procedural meshes. Conventions: y up, counter-clockwise front faces seen from outside,
/// texture v grows downwards (row 0 of a <see cref="TextureData"/> is v = 0).
/// </summary>
public static partial class MeshGen
{
    /// <summary>
    /// UV sphere: <paramref name="rings"/> latitude bands by <paramref name="segments"/> longitude slices.
    /// u runs once around (eastwards, x towards -z), v runs from the north pole (v = 0, +y) to the south pole.
    /// The seam column is duplicated so equirectangular textures wrap cleanly.
    /// </summary>
    public static MeshData Sphere(int rings, int segments, float radius = 1f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        int cols = segments + 1;
        var verts = new Vector3[(rings + 1) * cols];
        var normals = new Vector3[verts.Length];
        var uvs = new Vector2[verts.Length];
        for (int i = 0; i <= rings; i++)
        {
            float v = i / (float)rings;
            float theta = v * MathF.PI;
            float st = MathF.Sin(theta), ct = MathF.Cos(theta);
            if (i == 0) { st = 0; ct = 1; }
            if (i == rings) { st = 0; ct = -1; }
            for (int j = 0; j <= segments; j++)
            {
                float u = j / (float)segments;
                float phi = u * MathF.Tau;
                float cp = j == segments ? 1f : MathF.Cos(phi);
                float sp = j == segments ? 0f : MathF.Sin(phi);
                var n = new Vector3(st * cp, ct, -st * sp);
                int k = i * cols + j;
                normals[k] = n;
                verts[k] = n * radius;
                // Pole vertices take the middle of their slice so the cap triangles are not skewed.
                float uu = (i == 0 || i == rings) && j < segments ? (j + 0.5f) / segments : u;
                uvs[k] = new Vector2(uu, v);
            }
        }

        var idx = new List<int>(segments * (rings - 1) * 6);
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = i * cols + j, b = (i + 1) * cols + j, c = b + 1, d = a + 1;
                if (i != 0) { idx.Add(a); idx.Add(b); idx.Add(d); }
                if (i != rings - 1) { idx.Add(d); idx.Add(b); idx.Add(c); }
            }
        }

        return new MeshData
        {
            Vertices = verts,
            Normals = normals,
            TexCoords = uvs,
            Indices = idx.ToArray(),
            Name = $"sphere{rings}x{segments}",
        };
    }

    /// <summary>Unit quad (-0.5..0.5) in the XY plane facing +Z; uv (0,0) at the top-left corner.</summary>
    public static MeshData Quad()
    {
        return new MeshData
        {
            Vertices =
            [
                new(-0.5f, 0.5f, 0), new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0),
            ],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            TexCoords = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            Indices = [0, 1, 2, 0, 2, 3],
            Name = "quad",
        };
    }

    /// <summary>
    /// Flat annulus in the XZ plane facing +Y (u around, v = 0 on the inner edge and 1 on the outer).
    /// With <paramref name="doubleSided"/> a second, downward-facing copy is added for renderers that cull back faces.
    /// </summary>
    public static MeshData Ring(float inner, float outer, int segments, bool doubleSided = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfNegative(inner);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(outer, inner);
        int sides = doubleSided ? 2 : 1;
        int perSide = (segments + 1) * 2;
        var verts = new Vector3[perSide * sides];
        var normals = new Vector3[verts.Length];
        var uvs = new Vector2[verts.Length];
        var idx = new int[segments * 6 * sides];
        int t = 0;
        for (int s = 0; s < sides; s++)
        {
            int baseV = s * perSide;
            var n = s == 0 ? Vector3.UnitY : -Vector3.UnitY;
            for (int j = 0; j <= segments; j++)
            {
                float u = j / (float)segments;
                float a = u * MathF.Tau;
                float c = j == segments ? 1f : MathF.Cos(a), sn = j == segments ? 0f : MathF.Sin(a);
                var dir = new Vector3(c, 0, -sn);
                verts[baseV + j * 2] = dir * inner;
                verts[baseV + j * 2 + 1] = dir * outer;
                normals[baseV + j * 2] = n;
                normals[baseV + j * 2 + 1] = n;
                uvs[baseV + j * 2] = new Vector2(u, 0);
                uvs[baseV + j * 2 + 1] = new Vector2(u, 1);
            }
            for (int j = 0; j < segments; j++)
            {
                int i0 = baseV + j * 2, o0 = i0 + 1, i1 = i0 + 2, o1 = i0 + 3;
                if (s == 0)
                {
                    idx[t++] = o0; idx[t++] = o1; idx[t++] = i1;
                    idx[t++] = o0; idx[t++] = i1; idx[t++] = i0;
                }
                else
                {
                    idx[t++] = o0; idx[t++] = i1; idx[t++] = o1;
                    idx[t++] = o0; idx[t++] = i0; idx[t++] = i1;
                }
            }
        }
        return new MeshData { Vertices = verts, Normals = normals, TexCoords = uvs, Indices = idx, Name = "ring" };
    }

    internal static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 1e-12f ? n / len : Vector3.UnitY;
    }

    /// <summary>Per-vertex normals averaged from the adjacent faces (area weighted).</summary>
    internal static Vector3[] SmoothNormals(Vector3[] verts, int[] idx)
    {
        var n = new Vector3[verts.Length];
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var fn = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        return n;
    }
}
