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

/// <summary>
/// An audio source that starts its clip from the beginning (restarting it if it is playing) and stops. Its clip may
/// still be in the making (<see cref="ClipToCome"/>): the source is silent until the clip is made, and a looping source
/// asked to play meanwhile starts as soon as it is; a one-shot asked for meanwhile is not played late.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClipData? Clip;
    /// <summary>The clip while it is still being made (music is made after the first frame); it becomes <see cref="Clip"/>.</summary>
    public Task<AudioClipData>? ClipToCome;
    public float Volume = 1f;
    public bool Loop;
    public AudioChannel Channel = AudioChannel.Effects;
    private int _voice = -1;
    private int _mixVersion = -1;
    private bool _playWhenMade;

    /// <summary>How many times Play was called (tests read it to follow the cue logic).</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        if (Clip == null)
        {
            _playWhenMade = Loop && ClipToCome != null;
            return;
        }
        StartVoice(World);
    }

    private void StartVoice(World world)
    {
        var audio = world.Audio;
        if (_voice < 0) _voice = audio.CreateVoice(Clip!);
        audio.Play(_voice, Volume * world.Mixer.Gain(Channel), Loop);
        _mixVersion = world.Mixer.Version;
    }

    public void Stop()
    {
        _playWhenMade = false;
        if (_voice >= 0) World.Audio.Stop(_voice);
    }

    public bool IsPlaying => _voice >= 0 && World.Audio.IsPlaying(_voice);

    // Runs for every source every frame: compiled fully optimized from the start, and it reaches the world
    // through the scene directly (the checked World property is not inlined).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    protected internal override void Update()
    {
        var world = Node.Scene?.World ?? World;
        if (ClipToCome != null) TakeMadeClip(world);
        if (_voice < 0) return;
        if (_mixVersion != world.Mixer.Version)
        {
            _mixVersion = world.Mixer.Version;
            world.Audio.SetVolume(_voice, Volume * world.Mixer.Gain(Channel));
        }
    }

    private void TakeMadeClip(World world)
    {
        var coming = ClipToCome!;
        if (!coming.IsCompleted) return;
        ClipToCome = null;
        if (!coming.IsCompletedSuccessfully)
        {
            world.Log.Error($"sound: the clip of {Node.Name} could not be made: {coming.Exception?.GetBaseException().Message}");
            _playWhenMade = false;
            return;
        }
        Clip = coming.Result;
        if (_playWhenMade)
        {
            _playWhenMade = false;
            StartVoice(world);
        }
    }

    protected internal override void OnDestroy()
    {
        if (_voice >= 0) { World.Audio.Stop(_voice); World.Audio.DestroyVoice(_voice); _voice = -1; }
    }
}
