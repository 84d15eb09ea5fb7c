using System.Numerics;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Procedural;

public class SkyIrradianceTests
{
    /// <summary>A black equirectangular sky with the half around <paramref name="towards"/> lit in <paramref name="colour"/>.</summary>
    private static TextureData HalfLit(Vector3 towards, byte[] colour)
    {
        const int w = 256, h = 128;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The direction the sky sphere shows this texel in (row 0 at the zenith, u = 0 towards +x, u = 1/4 towards -z).
                float theta = (y + 0.5f) / h * MathF.PI, phi = (x + 0.5f) / w * MathF.Tau;
                var d = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), -MathF.Sin(theta) * MathF.Sin(phi));
                int o = (y * w + x) * 4;
                if (Vector3.Dot(d, towards) > 0) { px[o] = colour[0]; px[o + 1] = colour[1]; px[o + 2] = colour[2]; }
                px[o + 3] = 255;
            }
        return new TextureData { Width = w, Height = h, Rgba = px };
    }

    public static TheoryData<Vector3> Sides => new() { Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, Vector3.Normalize(new Vector3(1, 0, 1)) };

    [Theory]
    [MemberData(nameof(Sides))]
    public void TheLightComesFromTheSkysBrightSide(Vector3 side)
    {
        var light = SkyIrradiance.Of(HalfLit(side, [255, 128, 64]));
        // Half the sphere at full red: a mean of one half, all of it on a surface facing the lit half, none facing away.
        Assert.InRange(light.Mean.X, 0.48f, 0.52f);
        Assert.InRange(light.At(side).X, 0.95f, 1.05f);
        Assert.InRange(light.At(-side).X, 0f, 0.05f);
        var across = Vector3.Normalize(Vector3.Cross(side, MathF.Abs(side.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        Assert.InRange(light.At(across).X, 0.47f, 0.53f);
        // Each channel in its own share (sRGB 128 and 64 are about 0.216 and 0.051 of full light).
        Assert.InRange(light.Mean.Y / light.Mean.X, 0.2f, 0.23f);
        Assert.InRange(light.Mean.Z / light.Mean.X, 0.045f, 0.056f);
    }

    [Fact]
    public void ScalingKeepsTheHueAndLeavesNoSideDark()
    {
        var measured = SkyIrradiance.Of(HalfLit(Vector3.UnitY, [64, 96, 255]));
        var light = measured.Scaled(0.4f, 0.6f, 0.35f);
        Assert.Equal(0.4f, light.Mean.Z, 4);
        Assert.Equal(measured.Mean.X / measured.Mean.Z, light.Mean.X / light.Mean.Z, 4);
        Assert.Equal(measured.Mean.Y / measured.Mean.Z, light.Mean.Y / light.Mean.Z, 4);
        // Left alone, the dark half would get half the mean; held to 60 % it keeps 40 %.
        Assert.InRange(light.At(-Vector3.UnitY).Z, 0.159f, 0.161f);
        Assert.InRange(light.At(Vector3.UnitY).Z, 0.639f, 0.641f);
        // A pale sky still lights in its hue, at the least saturation asked for.
        var pale = SkyIrradiance.Of(HalfLit(Vector3.UnitY, [220, 220, 240])).Scaled(1f, 0.6f, 0.35f).Mean;
        Assert.Equal(1f, pale.Z, 4);
        Assert.Equal(0.65f, pale.X, 3);
        Assert.Equal(pale.X, pale.Y, 4);
    }

    [Fact]
    public void EachOfTheGamesSkiesLightsInItsOwnTint()
    {
        var tints = Enumerable.Range(0, SkyLooks.Count).Select(v => SkyIrradiance.Of(SkyLooks.Texture(v, 512, 256)).Scaled(1f, 0.6f, 0.35f).Mean).ToArray();
        foreach (var t in tints) Assert.True(MathF.Min(t.X, MathF.Min(t.Y, t.Z)) <= 0.651f, $"grey light {t}");
        Assert.True(tints[0].Z > tints[0].X, $"the deep field is blue: {tints[0]}");
        Assert.True(tints[1].Z > tints[1].Y, $"the nebula is purple: {tints[1]}");
        Assert.True(tints[2].X > tints[2].Y && tints[2].Y > tints[2].Z, $"the ember sky is red: {tints[2]}");
    }
}
