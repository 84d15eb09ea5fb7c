namespace Galaksi.Engine;

/// <summary>
/// The alpha of a round soft glow as a function of the distance r from its middle (1 at the middle of an edge):
/// (Wide·e^(−WideFall·r²) + Core·e^(−CoreFall·r²) + Linear·(1 − r))·(1 − r²)², clamped to 0..1, and nothing from r = 1
/// on. A texture made from one keeps it (<see cref="TextureData.Glow"/>), so that a renderer can work the glow out
/// for each pixel where that costs less than reading the texture: a software rasteriser filling a halo hundreds of
/// pixels wide spends about half of its time on the texture read.
/// </summary>
public readonly record struct GlowProfile(float Wide, float WideFall, float Core, float CoreFall, float Linear)
{
    /// <summary>The glow of stars and engines: a tight hot core over a wide falloff.</summary>
    public static readonly GlowProfile Star = new(0.62f, 7f, 0.38f, 60f, 0.10f);

    public float Alpha(float r)
    {
        if (r >= 1f) return 0f;
        float edge = 1f - r * r;
        float v = Wide * MathF.Exp(-r * r * WideFall) + Core * MathF.Exp(-r * r * CoreFall) + Linear * (1f - r);
        float a = v * edge * edge;
        return a < 0f ? 0f : a > 1f ? 1f : a;
    }
}
