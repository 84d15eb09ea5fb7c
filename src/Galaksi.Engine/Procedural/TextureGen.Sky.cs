using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Galaksi.Engine.Procedural;

/// <summary>What fills a sky between its stars.</summary>
public enum SkyLight
{
    /// <summary>A tilted band of unresolved stars, patchy, with dust lanes, a dark rift and a bright bulge.</summary>
    StarBand,
    /// <summary>Two gas clouds side by side, one in each colour, their densest cores in the hot colour.</summary>
    TwoClouds,
    /// <summary>One gas cloud, the first colour at its edges and the second where it is dense, lit by bright fronts.</summary>
    FrontedCloud,
}

/// <summary>
/// How one sky looks (colours are linear RGB). <see cref="ColourA"/> and <see cref="ColourB"/> tint the light
/// <see cref="Light"/> paints (for a star band: its glow and its bulge), <see cref="Hot"/> a cloud's brightest knots;
/// <see cref="FieldStars"/> stars are strewn evenly and <see cref="BandStars"/> more along the band, counted on a
/// 2048x1024 map (a smaller map gets proportionally fewer); each star takes a colour from
/// <see cref="StarColours"/> with the chance its weight gives (the weights add up to one; white where they fall short).
/// </summary>
public sealed record SkyLook(
    SkyLight Light,
    Vector3 Base,
    Vector3 ColourA,
    Vector3 ColourB,
    Vector3 Hot,
    int FieldStars,
    int BandStars,
    (float Weight, Vector3 Colour)[] StarColours);

public static partial class TextureGen
{
    /// <summary>
    /// Equirectangular star-field sky (same mapping as <see cref="MeshGen.Sphere"/>, seen from inside), painted as
    /// <paramref name="look"/> says; <paramref name="seed"/> lays it out (where the band or the clouds lie, where
    /// each star is). The soft light is computed at quarter resolution and upsampled; stars are splatted at full
    /// resolution.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static TextureData Sky(SkyLook look, int seed, int width = 2048, int height = 1024)
    {
        ArgumentNullException.ThrowIfNull(look);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 64);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 32);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((long)width * height, 16384L * 8192L);
        var rng = new ProcRng(seed, 0x5C1E);
        var sky = new SkyStyle(look, ref rng);

        int lw = Math.Max(32, width / 4), lh = Math.Max(16, height / 4);
        var low = new Vector3[lw * lh];
        for (int y = 0; y < lh; y++)
            for (int x = 0; x < lw; x++)
                low[y * lw + x] = sky.Light(EquirectDir((x + 0.5f) / lw, (y + 0.5f) / lh));

        // The full-resolution light is never held whole: it is made, starred and encoded a band of rows at a time, so a
        // 2048x1024 sky needs a few megabytes beside its pixels instead of a 25 MB float image (three are made at once).
        var up = new SkyUpsampler(low, lw, lh, width, height, SkyBandRows);
        var stars = new StarSplats(width, height);
        DrawStars(stars, width, height, in sky, ref rng);
        stars.Index(SkyBandRows);

        var px = new byte[width * height * 4];
        var dither = SkyDither;
        var band = new Vector3[Math.Min(SkyBandRows, height) * width];
        for (int y0 = 0; y0 < height; y0 += SkyBandRows)
        {
            int rows = Math.Min(SkyBandRows, height - y0);
            up.Rows(y0, rows, band);
            stars.AddTo(band, y0, rows, y0 / SkyBandRows);
            for (int y = y0, i = 0; y < y0 + rows; y++)
            {
                int drow = (y & 63) << 6;
                int o = y * width * 4;
                for (int x = 0; x < width; x++, i++, o += 4)
                {
                    int d = dither[drow | (x & 63)];
                    var c = band[i];
                    // Compress by the brightest channel so over-bright nebula cores keep their hue instead of going yellow-white.
                    float m = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
                    if (m > ShoulderKnee) c *= Shoulder(m) / m;
                    px[o] = Encode(c.X, d);
                    px[o + 1] = Encode(c.Y, d);
                    px[o + 2] = Encode(c.Z, d);
                    px[o + 3] = 255;
                }
            }
        }
        return new TextureData { Width = width, Height = height, Rgba = px, Name = $"sky{seed}" };
    }

    /// <summary>Rows of the sky finished together.</summary>
    private const int SkyBandRows = 32;

    /// <summary>Linear below 0.75, then rolls off smoothly towards 1 so star cores and bright nebula knots do not clip hard.</summary>
    private const float ShoulderKnee = 0.75f;

    /// <summary>64x64 tile of rounding offsets in [0, 256) for <see cref="Encode"/> (much cheaper than hashing every sky pixel).</summary>
    private static readonly int[] SkyDither = BuildDither();

    private static int[] BuildDither()
    {
        var t = new int[64 * 64];
        for (int i = 0; i < t.Length; i++) t[i] = (int)(Noise.Hash01(i, 3, 0, 77) * 256f);
        return t;
    }

    private static float Shoulder(float c)
    {
        const float knee = ShoulderKnee;
        if (c <= knee) return c;
        return knee + (1f - knee) * (1f - MathF.Exp(-(c - knee) / (1f - knee)));
    }

    private readonly struct SkyStyle
    {
        public readonly SkyLight Kind;
        private readonly int _seed;
        private readonly Vector3 _off, _off2;
        public readonly Vector3 BandNormal, BandU, BandV, CoreDir;
        private readonly Vector3 _base;
        private readonly Vector3 _colA, _colB, _colHot;
        public readonly int GeneralStars, BandStars;
        public readonly (float Weight, Vector3 Colour)[] StarColours;

        public SkyStyle(SkyLook look, ref ProcRng rng)
        {
            Kind = look.Light;
            _seed = rng.NextInt();
            _off = new Vector3(rng.Range(-50f, 50f), rng.Range(-50f, 50f), rng.Range(-50f, 50f));
            _off2 = new Vector3(rng.Range(-50f, 50f), rng.Range(-50f, 50f), rng.Range(-50f, 50f));
            // Tilted 35-65 degrees so the band sweeps up and down across the map instead of lying along its equator.
            float tilt = rng.Range(35f, 65f) * (MathF.PI / 180f), azimuth = rng.Range(0f, MathF.Tau);
            BandNormal = new Vector3(MathF.Sin(tilt) * MathF.Cos(azimuth), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(azimuth));
            BandU = Vector3.Normalize(Vector3.Cross(BandNormal, Vector3.UnitX));
            BandV = Vector3.Cross(BandNormal, BandU);
            float a = rng.Range(0f, MathF.Tau);
            CoreDir = BandU * MathF.Cos(a) + BandV * MathF.Sin(a);
            _base = look.Base;
            _colA = look.ColourA;
            _colB = look.ColourB;
            _colHot = look.Hot;
            GeneralStars = look.FieldStars;
            BandStars = look.BandStars;
            StarColours = look.StarColours;
        }

        /// <summary>Diffuse light (linear RGB) in direction d, everything except the point stars.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Vector3 Light(Vector3 d)
        {
            float bg = 0.85f + 0.3f * Noise.Gradient(d * 1.5f + _off2, _seed + 9);
            var c = _base * bg;
            return Kind == SkyLight.StarBand ? c + MilkyBand(d) : c + Nebula(d);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private Vector3 MilkyBand(Vector3 d)
        {
            float b = Vector3.Dot(d, BandNormal);
            float along = Vector3.Dot(d, CoreDir);
            var p = d * 3f + _off;
            float clump = 0.5f + 0.5f * Noise.Fbm(p, 4, _seed);
            // Star clouds: the unresolved glow breaks into patches rather than a smooth tube.
            float clouds = Sat(clump * 2.1f - 0.65f);
            float wide = MathF.Exp(-b * b / (0.28f * 0.28f));
            float core = MathF.Exp(-b * b / (0.09f * 0.09f));
            float bulge = MathF.Exp(-(1f - along) * 2.6f) * MathF.Exp(-b * b / (0.15f * 0.15f));
            float dustN = Noise.Fbm(d * 5f + _off2 + new Vector3(clump), 3, _seed + 1);
            float dust = Smooth(-0.05f, 0.25f, dustN) * MathF.Exp(-b * b / (0.07f * 0.07f));
            // A dark rift running along the middle of the band for part of its length.
            float riftB = b - 0.012f * Noise.Gradient(d * 4f + _off, _seed + 3);
            float rift = MathF.Exp(-riftB * riftB / (0.022f * 0.022f)) * Smooth(-0.1f, 0.3f, Noise.Fbm(d * 1.7f + _off2, 2, _seed + 4));
            float light = 0.010f * wide * (0.3f + clump) + 0.10f * core * clouds + 0.2f * bulge * (0.4f + 0.8f * clump);
            light *= (1f - 0.85f * dust) * (1f - 0.75f * rift);
            var tint = Vector3.Lerp(_colA, _colB, Sat(bulge * 2.2f + 0.15f * core));
            // Faint cool haze far from the band keeps the black from looking flat.
            float haze = 0.003f * (0.5f + 0.5f * Noise.Fbm(d * 2f + _off, 3, _seed + 2));
            return tint * light + _colA * haze;
        }

        private Vector3 Nebula(Vector3 d)
        {
            var q = d * 1.25f + _off;
            var w = new Vector3(Noise.Fbm(q, 2, _seed), Noise.Fbm(q + new Vector3(5.2f, 1.3f, 2.8f), 2, _seed + 1), Noise.Fbm(q + new Vector3(1.7f, 9.2f, 4.4f), 2, _seed + 2));
            float region = Smooth(-0.15f, 0.4f, Noise.Fbm(d * 0.9f + _off2, 2, _seed + 3));
            float n = Noise.Fbm(q * 1.8f + w * 1.7f, 4, _seed + 4) * 0.5f + 0.5f;
            float dens = Sat((n - 0.33f) * 1.9f);
            float dens2 = dens * dens;
            // Two clouds: side by side, one colour each. One cloud: the first colour at the edges, the second in the dense parts.
            float mix = Kind == SkyLight.TwoClouds ? Smooth(-0.25f, 0.25f, w.X) : Smooth(0.25f, 0.85f, dens) * (0.6f + 0.4f * Smooth(-0.3f, 0.3f, w.X));
            var tint = Vector3.Lerp(_colA, _colB, mix);
            Vector3 emission;
            if (Kind == SkyLight.TwoClouds)
            {
                emission = tint * (0.42f * dens2) + _colHot * (0.4f * dens2 * dens2 * dens2 * dens2);
            }
            else
            {
                // Bright ionisation fronts: ridges of a second field, only where there is gas to light up.
                float fil = Noise.Ridged(q * 2.4f + w * 1.2f, 3, _seed + 5);
                float fil2 = fil * fil;
                emission = tint * (0.5f * dens2) + _colHot * (0.12f * fil2 * fil2 * dens2 + 0.4f * dens2 * dens2 * dens2 * dens2);
            }
            float dustN = Noise.Fbm(q * 3.3f + w * 2f, 3, _seed + 6);
            float dust = Smooth(0.0f, 0.3f, dustN);
            emission *= region * (1f - 0.9f * dust);
            // A thin veil everywhere so the nebula fades out instead of stopping.
            emission += tint * (0.006f * (0.3f + region) * (0.5f + 0.5f * w.Y));
            return emission;
        }
    }

    /// <summary>
    /// Separable Catmull-Rom upsample, wrapping in x (longitude) and clamping in y, made a band of output rows at a
    /// time: only the source rows under the band are widened, into a small scratch buffer.
    /// </summary>
    private sealed class SkyUpsampler
    {
        private readonly Vector3[] _src;
        private readonly int _sw, _dw;
        private readonly int[] _xi, _yi;
        private readonly float[] _xw, _yw;
        private readonly Vector3[] _wide;

        public SkyUpsampler(Vector3[] src, int sw, int sh, int dw, int dh, int bandRows)
        {
            _src = src; _sw = sw; _dw = dw;
            _xi = new int[dw * 4]; _xw = new float[dw * 4];
            for (int x = 0; x < dw; x++)
            {
                float s = (x + 0.5f) * sw / dw - 0.5f;
                int i0 = (int)MathF.Floor(s);
                CatmullRom(s - i0, _xw, x * 4);
                for (int k = 0; k < 4; k++) _xi[x * 4 + k] = Mod(i0 - 1 + k, sw);
            }
            _yi = new int[dh * 4]; _yw = new float[dh * 4];
            for (int y = 0; y < dh; y++)
            {
                float s = (y + 0.5f) * sh / dh - 0.5f;
                int i0 = (int)MathF.Floor(s);
                CatmullRom(s - i0, _yw, y * 4);
                for (int k = 0; k < 4; k++) _yi[y * 4 + k] = Math.Clamp(i0 - 1 + k, 0, sh - 1);
            }
            // The source rows under a band only move forward with y, so the widest band sets the scratch size.
            int most = 1;
            for (int y0 = 0; y0 < dh; y0 += bandRows)
                most = Math.Max(most, SourceRows(y0, Math.Min(bandRows, dh - y0), out _));
            _wide = new Vector3[most * dw];
        }

        private int SourceRows(int y0, int count, out int first)
        {
            first = _yi[y0 * 4];
            return _yi[(y0 + count - 1) * 4 + 3] - first + 1;
        }

        /// <summary>Output rows y0 .. y0+count-1 into <paramref name="dst"/> (row y0 first).</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Rows(int y0, int count, Vector3[] dst)
        {
            int dw = _dw, sw = _sw;
            var src = _src; var xi = _xi; var xw = _xw; var wide = _wide;
            int n = SourceRows(y0, count, out int first);
            for (int r = 0; r < n; r++)
            {
                int sr = (first + r) * sw, dr = r * dw;
                for (int x = 0; x < dw; x++)
                {
                    int b = x * 4;
                    wide[dr + x] = src[sr + xi[b]] * xw[b] + src[sr + xi[b + 1]] * xw[b + 1] + src[sr + xi[b + 2]] * xw[b + 2] + src[sr + xi[b + 3]] * xw[b + 3];
                }
            }
            for (int y = y0; y < y0 + count; y++)
            {
                int b = y * 4;
                int r0 = (_yi[b] - first) * dw, r1 = (_yi[b + 1] - first) * dw, r2 = (_yi[b + 2] - first) * dw, r3 = (_yi[b + 3] - first) * dw;
                float w0 = _yw[b], w1 = _yw[b + 1], w2 = _yw[b + 2], w3 = _yw[b + 3];
                int dr = (y - y0) * dw;
                for (int x = 0; x < dw; x++)
                {
                    var v = wide[r0 + x] * w0 + wide[r1 + x] * w1 + wide[r2 + x] * w2 + wide[r3 + x] * w3;
                    dst[dr + x] = Vector3.Max(v, Vector3.Zero);
                }
            }
        }
    }

    private static void CatmullRom(float t, float[] w, int o)
    {
        float t2 = t * t, t3 = t2 * t;
        w[o] = 0.5f * (-t3 + 2f * t2 - t);
        w[o + 1] = 0.5f * (3f * t3 - 5f * t2 + 2f);
        w[o + 2] = 0.5f * (-3f * t3 + 4f * t2 + t);
        w[o + 3] = 0.5f * (t3 - t2);
    }

    private static Vector3 PickStarColour(ref ProcRng rng, (float Weight, Vector3 Colour)[] colours)
    {
        float r = rng.NextFloat();
        foreach (var (wgt, c) in colours)
        {
            if (r < wgt) return c;
            r -= wgt;
        }
        return Vector3.One;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void DrawStars(StarSplats buf, int w, int h, in SkyStyle sky, ref ProcRng rng)
    {
        float density = w * (float)h / (2048f * 1024f);
        int general = (int)(sky.GeneralStars * density);
        int band = (int)(sky.BandStars * density);
        buf.Reserve(general + band);
        // Flux is tuned for 2048 wide; smaller maps get proportionally brighter (fewer) texels per star.
        float fluxScale = MathF.Sqrt(2048f / w);
        for (int i = 0; i < general + band; i++)
        {
            Vector3 d;
            if (i < general) d = rng.OnUnitSphere();
            else
            {
                // Clustered about the band plane, thicker towards the core.
                float a = rng.Range(0f, MathF.Tau);
                var onBand = sky.BandU * MathF.Cos(a) + sky.BandV * MathF.Sin(a);
                float towardsCore = MathF.Max(0f, Vector3.Dot(onBand, sky.CoreDir));
                float g = Gaussian(ref rng) * (0.09f + 0.09f * towardsCore);
                d = Vector3.Normalize(onBand + sky.BandNormal * g);
            }
            float u = rng.NextFloat();
            float flux = MathF.Min(14f, 0.028f * MathF.Pow(MathF.Max(u, 1e-4f), -1.15f)) * fluxScale;
            var colour = PickStarColour(ref rng, sky.StarColours);
            buf.Add(d, colour * flux, flux > 1.5f ? 0.55f + 0.08f * MathF.Log2(flux) : 0.5f);
            if (flux > 2.5f) buf.Add(d, colour * (flux * 0.035f), 2.2f + 0.25f * MathF.Log2(flux));
        }
    }

    private static float Gaussian(ref ProcRng rng)
    {
        float u1 = MathF.Max(1e-7f, rng.NextFloat()), u2 = rng.NextFloat();
        return MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Cos(MathF.Tau * u2);
    }

    /// <summary>
    /// The star dots of a sky, kept as a list so the image can be finished a band of rows at a time. Each dot is an
    /// energy-normalised Gaussian, widened in x by 1/cos(latitude) so it stays round on the sphere; dots are added
    /// in the order they were made, so every texel sums the same values in the same order however the rows are cut.
    /// </summary>
    private sealed class StarSplats(int w, int h)
    {
        private struct Dot
        {
            public int Cx, Cy, Rx, Ry;
            public float Px, Py, Ix2, Iy2, Norm;
            public Vector3 Energy;
        }

        private readonly List<Dot> _dots = new();
        private int[] _bandStart = [];
        private int[] _bandDots = [];
        private readonly float[] _wx = new float[2 * (w / 4) + 1];

        /// <summary>Room for <paramref name="stars"/> stars; about one in fifty is bright enough for a second, wide halo dot.</summary>
        public void Reserve(int stars) => _dots.EnsureCapacity(stars + stars / 32 + 16);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(Vector3 d, Vector3 energy, float sigma)
        {
            float theta = MathF.Acos(Math.Clamp(d.Y, -1f, 1f));
            float phi = MathF.Atan2(-d.Z, d.X);
            if (phi < 0) phi += MathF.Tau;
            float px = phi / MathF.Tau * w - 0.5f, py = theta / MathF.PI * h - 0.5f;
            float sinT = MathF.Max(0.04f, MathF.Sin(theta));
            float sx = sigma / sinT, sy = sigma;
            int rx = Math.Min(w / 4, (int)MathF.Ceiling(sx * 2.5f)), ry = (int)MathF.Ceiling(sy * 2.5f);
            int cx = (int)MathF.Round(px), cy = (int)MathF.Round(py);
            float ix2 = 1f / (2f * sx * sx), iy2 = 1f / (2f * sy * sy);
            float sumX = 0, sumY = 0;
            for (int k = -rx; k <= rx; k++) { float dx = cx + k - px; sumX += MathF.Exp(-dx * dx * ix2); }
            for (int k = -ry; k <= ry; k++) { float dy = cy + k - py; sumY += MathF.Exp(-dy * dy * iy2); }
            _dots.Add(new Dot { Cx = cx, Cy = cy, Rx = rx, Ry = ry, Px = px, Py = py, Ix2 = ix2, Iy2 = iy2, Norm = 1f / (sumX * sumY), Energy = energy });
        }

        /// <summary>Lists, for every band of <paramref name="bandRows"/> rows, the dots that reach into it.</summary>
        public void Index(int bandRows)
        {
            int bands = (h + bandRows - 1) / bandRows;
            var start = new int[bands + 1];
            foreach (var t in _dots)
            {
                if (!BandsOf(t, bandRows, out int b0, out int b1)) continue;
                for (int b = b0; b <= b1; b++) start[b + 1]++;
            }
            for (int b = 0; b < bands; b++) start[b + 1] += start[b];
            var list = new int[start[bands]];
            var fill = start.AsSpan(0, bands).ToArray();
            for (int i = 0; i < _dots.Count; i++)
            {
                if (!BandsOf(_dots[i], bandRows, out int b0, out int b1)) continue;
                for (int b = b0; b <= b1; b++) list[fill[b]++] = i;
            }
            _bandStart = start;
            _bandDots = list;
        }

        private bool BandsOf(in Dot t, int bandRows, out int b0, out int b1)
        {
            int top = Math.Max(0, t.Cy - t.Ry), bottom = Math.Min(h - 1, t.Cy + t.Ry);
            b0 = top / bandRows; b1 = bottom / bandRows;
            return top <= bottom;
        }

        /// <summary>Adds the dots of band <paramref name="bandIndex"/> to <paramref name="buf"/>, which holds rows y0 .. y0+rows-1.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AddTo(Vector3[] buf, int y0, int rows, int bandIndex)
        {
            var dots = CollectionsMarshal.AsSpan(_dots);
            var wx = _wx;
            for (int n = _bandStart[bandIndex]; n < _bandStart[bandIndex + 1]; n++)
            {
                ref readonly var t = ref dots[_bandDots[n]];
                int rx = t.Rx, cx = t.Cx;
                for (int k = -rx; k <= rx; k++) { float dx = cx + k - t.Px; wx[k + rx] = MathF.Exp(-dx * dx * t.Ix2); }
                int kyFrom = Math.Max(-t.Ry, y0 - t.Cy), kyTo = Math.Min(t.Ry, y0 + rows - 1 - t.Cy);
                for (int ky = kyFrom; ky <= kyTo; ky++)
                {
                    int yy = t.Cy + ky;
                    float dy = yy - t.Py;
                    float wyv = MathF.Exp(-dy * dy * t.Iy2) * t.Norm;
                    int row = (yy - y0) * w;
                    for (int kx = -rx; kx <= rx; kx++)
                    {
                        int xx = cx + kx;
                        if (xx < 0) xx += w; else if (xx >= w) xx -= w;
                        buf[row + xx] += t.Energy * (wx[kx + rx] * wyv);
                    }
                }
            }
        }
    }
}
