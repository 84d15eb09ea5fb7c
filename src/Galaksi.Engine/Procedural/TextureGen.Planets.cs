/*
 * Paints whole-planet colour maps in memory. A caller takes a blank array from PlanetCanvas, hands
 * it to one painter, which overwrites every pixel in place, and passes the result to PackPlanet.
 * Painters sample noise at each pixel's direction on the sphere instead of at its x and y, so the
 * pattern meets itself where the map wraps. Solid worlds also build a height map, stamp craters on
 * it where they have any, and finish the ground with Shade, which multiplies colours already
 * present. The generator is passed by reference, so adding, dropping or reordering a draw changes
 * everything drawn after it.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Galaksi.Engine.Procedural;

/// <summary>
/// Planet surface painters: equirectangular 128x64 maps of banded gas, haze, cratered rock, bare moons, oceans with
/// land and clouds, deserts, ice and lava, each in a palette the caller chooses (sRGB hex, darkest first, turned into
/// linear colour with <see cref="Palette"/>). Each painter draws its own variety from the generator it is given, in a
/// fixed order, so one seed and one palette always give the same map.
/// </summary>
public static partial class TextureGen
{
    public const int PlanetWidth = 128;
    public const int PlanetHeight = 64;

    /// <summary>
    /// One direction per pixel, in the same order as the canvas (y * PlanetWidth + x). Painters
    /// index it with the canvas index, so a canvas must come from PlanetCanvas or have its size. Y
    /// serves as the sine of latitude throughout.
    /// </summary>
    private static readonly Vector3[] PlanetDirs = BuildDirs(PlanetWidth, PlanetHeight);

    // Land and Cloud are the covered fractions (roughly); Cap is the |sin latitude| where polar ice begins.
    public readonly record struct OceanStyle(int Deep, int Shallow, int LandLow, int LandHigh, int Dry, float Land, float Cloud, float Cap, int CloudTint = 0xFFFFFF);

    /// <summary>sRGB hex colours as linear colours, in order.</summary>
    public static Vector3[] Palette(params int[] hex)
    {
        var p = new Vector3[hex.Length];
        for (int i = 0; i < hex.Length; i++) p[i] = Hex(hex[i]);
        return p;
    }

    /// <summary>Starts a planet map: one linear colour per pixel, row 0 at the north pole.</summary>
    public static Vector3[] PlanetCanvas() => new Vector3[PlanetWidth * PlanetHeight];

    /// <summary>Encodes a painted planet map, lightly dithered against banding.</summary>
    public static TextureData PackPlanet(Vector3[] col, string name) => Pack(PlanetWidth, PlanetHeight, col, null, name, 0.6f);

    /// <summary>Piecewise-linear ramp through evenly spaced stops, t in [0,1].</summary>
    private static Vector3 Ramp(Vector3[] stops, float t)
    {
        // With five stops, t = 0.6 becomes 2.4, which is 40% of the way from stop 2 to stop 3. The
        // Min lets t = 1 land on the last pair with a fraction of 1 instead of reading past the
        // end. At least two stops are needed, since a single one would give index -1.
        t = Sat(t) * (stops.Length - 1);
        int i = Math.Min((int)t, stops.Length - 2);
        return Vector3.Lerp(stops[i], stops[i + 1], t - i);
    }

    /// <summary>
    /// Moves the sampling point to another region of the noise field, so planets differ in layout
    /// as well as in hash seed. Costs three draws.
    /// </summary>
    private static Vector3 RandomOffset(ref ProcRng rng) => new(rng.Range(-100f, 100f), rng.Range(-100f, 100f), rng.Range(-100f, 100f));

    /// <summary>
    /// An elliptical spot on the unit sphere. East and North are the tangent axes at Centre, A and
    /// B the half-widths along them, and Spin is 1 or -1 and sets how the swirl winds.
    /// </summary>
    private readonly record struct Storm(Vector3 Centre, Vector3 East, Vector3 North, float A, float B, Vector3 Colour, float Spin);

    private static Storm MakeStorm(ref ProcRng rng, float a, Vector3 colour)
    {
        // This is the sine of the latitude, not an angle: 0.55 is about 33 degrees. Keeping storms
        // off the poles also keeps the cross product with the up axis below well away from zero
        // length.
        float lat = rng.Range(-0.55f, 0.55f);
        float lon = rng.Range(0f, MathF.Tau);
        float cl = MathF.Sqrt(1f - lat * lat);
        var c = new Vector3(cl * MathF.Cos(lon), lat, -cl * MathF.Sin(lon));
        var e = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, c));
        var n = Vector3.Cross(c, e);
        return new Storm(c, e, n, a, a * rng.Range(0.45f, 0.6f), colour, rng.Range(0f, 1f) < 0.5f ? -1f : 1f);
    }

    /// <summary>
    /// Bands come from one-dimensional noise read along a wobbling latitude, with polar darkening,
    /// optional cirrus and storms laid on top in that order. The palette needs five colours as soon
    /// as there is a storm. The soft variant weakens filaments and rims, makes the storms dark and
    /// adds the cirrus.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void GasPlanet(Vector3[] col, Vector3[] pal, ref ProcRng rng, float freq, float wobble, float contrast, int stormCount, bool soft)
    {
        int s = rng.NextInt();
        var off = RandomOffset(ref rng);
        var storms = new Storm[stormCount];
        for (int i = 0; i < stormCount; i++)
        {
            float a = i == 0 ? rng.Range(0.26f, 0.38f) : rng.Range(0.09f, 0.15f);
            // The extra random number is drawn only for the first storm of a non-soft planet, so
            // switching soft changes all later draws too.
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
            // The band coordinate: latitude pushed about by two scales of noise. With freq = 6 the
            // span from pole to pole covers 12 noise cells, and a larger wobble bends the band
            // edges further.
            float b = (d.Y + warp * wobble + fine * wobble * 0.4f) * freq;
            float v = 0.62f * Noise.Value(b, s + 2) + 0.38f * Noise.Value(b * 2.6f + 13f, s + 3);
            // Interpolated noise crowds around 0.5, so it is stretched about that middle to reach
            // the palette's ends. At contrast 1, 0.7 becomes 0.94 and 0.8 is clipped to 1.
            v = Sat(0.5f + (v - 0.5f) * 2.2f * contrast);
            var c = Ramp(pal, v);
            // Thin bright/dark filaments inside the bands.
            float fil = Noise.Value(b * 7.3f + 3f, s + 4) - 0.5f;
            // The filament value lies within half a unit of zero, so brightness shifts by at most
            // 6%, or 2.5% when soft.
            c *= 1f + fil * (soft ? 0.05f : 0.12f);
            float ay = MathF.Abs(d.Y);
            c = Vector3.Lerp(c, pal[1] * 0.75f, Smooth(0.72f, 0.98f, ay) * polarDark);
            if (streakAmount > 0f)
            {
                // Bright methane cirrus: short streaks drawn out along the bands.
                float st = Noise.Fbm(new Vector3(d.X * 2.5f, d.Y * 8f, d.Z * 2.5f) + off, 2, s + 5);
                c = Vector3.Lerp(c, Vector3.One, Smooth(0.3f, 0.65f, st) * streakAmount * (1f - ay));
            }
            // Storms are blended in array order, so where two overlap the later one covers the
            // earlier, and the large first storm lies at the bottom.
            foreach (var storm in storms)
            {
                float cd = Vector3.Dot(d, storm.Centre);
                // Besides saving work, this rejects the far side of the planet, where the East and
                // North projections are small again and would paint a mirror copy. It does not
                // clip a storm: the widest, A = 0.38, reaches a cosine of about 0.83 at the e2
                // limit below.
                if (cd < 0.75f) continue;
                float lx = Vector3.Dot(d, storm.East) / storm.A, ly = Vector3.Dot(d, storm.North) / storm.B;
                // Squared elliptical radius: 0 at the centre, 1 on the storm's edge.
                float e2 = lx * lx + ly * ly;
                // The body has faded out by 1 and the rim term is practically zero at 2.2, so
                // nothing visible is lost.
                if (e2 > 2.2f) continue;
                // The angle is turned further the farther out the pixel lies, which bends the
                // pattern into a spiral. Doubling the angle in the sine gives two arms and hides
                // the jump of Atan2 at half a turn.
                float ang = MathF.Atan2(ly, lx) + storm.Spin * e2 * 2.5f;
                float swirl = 0.5f + 0.5f * MathF.Sin(ang * 2f + e2 * 4f);
                float inside = 1f - Smooth(0.55f, 1f, e2);
                var sc = storm.Colour * (0.85f + 0.3f * swirl);
                c = Vector3.Lerp(c, sc, inside);
                // A narrow bell curve peaking just outside the edge, at e2 = 1.05, gives the storm
                // a thin collar in the last palette colour.
                float rim = MathF.Exp(-(e2 - 1.05f) * (e2 - 1.05f) * 30f);
                c = Vector3.Lerp(c, pal[4], rim * (soft ? 0.1f : 0.3f));
            }
            col[i] = c;
        }
    }

    /// <summary>
    /// Low-contrast cloud built by letting one noise displace the next, then running a sine over
    /// the disturbed latitude. Needs five palette colours, the last of which lightens the poles.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void HazePlanet(Vector3[] col, Vector3[] pal, ref ProcRng rng)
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
            // The first noise value is added to all three axes of the second sample, which curls
            // its contours into swirls.
            float w2 = Noise.Fbm(q * 2.1f + new Vector3(w * 2f), 2, s + 1);
            float b = (d.Y + swirlAmt * w2) * freq;
            float v = 0.5f + 0.5f * MathF.Sin(b * MathF.PI) * 0.6f + 0.25f * w;
            // Faint chevrons, as on a super-rotating cloud deck.
            float chevron = Noise.Gradient(d.X * 3f + off.X, MathF.Abs(d.Y) * 7f, d.Z * 3f + off.Z, s + 2);
            // The noise was read at the absolute latitude, so both hemispheres mirror each other
            // and streaks meet in a V at the equator.
            v += 0.12f * chevron;
            var c = Ramp(pal, Sat(0.15f + 0.75f * v));
            c = Vector3.Lerp(c, pal[4], Smooth(0.8f, 1f, MathF.Abs(d.Y)) * 0.5f);
            col[i] = c;
        }
    }

    /// <summary>
    /// Radius is measured as a straight-line distance on the unit sphere. CosLimit is the cosine of
    /// the angle beyond which the crater has no effect, kept so that distant pixels are rejected
    /// with one dot product.
    /// </summary>
    private readonly record struct Crater(Vector3 Centre, float Radius, float Depth, float CosLimit, bool Rays);

    private static Crater[] MakeCraters(ref ProcRng rng, int count, float rMin, float rMax, float freshChance)
    {
        var list = new Crater[count];
        for (int i = 0; i < count; i++)
        {
            float u = rng.NextFloat();
            // Cubing the random number favours small craters. For sizes 0.08 to 0.45, a middle
            // draw of 0.5 gives only about 0.10.
            float r = rMin * MathF.Pow(rMax / rMin, u * u * u);
            // The chance is tested first so that every crater uses the same number of draws. Large
            // craters get no rays whatever the chance.
            bool rays = rng.NextFloat() < freshChance && r < rMax * 0.5f;
            // The 3.2 must match the distance at which ApplyCraters fades rays to nothing, or they
            // would end in a hard circle. Without rays, 1.5 radii is enough, as the rim has
            // dropped to about 1% of its peak there.
            float reach = rays ? 3.2f : 1.5f;
            // Depth grows with the square root of the radius, so big craters are deeper but
            // flatter in proportion. The limit of half a turn keeps the cosine falling steadily
            // with reach.
            list[i] = new Crater(rng.OnUnitSphere(), r, rng.Range(0.7f, 1.1f) * MathF.Sqrt(r) * 0.6f, MathF.Cos(MathF.Min(MathF.PI, r * reach)), rays);
        }
        return list;
    }

    /// <summary>Adds crater bowls and rims to <paramref name="height"/>; returns per-pixel ray brightness of fresh craters.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyCraters(Crater[] craters, float[] height, float[] rays, int seed)
    {
        // Relief is added to what height already holds, so the terrain must be written first,
        // while rays is overwritten.
        var dirs = PlanetDirs;
        for (int i = 0; i < height.Length; i++)
        {
            var d = dirs[i];
            float h = 0f, ray = 0f;
            foreach (var cr in craters)
            {
                float cd = Vector3.Dot(d, cr.Centre);
                if (cd < cr.CosLimit) continue;
                // Chord length between two unit vectors, from the dot product. The Max stops
                // rounding that lifts the dot product above 1 from producing NaN.
                float dist = MathF.Sqrt(MathF.Max(0f, 2f - 2f * cd));
                float t = dist / cr.Radius;
                // A parabolic bowl, deepest at the centre, plus a raised rim on the next line that
                // peaks at 45% of the depth where t = 1. Overlapping craters simply add up.
                if (t < 1f) h -= cr.Depth * (1f - t * t);
                h += cr.Depth * 0.45f * MathF.Exp(-(t - 1f) * (t - 1f) * 18f);
                if (cr.Rays && t > 0.8f)
                {
                    var local = d - cr.Centre * cd;
                    // The direction of the pixel around the crater, measured from north. Feeding
                    // only this angle to the noise keeps it constant outwards from the centre,
                    // which makes straight rays.
                    float ang = MathF.Atan2(Vector3.Dot(local, Vector3.Cross(cr.Centre, Vector3.UnitY)), Vector3.Dot(local, Vector3.UnitY));
                    float streak = Noise.Value(ang * 7f + 20f, seed) * Noise.Value(ang * 19f, seed + 1);
                    // The brightest ray wins instead of a sum, so crossing ray systems stay within
                    // 0 to 1.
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
            // Columns crowd together towards the poles, so the same height step there is a steeper
            // slope. The floor of 0.25 limits the boost to 4 times; the top row would otherwise
            // get about 40.
            float inv = 1f / MathF.Max(0.25f, MathF.Sin(lat));
            int yu = Math.Max(0, y - 1), yd = Math.Min(h - 1, y + 1);
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                // Adding w before subtracting 1 keeps the index positive: at x = 0 the left
                // neighbour is column 127.
                float gx = (height[y * w + (x + 1) % w] - height[y * w + (x + w - 1) % w]) * inv;
                float gy = height[yd * w + x] - height[yu * w + x];
                float sh = 1f + strength * (gx + gy);
                // Keeps steep slopes from going black or burning out. With strength 2.4, a
                // combined slope of 0.1 gives 1.24, while 0.3 would give 1.72 and is held at 1.45.
                sh = Math.Clamp(sh, 0.55f, 1.45f);
                // A mask of 0 leaves the colour untouched, even when a neighbouring pixel has
                // relief.
                if (mask is not null) sh = 1f + (sh - 1f) * mask[i];
                col[i] *= sh;
            }
        }
    }

    /// <summary>
    /// Works in passes: terrain and basins, then craters, then colour, then shading. Colour is
    /// chosen after the craters so that rims turn lighter and bowls darker along with the relief.
    /// Needs four palette colours, the fourth for the accent patches.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RockyPlanet(Vector3[] col, Vector3[] pal, ref ProcRng rng)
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
            // Ridges are faded out inside basins so that the plains stay smooth.
            height[i] = 0.45f * terrain + ridgeAmt * (ridges - 0.5f) * (1f - low[i]);
        }
        var rays = new float[col.Length];
        // The upper count is exclusive, so there are 22 to 37 craters.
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

    /// <summary>
    /// Like the rocky painter but with three colours, no ridges or accent patches, and far more
    /// craters, 55 to 89. Dark plains appear where the noise is high, and are lowered in the height
    /// map so their borders catch the shading.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BarrenPlanet(Vector3[] col, Vector3[] pal, ref ProcRng rng)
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

    /// <summary>
    /// Paints sea and land from one height field, adds ice, shades the land, and lays clouds over
    /// everything last.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void OceanPlanet(Vector3[] col, OceanStyle st, ref ProcRng rng)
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
        // Sea level is picked by rank, so the land share holds whatever the noise does. Land = 0.3
        // takes entry 5733 of 8192, leaving about 30% of the pixels as land. The share counts map
        // pixels, not true area, and must lie in 0 to 1 to keep the index valid.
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
                // A bright fringe hugging the coast: its weight is 0.6 at the waterline and about
                // 0.24 at depth 0.01.
                c = Vector3.Lerp(c, shallow * 1.25f, MathF.Exp(-depth * 90f) * 0.6f);
                relief[i] = 0f;
            }
            else
            {
                // The lower bound avoids dividing by zero when sea level equals the highest point,
                // as with Land = 0.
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
            // Noise shifts the ice edge so that it is ragged and not a perfect circle of latitude.
            // The cap covers sea and land alike.
            float capEdge = cap + 0.025f * Noise.Gradient(d * 4f + off, s + 3);
            c = Vector3.Lerp(c, ice, Smooth(capEdge - 0.012f, capEdge + 0.012f, ay));
            col[i] = c;
        }
        // Shading comes before the clouds so that mountains do not emboss them, and the mask keeps
        // the sea flat right up to the shore.
        Shade(col, relief, 1.6f, landMask);

        var cloud = new float[col.Length];
        for (int i = 0; i < col.Length; i++)
        {
            var d = dirs[i];
            // Squashed in latitude so weather stretches along the rotation, then swirled.
            var q = new Vector3(d.X * 2.2f, d.Y * 3.2f, d.Z * 2.2f) + off2;
            float sw = Noise.Fbm(q * 0.6f, 2, s + 4);
            // The displacement leaves latitude alone, so the swirl moves cloud without breaking up
            // its east-west stretch.
            cloud[i] = Noise.Fbm(q + new Vector3(sw * 1.6f, 0f, -sw * 1.6f), 3, s + 5);
        }
        var sortedCloud = (float[])cloud.Clone();
        Array.Sort(sortedCloud);
        // Chosen by rank like sea level. A cover of 0.5 takes the 70% mark, so roughly 30% of
        // pixels lie above it, with soft edges spreading further. The clamp keeps the index in
        // range for extreme covers.
        float threshold = sortedCloud[(int)(Math.Clamp(1f - cover * 0.6f, 0.05f, 0.95f) * (sortedCloud.Length - 1))];
        for (int i = 0; i < col.Length; i++)
        {
            var d = dirs[i];
            float wisp = 0.5f + 0.5f * Noise.Gradient(d.X * 5f + off.X, d.Y * 8f, d.Z * 5f + off.Z, s + 6);
            float a = Smooth(threshold - 0.12f, threshold + 0.28f, cloud[i] + 0.08f * (wisp - 0.5f));
            // Opacity tops out near 95%, so the surface still shows faintly through the thickest
            // cloud.
            col[i] = Vector3.Lerp(col[i], cloudCol, a * (0.7f + 0.25f * wisp));
        }
    }

    /// <summary>
    /// Dust plains with dunes, dark plateaus and canyons, using four palette colours. The caps flag
    /// draws no random numbers, so turning it on leaves the rest of the map unchanged.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void DesertPlanet(Vector3[] col, Vector3[] pal, bool caps, ref ProcRng rng)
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
            // Noise near zero becomes a thin line: the high power gives 1 at zero but only about
            // 0.32 at 0.05.
            float canyon = MathF.Pow(1f - MathF.Abs(Noise.Fbm(d * 1.8f + off2, 2, s + 1)), 22f) * canyonAmt;
            // Large albedo provinces: dark rocky plateaus among bright dust basins.
            float province = Noise.Fbm(d * 1.2f + off2, 3, s + 2);
            float dark = Smooth(darkLevel, darkLevel + 0.12f, province);
            // Dunes need a negative province value and dark rock one above darkLevel, which is not
            // below zero, so the two do not overlap.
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

    /// <summary>
    /// Needs four palette colours: three for the ice ramp and the fourth for cracks. Cracks are
    /// shallow grooves in the height map, so they are shaded as well as tinted.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void IcePlanet(Vector3[] col, Vector3[] pal, float chaos, ref ProcRng rng)
    {
        int s = rng.NextInt();
        var off = RandomOffset(ref rng);
        var off2 = RandomOffset(ref rng);
        var dirs = PlanetDirs;
        var height = new float[col.Length];
        Vector3[] iceRamp = [pal[0], pal[1], pal[2]];
        float crackAmt = rng.Range(0.6f, 1f);
        // The scaled value also selects the staining mode at 1. An input near 1 can therefore fall
        // either way by seed, while anything above about 1.18 is sure to stain a hemisphere.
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
        // Craters come after the colour pass here, so they show only through rays and shading.
        ApplyCraters(MakeCraters(ref rng, rng.Range(4, 10), 0.07f, 0.25f, 0.3f), height, rays, s + 4);
        for (int i = 0; i < col.Length; i++) col[i] = Vector3.Lerp(col[i], pal[2], rays[i] * 0.5f);
        Shade(col, height, 1.4f);
    }

    /// <summary>
    /// Needs four palette colours, two for crust and two for melt. crackWidth is an exponent, so a
    /// larger value makes thinner cracks: noise of 0.1 gives about 0.35 with 10 but 0.12 with 20.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void LavaPlanet(Vector3[] col, Vector3[] pal, float lakeLevel, float crackWidth, ref ProcRng rng)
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
            // The hottest source wins, so a crack crossing a lake does not add up to white. A skin
            // value of 0 leaves a full lake at 0.62, while 0.5 cools it to about 0.30.
            float heat = Sat(MathF.Max(MathF.Max(cr1, cr2 * 0.8f), lake * (0.62f + 0.25f * skin) * (1f - 0.6f * Smooth(0.1f, 0.5f, skin))));
            heatMap[i] = heat;
            height[i] = 0.3f * crustN - 0.2f * heat;
            col[i] = Vector3.Lerp(pal[0], pal[1], Sat(0.5f + 0.8f * crustN));
        }
        // Only the crust is shaded. The glow is blended in afterwards so that relief does not
        // darken the melt.
        Shade(col, height, 2f);
        for (int i = 0; i < col.Length; i++)
        {
            // The three ramp pieces share their end colours at 0.6 and 0.9, so there is no visible
            // step. A heat of 0.75 lies halfway between the third and fourth palette colours.
            float heat = heatMap[i];
            // Glow ramp: dull red at the crack edges, bright yellow-white where the melt is hottest.
            var glow = heat < 0.6f ? Vector3.Lerp(pal[2] * 0.5f, pal[2], heat / 0.6f) : heat < 0.9f ? Vector3.Lerp(pal[2], pal[3], (heat - 0.6f) / 0.3f) : Vector3.Lerp(pal[3], white, (heat - 0.9f) / 0.1f);
            // Below 0.08 the crust shows unchanged, and from 0.45 up the glow replaces it
            // completely.
            col[i] = Vector3.Lerp(col[i], glow, Smooth(0.08f, 0.45f, heat));
        }
    }
}
