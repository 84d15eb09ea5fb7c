/*
 * Checks that the silent backend, with no device, works out from the times passed to Update
 * whether a voice is still playing. The tests create voices from blank clips, since only the
 * length counts, move the clock by hand and look at IsPlaying on both sides of the expected end.
 */
using Galaksi.Engine;

namespace Galaksi.Tests.Audio;

public class SilentAudioBackendTests
{
    /// <summary>
    /// The length is set by the sample count: 0.5 s at 1000 Hz is 500 samples. Rounding keeps the
    /// cast from cutting off a product that lands just below a whole number.
    /// </summary>
    static AudioClipData Clip(double seconds, bool loop = false) =>
        new() { Name = "test", SampleRate = 1000, Samples = new short[(int)Math.Round(seconds * 1000)], Loop = loop };

    [Fact]
    public void OneShotPlaysUntilItsLengthHasPassedOnTheGameClock()
    {
        using var audio = new SilentAudioBackend();
        int v = audio.CreateVoice(Clip(0.5));
        Assert.False(audio.DeviceAvailable);
        Assert.False(audio.IsPlaying(v));

        audio.Update(10.0);
        audio.Play(v, 1f, loop: false);
        Assert.True(audio.IsPlaying(v));
        audio.Update(10.49);
        Assert.True(audio.IsPlaying(v));
        // The end itself counts as finished: 10.0 plus 0.5 is exactly 10.5.
        audio.Update(10.5);
        Assert.False(audio.IsPlaying(v));
    }

    [Fact]
    public void LoopingVoicePlaysUntilStoppedEvenForAOneShotClip()
    {
        using var audio = new SilentAudioBackend();
        int v = audio.CreateVoice(Clip(0.5));
        audio.Update(0);
        // The argument to Play decides about looping, not the clip's own flag, which is false
        // here.
        audio.Play(v, 0.4f, loop: true);
        audio.Update(1000);
        Assert.True(audio.IsPlaying(v));
        Assert.True(audio.IsLooping(v));

        audio.Stop(v);
        Assert.False(audio.IsPlaying(v));
        audio.Update(1001);
        Assert.False(audio.IsPlaying(v));
    }

    [Fact]
    public void PlayWhilePlayingRestartsFromTheBeginning()
    {
        using var audio = new SilentAudioBackend();
        int v = audio.CreateVoice(Clip(0.5));
        audio.Update(0);
        audio.Play(v, 1f, false);
        audio.Update(0.4);
        audio.Play(v, 1f, false);
        audio.Update(0.8); // would have ended at 0.5 without the restart
        Assert.True(audio.IsPlaying(v));
        // The restart at 0.4 moves the end to 0.9.
        audio.Update(0.95);
        Assert.False(audio.IsPlaying(v));
    }

    [Fact]
    public void ElapsedTimeSurvivesALateFirstUpdateAndAClockReset()
    {
        using var audio = new SilentAudioBackend();
        int v = audio.CreateVoice(Clip(1.0));
        audio.Play(v, 1f, false);      // before any update: counts from the first one
        audio.Update(500.0);
        Assert.True(audio.IsPlaying(v));
        audio.Update(500.6);
        audio.Update(0.0);             // clock reset; 0.6 s already played
        Assert.True(audio.IsPlaying(v));
        // The 0.6 s played before the reset still counts: 0.99 s is under the clip's 1 s, and at
        // 0.41 the total of 1.01 s is past it.
        audio.Update(0.39);
        Assert.True(audio.IsPlaying(v));
        audio.Update(0.41);
        Assert.False(audio.IsPlaying(v));
    }

    [Fact]
    public void VoicesAreIndependentAndStaleIdsAreIgnored()
    {
        using var audio = new SilentAudioBackend();
        AudioClipData clip = Clip(2.0, loop: true);
        int a = audio.CreateVoice(clip), b = audio.CreateVoice(clip);
        Assert.NotEqual(a, b);
        audio.Update(0);
        audio.Play(a, 0.3f, true);
        audio.Play(b, 0.9f, false);
        audio.SetVolume(b, 0.5f);
        Assert.Equal(0.3f, audio.GetVolume(a));
        Assert.Equal(0.5f, audio.GetVolume(b));

        audio.Stop(a);
        Assert.False(audio.IsPlaying(a));
        Assert.True(audio.IsPlaying(b));

        audio.DestroyVoice(b);
        Assert.False(audio.IsPlaying(b));
        // Calls with a destroyed id must neither throw nor bring the voice back, and a second
        // destroy is harmless.
        audio.Play(b, 1f, true);
        audio.SetVolume(b, 1f);
        audio.Stop(b);
        audio.DestroyVoice(b);
        Assert.False(audio.IsPlaying(b));
        Assert.False(audio.IsPlaying(12345));
        // Stopping does not remove a voice, so a is still counted.
        Assert.Equal(1, audio.VoiceCount);
    }
}
