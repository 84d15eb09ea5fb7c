/*
 * Renders single notes and drum hits straight into a caller's float buffer. Each method turns
 * seconds and hertz into sample counts, phase increments, filter coefficients and per-sample decay
 * factors through the Synth, then runs one loop that adds its result with +=, so overlapping calls
 * layer. Oscillator, filter and envelope state is local to a call; what calls share is the buffer
 * and the Synth's noise generator, so reordering calls that draw from it changes the sound. Only
 * the end of the buffer is clipped, so start must be zero or more.
 */
using System.Runtime.CompilerServices;
using static Galaksi.Engine.Audio.Dsp;

namespace Galaksi.Engine.Audio;

/// <summary>Voices and drums that add one note or hit into a bus at a start sample.</summary>
public static class Instruments
{
    /// <summary>
    /// A chord of pad notes, three detuned voices each, summed and then sent through one two-pole lowpass and a
    /// smooth swell in and out. <paramref name="rootGain"/> weights the first (lowest) note.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pad(Synth s, float[] buf, int start, int hold, int[] midi, float amp, double attack, double release,
        double cutoff, float[][] set, double detuneCents = 8, float rootGain = 1f)
    {
        // Rounding can give 0 samples for a very short time; at least 1 keeps the divisions below
        // finite.
        int a = Math.Max(1, s.N(attack)), r = Math.Max(1, s.N(release));
        int len = Math.Min(buf.Length - start, hold + r);
        if (len <= 0) return;
        // The voices are summed dry first: they share one filter and one envelope, so these run
        // once per chord instead of once per voice.
        var sum = new float[len];
        Span<float> acc = sum;
        // Cents to a frequency ratio: 8 cents gives about 1.0046, so the voices of a 440 Hz note
        // sit near 438, 440 and 442 Hz.
        double d = Math.Pow(2.0, detuneCents / 1200.0);
        for (int j = 0; j < midi.Length; j++)
        {
            double hz = Hz(midi[j]);
            // Picked for the sharpest of the three voices, so the flatter two stay below Nyquist
            // as well.
            float[] tbl = WaveTables.Pick(set, hz * d, s.Sr);
            float g = (j == 0 ? rootGain : 1f) * (1f / 3f);
            for (int v = -1; v <= 1; v++)
            {
                // A random start phase keeps the voices from lining up. Each voice takes one draw,
                // so adding a note shifts all later noise of this Synth.
                uint inc = s.Inc(hz * Math.Pow(d, v)), p = s.Next();
                for (int k = 0; k < acc.Length; k++)
                {
                    acc[k] += Wave(tbl, p) * g;
                    p += inc;
                }
            }
        }
        float c = s.OnePole(cutoff), lp1 = 0f, lp2 = 0f;
        float invA = 1f / a, invR = 1f / r;
        for (int k = 0; k < len; k++)
        {
            lp1 += c * (sum[k] - lp1);
            lp2 += c * (lp1 - lp2);
            float e = k < a ? Smooth(k * invA) : 1f;
            // Multiplying rather than replacing keeps the gain free of jumps when hold is shorter
            // than the attack.
            if (k >= hold) e *= Smooth(1f - (k - hold) * invR);
            buf[start + k] += lp2 * e * amp;
        }
    }

    /// <summary>Two-operator FM bell/electric-piano tone with decaying brightness.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bell(Synth s, float[] buf, int start, double hz, float amp, double decay,
        double ratio = 2.0, float index = 1f, double indexDecay = 0.3, double attack = 0.004)
    {
        // DecayMul takes the time to fall to 1/e, so 4.6 decays leave about 1% of the level, which
        // the closing fade then removes.
        int len = Math.Min(buf.Length - start, s.N(decay * 4.6 + attack));
        if (len <= 0 || hz >= s.Sr * 0.45) return;
        uint ic = s.Inc(hz);
        // An increment of 0 marks a modulator too high to render; the note then becomes a plain
        // sine.
        uint im = hz * ratio < s.Sr * 0.45 ? s.Inc(hz * ratio) : 0u;
        // keep the strong FM sidebands (about index + 1 of them) below Nyquist, so high notes do not alias into hiss
        index = (float)Math.Min(index, Math.Max(0.0, (s.Sr * 0.36 - hz) / (hz * ratio) - 1.0));
        float env = amp, em = s.DecayMul(decay);
        // The factor is 2^32 / (2 pi), turning radians into phase units. The cap of 3 rad gives
        // about 2.05e9, which still fits the int cast in the loop.
        float mi = Math.Min(index, 3f) * 683565275.6f, mm = s.DecayMul(indexDecay);
        int a = Math.Max(1, s.N(attack));
        int fade = Math.Max(1, len / 8), fadeStart = len - fade;
        float invA = 1f / a, invF = 1f / fade;
        // below ~0.002 rad the modulator is inaudible, so the rest of the note is a plain sine
        int fm = im == 0 || index <= 0.002f ? 0 : Math.Min(len, (int)Math.Ceiling(Math.Log(0.002 / Math.Max(index, 0.002)) / Math.Log(mm)));
        uint pc = 0, pm = 0;
        Span<float> o = buf.AsSpan(start, len);
        // The modulated part ends where index * mm^k reaches 0.002: with index 1, a 0.3 s index
        // decay and 22050 Hz, after about 41,000 samples.
        for (int k = 0; k < fm; k++)
        {
            float m = Sin(pm) * mi;
            // Going through int lets a negative offset wrap around the 32-bit phase circle; a
            // direct cast of a negative float to uint would not do so reliably.
            float v = Sin(pc + (uint)(int)m);
            pc += ic; pm += im;
            float g = env;
            if (k < a) g *= k * invA;
            if (k >= fadeStart) g *= (len - k) * invF;
            o[k] += v * g;
            env *= em; mi *= mm;
        }
        // Carries on with the same phase and envelope, so the switch is seamless. The attack test
        // is still needed because fm may be 0.
        for (int k = fm; k < len; k++)
        {
            float g = env;
            if (k < a) g *= k * invA;
            if (k >= fadeStart) g *= (len - k) * invF;
            o[k] += Sin(pc) * g;
            pc += ic;
            env *= em;
        }
    }

    /// <summary>Plucked synth note: bright attack that closes down quickly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Pluck(Synth s, float[] buf, int start, double hz, float amp, double decay,
        double brightHz, double darkHz, double filterDecay, float[][] set)
    {
        int len = Math.Min(buf.Length - start, s.N(decay * 6.0));
        if (len <= 0) return;
        float[] tbl = WaveTables.Pick(set, hz, s.Sr);
        uint inc = s.Inc(hz), p = s.Next();
        // The two exponentials are computed once; the loop only blends between the coefficients,
        // from bright to dark as fe falls from 1.
        float cb = s.OnePole(brightHz), cd = s.OnePole(darkHz);
        float env = 1f, em = s.DecayMul(decay), fe = 1f, fm = s.DecayMul(filterDecay);
        float lp1 = 0f, lp2 = 0f;
        int a = Math.Max(1, s.N(0.002));
        int fade = Math.Max(1, len / 8), fadeStart = len - fade;
        for (int k = 0; k < len; k++)
        {
            float v = Wave(tbl, p);
            p += inc;
            float c = cd + (cb - cd) * fe;
            lp1 += c * (v - lp1);
            lp2 += c * (lp1 - lp2);
            float g = env;
            if (k < a) g *= k / (float)a;
            // Falls from 1 at fadeStart to 1/fade on the last sample, so cutting the decay short,
            // or hitting the buffer end, does not click.
            if (k >= fadeStart) g *= (len - k) / (float)fade;
            buf[start + k] += lp2 * g * amp;
            env *= em; fe *= fm;
        }
    }

    /// <summary>Saw plus sine body through a resonant lowpass with an enveloped cutoff.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Bass(Synth s, float[] buf, int start, int hold, double hz, float amp,
        double cutoff, double envHz, double envDecay, float damping)
    {
        int rel = Math.Max(1, s.N(0.03)), a = Math.Max(1, s.N(0.003));
        int end = Math.Min(buf.Length, start + hold + rel);
        float[] tbl = WaveTables.Pick(WaveTables.Saw, hz, s.Sr);
        // Phase starts at 0 and takes no random draw, so equal notes are identical and saw and
        // sine stay aligned.
        uint inc = s.Inc(hz), p = 0;
        float low = 0f, band = 0f, e = 1f, em = s.DecayMul(envDecay);
        float baseHz = (float)cutoff, envAmt = (float)envHz, piSr = s.PiOverSr;
        for (int n = start, k = 0; n < end; n++, k++)
        {
            float x = Wave(tbl, p) * 0.7f + Sin(p) * 0.5f;
            p += inc;
            // Recomputed per sample because the cutoff sweeps from cutoff + envHz down towards
            // cutoff. SvfCoef limits it to about 0.16 of the sample rate, which keeps the filter
            // from running away.
            float f = SvfCoef(piSr * (baseHz + envAmt * e));
            // Order matters: low uses the previous band, high uses the new low, and band uses the
            // new high.
            low += f * band;
            float high = x - low - damping * band;
            band += f * high;
            float g = k < a ? k / (float)a : 1f;
            if (k >= hold) g *= 1f - (k - hold) / (float)rel;
            buf[n] += low * g * amp;
            e *= em;
        }
    }

    /// <summary>Sustained voice with optional vibrato and an exponential pitch glide over its length.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tone(Synth s, float[] buf, int start, int hold, double hz, float amp, double attack, double release,
        float[][] set, double cutoff, double vibHz = 0, double vibDepth = 0, double glideSemis = 0, float sineMix = 0.5f)
    {
        int a = Math.Max(1, s.N(attack)), r = Math.Max(1, s.N(release));
        int total = hold + r;
        int end = Math.Min(buf.Length, start + total);
        // Chosen for the highest pitch reached: 440 Hz with a 12 semitone rise and 0.05 vibrato
        // depth picks for 924 Hz. A downward glide counts as factor 1.
        float[] tbl = WaveTables.Pick(set, hz * Math.Max(1.0, Math.Pow(2.0, glideSemis / 12.0)) * (1.0 + vibDepth), s.Sr);
        double inc = hz * s.IncPerHz;
        // The per-sample root of the whole glide. It uses the unclipped total, so a note cut by
        // the buffer end still glides at its proper rate.
        double glide = Math.Pow(2.0, glideSemis / 12.0 / total);
        uint vInc = s.Inc(Math.Max(vibHz, 0.0)), p = 0, pv = 0;
        float depth = (float)vibDepth, c = s.OnePole(cutoff), lp1 = 0f, lp2 = 0f;
        float invA = 1f / a, invR = 1f / r, vibRamp = 1f / Math.Max(1, 2 * a);
        for (int n = start, k = 0; n < end; n++, k++)
        {
            // Vibrato grows in over twice the attack, so the note starts at its plain pitch.
            float vib = 1f + depth * Sin(pv) * Math.Min(1f, k * vibRamp);
            pv += vInc;
            float v = Wave(tbl, p) * (1f - sineMix) + Sin(p) * sineMix;
            p += (uint)(inc * vib);
            inc *= glide;
            lp1 += c * (v - lp1);
            lp2 += c * (lp1 - lp2);
            float e = k < a ? Smooth(k * invA) : 1f;
            if (k >= hold) e *= Smooth(1f - (k - hold) * invR);
            buf[n] += lp2 * e * amp;
        }
    }

    /// <summary>Continuous tone that repeats exactly every <paramref name="period"/> samples (written only there).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Drone(Synth s, float[] buf, int period, double hz, float amp, int lfoCycles, float lfoDepth, float second = 0.35f, float third = 0.1f)
    {
        // Both increments complete whole cycles per period: 55.3 Hz over 2 s is 110.6 cycles,
        // rounded to 111, so 55.5 Hz sounds. The LFO can therefore start at any phase and still
        // loop.
        uint inc = s.PeriodicInc(hz, period), lInc = Synth.CyclesInc(lfoCycles, period), p = 0, pl = s.Next();
        // Stops at the loop length: anything written into the tail would be folded back and
        // doubled at the start.
        for (int n = 0; n < period && n < buf.Length; n++)
        {
            // Whole multiples of the phase wrap with it, so the harmonics close the loop too.
            float v = Sin(p) + second * Sin(p * 2u) + third * Sin(p * 3u);
            float l = 1f - lfoDepth * (0.5f + 0.5f * Sin(pl));
            p += inc; pl += lInc;
            buf[n] += v * l * amp;
        }
    }

    /// <summary>
    /// A sine whose pitch falls from lowHz + sweepHz towards lowHz, plus a short noise click. With
    /// the defaults it starts at 158 Hz and is near 88 Hz after 0.03 s.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Kick(Synth s, float[] buf, int start, float amp, double lowHz = 48, double sweepHz = 110,
        double pitchDecay = 0.03, double decay = 0.2, float click = 0.3f)
    {
        int len = Math.Min(buf.Length - start, s.N(decay * 4.5));
        if (len <= 0) return;
        float k2 = (float)s.IncPerHz, lo = (float)lowHz, sweep = (float)sweepHz;
        float pe = 1f, pm = s.DecayMul(pitchDecay), env = 1f, em = s.DecayMul(decay), ce = click, cm = s.DecayMul(0.004);
        float lc = s.OnePole(2500), lp = 0f;
        // The click fades with a 4 ms constant, so 30 ms covers it and no noise is drawn
        // afterwards.
        int a = Math.Max(1, s.N(0.0008)), clickLen = Math.Min(len, s.N(0.03));
        int fade = Math.Max(1, len / 6), fadeStart = len - fade;
        uint p = 0;
        for (int k = 0; k < len; k++)
        {
            float o = Sin(p) * env;
            p += (uint)((lo + sweep * pe) * k2);
            if (k < clickLen)
            {
                lp += lc * (s.Noise() - lp);
                o += lp * ce;
                ce *= cm;
                // The attack ramp can sit inside the click branch because 0.8 ms is well within
                // the 30 ms click.
                if (k < a) o *= k / (float)a;
            }
            if (k >= fadeStart) o *= (len - k) / (float)fade;
            buf[start + k] += o * amp;
            pe *= pm; env *= em;
        }
    }

    /// <summary>
    /// One noise stream feeds a band-pass for the body and a lowpass for the wires, both fading
    /// with decay; a sine fades on its own 50 ms constant.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Snare(Synth s, float[] buf, int start, float amp, double toneHz = 190, double decay = 0.11, double bandHz = 1800)
    {
        int len = Math.Min(buf.Length - start, s.N(decay * 5.0));
        if (len <= 0) return;
        float f = s.SvfF(bandHz), low = 0f, band = 0f;
        float wc = s.OnePole(5000), wire = 0f;
        float ne = 1f, nm = s.DecayMul(decay), te = 1f, tm = s.DecayMul(0.05);
        uint p = 0, inc = s.Inc(toneHz);
        int a = Math.Max(1, s.N(0.0008));
        int fade = Math.Max(1, len / 6), fadeStart = len - fade;
        for (int k = 0; k < len; k++)
        {
            float n = s.Noise();
            low += f * band;
            float high = n - low - 1.1f * band;
            band += f * high;
            wire += wc * (n - wire);
            float o = (band * 0.9f + wire * 0.3f) * ne + Sin(p) * te * 0.7f;
            p += inc;
            if (k < a) o *= k / (float)a;
            if (k >= fadeStart) o *= (len - k) / (float)fade;
            buf[start + k] += o * amp;
            ne *= nm; te *= tm;
        }
    }

    /// <summary>
    /// Band-passed noise shaped by three quick bursts and a longer tail, imitating several hands.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Clap(Synth s, float[] buf, int start, float amp)
    {
        int len = Math.Min(buf.Length - start, s.N(0.45));
        if (len <= 0) return;
        float f = s.SvfF(1300), low = 0f, band = 0f;
        int gap = Math.Max(1, s.N(0.011));
        float burst = 0f, bm = s.DecayMul(0.005), tail = 0f, tm = s.DecayMul(0.08);
        int fade = Math.Max(1, len / 6), fadeStart = len - fade;
        for (int k = 0; k < len; k++)
        {
            // At 22050 Hz the gap is 243 samples, so bursts restart at 0, 243 and 486; each has
            // dropped to about 0.11 before the next.
            if (k == 0 || k == gap || k == 2 * gap) burst = 1f;
            if (k == 2 * gap) tail = 0.8f;
            float n = s.Noise();
            low += f * band;
            float high = n - low - 1.0f * band;
            band += f * high;
            // The larger envelope wins: the last burst leads for about 1.2 ms, then the 0.8 tail
            // takes over without a step.
            float o = band * Math.Max(burst, tail);
            if (k >= fadeStart) o *= (len - k) / (float)fade;
            buf[start + k] += o * amp;
            burst *= bm; tail *= tm;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Hat(Synth s, float[] buf, int start, float amp, double decay = 0.035)
    {
        int len = Math.Min(buf.Length - start, s.N(decay * 6.0));
        if (len <= 0) return;
        // The cutoff follows the sample rate, so the coefficient is about 0.75 at any rate.
        float c = s.OnePole(s.Sr * 0.22), lp1 = 0f, lp2 = 0f;
        float env = 1f, em = s.DecayMul(decay);
        int a = Math.Max(1, s.N(0.0005));
        int fade = Math.Max(1, len / 6), fadeStart = len - fade;
        for (int k = 0; k < len; k++)
        {
            float n = s.Noise();
            lp1 += c * (n - lp1);
            // Input minus its lowpass is a highpass; doing it twice thins out the lows more
            // steeply.
            float h1 = n - lp1;
            lp2 += c * (h1 - lp2);
            float o = (h1 - lp2) * env;
            if (k < a) o *= k / (float)a;
            if (k >= fadeStart) o *= (len - k) / (float)fade;
            buf[start + k] += o * amp;
            env *= em;
        }
    }

    /// <summary>
    /// The pitch starts at 1.6 times hz and settles on hz: 100 Hz begins at 160 and is near 122
    /// after 60 ms. The noise fades along with the sweep, leaving a clean sine.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Tom(Synth s, float[] buf, int start, double hz, float amp)
    {
        int len = Math.Min(buf.Length - start, s.N(0.9));
        if (len <= 0) return;
        double k2 = s.IncPerHz;
        float pe = 1f, pm = s.DecayMul(0.06), env = 1f, em = s.DecayMul(0.16);
        int a = Math.Max(1, s.N(0.001));
        int fade = Math.Max(1, len / 6), fadeStart = len - fade;
        uint p = 0;
        for (int k = 0; k < len; k++)
        {
            float o = (Sin(p) + 0.15f * s.Noise() * pe) * env;
            p += (uint)(hz * (1.0 + 0.6 * pe) * k2);
            if (k < a) o *= k / (float)a;
            if (k >= fadeStart) o *= (len - k) / (float)fade;
            buf[start + k] += o * amp;
            pe *= pm; env *= em;
        }
    }
}
