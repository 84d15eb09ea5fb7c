using Galaksi.Desktop;

namespace Galaksi.Tests.Host;

/// <summary>
/// A glowing ball is drawn as an octagon facing the eye that holds the ball's outline, the shader keeping the pixels
/// whose ray meets the ball and giving them its depth.
/// </summary>
public class StarOctagonTests
{
    [Fact]
    public void TheOctagonHoldsTheWholeCircleOnceFacingTheEye()
    {
        var m = StarInstances.Octagon();
        var v = m.Vertices;
        Assert.Equal(8, v.Length);
        double area = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var (a, b, c) = (v[m.Indices[t]], v[m.Indices[t + 1]], v[m.Indices[t + 2]]);
            double twice = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            Assert.True(twice > 0, $"triangle {t / 3} is not counter-clockwise as the eye sees it");
            area += twice / 2;
        }
        // Its triangles cover the octagon once: no gap, no overlap.
        Assert.Equal(8 * Math.Tan(Math.PI / 8), area, 4);
        // Every side keeps the circle inside: the middle of each side lies on it, none within it.
        for (int j = 0; j < 8; j++)
        {
            var mid = (v[j] + v[(j + 1) % 8]) / 2;
            Assert.Equal(1f, mid.Length(), 4);
            Assert.All(v, p => Assert.Equal(0f, p.Z));
        }
    }

    [Fact]
    public void TheStarShaderTakesItsEditsOnce()
    {
        // Where the stars' shader changes so that an edit no longer finds its place, the balls fall back to their
        // meshes one by one: slow, and no test in a window would say why.
        string? f = StarInstances.FragmentShader();
        Assert.NotNull(f);
        Assert.Contains("discard", f);
        Assert.Contains("gl_FragDepth", f);
        Assert.Contains("flat in vec4 colDiffuse;", f);
        Assert.DoesNotContain("uniform vec4 colDiffuse;", f);
        Assert.True(f.IndexOf("discard", StringComparison.Ordinal) < f.IndexOf("float mu", StringComparison.Ordinal), "pixels that miss the ball are dropped before the ball is shaded");
    }
}
