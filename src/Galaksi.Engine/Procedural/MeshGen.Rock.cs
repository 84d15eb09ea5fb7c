using System.Numerics;

namespace Galaksi.Engine.Procedural;

/// <summary>One fragment of a fractured rock: the mesh is centred on its own centre of mass, <see cref="Offset"/> puts it back in place.</summary>
public sealed record RockPiece(MeshData Mesh, Vector3 Offset);

public static partial class MeshGen
{
    /// <summary>
    /// Irregular asteroid: an icosphere (20 * 4^subdivisions faces) pushed around by fBm and a few crater dents, squashed
    /// along random axes, flat shaded (three vertices per face). Texture coordinates are planar per face, in units of
    /// about half the radius, for a tiling texture such as <see cref="TextureGen.RockTexture"/>.
    /// </summary>
    public static MeshData Rock(int seed, int subdivisions = 2, float radius = 1f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(subdivisions);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(subdivisions, 5);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(radius, 0f);
        var (dirs, tris) = Icosphere(subdivisions);
        var rng = new ProcRng(seed, 0x50C4);
        int nseed = rng.NextInt();
        var offset = new Vector3(rng.Range(-50f, 50f), rng.Range(-50f, 50f), rng.Range(-50f, 50f));
        float lumpy = rng.Range(0.3f, 0.42f);
        int craterCount = rng.Range(2, 6);
        var craters = new (Vector3 Dir, float Cos, float Depth)[craterCount];
        for (int i = 0; i < craterCount; i++)
        {
            float ang = rng.Range(0.25f, 0.6f);
            craters[i] = (rng.OnUnitSphere(), MathF.Cos(ang), rng.Range(0.06f, 0.14f));
        }
        int chipCount = rng.Range(2, 5);
        var chips = new (Vector3 Normal, float Offset)[chipCount];
        for (int i = 0; i < chipCount; i++) chips[i] = (rng.OnUnitSphere(), rng.Range(0.6f, 0.85f));
        var scale = new Vector3(rng.Range(0.8f, 1.2f), rng.Range(0.6f, 0.9f), rng.Range(0.85f, 1.25f));
        var orient = Quaternion.CreateFromYawPitchRoll(rng.Range(0f, MathF.Tau), rng.Range(0f, MathF.Tau), rng.Range(0f, MathF.Tau));
        float norm = 1f / MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));

        var pos = new Vector3[dirs.Length];
        for (int i = 0; i < dirs.Length; i++)
        {
            var d = dirs[i];
            float h = 1f + lumpy * Noise.Fbm(d * 1.5f + offset, 4, nseed, 2.1f, 0.45f);
            foreach (var (cd, cosR, depth) in craters)
            {
                float c = Vector3.Dot(d, cd);
                if (c <= cosR) continue;
                // 0 at the rim, 1 in the middle; a bowl with a slightly raised lip just inside the rim.
                float t = (c - cosR) / (1f - cosR);
                h -= depth * (MathF.Sqrt(t) - 0.35f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 3f)) * (1f - t));
            }
            var p = d * h;
            // Flattened chips where big pieces have broken off in the past.
            foreach (var (cn, co) in chips)
            {
                float over = Vector3.Dot(p, cn) - co;
                if (over > 0f) p -= cn * (over * 0.85f);
            }
            p = Vector3.Transform(p * scale, orient) * norm;
            pos[i] = p * radius;
        }

        int faceCount = tris.Length / 3;
        var verts = new Vector3[tris.Length];
        var normals = new Vector3[tris.Length];
        var uvs = new Vector2[tris.Length];
        var idx = new int[tris.Length];
        float uvScale = 0.5f / radius;
        for (int f = 0; f < faceCount; f++)
        {
            var a = pos[tris[f * 3]];
            var b = pos[tris[f * 3 + 1]];
            var c = pos[tris[f * 3 + 2]];
            var n = FaceNormal(a, b, c);
            for (int k = 0; k < 3; k++)
            {
                int vi = f * 3 + k;
                var p = k == 0 ? a : k == 1 ? b : c;
                verts[vi] = p;
                normals[vi] = n;
                uvs[vi] = PlanarUv(p, n, uvScale);
                idx[vi] = vi;
            }
        }
        return new MeshData { Vertices = verts, Normals = normals, TexCoords = uvs, Indices = idx, Name = $"rock{seed}" };
    }

    /// <summary>
    /// Splits a closed mesh (typically from <see cref="Rock"/>) into up to <paramref name="pieces"/> closed fragments.
    /// Every surface triangle goes to exactly one fragment (a noisy Voronoi split over directions from the centre);
    /// each surface patch is then closed towards the centre with a rough fracture surface that depends only on the shared
    /// boundary, so neighbouring fragments fit together without gaps when placed at their offsets.
    /// Fewer pieces can come back: never more than the mesh has triangles, and a fragment squeezed to nothing by the noisy
    /// split is absorbed by its neighbours.
    /// </summary>
    public static RockPiece[] FractureRock(MeshData rock, int seed, int pieces = 8)
    {
        ArgumentNullException.ThrowIfNull(rock);
        ArgumentOutOfRangeException.ThrowIfLessThan(pieces, 1);
        int triCount = rock.TriangleCount;
        if (triCount == 0) return [];
        pieces = Math.Min(pieces, triCount);
        var rv = rock.Vertices;
        var ri = rock.Indices;

        // Weld duplicated corners (flat shading duplicates every vertex) so patch boundaries can be found.
        var weldMap = new Dictionary<Vector3, int>();
        var weld = new int[rv.Length];
        var unique = new List<Vector3>();
        for (int i = 0; i < rv.Length; i++)
        {
            if (!weldMap.TryGetValue(rv[i], out int w))
            {
                w = unique.Count;
                weldMap[rv[i]] = w;
                unique.Add(rv[i]);
            }
            weld[i] = w;
        }
        var centre = Vector3.Zero;
        foreach (var u in unique) centre += u;
        centre /= unique.Count;
        float meanRadius = 0;
        foreach (var u in unique) meanRadius += Vector3.Distance(u, centre);
        meanRadius = MathF.Max(1e-6f, meanRadius / unique.Count);

        var triDir = new Vector3[triCount];
        for (int t = 0; t < triCount; t++)
        {
            var c = (rv[ri[t * 3]] + rv[ri[t * 3 + 1]] + rv[ri[t * 3 + 2]]) / 3f - centre;
            float len = c.Length();
            triDir[t] = len > 1e-9f ? c / len : Vector3.UnitY;
        }

        // Seeds: best-candidate sampling among triangle directions gives spread-out but irregular fragments.
        var rng = new ProcRng(seed, 0xF4AC);
        int nseed = rng.NextInt();
        var seeds = new List<Vector3> { triDir[rng.Range(0, triCount)] };
        while (seeds.Count < pieces)
        {
            Vector3 best = default;
            float bestScore = float.MinValue;
            for (int c = 0; c < 8; c++)
            {
                var cand = triDir[rng.Range(0, triCount)];
                float nearest = float.MaxValue;
                foreach (var s in seeds) nearest = MathF.Min(nearest, 1f - Vector3.Dot(cand, s));
                if (nearest > bestScore) { bestScore = nearest; best = cand; }
            }
            seeds.Add(best);
        }

        var label = new int[triCount];
        for (int t = 0; t < triCount; t++)
        {
            float bestScore = float.MinValue;
            for (int s = 0; s < seeds.Count; s++)
            {
                float score = Vector3.Dot(triDir[t], seeds[s]) + 0.1f * Noise.Gradient(triDir[t] * 2.5f, nseed + s);
                if (score > bestScore) { bestScore = score; label[t] = s; }
            }
        }

        // Edge adjacency between triangles, keyed by welded undirected edge.
        var edgeTris = new Dictionary<long, List<int>>();
        for (int t = 0; t < triCount; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                int a = weld[ri[t * 3 + e]], b = weld[ri[t * 3 + (e + 1) % 3]];
                long key = EdgeKey(Math.Min(a, b), Math.Max(a, b));
                if (!edgeTris.TryGetValue(key, out var list)) edgeTris[key] = list = new List<int>(2);
                list.Add(t);
            }
        }
        var neighbours = new List<int>[triCount];
        for (int t = 0; t < triCount; t++) neighbours[t] = new List<int>(3);
        foreach (var list in edgeTris.Values)
            for (int i = 0; i < list.Count; i++)
                for (int j = 0; j < list.Count; j++)
                    if (i != j) neighbours[list[i]].Add(list[j]);

        MakeLabelsConnected(label, neighbours, seeds.Count);

        // Rough fracture surface: the point halfway to the centre is nudged by noise of the boundary vertex itself,
        // so both fragments sharing that vertex build the identical surface.
        var mid = new Vector3[unique.Count];
        for (int i = 0; i < unique.Count; i++)
        {
            var p = unique[i];
            var jitter = new Vector3(
                Noise.Gradient(p / meanRadius * 3f, nseed + 101),
                Noise.Gradient(p / meanRadius * 3f, nseed + 102),
                Noise.Gradient(p / meanRadius * 3f, nseed + 103));
            mid[i] = Vector3.Lerp(centre, p, 0.5f) + jitter * (0.12f * Vector3.Distance(p, centre));
        }

        float uvScale = 0.5f / meanRadius;
        var result = new List<RockPiece>(seeds.Count);
        var patch = new List<int>();
        var directed = new HashSet<long>();
        for (int s = 0; s < seeds.Count; s++)
        {
            patch.Clear();
            for (int t = 0; t < triCount; t++) if (label[t] == s) patch.Add(t);
            if (patch.Count == 0) continue;

            var pv = new List<Vector3>(patch.Count * 3 + 64);
            var pn = new List<Vector3>(pv.Capacity);
            var puv = new List<Vector2>(pv.Capacity);
            directed.Clear();
            foreach (int t in patch)
            {
                for (int e = 0; e < 3; e++)
                {
                    int vi = ri[t * 3 + e];
                    pv.Add(rv[vi]);
                    pn.Add(rock.Normals is { } rn ? rn[vi] : FaceNormal(rv[ri[t * 3]], rv[ri[t * 3 + 1]], rv[ri[t * 3 + 2]]));
                    puv.Add(rock.TexCoords is { } rt ? rt[vi] : PlanarUv(rv[vi], FaceNormal(rv[ri[t * 3]], rv[ri[t * 3 + 1]], rv[ri[t * 3 + 2]]), uvScale));
                    directed.Add(EdgeKey(weld[vi], weld[ri[t * 3 + (e + 1) % 3]]));
                }
            }
            foreach (int t in patch)
            {
                for (int e = 0; e < 3; e++)
                {
                    int a = weld[ri[t * 3 + e]], b = weld[ri[t * 3 + (e + 1) % 3]];
                    if (directed.Contains(EdgeKey(b, a))) continue;
                    // Boundary edge a->b: close it with b->a down to the centre through the two rough midpoints.
                    var pa = unique[a]; var pb = unique[b];
                    var ma = mid[a]; var mb = mid[b];
                    // The quad b-a-ma-mb is not planar; both fragments must split it along the same diagonal.
                    if (a < b)
                    {
                        AddFlatTri(pv, pn, puv, pb, pa, mb, uvScale);
                        AddFlatTri(pv, pn, puv, pa, ma, mb, uvScale);
                    }
                    else
                    {
                        AddFlatTri(pv, pn, puv, pb, pa, ma, uvScale);
                        AddFlatTri(pv, pn, puv, pb, ma, mb, uvScale);
                    }
                    AddFlatTri(pv, pn, puv, mb, ma, centre, uvScale);
                }
            }

            var verts = pv.ToArray();
            var centroid = VolumeCentroid(verts, centre);
            for (int i = 0; i < verts.Length; i++) verts[i] -= centroid;
            var idx = new int[verts.Length];
            for (int i = 0; i < idx.Length; i++) idx[i] = i;
            var mesh = new MeshData
            {
                Vertices = verts,
                Normals = pn.ToArray(),
                TexCoords = puv.ToArray(),
                Indices = idx,
                Name = $"{rock.Name}-piece{result.Count}",
            };
            result.Add(new RockPiece(mesh, centroid));
        }
        return result.ToArray();
    }

    /// <summary>Relabels stray islands of a label to the neighbouring label they touch most, so every fragment is one piece.</summary>
    private static void MakeLabelsConnected(int[] label, List<int>[] neighbours, int labelCount)
    {
        int n = label.Length;
        var comp = new int[n];
        var stack = new Stack<int>();
        for (int pass = 0; pass < 8; pass++)
        {
            Array.Fill(comp, -1);
            var compSize = new List<int>();
            var compLabel = new List<int>();
            for (int t = 0; t < n; t++)
            {
                if (comp[t] >= 0) continue;
                int id = compSize.Count;
                int size = 0;
                comp[t] = id;
                stack.Push(t);
                while (stack.Count > 0)
                {
                    int c = stack.Pop();
                    size++;
                    foreach (int nb in neighbours[c])
                        if (comp[nb] < 0 && label[nb] == label[t]) { comp[nb] = id; stack.Push(nb); }
                }
                compSize.Add(size);
                compLabel.Add(label[t]);
            }
            var biggest = new int[labelCount];
            Array.Fill(biggest, -1);
            for (int c = 0; c < compSize.Count; c++)
            {
                int l = compLabel[c];
                if (biggest[l] < 0 || compSize[c] > compSize[biggest[l]]) biggest[l] = c;
            }
            bool changed = false;
            var votes = new Dictionary<int, int>();
            for (int c = 0; c < compSize.Count; c++)
            {
                if (biggest[compLabel[c]] == c) continue;
                votes.Clear();
                for (int t = 0; t < n; t++)
                {
                    if (comp[t] != c) continue;
                    foreach (int nb in neighbours[t])
                        if (comp[nb] != c) votes[label[nb]] = votes.GetValueOrDefault(label[nb]) + 1;
                }
                if (votes.Count == 0) continue;
                int target = votes.MaxBy(kv => (kv.Value, -kv.Key)).Key;
                for (int t = 0; t < n; t++) if (comp[t] == c) label[t] = target;
                changed = true;
            }
            if (!changed) return;
        }
    }

    private static void AddFlatTri(List<Vector3> pv, List<Vector3> pn, List<Vector2> puv, Vector3 a, Vector3 b, Vector3 c, float uvScale)
    {
        var n = FaceNormal(a, b, c);
        pv.Add(a); pv.Add(b); pv.Add(c);
        pn.Add(n); pn.Add(n); pn.Add(n);
        puv.Add(PlanarUv(a, n, uvScale)); puv.Add(PlanarUv(b, n, uvScale)); puv.Add(PlanarUv(c, n, uvScale));
    }

    /// <summary>Centre of mass of a closed triangle soup (three vertices per triangle), by tetrahedra from a reference point.</summary>
    private static Vector3 VolumeCentroid(Vector3[] tri, Vector3 reference)
    {
        double vol = 0;
        Vector3 acc = Vector3.Zero;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            var a = tri[i] - reference; var b = tri[i + 1] - reference; var c = tri[i + 2] - reference;
            float v = Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            vol += v;
            acc += (a + b + c) * (v / 4f);
        }
        if (Math.Abs(vol) < 1e-12)
        {
            var mean = Vector3.Zero;
            foreach (var p in tri) mean += p;
            return tri.Length > 0 ? mean / tri.Length : reference;
        }
        return reference + acc / (float)vol;
    }

    private static Vector2 PlanarUv(Vector3 p, Vector3 n, float scale)
    {
        var an = Vector3.Abs(n);
        if (an.X >= an.Y && an.X >= an.Z) return new Vector2(p.Z, -p.Y) * scale;
        if (an.Y >= an.Z) return new Vector2(p.X, p.Z) * scale;
        return new Vector2(p.X, -p.Y) * scale;
    }

    private static long EdgeKey(int a, int b) => ((long)a << 32) | (uint)b;

    /// <summary>Unit icosphere: shared vertex directions and outward-wound triangle indices.</summary>
    internal static (Vector3[] Dirs, int[] Tris) Icosphere(int subdivisions)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        var f = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var cache = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                long key = EdgeKey(Math.Min(a, b), Math.Max(a, b));
                if (cache.TryGetValue(key, out int m)) return m;
                m = v.Count;
                v.Add(Vector3.Normalize(v[a] + v[b]));
                cache[key] = m;
                return m;
            }
            var nf = new List<int>(f.Count * 4);
            for (int i = 0; i < f.Count; i += 3)
            {
                int a = f[i], b = f[i + 1], c = f[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                nf.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }
            f = nf;
        }
        return (v.ToArray(), f.ToArray());
    }
}
