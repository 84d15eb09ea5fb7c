using System.Runtime.InteropServices;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// OpenGL entries raylib does not pass on, taken from its own loader: raylib's library keeps each entry its loader
/// (glad) found in an exported variable, filled once the window's context exists. A library built without those
/// exports, or a driver that gave no entry, leaves the drawing that needs it to its plainer way.
/// </summary>
internal static unsafe class GladEntries
{
    private static readonly nint s_library = NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib) ? lib : 0;

    /// <summary>raylib's library's export <paramref name="symbol"/> (0: none).</summary>
    public static nint Export(string symbol) => s_library != 0 && NativeLibrary.TryGetExport(s_library, symbol, out var a) ? a : 0;

    /// <summary>The entry for gl<paramref name="name"/> among the exports <paramref name="export"/> finds; null where there is none.</summary>
    public static void* Find(string name, Func<string, nint> export)
    {
        nint slot = export("glad_gl" + name);
        return slot == 0 ? null : *(void**)slot;
    }
}
