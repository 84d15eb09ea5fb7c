using System.Numerics;

namespace Galaksi.Engine;

/// <summary>
/// The light a sky picture sheds on a body inside it, as its mean colour and how it changes with the direction a
/// surface faces (the sky's first-order irradiance): a surface facing <c>n</c> receives about
/// <c>Mean + X * n.X + Y * n.Y + Z * n.Z</c>, in linear colour. A night side lit by it takes the sky's tint and is
/// brighter towards the sky's bright band or cloud, so it keeps its shape without a star.
/// </summary>
public readonly record struct SkyIrradiance(Vector3 Mean, Vector3 X, Vector3 Y, Vector3 Z)
{
    /// <summary>The light on a surface facing <paramref name="n"/> (a unit vector).</summary>
    public Vector3 At(Vector3 n) => Vector3.Max(Vector3.Zero, Mean + X * n.X + Y * n.Y + Z * n.Z);

    /// <summary>
    /// Of an equirectangular sky (row 0 at the zenith, the mapping the sky sphere is drawn with), its bytes read as
    /// sRGB. Sampled on a grid of at most about 130,000 texels, each weighted by the solid angle it covers.
    /// </summary>
    public static SkyIrradiance Of(TextureData sky)
    {
        ArgumentNullException.ThrowIfNull(sky);
        int w = sky.Width, h = sky.Height;
        if (w <= 0 || h <= 0 || sky.Rgba.Length < w * h * 4) return default;
        var linear = SrgbTable;
        int step = Math.Max(1, (int)MathF.Sqrt(w * (float)h / 131072f));
        var px = sky.Rgba;
        Vector3 sum = Vector3.Zero, sx = Vector3.Zero, sy = Vector3.Zero, sz = Vector3.Zero;
        double weight = 0;
        for (int y = step / 2; y < h; y += step)
        {
            float theta = (y + 0.5f) / h * MathF.PI;
            float st = MathF.Sin(theta), ct = MathF.Cos(theta);
            var row = Vector3.Zero;
            Vector3 rx = Vector3.Zero, rz = Vector3.Zero;
            int n = 0;
            for (int x = step / 2; x < w; x += step, n++)
            {
                int o = (y * w + x) * 4;
                var c = new Vector3(linear[px[o]], linear[px[o + 1]], linear[px[o + 2]]);
                float phi = (x + 0.5f) / w * MathF.Tau;
                row += c;
                rx += c * MathF.Cos(phi);
                rz -= c * MathF.Sin(phi);
            }
            // A texel near a pole covers less of the sphere than one at the equator.
            sum += row * st;
            sy += row * (st * ct);
            sx += rx * (st * st);
            sz += rz * (st * st);
            weight += st * n;
        }
        if (weight <= 0) return default;
        float inv = (float)(1.0 / weight);
        // Radiance L(d) ~ mean + 3 D.d; lit through a cosine lobe and divided by pi, the irradiance is mean + 2 D.n.
        return new SkyIrradiance(sum * inv, sx * (2f * inv), sy * (2f * inv), sz * (2f * inv));
    }

    /// <summary>
    /// The same light brought to a brightness: the strongest channel of the mean becomes <paramref name="level"/>,
    /// its hue stays and is at least <paramref name="saturation"/> strong (a sky of mostly white stars would light
    /// nearly grey), and the change with direction is held to <paramref name="swing"/> of the mean in every channel
    /// (a sky with one bright knot would otherwise leave the far side black).
    /// </summary>
    public SkyIrradiance Scaled(float level, float swing, float saturation = 0f)
    {
        float top = MathF.Max(Mean.X, MathF.Max(Mean.Y, Mean.Z));
        if (top <= 1e-6f) return new SkyIrradiance(new Vector3(level), Vector3.Zero, Vector3.Zero, Vector3.Zero);
        float k = level / top;
        float g = 1f;
        for (int c = 0; c < 3; c++)
        {
            float along = MathF.Sqrt(X[c] * X[c] + Y[c] * Y[c] + Z[c] * Z[c]);
            if (along > swing * Mean[c]) g = MathF.Min(g, swing * Mean[c] / along);
        }
        var mean = Mean * k;
        float low = MathF.Min(mean.X, MathF.Min(mean.Y, mean.Z));
        float has = (level - low) / level;
        if (has > 1e-4f && has < saturation) mean = new Vector3(level) - (new Vector3(level) - mean) * (saturation / has);
        return new SkyIrradiance(mean, X * (k * g), Y * (k * g), Z * (k * g));
    }

    private static readonly float[] SrgbTable = BuildTable();

    private static float[] BuildTable()
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++)
        {
            float c = i / 255f;
            t[i] = c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        }
        return t;
    }
}
