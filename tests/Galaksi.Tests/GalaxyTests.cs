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
        var p = SelectRandomMeshPoints.PointInTriangle(OneTriangle.Vertices[0], OneTriangle.Vertices[1], OneTriangle.Vertices[2], u, v);
        Assert.Equal(x, p.X, 5);
        Assert.Equal(y, p.Y, 5);
    }

    [Fact]
    public void EveryTriangleGetsAboutTheSameShareAndTheTopDrawStaysInRange()
    {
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
            if (p.X < p.Y - 1e-3f || (p.X < 1e-3f)) small++;
            Assert.True(p.X >= -1e-3f && p.X <= 100.001f && p.Y >= -1e-3f && p.Y <= 100.001f);
        }
        // The thin triangle gets as many points as the big one, whatever its area.
        Assert.InRange(small, 9000, 11000);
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
        h.Restart(TimeSpan.FromSeconds(1));
        var again = Enumerable.Range(0, 200).Select(i => h.Ctl.YildizlarParent.GetChild(i).Position).ToArray();
        Assert.Equal(pos, again);
    }

    [Fact]
    public void PlacementStopsAtItsBoundWhenTheGalaxyIsFull()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        // A galaxy the size of a coin: no second star can stand 100 away.
        c.galaksiSekli.Mesh = new MeshData { Vertices = new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 0, 1) }, Indices = new[] { 0, 1, 2 } };
        c.galaksiSekli.Node.Position = c.sonPoslar[1];
        c.paraDegeri = 1e9f;
        c.yildizEkle(oyunSistemi.YeniYildizMetni);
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

        c.yildizSayisi = GalaxyLimits.MaxStars;
        h.Seconds(1.1);
        Assert.False(c.yeniYildizButon.Interactable);
        Assert.Equal("GALAXY FULL", c.yeniYildizFiyatText.Text);
        float money = c.paraDegeri;
        c.yildizEkle(oyunSistemi.YeniYildizMetni);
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
            Assert.Equal(2, rnd.Draws - before);
            seen.Add(n);
            Assert.Contains(g.IkinciIsimler, s => n.EndsWith(" " + s, StringComparison.Ordinal));
        }
        Assert.Contains(seen, n => n.StartsWith("Absolutno ", StringComparison.Ordinal));
        var a = new EngineRandom(9); var b = new EngineRandom(9);
        Assert.Equal(g.isimAl(a), new RastgeleIsım().isimAl(b));
    }
}
