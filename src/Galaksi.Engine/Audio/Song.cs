using System.Runtime.CompilerServices;
using static Galaksi.Engine.Audio.Dsp;

namespace Galaksi.Engine.Audio;

/// <summary>A loop being rendered: length in samples, render length with tail, and a tempo grid.</summary>
public sealed class Song(Synth s, double seconds, double tailSeconds, double bpm = 120)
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
            Instruments.Bass(S, bus, AtStep(bar, i), Steps(steps * 0.8), Hz(root + semis), amp * accent, cutoff, envHz, envDecay, damping);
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
