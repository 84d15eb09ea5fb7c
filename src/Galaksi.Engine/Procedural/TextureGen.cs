using System.Numerics;
using System.Runtime.CompilerServices;

namespace Galaksi.Engine.Procedural;

/// <summary>
/// Procedural textures (RGBA8, sRGB colour, linear alpha, row 0 at the top). Colours are mixed in linear light and
/// encoded to sRGB at the end so gradients and glows stay smooth. Spherical maps are equirectangular with the same
/// u/v convention as <see cref="MeshGen.Sphere"/>; noise is sampled on the sphere so they have no seam or pole pinch.
/// </summary>
public static partial class TextureGen
{
    // sRGB encoding table indexed by sqrt(linear): the square root spends the entries where the eye (and sRGB) needs
    // them, in the darks, so a small table is exact enough even for near-black space backgrounds.
    private const int LutSize = 4096;
    private static readonly ushort[] SrgbLut = BuildSrgbLut();

    private static ushort[] BuildSrgbLut()
    {
        var lut = new ushort[LutSize + 1];
        for (int i = 0; i <= LutSize; i++)
        {
            float q = i / (float)LutSize;
            float c = q * q;
            float s = c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
            lut[i] = (ushort)MathF.Round(s * 255f * 256f);
        }
        return lut;
    }

    /// <summary>
    /// Linear [0,1] to an sRGB byte. <paramref name="dither256"/> is the rounding offset in 1/256ths of a level:
    /// 128 rounds to nearest, a per-pixel value in [0, 256) dithers away banding in dark gradients.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte Encode(float linear, int dither256 = 128)
    {
        float q = MathF.Sqrt(linear > 0f ? (linear < 1f ? linear : 1f) : 0f);
        int v = (SrgbLut[(int)(q * LutSize + 0.5f)] + dither256) >> 8;
        return (byte)(v > 255 ? 255 : v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte EncodeAlpha(float a) => (byte)Math.Clamp((int)(a * 255f + 0.5f), 0, 255);

    private static float SrgbToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>A 0xRRGGBB sRGB colour as linear RGB.</summary>
    internal static Vector3 Hex(int rgb) => new(
        SrgbToLinear(((rgb >> 16) & 255) / 255f), SrgbToLinear(((rgb >> 8) & 255) / 255f), SrgbToLinear((rgb & 255) / 255f));

    /// <summary>HSV in sRGB space (hue in turns) returned as linear RGB.</summary>
    internal static Vector3 Hsv(float h, float s, float v)
    {
        h -= MathF.Floor(h);
        s = Math.Clamp(s, 0f, 1f);
        v = Math.Clamp(v, 0f, 1f);
        float f = h * 6f;
        int i = (int)f;
        float fr = f - i;
        float p = v * (1 - s), q = v * (1 - s * fr), t = v * (1 - s * (1 - fr));
        var c = (i % 6) switch
        {
            0 => new Vector3(v, t, p),
            1 => new Vector3(q, v, p),
            2 => new Vector3(p, v, t),
            3 => new Vector3(p, q, v),
            4 => new Vector3(t, p, v),
            _ => new Vector3(v, p, q),
        };
        return new Vector3(SrgbToLinear(c.X), SrgbToLinear(c.Y), SrgbToLinear(c.Z));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Smooth(float e0, float e1, float x)
    {
        float t = (x - e0) / (e1 - e0);
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        return t * t * (3f - 2f * t);
    }

    private static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sat(float x) => x < 0 ? 0 : x > 1 ? 1 : x;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static TextureData Pack(int w, int h, Vector3[] rgb, float[]? alpha, string name, float ditherAmount = 0f)
    {
        var px = new byte[w * h * 4];
        for (int i = 0, o = 0; i < rgb.Length; i++, o += 4)
        {
            int d = 128;
            if (ditherAmount > 0f) d += (int)((Noise.Hash01(i, 17, 0, 5) - 0.5f) * ditherAmount * 256f);
            px[o] = Encode(rgb[i].X, d);
            px[o + 1] = Encode(rgb[i].Y, d);
            px[o + 2] = Encode(rgb[i].Z, d);
            px[o + 3] = alpha is null ? (byte)255 : EncodeAlpha(alpha[i]);
        }
        return new TextureData { Width = w, Height = h, Rgba = px, Name = name };
    }

    /// <summary>White sprite with alpha only; sprites are tinted by the renderer.</summary>
    private static TextureData AlphaSprite(int size, float[] alpha, string name, GlowProfile? glow = null)
    {
        var px = new byte[size * size * 4];
        for (int i = 0, o = 0; i < alpha.Length; i++, o += 4)
        {
            px[o] = 255; px[o + 1] = 255; px[o + 2] = 255;
            px[o + 3] = EncodeAlpha(alpha[i]);
        }
        return new TextureData { Width = size, Height = size, Rgba = px, Name = name, Glow = glow };
    }

    /// <summary>Unit direction for an equirectangular pixel centre (matches <see cref="MeshGen.Sphere"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 EquirectDir(float u, float v)
    {
        float theta = v * MathF.PI, phi = u * MathF.Tau;
        float st = MathF.Sin(theta);
        return new Vector3(st * MathF.Cos(phi), MathF.Cos(theta), -st * MathF.Sin(phi));
    }

    private static Vector3[] BuildDirs(int w, int h)
    {
        var dirs = new Vector3[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                dirs[y * w + x] = EquirectDir((x + 0.5f) / w, (y + 0.5f) / h);
        return dirs;
    }

    private static void CheckSize(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 4);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 4096);
    }

    /// <summary>Radius 0 at the sprite centre, 1 at the middle of an edge.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SpriteRadius(int x, int y, int size, out float dx, out float dy)
    {
        float half = size * 0.5f;
        dx = (x + 0.5f - half) / half;
        dy = (y + 0.5f - half) / half;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Soft radial glow for star and engine billboards (<see cref="GlowProfile.Star"/>), exactly 0 at the edge.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static TextureData Glow(int size = 128)
    {
        CheckSize(size);
        var profile = GlowProfile.Star;
        var a = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                a[y * size + x] = profile.Alpha(SpriteRadius(x, y, size, out _, out _));
        return AlphaSprite(size, a, "glow", profile);
    }

    /// <summary>Round soft particle (sparks, dust, debris trails).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static TextureData SoftParticle(int size = 64)
    {
        CheckSize(size);
        var a = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = SpriteRadius(x, y, size, out _, out _);
                if (r >= 1f) continue;
                float e = 1f - r * r;
                a[y * size + x] = e * e * (0.75f + 0.25f * e);
            }
        return AlphaSprite(size, a, "softparticle");
    }

    /// <summary>Puffy smoke/dust puff: billowy noise inside a ragged round mask, light grey with soft self-shading.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static TextureData Smoke(int size = 64)
    {
        CheckSize(size);
        const int seed = 4242;
        var dens = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = SpriteRadius(x, y, size, out float dx, out float dy);
                float fx = dx * 1.8f + 3.1f, fy = dy * 1.8f - 1.7f;
                float billow = 0f, amp = 0.55f;
                for (int o = 0; o < 4; o++)
                {
                    billow += amp * MathF.Abs(Noise.Gradient(fx, fy, seed + o));
                    fx *= 2.07f; fy *= 2.07f; amp *= 0.5f;
                }
                float ang = MathF.Atan2(dy, dx);
                float ragged = 0.8f + 0.15f * Noise.Gradient(MathF.Cos(ang) * 1.6f + 5f, MathF.Sin(ang) * 1.6f, seed + 9);
                float rr = r / ragged;
                float mask = rr >= 1f ? 0f : MathF.Pow(1f - rr * rr, 1.4f);
                dens[y * size + x] = Sat(mask * (0.45f + 1.8f * billow));
            }
        var rgb = new Vector3[size * size];
        var a = new float[size * size];
        int step = Math.Max(1, size / 32);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = y * size + x;
                // Lit from the upper left: density rising towards the light means a shadowed side.
                float towardsLight = dens[Math.Max(0, y - step) * size + Math.Max(0, x - step)];
                float light = Math.Clamp(0.85f - 1.4f * (towardsLight - dens[i]) + 0.1f * (1f - dens[i]), 0.55f, 1f);
                rgb[i] = new Vector3(light, light, light * 1.02f);
                float d = dens[i];
                a[i] = d * d * (3f - 2f * d) * 0.9f;
            }
        return Pack(size, size, rgb, a, "smoke");
    }

    /// <summary>Explosion / warp flash: hot core, halo, four long diffraction spikes and a ring of thinner random rays.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static TextureData Flash(int size = 128)
    {
        CheckSize(size);
        var rng = new ProcRng(77, 0xF1A5);
        const int rayCount = 14;
        var rays = new (float Angle, float Width, float Length, float Gain)[rayCount + 4];
        for (int i = 0; i < 4; i++) rays[i] = (MathF.PI * 0.25f + i * MathF.PI * 0.5f, 1.2f, 1.0f, 1.1f);
        for (int i = 0; i < rayCount; i++)
            rays[4 + i] = (rng.Range(0f, MathF.Tau), rng.Range(0.5f, 1.0f), rng.Range(0.4f, 0.9f), rng.Range(0.35f, 0.7f));
        float half = size * 0.5f;
        var rgb = new Vector3[size * size];
        var a = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = SpriteRadius(x, y, size, out float dx, out float dy);
                if (r >= 1f) continue;
                float ang = MathF.Atan2(dy, dx);
                float rp = r * half;
                float v = MathF.Exp(-r * r * 90f) + 0.55f * MathF.Exp(-r * 7f) + 0.12f * MathF.Exp(-r * 2.5f);
                foreach (var (rayAng, width, length, gain) in rays)
                {
                    float da = MathF.Abs(ang - rayAng);
                    if (da > MathF.PI) da = MathF.Tau - da;
                    if (da > MathF.PI * 0.5f) continue;
                    // Perpendicular distance in pixels keeps rays a constant thickness instead of widening like wedges.
                    float perp = MathF.Sin(da) * rp;
                    float along = r / length;
                    if (along >= 1f) continue;
                    float fall = MathF.Pow(1f - along, 1.6f);
                    v += gain * MathF.Exp(-perp * perp / (width * width * (1f + 2f * r))) * fall;
                }
                float edge = 1f - r * r;
                v *= edge;
                a[y * size + x] = Sat(v);
                // The core is white-hot; the outer rays get a faint warm cast (still near white so tints work).
                rgb[y * size + x] = Vector3.Lerp(new Vector3(1f, 0.93f, 0.82f), Vector3.One, Sat(v * 1.5f));
            }
        return Pack(size, size, rgb, a, "flash");
    }

    /// <summary>The rock surface's side in texels.</summary>
    public const int RockSize = 256;

    /// <summary>Tiling 256x256 rock surface for asteroids: grey-brown, lumpy relief with pits, cracks and mineral speckle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static TextureData RockTexture(int seed)
    {
        const int size = RockSize;
        var rng = new ProcRng(seed, 0x2C0C);
        float hue = rng.Range(0.05f, 0.11f);
        float sat = rng.Range(0.08f, 0.3f);
        var dark = Hsv(hue, sat * 1.1f, rng.Range(0.22f, 0.3f));
        var mid = Hsv(hue + rng.Range(-0.02f, 0.02f), sat, rng.Range(0.42f, 0.52f));
        var light = Hsv(hue + 0.02f, sat * 0.7f, rng.Range(0.62f, 0.72f));
        var rust = Hsv(rng.Range(0.03f, 0.07f), rng.Range(0.35f, 0.55f), 0.45f);
        int ns = rng.NextInt();
        int pits = rng.Range(6, 12);
        var pit = new (float X, float Y, float R)[pits];
        for (int i = 0; i < pits; i++)
            pit[i] = (rng.NextFloat(), rng.NextFloat(), rng.Range(0.02f, 0.08f));

        var height = new float[size * size];
        var tone = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size;
                float hgt = 0.8f * Noise.FbmPeriodic(u * 4f, v * 4f, 4, 6, ns, 0.55f);
                hgt += 0.15f * (0.5f - MathF.Abs(Noise.FbmPeriodic(u * 2f, v * 2f, 2, 3, ns + 5)));
                float crack = 1f - MathF.Abs(Noise.FbmPeriodic(u * 5f, v * 5f, 5, 2, ns + 3));
                hgt -= 0.2f * MathF.Pow(crack, 30f);
                foreach (var (px, py, pr) in pit)
                {
                    float ddx = MathF.Abs(u - px); ddx = MathF.Min(ddx, 1f - ddx);
                    float ddy = MathF.Abs(v - py); ddy = MathF.Min(ddy, 1f - ddy);
                    float t = MathF.Sqrt(ddx * ddx + ddy * ddy) / pr;
                    if (t >= 1.8f) continue;
                    float bowl = t < 1f ? (1f - t * t) : 0f;
                    hgt += -0.14f * bowl * bowl + 0.05f * MathF.Exp(-(t - 1f) * (t - 1f) * 10f);
                }
                height[y * size + x] = hgt;
                tone[y * size + x] = Noise.FbmPeriodic(u * 3f, v * 3f, 3, 4, ns + 7);
            }

        var rgb = new Vector3[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int i = y * size + x;
                float hx = height[y * size + (x + 1) % size] - height[y * size + (x + size - 1) % size];
                float hy = height[((y + 1) % size) * size + x] - height[((y + size - 1) % size) * size + x];
                float shade = Math.Clamp(1f - 4f * (hx + hy), 0.5f, 1.4f);
                float t = Sat(0.5f + 0.9f * height[i]);
                var c = t < 0.5f ? Vector3.Lerp(dark, mid, t * 2f) : Vector3.Lerp(mid, light, (t - 0.5f) * 2f);
                c = Vector3.Lerp(c, rust, 0.35f * Smooth(0.1f, 0.6f, tone[i]));
                float speck = Noise.Hash01(x, y, seed, 11);
                c *= 0.92f + 0.16f * speck;
                if (speck > 0.99f) c = Vector3.Lerp(c, light * 1.3f, 0.5f);
                rgb[i] = c * shade;
            }
        return Pack(size, size, rgb, null, $"rock{seed}");
    }
}
