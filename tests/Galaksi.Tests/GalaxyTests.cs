/*
 * Tests how stars get their places, how buying behaves when the galaxy is full, and how stars are
 * named. A seeded EngineRandom feeds a surface sampler, and oyunSistemi.Yerlestir moves each
 * sampled point into the world and checks it against a PlacementGrid for a gap of 100. The fast
 * sampler and the grid search are held to slower equivalents run from the same seed, so results
 * must match exactly. The remaining placement and buying tests run the whole game through
 * GameHarness.
 */
using System.Numerics;
using Galaksi.Engine;
using Galaksi.Engine.Procedural;
using Galaksi.Game;

namespace Galaksi.Tests;

public class GalaxyTests
{
    private static readonly MeshData OneTriangle = new()
    {
        Vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0) },
        Indices = new[] { 0, 1, 2 },
    };

    [Theory]
    [InlineData(0.5f, 0.25f, 0.5f, 0.25f)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f)]
    [InlineData(1f, 0f, 1f, 0f)]
    public void SurfaceSamplesFoldIntoTheTriangle(float u, float v, float x, float y)
    {
        // Inside this triangle x is never below y. The draw 0.5, 0.25 already fits and comes back
        // unchanged, while 0.25, 0.5 falls outside and is folded to 0.75, 0.5.
        var p = SelectRandomMeshPoints.PointInTriangle(OneTriangle.Vertices[0], OneTriangle.Vertices[1], OneTriangle.Vertices[2], u, v);
        Assert.Equal(x, p.X, 5);
        Assert.Equal(y, p.Y, 5);
    }

    [Fact]
    public void EveryTriangleGetsAboutTheSameShareAndTheTopDrawStaysInRange()
    {
        // The first triangle has an area of 5000 and the second, a sliver along the diagonal, only
        // 50. Picking by area would give the sliver about 200 of the 20000 points; picking
        // triangles evenly gives it about 10000.
        var quad = new MeshData
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 100, 0), new Vector3(0, 1, 0) },
            Indices = new[] { 0, 1, 2, 0, 2, 3 },
        };
        var rnd = new EngineRandom(3);
        int small = 0;
        for (int i = 0; i < 20000; i++)
        {
            var p = SelectRandomMeshPoints.GetRandomPointOnSurface(quad, rnd);
            // The big triangle has x at or above y, so a point clearly over the diagonal belongs
            // to the sliver. Points on the left edge, x near 0, are counted with it too.
            if (p.X < p.Y - 1e-3f || (p.X < 1e-3f)) small++;
            Assert.True(p.X >= -1e-3f && p.X <= 100.001f && p.Y >= -1e-3f && p.Y <= 100.001f);
        }
        // The thin triangle gets as many points as the big one, whatever its area.
        Assert.InRange(small, 9000, 11000);
        // A mesh without vertices has no centre, and the result is NaN rather than an exception or
        // the origin.
        Assert.True(float.IsNaN(SelectRandomMeshPoints.GetCenterPoint(new MeshData { Vertices = Array.Empty<Vector3>(), Indices = Array.Empty<int>() }).X));
    }

    [Fact]
    public void ManyStarsFitOnTheGalaxyAtLeastAHundredApartTheSameWayEveryStart()
    {
        using var h = new GameHarness();
        h.Store.SetString("yildizSeviyeler", string.Concat(Enumerable.Range(0, 200).Select(i => $"S{i},0,0,0;")));
        h.Store.SetInt("yildizSayisi", 200);
        h.Open();
        var pos = Enumerable.Range(0, 200).Select(i => h.Ctl.YildizlarParent.GetChild(i).Position).ToArray();
        for (int i = 0; i < pos.Length; i++)
            for (int j = i + 1; j < pos.Length; j++)
                Assert.True(Vector3.Distance(pos[i], pos[j]) >= 100f);
        // Good spacing is not enough after a restart: each star must return to exactly the same
        // coordinates.
        h.Restart(TimeSpan.FromSeconds(1));
        var again = Enumerable.Range(0, 200).Select(i => h.Ctl.YildizlarParent.GetChild(i).Position).ToArray();
        Assert.Equal(pos, again);
    }

    [Fact]
    public void TheGalaxysSamplerDrawsWhatTheSurfaceSamplerDraws()
    {
        foreach (var mesh in new[] { OneTriangle, GalaxyLook.Disc(11, 2200f) })
        {
            var sampler = new SurfaceSampler(mesh);
            var a = new EngineRandom(7);
            var b = new EngineRandom(7);
            for (int i = 0; i < 20000; i++) Assert.Equal(SelectRandomMeshPoints.GetRandomPointOnSurface(mesh, a), sampler.Next(b));
            // Equal draw counts matter as well as equal points: a sampler that took more or fewer
            // numbers would shift whatever is drawn next from the same generator.
            Assert.Equal(a.Draws, b.Draws);
        }
    }

    /// <summary>Placement the slow way: every candidate measured against every placed point.</summary>
    private static (Vector3 Pos, float Gap) PlacedByHand(SurfaceSampler s, Matrix4x4 world, List<Vector3> placed, int seed, int attempts)
    {
        // Must draw from the same seed and in the same order as the search it checks. The first
        // candidate with a gap of 100 or more ends the loop; otherwise the widest gap wins, and a
        // tie keeps the earlier candidate because the comparison is strict. Starting at -1 lets
        // the first candidate always replace the default.
        var rnd = new EngineRandom(seed);
        (Vector3 Pos, float Gap) best = (default, -1f);
        for (int i = 0; i < attempts; i++)
        {
            var c = Vector3.Transform(s.Next(rnd), world);
            float gap = placed.Min(p => Vector3.Distance(p, c));
            if (gap >= 100f) return (c, gap);
            if (gap > best.Gap) best = (c, gap);
        }
        return best;
    }

    [Theory]
    [InlineData(0f)]      // nothing placed yet: the first candidate
    [InlineData(250f)]    // room between the stars: the first candidate 100 from all of them
    [InlineData(60f)]     // no room anywhere: the candidate whose nearest star is farthest
    public void PlacementTakesTheFirstCandidateWithRoomOrElseTheRoomiest(float lattice)
    {
        var square = new MeshData
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(600, 0, 0), new Vector3(600, 0, 600), new Vector3(0, 0, 600) },
            Indices = new[] { 0, 1, 2, 0, 2, 3 },
        };
        var world = Matrix4x4.CreateTranslation(-300, 40, -300);
        // One star far outside the square keeps Min in PlacedByHand from throwing on an empty list
        // when the lattice is 0, and leaves room for any candidate.
        var placed = new List<Vector3> { new(100000, 100000, 100000) };
        if (lattice > 0)
            for (float x = -300; x <= 300; x += lattice)
                for (float z = -300; z <= 300; z += lattice)
                    placed.Add(new Vector3(x, 40 + (x + z) % 7, z));
        // At a spacing of 250 the middle of a cell is about 177 from its corner stars, so room
        // exists. At 60 it is only about 42, so no candidate can reach 100.
        var grid = new PlacementGrid();
        foreach (var p in placed) grid.Add(p);
        var sampler = new SurfaceSampler(square);

        var pos = oyunSistemi.Yerlestir(sampler, world, grid, new EngineRandom(3), 4000, out float gap);
        var expected = PlacedByHand(sampler, world, placed, 3, 4000);
        Assert.Equal(expected.Pos, pos);
        Assert.Equal(expected.Gap >= 100f, gap >= 100f);
        // The exact gap is compared only when there is no room. With room, the result is held just
        // to being at least 100.
        if (expected.Gap < 100f) Assert.Equal(expected.Gap, gap);
    }

    [Theory]
    [InlineData(100f, true)]
    [InlineData(99.99f, false)]
    public void AStarExactlyAHundredAwayLeavesRoomAndOneAtNinetyNineNinetyNineDoesNot(float distance, bool room)
    {
        // A galaxy that is one point: every candidate is that point.
        var point = new MeshData { Vertices = new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero }, Indices = new[] { 0, 1, 2 } };
        var grid = new PlacementGrid();
        grid.Add(new Vector3(100000, 100000, 100000));
        grid.Add(new Vector3(5000 + distance, 0, 5000));
        var pos = oyunSistemi.Yerlestir(new SurfaceSampler(point), Matrix4x4.CreateTranslation(5000, 0, 5000), grid, new EngineRandom(1), 50, out float gap);
        Assert.Equal(new Vector3(5000, 0, 5000), pos);
        Assert.Equal(room, gap >= 100f);
        // Floats near 5100 are about 0.0005 apart, so 5000 + 99.99 is slightly rounded and the gap
        // is compared to three decimals.
        if (!room) Assert.Equal(distance, gap, 3);
    }

    [Fact]
    public void AStartUpInAFullGalaxySaysSoOnceAndKeepsTheStarsApart()
    {
        using var h = new GameHarness();
        h.Store.SetString("yildizSeviyeler", string.Concat(Enumerable.Range(0, 700).Select(i => $"S{i},0,0,0;")));
        h.Store.SetInt("yildizSayisi", 700);
        h.Open();
        var full = h.Log.Recent.Where(l => l.Contains("galaxy is full", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(full);
        Assert.Contains(" of 700 stars ", line);
        var pos = Enumerable.Range(0, 700).Select(i => h.Ctl.YildizlarParent.GetChild(i).Position).ToArray();
        // Measures all 244,650 pairs independently, so the distance quoted in the log line is
        // checked against the real positions.
        float closest = float.MaxValue;
        for (int i = 0; i < pos.Length; i++)
            for (int j = i + 1; j < pos.Length; j++)
                closest = MathF.Min(closest, Vector3.Distance(pos[i], pos[j]));
        Assert.InRange(closest, 50f, 100f);
        Assert.Contains($"the closest is {closest.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} units", line);
    }

    [Fact]
    public void PlacementStopsAtItsBoundWhenTheGalaxyIsFull()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        // A galaxy the size of a coin: no second star can stand 100 away.
        c.galaksiSekli.Mesh = new MeshData { Vertices = new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 0, 1) }, Indices = new[] { 0, 1, 2 } };
        // Puts the tiny mesh on a position the game already holds, so new candidates land beside
        // it.
        c.galaksiSekli.Node.Position = c.sonPoslar[1];
        c.paraDegeri = 1e9f;
        c.yildizEkle(oyunSistemi.YeniYildizMetni);
        // Crowding does not refuse the purchase: the star is still added, and the log records that
        // the galaxy is full. Only the MaxStars limit, tested next, blocks buying.
        Assert.Equal(2, c.yildizSayisi);
        Assert.Contains(h.Log.Recent, l => l.Contains("galaxy is full"));
    }

    [Fact]
    public void BuyingStopsWhereTheGalaxyIsFullWithTheButtonAndNSayingSo()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        c.paraDegeri = 1e15f;
        // The last star the galaxy takes can still be bought.
        c.yildizSayisi = GalaxyLimits.MaxStars - 1;
        h.Seconds(1.1);
        Assert.True(c.yeniYildizButon.Interactable);

        // Only the counter is raised, no nodes are created, which is why ChildCount is still 1 at
        // the end.
        c.yildizSayisi = GalaxyLimits.MaxStars;
        h.Seconds(1.1);
        Assert.False(c.yeniYildizButon.Interactable);
        Assert.Equal("GALAXY FULL", c.yeniYildizFiyatText.Text);
        float money = c.paraDegeri;
        c.yildizEkle(oyunSistemi.YeniYildizMetni);
        // The tap comes after the input frame begins and before the world's frame runs, so that
        // frame sees N pressed.
        h.World.Input.BeginFrame();
        h.World.Input.TapKey(Key.N);
        h.World.Frame(TimeState.FixedStep, TimeState.FixedStep);
        Assert.Equal(GalaxyLimits.MaxStars, c.yildizSayisi);
        Assert.Equal(1, c.YildizlarParent.ChildCount);
        Assert.Equal(money, c.paraDegeri);
        Assert.Equal("The galaxy is full: it holds 10000 stars.", h.World.Notices.Peek());
    }

    [Fact]
    public void NamesAreOneFirstNameASpaceAndOneSecondName()
    {
        var g = new RastgeleIsım();
        var rnd = new EngineRandom(5);
        var seen = new HashSet<string>();
        for (int i = 0; i < 5000; i++)
        {
            long before = rnd.Draws;
            string n = g.isimAl(rnd);
            // A name costs exactly two draws, so making one moves a shared generator on by a fixed
            // amount.
            Assert.Equal(2, rnd.Draws - before);
            seen.Add(n);
            Assert.Contains(g.IkinciIsimler, s => n.EndsWith(" " + s, StringComparison.Ordinal));
        }
        Assert.Contains(seen, n => n.StartsWith("Absolutno ", StringComparison.Ordinal));
        var a = new EngineRandom(9); var b = new EngineRandom(9);
        // By now g has made 5000 names and the new instance none, so equal results show that a
        // name depends on the generator and not on earlier calls.
        Assert.Equal(g.isimAl(a), new RastgeleIsım().isimAl(b));
    }
}
