/*
 * Turns a planet index into a finished planet texture, the same one each time for the same index.
 * The index is split in two: its place in a cycle of ten picks the kind, and its tens pick one of
 * ten variants of that kind. Texture then seeds a generator with the index, lets the painter for
 * that kind fill a canvas with the variant's colours and settings, and packs the result. The
 * tables are fixed data read by position, so the order of their rows is part of what each index
 * means.
 */
using Galaksi.Engine;
using Galaksi.Engine.Procedural;

namespace Galaksi.Game;

/// <summary>Broad look of a planet (lets the game pick rings, glow or atmosphere to match).</summary>
public enum PlanetKind
{
    /// <summary>
    /// The order of the kinds here does not decide which index gets which; KindCycle does that, and
    /// it lists Ocean twice. A new kind needs a place in that cycle and a case in Texture.
    /// </summary>
    GasGiant,
    IceGiant,
    Rocky,
    Barren,
    Ocean,
    Desert,
    Ice,
    Lava,
    Haze,
}

/// <summary>
/// The game's hundred planet looks: which painter of the engine and which palette each planet index gets. A star
/// picks its planets' looks by index (seeded), so changing a row here changes planets in every saved galaxy.
/// </summary>
public static class PlanetLooks
{
    /// <summary>Indices 0..Count-1 are the hand-tuned set; other indices still give valid (wrapped, reseeded) planets.</summary>
    public const int Count = 100;

    // Consecutive indices cycle through the kinds so neighbouring planets never look alike.
    private static readonly PlanetKind[] KindCycle =
    [
        PlanetKind.GasGiant, PlanetKind.Rocky, PlanetKind.Ocean, PlanetKind.Desert, PlanetKind.Ice,
        PlanetKind.IceGiant, PlanetKind.Lava, PlanetKind.Haze, PlanetKind.Ocean, PlanetKind.Barren,
    ];

    /// <summary>
    /// Works for negative and large indices too, because Mod wraps them into the cycle: 13 gives
    /// slot 3, Desert, and -1 gives slot 9, Barren.
    /// </summary>
    public static PlanetKind KindOf(int index) => KindCycle[Mod(index, KindCycle.Length)];

    /// <summary>
    /// The % operator of C# keeps the sign of the left operand, so -1 % 10 is -1 and could not
    /// index an array; adding m brings it to 9. With a positive m the result lies in 0..m-1.
    /// </summary>
    private static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }

    // Palettes are sRGB hex, darkest first. Ten per kind: the variant is index / 10.
    private static readonly int[][] GasPalettes =
    [
        [0x6E4630, 0xA86B45, 0xD2A27A, 0xE8D3B5, 0xF6EEE2],
        [0x8C6D3F, 0xB8955A, 0xD6BC84, 0xE8D9AE, 0xF4EDD2],
        [0x5A1E16, 0x8E3522, 0xC0643A, 0xE0A070, 0xF2D6B8],
        [0x6A2E48, 0xA0577A, 0xD08DA8, 0xECC0CF, 0xF8E6EC],
        [0x2E2050, 0x553C8A, 0x8468B8, 0xB8A2DC, 0xE4DAF4],
        [0x3A4A22, 0x607A38, 0x93A860, 0xC4D092, 0xE8ECC8],
        [0x1E4A4C, 0x3F7C78, 0xC8A878, 0xE0D0A8, 0xF0ECDC],
        [0x7A3A08, 0xB8600E, 0xE09030, 0xF4C070, 0xFCE8C0],
        [0x4A3E48, 0x74646E, 0xA08E96, 0xC8BCC0, 0xEAE4E6],
        [0x26385E, 0x8A6A40, 0xC89A58, 0xE6CC98, 0xF4EEE0],
    ];

    /// <summary>
    /// These rows go to the same painter as GasPalettes, so they keep the same shape of five
    /// colours, darkest first.
    /// </summary>
    private static readonly int[][] IceGiantPalettes =
    [
        [0x1A3A8A, 0x2F5CC0, 0x4F80E0, 0x86AEF4, 0xC8DCFC],
        [0x4F9FA8, 0x6FC0C8, 0x8ED8DC, 0xB4EAEA, 0xDDF6F4],
        [0x1A5A58, 0x2E8480, 0x52A8A0, 0x8CCCC4, 0xCDEDE8],
        [0x4A4A8C, 0x6C6CB4, 0x9494D4, 0xBCBCEC, 0xE2E2F8],
        [0x3A4E64, 0x566E88, 0x7890AA, 0xA2B6CA, 0xD6E0EA],
        [0x141A50, 0x24307E, 0x3E50AC, 0x6A80D0, 0xAEBEEE],
        [0x3E7A60, 0x5E9E80, 0x84BEA0, 0xB0DCC4, 0xDDF2E8],
        [0x2060A0, 0x3C84C8, 0x64A8E4, 0xA8D0F4, 0xF0F8FF],
        [0x386C7A, 0x5890A0, 0x7CB0BE, 0xA8CED8, 0xD6EAF0],
        [0x3C5AA8, 0x5C7CCC, 0x6FB4D8, 0xA6DCEA, 0xE0F4FA],
    ];

    /// <summary>
    /// Used at slot 7 of the cycle, one row for each of the indices 7, 17, up to 97.
    /// </summary>
    private static readonly int[][] HazePalettes =
    [
        [0x9E8050, 0xC0A068, 0xD8BC84, 0xE8D4A4, 0xF4E8CC],
        [0x6A3A10, 0x9A5820, 0xC07C34, 0xD8A050, 0xECC888],
        [0x5A6420, 0x849030, 0xA8B448, 0xCCD478, 0xE8ECB0],
        [0x8A7418, 0xB89C28, 0xD8C040, 0xECDC78, 0xF8F0C0],
        [0x4A3A2C, 0x6E5840, 0x907A5C, 0xB4A080, 0xD8CCB0],
        [0x6A5878, 0x8C7A9C, 0xAE9CBC, 0xCCBED8, 0xECE4F0],
        [0x2E6A5A, 0x4A8C78, 0x6EAE96, 0x9CCCB4, 0xD0EADC],
        [0x8C4838, 0xB06A56, 0xCC8E78, 0xE4B4A0, 0xF4DCD0],
        [0x6C6E70, 0x909294, 0xB2B4B4, 0xD2D2D0, 0xEEEEEC],
        [0x6A3424, 0x945036, 0xB8744C, 0xD49C70, 0xECCCA8],
    ];

    // dark, mid, light, accent
    private static readonly int[][] RockyPalettes =
    [
        [0x3C2418, 0x7A4A30, 0xB07A56, 0x5A6068],
        [0x2A2A2C, 0x55555A, 0x8A8A8C, 0x6A5A4A],
        [0x4A3418, 0x8A6434, 0xC09A60, 0x70503A],
        [0x1E242E, 0x3E4A5A, 0x70808E, 0x8A7A6A],
        [0x4A1A12, 0x8A3A26, 0xBA6A4C, 0x3A3A3A],
        [0x5A5040, 0x9A8C70, 0xD0C4A4, 0x7A6A58],
        [0x2A3228, 0x566250, 0x8A967E, 0x6A5A48],
        [0x34283A, 0x5E4C66, 0x90809A, 0x6A6A6A],
        [0x2A1A12, 0x5A3A26, 0x8E6648, 0xA08868],
        [0x1A1614, 0x4A3A30, 0x9A5030, 0xC08050],
    ];

    // maria, mid, highland
    private static readonly int[][] BarrenPalettes =
    [
        [0x3A3A3A, 0x6E6E6C, 0xB4B4B0],
        [0x3E3830, 0x76685A, 0xAEA08E],
        [0x1E1E20, 0x3E3E42, 0x6A6A6E],
        [0x6A6864, 0xA4A29C, 0xD4D2CC],
        [0x4A3E30, 0x847058, 0xB8A284],
        [0x2E343C, 0x5A6470, 0x909AA6],
        [0x4A2E26, 0x7C5446, 0xAA8070],
        [0x3A3632, 0x6E6860, 0x9E968C],
        [0x363A30, 0x62685A, 0x949A88],
        [0x4A5058, 0x8A929C, 0xC4CCD4],
    ];

    // low, mid, high, dune highlight
    private static readonly int[][] DesertPalettes =
    [
        [0x5A2A18, 0x9A4A28, 0xC87A4A, 0xE0B08A],
        [0x8A6A40, 0xC09A60, 0xE0C48C, 0xF0E0B8],
        [0x7A3A10, 0xB86420, 0xE0943C, 0xF4C478],
        [0x9A9080, 0xC8C0AC, 0xE4DECE, 0xF4F0E6],
        [0x4A1A24, 0x7A3040, 0xA85A5A, 0xD08C78],
        [0x7A6020, 0xB09030, 0xD4B850, 0xECDA90],
        [0x4A4034, 0x7A6C58, 0xA89A80, 0xCCC0A8],
        [0x8A5A5A, 0xB88480, 0xDAAEA4, 0xF0D4CC],
        [0x2E2620, 0x544438, 0x84705A, 0xB09C80],
        [0x5A2A14, 0x8E4A24, 0xBC7840, 0xDCA868],
    ];

    // deep, mid, light, crack
    private static readonly int[][] IcePalettes =
    [
        [0x8A9AA8, 0xC8D4DC, 0xF0F4F6, 0x8A5A40],
        [0x4A7AA8, 0x8AB4DA, 0xE0F0FA, 0x2A4A7A],
        [0xA8B4BC, 0xD8E0E4, 0xFAFCFC, 0x7A8A9A],
        [0x3A8A9A, 0x7CC4CE, 0xDAF4F6, 0x1E5A68],
        [0x6A6A64, 0xA4A49A, 0xD8D8D0, 0x4A4038],
        [0x8A6A60, 0xC8A89A, 0xF0E0D8, 0x6A3A2A],
        [0x3A4A5A, 0x6A7A8A, 0xB0C0D0, 0xEAF8FF],
        [0x6A6A9A, 0xA8A8D0, 0xECECF8, 0x4A3A7A],
        [0x26262C, 0x9A9EA6, 0xE8ECF0, 0x5A6A7A],
        [0x8A8A60, 0xC4C49A, 0xF0F0DC, 0x7A5A2A],
    ];

    // How much of an ice world is stained dark terrain (the last one is a two-faced, half-dark moon).
    private static readonly float[] IceChaos = [0.3f, 0.35f, 0.2f, 0.4f, 0.5f, 0.45f, 0.3f, 0.35f, 1f, 0.4f];

    // Melt coverage (lower = more lava lakes; the ninth is a magma ocean) and crack sharpness per lava variant.
    private static readonly float[] LavaLakes = [0.35f, 0.4f, 0.3f, 0.42f, 0.35f, 0.25f, 0.35f, 0.4f, -0.08f, 0.55f];
    /// <summary>
    /// Read with the same variant as LavaLakes and LavaPalettes, so the three tables must keep ten
    /// entries each and stay in step. Index 86, for example, takes entry 8 of all three: -0.08, 12
    /// and the palette that starts with 0x200A08.
    /// </summary>
    private static readonly float[] LavaCrackWidth = [10f, 7f, 10f, 12f, 9f, 10f, 9f, 10f, 12f, 16f];

    // crust dark, crust light, glow low, glow high
    private static readonly int[][] LavaPalettes =
    [
        [0x1A1412, 0x3A2E28, 0xB02010, 0xFFB040],
        [0x140E0E, 0x2E2222, 0x901008, 0xFF6020],
        [0x1E1A14, 0x3E362A, 0xC05010, 0xFFE080],
        [0x2A2A2A, 0x5A5858, 0xA02808, 0xFF9030],
        [0x120E16, 0x2A2030, 0x9A1830, 0xFF6A50],
        [0x2A1A10, 0x4E3420, 0xB03A0A, 0xFFC050],
        [0x141A12, 0x2A3424, 0x3A9A20, 0xD0FF80],
        [0x0E1018, 0x22263A, 0x2050C0, 0xA0E0FF],
        [0x200A08, 0x401A14, 0xA01808, 0xFF7030],
        [0x2A2624, 0x4A4440, 0x801808, 0xF08030],
    ];

    /// <summary>
    /// Ocean fills two slots of the cycle, so it has two tables and twenty looks. This one serves
    /// slot 2, which means indices 2, 12, up to 92.
    /// </summary>
    private static readonly TextureGen.OceanStyle[] TerranStyles =
    [
        new(0x0A2860, 0x2A7AB0, 0x3A6A2A, 0x7A6A4A, 0xC8A870, 0.32f, 0.45f, 0.930f),
        new(0x0A3A6A, 0x30A8C0, 0x3A8A3A, 0x6A7A40, 0xD0C090, 0.16f, 0.20f, 0.975f),
        new(0x0C3060, 0x3080A8, 0x7A7A3A, 0x9A7A50, 0xD4B07A, 0.45f, 0.30f, 0.950f),
        new(0x0A2050, 0x2A6090, 0x2A5A2A, 0x6A6050, 0xB8A070, 0.30f, 0.85f, 0.940f),
        new(0x0A2440, 0x3A7090, 0x4A6A4A, 0x8A8A7A, 0xA0A090, 0.30f, 0.50f, 0.810f),
        new(0x0A3060, 0x2A80A8, 0x1E5A1A, 0x3E6A2A, 0x8A9A50, 0.42f, 0.60f, 0.960f),
        new(0x0A4050, 0x30A0A0, 0x4A7A30, 0x7A6A40, 0xC8B080, 0.30f, 0.25f, 0.940f),
        new(0x081E50, 0x2060A8, 0x4A7A3A, 0x8A7A5A, 0xC0A070, 0.12f, 0.65f, 0.920f),
        new(0x0C3064, 0x2E86B0, 0x8A8A3A, 0x7A5A30, 0xD8B870, 0.38f, 0.15f, 0.965f),
        new(0x0A2A5A, 0x2878A8, 0x2E6A30, 0x5E6A4A, 0xB0A070, 0.35f, 0.55f, 0.900f),
    ];

    /// <summary>
    /// Serves the second Ocean slot, indices 8, 18, up to 98. Four rows pass a ninth value, another
    /// colour (indices 28, 38, 68 and 98); the other rows leave that argument at its default.
    /// </summary>
    private static readonly TextureGen.OceanStyle[] AlienStyles =
    [
        new(0x0A2A5A, 0x2A7AB0, 0x5A2A6A, 0x8A6A8A, 0xC0A080, 0.35f, 0.45f, 0.940f),
        new(0x0A2A4A, 0x2A6A90, 0x8A2A1A, 0x6A4A3A, 0xC8A070, 0.38f, 0.40f, 0.950f),
        new(0x0A3A2A, 0x2A8A5A, 0x6A5A3A, 0x8A7A5A, 0xC8B890, 0.30f, 0.50f, 0.930f, 0xF0FFE8),
        new(0x2A1050, 0x6A40A0, 0x3A6A3A, 0x6A6A5A, 0xB0A080, 0.30f, 0.45f, 0.940f, 0xF4ECFF),
        new(0x0A3050, 0x3080A0, 0xA0601A, 0x7A5A3A, 0xD0B080, 0.40f, 0.35f, 0.960f),
        new(0x10204A, 0x3060A0, 0x1A7A7A, 0x4A6A6A, 0xA8B8A0, 0.35f, 0.50f, 0.930f),
        new(0x4A0A3A, 0x9A3A7A, 0xB0A030, 0x8A7A3A, 0xD8D080, 0.33f, 0.40f, 0.950f, 0xFFF0F8),
        new(0x0A1A30, 0x20507A, 0x7A8A9A, 0xB0C0D0, 0xE0E8F0, 0.40f, 0.40f, 0.850f),
        new(0x0A2A5A, 0x3080B0, 0x2A3A8A, 0x5A5A7A, 0xA0A0B0, 0.36f, 0.45f, 0.940f),
        new(0x083A48, 0x2A9AA8, 0xB08A3A, 0x8A6A4A, 0xE0C890, 0.36f, 0.40f, 0.960f, 0xFFF8E8),
    ];

    /// <summary>
    /// Equirectangular 128x64 planet map. Index 0..99 gives 100 distinct looks (the kind cycles with the index,
    /// see <see cref="KindOf"/>); every index is deterministic. Lava glow is baked in as bright colour; there is no separate emission map.
    /// </summary>
    public static TextureData Texture(int index)
    {
        // Kind and variant together cover 0..99 without a repeat. Index 37 is slot 7, Haze, with
        // variant 3, so it is painted from HazePalettes[3].
        var kind = KindOf(index);
        // The division drops the ones digit and Mod wraps the rest to 0..9, so index 100 comes
        // back to variant 0. Division rounds toward zero, so -1 also gets variant 0, while -15
        // gets variant 9. The fixed 10 is the row count that each variant table must have.
        int variant = Mod(index / KindCycle.Length, 10);
        // Seeded with the index as given, not the wrapped one, so 5 and 105 share a kind and a
        // palette but draw from different seeds. Changing the second number would reseed every
        // planet at once.
        var rng = new ProcRng(index, 0x91A7);
        // The painters return nothing that is used here; they draw into this canvas, which is
        // packed after the switch.
        var col = TextureGen.PlanetCanvas();
        // Each painter takes the generator by ref and goes on from the state it is in. An added,
        // removed or reordered draw before a painter therefore changes what that painter gets, and
        // with it the planets of that kind.
        switch (kind)
        {
            case PlanetKind.GasGiant:
                // The four Range calls run from left to right before the painter starts, so the
                // painter's own draws follow them. Swapping these arguments, or moving one into
                // the painter, changes the look of every gas giant.
                TextureGen.GasPlanet(col, TextureGen.Palette(GasPalettes[variant]), ref rng, rng.Range(5.5f, 9f), rng.Range(0.07f, 0.13f), rng.Range(0.9f, 1.25f), rng.Range(1, 4), false);
                break;
            case PlanetKind.IceGiant:
                // Same painter as the gas giants, but with lower ranges for the first three
                // settings and true as the last argument.
                TextureGen.GasPlanet(col, TextureGen.Palette(IceGiantPalettes[variant]), ref rng, rng.Range(3f, 5.5f), rng.Range(0.04f, 0.08f), rng.Range(0.55f, 0.8f), rng.Range(1, 3), true);
                break;
            case PlanetKind.Haze:
                TextureGen.HazePlanet(col, TextureGen.Palette(HazePalettes[variant]), ref rng);
                break;
            case PlanetKind.Rocky:
                TextureGen.RockyPlanet(col, TextureGen.Palette(RockyPalettes[variant]), ref rng);
                break;
            case PlanetKind.Barren:
                TextureGen.BarrenPlanet(col, TextureGen.Palette(BarrenPalettes[variant]), ref rng);
                break;
            case PlanetKind.Ocean:
                // The kind alone cannot tell the two Ocean slots apart, so the slot is worked out
                // again: index 12 is slot 2 and takes TerranStyles[1], index 18 is slot 8 and
                // takes AlienStyles[1].
                TextureGen.OceanPlanet(col, Mod(index, KindCycle.Length) == 2 ? TerranStyles[variant] : AlienStyles[variant], ref rng);
                break;
            case PlanetKind.Desert:
                // The flag is true for variants 0, 3, 6 and 9, which are indices 3, 33, 63 and 93
                // of the first hundred.
                TextureGen.DesertPlanet(col, TextureGen.Palette(DesertPalettes[variant]), variant % 3 == 0, ref rng);
                break;
            case PlanetKind.Ice:
                // IceChaos is read with the same variant as the palette, so index 84 takes entry 8
                // of both, the one with the value 1.
                TextureGen.IcePlanet(col, TextureGen.Palette(IcePalettes[variant]), IceChaos[variant], ref rng);
                break;
            case PlanetKind.Lava:
                TextureGen.LavaPlanet(col, TextureGen.Palette(LavaPalettes[variant]), LavaLakes[variant], LavaCrackWidth[variant], ref rng);
                break;
        }
        // The name carries the index as given, so planets 0 and 100 get different names although
        // they share a palette.
        return TextureGen.PackPlanet(col, $"planet{index}");
    }
}
