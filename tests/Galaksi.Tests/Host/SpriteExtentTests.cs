using Galaksi.Desktop;
using Galaksi.Engine;
using Galaksi.Engine.Procedural;

namespace Galaksi.Tests.Host;

/// <summary>
/// The part of a sprite's square that is left undrawn changes no pixel of an 8-bit target: sampled from the mip
/// chain the cache uploads, at every level the sampler may read for the sprite's size, it stays under half a step.
/// </summary>
public class SpriteExtentTests
{
    private static float Bilinear(ReadOnlySpan<byte> level, int w, int h, float u, float v)
    {
        float fx = u * w - 0.5f, fy = v * h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float ax = fx - x0, ay = fy - y0;
        float A(ReadOnlySpan<byte> l, int x, int y) => l[(Math.Clamp(y, 0, h - 1) * w + Math.Clamp(x, 0, w - 1)) * 4 + 3] / 255f;
        return (A(level, x0, y0) * (1 - ax) + A(level, x0 + 1, y0) * ax) * (1 - ay) + (A(level, x0, y0 + 1) * (1 - ax) + A(level, x0 + 1, y0 + 1) * ax) * ay;
    }

    private static TextureData Solid(int side)
    {
        var px = new byte[side * side * 4];
        Array.Fill(px, (byte)255);
        return new TextureData { Width = side, Height = side, Rgba = px, Name = "solid" };
    }

    [Theory]
    // texture, strength (a corona's blob, a halo, a far marker at full colour, a blended spark), pixels across
    [InlineData("glow", 0.161f, 200f)]
    [InlineData("glow", 0.161f, 30f)]
    [InlineData("glow", 0.8f, 90f)]
    [InlineData("glow", 1f, 17f)]
    [InlineData("soft", 1f, 40f)]
    public void WhatIsLeftOutStaysUnderHalfAStepAtEveryLevelTheSamplerReads(string name, float strength, float pixels)
    {
        var t = name == "glow" ? TextureGen.Glow(128) : TextureGen.SoftParticle(64);
        float reach = new SpriteExtent(t).Reach(strength, pixels);
        using var chain = new GpuCache.MipChain(t.Rgba, t.Width, t.Height);
        int top = Math.Min(chain.Levels - 1, (int)MathF.Ceiling(MathF.Log2(MathF.Max(1f, t.Width / pixels))));
        for (int l = 0; l <= top; l++)
        {
            int w = chain.LevelWidth(l), h = chain.LevelHeight(l);
            var level = chain.Level(l);
            for (int y = 0; y <= 256; y++)
                for (int x = 0; x <= 256; x++)
                {
                    float u = x / 256f, v = y / 256f;
                    if (MathF.Abs(u * 2 - 1) <= reach && MathF.Abs(v * 2 - 1) <= reach) continue;
                    Assert.True(Bilinear(level, w, h, u, v) * strength * 255f < 0.5f, $"level {l} at ({u}, {v}) outside {reach}");
                }
        }
    }

    [Fact]
    public void AFaintGlowIsCutToItsVisibleMiddleAndABrighterOrSmallerOneKeepsMore()
    {
        var ext = new SpriteExtent(TextureGen.Glow(128));
        float corona = ext.Reach(0.161f, 200f);
        // Big and faint: about half of the square's pixels are left out.
        Assert.InRange(corona, 0.6f, 0.8f);
        Assert.True(ext.Reach(1f, 200f) > corona);
        Assert.True(ext.Reach(0.161f, 20f) > corona);
        // Too faint to change any pixel anywhere: next to nothing is drawn.
        Assert.True(ext.Reach(0.0008f, 200f) < 0.05f);
    }

    [Theory]
    [InlineData("solid", 1f, 100f)] // a hard edge is reached
    [InlineData("solid", 0.01f, 100f)]
    [InlineData("glow", 1f, 4f)] // drawn smaller than the levels searched
    public void HardEdgedAndTinySpritesAreDrawnWhole(string name, float strength, float pixels)
    {
        var t = name == "solid" ? Solid(64) : TextureGen.Glow(128);
        Assert.Equal(1f, new SpriteExtent(t).Reach(strength, pixels));
    }
}
