using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Galaksi.Engine.Audio;

/// <summary>
/// Builds every sound of the game from code: effects, ambience and music. Output is deterministic for a
/// given name and sample rate. Loops are rendered with their tails (releases, echoes, reverb) folded back
/// onto the start, so the last sample flows into the first exactly as it would in endless playback.
/// Everything runs on phase accumulators and lookup tables to keep generation fast; calls share no mutable
/// state, so clips may be generated on several threads at once.
/// </summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 22050;

    /// <summary>Peak level of one-shot effects (about -1 dBFS).</summary>
    public const float EffectPeak = 0.891f;

    /// <summary>Peak level of music and ambience loops (about -6 dBFS), leaving headroom for effects on top.</summary>
    public const float MusicPeak = 0.501f;

    private static readonly string[] s_names =
    [
        "explosion_a", "explosion_b", "explosion",
        "music_main_0", "music_main_1", "music_main_2",
        "run_loop",
        "music_run_0", "music_run_1", "music_run_2", "music_run_3",
        "defeat", "upgrade", "menu", "click", "star",
    ];

    public static IReadOnlyList<string> ClipNames { get; } = Array.AsReadOnly(s_names);

    /// <summary>True for the clips that are meant to play as seamless loops.</summary>
    public static bool IsLoopClip(string name) => name.StartsWith("music_", StringComparison.Ordinal) || name == "run_loop";

    public static AudioClipData Generate(string name, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 192000);

        var s = new Synth(sampleRate, Seed(name));
        float[] data = name switch
        {
            "explosion_a" => ExplosionA(s),
            "explosion_b" => ExplosionB(s),
            "explosion" => ExplosionHit(s),
            "music_main_0" => MusicMain0(s),
            "music_main_1" => MusicMain1(s),
            "music_main_2" => MusicMain2(s),
            "run_loop" => RunLoop(s),
            "music_run_0" => MusicRun0(s),
            "music_run_1" => MusicRun1(s),
            "music_run_2" => MusicRun2(s),
            "music_run_3" => MusicRun3(s),
            "defeat" => Defeat(s),
            "upgrade" => Upgrade(s),
            "menu" => Menu(s),
            "click" => Click(s),
            "star" => Star(s),
            _ => throw new ArgumentException($"Unknown sound clip '{name}'.", nameof(name)),
        };

        bool loop = IsLoopClip(name);
        if (!loop)
        {
            int fadeOut = Math.Clamp((int)(data.Length * 0.12), s.N(0.010), s.N(0.120));
            FadeEdges(data, s.N(0.001), fadeOut);
        }
        return new AudioClipData
        {
            Name = name,
            SampleRate = sampleRate,
            Samples = ToPcm(data, loop ? MusicPeak : EffectPeak),
            Loop = loop,
        };
    }

    /// <summary>
    /// Generates every clip of <see cref="ClipNames"/>. Sequentially (the default) the sink is called on this
    /// thread in name order; in parallel it is called from worker threads as clips finish, longest first.
    /// </summary>
    public static void GenerateAll(Action<AudioClipData> sink, int sampleRate = DefaultSampleRate, bool parallel = false)
    {
        ArgumentNullException.ThrowIfNull(sink);
        if (!parallel)
        {
            foreach (string name in s_names) sink(Generate(name, sampleRate));
            return;
        }
        // the loops dominate; starting them first keeps the slowest clip off the end of the schedule
        string[] order = [.. s_names.OrderByDescending(IsLoopClip)];
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, name => sink(Generate(name, sampleRate)));
    }

    // ------------------------------------------------------------------ core

    /// <summary>FNV-1a; string.GetHashCode is randomised per process and would break determinism.</summary>
    private static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) { h ^= c; h *= 16777619; }
        return h;
    }

    private static double Hz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    private sealed class Synth(int sampleRate, uint seed)
    {
        public readonly int Sr = sampleRate;
        public readonly double IncPerHz = 4294967296.0 / sampleRate;
        public readonly float PiOverSr = (float)(Math.PI / sampleRate);
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint Next()
        {
            uint x = _state;
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            return _state = x;
        }

        /// <summary>Uniform in [-1, 1).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Noise() => (int)Next() * (1f / 2147483648f);

        /// <summary>Uniform in [0, 1).</summary>
        public float Unit() => (Next() >> 8) * (1f / 16777216f);

        public int N(double seconds) => (int)Math.Round(seconds * Sr);
        public uint Inc(double hz) => (uint)(long)Math.Round(Math.Min(hz, Sr * 0.5) * IncPerHz);
        public float DecayMul(double seconds) => (float)Math.Exp(-1.0 / Math.Max(1e-6, seconds * Sr));
        public float OnePole(double hz) => (float)(1.0 - Math.Exp(-2.0 * Math.PI * Math.Min(hz, Sr * 0.45) / Sr));
        public float SvfF(double hz) => (float)(2.0 * Math.Sin(Math.PI * Math.Min(hz, Sr * 0.16) / Sr));

        /// <summary>Phase increment that completes a whole number of cycles in <paramref name="period"/> samples.</summary>
        public uint PeriodicInc(double hz, int period)
        {
            double cycles = Math.Max(1.0, Math.Round(hz * period / Sr));
            return (uint)(long)Math.Round(cycles * 4294967296.0 / period);
        }

        public static uint CyclesInc(int cycles, int period) => (uint)(long)Math.Round(cycles * 4294967296.0 / period);
    }

    private static class Tables
    {
        public const int SineSize = 4096;
        public const int WaveSize = 2048;
        private static readonly int[] s_harmonics = [1, 2, 3, 4, 5, 6, 8, 10, 12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128];

        public static readonly float[] Sine = BuildSine();
        /// <summary>Gentle harmonic roll-off, between a saw and a triangle: warm pads.</summary>
        public static readonly float[][] Soft = BuildSet(1.6);
        /// <summary>Band-limited saw for basses and leads.</summary>
        public static readonly float[][] Saw = BuildSet(1.0);

        private static float[] BuildSine()
        {
            var t = new float[SineSize + 1];
            for (int i = 0; i <= SineSize; i++) t[i] = (float)Math.Sin(2.0 * Math.PI * i / SineSize);
            return t;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private static float[][] BuildSet(double rolloff)
        {
            var sets = new float[s_harmonics.Length][];
            var acc = new double[WaveSize];
            int done = 0;
            for (int level = 0; level < s_harmonics.Length; level++)
            {
                for (int h = done + 1; h <= s_harmonics[level]; h++)
                {
                    double a = 1.0 / Math.Pow(h, rolloff);
                    for (int i = 0; i < WaveSize; i++) acc[i] += a * Sine[(2 * h * i) & (SineSize - 1)];
                }
                done = s_harmonics[level];
                double peak = 1e-9;
                for (int i = 0; i < WaveSize; i++) peak = Math.Max(peak, Math.Abs(acc[i]));
                var t = new float[WaveSize + 1];
                for (int i = 0; i < WaveSize; i++) t[i] = (float)(acc[i] / peak);
                t[WaveSize] = t[0];
                sets[level] = t;
            }
            return sets;
        }

        /// <summary>The richest table whose top harmonic stays clear of Nyquist at this pitch.</summary>
        public static float[] Pick(float[][] set, double hz, int sr)
        {
            int maxH = (int)(0.45 * sr / Math.Max(hz, 1.0));
            int k = 0;
            for (int i = 0; i < s_harmonics.Length; i++) if (s_harmonics[i] <= maxH) k = i;
            return set[k];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sin(uint phase)
    {
        // the index is at most SineSize - 1 and the table has one guard entry, so skip the bounds checks
        ref float t = ref MemoryMarshal.GetArrayDataReference(Tables.Sine);
        uint i = phase >> 20;
        float f = (phase & 0xFFFFF) * (1f / 1048576f);
        float a = Unsafe.Add(ref t, i);
        return a + (Unsafe.Add(ref t, i + 1) - a) * f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Wave(float[] table, uint phase)
    {
        // every wave table is WaveSize + 1 long (see Tables.BuildSet)
        ref float t = ref MemoryMarshal.GetArrayDataReference(table);
        uint i = phase >> 21;
        float f = (phase & 0x1FFFFF) * (1f / 2097152f);
        float a = Unsafe.Add(ref t, i);
        return a + (Unsafe.Add(ref t, i + 1) - a) * f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Smooth(float x)
    {
        if (x <= 0f) return 0f;
        if (x >= 1f) return 1f;
        return x * x * (3f - 2f * x);
    }

    /// <summary>Coefficient of a Chamberlin state-variable filter for a cutoff given as pi*fc/sr.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float SvfCoef(float w)
    {
        if (w > 0.5f) w = 0.5f;
        return 2f * w * (1f - w * w * (1f / 6f));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddScaled(float[] dst, float[] src, float gain)
    {
        int n = Math.Min(dst.Length, src.Length);
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var g = new Vector<float>(gain);
            Span<float> d = dst.AsSpan(0, n);
            ReadOnlySpan<float> sr = src.AsSpan(0, n);
            for (; i <= n - Vector<float>.Count; i += Vector<float>.Count)
                (new Vector<float>(d[i..]) + new Vector<float>(sr[i..]) * g).CopyTo(d[i..]);
        }
        for (; i < n; i++) dst[i] += src[i] * gain;
    }

    private static void FadeEdges(float[] data, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, data.Length);
        for (int i = 0; i < fadeIn; i++) data[i] *= i / (float)fadeIn;
        fadeOut = Math.Min(fadeOut, data.Length);
        for (int i = 0; i < fadeOut; i++) data[data.Length - 1 - i] *= Smooth(i / (float)fadeOut);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static short[] ToPcm(float[] data, float targetPeak)
    {
        float peak = 0f;
        foreach (float v in data) peak = Math.Max(peak, Math.Abs(v));
        float gain = peak > 1e-9f ? targetPeak * 32767f / peak : 0f;
        var pcm = new short[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            float v = data[i] * gain;
            pcm[i] = (short)(int)(v >= 0f ? v + 0.5f : v - 0.5f);
        }
        return pcm;
    }

    /// <summary>Cubic soft saturation after normalising to unit peak: rounds off transients so the body sits louder.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SoftClip(float[] data)
    {
        float peak = 0f;
        foreach (float v in data) peak = Math.Max(peak, Math.Abs(v));
        if (peak < 1e-9f) return;
        float g = 1f / peak;
        for (int i = 0; i < data.Length; i++)
        {
            float x = data[i] * g;
            data[i] = 1.5f * x - 0.5f * x * x * x;
        }
    }

    /// <summary>
    /// Wraps everything rendered past the loop end back onto the start. As long as every process in the render
    /// is linear (or periodic in the loop length), this is exactly the signal of the loop playing forever.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Fold(float[] render, int loopLength)
    {
        int tail = render.Length - loopLength;
        int fade = Math.Min(tail / 4, loopLength);
        for (int i = 0; i < fade; i++) render[render.Length - 1 - i] *= i / (float)fade;
        var o = new float[loopLength];
        Array.Copy(render, o, loopLength);
        for (int i = loopLength; i < render.Length; i++) o[i % loopLength] += render[i];
        return o;
    }

    /// <summary>Multiplies a bus by a curve that repeats every curve.Length samples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void ApplyPeriodic(float[] bus, float[] curve)
    {
        int l = curve.Length;
        for (int start = 0; start < bus.Length; start += l)
        {
            int n = Math.Min(l, bus.Length - start);
            for (int i = 0; i < n; i++) bus[start + i] *= curve[i];
        }
    }

    // ------------------------------------------------------------------ effects processors

    /// <summary>Small mono Schroeder/Moorer reverb: six damped combs into three allpasses.</summary>
    private sealed class Reverb(Synth s, float feedback, float damp)
    {
        private struct Comb(int length)
        {
            public readonly float[] Buf = new float[Math.Max(1, length)];
            public int Idx;
            public float Store;

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public float Tick(float x, float fb, float damp, float keep)
            {
                float y = Buf[Idx];
                Store = y * keep + Store * damp;
                Buf[Idx] = x + Store * fb;
                if (++Idx == Buf.Length) Idx = 0;
                return y;
            }
        }

        private struct Allpass(int length)
        {
            public readonly float[] Buf = new float[Math.Max(1, length)];
            public int Idx;

            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            public float Tick(float x)
            {
                float d = Buf[Idx];
                Buf[Idx] = x + d * 0.5f;
                if (++Idx == Buf.Length) Idx = 0;
                return d - x;
            }
        }

        private readonly int _sr = s.Sr;
        // the reverb only hears the body of its input: bright tails sound harsh on small speakers
        private readonly float _tone = s.OnePole(4500);

        private int Len(double seconds) => (int)Math.Round(seconds * _sr);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Process(float[] input, float[] output, float wet)
        {
            var c0 = new Comb(Len(0.0253)); var c1 = new Comb(Len(0.0269)); var c2 = new Comb(Len(0.0290));
            var c3 = new Comb(Len(0.0307)); var c4 = new Comb(Len(0.0322)); var c5 = new Comb(Len(0.0338));
            var a0 = new Allpass(Len(0.0126)); var a1 = new Allpass(Len(0.0100)); var a2 = new Allpass(Len(0.0077));
            float fb = feedback, dm = damp, keep = 1f - damp, g = wet * 0.12f, tone = _tone, x = 0f;
            int n = Math.Min(input.Length, output.Length);
            for (int k = 0; k < n; k++)
            {
                x += tone * (input[k] - x);
                float acc = c0.Tick(x, fb, dm, keep) + c1.Tick(x, fb, dm, keep) + c2.Tick(x, fb, dm, keep)
                          + c3.Tick(x, fb, dm, keep) + c4.Tick(x, fb, dm, keep) + c5.Tick(x, fb, dm, keep);
                acc = a2.Tick(a1.Tick(a0.Tick(acc)));
                output[k] += acc * g;
            }
        }
    }

    /// <summary>Feedback echo with a darkening repeat path; adds only the echoes to <paramref name="dst"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Echo(Synth s, float[] src, float[] dst, double delaySeconds, double feedbackGain, double wetGain, double dampHz = 3000)
    {
        float feedback = (float)feedbackGain, wet = (float)wetGain;
        int d = Math.Max(1, s.N(delaySeconds));
        int n = Math.Min(src.Length, dst.Length);
        var e = new float[n];
        float c = s.OnePole(dampHz), lp = 0f;
        for (int k = d; k < n; k++)
        {
            float x = src[k - d] + feedback * e[k - d];
            lp += c * (x - lp);
            e[k] = lp;
            dst[k] += lp * wet;
        }
    }

    // ------------------------------------------------------------------ instruments

    /// <summary>
    /// A chord of pad notes, three detuned voices each, summed and then sent through one two-pole lowpass and a
    /// smooth swell in and out. <paramref name="rootGain"/> weights the first (lowest) note.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pad(Synth s, float[] buf, int start, int hold, int[] midi, float amp, double attack, double release,
        double cutoff, float[][] set, double detuneCents = 8, float rootGain = 1f)
    {
        int a = Math.Max(1, s.N(attack)), r = Math.Max(1, s.N(release));
        int len = Math.Min(buf.Length - start, hold + r);
        if (len <= 0) return;
        var sum = new float[len];
        Span<float> acc = sum;
        double d = Math.Pow(2.0, detuneCents / 1200.0);
        for (int j = 0; j < midi.Length; j++)
        {
            double hz = Hz(midi[j]);
            float[] tbl = Tables.Pick(set, hz * d, s.Sr);
            float g = (j == 0 ? rootGain : 1f) * (1f / 3f);
            for (int v = -1; v <= 1; v++)
            {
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
            if (k >= hold) e *= Smooth(1f - (k - hold) * invR);
            buf[start + k] += lp2 * e * amp;
        }
    }

    /// <summary>Two-operator FM bell/electric-piano tone with decaying brightness.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Bell(Synth s, float[] buf, int start, double hz, float amp, double decay,
        double ratio = 2.0, float index = 1f, double indexDecay = 0.3, double attack = 0.004)
    {
        int len = Math.Min(buf.Length - start, s.N(decay * 4.6 + attack));
        if (len <= 0 || hz >= s.Sr * 0.45) return;
        uint ic = s.Inc(hz);
        uint im = hz * ratio < s.Sr * 0.45 ? s.Inc(hz * ratio) : 0u;
        // keep the strong FM sidebands (about index + 1 of them) below Nyquist, so high notes do not alias into hiss
        index = (float)Math.Min(index, Math.Max(0.0, (s.Sr * 0.36 - hz) / (hz * ratio) - 1.0));
        float env = amp, em = s.DecayMul(decay);
        float mi = Math.Min(index, 3f) * 683565275.6f, mm = s.DecayMul(indexDecay);
        int a = Math.Max(1, s.N(attack));
        int fade = Math.Max(1, len / 8), fadeStart = len - fade;
        float invA = 1f / a, invF = 1f / fade;
        // below ~0.002 rad the modulator is inaudible, so the rest of the note is a plain sine
        int fm = im == 0 || index <= 0.002f ? 0 : Math.Min(len, (int)Math.Ceiling(Math.Log(0.002 / Math.Max(index, 0.002)) / Math.Log(mm)));
        uint pc = 0, pm = 0;
        Span<float> o = buf.AsSpan(start, len);
        for (int k = 0; k < fm; k++)
        {
            float m = Sin(pm) * mi;
            float v = Sin(pc + (uint)(int)m);
            pc += ic; pm += im;
            float g = env;
            if (k < a) g *= k * invA;
            if (k >= fadeStart) g *= (len - k) * invF;
            o[k] += v * g;
            env *= em; mi *= mm;
        }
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
    private static void Pluck(Synth s, float[] buf, int start, double hz, float amp, double decay,
        double brightHz, double darkHz, double filterDecay, float[][] set)
    {
        int len = Math.Min(buf.Length - start, s.N(decay * 6.0));
        if (len <= 0) return;
        float[] tbl = Tables.Pick(set, hz, s.Sr);
        uint inc = s.Inc(hz), p = s.Next();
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
            if (k >= fadeStart) g *= (len - k) / (float)fade;
            buf[start + k] += lp2 * g * amp;
            env *= em; fe *= fm;
        }
    }

    /// <summary>Saw plus sine body through a resonant lowpass with an enveloped cutoff.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Bass(Synth s, float[] buf, int start, int hold, double hz, float amp,
        double cutoff, double envHz, double envDecay, float damping)
    {
        int rel = Math.Max(1, s.N(0.03)), a = Math.Max(1, s.N(0.003));
        int end = Math.Min(buf.Length, start + hold + rel);
        float[] tbl = Tables.Pick(Tables.Saw, hz, s.Sr);
        uint inc = s.Inc(hz), p = 0;
        float low = 0f, band = 0f, e = 1f, em = s.DecayMul(envDecay);
        float baseHz = (float)cutoff, envAmt = (float)envHz, piSr = s.PiOverSr;
        for (int n = start, k = 0; n < end; n++, k++)
        {
            float x = Wave(tbl, p) * 0.7f + Sin(p) * 0.5f;
            p += inc;
            float f = SvfCoef(piSr * (baseHz + envAmt * e));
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
    private static void Tone(Synth s, float[] buf, int start, int hold, double hz, float amp, double attack, double release,
        float[][] set, double cutoff, double vibHz = 0, double vibDepth = 0, double glideSemis = 0, float sineMix = 0.5f)
    {
        int a = Math.Max(1, s.N(attack)), r = Math.Max(1, s.N(release));
        int total = hold + r;
        int end = Math.Min(buf.Length, start + total);
        float[] tbl = Tables.Pick(set, hz * Math.Max(1.0, Math.Pow(2.0, glideSemis / 12.0)) * (1.0 + vibDepth), s.Sr);
        double inc = hz * s.IncPerHz;
        double glide = Math.Pow(2.0, glideSemis / 12.0 / total);
        uint vInc = s.Inc(Math.Max(vibHz, 0.0)), p = 0, pv = 0;
        float depth = (float)vibDepth, c = s.OnePole(cutoff), lp1 = 0f, lp2 = 0f;
        float invA = 1f / a, invR = 1f / r, vibRamp = 1f / Math.Max(1, 2 * a);
        for (int n = start, k = 0; n < end; n++, k++)
        {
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
    private static void Drone(Synth s, float[] buf, int period, double hz, float amp, int lfoCycles, float lfoDepth, float second = 0.35f, float third = 0.1f)
    {
        uint inc = s.PeriodicInc(hz, period), lInc = Synth.CyclesInc(lfoCycles, period), p = 0, pl = s.Next();
        for (int n = 0; n < period && n < buf.Length; n++)
        {
            float v = Sin(p) + second * Sin(p * 2u) + third * Sin(p * 3u);
            float l = 1f - lfoDepth * (0.5f + 0.5f * Sin(pl));
            p += inc; pl += lInc;
            buf[n] += v * l * amp;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Kick(Synth s, float[] buf, int start, float amp, double lowHz = 48, double sweepHz = 110,
        double pitchDecay = 0.03, double decay = 0.2, float click = 0.3f)
    {
        int len = Math.Min(buf.Length - start, s.N(decay * 4.5));
        if (len <= 0) return;
        float k2 = (float)s.IncPerHz, lo = (float)lowHz, sweep = (float)sweepHz;
        float pe = 1f, pm = s.DecayMul(pitchDecay), env = 1f, em = s.DecayMul(decay), ce = click, cm = s.DecayMul(0.004);
        float lc = s.OnePole(2500), lp = 0f;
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
                if (k < a) o *= k / (float)a;
            }
            if (k >= fadeStart) o *= (len - k) / (float)fade;
            buf[start + k] += o * amp;
            pe *= pm; env *= em;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Snare(Synth s, float[] buf, int start, float amp, double toneHz = 190, double decay = 0.11, double bandHz = 1800)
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Clap(Synth s, float[] buf, int start, float amp)
    {
        int len = Math.Min(buf.Length - start, s.N(0.45));
        if (len <= 0) return;
        float f = s.SvfF(1300), low = 0f, band = 0f;
        int gap = Math.Max(1, s.N(0.011));
        float burst = 0f, bm = s.DecayMul(0.005), tail = 0f, tm = s.DecayMul(0.08);
        int fade = Math.Max(1, len / 6), fadeStart = len - fade;
        for (int k = 0; k < len; k++)
        {
            if (k == 0 || k == gap || k == 2 * gap) burst = 1f;
            if (k == 2 * gap) tail = 0.8f;
            float n = s.Noise();
            low += f * band;
            float high = n - low - 1.0f * band;
            band += f * high;
            float o = band * Math.Max(burst, tail);
            if (k >= fadeStart) o *= (len - k) / (float)fade;
            buf[start + k] += o * amp;
            burst *= bm; tail *= tm;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Hat(Synth s, float[] buf, int start, float amp, double decay = 0.035)
    {
        int len = Math.Min(buf.Length - start, s.N(decay * 6.0));
        if (len <= 0) return;
        float c = s.OnePole(s.Sr * 0.22), lp1 = 0f, lp2 = 0f;
        float env = 1f, em = s.DecayMul(decay);
        int a = Math.Max(1, s.N(0.0005));
        int fade = Math.Max(1, len / 6), fadeStart = len - fade;
        for (int k = 0; k < len; k++)
        {
            float n = s.Noise();
            lp1 += c * (n - lp1);
            float h1 = n - lp1;
            lp2 += c * (h1 - lp2);
            float o = (h1 - lp2) * env;
            if (k < a) o *= k / (float)a;
            if (k >= fadeStart) o *= (len - k) / (float)fade;
            buf[start + k] += o * amp;
            env *= em;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Tom(Synth s, float[] buf, int start, double hz, float amp)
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

    // ------------------------------------------------------------------ sequencing helpers

    /// <summary>A loop being rendered: length in samples, render length with tail, and a tempo grid.</summary>
    private sealed class Song(Synth s, double seconds, double tailSeconds, double bpm = 120)
    {
        public readonly Synth S = s;
        public readonly int L = s.N(seconds);
        public readonly int Len = s.N(seconds) + s.N(tailSeconds);
        public readonly double Bpm = bpm;
        public double StepSeconds => 15.0 / Bpm;

        public float[] Bus() => new float[Len];
        public int At(double seconds) => Math.Clamp(S.N(seconds), 0, L - 1);
        public int AtStep(int bar, double step) => At((bar * 16 + step) * StepSeconds);
        public int Steps(double steps) => S.N(steps * StepSeconds);

        /// <summary>Calls <paramref name="hit"/> for each non-rest step of a pattern spanning one bar ('x' full, 'o' medium, 'g' ghost).</summary>
        public void Hits(string pattern, int bar, Action<int, float> hit)
        {
            for (int i = 0; i < pattern.Length; i++)
            {
                char c = pattern[i];
                if (c is '.' or '-') continue;
                float vel = c switch { 'o' => 0.6f, 'g' => 0.3f, _ => 1f };
                hit(AtStep(bar, i * 16.0 / pattern.Length), vel);
            }
        }

        /// <summary>
        /// One bar of bass: r root, o octave, f fifth, m minor third, s minor seventh, l octave below; '-' holds the
        /// previous note one more step.
        /// </summary>
        public void BassLine(float[] bus, string pattern, int bar, int root, float amp, double cutoff, double envHz, double envDecay, float damping)
        {
            for (int i = 0; i < pattern.Length; i++)
            {
                int semis = pattern[i] switch { 'r' => 0, 'o' => 12, 'f' => 7, 'm' => 3, 's' => 10, 'l' => -12, _ => int.MinValue };
                if (semis == int.MinValue) continue;
                int steps = 1;
                while (i + steps < pattern.Length && pattern[i + steps] == '-') steps++;
                float accent = i % 4 == 0 ? 1f : 0.85f;
                Bass(S, bus, AtStep(bar, i), Steps(steps * 0.8), Hz(root + semis), amp * accent, cutoff, envHz, envDecay, damping);
            }
        }

        /// <summary>Sidechain-style gain curve dipping after every kick, periodic in the loop length.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float[] Duck(IEnumerable<int> kicks, float depth, double release)
        {
            var d = new float[L];
            Array.Fill(d, 1f);
            int r = Math.Max(1, S.N(release));
            foreach (int k in kicks)
            {
                for (int j = 0; j < r; j++)
                {
                    int idx = (k + j) % L;
                    float v = 1f - depth * (1f - Smooth(j / (float)r));
                    if (v < d[idx]) d[idx] = v;
                }
            }
            return d;
        }

        /// <summary>Rhythmic gate on sixteenths, smoothed circularly so it wraps cleanly.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float[] Gate(string pattern, float floor)
        {
            var raw = new float[L];
            for (int n = 0; n < L; n++)
            {
                int step = (int)(n / (StepSeconds * S.Sr));
                raw[n] = pattern[step % pattern.Length] == 'x' ? 1f : floor;
            }
            var o = new float[L];
            float c = S.OnePole(120), y = raw[0];
            for (int pass = 0; pass < 2; pass++)
                for (int n = 0; n < L; n++) { y += c * (raw[n] - y); if (pass == 1) o[n] = y; }
            return o;
        }

        public float[] Master(float[] mix, bool softClip)
        {
            float[] o = Fold(mix, L);
            if (softClip) SoftClip(o);
            return o;
        }
    }

    // ------------------------------------------------------------------ calm music

    /// <summary>D major / lydian drift: wide pads, a low drone and a slow bell arpeggio with echoes.</summary>
    private static float[] MusicMain0(Synth s)
    {
        int[][] chords =
        [
            [50, 57, 64, 66, 73], // Dmaj9
            [47, 54, 62, 64, 69], // Bm11
            [43, 50, 66, 71, 73], // Gmaj7#11
            [45, 52, 59, 66, 73], // A6/9 sus
        ];
        const double chordSeconds = 8.0;
        var song = new Song(s, chordSeconds * chords.Length, 8.0);
        float[] pads = song.Bus(), low = song.Bus(), arp = song.Bus(), dry = song.Bus(), send = song.Bus();

        for (int c = 0; c < chords.Length; c++)
        {
            int at = song.At(c * chordSeconds);
            Pad(s, pads, at, s.N(chordSeconds), chords[c], 0.11f, 2.8, 3.5, 1100, Tables.Soft, 7, 1.45f);
        }
        Drone(s, low, song.L, Hz(38), 0.10f, 2, 0.5f);
        Drone(s, low, song.L, Hz(45), 0.04f, 3, 0.7f, 0.2f, 0f);

        int[] pattern = [1, 2, 3, 4, 3, 2, 4, 1, 2, 3, 1, 4];
        int step = 0;
        for (double t = 0.0; t < song.L / (double)s.Sr - 0.01; t += 0.5, step++)
        {
            int[] chord = chords[(int)(t / chordSeconds) % chords.Length];
            float r = s.Unit();
            if (r < 0.22f) continue;
            int note = chord[pattern[step % pattern.Length]] + 12;
            Bell(s, arp, song.At(t), Hz(note), 0.07f * (0.7f + 0.3f * s.Unit()), 1.3, 2.0, 0.8f, 0.25);
        }
        // high glints, two per chord
        for (int c = 0; c < chords.Length; c++)
            for (int j = 0; j < 2; j++)
            {
                double t = c * chordSeconds + 1.0 + 6.0 * s.Unit();
                Bell(s, arp, song.At(t), Hz(chords[c][2 + (int)(s.Unit() * 3)] + 24), 0.03f, 0.9, 3.0, 0.5f, 0.2);
            }

        AddScaled(dry, pads, 1f); AddScaled(dry, low, 1f); AddScaled(dry, arp, 0.8f);
        Echo(s, arp, dry, 0.75, 0.38, 0.4f, 2500);
        AddScaled(send, pads, 0.55f); AddScaled(send, arp, 0.7f); AddScaled(send, low, 0.2f);
        Echo(s, arp, send, 0.75, 0.38, 0.4f, 2500);
        new Reverb(s, 0.88f, 0.35f).Process(send, dry, 1f);
        return song.Master(dry, false);
    }

    /// <summary>A minor, pensive: darker pads, electric-piano arpeggio and a slow sine melody.</summary>
    private static float[] MusicMain1(Synth s)
    {
        int[][] chords =
        [
            [45, 52, 60, 67, 71], // Am9
            [41, 48, 57, 64, 67], // Fmaj7 add9
            [48, 55, 59, 64, 74], // Cmaj9
            [40, 47, 62, 67, 71], // Em7
        ];
        const double chordSeconds = 9.0;
        var song = new Song(s, chordSeconds * chords.Length, 8.0);
        float[] pads = song.Bus(), keys = song.Bus(), lead = song.Bus(), dry = song.Bus(), send = song.Bus();

        for (int c = 0; c < chords.Length; c++)
        {
            int at = song.At(c * chordSeconds);
            Pad(s, pads, at, s.N(chordSeconds), chords[c], 0.1f, 3.5, 4.0, 800, Tables.Soft, 5, 1.8f);
        }

        int[] pattern = [2, 3, 4, 3, 1, 2, 4, 2, 3];
        int step = 0;
        for (double t = 0.0; t < song.L / (double)s.Sr - 0.01; t += 0.75, step++)
        {
            int[] chord = chords[(int)(t / chordSeconds) % chords.Length];
            if (s.Unit() < 0.2f) continue;
            Bell(s, keys, song.At(t), Hz(chord[pattern[step % pattern.Length]] + 12), 0.09f * (0.75f + 0.25f * s.Unit()), 1.6, 1.0, 1.5f, 0.15);
        }

        (double start, double hold, int midi)[] melody =
        [
            (2.0, 3.0, 76), (6.0, 2.0, 74), (9.5, 4.0, 72), (15.0, 2.5, 71),
            (19.0, 4.0, 76), (24.0, 2.0, 79), (27.5, 4.0, 74), (32.0, 2.5, 71),
        ];
        foreach (var (start, hold, midi) in melody)
            Tone(s, lead, song.At(start), s.N(hold), Hz(midi), 0.08f, 0.6, 1.5, Tables.Soft, 1400, 4.5, 0.003, 0, 0.7f);

        AddScaled(dry, pads, 1f); AddScaled(dry, keys, 0.9f); AddScaled(dry, lead, 0.8f);
        Echo(s, lead, dry, 0.6, 0.35, 0.3f, 2000);
        AddScaled(send, pads, 0.6f); AddScaled(send, keys, 0.6f); AddScaled(send, lead, 0.7f);
        new Reverb(s, 0.9f, 0.45f).Process(send, dry, 1f);
        return song.Master(dry, false);
    }

    /// <summary>E-flat major, hopeful: brighter pads, soft sine bass and a twinkling pentatonic arpeggio.</summary>
    private static float[] MusicMain2(Synth s)
    {
        int[][] chords =
        [
            [51, 58, 62, 65, 67], // Ebmaj9
            [48, 55, 58, 63, 65], // Cm11
            [44, 51, 55, 60, 62], // Abmaj9
            [46, 53, 58, 63, 65], // Bbsus4
        ];
        int[] roots = [39, 36, 32, 34];
        const double chordSeconds = 7.0;
        var song = new Song(s, chordSeconds * chords.Length, 8.0);
        float[] pads = song.Bus(), bass = song.Bus(), twinkle = song.Bus(), dry = song.Bus(), send = song.Bus();

        for (int c = 0; c < chords.Length; c++)
        {
            int at = song.At(c * chordSeconds);
            Pad(s, pads, at, s.N(chordSeconds), chords[c], 0.1f, 2.2, 3.0, 1500, Tables.Soft, 10);
            Tone(s, bass, at, s.N(chordSeconds - 0.5), Hz(roots[c]), 0.2f, 1.0, 2.0, Tables.Soft, 300, 0, 0, 0, 0.8f);
        }

        int[] scale = [75, 77, 79, 82, 84, 87, 89];
        int pos = 3;
        for (double t = 0.0; t < song.L / (double)s.Sr - 0.01; t += 0.25)
        {
            int move = (int)(s.Unit() * 5) - 2;
            pos = Math.Clamp(pos + move, 0, scale.Length - 1);
            if (s.Unit() > 0.55f) continue;
            Bell(s, twinkle, song.At(t), Hz(scale[pos]), 0.05f * (0.5f + 0.5f * s.Unit()), 0.6, 2.0, 0.4f, 0.2, 0.003);
        }

        AddScaled(dry, pads, 1f); AddScaled(dry, bass, 1f); AddScaled(dry, twinkle, 0.8f);
        Echo(s, twinkle, dry, 0.375, 0.45, 0.45f, 3500);
        AddScaled(send, pads, 0.5f); AddScaled(send, twinkle, 0.8f);
        Echo(s, twinkle, send, 0.375, 0.45, 0.4f, 3500);
        new Reverb(s, 0.89f, 0.3f).Process(send, dry, 1f);
        return song.Master(dry, false);
    }

    // ------------------------------------------------------------------ meteor-run music

    /// <summary>128 bpm, E minor: four-on-the-floor, rolling bass, pumping pads, a late arpeggio.</summary>
    private static float[] MusicRun0(Synth s)
    {
        var g = new Song(s, 16 * 4 * 60.0 / 128, 3.0, 128);
        int[][] chords = [[52, 55, 59, 64], [52, 55, 60, 64], [50, 55, 59, 62], [50, 54, 57, 62]];
        int[] roots = [40, 36, 43, 38];
        float[] drums = g.Bus(), snare = g.Bus(), bass = g.Bus(), pads = g.Bus(), lead = g.Bus();
        var kicks = new List<int>();

        for (int bar = 0; bar < 16; bar++)
        {
            int ci = bar / 2 % 4;
            g.Hits("x...x...x...x...", bar, (at, v) => { Kick(s, drums, at, 0.9f * v); kicks.Add(at); });
            g.Hits(bar == 15 ? "....x.......xgox" : "....x.......x...", bar, (at, v) => Clap(s, snare, at, 0.55f * v));
            g.Hits("..x...x...x...x.", bar, (at, v) => Hat(s, drums, at, 0.2f * v, bar % 2 == 1 ? 0.06 : 0.035));
            g.Hits(".g.g.g.g.g.g.g.g", bar, (at, v) => Hat(s, drums, at, 0.2f * v, 0.02));
            g.BassLine(bass, ".rrr.rrr.rrr.ror", bar, roots[ci], 0.5f, 180, 900, 0.06, 0.6f);
            if (bar % 2 == 0)
                Pad(s, pads, g.AtStep(bar, 0), g.Steps(32), chords[ci], 0.12f, 0.05, 0.4, 1500, Tables.Soft, 12);
            if (bar >= 8)
            {
                int[] ch = chords[ci];
                for (int st = 0; st < 16; st++)
                {
                    int idx = st % 6 < 4 ? st % 6 : 6 - st % 6;
                    Pluck(s, lead, g.AtStep(bar, st), Hz(ch[idx] + 12), 0.1f * (st % 4 == 0 ? 1f : 0.7f), 0.18, 3000, 500, 0.05, Tables.Saw);
                }
            }
        }
        ApplyPeriodic(pads, g.Duck(kicks, 0.6f, 0.22));

        float[] mix = g.Bus(), send = g.Bus();
        AddScaled(mix, drums, 1f); AddScaled(mix, snare, 1f); AddScaled(mix, bass, 0.9f); AddScaled(mix, pads, 0.55f); AddScaled(mix, lead, 0.45f);
        Echo(s, lead, mix, g.StepSeconds * 3, 0.3f, 0.3f, 2500);
        AddScaled(send, snare, 0.35f); AddScaled(send, pads, 0.3f); AddScaled(send, lead, 0.3f);
        new Reverb(s, 0.8f, 0.4f).Process(send, mix, 0.8f);
        return g.Master(mix, true);
    }

    /// <summary>136 bpm, A minor: broken beat, syncopated bass, off-beat chord stabs, arpeggio from bar five.</summary>
    private static float[] MusicRun1(Synth s)
    {
        var g = new Song(s, 16 * 4 * 60.0 / 136, 3.0, 136);
        int[][] chords = [[57, 60, 64, 67], [53, 57, 60, 65], [52, 55, 60, 64], [50, 55, 59, 62]];
        int[] roots = [33, 41, 36, 43];
        float[] drums = g.Bus(), snare = g.Bus(), bass = g.Bus(), stabs = g.Bus(), lead = g.Bus();
        var kicks = new List<int>();

        for (int bar = 0; bar < 16; bar++)
        {
            int ci = bar / 2 % 4;
            g.Hits(bar % 2 == 0 ? "x.....x...x....." : "x.....x.x.x....o", bar, (at, v) => { Kick(s, drums, at, 0.9f * v, 50, 120, 0.025, 0.18); kicks.Add(at); });
            g.Hits(bar % 4 == 3 ? "....x..g....x.gx" : "....x..g....x...", bar, (at, v) => Snare(s, snare, at, 0.5f * v));
            g.Hits("xgxgxgxgxgxgxgxg", bar, (at, v) => Hat(s, drums, at, 0.13f * v, 0.03));
            g.BassLine(bass, "r-.r-.o.r-.r.or.", bar, roots[ci], 0.55f, 200, 1100, 0.08, 0.5f);
            g.Hits("..x...x...x..x..", bar, (at, v) =>
            {
                Pad(s, stabs, at, g.Steps(0.9), chords[ci], 0.1f * v, 0.004, 0.12, 2200, Tables.Saw, 10);
            });
            if (bar >= 4)
            {
                int[] ch = chords[ci];
                int[] order = [0, 1, 2, 3, 2, 1, 3, 2];
                for (int st = 0; st < 16; st++)
                    Pluck(s, lead, g.AtStep(bar, st), Hz(ch[order[st % 8]] + 12), 0.08f * (st % 2 == 0 ? 1f : 0.6f), 0.14, 2600, 450, 0.04, Tables.Soft);
            }
        }
        ApplyPeriodic(stabs, g.Duck(kicks, 0.4f, 0.15));

        float[] mix = g.Bus(), send = g.Bus();
        AddScaled(mix, drums, 1f); AddScaled(mix, snare, 1f); AddScaled(mix, bass, 0.9f); AddScaled(mix, stabs, 0.6f); AddScaled(mix, lead, 0.5f);
        Echo(s, lead, mix, g.StepSeconds * 3, 0.35f, 0.3f, 2200);
        AddScaled(send, snare, 0.3f); AddScaled(send, stabs, 0.4f); AddScaled(send, lead, 0.3f);
        new Reverb(s, 0.78f, 0.45f).Process(send, mix, 0.8f);
        return g.Master(mix, true);
    }

    /// <summary>144 bpm, D minor: octave bass, gated pads, tom fills and a singing lead in the second half.</summary>
    private static float[] MusicRun2(Synth s)
    {
        var g = new Song(s, 16 * 4 * 60.0 / 144, 3.0, 144);
        int[][] chords = [[50, 53, 57, 62], [50, 53, 58, 62], [48, 53, 57, 60], [48, 52, 55, 60]];
        int[] roots = [38, 34, 41, 36];
        float[] drums = g.Bus(), snare = g.Bus(), bass = g.Bus(), pads = g.Bus(), lead = g.Bus();
        var kicks = new List<int>();

        for (int bar = 0; bar < 16; bar++)
        {
            int ci = bar / 2 % 4;
            g.Hits("x...x...x...x...", bar, (at, v) => { Kick(s, drums, at, 0.9f * v, 46, 100, 0.035, 0.22); kicks.Add(at); });
            g.Hits("....x.......x...", bar, (at, v) => Snare(s, snare, at, 0.55f * v, 170, 0.16, 1500));
            g.Hits("g.x.g.x.g.x.g.x.", bar, (at, v) => Hat(s, drums, at, 0.16f * v, 0.04));
            if (bar % 4 == 3)
            {
                double[] toms = [196, 165, 131, 110];
                for (int i = 0; i < 4; i++) Tom(s, drums, g.AtStep(bar, 12 + i), toms[i], 0.45f);
            }
            g.BassLine(bass, "rorororororororo", bar, roots[ci], 0.45f, 220, 800, 0.05, 0.7f);
            if (bar % 2 == 0)
                Pad(s, pads, g.AtStep(bar, 0), g.Steps(32), chords[ci], 0.12f, 0.02, 0.3, 1800, Tables.Saw, 14);
        }
        (int bar, int step, int len, int midi)[] melody =
        [
            (8, 0, 6, 69), (8, 6, 2, 72), (8, 8, 8, 74),
            (9, 0, 4, 72), (9, 4, 4, 69), (9, 8, 8, 65),
            (10, 0, 6, 70), (10, 6, 2, 69), (10, 8, 8, 65),
            (11, 0, 8, 62), (11, 8, 8, 65),
            (12, 0, 6, 69), (12, 6, 2, 72), (12, 8, 8, 77),
            (13, 0, 4, 76), (13, 4, 4, 72), (13, 8, 8, 69),
            (14, 0, 6, 67), (14, 6, 2, 69), (14, 8, 8, 72),
            (15, 0, 8, 76), (15, 8, 7, 74),
        ];
        foreach (var (bar, step, len, midi) in melody)
            Tone(s, lead, g.AtStep(bar, step), g.Steps(len - 0.3), Hz(midi), 0.12f, 0.015, 0.12, Tables.Saw, 1700, 5.5, 0.004, 0, 0.3f);

        ApplyPeriodic(pads, g.Gate("x.xxx.xxx.xxx.xx", 0.25f));
        ApplyPeriodic(pads, g.Duck(kicks, 0.35f, 0.18));

        float[] mix = g.Bus(), send = g.Bus();
        AddScaled(mix, drums, 1f); AddScaled(mix, snare, 1f); AddScaled(mix, bass, 0.9f); AddScaled(mix, pads, 0.5f); AddScaled(mix, lead, 0.55f);
        Echo(s, lead, mix, g.StepSeconds * 3, 0.3f, 0.25f, 2000);
        AddScaled(send, snare, 0.55f); AddScaled(send, pads, 0.3f); AddScaled(send, lead, 0.4f);
        new Reverb(s, 0.84f, 0.35f).Process(send, mix, 0.9f);
        return g.Master(mix, true);
    }

    /// <summary>150 bpm, F-sharp minor: off-beat bass pairs, claps, a steady echoing arpeggio and a riser into the loop.</summary>
    private static float[] MusicRun3(Synth s)
    {
        var g = new Song(s, 16 * 4 * 60.0 / 150, 3.0, 150);
        int[][] chords = [[54, 57, 61, 66], [50, 54, 57, 62], [52, 57, 61, 64], [52, 56, 59, 64]];
        int[] roots = [42, 38, 45, 40];
        float[] drums = g.Bus(), snare = g.Bus(), bass = g.Bus(), pads = g.Bus(), arp = g.Bus(), riser = g.Bus();
        var kicks = new List<int>();

        for (int bar = 0; bar < 16; bar++)
        {
            int ci = bar / 2 % 4;
            g.Hits(bar % 4 == 3 ? "x...x...x...x.x." : "x...x...x...x...", bar, (at, v) => { Kick(s, drums, at, 0.9f * v, 52, 120, 0.028, 0.17); kicks.Add(at); });
            g.Hits("....x.......x...", bar, (at, v) => Clap(s, snare, at, 0.5f * v));
            g.Hits("gogogogogogogogo", bar, (at, v) => Hat(s, drums, at, 0.14f * v, 0.05));
            g.BassLine(bass, "..ro..ro..ro..rf", bar, roots[ci], 0.5f, 200, 1000, 0.07, 0.55f);
            if (bar % 2 == 0)
                Pad(s, pads, g.AtStep(bar, 0), g.Steps(32), chords[ci], 0.11f, 0.08, 0.4, 1400, Tables.Soft, 12);
            int[] ch = chords[ci];
            int[] order = [0, 2, 1, 3, 2, 1, 3, 2];
            for (int st = 0; st < 16; st++)
                Bell(s, arp, g.AtStep(bar, st), Hz(ch[order[st % 8]] + 12), 0.06f * (st % 4 == 0 ? 1f : 0.7f), 0.12, 1.0, 0.9f, 0.05, 0.002);
        }
        ApplyPeriodic(pads, g.Duck(kicks, 0.6f, 0.2));

        // noise riser over the last bar, fading out just before the downbeat it leads into
        {
            int start = g.AtStep(15, 0), end = g.L;
            int len = end - start, fade = g.Steps(1);
            float low = 0f, band = 0f, piSr = s.PiOverSr;
            for (int k = 0; k < len; k++)
            {
                float t = k / (float)len;
                float f = SvfCoef(piSr * (400f + 3600f * t * t));
                low += f * band;
                float high = s.Noise() - low - 0.7f * band;
                band += f * high;
                float e = t * t * Math.Min(1f, (len - k) / (float)fade);
                riser[start + k] += band * e * 0.25f;
            }
        }

        float[] mix = g.Bus(), send = g.Bus();
        AddScaled(mix, drums, 1f); AddScaled(mix, snare, 1f); AddScaled(mix, bass, 0.9f); AddScaled(mix, pads, 0.5f); AddScaled(mix, arp, 0.5f); AddScaled(mix, riser, 1f);
        Echo(s, arp, mix, g.StepSeconds * 3, 0.4f, 0.35f, 2500);
        AddScaled(send, snare, 0.3f); AddScaled(send, pads, 0.3f); AddScaled(send, arp, 0.35f); AddScaled(send, riser, 0.5f);
        new Reverb(s, 0.8f, 0.4f).Process(send, mix, 0.8f);
        return g.Master(mix, true);
    }

    /// <summary>Meteor-run ambience: engine hum, low rumble and a wind whoosh, all periodic in six seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] RunLoop(Synth s)
    {
        var song = new Song(s, 6.0, 1.0);
        int l = song.L;
        float[] o = song.Bus();

        // white noise for one period only; the filters' tails get folded back, so the result is periodic noise
        var white = new float[song.Len];
        for (int n = 0; n < l; n++) white[n] = s.Noise();

        uint lfoA = Synth.CyclesInc(1, l), lfoB = Synth.CyclesInc(2, l), lfoC = Synth.CyclesInc(3, l);
        uint pa = 0, pb = 0x40000000, pc = 0x20000000;
        float brown = 0f, rc = s.OnePole(140), rl = 0f;
        float low = 0f, band = 0f, piSr = s.PiOverSr;
        float hp = 0f, hc = s.OnePole(250);
        for (int n = 0; n < song.Len; n++)
        {
            // modulation uses the position within the loop so it repeats exactly
            if (n == l) { pa = 0; pb = 0x40000000; pc = 0x20000000; }
            float la = Sin(pa), lb = Sin(pb), lc = Sin(pc);
            pa += lfoA; pb += lfoB; pc += lfoC;

            float w = white[n];
            brown = brown * 0.995f + w * 0.1f;
            rl += rc * (brown - rl);
            float rumble = rl * (0.8f + 0.2f * lb);

            float center = 700f + 450f * la + 200f * lc;
            float f = SvfCoef(piSr * center);
            low += f * band;
            float high = w - low - 0.9f * band;
            band += f * high;
            hp += hc * (band - hp);
            float wind = (band - hp) * (0.55f + 0.3f * (0.5f + 0.5f * la) + 0.15f * lb);

            o[n] += rumble * 0.9f + wind * 0.5f;
        }
        // engine hum: whole cycles per loop, with a slow throb
        float[] hum = song.Bus();
        Drone(s, hum, l, 55, 0.10f, 6, 0.35f, 0.5f, 0.25f);
        Drone(s, hum, l, 82.5, 0.04f, 4, 0.6f, 0.3f, 0f);
        AddScaled(o, hum, 1f);
        return song.Master(o, false);
    }

    // ------------------------------------------------------------------ one-shots

    /// <summary>Deep boom: a darkening noise blast over a falling low thump and rumble.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] ExplosionA(Synth s)
    {
        var o = new float[s.N(1.3)];
        float low = 0f, band = 0f, env = 1f, em = s.DecayMul(0.3), ce = 1f, cm = s.DecayMul(0.2), piSr = s.PiOverSr;
        float brown = 0f, rc = s.OnePole(200), rl = 0f, re = 1f, rm = s.DecayMul(0.5);
        float pe = 1f, pm = s.DecayMul(0.12), te = 1f, tm = s.DecayMul(0.3);
        int atk = s.N(0.004);
        uint p = 0;
        double k2 = s.IncPerHz;
        for (int k = 0; k < o.Length; k++)
        {
            float n = s.Noise();
            float f = SvfCoef(piSr * (150f + 4500f * ce));
            low += f * band;
            float high = n - low - 1.1f * band;
            band += f * high;
            float blast = low * env * Math.Min(1f, k / (float)atk);

            brown = brown * 0.996f + n * 0.06f;
            rl += rc * (brown - rl);
            float rumble = rl * re;

            float thump = Sin(p) * te;
            p += (uint)((32.0 + 55.0 * pe) * k2);

            o[k] = blast * 0.8f + rumble * 1.2f + thump * 0.9f;
            env *= em; ce *= cm; re *= rm; pe *= pm; te *= tm;
        }
        SoftClip(o);
        return o;
    }

    /// <summary>Crackly blast: decimated noise, scattered debris crackles and a tighter thump.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] ExplosionB(Synth s)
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
            if (++counter >= holdLen) { held = s.Noise(); counter = 0; }
            float f = SvfCoef(piSr * (450f + 6500f * ce));
            low += f * band;
            float high = held - low - 0.9f * band;
            band += f * high;
            float blast = low * env * Math.Min(1f, k / (float)atk);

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
            float u = s.Unit();
            int at = s.N(0.02 + 0.8 * u * u);
            int len = s.N(0.002 + 0.003 * s.Unit());
            float amp = 0.5f * (1f - u) + 0.1f;
            float prev = 0f;
            for (int k = 0; k < len && at + k < o.Length; k++)
            {
                float n = s.Noise();
                o[at + k] += (n - prev) * amp * (1f - k / (float)len);
                prev = n;
            }
        }
        SoftClip(o);
        return o;
    }

    /// <summary>Meteor hit: a bright crack, a short body and a quick pop of low end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] ExplosionHit(Synth s)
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
            lp += hc * (n - lp);
            float bright = (n - lp) * crack;
            bl += bf * bb;
            float bh = n - bl - 0.7f * bb;
            bb += bf * bh;
            float thump = Sin(p) * te;
            p += (uint)((55.0 + 105.0 * pe) * k2);
            o[k] = bright * 0.9f + bb * be * 0.5f + thump * 0.9f;
            crack *= crm; be *= bm; pe *= pm; te *= tm;
        }
        SoftClip(o);
        return o;
    }

    /// <summary>Four falling notes, the last one held and sagging, over a soft D minor bed.</summary>
    private static float[] Defeat(Synth s)
    {
        var o = new float[s.N(1.5)];
        var voice = new float[o.Length];
        (double t, double hold, int midi)[] notes = [(0.0, 0.16, 76), (0.19, 0.16, 72), (0.38, 0.16, 69), (0.58, 0.6, 65)];
        for (int i = 0; i < notes.Length; i++)
        {
            var (t, hold, midi) = notes[i];
            bool last = i == notes.Length - 1;
            Tone(s, voice, s.N(t), s.N(hold), Hz(midi), 0.5f, 0.01, last ? 0.3 : 0.08, Tables.Soft, 2200,
                last ? 5.0 : 0, last ? 0.006 : 0, last ? -1.0 : 0, 0.5f);
        }
        Tone(s, o, s.N(0.58), s.N(0.55), Hz(50), 0.25f, 0.12, 0.3, Tables.Soft, 600, 0, 0, 0, 0.6f);
        Tone(s, o, s.N(0.58), s.N(0.55), Hz(57), 0.15f, 0.12, 0.3, Tables.Soft, 600, 0, 0, 0, 0.6f);
        AddScaled(o, voice, 1f);
        Echo(s, voice, o, 0.16, 0.25f, 0.3f, 2500);
        return o;
    }

    /// <summary>Quick rising arpeggio of bright bells over a warm body note.</summary>
    private static float[] Upgrade(Synth s)
    {
        var o = new float[s.N(0.6)];
        int[] notes = [84, 88, 91, 96];
        for (int i = 0; i < notes.Length; i++)
            Bell(s, o, s.N(0.05 * i), Hz(notes[i]), 0.45f + 0.08f * i, 0.14 + 0.03 * i, 2.0, 1.2f, 0.08, 0.002);
        Bell(s, o, 0, Hz(72), 0.3f, 0.15, 1.0, 0.6f, 0.1, 0.004);
        var echoSrc = (float[])o.Clone();
        Echo(s, echoSrc, o, 0.09, 0.3f, 0.25f, 5000);
        return o;
    }

    /// <summary>Soft rising swish of filtered air with a small detent tick at the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Menu(Synth s)
    {
        var o = new float[s.N(0.3)];
        int swish = s.N(0.26);
        float low = 0f, band = 0f, piSr = s.PiOverSr;
        for (int k = 0; k < swish && k < o.Length; k++)
        {
            float t = k / (float)swish;
            float f = SvfCoef(piSr * (700f + 1900f * t));
            low += f * band;
            float high = s.Noise() - low - 0.5f * band;
            band += f * high;
            float e = Smooth(t / 0.3f) * Smooth((1f - t) / 0.7f);
            o[k] += band * e * 0.22f;
        }
        int tickAt = s.N(0.012);
        float ping = 1f, pm = s.DecayMul(0.012), burst = 1f, bm = s.DecayMul(0.0015), lp = 0f, hc = s.OnePole(3000);
        uint p1 = 0, p2 = 0, i1 = s.Inc(2800), i2 = s.Inc(1400);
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
    private static float[] Click(Synth s)
    {
        var o = new float[s.N(0.06)];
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
    private static float[] Star(Synth s)
    {
        var o = new float[s.N(0.8)];
        int[] scale = [84, 86, 88, 91, 93, 96, 98, 100];
        const int count = 28;
        for (int i = 0; i < count; i++)
        {
            float x = i / (float)count;
            double t = 0.45 * Math.Pow(x, 1.3) + 0.02 * s.Unit();
            int idx = Math.Min(scale.Length - 1, (int)(x * scale.Length + s.Unit() * 2));
            Bell(s, o, s.N(t), Hz(scale[idx]), 0.18f * (1f - 0.4f * x), 0.08 + 0.1 * s.Unit(), 2.0, 0.5f, 0.05, 0.002);
        }
        Tone(s, o, 0, s.N(0.25), Hz(76), 0.18f, 0.08, 0.4, Tables.Soft, 3000, 0, 0, 2.0, 0.8f);
        Tone(s, o, 0, s.N(0.25), Hz(83), 0.12f, 0.08, 0.4, Tables.Soft, 3000, 0, 0, 2.0, 0.8f);
        var src = (float[])o.Clone();
        Echo(s, src, o, 0.09, 0.4f, 0.35f, 6000);
        return o;
    }
}
