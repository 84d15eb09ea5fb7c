using Galaksi.Desktop;

namespace Galaksi.Tests.Host;

public class MipChainTests
{
    // A GL texture whose chain stops short of 1x1 is incomplete and samples as black, so the level count matters.
    [Theory]
    [InlineData(2048, 1024, 12)]
    [InlineData(128, 64, 8)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 16, 1)]
    [InlineData(64, 1, 1)]
    public void TheChainHalvesEachSideDownToOneTexel(int w, int h, int levels)
    {
        using var chain = new GpuCache.MipChain(new byte[w * h * 4], w, h);
        Assert.Equal(levels, chain.Levels);
        for (int l = 0; l < levels; l++)
        {
            Assert.Equal(Math.Max(1, w >> l), chain.LevelWidth(l));
            Assert.Equal(Math.Max(1, h >> l), chain.LevelHeight(l));
            Assert.Equal(chain.LevelWidth(l) * chain.LevelHeight(l) * 4, chain.Level(l).Length);
        }
        if (levels > 1) Assert.Equal((1, 1), (chain.LevelWidth(levels - 1), chain.LevelHeight(levels - 1)));
    }

    [Fact]
    public void EachLevelIsTheRoundedAverageOfTheBlocksAbove()
    {
        // 4x2 with red and alpha varied per texel: the top level keeps the pixels as given.
        byte[] px = new byte[4 * 2 * 4];
        byte[] red = { 0, 1, 10, 20, 2, 3, 30, 41 };
        for (int i = 0; i < 8; i++) { px[i * 4] = red[i]; px[i * 4 + 1] = 255; px[i * 4 + 3] = (byte)(i * 30); }
        using var chain = new GpuCache.MipChain(px, 4, 2);
        Assert.Equal(px, chain.Level(0).ToArray());
        var l1 = chain.Level(1).ToArray(); // 2x1
        Assert.Equal(new byte[] { 2, 255, 0, 75, 25, 255, 0, 135 }, l1);
        // 2x1 to 1x1: the one-texel-high side repeats its row.
        Assert.Equal(new byte[] { 14, 255, 0, 105 }, chain.Level(2).ToArray());
    }
}
