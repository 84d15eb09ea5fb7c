using System.Runtime.InteropServices;
using Galaksi.Desktop;

namespace Galaksi.Tests.Host;

/// <summary>
/// The planets' texture-array entries are taken from raylib's library only when every one of them is there: a
/// library that does not export one, or a driver that gave none, draws the planets one by one instead of calling
/// through an empty entry.
/// </summary>
public class GladEntriesTests
{
    private static readonly string[] ArrayNames = ["TexImage3D", "TexSubImage3D", "GenTextures", "DeleteTextures", "BindTexture", "TexParameteri", "ActiveTexture"];

    /// <summary>raylib's exported variables for <see cref="ArrayNames"/>, each holding a made-up entry, less those left out or left empty.</summary>
    private static Func<string, nint> Exports(nint slots, string? missing, string? empty)
    {
        for (int i = 0; i < ArrayNames.Length; i++) Marshal.WriteIntPtr(slots, i * IntPtr.Size, ArrayNames[i] == empty ? 0 : 0x1000 + i);
        return symbol =>
        {
            int i = Array.IndexOf(ArrayNames, symbol.StartsWith("glad_gl", StringComparison.Ordinal) ? symbol["glad_gl".Length..] : "");
            return i < 0 || ArrayNames[i] == missing ? 0 : slots + i * IntPtr.Size;
        };
    }

    public static TheoryData<string?, string?> Gaps()
    {
        var d = new TheoryData<string?, string?> { { null, null } };
        foreach (var n in ArrayNames) { d.Add(n, null); d.Add(null, n); }
        return d;
    }

    [Theory, MemberData(nameof(Gaps))]
    public void PlanetsAreInstancedOnlyWithEveryTextureArrayEntry(string? notExported, string? notLoaded)
    {
        nint slots = Marshal.AllocHGlobal(ArrayNames.Length * IntPtr.Size);
        try
        {
            bool found = LitInstances.ArrayEntries.TryFind(Exports(slots, notExported, notLoaded), out var e);
            Assert.Equal(notExported == null && notLoaded == null, found);
            if (found) Assert.Equal([0x1000, 0x1000 + 6], e.Addresses);
        }
        finally { Marshal.FreeHGlobal(slots); }
    }
}
