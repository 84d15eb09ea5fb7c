using System.Numerics;
using Galaksi.Engine;
using Galaksi.Engine.Procedural;

namespace Galaksi.Game;

/// <summary>
/// The game's icon, painted like the rest of its art: a two-armed spiral galaxy with a warm core on a night-blue
/// rounded tile. The window, the desktop menus, the Windows executable and the macOS bundle all use this one
/// picture, at whatever size each asks for.
/// </summary>
public static class OyunSimgesi
{
    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels, RGBA, straight alpha.</summary>
    public static TextureData Ciz(int size)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size));
        // Small icons need more samples per pixel for clean edges; big ones have pixels to spare.
        int ss = size <= 64 ? 4 : size <= 256 ? 3 : 2;
        var rgba = new byte[size * size * 4];
        float inv = 1f / (size * ss);
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                Vector3 renk = Vector3.Zero;
                float kapsama = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        // -1..1 across the tile, y up.
                        float u = ((x * ss + sx + 0.5f) * inv) * 2f - 1f;
                        float v = 1f - ((y * ss + sy + 0.5f) * inv) * 2f;
                        float a = Karo(u, v);
                        if (a <= 0) continue;
                        renk += Renk(u, v) * a;
                        kapsama += a;
                    }
                int i = (y * size + x) * 4;
                float n = ss * ss;
                if (kapsama > 0)
                {
                    // Colour is averaged over the covered samples only (straight alpha), so edges keep their hue.
                    var c = renk / kapsama;
                    rgba[i] = Bayt(c.X); rgba[i + 1] = Bayt(c.Y); rgba[i + 2] = Bayt(c.Z);
                }
                rgba[i + 3] = Bayt(kapsama / n);
            }
        });
        return new TextureData { Width = size, Height = size, Rgba = rgba, Name = "icon" };
    }

    /// <summary>Whether a point lies on the rounded tile (a superellipse); the samples per pixel smooth its rim.</summary>
    private static float Karo(float u, float v)
    {
        const float olcek = 0.94f, us = 5f;
        float d = MathF.Pow(MathF.Abs(u / olcek), us) + MathF.Pow(MathF.Abs(v / olcek), us);
        return d <= 1f ? 1f : 0f;
    }

    private static Vector3 Renk(float u, float v)
    {
        // The night sky of the tile: lighter violet behind the galaxy, deep blue at the corners.
        float r0 = MathF.Sqrt(u * u + v * v);
        var gece = Vector3.Lerp(new Vector3(0.16f, 0.09f, 0.32f), new Vector3(0.02f, 0.03f, 0.10f), MathF.Min(1f, r0 / 1.25f));

        // The galaxy's disc is tilted towards the viewer: rotate, then squash across its minor axis.
        const float aci = -0.45f, basik = 0.62f;
        float cs = MathF.Cos(aci), sn = MathF.Sin(aci);
        float gx = u * cs - v * sn, gy = (u * sn + v * cs) / basik;
        float r = MathF.Sqrt(gx * gx + gy * gy) / 0.86f;
        float teta = MathF.Atan2(gy, gx);

        // Two logarithmic spiral arms, dusty (noise) and fading outwards.
        float faz = teta - 2.6f * MathF.Log(r + 0.05f);
        float kol = MathF.Pow(0.5f + 0.5f * MathF.Cos(2f * faz), 5f);
        float toz = 0.65f + 0.35f * Noise.Gradient(gx * 7f, gy * 7f, 11);
        float disk = MathF.Exp(-r * 2.6f) * SmoothStep(1.05f, 0.75f, r);
        float kolIsik = kol * disk * toz * 3.4f;
        float sis = disk * 0.5f;

        // The core: a hot white centre in a golden halo.
        float cekirdek = MathF.Exp(-(r * r) / (0.11f * 0.11f)) * 2.2f;
        float hale = MathF.Exp(-(r * r) / (0.32f * 0.32f)) * 0.9f;

        var mavi = new Vector3(0.45f, 0.65f, 1f);
        var beyaz = new Vector3(1f, 0.97f, 0.92f);
        var altin = new Vector3(1f, 0.72f, 0.32f);
        var armRenk = Vector3.Lerp(altin, mavi, SmoothStep(0.15f, 0.6f, r));

        Vector3 isik = armRenk * kolIsik + mavi * sis + altin * hale + beyaz * cekirdek;
        isik += Yildizlar(u, v);
        // Light adds up; tone-map it so the core saturates to white instead of clipping.
        var ton = new Vector3(1f - MathF.Exp(-isik.X), 1f - MathF.Exp(-isik.Y), 1f - MathF.Exp(-isik.Z));
        return gece * (1f - Luma(ton)) + ton;
    }

    /// <summary>A few bright stars around the galaxy, one with the four-pointed sparkle of a lens.</summary>
    private static Vector3 Yildizlar(float u, float v)
    {
        ReadOnlySpan<float> yer = [0.58f, 0.55f, 0.11f, -0.62f, -0.50f, 0.06f, -0.55f, 0.62f, 0.05f, 0.66f, -0.38f, 0.045f];
        Vector3 sum = Vector3.Zero;
        for (int i = 0; i < yer.Length; i += 3)
        {
            float dx = u - yer[i], dy = v - yer[i + 1], s = yer[i + 2];
            float d2 = dx * dx + dy * dy;
            float nokta = MathF.Exp(-d2 / (s * s * 0.04f)) * 1.6f;
            float isin = (MathF.Exp(-MathF.Abs(dx) / (s * 0.06f)) * MathF.Exp(-MathF.Abs(dy) / (s * 0.9f))
                + MathF.Exp(-MathF.Abs(dy) / (s * 0.06f)) * MathF.Exp(-MathF.Abs(dx) / (s * 0.9f))) * 0.7f;
            sum += new Vector3(0.85f, 0.92f, 1f) * (nokta + isin * (i == 0 ? 1f : 0.45f));
        }
        return sum;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Luma(Vector3 c) => Math.Clamp(0.3f * c.X + 0.55f * c.Y + 0.15f * c.Z, 0f, 1f);

    private static byte Bayt(float c) => (byte)Math.Clamp((int)MathF.Round(MathF.Pow(Math.Clamp(c, 0f, 1f), 1f / 1.1f) * 255f), 0, 255);
}
