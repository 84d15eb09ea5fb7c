using System.Numerics;
using Galaksi.Desktop;
using Galaksi.Engine;
using Galaksi.Engine.Procedural;
using Galaksi.Tests.Support;

namespace Galaksi.Tests.Host;

/// <summary>
/// The particle layer skips what lies on a body's disc; the view shows none of it only if the disc, with the reach
/// of the layer's bilinear samples around it, stays inside the body's own outline as its mesh is drawn (the coarse
/// far meshes included) from wherever it is seen.
/// </summary>
public class BodyMaskTests
{
    private const int W = 640, H = 360;
    private const float TanY = 0.5774f; // 60 degrees of vertical field

    private static (Matrix4x4 ViewProj, Matrix4x4 Inverse) Camera(Vector3 eye, Vector3 target)
    {
        var vp = Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(2f * MathF.Atan(TanY), W / (float)H, 0.5f, 50000f);
        Matrix4x4.Invert(vp, out var inv);
        return (vp, inv);
    }

    /// <summary>Whether the eye's ray through layer pixel <paramref name="px"/> meets a triangle of the mesh placed by <paramref name="world"/>.</summary>
    private static bool Hits(MeshData mesh, in Matrix4x4 world, in Matrix4x4 inverse, Vector3 eye, Vector2 px)
    {
        var ndc = new Vector4(px.X / W * 2f - 1f, 1f - px.Y / H * 2f, 0.5f, 1f);
        var far = Vector4.Transform(ndc, inverse);
        var dir = Vector3.Normalize(new Vector3(far.X, far.Y, far.Z) / far.W - eye);
        return MeshRays.Hits(mesh, world, eye, dir);
    }

    [Theory]
    // mesh (the star's meshes, finest to coarsest, and a planet's coarsest), scale, where it stands as seen from the eye
    [InlineData(24, 36, 38f, 0f, 0f, 60f)]     // a big star filling much of the view
    [InlineData(16, 24, 25f, 0f, 0f, 300f)]
    [InlineData(10, 14, 30f, 120f, 40f, 500f)] // off to the side: its outline on screen is stretched
    [InlineData(6, 8, 38f, -300f, -150f, 900f)]
    [InlineData(4, 6, 6f, 10f, 5f, 40f)]
    [InlineData(6, 8, 30f, 600f, 0f, 400f)]    // partly off the view's edge
    public void TheDiscAndTheSamplesBesideItLieInsideTheBodysOutline(int rings, int segments, float scale, float x, float y, float z)
    {
        var mesh = MeshGen.Sphere(rings, segments, 0.5f);
        float inner = BodyMask.InnerRadius(mesh);
        Assert.InRange(inner, 0.5f * 0.8f, 0.5f);
        var eye = new Vector3(3f, 7f, -11f);
        var centre = eye + new Vector3(x, y, z);
        // A turned body: its facets stand anywhere against the view.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, 1.1f) * Matrix4x4.CreateTranslation(centre);
        var (vp, inv) = Camera(eye, eye + Vector3.UnitZ);
        var mask = new BodyMask();
        mask.Begin(vp, eye, 0.5f, TanY, W, H);
        Assert.True(mask.Add(centre, inner * scale));
        var pts = mask.Points;
        Assert.Equal(BodyMask.Corners, pts.Length);
        var mid = Vector2.Zero;
        foreach (var p in pts) mid += p / pts.Length;
        for (int i = 0; i < pts.Length; i++)
        {
            // Along each edge, and out from it by what a sample of a visible pixel can reach.
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            var outward = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
            if (Vector2.Dot(outward, a - mid) < 0) outward = -outward;
            for (int k = 0; k <= 4; k++)
            {
                var on = Vector2.Lerp(a, b, k / 4f);
                Assert.True(Hits(mesh, world, inv, eye, on + outward * 1.77f), $"corner {i}, step {k}: {on}");
            }
        }
    }

    [Fact]
    public void OnlyABodyWhollyInFrontOfTheEyeAndBigEnoughGetsADisc()
    {
        var eye = Vector3.Zero;
        var (vp, _) = Camera(eye, Vector3.UnitZ);
        var mask = new BodyMask();
        mask.Begin(vp, eye, 0.5f, TanY, W, H);
        Assert.False(mask.Add(new Vector3(0, 0, 10), 10f)); // the eye is inside it
        Assert.False(mask.Add(new Vector3(0, 0, -100), 20f)); // behind the eye
        Assert.False(mask.Add(new Vector3(0, 0, 3000), 5f)); // a few pixels across
        Assert.False(mask.Add(new Vector3(300, 0, 5), 20f)); // beside the eye: part of its outline lies behind
        Assert.True(mask.Add(new Vector3(0, 0, 100), 20f));
        Assert.Equal(1, mask.Discs);
    }

    /// <summary>Where the ray from the origin along <paramref name="dir"/> crosses the mesh's faces.</summary>
    private static List<float> Crossings(MeshData mesh, Vector3 dir) => MeshRays.Crossings(mesh, Matrix4x4.Identity, Vector3.Zero, dir).ToList();

    [Theory]
    [InlineData(1, 2, 1f)]
    [InlineData(7, 2, 8f)]
    [InlineData(42, 3, 0.5f)]
    [InlineData(1234, 2, 3f)]
    public void ARocksInnerBallReachesItsNearestPointAndNoFurther(int seed, int subdivisions, float radius)
    {
        var rock = MeshGen.Rock(seed, subdivisions, radius);
        float inner = BodyMask.InnerRadius(rock);
        Assert.InRange(inner, 0.25f * radius, radius);
        // Every ray from the middle leaves the rock once, beyond the ball; the nearest point of the surface is on it.
        var rnd = new Random(seed);
        float nearest = float.MaxValue;
        for (int i = 0; i < 400; i++)
        {
            var dir = Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f));
            var hits = Crossings(rock, dir);
            Assert.NotEmpty(hits);
            Assert.All(hits, h => Assert.True(h >= inner * 0.999f, $"the surface at {h} along {dir}, inside the ball of {inner}"));
            nearest = MathF.Min(nearest, hits.Min());
        }
        foreach (var p in rock.Vertices) Assert.True(p.Length() >= inner * 0.999f);
        Assert.InRange(nearest, inner, inner * 1.1f);
    }

    [Fact]
    public void AMeshThatIsNotAClosedShellAroundItsOriginHasNoInnerBall()
    {
        // A rock with one face gone: rays through the hole leave without crossing anything.
        var rock = MeshGen.Rock(7, 2, 8f);
        var open = new MeshData { Vertices = rock.Vertices, Indices = rock.Indices[3..] };
        Assert.Equal(0f, BodyMask.InnerRadius(open));
        // A rock seen from beside it: the ray from its origin crosses it twice or not at all.
        var beside = new MeshData { Vertices = rock.Vertices.Select(v => v + new Vector3(20f, 0, 0)).ToArray(), Indices = rock.Indices };
        Assert.Equal(0f, BodyMask.InnerRadius(beside));
        // The fragments of a broken rock, cut towards its middle: whatever ball one gets reaches no face.
        foreach (var piece in MeshGen.FractureRock(rock, 3, 6))
        {
            float inner = BodyMask.InnerRadius(piece.Mesh);
            foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
                Assert.True(inner <= Crossings(piece.Mesh, dir).DefaultIfEmpty(0f).Min() + 1e-3f);
        }
        var sphere = MeshGen.Sphere(10, 14, 0.5f);
        var shifted = new MeshData { Vertices = sphere.Vertices.Select(v => v + new Vector3(2f, 0, 0)).ToArray(), Indices = sphere.Indices };
        Assert.Equal(0f, BodyMask.InnerRadius(shifted));
        var sheet = new MeshData { Vertices = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)], Indices = [0, 1, 2, 0, 2, 3] };
        Assert.Equal(0f, BodyMask.InnerRadius(sheet));
    }
}

/// <summary>
/// The particle layer is laid over the view only where a system's particles can have drawn: the bounds of a
/// system's ball on screen must hold every point of the ball, seen from anywhere in front of the eye.
/// </summary>
public class LayerBoundsTests
{
    [Theory]
    // offset across the view, depth, radius
    [InlineData(0f, 100f, 20f)]
    [InlineData(300f, 400f, 90f)]   // off to the side: the outline is stretched outwards
    [InlineData(-250f, 260f, 250f)] // almost touching the eye
    [InlineData(40f, 3000f, 5f)]
    public void TheTangentsFromTheEyeBoundEveryPointOfTheBallAndTouchIt(float x, float z, float r)
    {
        SceneRenderer.Tangents(x, z, r, out float lo, out float hi);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 3600; i++)
        {
            float a = i * MathF.Tau / 3600;
            float px = x + r * MathF.Cos(a), pz = z + r * MathF.Sin(a);
            min = MathF.Min(min, px / pz);
            max = MathF.Max(max, px / pz);
        }
        Assert.True(lo <= min + 1e-5f && hi >= max - 1e-5f, $"{lo}..{hi} against {min}..{max}");
        Assert.True(min - lo < 1e-3f * (max - min) && hi - max < 1e-3f * (max - min), "the bounds touch the ball");
    }
}
