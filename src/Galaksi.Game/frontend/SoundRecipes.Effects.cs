/*
 * Renders the short sound effects as mono float buffers. Each method sizes its buffer with s.N
 * from a length in seconds, mixes its layers into it and returns it. The explosions, menu and
 * click sounds run their filters, decays and phases sample by sample in locals; the note-based
 * sounds place calls to Tone and Bell and then add an echo. Noise and random values are drawn from
 * the Synth passed in, so adding, dropping or reordering a draw changes what the later ones
 * receive.
 */
using System.Runtime.CompilerServices;
using Galaksi.Engine.Audio;
using static Galaksi.Engine.Audio.Dsp;
using static Galaksi.Engine.Audio.Effects;
using static Galaksi.Engine.Audio.Instruments;

namespace Galaksi.Game;

public static partial class SoundRecipes
{
    // ------------------------------------------------------------------ one-shots

    /// <summary>Deep boom: a darkening noise blast over a falling low thump and rumble.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] RenderExplosionA(Synth s)
    {
        var o = new float[s.N(1.3)];
        // Filter memories start at 0 and envelopes at 1; each envelope has its own multiplier from
        // DecayMul, applied once per sample.
        float low = 0f, band = 0f, env = 1f, em = s.DecayMul(0.3), ce = 1f, cm = s.DecayMul(0.2), piSr = s.PiOverSr;
        float brown = 0f, rc = s.OnePole(200), rl = 0f, re = 1f, rm = s.DecayMul(0.5);
        float pe = 1f, pm = s.DecayMul(0.12), te = 1f, tm = s.DecayMul(0.3);
        // Length of the fade-in that lets the blast start from silence without a click. It must be
        // at least 1, because 0 / 0f at the first sample would be NaN and Math.Min passes NaN on.
        int atk = s.N(0.004);
        uint p = 0;
        double k2 = s.IncPerHz;
        for (int k = 0; k < o.Length; k++)
        {
            float n = s.Noise();
            // The cutoff follows ce down from 4650 Hz towards 150 Hz, which darkens the blast.
            float f = SvfCoef(piSr * (150f + 4500f * ce));
            // State-variable filter step: low takes the previous band, high the new low, and band
            // the new high. Swapping these lines changes the filter; 1.1 is its damping.
            low += f * band;
            float high = n - low - 1.1f * band;
            band += f * high;
            float blast = low * env * Math.Min(1f, k / (float)atk);

            // A leaky sum turns the same noise value into a low-heavy rumble, and the 0.996 keeps
            // it from drifting without bound.
            brown = brown * 0.996f + n * 0.06f;
            rl += rc * (brown - rl);
            float rumble = rl * re;

            float thump = Sin(p) * te;
            // The pitch falls from 87 Hz towards 32 Hz. Adding to a running phase keeps the wave
            // continuous while the pitch moves, and the uint wraps round at the end of a turn.
            p += (uint)((32.0 + 55.0 * pe) * k2);

            o[k] = blast * 0.8f + rumble * 1.2f + thump * 0.9f;
            env *= em; ce *= cm; re *= rm; pe *= pm; te *= tm;
        }
        // The three layers can add up to more than 1, so the finished mix is limited as a whole.
        SoftClip(o);
        return o;
    }

    /// <summary>Crackly blast: decimated noise, scattered debris crackles and a tighter thump.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] RenderExplosionB(Synth s)
    {
        var o = new float[s.N(1.0)];
        float low = 0f, band = 0f, env = 1f, em = s.DecayMul(0.22), ce = 1f, cm = s.DecayMul(0.16), piSr = s.PiOverSr;
        float bl = 0f, bb = 0f, bf = s.SvfF(550), be = 1f, bm = s.DecayMul(0.25);
        float pe = 1f, pm = s.DecayMul(0.05), te = 1f, tm = s.DecayMul(0.18);
        float held = 0f;
        int counter = 0, atk = s.N(0.003);
        uint p = 0;
        double k2 = s.IncPerHz;
        for (int k = 0; k < o.Length; k++)
        {
            // hold each noise value longer as the blast ages: the grain coarsens into a crunch
            int holdLen = 1 + (int)(7f * k / o.Length);
            // The hold is 1 sample at the start, 4 halfway and 7 at the end. The first pass
            // already reaches 1, so held gets a value before the filter reads it.
            if (++counter >= holdLen) { held = s.Noise(); counter = 0; }
            float f = SvfCoef(piSr * (450f + 6500f * ce));
            low += f * band;
            float high = held - low - 0.9f * band;
            band += f * high;
            float blast = low * env * Math.Min(1f, k / (float)atk);

            // A fresh draw for each sample keeps the body smooth, while the blast uses the held,
            // coarser noise.
            float n = s.Noise();
            bl += bf * bb;
            float bh = n - bl - 1.2f * bb;
            bb += bf * bh;

            float thump = Sin(p) * te;
            p += (uint)((44.0 + 50.0 * pe) * k2);

            o[k] = blast * 0.75f + bb * be * 0.6f + thump * 0.8f;
            env *= em; ce *= cm; be *= bm; pe *= pm; te *= tm;
        }
        // debris crackles, denser early on
        for (int i = 0; i < 45; i++)
        {
            // One draw sets both time and loudness: squaring u crowds crackles towards the start,
            // and early ones are louder. A u of 0.5 gives 0.22 s and a level of 0.35.
            float u = s.Unit();
            int at = s.N(0.02 + 0.8 * u * u);
            int len = s.N(0.002 + 0.003 * s.Unit());
            float amp = 0.5f * (1f - u) + 0.1f;
            float prev = 0f;
            for (int k = 0; k < len && at + k < o.Length; k++)
            {
                float n = s.Noise();
                // The difference of neighbouring noise values removes the lows, and the linear
                // fade ends each crackle without a step.
                o[at + k] += (n - prev) * amp * (1f - k / (float)len);
                prev = n;
            }
        }
        // Limiting comes after the crackles, so they are held in check together with the blast
        // beneath them.
        SoftClip(o);
        return o;
    }

    /// <summary>Meteor hit: a bright crack, a short body and a quick pop of low end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] RenderExplosionHit(Synth s)
    {
        var o = new float[s.N(0.4)];
        float lp = 0f, hc = s.OnePole(2000), crack = 1f, crm = s.DecayMul(0.012);
        float bl = 0f, bb = 0f, bf = s.SvfF(900), be = 1f, bm = s.DecayMul(0.07);
        float pe = 1f, pm = s.DecayMul(0.03), te = 1f, tm = s.DecayMul(0.09);
        uint p = 0;
        double k2 = s.IncPerHz;
        for (int k = 0; k < o.Length; k++)
        {
            float n = s.Noise();
            // Subtracting the low-passed noise from the noise leaves the part above about 2000 Hz
            // for the crack.
            lp += hc * (n - lp);
            float bright = (n - lp) * crack;
            bl += bf * bb;
            float bh = n - bl - 0.7f * bb;
            bb += bf * bh;
            float thump = Sin(p) * te;
            // The pop drops from 160 Hz towards 55 Hz.
            p += (uint)((55.0 + 105.0 * pe) * k2);
            o[k] = bright * 0.9f + bb * be * 0.5f + thump * 0.9f;
            crack *= crm; be *= bm; pe *= pm; te *= tm;
        }
        SoftClip(o);
        return o;
    }

    /// <summary>Four falling notes, the last one held and sagging, over a soft D minor bed.</summary>
    private static float[] RenderDefeat(Synth s)
    {
        var o = new float[s.N(1.5)];
        // The melody gets its own buffer so that the echo can be fed from it without the bed.
        var voice = new float[o.Length];
        (double t, double hold, int midi)[] notes = [(0.0, 0.16, 76), (0.19, 0.16, 72), (0.38, 0.16, 69), (0.58, 0.6, 65)];
        for (int i = 0; i < notes.Length; i++)
        {
            var (t, hold, midi) = notes[i];
            bool last = i == notes.Length - 1;
            Tone(s, voice, s.N(t), s.N(hold), Hz(midi), 0.5f, 0.01, last ? 0.3 : 0.08, WaveTables.Soft, 2200,
                last ? 5.0 : 0, last ? 0.006 : 0, last ? -1.0 : 0, 0.5f);
        }
        // Notes 50 and 57 (D and A) enter with the melody's last note, 65 (F), and together they
        // form the D minor chord.
        Tone(s, o, s.N(0.58), s.N(0.55), Hz(50), 0.25f, 0.12, 0.3, WaveTables.Soft, 600, 0, 0, 0, 0.6f);
        Tone(s, o, s.N(0.58), s.N(0.55), Hz(57), 0.15f, 0.12, 0.3, WaveTables.Soft, 600, 0, 0, 0, 0.6f);
        AddScaled(o, voice, 1f);
        Echo(s, voice, o, 0.16, 0.25f, 0.3f, 2500);
        return o;
    }

    /// <summary>Quick rising arpeggio of bright bells over a warm body note.</summary>
    private static float[] RenderUpgrade(Synth s)
    {
        var o = new float[s.N(0.6)];
        int[] notes = [84, 88, 91, 96];
        // The bells start 0.05 s apart, the last at 0.15 s, and overlap as they ring.
        for (int i = 0; i < notes.Length; i++)
            Bell(s, o, s.N(0.05 * i), Hz(notes[i]), 0.45f + 0.08f * i, 0.14 + 0.03 * i, 2.0, 1.2f, 0.08, 0.002);
        Bell(s, o, 0, Hz(72), 0.3f, 0.15, 1.0, 0.6f, 0.1, 0.004);
        // The copy holds the dry bells, so the echo's source stays apart from the buffer it is
        // mixed into.
        var echoSrc = (float[])o.Clone();
        Echo(s, echoSrc, o, 0.09, 0.3f, 0.25f, 5000);
        return o;
    }

    /// <summary>Soft rising swish of filtered air with a small detent tick at the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] RenderMenu(Synth s)
    {
        var o = new float[s.N(0.3)];
        int swish = s.N(0.26);
        float low = 0f, band = 0f, piSr = s.PiOverSr;
        for (int k = 0; k < swish && k < o.Length; k++)
        {
            float t = k / (float)swish;
            // The cutoff climbs from 700 Hz towards 2600 Hz, the rise heard in the swish.
            float f = SvfCoef(piSr * (700f + 1900f * t));
            low += f * band;
            float high = s.Noise() - low - 0.5f * band;
            band += f * high;
            // The swell peaks at t = 0.3, where the first factor's argument reaches 1 and the
            // second's starts to fall below 1.
            float e = Smooth(t / 0.3f) * Smooth((1f - t) / 0.7f);
            o[k] += band * e * 0.22f;
        }
        int tickAt = s.N(0.012);
        float ping = 1f, pm = s.DecayMul(0.012), burst = 1f, bm = s.DecayMul(0.0015), lp = 0f, hc = s.OnePole(3000);
        uint p1 = 0, p2 = 0, i1 = s.Inc(2800), i2 = s.Inc(1400);
        // The tick lies over the swish from 0.012 s and lasts at most 0.08 s; the first test keeps
        // it inside the buffer.
        for (int k = 0; tickAt + k < o.Length && k < s.N(0.08); k++)
        {
            float n = s.Noise();
            lp += hc * (n - lp);
            o[tickAt + k] += ((n - lp) * burst * 0.6f + (Sin(p1) * 0.5f + Sin(p2) * 0.3f) * ping) * 0.8f;
            p1 += i1; p2 += i2;
            ping *= pm; burst *= bm;
        }
        return o;
    }

    /// <summary>Crisp UI click: a tiny noise snap with a short high ping and body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] RenderClick(Synth s)
    {
        var o = new float[s.N(0.06)];
        // The noise burst dies away first, then the ping, then the body, so the click goes from
        // sharp to round.
        float ping = 1f, pm = s.DecayMul(0.006), body = 1f, bodyM = s.DecayMul(0.01), burst = 1f, bm = s.DecayMul(0.0015);
        float lp = 0f, hc = s.OnePole(3500);
        uint p1 = 0, p2 = 0, i1 = s.Inc(2400), i2 = s.Inc(900);
        for (int k = 0; k < o.Length; k++)
        {
            float n = s.Noise();
            lp += hc * (n - lp);
            o[k] = (n - lp) * burst * 0.7f + Sin(p1) * ping * 0.6f + Sin(p2) * body * 0.5f;
            p1 += i1; p2 += i2;
            ping *= pm; body *= bodyM; burst *= bm;
        }
        return o;
    }

    /// <summary>Sparkling shimmer: a rising spray of glassy high bells over a soft swell, with short echoes.</summary>
    private static float[] RenderStar(Synth s)
    {
        var o = new float[s.N(0.8)];
        int[] scale = [84, 86, 88, 91, 93, 96, 98, 100];
        const int count = 28;
        for (int i = 0; i < count; i++)
        {
            float x = i / (float)count;
            // The power above 1 sets the first bells closer together than the last: x = 0.5 starts
            // near 0.18 s, plus a small random shift.
            double t = 0.45 * Math.Pow(x, 1.3) + 0.02 * s.Unit();
            // The random part lets a bell land a step or more higher: x = 0.5 gives index 4 or 5.
            // Near the end the sum passes the last index, 7, so Math.Min is needed.
            int idx = Math.Min(scale.Length - 1, (int)(x * scale.Length + s.Unit() * 2));
            Bell(s, o, s.N(t), Hz(scale[idx]), 0.18f * (1f - 0.4f * x), 0.08 + 0.1 * s.Unit(), 2.0, 0.5f, 0.05, 0.002);
        }
        // The swell is a fifth, notes 76 and 83, and is mixed in before the copy so that it echoes
        // too.
        Tone(s, o, 0, s.N(0.25), Hz(76), 0.18f, 0.08, 0.4, WaveTables.Soft, 3000, 0, 0, 2.0, 0.8f);
        Tone(s, o, 0, s.N(0.25), Hz(83), 0.12f, 0.08, 0.4, WaveTables.Soft, 3000, 0, 0, 2.0, 0.8f);
        var src = (float[])o.Clone();
        Echo(s, src, o, 0.09, 0.4f, 0.35f, 6000);
        return o;
    }
}
