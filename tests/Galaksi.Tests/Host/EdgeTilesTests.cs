using System.Numerics;
using Galaksi.Desktop;
using Galaksi.Tests.Support;

namespace Galaksi.Tests.Host;

/// <summary>
/// The edge smoothing runs only over the squares <see cref="EdgeTiles"/> marks; a step it misses stays jagged. Every
/// pixel of a ball's outline, wherever the ball stands in the view (perspective stretches it towards the corners),
/// must lie in a marked square, and the sky around and the inside of a big ball must not.
/// </summary>
public class EdgeTilesTests
{
    private const int W = 640, H = 360;
    private const float TanY = 0.5774f;
    private const float TanX = TanY * W / H;
    private static readonly Matrix4x4 View = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY);

    private static EdgeTiles Tiles(params (Vector3 Center, float Inner, float Outer)[] bodies)
    {
        var t = new EdgeTiles();
        t.Begin(View, 0.3f, TanX, TanY, W, H);
        foreach (var (c, i, o) in bodies) t.AddBody(c, i, o);
        t.Finish();
        return t;
    }

    /// <summary>Whether the eye's ray through the middle of pixel (x, y) meets a ball of radius <paramref name="r"/> at <paramref name="c"/>.</summary>
    private static bool Inside(float x, float y, Vector3 c, float r)
    {
        var dir = Vector3.Normalize(new Vector3((2f * x / W - 1f) * TanX, (1f - 2f * y / H) * TanY, -1f));
        float along = Vector3.Dot(c, dir);
        return along > 0f && (c - dir * along).LengthSquared() <= r * r;
    }

    /// <summary>Whether the ball's outline runs through pixel (x, y): it or a pixel beside it lies on the other side.</summary>
    private static bool OnOutline(int x, int y, Vector3 c, float r)
    {
        bool me = Inside(x + 0.5f, y + 0.5f, c, r);
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                if (Inside(x + dx + 0.5f, y + dy + 0.5f, c, r) != me) return true;
        return false;
    }

    [Theory]
    [InlineData(0f, 0f, -100f, 20f)]      // in the middle, filling half the height
    [InlineData(150f, 75f, -200f, 25f)]   // in a corner, stretched by the perspective
    [InlineData(-190f, 0f, -150f, 30f)]   // half out of the view on the left
    [InlineData(3f, -2f, -400f, 2f)]      // a few pixels across
    public void EveryPixelOfABallsOutlineLiesInAMarkedSquare(float x, float y, float z, float r)
    {
        var c = new Vector3(x, y, z);
        var tiles = Tiles((c, r, r));
        int outline = 0;
        for (int py = 0; py < H; py++)
            for (int px = 0; px < W; px++)
            {
                if (!OnOutline(px, py, c, r)) continue;
                outline++;
                Assert.True(tiles[px / EdgeTiles.Tile, py / EdgeTiles.Tile], $"outline pixel {px},{py} is in no marked square");
            }
        Assert.True(outline > 0);
    }

    [Fact]
    public void TheSkyAndTheInsideOfABigBallAreLeftPlain()
    {
        var c = new Vector3(0f, 0f, -100f);
        var tiles = Tiles((c, 20f, 20f));
        int marked = 0, inside = 0;
        for (int r = 0; r < tiles.Rows; r++)
            for (int col = 0; col < tiles.Columns; col++)
            {
                if (tiles[col, r]) marked++;
                else if (Inside((col + 0.5f) * EdgeTiles.Tile, (r + 0.5f) * EdgeTiles.Tile, c, 20f)) inside++;
            }
        Assert.False(tiles[0, 0]);
        // The ball is about 125 px across: most of its disc is left plain, and what is smoothed is a band along its
        // outline, a small part of the view.
        float disc = MathF.PI * 62f * 62f, square = EdgeTiles.Tile * EdgeTiles.Tile;
        Assert.True(inside * square > 0.5f * disc, $"{inside} plain squares inside the ball");
        Assert.InRange(marked * square, 0.2f * disc, 0.1f * W * H);
    }

    [Theory]
    [InlineData(0f, 0f, -300f, false)]   // straight behind the big ball: nothing of it can be seen
    [InlineData(40f, 0f, -300f, false)]  // off its middle but still wholly behind it
    [InlineData(0f, 0f, -70f, true)]     // in front of it
    [InlineData(0f, 0f, -101f, true)]    // behind its middle, but not beyond its near side by its own size
    [InlineData(110f, 0f, -300f, true)]  // behind it, but reaching past its outline
    public void ABallHiddenBehindABigOneMarksNothing(float x, float y, float z, bool seen)
    {
        var big = (new Vector3(0f, 0f, -100f), 20f, 20f);
        var small = new Vector3(x, y, z);
        var alone = Tiles(big);
        var both = Tiles(big, (small, 2f, 2f));
        bool added = false;
        for (int r = 0; r < both.Rows; r++)
            for (int c = 0; c < both.Columns; c++)
                added |= both[c, r] && !alone[c, r];
        Assert.Equal(seen, added);
    }

    private static int Count(EdgeTiles t, EdgeTiles? less = null)
    {
        int n = 0;
        for (int r = 0; r < t.Rows; r++)
            for (int c = 0; c < t.Columns; c++)
                if (t[c, r] && (less == null || !less[c, r])) n++;
        return n;
    }

    [Theory]
    [InlineData(60f, 0f, -300f, 15f, true)]   // half behind the big ball's edge
    [InlineData(-40f, 30f, -250f, 25f, true)] // bigger than the part of it that is hidden
    [InlineData(20f, 0f, -90f, 6f, false)]    // in front of the big ball's middle: all of it can be seen
    public void ABallPartlyBehindABigOneMarksTheOutlineThatCanBeSeen(float x, float y, float z, float r, bool partlyHidden)
    {
        var bigCentre = new Vector3(0f, 0f, -100f);
        var c = new Vector3(x, y, z);
        var both = Tiles((bigCentre, 20f, 20f), (c, r, r));
        int visible = 0, hidden = 0;
        for (int py = 0; py < H; py++)
            for (int px = 0; px < W; px++)
            {
                if (!OnOutline(px, py, c, r)) continue;
                // An outline pixel the big ball does not stand in front of must be smoothed.
                bool behind = -z > 100f && Inside(px + 0.5f, py + 0.5f, bigCentre, 20f);
                if (behind) { hidden++; continue; }
                visible++;
                Assert.True(both[px / EdgeTiles.Tile, py / EdgeTiles.Tile], $"outline pixel {px},{py} is in no marked square");
            }
        Assert.True(visible > 0);
        // The squares of the part behind the big ball's inside are left as they are.
        int alone = Count(Tiles((c, r, r))), added = Count(both, Tiles((bigCentre, 20f, 20f)));
        Assert.Equal(partlyHidden, hidden > 0);
        if (partlyHidden) Assert.True(added < 0.7f * alone, $"{added} squares added, {alone} alone");
    }

    /// <summary>Whether the eye's ray through pixel (x, y) meets a face of <paramref name="mesh"/> placed by <paramref name="world"/>.</summary>
    private static bool Hits(Galaksi.Engine.MeshData mesh, in Matrix4x4 world, float x, float y)
    {
        var dir = Vector3.Normalize(new Vector3((2f * x / W - 1f) * TanX, (1f - 2f * y / H) * TanY, -1f));
        return MeshRays.Hits(mesh, world, Vector3.Zero, dir, parallel: 1e-12f);
    }

    [Theory]
    [InlineData(0f, 0f, -60f, 0.3f)]
    [InlineData(70f, -30f, -90f, 1.9f)]   // off to the side, turned
    [InlineData(-20f, 10f, -40f, 4f)]     // near, filling a good part of the view
    public void EveryPixelOfARocksOutlineLiesInAMarkedSquareAndLittleElse(float x, float y, float z, float turn)
    {
        var rock = Galaksi.Engine.Procedural.MeshGen.Rock(7, 2, 8f);
        var world = Matrix4x4.CreateFromYawPitchRoll(turn, 0.5f * turn, 0.2f) * Matrix4x4.CreateTranslation(x, y, z);
        float outer = EdgeTiles.OuterRadius(rock), inner = BodyMask.InnerRadius(rock);
        var t = new EdgeTiles();
        t.Begin(View, 0.3f, TanX, TanY, W, H);
        t.AddBody(new Vector3(x, y, z), inner, outer, rock, world);
        t.Finish();
        var band = Tiles((new Vector3(x, y, z), inner, outer));
        // The rock's pixels in the box about its outer ball.
        var c = new Vector3(x, y, z);
        float f = H * 0.5f / TanY;
        float px0 = (x / -z / TanX * 0.5f + 0.5f) * W, py0 = (0.5f - y / -z / TanY * 0.5f) * H, rad = outer / (-z - outer) * f + 3f;
        int xa = Math.Max(0, (int)(px0 - rad)), xb = Math.Min(W - 1, (int)(px0 + rad)), ya = Math.Max(0, (int)(py0 - rad)), yb = Math.Min(H - 1, (int)(py0 + rad));
        var on = new bool[W, H];
        for (int py = ya; py <= yb; py++)
            for (int px = xa; px <= xb; px++)
                on[px, py] = Hits(rock, world, px + 0.5f, py + 0.5f);
        int outline = 0;
        for (int py = ya + 1; py < yb; py++)
            for (int px = xa + 1; px < xb; px++)
            {
                bool step = false;
                for (int dy = -1; dy <= 1 && !step; dy++)
                    for (int dx = -1; dx <= 1 && !step; dx++)
                        step = on[px + dx, py + dy] != on[px, py];
                if (!step) continue;
                outline++;
                Assert.True(t[px / EdgeTiles.Tile, py / EdgeTiles.Tile], $"outline pixel {px},{py} is in no marked square");
            }
        Assert.True(outline > 0);
        // Along its outline only, not over the ring between its two balls.
        Assert.True(Count(t) < 0.75f * Count(band), $"{Count(t)} squares against {Count(band)} between the balls");
    }

    [Fact]
    public void AShapeThatIsNotConvexIsMarkedWhereverItReaches()
    {
        var c = new Vector3(0f, 0f, -100f);
        var tiles = Tiles((c, 0f, 20f));
        Assert.True(tiles[W / 2 / EdgeTiles.Tile, H / 2 / EdgeTiles.Tile]);
    }

    [Theory]
    [InlineData(0f, 0f, -5f, 10f, true)]    // the camera inside a body: its outline may be anywhere
    [InlineData(0f, 0f, 50f, 10f, false)]   // wholly behind the camera: nothing
    [InlineData(900f, 0f, -100f, 10f, false)] // far outside the view: nothing
    public void ABodyAtTheCameraMarksEverythingAndOneOutOfViewNothing(float x, float y, float z, float r, bool all)
    {
        var tiles = Tiles((new Vector3(x, y, z), r, r));
        Assert.Equal(all, tiles.All);
        int marked = 0;
        for (int row = 0; row < tiles.Rows; row++)
            for (int col = 0; col < tiles.Columns; col++)
                if (tiles[col, row]) marked++;
        Assert.Equal(all ? tiles.Rows * tiles.Columns : 0, marked);
    }
}
