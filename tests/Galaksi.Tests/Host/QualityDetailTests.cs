using Galaksi.Engine;
using Galaksi.Engine.Procedural;
using Galaksi.Game;

namespace Galaksi.Tests.Host;

/// <summary>The sphere detail of the quality levels picks the mesh a body is drawn with.</summary>
public class QualityDetailTests
{
    // The star's ladder, at the game's sizes: the outline of each falls inside the ball by about 0.3 %, 0.7 %, 1.8 % and 5 % of its radius.
    private static readonly MeshData Fine = MeshGen.Sphere(24, 36, 0.5f), Near = MeshGen.Sphere(16, 24, 0.5f), Mid = MeshGen.Sphere(10, 14, 0.5f), Far = MeshGen.Sphere(6, 8, 0.5f);

    private static MeshRenderer Star(bool withFine) => new()
    {
        Mesh = Near, LodMeshes = new[] { Mid, Far }, LodDistances = new[] { 350f, 900f }, FineMesh = withFine ? Fine : null,
    };

    private static string Name(MeshData? m) => m == Fine ? "fine" : m == Near ? "near" : m == Mid ? "mid" : m == Far ? "far" : "none";

    [Theory]
    // distance, lod bias, sphere detail (LOW 0, MEDIUM 1, HIGH 2), pixels a unit covers on screen (the ball is half a unit), with a fine mesh, expected
    [InlineData(100f, 1f, 1, 200f, true, "near")]
    [InlineData(400f, 1f, 1, 200f, true, "mid")]   // MEDIUM goes by distance alone
    [InlineData(400f, 2.5f, 1, 0f, true, "far")]   // the bias moves the bands nearer
    [InlineData(100f, 1f, 0, 200f, true, "mid")]   // LOW: one band coarser...
    [InlineData(1000f, 1f, 0, 0f, true, "far")]    // ...but never past the coarsest
    [InlineData(100f, 1f, 2, 200f, true, "fine")]  // HIGH: the fine mesh for a ball 100 px across...
    [InlineData(100f, 1f, 2, 60f, true, "near")]   // ...the band's own where its corners stay within half a pixel
    [InlineData(100f, 1f, 2, 20f, true, "near")]   // ...and never a coarser one than the band's, however small
    [InlineData(400f, 1f, 2, 30f, true, "near")]   // a ball 15 px across beyond the first band, one step finer
    [InlineData(1000f, 1f, 2, 40f, true, "near")]  // a big ball far off, as fine as its size needs
    [InlineData(1000f, 1f, 2, 8f, true, "far")]    // a small one there costs what it costs at MEDIUM
    [InlineData(100f, 1f, 2, 200f, false, "near")] // a body without a fine mesh keeps its own
    [InlineData(100f, 1f, 2, 0f, true, "near")]    // no size on screen given: the band's mesh
    public void EachSphereDetailDrawsItsOwnMeshForADistanceAndSize(float distance, float bias, int detail, float pixelsPerUnit, bool withFine, string expected)
    {
        Assert.Equal(expected, Name(Star(withFine).MeshForDistance(distance, bias, detail, pixelsPerUnit)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void AMeshWithoutDetailLevelsIsDrawnAsItIsAtEveryDetail(int detail)
    {
        var disc = new MeshRenderer { Mesh = Near };
        Assert.Same(Near, disc.MeshForDistance(5000f, 2.5f, detail, 500f));
    }

    /// <summary>
    /// The game's own stars and planets, seen from near to far at 1280x720, at each level: HIGH is never coarser than
    /// MEDIUM, shows no corners of more than half a pixel unless it already draws its finest ball, and where a ball is
    /// small on screen it draws what MEDIUM draws (its extra detail costs only where it shows).
    /// </summary>
    [Fact]
    public void HighIsRoundWhereABallIsBigOnScreenAndCostsWhatMediumDoesWhereItIsSmall()
    {
        using var h = new GameHarness();
        h.Store.SetString("yildizSeviyeler", "Big,100,10,50;Small,10,1,50;");
        h.Store.SetInt("yildizSayisi", 2);
        h.Open();
        var bodies = new List<(string What, MeshRenderer Renderer)>();
        for (int s = 0; s < 2; s++)
        {
            var star = h.Ctl.YildizlarParent.GetChild(s).GetComponent<yildiz>()!;
            bodies.Add(($"star {s} ball", star.YildizKure.GetChild(0).GetComponent<MeshRenderer>()!));
            bodies.Add(($"star {s} planet", star.Yorungeler.GetChild(0).GetChild(0).GetComponent<MeshRenderer>()!));
        }
        QualityPreset low = QualitySettings.Presets[0], medium = QualitySettings.Presets[2], high = QualitySettings.Presets[5];
        float focalPx = 360f / MathF.Tan(30f * MathX.Deg2Rad);
        foreach (var (what, mr) in bodies)
        {
            var m = mr.Node.LocalToWorld;
            float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13);
            var finest = mr.FineMesh!;
            bool smallSeen = false, fineSeen = false;
            for (float d = 20f; d < 3000f; d *= 1.1f)
            {
                float ppu = scale * focalPx / d;
                MeshData Pick(QualityPreset q) => mr.MeshForDistance(d, q.LodBias, q.SphereDetail, ppu)!;
                MeshData l = Pick(low), md = Pick(medium), hi = Pick(high);
                Assert.True(hi.TriangleCount >= md.TriangleCount && md.TriangleCount >= l.TriangleCount, $"{what} at {d:F0}: LOW {l.TriangleCount}, MEDIUM {md.TriangleCount}, HIGH {hi.TriangleCount} triangles");
                Assert.True(hi == finest || hi.OutlineGap * ppu <= MeshRenderer.FacetPixels, $"{what} at {d:F0}: HIGH's corners show by {hi.OutlineGap * ppu:F2} px");
                if (md.OutlineGap * ppu <= MeshRenderer.FacetPixels)
                {
                    Assert.Same(md, hi);
                    smallSeen = true;
                }
                fineSeen |= hi == finest;
            }
            Assert.True(smallSeen && fineSeen, $"{what}: the distances never reached both a small and a big ball");
        }
    }
}
