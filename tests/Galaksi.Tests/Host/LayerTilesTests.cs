using Galaksi.Desktop;

namespace Galaksi.Tests.Host;

/// <summary>
/// The particle layer is laid over the view only in runs of the squares marked as drawn into. Every view pixel whose
/// bilinear sample reads a layer pixel a particle drew must fall inside a run, at any size of view and layer (views
/// of odd sizes, a scaled-down 3D view), and no run may reach past the layer.
/// </summary>
public class LayerTilesTests
{
    [Theory]
    // view width and height, the view's pixels on each side of a layer pixel
    [InlineData(1281, 721, 2)]
    [InlineData(1281, 721, 4)]
    [InlineData(768, 432, 4)]   // LOW's 3D view of a 1280x720 window (60 %)
    [InlineData(1153, 649, 4)]  // and of 1921x1081
    [InlineData(37, 23, 4)]     // smaller than one square
    public void EveryViewPixelThatSamplesADrawnLayerPixelIsLaidOver(int viewW, int viewH, int divisor)
    {
        int w = Math.Max(1, viewW / divisor), h = Math.Max(1, viewH / divisor);
        float sx = viewW / (float)w, sy = viewH / (float)h;
        var tiles = new LayerTiles();
        var rng = new Random(7);
        for (int n = 0; n < 60; n++)
        {
            // Rectangles of any size, some reaching past the layer's edges.
            float x0 = (float)(rng.NextDouble() * (w + 20) - 10), y0 = (float)(rng.NextDouble() * (h + 20) - 10);
            float x1 = x0 + (float)(rng.NextDouble() * 40), y1 = y0 + (float)(rng.NextDouble() * 40);
            tiles.Reset(w, h);
            tiles.Touch(x0, y0, x1, y1);
            var runs = Runs(tiles, w, h);
            // The layer pixels the rectangle can have drawn: any it overlaps.
            int ia = Math.Max(0, (int)MathF.Floor(x0)), ib = Math.Min(w - 1, (int)MathF.Ceiling(x1) - 1);
            int ja = Math.Max(0, (int)MathF.Floor(y0)), jb = Math.Min(h - 1, (int)MathF.Ceiling(y1) - 1);
            if (ia > ib || ja > jb) continue;
            // The view pixels whose samples read one of them: those near it, each tested.
            int pa = Math.Max(0, (int)((ia - 2) * sx)), pb = Math.Min(viewW - 1, (int)((ib + 3) * sx));
            int qa = Math.Max(0, (int)((ja - 2) * sy)), qb = Math.Min(viewH - 1, (int)((jb + 3) * sy));
            for (int py = qa; py <= qb; py++)
                for (int px = pa; px <= pb; px++)
                {
                    if (!Reads(px, sx, w, ia, ib) || !Reads(py, sy, h, ja, jb)) continue;
                    float cx = px + 0.5f, cy = py + 0.5f;
                    Assert.True(runs.Exists(r => cx >= r.X0 * sx && cx < r.X1 * sx && cy >= r.Y0 * sy && cy < r.Y1 * sy),
                        $"view pixel ({px}, {py}) reads the layer drawn in ({x0}, {y0})-({x1}, {y1}) but is not laid over");
                }
        }
    }

    [Fact]
    public void TheWholeLayerIsOneRunARowAndAResetLeavesNone()
    {
        var tiles = new LayerTiles();
        tiles.Reset(320, 180);
        tiles.TouchAll();
        var runs = Runs(tiles, 320, 180);
        Assert.Equal(tiles.TilesY, runs.Count);
        Assert.All(runs, r => Assert.Equal((0, 320), (r.X0, r.X1)));
        Assert.Equal(180, runs.Max(r => r.Y1));
        tiles.Reset(320, 180);
        Assert.Empty(Runs(tiles, 320, 180));
    }

    /// <summary>Whether the bilinear sample of view pixel <paramref name="p"/> (along one axis) reads a layer pixel from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static bool Reads(int p, float scale, int size, int a, int b)
    {
        float s = (p + 0.5f) / scale - 0.5f;
        int lo = Math.Clamp((int)MathF.Floor(s), 0, size - 1), hi = Math.Clamp((int)MathF.Floor(s) + 1, 0, size - 1);
        return (lo >= a && lo <= b) || (hi >= a && hi <= b);
    }

    private static List<(int X0, int Y0, int X1, int Y1)> Runs(LayerTiles tiles, int w, int h)
    {
        var runs = new List<(int, int, int, int)>();
        for (int ty = 0; ty < tiles.TilesY; ty++)
            for (int tx = 0; tiles.NextRun(ty, ref tx, out int x0, out int y0, out int x1, out int y1);)
            {
                Assert.InRange(x0, 0, x1 - 1);
                Assert.InRange(y0, 0, y1 - 1);
                Assert.True(x1 <= w && y1 <= h, $"a run reaches past the layer: ({x0}, {y0})-({x1}, {y1})");
                runs.Add((x0, y0, x1, y1));
            }
        return runs;
    }
}
