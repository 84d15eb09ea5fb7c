/*
 * Routes raylib's native log lines into the game's log. Attach registers a callback with raylib;
 * each line then arrives there as a format and arguments, is expanded by the platform's C
 * vsnprintf and is passed on by severity. Detach only clears the log reference: the callback stays
 * registered and drops what comes later, so WindowHost detaches after closing the window to keep
 * the closing lines.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>Sends raylib's own log lines (printf-style, from native code) into the game's log.</summary>
internal static unsafe class RaylibLogBridge
{
    private static DebugLog? s_log;

    public static void Attach(DebugLog log)
    {
        // Set before the callback is registered, so the first line already finds a log.
        s_log = log;
        Raylib.SetTraceLogCallback(&TraceLog);
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
    }

    public static void Detach() => s_log = null;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void TraceLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            // The local copy keeps a Detach between the check and the use from leaving a null.
            var log = s_log;
            if (log == null) return;
            string msg = Format(text, args);
            // Tall accented capitals overflow the nominal size; harmless, and it would repeat for every font size.
            if (msg.StartsWith("FONT: Character", StringComparison.Ordinal)) return;
            if (level >= (int)TraceLogLevel.Error) log.Error("raylib: " + msg);
            else if (level >= (int)TraceLogLevel.Warning) log.Warning("raylib: " + msg);
            else log.Info("raylib: " + msg);
        }
        catch
        {
            // A log line is never worth crashing the native caller.
        }
    }

    /// <summary>
    /// Imports resolve on first call, so only the running system's library is looked up.
    /// </summary>
    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsnprintfLinux(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsnprintfWindows(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libSystem", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsnprintfMac(byte* buffer, nuint size, sbyte* format, sbyte* args);

    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 1024;
        byte* buf = stackalloc byte[size];
        int n;
        try
        {
            n = OperatingSystem.IsWindows() ? VsnprintfWindows(buf, size, format, args)
                : OperatingSystem.IsMacOS() ? VsnprintfMac(buf, size, format, args)
                : VsnprintfLinux(buf, size, format, args);
        }
        catch
        {
            return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        }
        // A negative result means formatting failed; the unexpanded format is logged instead.
        if (n < 0) return Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        // vsnprintf returns the full length even when it cuts the text: 1500 is clamped to 1023,
        // leaving out the terminating zero.
        return System.Text.Encoding.UTF8.GetString(buf, Math.Min(n, size - 1));
    }
}
