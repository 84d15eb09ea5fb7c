/*
 * Tests the raylib backend in three settings: ALSA's error output sent to the log, the generated
 * clips played on whatever null or missing device there is, and no device opened at all. A voice
 * is created from a clip, played, kept going by Update and finally destroyed; without a device,
 * the time passed to Update decides when it ends.
 */
using System.Runtime.InteropServices;
using Galaksi.Desktop;
using Galaksi.Engine;

namespace Galaksi.Tests.Audio;

public class RaylibAudioBackendTests
{
    [Fact]
    public void AlsasComplaintsAboutAMissingCardGoToTheLogNotTheTerminal()
    {
        // Only where ALSA is what the audio device opens.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out _)) return;
        using var log = new DebugLog();
        AlsaMessages.Redirect(log);
        // Card 97 is not expected to exist, so ALSA fails with a negative result and complains.
        // The redirect must already be in place to catch that.
        Assert.True(PcmOpen(out _, "hw:97,0", 0, 0) < 0);
        Assert.Contains(log.Recent, l => l.StartsWith("alsa: ", StringComparison.Ordinal));
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_pcm_open")]
    private static extern int PcmOpen(out nint pcm, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int stream, int mode);

    [Fact]
    public void EveryClipPlaysAndLoopsKeepRunningWithOrWithoutADevice()
    {
        // opens whatever the machine has (a null ALSA device on CI, or none at all); volume 0 keeps a desk quiet
        using var audio = new RaylibAudioBackend(useNullDevice: true);
        var voices = new List<(AudioClipData clip, int voice)>();
        foreach (AudioClipData clip in GeneratedClips.All.Values)
        {
            audio.Load(clip);
            voices.Add((clip, audio.CreateVoice(clip)));
        }

        audio.Update(0);
        foreach (var (clip, voice) in voices)
        {
            audio.Play(voice, 0f, clip.Loop);
            Assert.True(audio.IsPlaying(voice), clip.Name);
        }
        // The sleep gives a device real time to play in, while the game clock reaches only 0.1 s.
        // Afterwards only loops are checked, since a one-shot as short as click may be over.
        for (int frame = 1; frame <= 6; frame++)
        {
            Thread.Sleep(15);
            audio.Update(frame / 60.0);
        }
        foreach (var (clip, voice) in voices.Where(v => v.clip.Loop))
        {
            Assert.True(audio.IsPlaying(voice), clip.Name);
            // a loop can also be played once; that runs on a sound made on demand rather than the stream
            audio.Play(voice, 0f, false);
            Assert.True(audio.IsPlaying(voice), clip.Name);
        }
        audio.Update(0.2);

        foreach (var (_, voice) in voices)
        {
            audio.Stop(voice);
            Assert.False(audio.IsPlaying(voice));
            audio.DestroyVoice(voice);
        }
    }

    [Fact]
    public void WithoutADeviceVoicesFollowTheGameClock()
    {
        using var audio = new RaylibAudioBackend(openDevice: false);
        Assert.False(audio.DeviceAvailable);
        var clip = new AudioClipData { Name = "beep", SampleRate = 1000, Samples = new short[250] };
        int v = audio.CreateVoice(clip);
        audio.Update(3.0);
        audio.Play(v, 1f, false);
        // 250 samples at 1000 Hz last 0.25 s, so a start at 3.0 ends at 3.25: still playing at
        // 3.2, finished at 3.26.
        audio.Update(3.2);
        Assert.True(audio.IsPlaying(v));
        audio.Update(3.26);
        Assert.False(audio.IsPlaying(v));
    }
}
