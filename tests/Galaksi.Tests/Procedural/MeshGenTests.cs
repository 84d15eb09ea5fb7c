/*
 * Checks generated meshes (sphere, quad, ring, galaxy disc, rock and rock fragments) by measuring
 * their geometry instead of comparing them with stored vertices. MeshAssert holds the shared
 * measurements; tests usually run its Valid first, because the other helpers index vertices
 * through Indices without checking them. The tests then compare counts, winding, volume or colours
 * with values worked out from the generator's arguments. The galaxy test also uses the private
 * helpers at the end, which scatter points over the mesh and ask whether a point seen from above
 * is covered. Every test builds its own meshes, so no state passes between them.
 */
using System.Numerics;
using Galaksi.Engine;
using Galaksi.Engine.Procedural;
using Galaksi.Game;

namespace Galaksi.Tests.Procedural;

/// <summary>
/// In these helpers t is the position of a triangle's first entry in Indices, not the triangle's
/// number: triangle 7 is t = 21. Callers step by 3 or multiply by 3.
/// </summary>
internal static class MeshAssert
{
    /// <summary>Index range, attribute array lengths, unit normals and no zero-area triangles.</summary>
    public static void Valid(MeshData m)
    {
        // The multiple of three is what lets the loops here read t + 1 and t + 2 without a bounds
        // check.
        Assert.True(m.Indices.Length > 0 && m.Indices.Length % 3 == 0);
        foreach (int i in m.Indices) Assert.InRange(i, 0, m.VertexCount - 1);
        // Normals, texture coordinates and colours are optional: a missing array passes, so a test
        // that depends on one has to ask for it itself.
        if (m.Normals is { } n)
        {
            Assert.Equal(m.VertexCount, n.Length);
            foreach (var v in n) Assert.InRange(v.Length(), 0.999f, 1.001f);
        }
        if (m.TexCoords is { } uv) Assert.Equal(m.VertexCount, uv.Length);
        if (m.Colors is { } c) Assert.Equal(m.VertexCount * 4, c.Length);
        foreach (var v in m.Vertices) Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
        // The cross product's length is twice the triangle's area, so only an area of exactly zero
        // fails; thin slivers pass.
        for (int t = 0; t < m.Indices.Length; t += 3)
            Assert.True(FaceCross(m, t).Length() > 0f, $"degenerate triangle {t / 3} in {m.Name}");
    }

    /// <summary>
    /// Not normalised: the length is twice the area, and the direction is the side from which the
    /// corners run counter-clockwise. Callers use one or the other.
    /// </summary>
    public static Vector3 FaceCross(MeshData m, int t)
    {
        var a = m.Vertices[m.Indices[t]];
        return Vector3.Cross(m.Vertices[m.Indices[t + 1]] - a, m.Vertices[m.Indices[t + 2]] - a);
    }

    public static Vector3 Centroid(MeshData m, int t) =>
        (m.Vertices[m.Indices[t]] + m.Vertices[m.Indices[t + 1]] + m.Vertices[m.Indices[t + 2]]) / 3f;

    /// <summary>Watertight and consistently wound: after welding equal positions every directed edge has exactly one reverse twin.</summary>
    public static void Closed(MeshData m)
    {
        // Welding goes by exact equality, without a tolerance. Seam or flat-shaded duplicates must
        // therefore carry identical coordinates, or their shared edge counts as open.
        var ids = new Dictionary<Vector3, int>();
        // The count is read before the new entry is stored, so ids run 0, 1, 2 in order of first
        // appearance.
        int Id(int i) => ids.TryGetValue(m.Vertices[i], out int id) ? id : ids[m.Vertices[i]] = ids.Count;
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
            for (int e = 0; e < 3; e++)
            {
                var key = (Id(m.Indices[t + e]), Id(m.Indices[t + (e + 1) % 3]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        foreach (var ((a, b), count) in edges)
        {
            // A directed edge seen twice means that two neighbours are wound against each other or
            // that too many triangles share the edge; a missing reverse means a hole.
            Assert.Equal(1, count);
            Assert.True(edges.ContainsKey((b, a)), $"open edge in {m.Name}");
        }
    }

    /// <summary>
    /// Adds up the signed tetrahedra between the origin and each triangle. On a closed mesh the
    /// parts outside cancel, so the offset changes the result only by rounding, and the sum is
    /// positive when the faces wind outwards.
    /// </summary>
    public static double SignedVolume(MeshData m, Vector3 offset = default)
    {
        double v = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]] + offset;
            var b = m.Vertices[m.Indices[t + 1]] + offset;
            var c = m.Vertices[m.Indices[t + 2]] + offset;
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return v;
    }

    /// <summary>
    /// Averages the tetrahedra's centroids, weighted by signed volume. The fourth corner is the
    /// origin, hence (a + b + c) / 4. The mesh must be closed and have a volume other than zero,
    /// since the sum is divided by it.
    /// </summary>
    public static Vector3 VolumeCentroid(MeshData m)
    {
        double vol = 0;
        var acc = Vector3.Zero;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]]; var b = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
            float v = Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            vol += v;
            acc += (a + b + c) * (v / 4f);
        }
        return acc / (float)vol;
    }
}

public class MeshGenTests
{
    [Theory]
    [InlineData(6, 8, 1f)]
    [InlineData(10, 14, 2.5f)]
    [InlineData(16, 24, 0.5f)]
    public void SphereIsAClosedOutwardUvSphere(int rings, int segments, float radius)
    {
        var m = MeshGen.Sphere(rings, segments, radius);
        MeshAssert.Valid(m);
        // Each row has one vertex more than it has segments: the seam is stored twice, at one
        // position but with different u. Six rings of eight segments give 7 * 9 = 63 vertices.
        Assert.Equal((rings + 1) * (segments + 1), m.VertexCount);
        // The two pole rows have one triangle per segment and the others two. For 6 and 8 that is
        // 8 * 10 = 80.
        Assert.Equal(segments * (2 * rings - 2), m.TriangleCount);
        MeshAssert.Closed(m);
        for (int t = 0; t < m.Indices.Length; t += 3)
            Assert.True(Vector3.Dot(MeshAssert.FaceCross(m, t), MeshAssert.Centroid(m, t)) > 0, "triangle faces inwards");
        for (int i = 0; i < m.VertexCount; i++)
        {
            Assert.InRange(m.Vertices[i].Length(), radius * 0.999f, radius * 1.001f);
            Assert.True(Vector3.Distance(m.Vertices[i] / radius, m.Normals![i]) < 1e-4f);
            var uv = m.TexCoords![i];
            Assert.InRange(uv.X, 0f, 1f);
            Assert.InRange(uv.Y, 0f, 1f);
        }
        // v runs from the north pole (v = 0, +y) to the south pole.
        Assert.Equal(radius, m.Vertices[0].Y, 4);
        Assert.Equal(0f, m.TexCoords![0].Y);
        Assert.Equal(-radius, m.Vertices[^1].Y, 4);
    }

    [Fact]
    public void SphereTextureURunsEastwardsSoTexturesAreNotMirrored()
    {
        // Seen from outside at +x (camera looking down -x, y up), screen right is -z: u must grow towards -z.
        var m = MeshGen.Sphere(8, 16);
        // Row 4 of 8 rings is the equator, and each row holds 16 + 1 vertices.
        int equator = 4 * 17;
        Assert.True(m.Vertices[equator + 1].Z < m.Vertices[equator].Z);
        Assert.True(m.TexCoords![equator + 1].X > m.TexCoords[equator].X);
    }

    [Fact]
    public void QuadIsAUnitBillboardFacingPlusZ()
    {
        var m = MeshGen.Quad();
        MeshAssert.Valid(m);
        Assert.Equal(2, m.TriangleCount);
        for (int t = 0; t < 6; t += 3) Assert.True(MeshAssert.FaceCross(m, t).Z > 0);
        // The larger coordinate being exactly one half puts each vertex on the border of a unit
        // square centred on the origin.
        Assert.All(m.Vertices, v => Assert.Equal(0.5f, MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y))));
        // Top-left corner samples texture row 0.
        int topLeft = Array.FindIndex(m.Vertices, v => v.X < 0 && v.Y > 0);
        Assert.Equal(Vector2.Zero, m.TexCoords![topLeft]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RingLiesInXzBetweenItsRadii(bool doubleSided)
    {
        var m = MeshGen.Ring(9f, 10f, 64, doubleSided);
        MeshAssert.Valid(m);
        // Two triangles per segment and side: 128 for one side, 256 for both.
        Assert.Equal(64 * 2 * (doubleSided ? 2 : 1), m.TriangleCount);
        Assert.All(m.Vertices, v =>
        {
            Assert.Equal(0f, v.Y);
            Assert.InRange(new Vector2(v.X, v.Z).Length(), 8.999f, 10.001f);
        });
        int up = 0, down = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            // The sign of y tells which way a face looks. An upright triangle counts as neither,
            // so it would make the totals below fall short.
            float y = MeshAssert.FaceCross(m, t).Y;
            if (y > 0) up++; else if (y < 0) down++;
        }
        Assert.Equal(64 * 2, up);
        Assert.Equal(doubleSided ? 64 * 2 : 0, down);
    }

    [Fact]
    public void MeshGeneratorsRejectNonsenseSizes()
    {
        // Each call breaks one limit: too few rings, too few segments, an outer radius below the
        // inner one, too many subdivisions (9 would mean over five million triangles), and no
        // pieces.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshGen.Sphere(1, 8));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshGen.Sphere(4, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshGen.Ring(2f, 1f, 32));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshGen.Rock(1, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshGen.FractureRock(MeshGen.Rock(1), 1, 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(-5)]
    [InlineData(123456)]
    public void GalaxyIsAFlatSpiralWithRoomForHundredsOfSystems(int seed)
    {
        const float radius = 2200f;
        var g = GalaxyLook.Disc(seed, radius);
        MeshAssert.Valid(g);
        Assert.NotNull(g.Colors);
        Assert.InRange(g.TriangleCount, 1000, 5000);
        // A full disc of this radius covers about 15.2 million square units, so the arms must fill
        // at least some 43 per cent of that.
        Assert.True(MeshGen.SurfaceArea(g) >= 6.5e6f, $"area {MeshGen.SurfaceArea(g):0}");
        foreach (var v in g.Vertices)
        {
            Assert.InRange(MathF.Abs(v.Y), 0f, radius * 0.12f);
            Assert.InRange(new Vector2(v.X, v.Z).Length(), 0f, radius * 1.02f);
        }

        // Area alone could come from overlapping triangles: actually place 350 systems at least 100 apart.
        var pts = PlaceSystems(g, 350, 100f, new Random(seed));
        // PlaceSystems gives up after a fixed number of attempts, so a shorter list means the
        // surface had no easy room left.
        Assert.Equal(350, pts.Count);
        // Systems must follow the spiral, not fill the disc: a ring at mid radius is far from fully covered.
        int hits = 0, samples = 0;
        for (float a = 0; a < MathF.Tau; a += 0.01f, samples++)
            if (Covered(g, new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.6f)) hits++;
        // Too low a share would mean that the arms are thin or broken at this radius, too high a
        // share that the spiral has closed into a disc.
        Assert.InRange(hits / (float)samples, 0.2f, 0.85f);
    }

    [Fact]
    public void GalaxyColoursAreAWarmOpaqueCoreAndTransparentEdges()
    {
        var g = GalaxyLook.Disc(4);
        var c = g.Colors!;
        int core = 0, outer = 0;
        for (int i = 0; i < g.VertexCount; i++)
        {
            // Finds the vertices nearest to and farthest from the axis. Colours hold four values
            // per vertex: red at + 0, blue at + 2 and alpha at + 3.
            float r = new Vector2(g.Vertices[i].X, g.Vertices[i].Z).Length();
            if (r < new Vector2(g.Vertices[core].X, g.Vertices[core].Z).Length()) core = i;
            if (r > new Vector2(g.Vertices[outer].X, g.Vertices[outer].Z).Length()) outer = i;
        }
        Assert.True(c[core * 4 + 3] > 200, "core should be bright");
        Assert.True(c[core * 4] > c[core * 4 + 2], "core should be warm");
        Assert.True(c[outer * 4 + 3] < 10, "rim should fade out");
        // Mid-arm vertices lean blue.
        int blueish = 0, bright = 0;
        for (int i = 0; i < g.VertexCount; i++)
        {
            float r = new Vector2(g.Vertices[i].X, g.Vertices[i].Z).Length();
            // The band is in absolute units while the disc is built with its default radius, so a
            // change of that default moves the band to another part of the arms. Faint vertices
            // are left out.
            if (r < 1200f || r > 1800f || c[i * 4 + 3] < 60) continue;
            bright++;
            if (c[i * 4 + 2] > c[i * 4]) blueish++;
        }
        Assert.True(bright > 0 && blueish > bright * 0.6f);
    }

    [Fact]
    public void GalaxyAndRockAreDeterministicPerSeed()
    {
        Assert.Equal(GalaxyLook.Disc(11).Vertices, GalaxyLook.Disc(11).Vertices);
        Assert.Equal(GalaxyLook.Disc(11).Colors, GalaxyLook.Disc(11).Colors);
        Assert.NotEqual(GalaxyLook.Disc(11).Vertices, GalaxyLook.Disc(12).Vertices);
        Assert.Equal(MeshGen.Rock(5).Vertices, MeshGen.Rock(5).Vertices);
        Assert.NotEqual(MeshGen.Rock(5).Vertices, MeshGen.Rock(6).Vertices);
        var a = MeshGen.FractureRock(MeshGen.Rock(5), 3);
        var b = MeshGen.FractureRock(MeshGen.Rock(5), 3);
        Assert.Equal(a.Select(p => p.Offset), b.Select(p => p.Offset));
        // Flattening the pieces compares their order as well as their vertices.
        Assert.Equal(a.SelectMany(p => p.Mesh.Vertices), b.SelectMany(p => p.Mesh.Vertices));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    public void RockIsAClosedFlatShadedLump(int seed, int subdivisions)
    {
        var r = MeshGen.Rock(seed, subdivisions, 2f);
        MeshAssert.Valid(r);
        // Each subdivision splits a triangle into four, starting from 20: 20, 80, 320 and 1280 for
        // the four cases.
        Assert.Equal(20 * (1 << (2 * subdivisions)), r.TriangleCount);
        MeshAssert.Closed(r);
        Assert.True(MeshAssert.SignedVolume(r) > 0, "faces must wind outwards");
        float min = float.MaxValue, max = 0;
        foreach (var v in r.Vertices) { min = MathF.Min(min, v.Length()); max = MathF.Max(max, v.Length()); }
        Assert.InRange(max, 1.2f, 2f * 1.6f);
        Assert.True(max / min > 1.3f, "an asteroid should not be a sphere");
        for (int t = 0; t < r.Indices.Length; t += 3)
        {
            var fn = Vector3.Normalize(MeshAssert.FaceCross(r, t));
            // Each corner's normal must lie within about 2.6 degrees of its own face's normal, so
            // faces at an angle cannot share vertices. That is why Closed has to weld by position
            // first.
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(fn, r.Normals![r.Indices[t + k]]) > 0.999f, "flat normals");
        }
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 5)]
    [InlineData(3, 12)]
    [InlineData(4, 1)]
    public void FracturedPiecesAreClosedAndReassembleIntoTheRock(int seed, int pieces)
    {
        var rock = MeshGen.Rock(seed, 2);
        var parts = MeshGen.FractureRock(rock, seed, pieces);
        // Up to two pieces fewer than asked for are accepted, but never none: 8 allows 6 to 8, and
        // 1 allows only 1.
        Assert.InRange(parts.Length, Math.Max(1, pieces - 2), pieces);

        double volume = 0;
        int outer = 0;
        // Counts, for each face of the whole rock, the piece triangles that lie on it.
        var matched = new int[rock.TriangleCount];
        foreach (var p in parts)
        {
            MeshAssert.Valid(p.Mesh);
            MeshAssert.Closed(p.Mesh);
            double v = MeshAssert.SignedVolume(p.Mesh);
            Assert.True(v > 0, "piece turned inside out");
            volume += v;
            Assert.True(MeshAssert.VolumeCentroid(p.Mesh).Length() < 1e-3f, "piece is not centred on its centroid");
            for (int t = 0; t < p.Mesh.Indices.Length; t += 3)
            {
                // Piece vertices are relative to the piece's own centroid; adding the offset puts
                // them back in the rock's space.
                var c = MeshAssert.Centroid(p.Mesh, t) + p.Offset;
                for (int rt = 0; rt < rock.TriangleCount; rt++)
                {
                    // The limit is squared, so centroids match within 0.0001. Faces made by the
                    // cut lie inside the rock, match nothing and are skipped.
                    if (Vector3.DistanceSquared(c, MeshAssert.Centroid(rock, rt * 3)) > 1e-8f) continue;
                    matched[rt]++;
                    outer++;
                }
            }
        }
        // Zero would be a lost face of the rock, two a face given to two pieces.
        Assert.All(matched, n => Assert.Equal(1, n));
        Assert.Equal(rock.TriangleCount, outer);
        // Gaps or overlaps between the pieces would shift the summed volume; a tenth of a per cent
        // is left for rounding.
        Assert.Equal(MeshAssert.SignedVolume(rock), volume, 1e-3 * volume);
    }

    [Fact]
    public void FracturingATinyMeshReturnsAtMostOnePiecePerTriangle()
    {
        // Without subdivision the rock has 20 triangles, far fewer than the 100 pieces asked for.
        var rock = MeshGen.Rock(9, 0);
        var parts = MeshGen.FractureRock(rock, 1, 100);
        Assert.InRange(parts.Length, 2, rock.TriangleCount);
        Assert.All(parts, p => MeshAssert.Closed(p.Mesh));
    }

    /// <summary>Area-weighted dart throwing on the mesh surface, as the galaxy builder places systems.</summary>
    private static List<Vector3> PlaceSystems(MeshData m, int count, float spacing, Random rng)
    {
        int tris = m.TriangleCount;
        var cum = new double[tris];
        double total = 0;
        // Running totals of area, so that a uniform draw below picks a triangle in proportion to
        // its size.
        for (int t = 0; t < tris; t++) { total += MeshAssert.FaceCross(m, t * 3).Length() * 0.5; cum[t] = total; }
        var pts = new List<Vector3>();
        for (int attempt = 0; attempt < 60000 && pts.Count < count; attempt++)
        {
            int t = Array.BinarySearch(cum, rng.NextDouble() * total);
            // A miss returns the complement of the first larger total, which is the triangle
            // wanted: with totals 2, 5 and 10, a draw of 4 gives index 1. The minimum guards
            // against a draw past the last total.
            if (t < 0) t = Math.Min(tris - 1, ~t);
            float u = rng.NextSingle(), v = rng.NextSingle();
            // Pairs summing to more than 1 fall in the other half of the parallelogram. Mirroring
            // them back, as 0.8 and 0.6 to 0.2 and 0.4, keeps the points even over the triangle.
            if (u + v > 1) { u = 1 - u; v = 1 - v; }
            var a = m.Vertices[m.Indices[t * 3]];
            var p = a + (m.Vertices[m.Indices[t * 3 + 1]] - a) * u + (m.Vertices[m.Indices[t * 3 + 2]] - a) * v;
            if (pts.TrueForAll(q => Vector3.DistanceSquared(p, q) >= spacing * spacing)) pts.Add(p);
        }
        return pts;
    }

    /// <summary>
    /// Looks straight down: heights are dropped and the point's Y stands for z.
    /// </summary>
    private static bool Covered(MeshData m, Vector2 p)
    {
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]]; var b = m.Vertices[m.Indices[t + 1]]; var c = m.Vertices[m.Indices[t + 2]];
            float d1 = Edge(new(a.X, a.Z), new(b.X, b.Z), p), d2 = Edge(new(b.X, b.Z), new(c.X, c.Z), p), d3 = Edge(new(c.X, c.Z), new(a.X, a.Z), p);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            // Inside means that the three signs do not mix, whichever way the triangle is wound. A
            // zero is neither sign, so a point on an edge counts as covered.
            if (!(neg && pos)) return true;
        }
        return false;
    }

    /// <summary>
    /// Twice the signed area of a, b and p: the sign tells the side of the line a to b, and zero
    /// means on it. For (0, 0), (1, 0) and (0, 1) it is 1.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
