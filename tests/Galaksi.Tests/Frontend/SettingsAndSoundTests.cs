/*
 * Tests the settings panel and the sounds through a running game, comparing what a control
 * applies, what it shows and what it stores. Choices are made by buttons, keys or controller
 * calls, and several tests restart the harness to check that the stored values are applied again.
 * The sound tests send cue names through Cue and read PlayCount and IsPlaying from the sources
 * below the controller's sesler node. Where a cue picks a track at random, the generator is seeded
 * first so that the pick is known.
 */
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Frontend;

public class SettingsAndSoundTests
{
    // ------------------------------------------------------------------ picture rates of a window nobody watches

    [Theory]
    [InlineData("btnBackgroundFps", "arkaPlanFps", null, new[] { 2, 5, 10, 0, 1 }, "Full")]
    [InlineData("btnIdleFps", "bostaFps", null, new[] { 10, 20, 0, 2, 5 }, "Off")]
    [InlineData("btnBackgroundFps", "arkaPlanFps", 3, new[] { 5, 10, 0 }, "Full")]    // a hand-edited rate goes on to the next choice
    [InlineData("btnIdleFps", "bostaFps", 99, new[] { 0, 2 }, "Off")]                  // one past the limits is brought within them (60) first
    public void ARateButtonStepsThroughItsChoicesAppliesAndSavesThem(string button, string key, int? saved, int[] steps, string zeroText)
    {
        using var h = new GameHarness();
        // With nothing stored, the background rate starts at 1 and the idle rate at 5, so the
        // first click gives 2 or 10. A stored 3 goes to the next larger choice, 5. A stored 99 is
        // limited to 60, which lies past the last choice, 20, so the click wraps to 0.
        if (saved is int s) h.Store.SetInt(key, s);
        h.Open();
        h.Ctl.ayarMenu(1);
        h.Frames(15);
        var caption = h.Button(button).Node.GetChild(0).GetComponent<UiText>()!;
        foreach (int expected in steps)
        {
            Assert.True(h.Button(button).Click());
            h.Frames(1);
            int applied = key == "arkaPlanFps" ? h.World.Render.BackgroundFrameRate : h.World.Render.IdleFrameRate;
            Assert.Equal(expected, applied);
            Assert.Equal(expected, h.Store.GetInt(key, -1));
            // Zero is a choice of its own and is shown as a word: "Full" for the background rate,
            // "Off" for the idle rate.
            Assert.Equal(expected > 0 ? expected + " FPS" : zeroText, caption.Text);
        }
        // The choice holds at the next start.
        h.Restart(TimeSpan.FromMinutes(1));
        // Each row's last step is the stored choice that the restart has to apply again.
        Assert.Equal(steps[^1], key == "arkaPlanFps" ? h.World.Render.BackgroundFrameRate : h.World.Render.IdleFrameRate);
    }

    // ------------------------------------------------------------------ quality

    [Theory]
    [InlineData(null, 3, 1)]
    [InlineData(0, 3, 1)]
    [InlineData(1, 3, 2)]
    [InlineData(2, 3, 0)]
    [InlineData(2, -1, 0)]
    [InlineData(0, 99, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(7, 1, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 2, 2)]
    public void QualityStepsOnFromTheSavedLevelOrTakesTheGivenOne(int? saved, int arg, int expected)
    {
        using var h = new GameHarness();
        if (saved is int s) h.Store.SetInt("kalite", s);
        h.Open();
        // Arguments 0 to 2 choose that level directly. Others, here 3, -1 and 99, step on from the
        // current level and wrap after 2, so a stored 2 with 3 gives 0.
        h.Ctl.kaliteDegis(arg);
        Assert.Equal(new[] { "LOW", "MEDIUM", "HIGH" }[expected], h.Ctl.kaliteText.Text);
        // The stored level is an index into three presets, whose engine quality levels are 0, 2
        // and 5; the two numbers must not be mixed up.
        Assert.Equal(new[] { 0, 2, 5 }[expected], h.World.Quality.Level);
        Assert.Equal(expected, h.Store.GetInt("kalite", -1));
    }

    [Theory]
    [InlineData(7, 2)]
    [InlineData(3, 2)]
    [InlineData(-1, 0)]
    [InlineData(int.MinValue, 0)]
    public void ASavedLevelOutsideTheLimitsIsBroughtWithinThemAtStartUpAndLStillSteps(int saved, int repaired)
    {
        using var h = new GameHarness();
        // Values above the range become 2 and values below it become 0, including int.MinValue,
        // and the repaired level is written back to the store.
        h.Store.SetInt("kalite", saved);
        h.Open();
        // The name on the panel and the preset drawn agree, and the store holds the level they show.
        Assert.Equal(new[] { "LOW", "MEDIUM", "HIGH" }[repaired], h.Ctl.kaliteText.Text);
        Assert.Equal(new[] { 0, 2, 5 }[repaired], h.World.Quality.Level);
        Assert.Equal(repaired, h.Store.GetInt("kalite", -1));
        Assert.Contains(h.Log.Recent, l => l.Contains("'kalite'"));
        h.Press(Key.L);
        // From a repaired 2 the key wraps to 0, and from 0 it goes to 1. This shows that stepping
        // starts from the repaired level and not from the number that was stored.
        int next = (repaired + 1) % 3;
        Assert.Equal(new[] { "LOW", "MEDIUM", "HIGH" }[next], h.Ctl.kaliteText.Text);
        Assert.Equal(new[] { 0, 2, 5 }[next], h.World.Quality.Level);
    }

    [Fact]
    public void TheQualityKeyCyclesWithTheSettingsClosedAndPressesTheButtonWhenOpen()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        h.Press(Key.L);
        Assert.Equal("MEDIUM", c.kaliteText.Text);
        c.ayarMenu(1);
        h.Frames(15);
        Assert.True(h.Button("btnQuality").Click());
        Assert.Equal("HIGH", c.kaliteText.Text);
        // With the panel open the key must count once. If it both pressed the button and stepped
        // the level itself, HIGH would go to MEDIUM here instead of LOW.
        h.Press(Key.L);
        Assert.Equal("LOW", c.kaliteText.Text);
        h.Press(Key.L);
        Assert.Equal("MEDIUM", c.kaliteText.Text);
        Assert.Equal(2, h.World.Quality.Level);
    }

    // ------------------------------------------------------------------ the settings panel

    [Fact]
    public void TheSettingsRowsSitBetweenTheExistingWidgetsWithoutOverlapping()
    {
        using var h = new GameHarness().Open();
        h.Ctl.ayarMenu(1);
        h.Frames(20);
        var body = h.Ctl.Hud!.SettingsBody;
        // Card and children are both measured in screen coordinates, so their rectangles can be
        // compared directly.
        var card = body.Rect!.ScreenRect;
        var rects = new List<(string Name, UiRect R)>();
        foreach (var child in body.Children)
            if (child.Rect != null) rects.Add((child.Name, child.Rect.ScreenRect));
        // Requiring these names first keeps the checks below from passing on a list that is empty
        // or lacks a widget.
        foreach (var name in new[] { "Title", "btnQuality", "btnQuit", "btnSettingsClose", "skyDropdown", "btnMasterUp", "EffectsValue", "btnMute", "btnFullscreen" })
            Assert.Contains(rects, r => r.Name == name);
        foreach (var (name, r) in rects)
            Assert.True(r.X >= card.X && r.Right <= card.Right && r.Y >= card.Y && r.Bottom <= card.Bottom, name + " leaves the card");
        // Starting j at i + 1 compares each pair once and never a widget with itself.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].R.Overlaps(rects[j].R), $"{rects[i].Name} overlaps {rects[j].Name}");
    }

    [Fact]
    public void VolumeButtonsMoveInTenPercentStepsWithinRangeAndAreRestoredAtTheNextStart()
    {
        using var h = new GameHarness().Open();
        h.Ctl.ayarMenu(1);
        h.Frames(15);
        var mixer = h.World.Mixer;
        int version = mixer.Version;
        // Four steps up must stop at 1. The twelve steps down for the effects are more than the
        // ten that cover the whole range, so they have to stop at 0.
        for (int i = 0; i < 4; i++) h.Button("btnMasterUp").Click();
        Assert.Equal(1f, mixer.Master);
        // Version grows when a volume changes, so a reader can notice a change by comparing
        // numbers.
        Assert.True(mixer.Version > version);
        for (int i = 0; i < 12; i++) h.Button("btnEffectsDown").Click();
        Assert.Equal(0f, mixer.Effects);
        h.Button("btnMusicDown").Click();
        // One step down from the starting 0.6 gives 0.5. Three decimals are compared because
        // tenths are not exact in binary floating point.
        Assert.Equal(0.5f, mixer.Music, 3);
        h.Frames(1);
        var hud = h.Ctl.Hud!;
        Assert.Equal("100 %", hud.SettingsBody.Find("MasterValue")!.GetComponent<UiText>()!.Text);
        Assert.Equal("0 %", hud.SettingsBody.Find("EffectsValue")!.GetComponent<UiText>()!.Text);
        Assert.Equal(1f, h.Store.GetFloat("sesAna", -1));
        Assert.Equal(0.5f, h.Store.GetFloat("sesMuzik", -1), 3);
        Assert.Equal(0f, h.Store.GetFloat("sesEfekt", -1));

        // Mute works from the key with the panel closed, and is saved.
        h.Ctl.ayarMenu(-1);
        h.Frames(15);
        h.Press(Key.M);
        Assert.True(mixer.Muted);
        // Muting silences the gain but keeps the chosen volume: Music is still 0.5 after the
        // restart below.
        Assert.Equal(0f, mixer.Gain(AudioChannel.Music));
        Assert.Equal(1, h.Store.GetInt("sesKapali", -1));

        h.Restart(TimeSpan.FromMinutes(5));
        var m = h.World.Mixer;
        Assert.Equal((1f, 0.5f, 0f, true), (m.Master, MathF.Round(m.Music, 3), m.Effects, m.Muted));
    }

    /// <summary>
    /// Stands for the window: it counts the requests and flips its state, so a test can see both
    /// that it was asked and that the caption follows the new state.
    /// </summary>
    private sealed class FakeDesktop : IDesktopPlatform
    {
        public bool IsFullscreen { get; private set; }
        public int Toggles;
        public void ToggleFullscreen() { Toggles++; IsFullscreen = !IsFullscreen; }
        public string? SaveScreenshot() => null;
    }

    [Fact]
    public void TheFullscreenButtonAsksTheWindowAndIsOffWithoutOne()
    {
        using (var headless = new GameHarness().Open())
            Assert.False(headless.Button("btnFullscreen").Interactable);

        using var h = new GameHarness();
        var desk = new FakeDesktop();
        // The window is attached before the scene opens; without one the button is not
        // interactable, as the first harness shows.
        h.World.Desktop = desk;
        h.Open();
        h.Ctl.ayarMenu(1);
        h.Frames(15);
        Assert.True(h.Button("btnFullscreen").Click());
        h.Frames(1);
        Assert.Equal(1, desk.Toggles);
        // The caption names the mode that the next click leads to, so it reads "Windowed" once the
        // window is fullscreen.
        Assert.Equal("Windowed", h.Button("btnFullscreen").Node.Find("Caption")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void TheSkyDropdownChoosesTheSkyAndRejectsAnIndexOutsideTheList()
    {
        using var h = new GameHarness().Open();
        var changer = h.Active().FindComponent<SkyboxChanger>()!;
        var dropdown = changer.GetComponent<UiDropdown>()!;
        var skies = Varliklar.Get().Skies;
        Assert.Equal(changer.Skyboxes.Count, dropdown.Options.Count);
        Assert.Same(skies, changer.Skyboxes);
        // By name, not by instance: the sky set is shared by every world of the process, and a test opening another
        // scene at the same moment makes the set hand out a freshly unpacked copy of the same sky.
        dropdown.Value = 2;
        Assert.Equal("sky2", h.Active().Sky!.Name);
        dropdown.Value = 0;
        Assert.Equal("sky0", h.Active().Sky!.Name);
        // The list has three skies, so 3 and -1 are the nearest indexes outside it. Each leaves
        // the current sky in place and writes one log line instead of ending the game.
        foreach (int bad in new[] { 3, -1 })
        {
            dropdown.Value = bad;
            Assert.Equal("sky0", h.Active().Sky!.Name);
        }
        Assert.Equal(2, h.Log.Recent.Count(l => l.Contains("IndexOutOfRange", StringComparison.Ordinal)));
    }

    [Fact]
    public void OnlyTheSkyOnScreenIsKeptAndItsPixelsComeBackTheSameAfterDrawingHasTakenThem()
    {
        int made = 0;
        // The counter in the factory shows when a picture is made rather than reused.
        var skies = new SkySet(3, i => { made++; return SkyLooks.Texture(i, 256, 128); });
        var first = skies[0];
        // ToArray keeps a copy of its own, because the texture gives up its pixels below.
        var pixels = first.Rgba.ToArray();
        Assert.Same(first, skies[0]);
        Assert.Equal(1, made);

        // Uploaded, the sky lets its pixels go; whoever reads them later gets them made again, the same.
        Assert.True(first.ReleasePixels());
        Assert.False(first.HasPixels);
        Assert.Equal(pixels, first.Rgba);
        Assert.Equal(2, made);

        // Another chosen is made then; the first chosen again is made anew, with the pixels it had.
        Assert.Equal(SkyLooks.Texture(2, 256, 128).Rgba, skies[2].Rgba);
        // The set had dropped sky 0 when sky 2 was chosen, so a new object is returned; only its
        // pixels have to match.
        Assert.NotSame(first, skies[0]);
        Assert.Equal(pixels, skies[0].Rgba);
    }

    // ------------------------------------------------------------------ the sound bank and the cues

    private static AudioSource Src(oyunSistemi c, int child, int grand = -1)
    {
        // A grand of -1 means that the child itself carries the source, otherwise the source sits
        // one level deeper: Src(c, 3) is the run loop, and Src(c, 4, 2) is the third run track.
        var n = c.sesler.GetChild(child);
        if (grand >= 0) n = n.GetChild(grand);
        return n.GetComponent<AudioSource>()!;
    }

    private static List<AudioSource> All(oyunSistemi c)
    {
        var list = new List<AudioSource>();
        c.sesler.GetComponentsInChildren(list);
        return list;
    }

    /// <summary>
    /// Opening the game can leave sounds playing, so tests that check IsPlaying silence the bank
    /// first.
    /// </summary>
    private static void StopAll(oyunSistemi c) { foreach (var s in All(c)) s.Stop(); }

    [Fact]
    public void TheSoundBankHasTheLayoutTheCuesExpect()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        Assert.Equal("sesler", c.sesler.Name);
        Assert.Equal(10, c.sesler.ChildCount);
        // The children's order is part of the contract, because the cues are checked by position.
        // A child with a count of 0 carries its source itself, the others hold variants.
        Assert.Equal(new[] { 2, 3, 0, 0, 4, 0, 0, 0, 0, 0 }, Enumerable.Range(0, 10).Select(i => c.sesler.GetChild(i).ChildCount));
        var expected = new (int Child, int Grand, string Clip, bool Loop, AudioChannel Channel)[]
        {
            (0, 0, "explosion_a", false, AudioChannel.Effects), (0, 1, "explosion_b", false, AudioChannel.Effects),
            (1, 0, "music_main_0", true, AudioChannel.Music), (1, 1, "music_main_1", true, AudioChannel.Music), (1, 2, "music_main_2", true, AudioChannel.Music),
            (2, -1, "explosion", false, AudioChannel.Effects), (3, -1, "run_loop", true, AudioChannel.Effects),
            (4, 0, "music_run_0", true, AudioChannel.Music), (4, 1, "music_run_1", true, AudioChannel.Music),
            (4, 2, "music_run_2", true, AudioChannel.Music), (4, 3, "music_run_3", true, AudioChannel.Music),
            (5, -1, "defeat", false, AudioChannel.Effects), (6, -1, "upgrade", false, AudioChannel.Effects), (7, -1, "menu", false, AudioChannel.Effects),
            (8, -1, "click", false, AudioChannel.Effects), (9, -1, "star", false, AudioChannel.Effects),
        };
        foreach (var e in expected)
        {
            var s = Src(c, e.Child, e.Grand);
            // The channel matters as well as the clip: it decides whether the music or the effects
            // volume applies to the source.
            Assert.Equal((e.Clip, e.Loop, e.Channel), (s.Clip!.Name, s.Loop, s.Channel));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void OyunPlaysTheDrawnMainTrackAndStopsTheRunSounds(int pick)
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        StopAll(c);
        // The run sounds are started by hand so that their silence after the cue proves that it
        // stopped them.
        Src(c, 3).Play();
        for (int k = 0; k < 4; k++) Src(c, 4, k).Play();
        h.World.Random.Seed(FrontendKit.SeedFor(pick, 3));
        c.Cue("oyun");
        // The seed is one whose first draw from 0 to 2 gives the wanted track. A single draw
        // confirms that the cue used exactly that number.
        Assert.Equal(1, h.World.Random.Draws);
        for (int k = 0; k < 3; k++) Assert.Equal(k == pick, Src(c, 1, k).IsPlaying);
        Assert.False(Src(c, 3).IsPlaying);
        for (int k = 0; k < 4; k++) Assert.False(Src(c, 4, k).IsPlaying);
    }

    [Fact]
    public void OyunLeavesEarlierMainTracksPlaying()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        StopAll(c);
        var picked = new HashSet<int>();
        // Repeats the cue until two different tracks have been drawn. A repeated draw adds nothing
        // to the set, and 50 tries make it practically certain that a second track comes up.
        for (int i = 0; i < 50 && picked.Count < 2; i++)
        {
            c.Cue("oyun");
            for (int k = 0; k < 3; k++) if (Src(c, 1, k).IsPlaying) picked.Add(k);
        }
        // Both tracks must still sound together: the cue starts a main track but does not stop one
        // drawn earlier.
        Assert.Equal(2, picked.Count(k => Src(c, 1, k).IsPlaying));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void MeteorStopsTheMainTracksAndPlaysTheRunSoundAndADrawnRunTrack(int pick)
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        StopAll(c);
        for (int k = 0; k < 3; k++) Src(c, 1, k).Play();
        // The count is taken beforehand so that the cue can be shown to start the run sound
        // exactly once, which IsPlaying alone could not tell.
        int runSound = Src(c, 3).PlayCount;
        h.World.Random.Seed(FrontendKit.SeedFor(pick, 3));
        c.Cue("meteor");
        Assert.Equal(1, h.World.Random.Draws);
        for (int k = 0; k < 3; k++) Assert.False(Src(c, 1, k).IsPlaying);
        Assert.True(Src(c, 3).IsPlaying);
        Assert.Equal(runSound + 1, Src(c, 3).PlayCount);
        // The loop covers the fourth track too, although pick stays below 3, so that track must be
        // silent in every case.
        for (int k = 0; k < 4; k++) Assert.Equal(k == pick, Src(c, 4, k).IsPlaying);
    }

    [Fact]
    public void MeteorNeverPicksTheFourthRunTrack()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        var before = Enumerable.Range(0, 4).Select(k => Src(c, 4, k).PlayCount).ToArray();
        for (int i = 0; i < 300; i++) c.Cue("meteor");
        // Earlier plays are subtracted so that only the 300 cues count. With three equally likely
        // tracks about 100 fall to each, and the limit of 50 leaves wide room for chance.
        var plays = Enumerable.Range(0, 4).Select(k => Src(c, 4, k).PlayCount - before[k]).ToArray();
        Assert.Equal(0, plays[3]);
        Assert.Equal(300, plays.Sum());
        Assert.All(plays.Take(3), p => Assert.True(p > 50));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void PatlamaPlaysTheExplosionAndADrawnVariant(int pick)
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        int hit = Src(c, 2).PlayCount;
        // Both variants' counts are kept, because the one that was not drawn has to stay
        // unchanged.
        int[] variants = { Src(c, 0, 0).PlayCount, Src(c, 0, 1).PlayCount };
        // The bound is 2 here, one value for each explosion variant; a seed found for a bound of 3
        // would not promise the same pick.
        h.World.Random.Seed(FrontendKit.SeedFor(pick, 2));
        c.Cue("patlama");
        Assert.Equal(1, h.World.Random.Draws);
        Assert.Equal(hit + 1, Src(c, 2).PlayCount);
        Assert.True(Src(c, 2).IsPlaying);
        for (int k = 0; k < 2; k++) Assert.Equal(variants[k] + (k == pick ? 1 : 0), Src(c, 0, k).PlayCount);
    }

    [Theory]
    [InlineData("yenilme", 5)]
    [InlineData("yukseltme", 6)]
    [InlineData("menu", 7)]
    [InlineData("click", 8)]
    [InlineData("yildiz", 9)]
    [InlineData("Oyun", -1)]
    [InlineData("METEOR", -1)]
    [InlineData("patlama ", -1)]
    [InlineData("", -1)]
    public void OtherCuesPlayOneSourceWithoutADrawAndUnknownNamesNothing(string cue, int child)
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        // Nothing is stopped first: the state of the whole bank is recorded, so a cue that
        // disturbed the music already playing would fail as well.
        var sources = All(c);
        var counts = sources.Select(s => s.PlayCount).ToArray();
        var playing = sources.Select(s => s.IsPlaying).ToArray();
        long draws = h.World.Random.Draws;
        c.Cue(cue);
        Assert.Equal(draws, h.World.Random.Draws);
        for (int i = 0; i < sources.Count; i++)
        {
            // For an unknown name child is -1 and no source is the target, so every count and
            // state must stay as it was. "Oyun" and "patlama " fall here because cue names must
            // match exactly, in case and spaces.
            bool target = child >= 0 && sources[i] == Src(c, child);
            Assert.Equal(counts[i] + (target ? 1 : 0), sources[i].PlayCount);
            Assert.Equal(playing[i] || target, sources[i].IsPlaying);
        }
    }
}
