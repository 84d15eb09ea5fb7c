namespace Galaksi.Engine;

public enum AudioChannel { Effects, Music }

/// <summary>Master, music and effects volumes and the mute switch.</summary>
public sealed class AudioMixer
{
    public float Master = 0.8f, Music = 0.6f, Effects = 0.9f;
    public bool Muted;
    public int Version { get; private set; }
    public void Changed() => Version++;
    public float Gain(AudioChannel ch) => Muted ? 0f : Master * (ch == AudioChannel.Music ? Music : Effects);
}

/// <summary>An audio source that starts its clip from the beginning (restarting it if it is playing) and stops.</summary>
public sealed class AudioSource : Component
{
    public AudioClipData? Clip;
    public float Volume = 1f;
    public bool Loop;
    public AudioChannel Channel = AudioChannel.Effects;
    private int _voice = -1;
    private int _mixVersion = -1;

    /// <summary>How many times Play was called (tests read it to follow the cue logic).</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        if (Clip == null) return;
        var audio = World.Audio;
        if (_voice < 0) _voice = audio.CreateVoice(Clip);
        audio.Play(_voice, Volume * World.Mixer.Gain(Channel), Loop);
        _mixVersion = World.Mixer.Version;
    }

    public void Stop()
    {
        if (_voice >= 0) World.Audio.Stop(_voice);
    }

    public bool IsPlaying => _voice >= 0 && World.Audio.IsPlaying(_voice);

    // Runs for every source every frame: compiled fully optimized from the start, and it reaches the world
    // through the scene directly (the checked World property is not inlined).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    protected internal override void Update()
    {
        if (_voice < 0) return;
        var world = Node.Scene?.World ?? World;
        if (_mixVersion != world.Mixer.Version)
        {
            _mixVersion = world.Mixer.Version;
            world.Audio.SetVolume(_voice, Volume * world.Mixer.Gain(Channel));
        }
    }

    protected internal override void OnDestroy()
    {
        if (_voice >= 0) { World.Audio.Stop(_voice); World.Audio.DestroyVoice(_voice); _voice = -1; }
    }
}
