using System.Runtime.InteropServices;
using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// Keeps the window on Windows inside its monitor's work area, title bar and borders included. Windows shrinks a
/// window whose frame would be taller than the screen while it creates it, before raylib listens for sizes: raylib
/// would go on drawing at the size it asked for into the smaller window, the top of the picture cut off and the
/// bottom left black. A window sized here is one Windows leaves as it is, and one whose title bar can be reached
/// and whose bottom is not under the taskbar.
/// </summary>
internal static unsafe partial class WindowsFrame
{
    internal readonly record struct Box(int Left, int Top, int Right, int Bottom)
    {
        public int Width => Right - Left;
        public int Height => Bottom - Top;
    }

    /// <summary>
    /// The window's inside (its position on the desktop and its size) that keeps <paramref name="frame"/>, the window
    /// with its title bar and borders around <paramref name="client"/>, inside <paramref name="work"/>, for an inside
    /// wanted <paramref name="wantW"/> by <paramref name="wantH"/> and no smaller than the smallest size (where the
    /// work area has room for that). The place stays unless the window, resized, would leave the work area.
    /// </summary>
    internal static Box Fit(Box frame, Box client, Box work, int wantW, int wantH, int minW, int minH)
    {
        int left = client.Left - frame.Left, top = client.Top - frame.Top;
        int extraW = frame.Width - client.Width, extraH = frame.Height - client.Height;
        int w = Math.Max(Math.Min(wantW, work.Width - extraW), Math.Min(minW, wantW));
        int h = Math.Max(Math.Min(wantH, work.Height - extraH), Math.Min(minH, wantH));
        int x = frame.Left, y = frame.Top;
        if (x < work.Left || x + w + extraW > work.Right) x = work.Left + Math.Max(0, (work.Width - w - extraW) / 2);
        // The title bar is what the window is moved by: never above the work area.
        if (y < work.Top || y + h + extraH > work.Bottom) y = work.Top + Math.Max(0, (work.Height - h - extraH) / 2);
        return new Box(x + left, y + top, x + left + w, y + top + h);
    }

    /// <summary>
    /// Sizes and places the window by <see cref="Fit"/> where it does not fit its work area or is not the size raylib
    /// takes it for; false where there is nothing to do (or not on Windows).
    /// </summary>
    public static bool KeepInWorkArea(int minW, int minH, DebugLog log)
    {
        if (!OperatingSystem.IsWindows()) return false;
        try
        {
            nint hwnd = (nint)Raylib.GetWindowHandle();
            if (hwnd == 0 || !GetWindowRect(hwnd, out var frame) || !GetClientRect(hwnd, out var inside)) return false;
            var corner = new Point();
            if (!ClientToScreen(hwnd, ref corner)) return false;
            var info = new MonitorInfo { Size = Marshal.SizeOf<MonitorInfo>() };
            nint monitor = MonitorFromWindow(hwnd, MonitorDefaultToNearest);
            if (monitor == 0 || !GetMonitorInfoW(monitor, ref info) || info.Work.Width <= 0 || info.Work.Height <= 0) return false;

            var client = new Box(corner.X, corner.Y, corner.X + inside.Width, corner.Y + inside.Height);
            int believedW = Raylib.GetScreenWidth(), believedH = Raylib.GetScreenHeight();
            var fit = Fit(frame, client, info.Work, believedW, believedH, minW, minH);
            if (fit == client && believedW == client.Width && believedH == client.Height) return false;
            if (fit.Width != believedW || fit.Height != believedH || fit.Width != client.Width || fit.Height != client.Height)
            {
                // raylib learns a size from the window system's answer, and there is none for a size the window has
                // already: a step aside first where Windows shrank it to exactly the size wanted now.
                if (fit.Width == client.Width && fit.Height == client.Height) Raylib.SetWindowSize(fit.Width, fit.Height - 1);
                Raylib.SetWindowSize(fit.Width, fit.Height);
            }
            Raylib.SetWindowPosition(fit.Left, fit.Top);
            log.Info($"window: {believedW}x{believedH} does not fit the work area of {info.Work.Width}x{info.Work.Height} with its frame: "
                     + $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} at {fit.Left},{fit.Top}");
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private const uint MonitorDefaultToNearest = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct Point { public int X, Y; }

    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo
    {
        public int Size;
        public Box Monitor, Work;
        public uint Flags;
    }

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetWindowRect(nint hwnd, out Box rect);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetClientRect(nint hwnd, out Box rect);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool ClientToScreen(nint hwnd, ref Point point);

    [LibraryImport("user32.dll")]
    private static partial nint MonitorFromWindow(nint hwnd, uint flags);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetMonitorInfoW(nint monitor, ref MonitorInfo info);
}
