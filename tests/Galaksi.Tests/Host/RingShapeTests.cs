using Galaksi.Desktop;

namespace Galaksi.Tests.Host;

/// <summary>A ring is drawn with the fewest chords that keep it within half a pixel of its circle.</summary>
public class RingShapeTests
{
    [Fact]
    public void EverySizeGetsTheFewestChordsThatStayWithinHalfAPixel()
    {
        for (float px = 1f; px < 3000f; px *= 1.013f)
        {
            int n = RingShape.Segments(px);
            Assert.InRange(n, RingShape.Fewest, RingShape.Most);
            if (n < RingShape.Most) Assert.True(RingShape.Sag(px, n) <= 0.5f, $"{px} px: {n} chords fall {RingShape.Sag(px, n)} px inside");
            if (n > RingShape.Fewest) Assert.True(RingShape.Sag(px, n - 1) > 0.5f, $"{px} px: {n - 1} chords would do");
        }
    }

    [Theory]
    [InlineData(0f, 16)]
    [InlineData(-5f, 16)]
    [InlineData(float.NaN, 16)]
    [InlineData(25f, 16)]
    [InlineData(100f, 32)]
    [InlineData(1e9f, 128)]
    [InlineData(float.PositiveInfinity, 128)]
    public void SizesAtAndPastTheEnds(float px, int chords) => Assert.Equal(chords, RingShape.Segments(px));
}
