using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// Hears every press and release of the primary mouse button as the window system delivers it, into
/// <see cref="Queue"/>. raylib keeps only the button's latest state, which it compares once a frame, so a click that
/// goes down and up between two frames never happens for it; it has a queue for keys but none for the mouse.
/// <para>On Linux the hook goes in front of raylib's own button callback in the GLFW it carries inside (found through
/// the library's symbol table, and checked against it); on Windows it listens to the window's messages. Where neither
/// can be had, the button is sampled once a frame as before, and the log says so.</para>
/// </summary>
internal static unsafe class MouseButtonHook
{
    public static readonly PointerButtonQueue Queue = new();
    public static bool Installed { get; private set; }

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_raylibCallback;
    private static IntPtr s_previousWndProc;

    public static void Install(DebugLog log)
    {
        if (Installed) return;
        string? why;
        try
        {
            why = OperatingSystem.IsLinux() ? InstallGlfw() : OperatingSystem.IsWindows() ? InstallWndProc() : "not on this system";
        }
        catch (Exception e)
        {
            why = e.Message;
        }
        if (why == null) Installed = true;
        else log.Info($"window: clicks shorter than a frame may be missed ({why})");
    }

    // ------------------------------------------------------------------ Linux: GLFW inside raylib

    private const int GlfwPress = 1, GlfwRelease = 0;

    private static string? InstallGlfw()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return "raylib not found";
        string? path = LoadedPath("libraylib");
        if (path == null) return "raylib's file not found";
        var symbols = ElfSymbols.Read(path, "glfwSetMouseButtonCallback", "MouseButtonCallback", "InitWindow", "GetWindowHandle");
        if (symbols.Count < 4) return "raylib's symbol table has no GLFW";
        // Where the file's addresses land in memory, from two exported functions that must agree.
        long bias = NativeLibrary.GetExport(lib, "InitWindow") - (long)symbols["InitWindow"];
        if (NativeLibrary.GetExport(lib, "GetWindowHandle") - (long)symbols["GetWindowHandle"] != bias) return "raylib's symbol table does not match the library";
        var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(bias + (long)symbols["glfwSetMouseButtonCallback"]);
        IntPtr window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return "no window";
        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnGlfwButton;
        IntPtr previous = set(window, (IntPtr)ours);
        if (previous != (IntPtr)(bias + (long)symbols["MouseButtonCallback"]))
        {
            // Not the callback this raylib installs: put back whatever it was and leave the window alone.
            set(window, previous);
            return "raylib's button callback is not where expected";
        }
        s_raylibCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnGlfwButton(IntPtr window, int button, int action, int mods)
    {
        if (button == 0 && action is GlfwPress or GlfwRelease) Queue.Report(action == GlfwPress);
        s_raylibCallback(window, button, action, mods);
    }

    /// <summary>The file a loaded library whose name starts with <paramref name="prefix"/> was mapped from.</summary>
    private static string? LoadedPath(string prefix)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string file = line[slash..];
            if (Path.GetFileName(file).StartsWith(prefix, StringComparison.Ordinal)) return file;
        }
        return null;
    }

    // ------------------------------------------------------------------ Windows: the window's messages

    private const int GwlpWndProc = -4, WmLButtonDown = 0x0201, WmLButtonUp = 0x0202;

    [DllImport("user32", EntryPoint = "SetWindowLongPtrW")]
    private static extern IntPtr SetWindowLongPtr(IntPtr hwnd, int index, IntPtr value);

    [DllImport("user32", EntryPoint = "CallWindowProcW")]
    private static extern IntPtr CallWindowProc(IntPtr previous, IntPtr hwnd, uint msg, IntPtr wParam, IntPtr lParam);

    private static string? InstallWndProc()
    {
        IntPtr hwnd = (IntPtr)Raylib.GetWindowHandle();
        if (hwnd == IntPtr.Zero) return "no window";
        delegate* unmanaged[Stdcall]<IntPtr, uint, IntPtr, IntPtr, IntPtr> ours = &OnWindowMessage;
        s_previousWndProc = SetWindowLongPtr(hwnd, GwlpWndProc, (IntPtr)ours);
        return s_previousWndProc == IntPtr.Zero ? "the window's messages could not be heard" : null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvStdcall) })]
    private static IntPtr OnWindowMessage(IntPtr hwnd, uint msg, IntPtr wParam, IntPtr lParam)
    {
        if (msg == WmLButtonDown) Queue.Report(true);
        else if (msg == WmLButtonUp) Queue.Report(false);
        return CallWindowProc(s_previousWndProc, hwnd, msg, wParam, lParam);
    }
}

/// <summary>Reads the addresses of named functions from an ELF file's full symbol table (not only its exports).</summary>
internal static class ElfSymbols
{
    private const int SectionSymbols = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        byte[] f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1) return found;
        var span = f.AsSpan();
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = new HashSet<string>(names);
        for (int s = 0; s < shnum; s++)
        {
            var sh = span.Slice((int)(shoff + s * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SectionSymbols) continue;
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            var strSh = span.Slice((int)(shoff + link * shentsize), 64);
            long strOff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSh[24..]);
            for (long e = off; e + 24 <= off + size; e += 24)
            {
                var sym = span.Slice((int)e, 24);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if ((sym[4] & 0xF) != 2 || value == 0) continue; // functions with an address only
                int nameAt = (int)(strOff + BinaryPrimitives.ReadUInt32LittleEndian(sym));
                int end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
