using System.Runtime.InteropServices;

namespace Galaksi.Desktop;

/// <summary>
/// Tells whether ALSA's default playback device is its null plugin (a machine without a sound card is often set up
/// with one so that programs find a device at all). That device takes sound as fast as it is written, with no clock
/// behind it, so the audio thread that feeds it never waits: it would burn a whole core for a game left open all
/// day, and nobody hears it. The game runs silent there instead.
/// </summary>
internal static unsafe class AlsaNullDevice
{
    private const int Playback = 0, NonBlocking = 1, NullType = 4;

    public static bool IsDefault()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out nint lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "snd_pcm_open", out nint open)
                || !NativeLibrary.TryGetExport(lib, "snd_pcm_type", out nint type)
                || !NativeLibrary.TryGetExport(lib, "snd_pcm_close", out nint close)) return false;
            nint pcm = 0;
            byte* name = stackalloc byte[] { (byte)'d', (byte)'e', (byte)'f', (byte)'a', (byte)'u', (byte)'l', (byte)'t', 0 };
            // Not blocking: a real device another program holds must not stall the start-up here.
            if (((delegate* unmanaged[Cdecl]<nint*, byte*, int, int, int>)open)(&pcm, name, Playback, NonBlocking) < 0 || pcm == 0) return false;
            int kind = ((delegate* unmanaged[Cdecl]<nint, int>)type)(pcm);
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(pcm);
            return kind == NullType;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }
}
