using System.Runtime.InteropServices;

namespace Galaksi.Desktop;

/// <summary>
/// OpenGL's glFlush, which raylib does not pass on: it hands the frame's last commands to the driver without waiting
/// for them, so a software renderer's threads start filling the picture at once instead of at the swap.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Entry = Find();

    /// <summary>Whether the system's OpenGL library was found (without it, nothing is handed over before the swap).</summary>
    public static bool Available => Entry != null;

    public static void Flush()
    {
        if (Entry != null) Entry();
    }

    private static delegate* unmanaged<void> Find()
    {
        // The library raylib's window system loaded the context from; loading it again only finds it.
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
