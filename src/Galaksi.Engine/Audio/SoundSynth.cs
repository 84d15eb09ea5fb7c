using Galaksi.Engine.Procedural;
using static Galaksi.Engine.Audio.Dsp;

namespace Galaksi.Engine.Audio;

/// <summary>
/// How to make one sound: its name (which also seeds its noise), whether it plays as a seamless loop, and the
/// render that mixes it at a sample rate. A loop's render folds its tails (releases, echoes, reverb) back onto
/// the start, so the last sample flows into the first exactly as it would in endless playback.
/// </summary>
public sealed record SoundRecipe(string Name, bool Loop, Func<Synth, float[]> Render);

/// <summary>Turns a <see cref="SoundRecipe"/> into a clip: deterministic for a given recipe and sample rate.</summary>
public static class SoundSynth
{
    public const int DefaultSampleRate = 22050;

    /// <summary>Peak level of one-shot effects (about -1 dBFS).</summary>
    public const float EffectPeak = 0.891f;

    /// <summary>Peak level of music and ambience loops (about -6 dBFS), leaving headroom for effects on top.</summary>
    public const float MusicPeak = 0.501f;

    public static AudioClipData Generate(SoundRecipe recipe, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 192000);

        var s = new Synth(sampleRate, Seed(recipe.Name));
        float[] data = recipe.Render(s);
        if (!recipe.Loop)
        {
            // one-shots fade in and out, so starting or cutting them never clicks
            int fadeOut = Math.Clamp((int)(data.Length * 0.12), s.N(0.010), s.N(0.120));
            FadeEdges(data, s.N(0.001), fadeOut);
        }
        return new AudioClipData
        {
            Name = recipe.Name,
            SampleRate = sampleRate,
            Samples = ToPcm(data, recipe.Loop ? MusicPeak : EffectPeak),
            Loop = recipe.Loop,
        };
    }

    /// <summary>FNV-1a; string.GetHashCode is randomised per process and would break determinism.</summary>
    private static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) { h ^= c; h *= 16777619; }
        return h;
    }
}
