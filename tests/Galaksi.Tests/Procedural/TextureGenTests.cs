/*
 * Checks the generated textures by reading their RGBA bytes, stored row by row with four bytes to
 * a texel. Tests build a texture, through Make when the case is given by name, and read it
 * directly or through small helpers: Alpha and Lum for single texels, SeamRatio for the colour
 * step across the wrap. SeamRatio looks only at columns, so the step between the last and first
 * row is measured by transposing the texture first. The tests share no state and need no order.
 */
using Galaksi.Engine;
using Galaksi.Engine.Procedural;
using Galaksi.Game;

namespace Galaksi.Tests.Procedural;

public class TextureGenTests
{
    /// <summary>
    /// Each name must also be a case in Make, since unknown names throw; the numbers are the width
    /// and height expected from the arguments used there.
    /// </summary>
    public static TheoryData<string, int, int> Generators => new()
    {
        { "glow", 128, 128 },
        { "glow32", 32, 32 },
        { "soft", 64, 64 },
        { "smoke", 64, 64 },
        { "flash", 128, 128 },
        { "rock", 256, 256 },
        { "planet", 128, 64 },
        { "sky", 512, 256 },
    };

    private static TextureData Make(string name) => name switch
    {
        "glow" => TextureGen.Glow(),
        "glow32" => TextureGen.Glow(32),
        "soft" => TextureGen.SoftParticle(),
        "smoke" => TextureGen.Smoke(),
        "flash" => TextureGen.Flash(),
        "rock" => TextureGen.RockTexture(17),
        "planet" => PlanetLooks.Texture(42),
        "sky" => SkyLooks.Texture(1, 512, 256),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Generators))]
    public void TexturesHaveTheDocumentedSizeAndAreDeterministic(string name, int w, int h)
    {
        var a = Make(name);
        Assert.Equal(w, a.Width);
        Assert.Equal(h, a.Height);
        Assert.Equal(w * h * 4, a.Rgba.Length);
        Assert.Equal(a.Rgba, Make(name).Rgba);
        Assert.True(a.Rgba.Distinct().Count() > 16, "texture is flat");
    }

    [Fact]
    public void SeededTexturesChangeWithTheSeed()
    {
        Assert.NotEqual(TextureGen.RockTexture(1).Rgba, TextureGen.RockTexture(2).Rgba);
        Assert.NotEqual(SkyLooks.Texture(0, 256, 128).Rgba, SkyLooks.Texture(3, 256, 128).Rgba);
    }

    [Fact]
    public void AllHundredPlanetsLookDifferent()
    {
        // 8x4 block-average signatures: two planets must differ clearly in colour layout, not just in noise detail.
        var sig = new float[PlanetLooks.Count][];
        for (int i = 0; i < sig.Length; i++)
        {
            var t = PlanetLooks.Texture(i);
            Assert.Equal(TextureGen.PlanetWidth, t.Width);
            Assert.Equal(TextureGen.PlanetHeight, t.Height);
            Assert.True(Enumerable.Range(0, t.Width * t.Height).All(p => t.Rgba[p * 4 + 3] == 255), $"planet {i} is not opaque");
            // Holds 32 blocks of three colour means, row by row. With 128x64 texels a block is
            // 16x16, so texel (40, 20) falls in column 2, row 1, and its red goes to entry (1 * 8
            // + 2) * 3 = 30. The width must divide by 8 and the height by 4, or the last texels
            // would land in a wrong block or past the end.
            var s = new float[8 * 4 * 3];
            int bw = t.Width / 8, bh = t.Height / 4;
            for (int y = 0; y < t.Height; y++)
                for (int x = 0; x < t.Width; x++)
                    for (int k = 0; k < 3; k++)
                        s[((y / bh) * 8 + x / bw) * 3 + k] += t.Rgba[(y * t.Width + x) * 4 + k] / (float)(bw * bh);
            sig[i] = s;
        }
        for (int i = 0; i < sig.Length; i++)
            for (int j = i + 1; j < sig.Length; j++)
            {
                // Mean absolute difference over the 96 entries, in byte levels: blocks that differ
                // by 15 in red alone give exactly 5 and still fail.
                float d = 0;
                for (int k = 0; k < sig[i].Length; k++) d += MathF.Abs(sig[i][k] - sig[j][k]);
                d /= sig[i].Length;
                Assert.True(d > 5f, $"planets {i} and {j} are too alike ({d:0.0})");
            }
    }

    [Fact]
    public void EveryPlanetKindIsRepresentedAndNeighboursDiffer()
    {
        var kinds = Enumerable.Range(0, PlanetLooks.Count).Select(PlanetLooks.KindOf).ToArray();
        foreach (var k in Enum.GetValues<PlanetKind>()) Assert.True(kinds.Count(x => x == k) >= 10, $"{k} is rare");
        for (int i = 1; i < kinds.Length; i++) Assert.NotEqual(kinds[i - 1], kinds[i]);
        // A negative index must be accepted and give the kind found ten places on; a plain -7 % 10
        // is still -7 in C#.
        Assert.Equal(PlanetLooks.KindOf(3), PlanetLooks.KindOf(-7));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(18)]
    [InlineData(99)]
    [InlineData(100)]
    [InlineData(-1)]
    public void PlanetMapsWrapAroundWithoutASeam(int index)
    {
        var t = PlanetLooks.Texture(index);
        Assert.True(SeamRatio(t) < 1.6f, $"seam is {SeamRatio(t):0.00}x the usual column step");
    }

    [Fact]
    public void SkyWrapsAroundWithoutASeamAndHasCrispStars()
    {
        var t = SkyLooks.Texture(0, 1024, 512);
        Assert.True(SeamRatio(t) < 1.6f);
        // Stars: single-pixel peaks well above their 5x5 surroundings.
        int stars = 0;
        // The two-texel margin keeps the whole 5x5 neighbourhood inside the image, so Lum needs no
        // wrapping.
        for (int y = 2; y < t.Height - 2; y++)
            for (int x = 2; x < t.Width - 2; x++)
            {
                int c = Lum(t, x, y);
                if (c < 60) continue;
                // Only the outer 16 texels of the 5x5 block count, so a star may spill onto its
                // direct neighbours. With a ring maximum of 80, a texel needs at least 111 to
                // count. Ties with neighbours are allowed, so a peak of two equal texels counts
                // twice.
                int ring = 0;
                for (int k = -2; k <= 2; k++)
                    ring = Math.Max(ring, Math.Max(Math.Max(Lum(t, x + k, y - 2), Lum(t, x + k, y + 2)), Math.Max(Lum(t, x - 2, y + k), Lum(t, x + 2, y + k))));
                if (c > ring + 30 && c >= Lum(t, x - 1, y) && c >= Lum(t, x + 1, y) && c >= Lum(t, x, y - 1) && c >= Lum(t, x, y + 1)) stars++;
            }
        Assert.InRange(stars, 1500, 40000);
    }

    [Fact]
    public void SkyVariantsHaveTheirOwnPalettes()
    {
        // The entries stay sums: comparisons are made between channels of the same variant, so
        // dividing by the texel count would change nothing.
        var mean = new float[3][];
        for (int v = 0; v < 3; v++)
        {
            var t = SkyLooks.Texture(v, 512, 256);
            mean[v] = new float[3];
            for (int i = 0; i < t.Width * t.Height; i++)
                for (int k = 0; k < 3; k++) mean[v][k] += t.Rgba[i * 4 + k];
            Assert.True(Enumerable.Range(0, t.Width * t.Height).All(i => t.Rgba[i * 4 + 3] == 255), "sky is not opaque");
        }
        Assert.True(mean[0][2] > mean[0][0], "deep sky should be blue-black");
        Assert.True(mean[1][2] > mean[1][1] && mean[1][0] > mean[1][1] * 0.8f, "purple/teal nebula");
        Assert.True(mean[2][0] > mean[2][1] && mean[2][1] > mean[2][2], "red/orange nebula");
    }

    [Fact]
    public void RockTextureTilesInBothDirections()
    {
        var t = TextureGen.RockTexture(3);
        Assert.True(SeamRatio(t) < 1.6f);
        Assert.True(SeamRatio(Transpose(t)) < 1.6f);
    }

    [Theory]
    [InlineData("glow")]
    [InlineData("soft")]
    [InlineData("smoke")]
    [InlineData("flash")]
    public void SpritesFadeToNothingBeforeTheirBorder(string name)
    {
        var t = Make(name);
        // The width serves for both axes, so the sprites must be square.
        int w = t.Width;
        for (int i = 0; i < w; i++)
        {
            Assert.Equal(0, Alpha(t, i, 0));
            Assert.Equal(0, Alpha(t, i, w - 1));
            Assert.Equal(0, Alpha(t, 0, i));
            Assert.Equal(0, Alpha(t, w - 1, i));
        }
        int centre = Alpha(t, w / 2, w / 2);
        Assert.True(centre > 150, $"centre alpha {centre}");
        Assert.True(Alpha(t, w / 2 + w / 4, w / 2) < centre);
        // Near-white colour so the renderer's tint decides the hue.
        Assert.True(t.Rgba[((w / 2) * w + w / 2) * 4 + 2] > 180);
    }

    /// <summary>
    /// A glow keeps the profile it was made from, and the renderer draws wide glows from the profile instead of the
    /// texture: the two must give the same alpha, texel for texel, or near halos would change as they come close.
    /// </summary>
    [Theory]
    [InlineData(128)]
    [InlineData(33)]
    public void GlowTextureIsItsProfileAtTexelCentres(int size)
    {
        var t = TextureGen.Glow(size);
        var profile = Assert.IsType<GlowProfile>(t.Glow);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Texel centres are mapped to -1..1, so the radius is near 0 in the middle and
                // about 1.4 in the corners, where the profile must still answer. Size 33 has a
                // texel exactly at the middle, 16.5 / 33 * 2 - 1 = 0; size 128 has none. The
                // half-level tolerance fits rounding to the nearest byte; cutting off the fraction
                // could be out by almost 1.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float want = profile.Alpha(MathF.Sqrt(dx * dx + dy * dy)) * 255f;
                Assert.True(MathF.Abs(Alpha(t, x, y) - want) <= 0.5f, $"texel ({x}, {y}): {Alpha(t, x, y)} against {want}");
            }
        Assert.Null(TextureGen.SoftParticle().Glow);
    }

    [Fact]
    public void TextureSizesAreValidated()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureGen.Glow(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => SkyLooks.Texture(0, 16, 8));
    }

    private static int Alpha(TextureData t, int x, int y) => t.Rgba[(y * t.Width + x) * 4 + 3];

    private static int Lum(TextureData t, int x, int y)
    {
        int o = (y * t.Width + x) * 4;
        return (t.Rgba[o] + t.Rgba[o + 1] + t.Rgba[o + 2]) / 3;
    }

    /// <summary>Mean colour step across the wrap (last column to first) relative to the mean step between neighbouring columns.</summary>
    private static float SeamRatio(TextureData t)
    {
        // Both sums run over all rows, so dividing inner by its Width - 1 steps gives the usual
        // step, and a ratio of 1 means the wrap is like any other column change. A texture without
        // horizontal change gives 0 / 0, and NaN fails the callers' < comparison, so a flat image
        // cannot pass.
        double seam = 0, inner = 0;
        for (int y = 0; y < t.Height; y++)
        {
            seam += ColumnStep(t, y, t.Width - 1, 0);
            for (int x = 0; x < t.Width - 1; x++) inner += ColumnStep(t, y, x, x + 1);
        }
        return (float)(seam / (inner / (t.Width - 1)));
    }

    private static int ColumnStep(TextureData t, int y, int x0, int x1)
    {
        int a = (y * t.Width + x0) * 4, b = (y * t.Width + x1) * 4, d = 0;
        for (int k = 0; k < 3; k++) d += Math.Abs(t.Rgba[a + k] - t.Rgba[b + k]);
        return d;
    }

    /// <summary>
    /// Texel (x, y) moves to (y, x), so the first and last rows become the columns that SeamRatio
    /// compares.
    /// </summary>
    private static TextureData Transpose(TextureData t)
    {
        var px = new byte[t.Rgba.Length];
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                Array.Copy(t.Rgba, (y * t.Width + x) * 4, px, (x * t.Height + y) * 4, 4);
        return new TextureData { Width = t.Height, Height = t.Width, Rgba = px };
    }
}
