/*
 * Checks the noise functions by sampling them along straight lines: values must stay in range,
 * depend on the seed and repeat after a whole period.
 */
using System.Numerics;
using Galaksi.Engine.Procedural;

namespace Galaksi.Tests.Procedural;

public class NoiseTests
{
    [Fact]
    public void NoiseStaysInRangeAndVariesWithTheSeed()
    {
        float min = float.MaxValue, max = float.MinValue;
        int differ = 0;
        // The three unequal steps carry the point across many lattice cells: x runs from -900 to
        // about 1840 and z down to about -1060, so both signs are sampled.
        for (int i = 0; i < 20000; i++)
        {
            var p = new Vector3(i * 0.137f - 900f, i * 0.071f, -i * 0.053f);
            float g = Noise.Gradient(p, 1);
            min = MathF.Min(min, g);
            max = MathF.Max(max, g);
            Assert.InRange(Noise.Value(p.X, p.Y, p.Z, 1), 0f, 1f);
            Assert.InRange(Noise.Fbm(p, 5, 1), -1.05f, 1.05f);
            Assert.InRange(Noise.Ridged(p, 4, 1), 0f, 1f);
            Assert.InRange(Noise.Cellular(p, 1), 0f, 1f);
            if (g != Noise.Gradient(p, 2)) differ++;
        }
        Assert.InRange(min, -1.05f, -0.4f);
        Assert.InRange(max, 0.4f, 1.05f);
        Assert.True(differ > 19000);
        // Lattice points are zeros of gradient noise.
        Assert.Equal(0f, Noise.Gradient(3f, -2f, 7f, 9));
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(3, 5)]
    public void PeriodicNoiseRepeatsOnItsPeriod(int period, int octaves)
    {
        // The second comparison shifts y down, which for small i gives negative coordinates; the
        // 1e-4 tolerance absorbs the rounding of x + period.
        for (int i = 0; i < 200; i++)
        {
            float x = i * 0.173f, y = i * 0.291f;
            Assert.Equal(Noise.FbmPeriodic(x, y, period, octaves, 7), Noise.FbmPeriodic(x + period, y, period, octaves, 7), 1e-4f);
            Assert.Equal(Noise.FbmPeriodic(x, y, period, octaves, 7), Noise.FbmPeriodic(x, y - period, period, octaves, 7), 1e-4f);
        }
    }
}
