using System.Numerics;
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

    [Fact]
    public void RingsAddedToOneFrameAreEachAClosedLoopOfTheirOwnPoints()
    {
        // Three rings one after the other, the middle one moved and scaled: each segment joins a point to the next
        // of its own ring, the last back to the first, and no segment reaches into another ring.
        var f = new OrbitRings.Frame { Vertices = new OrbitRings.Vertex[4], Indices = new uint[4] };
        int[] sizes = { 16, 37, 128 };
        var worlds = new[] { Matrix4x4.Identity, Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(100, 5, -3), Matrix4x4.CreateRotationX(0.4f) };
        for (int r = 0; r < sizes.Length; r++) OrbitRings.Add(f, worlds[r], 10f + r, sizes[r], new Raylib_cs.Color(r, 0, 0, 255));
        Assert.Equal(3, f.RingCount);
        Assert.Equal(16 + 37 + 128, f.VertexCount);
        Assert.Equal(2 * f.VertexCount, f.IndexCount);
        int first = 0, at = 0;
        for (int r = 0; r < sizes.Length; r++)
        {
            int n = sizes[r];
            var centre = Vector3.Transform(Vector3.Zero, worlds[r]);
            float radius = (10f + r) * (r == 1 ? 2f : 1f);
            for (int k = 0; k < n; k++, at += 2)
            {
                Assert.Equal((uint)(first + k), f.Indices[at]);
                Assert.Equal((uint)(first + (k + 1) % n), f.Indices[at + 1]);
                var v = f.Vertices[first + k];
                Assert.Equal(radius, Vector3.Distance(v.Position, centre), 3);
                Assert.Equal((uint)r | 255u << 24, v.Color);
            }
            first += n;
        }
    }
}
