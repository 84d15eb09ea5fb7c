/*
 * Checks the clips that SoundSynth makes from SoundBank's recipes: length, level, quiet ends,
 * seamless loops, repeatability and other sample rates. GeneratedClips makes the bank on first use
 * and shares it between test classes, so no test may change a sample array. The Expected table is
 * kept by hand and must name the same clips as the bank, while LoopNames is read from the recipes
 * themselves.
 */
using Galaksi.Engine;
using Galaksi.Engine.Audio;
using Galaksi.Game;

namespace Galaksi.Tests.Audio;

/// <summary>Every clip generated once per test run; generation takes a moment in debug builds.</summary>
static class GeneratedClips
{
    /// <summary>
    /// Lazy lets one thread generate while the others wait, so test classes running in parallel do
    /// not repeat the work. Add throws on a repeated name, which would fail each test that uses the
    /// clips.
    /// </summary>
    static readonly Lazy<Dictionary<string, AudioClipData>> s_all = new(() =>
    {
        var all = new Dictionary<string, AudioClipData>();
        foreach (var recipe in SoundBank.Recipes) all.Add(recipe.Name, SoundSynth.Generate(recipe));
        return all;
    });

    public static IReadOnlyDictionary<string, AudioClipData> All => s_all.Value;

    public static SoundRecipe Recipe(string name) => SoundBank.Recipes.Single(r => r.Name == name);
}

public class SoundSynthTests
{
    static IReadOnlyDictionary<string, AudioClipData> Clips => GeneratedClips.All;

    /// <summary>
    /// Each row gives the clip's name, its shortest and longest allowed length in seconds, and
    /// whether it loops. A new recipe needs a row here.
    /// </summary>
    public static TheoryData<string, double, double, bool> Expected => new()
    {
        { "explosion_a", 0.8, 1.5, false },
        { "explosion_b", 0.8, 1.5, false },
        { "explosion", 0.35, 0.45, false },
        { "music_main_0", 24, 40, true },
        { "music_main_1", 24, 40, true },
        { "music_main_2", 24, 40, true },
        { "run_loop", 5, 7, true },
        { "music_run_0", 16, 30, true },
        { "music_run_1", 16, 30, true },
        { "music_run_2", 16, 30, true },
        { "music_run_3", 16, 30, true },
        { "defeat", 1.3, 1.7, false },
        { "upgrade", 0.5, 0.7, false },
        { "menu", 0.25, 0.35, false },
        { "click", 0.04, 0.08, false },
        { "star", 0.7, 0.9, false },
    };

    public static TheoryData<string> LoopNames => new(SoundBank.Recipes.Where(r => r.Loop).Select(r => r.Name));

    [Fact]
    public void EveryClipOfTheBankIsCoveredByTheExpectations()
    {
        // a name seeds its recipe's noise and keys its clip, so two recipes may not share one
        var names = SoundBank.Recipes.Select(r => r.Name).ToList();
        var expected = Expected.Select(row => (string)row[0]).ToHashSet();
        Assert.Equal(expected.Order(), names.Order());
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Expected))]
    public void ClipHasItsLengthLoopFlagAndPeakLevel(string name, double minSeconds, double maxSeconds, bool loop)
    {
        AudioClipData clip = Clips[name];
        short[] s = clip.Samples;

        Assert.Equal(name, clip.Name);
        Assert.Equal(SoundSynth.DefaultSampleRate, clip.SampleRate);
        Assert.Equal(loop, clip.Loop);
        Assert.InRange(clip.Seconds, minSeconds, maxSeconds);

        float target = (loop ? SoundSynth.MusicPeak : SoundSynth.EffectPeak) * 32767f;
        // The cast to int matters: Math.Abs on a short throws for -32768.
        int peak = s.Max(v => Math.Abs((int)v));
        // Allows 2% below the target and one step above it for rounding.
        Assert.InRange(peak, (int)(target * 0.98f), (int)target + 1);

        // real content, not a lone spike normalised up to the peak
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        // One full-level sample among 999 zeros has an rms of about 3% of the peak, so it would
        // fail the 5% limit.
        Assert.True(rms > peak * 0.05, $"{name}: rms {rms:F0} against peak {peak}");

        if (!loop)
        {
            // one-shots fade in and out, so starting or cutting them never clicks
            Assert.InRange(Math.Abs((int)s[0]), 0, peak / 100);
            Assert.InRange(Math.Abs((int)s[^1]), 0, peak / 100);
        }
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void LoopWrapsAroundWithoutASeam(string name)
    {
        short[] s = Clips[name].Samples;
        int n = s.Length, peak = s.Max(v => Math.Abs((int)v));

        // the step from the last sample to the first must look like any other step of the signal there
        const int window = 200;
        double local = 0;
        // Averages 199 steps at each end of the clip, 398 in all, which is the divisor below.
        for (int i = 1; i < window; i++) local += Math.Abs(s[n - i] - s[n - i - 1]) + Math.Abs(s[i] - s[i - 1]);
        local /= 2 * (window - 1);
        int seam = Math.Abs(s[n - 1] - s[0]);
        // The extra 1% of the peak keeps a nearly flat passage, where the mean step is close to
        // zero, from failing over a tiny jump.
        Assert.True(seam <= 4 * local + 0.01 * peak, $"{name}: seam step {seam}, local mean step {local:F0}, peak {peak}");

        // and the level carries over: the start is not a fade-in from silence that the end does not match
        int quarter = Clips[name].SampleRate / 4;
        double head = Math.Sqrt(s.Take(quarter).Average(v => (double)v * v));
        double tail = Math.Sqrt(s.Skip(n - quarter).Average(v => (double)v * v));
        // Compares the first and last quarter second. Either may be up to four times as loud as
        // the other; a silent start would give a ratio near 0.
        Assert.InRange(head / tail, 0.25, 4.0);
    }

    [Theory]
    [InlineData("music_run_2")]
    [InlineData("explosion_b")]
    [InlineData("star")]
    public void GenerationIsDeterministic(string name)
    {
        // Generates the clip afresh instead of taking the shared one, then compares sample by
        // sample.
        AudioClipData again = SoundSynth.Generate(GeneratedClips.Recipe(name));
        Assert.Equal(Clips[name].Samples, again.Samples);
    }

    [Fact]
    public void OtherSampleRatesKeepDurationAndLevel()
    {
        AudioClipData at22 = Clips["upgrade"], at44 = SoundSynth.Generate(SoundRecipes.Upgrade, 44100);
        Assert.Equal(44100, at44.SampleRate);
        // The sample counts differ with the rate, so the lengths are compared in seconds, to three
        // decimals.
        Assert.Equal(at22.Seconds, at44.Seconds, 3);
        Assert.InRange(at44.Samples.Max(v => Math.Abs((int)v)), (int)(SoundSynth.EffectPeak * 32767 * 0.98f), (int)(SoundSynth.EffectPeak * 32767) + 1);
    }

    [Fact]
    public void SillyRatesAreRejected()
    {
        // One rate is too low and one too high. The exact limits are not fixed here.
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Generate(SoundRecipes.Click, 100));
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynth.Generate(SoundRecipes.Click, 400_000));
    }
}
