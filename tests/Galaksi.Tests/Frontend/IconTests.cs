using Galaksi.Game;

namespace Galaksi.Tests.Frontend;

public class IconTests
{
    // The same picture serves a 16-pixel title bar and a 1024-pixel dock: at every size the tile fills the square up to
    // a transparent rounded rim, and the galaxy's core is the bright centre.
    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(256)]
    public void TheIconIsAnOpaqueRoundedTileWithABrightCore(int size)
    {
        var t = OyunSimgesi.Ciz(size);
        Assert.Equal(size * size * 4, t.Rgba.Length);
        byte A(int x, int y) => t.Rgba[(y * size + x) * 4 + 3];
        int Light(int x, int y) => t.Rgba[(y * size + x) * 4] + t.Rgba[(y * size + x) * 4 + 1] + t.Rgba[(y * size + x) * 4 + 2];

        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) }) Assert.Equal(0, A(x, y));
        int mid = size / 2;
        foreach (var (x, y) in new[] { (mid, 1 + size / 16), (1 + size / 16, mid), (mid, size - 2 - size / 16), (size - 2 - size / 16, mid) })
            Assert.Equal(255, A(x, y));
        Assert.Equal(255, A(mid, mid));
        Assert.True(Light(mid, mid) > 500, $"the core is bright ({Light(mid, mid)})");
        Assert.True(Light(mid, 1 + size / 16) < 200, $"the sky near the rim is dark ({Light(mid, 1 + size / 16)})");
    }
}
