using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Galaksi.Engine;

namespace Galaksi.Desktop;

/// <summary>
/// ALSA's library writes its own complaints straight to the terminal: on a machine without a sound card, opening
/// the device printed some thirty lines of "ALSA lib ... cannot find card" above the game's one line saying it runs
/// silent. Its messages go to the game's log instead. The library is the one the audio device opens later (the
/// same soname is loaded once per process), so the handler set here is the one it reports through.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static DebugLog? s_log;
    private static nint s_library;
    private static readonly HashSet<string> s_seen = new();

    public static void Redirect(DebugLog log)
    {
        if (!OperatingSystem.IsLinux() || s_library != 0) return;
        s_log = log;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out s_library)) return;
            if (!NativeLibrary.TryGetExport(s_library, "snd_lib_error_set_handler", out nint set)) return;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Report);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Without the library there is nothing to quieten.
        }
    }

    // The C handler is variadic; the fixed arguments arrive as in a plain call and the rest are left unread, so the
    // line keeps the message's pattern ("Unknown PCM %s") without its values. Without values, the same pattern
    // repeated for every card it probes says nothing new: each is logged once.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Report(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            string text = $"alsa: {Text(function)}: {Text(format)}{(error != 0 ? $" (error {error})" : "")}";
            lock (s_seen)
            {
                if (!s_seen.Add(text)) return;
            }
            s_log?.Info(text);
        }
        catch
        {
            // A log line is never worth crashing the native caller.
        }
    }

    private static string Text(sbyte* s) => s == null ? "" : new string(s);
}
