namespace Galaksi.Engine;

/// <summary>
/// Audio backend without a device. Voices still "play" on the game clock: a one-shot reports playing from
/// <see cref="Play"/> until its clip length has passed in <see cref="Update"/>, a looping voice until
/// <see cref="Stop"/>. Unknown or destroyed voice ids are ignored, so a game that lost its device keeps running.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private sealed class Voice(AudioClipData clip)
    {
        public readonly AudioClipData Clip = clip;
        public bool Playing;
        public bool Loop;
        public double Start;
        public float Volume = 1f;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private int _nextId = 1;
    private double _now;
    private bool _clockStarted;

    public bool DeviceAvailable => false;

    /// <summary>Loading does nothing here, so any thread may do it.</summary>
    public bool ThreadSafeLoad => true;

    /// <summary>The game time given to the last <see cref="Update"/>.</summary>
    public double Now => _now;

    public int VoiceCount => _voices.Count;

    public void Load(AudioClipData clip) => ArgumentNullException.ThrowIfNull(clip);

    public int CreateVoice(AudioClipData clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = _nextId++;
        _voices[id] = new Voice(clip);
        return id;
    }

    /// <summary>Starts the voice from the beginning, also when it was already playing.</summary>
    public void Play(int voice, float volume, bool loop)
    {
        if (!_voices.TryGetValue(voice, out Voice? v)) return;
        v.Playing = loop || v.Clip.Samples.Length > 0;
        v.Loop = loop;
        v.Start = _now;
        v.Volume = volume;
    }

    public void Stop(int voice)
    {
        if (_voices.TryGetValue(voice, out Voice? v)) v.Playing = false;
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out Voice? v) && v.Playing;

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out Voice? v)) v.Volume = volume;
    }

    /// <summary>Volume last set by <see cref="Play"/> or <see cref="SetVolume"/>; 0 for an unknown voice.</summary>
    public float GetVolume(int voice) => _voices.TryGetValue(voice, out Voice? v) ? v.Volume : 0f;

    public bool IsLooping(int voice) => _voices.TryGetValue(voice, out Voice? v) && v.Playing && v.Loop;

    public void Update(double gameTime)
    {
        if (!_clockStarted)
        {
            // voices started before the first update count from the first time we are told
            _clockStarted = true;
            foreach (Voice v in _voices.Values) v.Start = gameTime;
        }
        else if (gameTime < _now)
        {
            // the clock was reset: keep each voice's elapsed time rather than stretching it
            double shift = gameTime - _now;
            foreach (Voice v in _voices.Values) v.Start += shift;
        }
        _now = gameTime;
        foreach (Voice v in _voices.Values)
        {
            if (v.Playing && !v.Loop && _now - v.Start >= v.Clip.Seconds) v.Playing = false;
        }
    }

    public void DestroyVoice(int voice) => _voices.Remove(voice);

    public void Dispose() => _voices.Clear();
}
