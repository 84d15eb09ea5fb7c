using Galaksi.Engine;
using Galaksi.Engine.Audio;
using R = Galaksi.Game.SoundRecipes;

namespace Galaksi.Game;

/// <summary>What a cue does to one child of the sound bank.</summary>
public enum CueAction
{
    /// <summary>Start the child's source from the beginning.</summary>
    Play,
    /// <summary>Stop the child's source.</summary>
    Stop,
    /// <summary>Start one of the child's first <see cref="CueStep.Of"/> sources, drawn from the game's random generator.</summary>
    PlayOne,
    /// <summary>Stop every source under the child.</summary>
    StopAll,
}

public readonly record struct CueStep(string Cue, CueAction Action, int Of = 0);

/// <summary>One audio source of the bank and the recipe of its clip.</summary>
public sealed record BankSource(string Node, SoundRecipe Recipe, AudioChannel Channel = AudioChannel.Effects, float Volume = 1f);

/// <summary>
/// A child of the bank: one source on the child itself, or (<see cref="Group"/>) a source on each of its children;
/// and what each cue does to it.
/// </summary>
public sealed record BankSlot(string Node, bool Group, BankSource[] Sources, CueStep[] Cues);

/// <summary>
/// The sound bank "sesler" and its cues, in one table: the bank's children in the order the cues address them,
/// each with its sources and the cues that play or stop it. The bank is built from this table and
/// <c>sesKontrol</c> reads its cues from it, so a new sound is one row here and one recipe.
/// </summary>
public static class SoundBank
{
    private static BankSlot One(string node, SoundRecipe recipe, float volume, params CueStep[] cues) =>
        new(node, false, [new BankSource(node, recipe, AudioChannel.Effects, volume)], cues);

    private static BankSource Music(string node, SoundRecipe recipe) => new(node, recipe, AudioChannel.Music);

    private static CueStep Play(string cue) => new(cue, CueAction.Play);
    private static CueStep Stop(string cue) => new(cue, CueAction.Stop);
    private static CueStep PlayOne(string cue, int of) => new(cue, CueAction.PlayOne, of);
    private static CueStep StopAll(string cue) => new(cue, CueAction.StopAll);

    public static IReadOnlyList<BankSlot> Slots { get; } =
    [
        new("patlamaCesitleri", true, [new("patlama a", R.ExplosionA), new("patlama b", R.ExplosionB)], [PlayOne("patlama", 2)]),
        new("oyunMuzikleri", true, [Music("oyun muzik 0", R.MusicMain0), Music("oyun muzik 1", R.MusicMain1), Music("oyun muzik 2", R.MusicMain2)],
            [PlayOne("oyun", 3), StopAll("meteor")]),
        One("patlama", R.ExplosionHit, 1f, Play("patlama")),
        One("meteorSes", R.RunLoop, 0.7f, Play("meteor"), Stop("oyun")),
        // The fourth run track is only ever stopped: "meteor" draws among the first three.
        new("meteorMuzikleri", true,
            [Music("meteor muzik 0", R.MusicRun0), Music("meteor muzik 1", R.MusicRun1), Music("meteor muzik 2", R.MusicRun2), Music("meteor muzik 3", R.MusicRun3)],
            [PlayOne("meteor", 3), StopAll("oyun")]),
        One("yenilme", R.Defeat, 1f, Play("yenilme")),
        One("yukseltme", R.Upgrade, 0.8f, Play("yukseltme")),
        One("menu", R.Menu, 0.7f, Play("menu")),
        One("click", R.Click, 0.6f, Play("click")),
        One("yildiz", R.Star, 0.8f, Play("yildiz")),
    ];

    /// <summary>Each cue's steps as (child index, step), in child order; a cue draws at most one random value.</summary>
    private static readonly Dictionary<string, (int Child, CueStep Step)[]> s_cues = Slots
        .SelectMany((slot, child) => slot.Cues.Select(step => (Child: child, Step: step)))
        .GroupBy(e => e.Step.Cue, StringComparer.Ordinal)
        .ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal);

    /// <summary>The cue names, compared with exact, case-sensitive equality.</summary>
    public static IEnumerable<string> CueNames => s_cues.Keys;

    /// <summary>The steps of a cue; none for a name that is not a cue.</summary>
    public static ReadOnlySpan<(int Child, CueStep Step)> StepsOf(string cue) =>
        s_cues.TryGetValue(cue, out var steps) ? steps : default;

    /// <summary>Every recipe the bank plays, once each, loops first (they take longest to make).</summary>
    public static IReadOnlyList<SoundRecipe> Recipes { get; } =
        [.. Slots.SelectMany(s => s.Sources).Select(s => s.Recipe).Distinct().OrderByDescending(r => r.Loop)];

    /// <summary>
    /// Builds the bank node. A clip missing from <paramref name="v"/> (a world built without sound) leaves its
    /// source silent; one still being made reaches its source when it is done, except where loading is not threaded
    /// (tests, scripts), which wait for every clip so that what plays never depends on timing.
    /// </summary>
    public static Node Build(Scene s, Varliklar v)
    {
        if (s.World is { ThreadedLoading: false })
        {
            Varliklar.StartLateWork();
            Task.WaitAll([.. v.Clips.Values]);
        }
        var bank = s.CreateNode("sesler");
        foreach (var slot in Slots)
        {
            if (!slot.Group)
            {
                AddSource(s, bank, slot.Sources[0], v);
                continue;
            }
            var group = s.CreateNode(slot.Node, bank);
            foreach (var source in slot.Sources) AddSource(s, group, source, v);
        }
        return bank;
    }

    private static void AddSource(Scene s, Node parent, BankSource source, Varliklar v)
    {
        var n = s.CreateNode(source.Node, parent);
        var clip = v.Clips.GetValueOrDefault(source.Recipe.Name);
        n.AddComponent(new AudioSource
        {
            Clip = clip is { IsCompletedSuccessfully: true } ? clip.Result : null,
            ClipToCome = clip is { IsCompleted: false } ? clip : null,
            Loop = source.Recipe.Loop,
            Channel = source.Channel,
            Volume = source.Volume,
        });
    }
}
