namespace Galaksi.Engine;

/// <summary>
/// What the engine needs from a sound device. The host supplies one over its audio library; the
/// headless game uses <see cref="SilentAudioBackend"/>, which keeps the playing state of every voice
/// on the game clock so that the cue logic behaves the same with or without a device.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no device could be opened; the game then runs silent.</summary>
    bool DeviceAvailable { get; }
    /// <summary>Prepares a clip for playback (called once per clip, may be called from a loading thread only if <see cref="ThreadSafeLoad"/>).</summary>
    void Load(AudioClipData clip);
    bool ThreadSafeLoad { get; }
    /// <summary>Creates an independent voice for a clip; a voice plays one clip from its start.</summary>
    int CreateVoice(AudioClipData clip);
    void Play(int voice, float volume, bool loop);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Called once per frame by the engine (streams music, retires finished voices).</summary>
    void Update(double gameTime);
    void DestroyVoice(int voice);
}
