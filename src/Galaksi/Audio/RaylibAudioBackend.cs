using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// Audio over raylib. Played once, a clip is a raylib Sound with one alias per voice, so several voices of a
/// clip overlap freely. Played looping, a clip marked <see cref="AudioClipData.Loop"/> is streamed instead: the
/// voice gets its own Music stream decoding an in-memory WAV of the clip, which raylib wraps around without a
/// gap (a looping Sound could only be restarted once per frame, leaving a hole). Without a device every call
/// goes to a <see cref="SilentAudioBackend"/>, which keeps the same playing state on the game clock.
/// The backend owns the audio device: it opens it and closes it on <see cref="Dispose"/>.
/// All raylib calls must come from the main thread.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Length of each half of a music stream's double buffer. Streams are refilled once per frame, so this is the
    /// longest frame hitch (a loading step, say) that the music rides out without a dropout.
    /// </summary>
    private const double StreamBufferSeconds = 0.4;

    private sealed class ClipAsset(AudioClipData clip)
    {
        public readonly AudioClipData Clip = clip;
        public Sound Sound;
        public bool HasSound;
        public byte* Wav;
        public int WavLength;
    }

    private sealed class Voice(ClipAsset asset)
    {
        public readonly ClipAsset Asset = asset;
        public Music Music;
        public bool HasMusic;
        public Sound Sound;
        public bool HasSound;
        /// <summary>The current playback runs on the stream rather than the sound.</summary>
        public bool Streaming;
        public bool Playing;
        public bool Loop;
    }

    private readonly SilentAudioBackend? _silent;
    private readonly Dictionary<AudioClipData, ClipAsset> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Voice> _voices = new();
    private int _nextId = 1;
    private bool _disposed;

    /// <param name="openDevice">False skips the device entirely (tests, or a "no sound" setting).</param>
    /// <param name="useNullDevice">
    /// Also plays into ALSA's null device, which is otherwise passed over (tests that run the real audio path on a
    /// machine without a sound card).
    /// </param>
    public RaylibAudioBackend(bool openDevice = true, bool useNullDevice = false)
    {
        if (openDevice && !useNullDevice && AlsaNullDevice.IsDefault())
        {
            OnNullDevice = true;
            openDevice = false;
        }
        if (openDevice)
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return;
        }
        _silent = new SilentAudioBackend();
    }

    public bool DeviceAvailable => _silent is null;

    /// <summary>The only device was ALSA's null one, left closed (see <see cref="AlsaNullDevice"/>).</summary>
    public bool OnNullDevice { get; }

    public bool ThreadSafeLoad => false;

    public void Load(AudioClipData clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_silent is not null) { _silent.Load(clip); return; }
        GetAsset(clip);
    }

    public int CreateVoice(AudioClipData clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_silent is not null) return _silent.CreateVoice(clip);

        ClipAsset asset = GetAsset(clip);
        var v = new Voice(asset);
        if (clip.Loop) OpenStream(v);
        else OpenSound(v);
        int id = _nextId++;
        _voices[id] = v;
        return id;
    }

    /// <summary>Starts the voice from the beginning, also when it was already playing.</summary>
    public void Play(int voice, float volume, bool loop)
    {
        if (_silent is not null) { _silent.Play(voice, volume, loop); return; }
        if (!_voices.TryGetValue(voice, out Voice? v)) return;
        Halt(v);
        bool stream = loop && v.HasMusic;
        // a looping clip played once needs a sound too: a non-looping raylib stream stops before its last buffers play
        if (!stream && !v.HasSound) OpenSound(v);
        if (!stream && !v.HasSound) return;

        v.Streaming = stream;
        v.Loop = loop;
        v.Playing = true;
        if (stream)
        {
            v.Music.Looping = true;
            Raylib.SetMusicVolume(v.Music, volume);
            Raylib.PlayMusicStream(v.Music);
            Raylib.UpdateMusicStream(v.Music);
        }
        else
        {
            Raylib.SetSoundVolume(v.Sound, volume);
            Raylib.PlaySound(v.Sound);
        }
    }

    public void Stop(int voice)
    {
        if (_silent is not null) { _silent.Stop(voice); return; }
        if (_voices.TryGetValue(voice, out Voice? v)) Halt(v);
    }

    /// <summary>
    /// True from <see cref="Play"/> until an <see cref="Update"/> sees that the voice has finished, the same rule
    /// as the silent backend: the answer never changes between two updates on its own.
    /// </summary>
    public bool IsPlaying(int voice)
    {
        if (_silent is not null) return _silent.IsPlaying(voice);
        return _voices.TryGetValue(voice, out Voice? v) && v.Playing;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_silent is not null) { _silent.SetVolume(voice, volume); return; }
        if (!_voices.TryGetValue(voice, out Voice? v)) return;
        if (v.HasMusic) Raylib.SetMusicVolume(v.Music, volume);
        if (v.HasSound) Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void Update(double gameTime)
    {
        if (_silent is not null) { _silent.Update(gameTime); return; }
        foreach (Voice v in _voices.Values)
        {
            if (!v.Playing) continue;
            if (v.Streaming)
            {
                Raylib.UpdateMusicStream(v.Music);
                if (!Raylib.IsMusicStreamPlaying(v.Music)) v.Playing = false;
            }
            else if (!Raylib.IsSoundPlaying(v.Sound))
            {
                // a one-shot clip asked to loop restarts here, up to a frame late; looping clips are streamed
                if (v.Loop) Raylib.PlaySound(v.Sound);
                else v.Playing = false;
            }
        }
    }

    public void DestroyVoice(int voice)
    {
        if (_silent is not null) { _silent.DestroyVoice(voice); return; }
        if (_voices.Remove(voice, out Voice? v)) ReleaseVoice(v);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_silent is not null) { _silent.Dispose(); return; }
        foreach (Voice v in _voices.Values) ReleaseVoice(v);
        _voices.Clear();
        foreach (ClipAsset a in _clips.Values) FreeAsset(a);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private static void Halt(Voice v)
    {
        // stopping a stream also rewinds its decoder to the first frame
        if (v.HasMusic) Raylib.StopMusicStream(v.Music);
        if (v.HasSound) Raylib.StopSound(v.Sound);
        v.Playing = false;
    }

    private static void OpenStream(Voice v)
    {
        ClipAsset a = v.Asset;
        if (a.Wav is null) return;
        Raylib.SetAudioStreamBufferSizeDefault(Math.Max(1024, (int)(a.Clip.SampleRate * StreamBufferSeconds)));
        fixed (byte* type = ".wav\0"u8)
            v.Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, a.Wav, a.WavLength);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        v.HasMusic = Raylib.IsMusicValid(v.Music);
    }

    private static void OpenSound(Voice v)
    {
        if (!EnsureSound(v.Asset)) return;
        v.Sound = Raylib.LoadSoundAlias(v.Asset.Sound);
        v.HasSound = Raylib.IsSoundValid(v.Sound);
    }

    private static bool EnsureSound(ClipAsset a)
    {
        if (a.HasSound || a.Clip.Samples.Length == 0) return a.HasSound;
        fixed (short* samples = a.Clip.Samples)
        {
            // raylib copies (and converts) the samples into the sound, so pinned managed memory is enough
            var wave = new Wave
            {
                SampleCount = (uint)a.Clip.Samples.Length,
                SampleRate = (uint)a.Clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            a.Sound = Raylib.LoadSoundFromWave(wave);
        }
        a.HasSound = Raylib.IsSoundValid(a.Sound);
        return a.HasSound;
    }

    private static void ReleaseVoice(Voice v)
    {
        Halt(v);
        if (v.HasMusic) { Raylib.UnloadMusicStream(v.Music); v.HasMusic = false; }
        if (v.HasSound) { Raylib.UnloadSoundAlias(v.Sound); v.HasSound = false; }
    }

    private static void FreeAsset(ClipAsset a)
    {
        if (a.HasSound) { Raylib.UnloadSound(a.Sound); a.HasSound = false; }
        if (a.Wav is not null) { NativeMemory.Free(a.Wav); a.Wav = null; }
    }

    private ClipAsset GetAsset(AudioClipData clip)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_clips.TryGetValue(clip, out ClipAsset? asset)) return asset;
        asset = new ClipAsset(clip);
        // looping clips are prepared for streaming; their sound, for playing once, is made only if asked for
        if (!clip.Loop) EnsureSound(asset);
        else if (clip.Samples.Length > 0) BuildWav(asset);
        _clips[clip] = asset;
        return asset;
    }

    /// <summary>
    /// A music stream decodes straight from the memory it was opened on, for as long as it plays, so the WAV
    /// lives in unmanaged memory that stays put until the backend is disposed.
    /// </summary>
    private static void BuildWav(ClipAsset asset)
    {
        AudioClipData clip = asset.Clip;
        int dataBytes = clip.Samples.Length * 2;
        int total = 44 + dataBytes;
        byte* mem = (byte*)NativeMemory.Alloc((nuint)total);
        var span = new Span<byte>(mem, total);
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);          // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);          // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);          // block align
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);         // bits
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        Span<byte> data = span[44..];
        if (BitConverter.IsLittleEndian) MemoryMarshal.AsBytes(clip.Samples.AsSpan()).CopyTo(data);
        else
            for (int i = 0; i < clip.Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], clip.Samples[i]);
        asset.Wav = mem;
        asset.WavLength = total;
    }
}
