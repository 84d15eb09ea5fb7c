using System.Runtime.InteropServices;

namespace Galaksi.Desktop;

/// <summary>
/// The software renderer takes and gives back several megabytes of the C heap on the drawing thread every frame.
/// With the C library's default bound, the freed top of the heap goes back to the system at once and is asked for
/// again on the next draw, and each page of it comes back zeroed through a page fault: at 2,000 stars some 3,000
/// faults a second, a tenth of the drawing thread's time. Keeping up to a bound's worth of freed top lets the next
/// frame take the same pages again; the peak memory is the same (measured), as the pages were the frame's anyway.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    /// <summary>Freed memory at the top of the heap kept for reuse instead of returned.</summary>
    private const int KeptTop = 64 << 20;

    private const int ArenaMax = -8;
    /// <summary>C heaps shared by all threads.</summary>
    private const int Arenas = 2;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    /// <summary>Sets the bound where the C library is glibc; elsewhere (another C library, another system) nothing changes.</summary>
    public static void KeepFreedTop()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { Mallopt(TrimThreshold, KeptTop); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// The software renderer draws on a dozen threads at once, and glibc gives each thread that finds the heap busy
    /// a heap of its own (up to eight for each core), each keeping what its threads freed: at 2,000 stars some 30 MB
    /// more stays resident than with two heaps shared by all (measured; the frame time is the same).
    /// </summary>
    public static void ShareArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { Mallopt(ArenaMax, Arenas); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
