using Galaksi.Desktop;
using Galaksi.Engine;

namespace Galaksi.Tests.Host;

/// <summary>
/// Bodies drawn as instances: a frame's bodies become one run per mesh without losing, doubling or reordering any
/// within its run, and each planet look keeps one layer of the texture array for the whole session.
/// </summary>
public class InstanceBatchTests
{
    [Theory]
    // mesh of each body as the opaque pass hands them over (nearest first) -> runs, and the bodies in drawing order
    [InlineData(new uint[] { 4 }, new uint[] { 4 }, new[] { 0 })]
    [InlineData(new uint[] { 4, 4, 4 }, new uint[] { 4 }, new[] { 0, 1, 2 })]
    [InlineData(new uint[] { 5, 7, 5, 9, 7, 5 }, new uint[] { 5, 7, 9 }, new[] { 0, 2, 5, 1, 4, 3 })]
    [InlineData(new uint[] { 9, 1, 2, 3, 4, 5, 6, 7, 8, 9 }, new uint[] { 9, 1, 2, 3, 4, 5, 6, 7, 8 }, new[] { 0, 9, 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void BodiesGoInOneRunPerMeshInTheOrderTheyCame(uint[] meshes, uint[] runs, int[] order)
    {
        var g = new InstanceGroups();
        g.Build(meshes);
        Assert.Equal(runs, g.Keys[..g.Groups]);
        Assert.Equal(order, g.Order[..g.Total]);
        for (int k = 0; k < g.Groups; k++)
            for (int i = g.Start[k]; i < g.Start[k] + g.Count[k]; i++) Assert.Equal(g.Keys[k], meshes[g.Order[i]]);
    }

    [Fact]
    public void AFrameOfFewerBodiesAfterABiggerOneKeepsNothingOfIt()
    {
        var g = new InstanceGroups();
        var big = Enumerable.Range(0, 600).Select(i => (uint)(i % 11)).ToArray();
        g.Build(big);
        Assert.Equal(11, g.Groups);
        Assert.Equal(600, g.Count[..g.Groups].Sum());
        g.Build(new uint[] { 3, 2, 3 });
        Assert.Equal(2, g.Groups);
        Assert.Equal(new uint[] { 3, 2 }, g.Keys[..2]);
        Assert.Equal(new[] { 2, 1 }, g.Count[..2]);
        Assert.Equal(new[] { 0, 2, 1 }, g.Order[..3]);
    }

    private static TextureData Look(int w = 128, int h = 64, int bytes = -1) =>
        new() { Width = w, Height = h, Rgba = new byte[bytes < 0 ? w * h * 4 : bytes], Name = "look" };

    [Fact]
    public void EachLookKeepsTheLayerItWasGivenFirst()
    {
        var layers = new LookLayers(128, 64, 4);
        var a = Look();
        var b = Look();
        Assert.Equal(0, layers.LayerOf(a, out bool addedA));
        Assert.True(addedA);
        Assert.Equal(1, layers.LayerOf(b, out bool addedB));
        Assert.True(addedB);
        // Met again in later frames (in any order): the same layer, nothing to upload.
        Assert.Equal(1, layers.LayerOf(b, out bool again));
        Assert.False(again);
        Assert.Equal(0, layers.LayerOf(a, out again));
        Assert.False(again);
        Assert.Equal(2, layers.Count);
    }

    [Theory]
    [InlineData(256, 256, -1)]   // a meteor's rock
    [InlineData(64, 128, -1)]    // the sides the other way round
    [InlineData(128, 64, 100)]   // fewer pixels than its size says
    public void ALookThatDoesNotFitALayerIsDrawnOnItsOwn(int w, int h, int bytes)
    {
        var layers = new LookLayers(128, 64, 4);
        var t = Look(w, h, bytes);
        Assert.Equal(-1, layers.LayerOf(t, out bool added));
        Assert.False(added);
        Assert.Equal(0, layers.Count);
        // The layer it did not take is the next fitting look's.
        Assert.Equal(0, layers.LayerOf(Look(), out _));
    }

    [Fact]
    public void WithEveryLayerTakenNewLooksAreDrawnOnTheirOwnAndTheOldOnesKeepTheirs()
    {
        var layers = new LookLayers(128, 64, 2);
        var a = Look();
        var b = Look();
        layers.LayerOf(a, out _);
        layers.LayerOf(b, out _);
        var c = Look();
        Assert.Equal(-1, layers.LayerOf(c, out bool added));
        Assert.False(added);
        Assert.Equal(1, layers.LayerOf(b, out _));
        // A look whose upload failed gives its layer back to the next one.
        layers.Drop(a);
        Assert.Equal(0, layers.LayerOf(c, out added));
        Assert.True(added);
    }

    [Fact]
    public void ThePlanetShaderIsTheLitShaderFedPerInstance()
    {
        // Made from the lit shader's text: should that text change where the instanced one swaps parts of it,
        // planets would quietly go back to one draw each.
        Assert.NotNull(LitInstances.InstancedSources());
    }
}
