using System.Numerics;
using Galaksi.Desktop;

namespace Galaksi.Tests.Host;

/// <summary>
/// The renderer's two searches (the light of a lit mesh, the bodies that hide a star's name) answer exactly as the
/// plain loop over everything would, in galaxies laid out like the game's and in the awkward corners.
/// </summary>
public class RenderSearchTests
{
    private static Vector3 InBox(Random r, float half, float height) =>
        new((float)(r.NextDouble() * 2 - 1) * half, (float)(r.NextDouble() * 2 - 1) * height, (float)(r.NextDouble() * 2 - 1) * half);

    private static int BruteNearest(List<(Vector3 P, float Range)> lights, Vector3 p)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < lights.Count; i++)
        {
            float d = Vector3.DistanceSquared(lights[i].P, p);
            if (lights[i].Range > 0 && d > lights[i].Range * lights[i].Range) continue;
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    [Theory]
    // stars, galaxy half-width, mixed reaches, one light that reaches everywhere, seed
    [InlineData(1, 2200f, false, false, 1)]
    [InlineData(200, 2200f, false, false, 2)]
    [InlineData(2000, 2200f, false, false, 3)]
    [InlineData(2000, 300f, false, false, 4)] // piled up: many lights per cell
    [InlineData(500, 2200f, true, true, 5)]
    [InlineData(50, 50000f, true, false, 6)] // sparse, far apart: most points have no light in reach
    public void TheLightGridFindsTheNearestLightInReachAsASearchOfEveryLightDoes(int stars, float half, bool mixed, bool unlimited, int seed)
    {
        var r = new Random(seed);
        var lights = new List<(Vector3, float)>();
        var grid = new LightGrid();
        for (int round = 0; round < 2; round++)
        {
            // A second frame in the same grid: nothing of the first may linger.
            lights.Clear();
            grid.Clear();
            for (int i = 0; i < stars; i++)
            {
                float range = mixed ? (float)(50 + r.NextDouble() * 900) : 700f;
                if (unlimited && i == stars / 2) range = 0f;
                var p = InBox(r, half, half * 0.1f) - (round == 1 ? new Vector3(half * 3, 0, 0) : Vector3.Zero);
                lights.Add((p, range));
                grid.Add(p, range);
            }
            grid.Build();
            for (int q = 0; q < 3000; q++)
            {
                // Planets sit near their star; other points anywhere, some outside the galaxy.
                var p = q % 2 == 0 && stars > 0 ? lights[r.Next(stars)].Item1 + InBox(r, 120, 120) : InBox(r, half * 1.5f, half * 0.5f) - (round == 1 ? new Vector3(half * 3, 0, 0) : Vector3.Zero);
                Assert.Equal(BruteNearest(lights, p), grid.Nearest(p));
            }
        }
    }

    [Fact]
    public void LightsOnCellEdgesAtEqualDistancesAndAtTheEdgeOfTheirReachAreFoundAsBySearchingEveryLight()
    {
        // Reach 400 makes cells 100 wide: lights on every other cell corner, points on corners, edges and
        // middles, so that distances tie exactly and some lights sit exactly at their reach.
        var lights = new List<(Vector3, float)>();
        var grid = new LightGrid();
        for (int x = -4; x <= 4; x += 2)
            for (int z = -4; z <= 4; z += 2)
            {
                var p = new Vector3(x * 100f, 0f, z * 100f);
                float range = (x + z) % 4 == 0 ? 400f : 200f;
                lights.Add((p, range));
                grid.Add(p, range);
            }
        grid.Build();
        for (int x = -14; x <= 14; x++)
            for (int y = -2; y <= 2; y++)
                for (int z = -14; z <= 14; z++)
                {
                    var p = new Vector3(x * 50f, y * 100f, z * 50f);
                    Assert.Equal(BruteNearest(lights, p), grid.Nearest(p));
                }
    }

    [Theory]
    // bodies, markers, largest body half side in pixels, seed
    [InlineData(0, 50, 40f, 1)]
    [InlineData(300, 700, 40f, 2)] // a full galaxy: small bodies all over the view
    [InlineData(40, 400, 2000f, 3)] // some bodies cover the view, some reach the camera
    [InlineData(100, 400, 0.5f, 4)] // squares meeting on cell edges: integer centres and sizes
    public void AMarkerStandsInFrontOfABodyExactlyWhereATestOfEveryBodySaysSo(int bodies, int markers, float largest, int seed)
    {
        var r = new Random(seed);
        const int w = 1280, h = 720;
        float Pos(float span) => seed == 4 ? r.Next(-2, (int)span / 32 + 2) * 32f : (float)(r.NextDouble() * 1.4 - 0.2) * span;
        float Size() => seed == 4 ? r.Next(0, 5) * 16f : (float)Math.Pow(r.NextDouble(), 3) * largest;
        var boxes = new ScreenBoxes();
        var list = new List<(float X, float Y, float Half, float Depth)>();
        for (int round = 0; round < 2; round++)
        {
            // A second frame in the same set: nothing of the first may linger.
            boxes.Begin(w, h);
            list.Clear();
            for (int i = 0; i < bodies; i++)
            {
                var b = seed == 3 && i % 13 == 0 ? (0f, 0f, float.PositiveInfinity, 500f + i) : (Pos(w), Pos(h), Size(), 300f + r.Next(0, 3000));
                list.Add(b);
                boxes.Add(b.Item1, b.Item2, b.Item3, b.Item4);
            }
            boxes.Build();
            for (int q = 0; q < markers; q++)
            {
                float x = Pos(w), y = Pos(h), half = seed == 4 ? r.Next(0, 3) * 16f : (float)r.NextDouble() * 30f, depth = 300f + r.Next(0, 3000);
                bool brute = list.Any(b => b.Depth > depth && MathF.Abs(b.X - x) < b.Half + half && MathF.Abs(b.Y - y) < b.Half + half);
                Assert.Equal(brute, boxes.Overlaps(x, y, half, depth));
            }
        }
    }

    [Fact]
    public void WithoutLightsNothingIsFound()
    {
        var grid = new LightGrid();
        grid.Build();
        Assert.Equal(-1, grid.Nearest(Vector3.Zero));
    }

    private static bool BruteCovered(List<(Vector3 C, float R)> bodies, Vector3 cam, Vector3 anchor)
    {
        var ray = anchor - cam;
        float dist = ray.Length();
        ray /= dist;
        foreach (var (c, r) in bodies)
        {
            var oc = c - cam;
            float along = Vector3.Dot(oc, ray);
            if (along + r >= dist || along <= 0f) continue;
            if ((oc - ray * along).LengthSquared() < r * r) return true;
        }
        return false;
    }

    [Theory]
    // bodies, names, how close the bodies crowd the camera, seed
    [InlineData(5, 40, 200f, 1)]
    [InlineData(300, 800, 1500f, 2)]
    [InlineData(300, 800, 60f, 3)] // bodies around and against the lens (a meteor in front of it)
    [InlineData(40, 400, 25f, 4)]
    public void ANameIsHiddenExactlyWhenANearerBodyLiesAcrossTheLineToIt(int bodyCount, int names, float spread, int seed)
    {
        var r = new Random(seed);
        var cam = new Vector3(10, 900, -2600);
        var target = new Vector3(0, 0, 0);
        var view = Matrix4x4.CreateLookAt(cam, target, Vector3.UnitY);
        float tanY = MathF.Tan(30f * MathF.PI / 180f), tanX = tanY * 16f / 9f;
        var forward = Vector3.Normalize(target - cam);
        var side = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
        Vector3 InFront(float depth, float across) => cam + forward * depth + InBox(r, across, across);
        var bodies = new List<(Vector3, float)>();
        var cover = new LabelCover();
        cover.Begin(cam, view, tanX, tanY);
        for (int i = 0; i < bodyCount; i++)
        {
            float depth = (float)r.NextDouble() * spread * 3 - spread * 0.2f;
            float radius = (float)(0.5 + r.NextDouble() * spread * 0.15);
            // One body beside the lens, reaching behind the camera: it can hide names in any direction on its side.
            var c = i == 0 && spread < 100 ? cam + side * radius * 1.05f + forward * radius * 0.3f : InFront(depth, depth * 0.8f + radius);
            bodies.Add((c, radius));
            cover.AddBody(c, radius);
        }
        cover.Build();
        int hidden = 0;
        for (int q = 0; q < names; q++)
        {
            // Names in front of the camera, on screen and just off it, some right behind a body's centre.
            var a = q % 3 == 0 ? bodies[r.Next(bodyCount)].Item1 + forward * (float)(r.NextDouble() * spread) : InFront(1f + (float)r.NextDouble() * spread * 3, spread * 2.5f);
            if (Vector3.Dot(a - cam, forward) <= 0.5f) continue;
            bool expected = BruteCovered(bodies, cam, a);
            Assert.Equal(expected, cover.Covered(a));
            if (expected) hidden++;
        }
        // The fixture must exercise both answers.
        Assert.InRange(hidden, 1, names - 1);
    }

    [Fact]
    public void AStarsOwnPlanetsNeverHideItsNameButAnotherStarsDo()
    {
        var cam = Vector3.Zero;
        var view = Matrix4x4.CreateLookAt(cam, -Vector3.UnitZ, Vector3.UnitY);
        float tan = MathF.Tan(30f * MathF.PI / 180f);
        var system = new Galaksi.Engine.Node("system");
        var planet = system.AddChild("orbits").AddChild("planet");
        var stranger = new Galaksi.Engine.Node("another system").AddChild("planet");
        var cover = new LabelCover();
        cover.Begin(cam, view, tan, tan);
        cover.AddBody(new Vector3(0, 0, -50), 5f, planet);
        cover.AddBody(new Vector3(40, 0, -50), 5f, stranger);
        cover.Build();

        var behindOwn = new Vector3(0, 0, -100);
        Assert.False(cover.Covered(behindOwn, system));
        Assert.True(cover.Covered(behindOwn));                 // a name with no group is hidden by any body
        Assert.True(cover.Covered(new Vector3(80, 0, -100), system));
    }
}
