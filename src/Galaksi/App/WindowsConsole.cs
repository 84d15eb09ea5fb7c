using System.Runtime.InteropServices;

namespace Galaksi.Desktop;

/// <summary>
/// On Windows the executable is a windowed program, so starting it from the file manager opens no console window.
/// Started from a terminal it borrows that terminal's console, so the save commands and the messages still print there.
/// </summary>
internal static partial class WindowsConsole
{
    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const int StdOutput = -11, StdError = -12;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            // Output sent to a file or a pipe already has somewhere to go; only a bare start needs the console.
            if (Valid(GetStdHandle(StdOutput)) && Valid(GetStdHandle(StdError))) return;
            AttachConsole(AttachParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    private static bool Valid(nint h) => h != 0 && h != -1;
}
