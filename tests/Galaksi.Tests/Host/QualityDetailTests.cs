using Galaksi.Engine;
using Galaksi.Engine.Procedural;

namespace Galaksi.Tests.Host;

/// <summary>The sphere detail of the quality levels picks the mesh a body is drawn with.</summary>
public class QualityDetailTests
{
    private static readonly MeshData Fine = MeshGen.Sphere(24, 36), Near = MeshGen.Sphere(16, 24), Mid = MeshGen.Sphere(10, 14), Far = MeshGen.Sphere(6, 8);

    private static MeshRenderer Star(bool withFine) => new()
    {
        Mesh = Near, LodMeshes = new[] { Mid, Far }, LodDistances = new[] { 350f, 900f }, FineMesh = withFine ? Fine : null,
    };

    private static string Name(MeshData? m) => m == Fine ? "fine" : m == Near ? "near" : m == Mid ? "mid" : m == Far ? "far" : "none";

    [Theory]
    // distance, lod bias, sphere detail (LOW 0, MEDIUM 1, HIGH 2), with a fine mesh, expected
    [InlineData(100f, 1f, 1, true, "near")]
    [InlineData(400f, 1f, 1, true, "mid")]
    [InlineData(400f, 2.5f, 1, true, "far")]   // the bias moves the bands nearer
    [InlineData(100f, 1f, 0, true, "mid")]    // LOW: one band coarser...
    [InlineData(1000f, 1f, 0, true, "far")]   // ...but never past the coarsest
    [InlineData(100f, 1f, 2, true, "fine")]   // HIGH: the fine mesh nearest the camera...
    [InlineData(400f, 1f, 2, true, "mid")]    // ...and the authored meshes beyond
    [InlineData(100f, 1f, 2, false, "near")]  // a body without a fine mesh keeps its own
    public void EachSphereDetailDrawsItsOwnMeshForADistance(float distance, float bias, int detail, bool withFine, string expected)
    {
        Assert.Equal(expected, Name(Star(withFine).MeshForDistance(distance, bias, detail)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void AMeshWithoutDetailLevelsIsDrawnAsItIsAtEveryDetail(int detail)
    {
        var disc = new MeshRenderer { Mesh = Near };
        Assert.Same(Near, disc.MeshForDistance(5000f, 2.5f, detail));
    }
}
