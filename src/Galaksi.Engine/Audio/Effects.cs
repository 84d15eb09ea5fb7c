/*
 * Adds reverb and echo to mono sample buffers, mixing the wet signal on top of what the
 * destination already holds. Each call starts with silent delay lines, so no tail carries over to
 * the next call and a sound has to be passed whole. Processing stops at the end of the shorter
 * buffer, so a tail rings out only as far as both buffers have room.
 */
using System.Runtime.CompilerServices;

namespace Galaksi.Engine.Audio;

/// <summary>Small mono Schroeder/Moorer reverb: six damped combs into three allpasses.</summary>
public sealed class Reverb(Synth s, float feedback, float damp)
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
            // Low-passes the delayed sample; since keep is 1 - damp, steady levels pass unchanged
            // and fb alone sets their decay per round.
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
            // An impulse of 1 returns -1 at once, then 1 after one buffer length and 0.5 after
            // two.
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
        // Tick changes the struct it is called on, so these stay plain locals; a readonly copy
        // would lose its position.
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


public static class Effects
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(Synth s, float[] src, float[] dst, double delaySeconds, double feedbackGain, double wetGain, double dampHz = 3000)
    {
        float feedback = (float)feedbackGain, wet = (float)wetGain;
        // At least one sample, because e[k - d] must already be computed when it is read.
        int d = Math.Max(1, s.N(delaySeconds));
        int n = Math.Min(src.Length, dst.Length);
        var e = new float[n];
        float c = s.OnePole(dampHz), lp = 0f;
        for (int k = d; k < n; k++)
        {
            float x = src[k - d] + feedback * e[k - d];
            lp += c * (x - lp);
            // The filtered value is what feeds back, so each repeat is duller than the last.
            e[k] = lp;
            dst[k] += lp * wet;
        }
    }
}
