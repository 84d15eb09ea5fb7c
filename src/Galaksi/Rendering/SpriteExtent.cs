using Galaksi.Engine;

namespace Galaksi.Desktop;

/// <summary>
/// How much of a round sprite's square can make any difference on screen. A soft glow fades out well inside its
/// square, and where its alpha times the colour it is drawn with stays under half a step of an 8-bit target, a pixel
/// is rounded back to what it was: drawing that part only costs the software renderer its pixels. A faint additive
/// cloud of such glows (a corona) changes nothing beyond some three quarters of each blob's half width, so drawing
/// the blobs as that smaller square halves its pixels and leaves the picture exactly as it was.
/// </summary>
internal sealed class SpriteExtent
{
    /// <summary>Below this, a contribution rounds to nothing in an 8-bit channel (half a step, with a margin for filtering).</summary>
    public const float Invisible = 0.3f / 255f;
    /// <summary>Mip levels searched: a sprite drawn smaller than its texture's side over 2^this is left whole.</summary>
    public const int Levels = 4;
    private const int Bins = 64;

    // For each mip level, the largest alpha of any texel whose centre lies at least bin/Bins of the half side from
    // the middle (the corners reach about 1.41).
    private readonly float[][] _beyond;
    private readonly int _side;

    public SpriteExtent(TextureData t)
    {
        _side = Math.Min(t.Width, t.Height);
        _beyond = new float[Levels][];
        var level = new float[t.Width * t.Height];
        for (int i = 0; i < level.Length; i++) level[i] = t.Rgba[i * 4 + 3] / 255f;
        int w = t.Width, h = t.Height;
        for (int l = 0; l < Levels; l++)
        {
            var beyond = new float[Bins * 3 / 2 + 2];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float dx = (x + 0.5f) / w * 2f - 1f, dy = (y + 0.5f) / h * 2f - 1f;
                    int b = Math.Min(beyond.Length - 1, (int)(MathF.Sqrt(dx * dx + dy * dy) * Bins));
                    beyond[b] = MathF.Max(beyond[b], level[y * w + x]);
                }
            for (int b = beyond.Length - 2; b >= 0; b--) beyond[b] = MathF.Max(beyond[b], beyond[b + 1]);
            _beyond[l] = beyond;
            if (w == 1 && h == 1) { for (int k = l + 1; k < Levels; k++) _beyond[k] = beyond; break; }
            // The next level as the cache builds it: each texel the average of a 2x2 block (a side of one stays).
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var next = new float[nw * nh];
            for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(w - 1, x * 2), x1 = Math.Min(w - 1, x * 2 + 1), y0 = Math.Min(h - 1, y * 2), y1 = Math.Min(h - 1, y * 2 + 1);
                    next[y * nw + x] = (level[y0 * w + x0] + level[y0 * w + x1] + level[y1 * w + x0] + level[y1 * w + x1]) * 0.25f;
                }
            level = next;
            w = nw;
            h = nh;
        }
    }

    /// <summary>
    /// The part of the half side (0 to 1) outside which the sprite, drawn with at most <paramref name="strength"/> of
    /// its alpha in any channel and no smaller than <paramref name="pixels"/> target pixels across, changes no pixel
    /// at any of the levels the sampler may read there. 1: the whole square.
    /// </summary>
    public float Reach(float strength, float pixels)
    {
        if (strength <= 0f) return 0f;
        if (pixels < MinPixels) return 1f;
        float limit = Invisible / strength;
        float reach = 0f;
        // The sampler reads the level of its texels per pixel, and the next one when it blends two.
        int top = Math.Min(Levels - 1, (int)MathF.Ceiling(MathF.Log2(MathF.Max(1f, _side / pixels))));
        for (int l = 0; l <= top; l++)
        {
            var beyond = _beyond[l];
            // The first bin under the limit: the table only falls from the middle outwards, so it is found by halves
            // (a star's marker asks this every frame for every level).
            int b = 0, end = beyond.Length;
            while (b < end)
            {
                int mid = (b + end) >> 1;
                if (beyond[mid] >= limit) b = mid + 1;
                else end = mid;
            }
            if (b >= Bins) return 1f;
            // A sample there blends texels up to one and a half texels nearer the middle.
            float texel = 2f / Math.Max(1, _side >> l);
            reach = MathF.Max(reach, (float)b / Bins + 1.5f * texel);
        }
        return MathF.Min(1f, reach);
    }

    /// <summary>The smallest a sprite of this texture may be drawn, in target pixels across, for <see cref="Reach"/> to hold.</summary>
    public float MinPixels => (float)_side / (1 << (Levels - 1));
}
