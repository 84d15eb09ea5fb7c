using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Galaksi.Engine.Audio;

/// <summary>
/// The state one sound is rendered with: its sample rate and its own noise generator. Output is deterministic for a
/// given seed and rate; renders share no mutable state, so sounds may be made on several threads at once.
/// </summary>
public sealed class Synth(int sampleRate, uint seed)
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

/// <summary>Band-limited wave tables shared by every render (read-only after start-up).</summary>
public static class WaveTables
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

/// <summary>
/// Sample-level building blocks: table oscillators, filter coefficients, mixing, fades, normalisation, loop folding.
/// Everything runs on phase accumulators and lookup tables to keep generation fast.
/// </summary>
public static class Dsp
{
    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Hz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(uint phase)
    {
        // the index is at most SineSize - 1 and the table has one guard entry, so skip the bounds checks
        ref float t = ref MemoryMarshal.GetArrayDataReference(WaveTables.Sine);
        uint i = phase >> 20;
        float f = (phase & 0xFFFFF) * (1f / 1048576f);
        float a = Unsafe.Add(ref t, i);
        return a + (Unsafe.Add(ref t, i + 1) - a) * f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Wave(float[] table, uint phase)
    {
        // every wave table is WaveSize + 1 long (see Tables.BuildSet)
        ref float t = ref MemoryMarshal.GetArrayDataReference(table);
        uint i = phase >> 21;
        float f = (phase & 0x1FFFFF) * (1f / 2097152f);
        float a = Unsafe.Add(ref t, i);
        return a + (Unsafe.Add(ref t, i + 1) - a) * f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Smooth(float x)
    {
        if (x <= 0f) return 0f;
        if (x >= 1f) return 1f;
        return x * x * (3f - 2f * x);
    }

    /// <summary>Coefficient of a Chamberlin state-variable filter for a cutoff given as pi*fc/sr.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SvfCoef(float w)
    {
        if (w > 0.5f) w = 0.5f;
        return 2f * w * (1f - w * w * (1f / 6f));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddScaled(float[] dst, float[] src, float gain)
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

    public static void FadeEdges(float[] data, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, data.Length);
        for (int i = 0; i < fadeIn; i++) data[i] *= i / (float)fadeIn;
        fadeOut = Math.Min(fadeOut, data.Length);
        for (int i = 0; i < fadeOut; i++) data[data.Length - 1 - i] *= Smooth(i / (float)fadeOut);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] ToPcm(float[] data, float targetPeak)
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
    public static void SoftClip(float[] data)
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
    public static float[] Fold(float[] render, int loopLength)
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
    public static void ApplyPeriodic(float[] bus, float[] curve)
    {
        int l = curve.Length;
        for (int start = 0; start < bus.Length; start += l)
        {
            int n = Math.Min(l, bus.Length - start);
            for (int i = 0; i < n; i++) bus[start + i] *= curve[i];
        }
    }
}
