using System.Numerics;
using System.Runtime.CompilerServices;

namespace Galaksi.Engine.Procedural;

/// <summary>Broad look of a generated planet texture (lets the game pick rings, glow or atmosphere to match).</summary>
public enum PlanetKind
{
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

public static partial class TextureGen
{
    public const int PlanetWidth = 128;
    public const int PlanetHeight = 64;
    /// <summary>Indices 0..PlanetCount-1 are the hand-tuned set; other indices still give valid (wrapped, reseeded) planets.</summary>
    public const int PlanetCount = 100;

    private static readonly Vector3[] PlanetDirs = BuildDirs(PlanetWidth, PlanetHeight);

    // Consecutive indices cycle through the kinds so neighbouring planets never look alike.
    private static readonly PlanetKind[] KindCycle =
    [
        PlanetKind.GasGiant, PlanetKind.Rocky, PlanetKind.Ocean, PlanetKind.Desert, PlanetKind.Ice,
        PlanetKind.IceGiant, PlanetKind.Lava, PlanetKind.Haze, PlanetKind.Ocean, PlanetKind.Barren,
    ];

    public static PlanetKind PlanetKindOf(int index) => KindCycle[Mod(index, KindCycle.Length)];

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

    // Land and Cloud are the covered fractions (roughly); Cap is the |sin latitude| where polar ice begins.
    private readonly record struct OceanStyle(int Deep, int Shallow, int LandLow, int LandHigh, int Dry, float Land, float Cloud, float Cap, int CloudTint = 0xFFFFFF);

    private static readonly OceanStyle[] TerranStyles =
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

    private static readonly OceanStyle[] AlienStyles =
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
    /// see <see cref="PlanetKindOf"/>); every index is deterministic. Lava glow is baked in as bright colour; there is no separate emission map.
    /// </summary>
    public static TextureData PlanetTexture(int index)
    {
        var kind = PlanetKindOf(index);
        int variant = Mod(index / KindCycle.Length, 10);
        var rng = new ProcRng(index, 0x91A7);
        var col = new Vector3[PlanetWidth * PlanetHeight];
        switch (kind)
        {
            case PlanetKind.GasGiant:
                GasPlanet(col, Pal(GasPalettes[variant]), ref rng, rng.Range(5.5f, 9f), rng.Range(0.07f, 0.13f), rng.Range(0.9f, 1.25f), rng.Range(1, 4), false);
                break;
            case PlanetKind.IceGiant:
                GasPlanet(col, Pal(IceGiantPalettes[variant]), ref rng, rng.Range(3f, 5.5f), rng.Range(0.04f, 0.08f), rng.Range(0.55f, 0.8f), rng.Range(1, 3), true);
                break;
            case PlanetKind.Haze:
                HazePlanet(col, Pal(HazePalettes[variant]), ref rng);
                break;
            case PlanetKind.Rocky:
                RockyPlanet(col, Pal(RockyPalettes[variant]), ref rng);
                break;
            case PlanetKind.Barren:
                BarrenPlanet(col, Pal(BarrenPalettes[variant]), ref rng);
                break;
            case PlanetKind.Ocean:
                OceanPlanet(col, Mod(index, KindCycle.Length) == 2 ? TerranStyles[variant] : AlienStyles[variant], ref rng);
                break;
            case PlanetKind.Desert:
                DesertPlanet(col, Pal(DesertPalettes[variant]), variant % 3 == 0, ref rng);
                break;
            case PlanetKind.Ice:
                IcePlanet(col, Pal(IcePalettes[variant]), IceChaos[variant], ref rng);
                break;
            case PlanetKind.Lava:
                LavaPlanet(col, Pal(LavaPalettes[variant]), LavaLakes[variant], LavaCrackWidth[variant], ref rng);
                break;
        }
        return Pack(PlanetWidth, PlanetHeight, col, null, $"planet{index}", 0.6f);
    }

    private static Vector3[] Pal(int[] hex)
    {
        var p = new Vector3[hex.Length];
        for (int i = 0; i < hex.Length; i++) p[i] = Hex(hex[i]);
        return p;
    }

    /// <summary>Piecewise-linear ramp through evenly spaced stops, t in [0,1].</summary>
    private static Vector3 Ramp(Vector3[] stops, float t)
    {
        t = Sat(t) * (stops.Length - 1);
        int i = Math.Min((int)t, stops.Length - 2);
        return Vector3.Lerp(stops[i], stops[i + 1], t - i);
    }

    private static Vector3 RandomOffset(ref ProcRng rng) => new(rng.Range(-100f, 100f), rng.Range(-100f, 100f), rng.Range(-100f, 100f));

    private readonly record struct Storm(Vector3 Centre, Vector3 East, Vector3 North, float A, float B, Vector3 Colour, float Spin);

    private static Storm MakeStorm(ref ProcRng rng, float a, Vector3 colour)
    {
        float lat = rng.Range(-0.55f, 0.55f);
        float lon = rng.Range(0f, MathF.Tau);
        float cl = MathF.Sqrt(1f - lat * lat);
        var c = new Vector3(cl * MathF.Cos(lon), lat, -cl * MathF.Sin(lon));
        var e = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, c));
        var n = Vector3.Cross(c, e);
        return new Storm(c, e, n, a, a * rng.Range(0.45f, 0.6f), colour, rng.Range(0f, 1f) < 0.5f ? -1f : 1f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void GasPlanet(Vector3[] col, Vector3[] pal, ref ProcRng rng, float freq, float wobble, float contrast, int stormCount, bool soft)
    {
        int s = rng.NextInt();
        var off = RandomOffset(ref rng);
        var storms = new Storm[stormCount];
        for (int i = 0; i < stormCount; i++)
        {
            float a = i == 0 ? rng.Range(0.26f, 0.38f) : rng.Range(0.09f, 0.15f);
            var c = soft ? pal[0] * 0.6f : i == 0 ? Vector3.Lerp(pal[1], pal[2], rng.NextFloat()) * new Vector3(1.15f, 0.85f, 0.8f) : pal[4];
            storms[i] = MakeStorm(ref rng, a, c);
        }
        float streakAmount = soft ? rng.Range(0.4f, 0.8f) : 0f;
        float polarDark = rng.Range(0.25f, 0.5f);
        var dirs = PlanetDirs;
        for (int i = 0; i < col.Length; i++)
        {
            var d = dirs[i];
            float warp = Noise.Fbm(d * 2.2f + off, 3, s);
            float fine = Noise.Fbm(d * 4f + off, 2, s + 1);
            float b = (d.Y + warp * wobble + fine * wobble * 0.4f) * freq;
            float v = 0.62f * Noise.Value(b, s + 2) + 0.38f * Noise.Value(b * 2.6f + 13f, s + 3);
            v = Sat(0.5f + (v - 0.5f) * 2.2f * contrast);
            var c = Ramp(pal, v);
            // Thin bright/dark filaments inside the bands.
            float fil = Noise.Value(b * 7.3f + 3f, s + 4) - 0.5f;
            c *= 1f + fil * (soft ? 0.05f : 0.12f);
            float ay = MathF.Abs(d.Y);
            c = Vector3.Lerp(c, pal[1] * 0.75f, Smooth(0.72f, 0.98f, ay) * polarDark);
            if (streakAmount > 0f)
            {
                // Bright methane cirrus: short streaks drawn out along the bands.
                float st = Noise.Fbm(new Vector3(d.X * 2.5f, d.Y * 8f, d.Z * 2.5f) + off, 2, s + 5);
                c = Vector3.Lerp(c, Vector3.One, Smooth(0.3f, 0.65f, st) * streakAmount * (1f - ay));
            }
            foreach (var storm in storms)
            {
                float cd = Vector3.Dot(d, storm.Centre);
                if (cd < 0.75f) continue;
                float lx = Vector3.Dot(d, storm.East) / storm.A, ly = Vector3.Dot(d, storm.North) / storm.B;
                float e2 = lx * lx + ly * ly;
                if (e2 > 2.2f) continue;
                float ang = MathF.Atan2(ly, lx) + storm.Spin * e2 * 2.5f;
                float swirl = 0.5f + 0.5f * MathF.Sin(ang * 2f + e2 * 4f);
                float inside = 1f - Smooth(0.55f, 1f, e2);
                var sc = storm.Colour * (0.85f + 0.3f * swirl);
                c = Vector3.Lerp(c, sc, inside);
                float rim = MathF.Exp(-(e2 - 1.05f) * (e2 - 1.05f) * 30f);
                c = Vector3.Lerp(c, pal[4], rim * (soft ? 0.1f : 0.3f));
            }
            col[i] = c;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void HazePlanet(Vector3[] col, Vector3[] pal, ref ProcRng rng)
    {
        int s = rng.NextInt();
        var off = RandomOffset(ref rng);
        float freq = rng.Range(1.6f, 3f);
        float swirlAmt = rng.Range(0.25f, 0.45f);
        var dirs = PlanetDirs;
        for (int i = 0; i < col.Length; i++)
        {
            var d = dirs[i];
            var q = d * 1.6f + off;
            float w = Noise.Fbm(q, 3, s);
            float w2 = Noise.Fbm(q * 2.1f + new Vector3(w * 2f), 2, s + 1);
            float b = (d.Y + swirlAmt * w2) * freq;
            float v = 0.5f + 0.5f * MathF.Sin(b * MathF.PI) * 0.6f + 0.25f * w;
            // Faint chevrons, as on a super-rotating cloud deck.
            float chevron = Noise.Gradient(d.X * 3f + off.X, MathF.Abs(d.Y) * 7f, d.Z * 3f + off.Z, s + 2);
            v += 0.12f * chevron;
            var c = Ramp(pal, Sat(0.15f + 0.75f * v));
            c = Vector3.Lerp(c, pal[4], Smooth(0.8f, 1f, MathF.Abs(d.Y)) * 0.5f);
            col[i] = c;
        }
    }

    private readonly record struct Crater(Vector3 Centre, float Radius, float Depth, float CosLimit, bool Rays);

    private static Crater[] MakeCraters(ref ProcRng rng, int count, float rMin, float rMax, float freshChance)
    {
        var list = new Crater[count];
        for (int i = 0; i < count; i++)
        {
            float u = rng.NextFloat();
            float r = rMin * MathF.Pow(rMax / rMin, u * u * u);
            bool rays = rng.NextFloat() < freshChance && r < rMax * 0.5f;
            float reach = rays ? 3.2f : 1.5f;
            list[i] = new Crater(rng.OnUnitSphere(), r, rng.Range(0.7f, 1.1f) * MathF.Sqrt(r) * 0.6f, MathF.Cos(MathF.Min(MathF.PI, r * reach)), rays);
        }
        return list;
    }

    /// <summary>Adds crater bowls and rims to <paramref name="height"/>; returns per-pixel ray brightness of fresh craters.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyCraters(Crater[] craters, float[] height, float[] rays, int seed)
    {
        var dirs = PlanetDirs;
        for (int i = 0; i < height.Length; i++)
        {
            var d = dirs[i];
            float h = 0f, ray = 0f;
            foreach (var cr in craters)
            {
                float cd = Vector3.Dot(d, cr.Centre);
                if (cd < cr.CosLimit) continue;
                float dist = MathF.Sqrt(MathF.Max(0f, 2f - 2f * cd));
                float t = dist / cr.Radius;
                if (t < 1f) h -= cr.Depth * (1f - t * t);
                h += cr.Depth * 0.45f * MathF.Exp(-(t - 1f) * (t - 1f) * 18f);
                if (cr.Rays && t > 0.8f)
                {
                    var local = d - cr.Centre * cd;
                    float ang = MathF.Atan2(Vector3.Dot(local, Vector3.Cross(cr.Centre, Vector3.UnitY)), Vector3.Dot(local, Vector3.UnitY));
                    float streak = Noise.Value(ang * 7f + 20f, seed) * Noise.Value(ang * 19f, seed + 1);
                    ray = MathF.Max(ray, Smooth(0.25f, 0.6f, streak) * (1f - Smooth(1f, 3.2f, t)));
                }
            }
            height[i] += h;
            rays[i] = ray;
        }
    }

    /// <summary>Directional relief shading from a height map (light from the upper left), x wraps, y clamps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Shade(Vector3[] col, float[] height, float strength, float[]? mask = null)
    {
        const int w = PlanetWidth, h = PlanetHeight;
        for (int y = 0; y < h; y++)
        {
            float lat = (y + 0.5f) / h * MathF.PI;
            float inv = 1f / MathF.Max(0.25f, MathF.Sin(lat));
            int yu = Math.Max(0, y - 1), yd = Math.Min(h - 1, y + 1);
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                float gx = (height[y * w + (x + 1) % w] - height[y * w + (x + w - 1) % w]) * inv;
                float gy = height[yd * w + x] - height[yu * w + x];
                float sh = 1f + strength * (gx + gy);
                sh = Math.Clamp(sh, 0.55f, 1.45f);
                if (mask is not null) sh = 1f + (sh - 1f) * mask[i];
                col[i] *= sh;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RockyPlanet(Vector3[] col, Vector3[] pal, ref ProcRng rng)
    {
        int s = rng.NextInt();
        var off = RandomOffset(ref rng);
        var off2 = RandomOffset(ref rng);
        var dirs = PlanetDirs;
        var height = new float[col.Length];
        var low = new float[col.Length];
        float ridgeAmt = rng.Range(0.15f, 0.35f);
        float lowLevel = rng.Range(-0.12f, 0.08f);
        for (int i = 0; i < col.Length; i++)
        {
            var d = dirs[i];
            float terrain = Noise.Fbm(d * 1.4f + off, 3, s);
            // Basins: broad dark lowlands with fairly crisp shores, like old lava plains.
            low[i] = Smooth(lowLevel + 0.04f, lowLevel - 0.06f, terrain);
            float ridges = Noise.Ridged(d * 2.2f + off2, 2, s + 1);
            height[i] = 0.45f * terrain + ridgeAmt * (ridges - 0.5f) * (1f - low[i]);
        }
        var rays = new float[col.Length];
        ApplyCraters(MakeCraters(ref rng, rng.Range(22, 38), 0.08f, 0.45f, 0.1f), height, rays, s + 3);
        float accentAmt = rng.Range(0.3f, 0.6f);
        for (int i = 0; i < col.Length; i++)
        {
            var d = dirs[i];
            float grain = Noise.Gradient(d * 5f + off2, s + 2);
            var highland = Vector3.Lerp(pal[1], pal[2], Sat(0.45f + 0.9f * height[i] + 0.25f * grain));
            var c = Vector3.Lerp(highland, pal[0], low[i] * 0.9f);
            float patch = Smooth(0.05f, 0.35f, Noise.Fbm(d * 1.1f + off2, 3, s + 4));
            c = Vector3.Lerp(c, pal[3], patch * accentAmt * (1f - 0.5f * low[i]));
            c = Vector3.Lerp(c, pal[2] * 1.15f, rays[i] * 0.5f);
            col[i] = c;
        }
        Shade(col, height, 2.4f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BarrenPlanet(Vector3[] col, Vector3[] pal, ref ProcRng rng)
    {
        int s = rng.NextInt();
        var off = RandomOffset(ref rng);
        var dirs = PlanetDirs;
        var height = new float[col.Length];
        var maria = new float[col.Length];
        float mariaLevel = rng.Range(-0.05f, 0.2f);
        for (int i = 0; i < col.Length; i++)
        {
            var d = dirs[i];
            float m = Noise.Fbm(d * 1.3f + off, 3, s);
            maria[i] = Smooth(mariaLevel, mariaLevel + 0.12f, m);
            height[i] = 0.25f * Noise.Fbm(d * 3f + off, 2, s + 1) - 0.15f * maria[i];
        }
        var rays = new float[col.Length];
        ApplyCraters(MakeCraters(ref rng, rng.Range(55, 90), 0.065f, 0.5f, 0.12f), height, rays, s + 2);
        for (int i = 0; i < col.Length; i++)
        {
            var d = dirs[i];
            float speck = Noise.Gradient(d * 6f + off, s + 3);
            var high = Vector3.Lerp(pal[1], pal[2], Sat(0.55f + 0.8f * speck * 0.5f + height[i]));
            var c = Vector3.Lerp(high, pal[0], maria[i] * 0.85f);
            c = Vector3.Lerp(c, pal[2] * 1.2f, rays[i] * 0.55f);
            col[i] = c;
        }
        Shade(col, height, 2.6f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void OceanPlanet(Vector3[] col, OceanStyle st, ref ProcRng rng)
    {
        int s = rng.NextInt();
        var off = RandomOffset(ref rng);
        var off2 = RandomOffset(ref rng);
        var dirs = PlanetDirs;
        var height = new float[col.Length];
        float scale = rng.Range(1.2f, 1.8f);
        for (int i = 0; i < col.Length; i++)
        {
            var d = dirs[i];
            float warp = Noise.Fbm(d * 2.6f + off2, 2, s + 1);
            height[i] = Noise.Fbm(d * scale + off + new Vector3(warp * 0.55f), 3, s);
        }
        var sorted = (float[])height.Clone();
        Array.Sort(sorted);
        float sea = sorted[(int)((1f - st.Land) * (sorted.Length - 1))];
        float top = sorted[^1];

        var deep = Hex(st.Deep); var shallow = Hex(st.Shallow);
        var low = Hex(st.LandLow); var high = Hex(st.LandHigh); var dry = Hex(st.Dry);
        var ice = Hex(0xEEF4FA);
        var cloudCol = Hex(st.CloudTint);
        float cover = st.Cloud * rng.Range(0.85f, 1.15f);
        float cap = st.Cap + rng.Range(-0.01f, 0.01f);
        var landMask = new float[col.Length];
        var relief = new float[col.Length];
        for (int i = 0; i < col.Length; i++)
        {
            var d = dirs[i];
            float h = height[i];
            float ay = MathF.Abs(d.Y);
            Vector3 c;
            if (h < sea)
            {
                float depth = sea - h;
                c = Vector3.Lerp(shallow, deep, Smooth(0f, 0.18f, depth));
                c = Vector3.Lerp(c, shallow * 1.25f, MathF.Exp(-depth * 90f) * 0.6f);
                relief[i] = 0f;
            }
            else
            {
                float e = Sat((h - sea) / MathF.Max(1e-3f, top - sea));
                float moist = Noise.Fbm(d * 3f + off2, 2, s + 2);
                // Dry belts around the subtropics, wetter near the equator.
                float dryness = Sat(0.5f + moist * 1.2f + 0.8f * (Smooth(0.15f, 0.4f, ay) - Smooth(0.5f, 0.7f, ay)) - 0.45f);
                c = Vector3.Lerp(low, high, Smooth(0.15f, 0.75f, e));
                c = Vector3.Lerp(c, dry, Smooth(0.45f, 0.85f, dryness) * 0.85f);
                c = Vector3.Lerp(c, ice, Smooth(0.78f, 0.95f, e) * 0.8f);
                landMask[i] = 1f;
                relief[i] = e;
            }
            float capEdge = cap + 0.025f * Noise.Gradient(d * 4f + off, s + 3);
            c = Vector3.Lerp(c, ice, Smooth(capEdge - 0.012f, capEdge + 0.012f, ay));
            col[i] = c;
        }
        Shade(col, relief, 1.6f, landMask);

        var cloud = new float[col.Length];
        for (int i = 0; i < col.Length; i++)
        {
            var d = dirs[i];
            // Squashed in latitude so weather stretches along the rotation, then swirled.
            var q = new Vector3(d.X * 2.2f, d.Y * 3.2f, d.Z * 2.2f) + off2;
            float sw = Noise.Fbm(q * 0.6f, 2, s + 4);
            cloud[i] = Noise.Fbm(q + new Vector3(sw * 1.6f, 0f, -sw * 1.6f), 3, s + 5);
        }
        var sortedCloud = (float[])cloud.Clone();
        Array.Sort(sortedCloud);
        float threshold = sortedCloud[(int)(Math.Clamp(1f - cover * 0.6f, 0.05f, 0.95f) * (sortedCloud.Length - 1))];
        for (int i = 0; i < col.Length; i++)
        {
            var d = dirs[i];
            float wisp = 0.5f + 0.5f * Noise.Gradient(d.X * 5f + off.X, d.Y * 8f, d.Z * 5f + off.Z, s + 6);
            float a = Smooth(threshold - 0.12f, threshold + 0.28f, cloud[i] + 0.08f * (wisp - 0.5f));
            col[i] = Vector3.Lerp(col[i], cloudCol, a * (0.7f + 0.25f * wisp));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void DesertPlanet(Vector3[] col, Vector3[] pal, bool caps, ref ProcRng rng)
    {
        int s = rng.NextInt();
        var off = RandomOffset(ref rng);
        var off2 = RandomOffset(ref rng);
        var dirs = PlanetDirs;
        var height = new float[col.Length];
        float duneFreq = rng.Range(9f, 13f);
        float canyonAmt = rng.Range(0.3f, 0.7f);
        float darkLevel = rng.Range(0.0f, 0.15f);
        var capCol = Hex(0xF2EEE8);
        for (int i = 0; i < col.Length; i++)
        {
            var d = dirs[i];
            float baseH = Noise.Fbm(d * 1.5f + off, 3, s);
            float canyon = MathF.Pow(1f - MathF.Abs(Noise.Fbm(d * 1.8f + off2, 2, s + 1)), 22f) * canyonAmt;
            // Large albedo provinces: dark rocky plateaus among bright dust basins.
            float province = Noise.Fbm(d * 1.2f + off2, 3, s + 2);
            float dark = Smooth(darkLevel, darkLevel + 0.12f, province);
            float duneField = Smooth(0.0f, 0.25f, -province);
            float dunes = 0.5f + 0.5f * Noise.Gradient(d.X * 5f + off.X, d.Y * duneFreq, d.Z * 5f + off.Z, s + 3);
            height[i] = 0.6f * baseH - 0.3f * canyon + 0.04f * dunes * duneField;
            var c = Vector3.Lerp(pal[2], pal[1], Sat(0.5f - 1.2f * baseH));
            c = Vector3.Lerp(c, pal[0], dark * 0.75f);
            c = Vector3.Lerp(c, pal[3], duneField * Smooth(0.45f, 0.85f, dunes) * 0.55f);
            c = Vector3.Lerp(c, pal[0] * 0.6f, canyon * 0.8f);
            if (caps)
            {
                float edge = 0.95f + 0.02f * Noise.Gradient(d * 4f + off, s + 4);
                c = Vector3.Lerp(c, capCol, Smooth(edge - 0.015f, edge + 0.02f, MathF.Abs(d.Y)));
            }
            col[i] = c;
        }
        Shade(col, height, 1.6f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void IcePlanet(Vector3[] col, Vector3[] pal, float chaos, ref ProcRng rng)
    {
        int s = rng.NextInt();
        var off = RandomOffset(ref rng);
        var off2 = RandomOffset(ref rng);
        var dirs = PlanetDirs;
        var height = new float[col.Length];
        Vector3[] iceRamp = [pal[0], pal[1], pal[2]];
        float crackAmt = rng.Range(0.6f, 1f);
        chaos *= rng.Range(0.85f, 1.15f);
        for (int i = 0; i < col.Length; i++)
        {
            var d = dirs[i];
            float n = Noise.Fbm(d * 2f + off, 3, s);
            float big = MathF.Pow(1f - MathF.Abs(Noise.Gradient(d * 2.3f + off2, s + 1)), 18f);
            float small = MathF.Pow(1f - MathF.Abs(Noise.Gradient(d * 4.5f + off, s + 2)), 22f);
            float stainN = Noise.Fbm(d * 1.4f + off2, 2, s + 3);
            // A fully stained variant darkens one whole hemisphere instead of scattered patches.
            float mottled = Smooth(0.05f, 0.4f, chaos >= 1f ? d.X + 0.4f * stainN : stainN);
            var c = Ramp(iceRamp, Sat(0.68f + 0.55f * n));
            c = chaos >= 1f ? Vector3.Lerp(c, pal[0] * (1.2f + 0.8f * stainN), mottled * 0.9f) : Vector3.Lerp(c, Vector3.Lerp(pal[0], pal[3], 0.4f), mottled * chaos);
            float crack = MathF.Min(1f, big + small * 0.7f) * crackAmt;
            c = Vector3.Lerp(c, pal[3], crack * 0.75f);
            height[i] = 0.15f * n - 0.08f * crack;
            col[i] = c;
        }
        var rays = new float[col.Length];
        ApplyCraters(MakeCraters(ref rng, rng.Range(4, 10), 0.07f, 0.25f, 0.3f), height, rays, s + 4);
        for (int i = 0; i < col.Length; i++) col[i] = Vector3.Lerp(col[i], pal[2], rays[i] * 0.5f);
        Shade(col, height, 1.4f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void LavaPlanet(Vector3[] col, Vector3[] pal, float lakeLevel, float crackWidth, ref ProcRng rng)
    {
        int s = rng.NextInt();
        var off = RandomOffset(ref rng);
        var off2 = RandomOffset(ref rng);
        var dirs = PlanetDirs;
        var height = new float[col.Length];
        var heatMap = new float[col.Length];
        float crackFreq = rng.Range(1.8f, 3f);
        lakeLevel += rng.Range(-0.04f, 0.04f);
        crackWidth *= rng.Range(0.9f, 1.1f);
        var white = Vector3.Lerp(pal[3], Vector3.One, 0.6f);
        for (int i = 0; i < col.Length; i++)
        {
            var d = dirs[i];
            float crustN = Noise.Fbm(d * 3f + off, 2, s);
            var warp = new Vector3(Noise.Gradient(d * 1.5f + off2, s + 5)) * 0.35f;
            float cr1 = MathF.Pow(1f - MathF.Abs(Noise.Fbm(d * crackFreq + off2 + warp, 2, s + 1)), crackWidth);
            float cr2 = MathF.Pow(1f - MathF.Abs(Noise.Gradient(d * crackFreq * 1.9f + off, s + 2)), crackWidth * 1.6f) * 0.6f;
            float lake = Smooth(lakeLevel, lakeLevel + 0.12f, Noise.Fbm(d * 1.3f + off, 3, s + 3));
            // Lakes glow orange under a patchy skin; only fresh cracks reach yellow-white.
            float skin = Noise.Gradient(d * 4f, s + 4);
            float heat = Sat(MathF.Max(MathF.Max(cr1, cr2 * 0.8f), lake * (0.62f + 0.25f * skin) * (1f - 0.6f * Smooth(0.1f, 0.5f, skin))));
            heatMap[i] = heat;
            height[i] = 0.3f * crustN - 0.2f * heat;
            col[i] = Vector3.Lerp(pal[0], pal[1], Sat(0.5f + 0.8f * crustN));
        }
        Shade(col, height, 2f);
        for (int i = 0; i < col.Length; i++)
        {
            float heat = heatMap[i];
            // Glow ramp: dull red at the crack edges, bright yellow-white where the melt is hottest.
            var glow = heat < 0.6f ? Vector3.Lerp(pal[2] * 0.5f, pal[2], heat / 0.6f) : heat < 0.9f ? Vector3.Lerp(pal[2], pal[3], (heat - 0.6f) / 0.3f) : Vector3.Lerp(pal[3], white, (heat - 0.9f) / 0.1f);
            col[i] = Vector3.Lerp(col[i], glow, Smooth(0.08f, 0.45f, heat));
        }
    }
}
