using System.Runtime.InteropServices;
using System.Text;

namespace Galaksi.WindowTests;

/// <summary>
/// The test display's desktop scale, as a desktop sets it on X11: the resource Xft.dpi (96 per 100 %), which the
/// window system library reads when a program opens the display. Held for as long as this lives, through a
/// connection of its own: an X server that loses its last client resets and forgets its resources. The display's
/// earlier resources come back at the end.
/// </summary>
public sealed unsafe class DesktopScale : IDisposable
{
    private const ulong ResourceManager = 23, String = 31; // predefined atoms
    private const int PropModeReplace = 0;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr dpy);
    [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr dpy);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr dpy);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr dpy, int discard);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern int XDeleteProperty(IntPtr dpy, ulong w, ulong property);
    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(IntPtr dpy, ulong w, ulong property, ulong type, int format, int mode, byte* data, int n);
    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr dpy, ulong w, ulong property, long offset, long length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    private readonly IntPtr _dpy;
    private readonly ulong _root;
    private readonly byte[]? _before;

    public DesktopScale(int dpi)
    {
        _dpy = XOpenDisplay(IntPtr.Zero);
        if (_dpy == IntPtr.Zero) throw new InvalidOperationException("No X display to set the scale on (DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ")");
        _root = XDefaultRootWindow(_dpy);
        _before = Read();
        Write(Encoding.ASCII.GetBytes($"Xft.dpi:\t{dpi}\n"));
    }

    private byte[]? Read()
    {
        if (XGetWindowProperty(_dpy, _root, ResourceManager, 0, 1 << 20, 0, String, out _, out int format, out ulong n, out _, out IntPtr data) != 0) return null;
        try { return data == IntPtr.Zero || format != 8 ? null : new ReadOnlySpan<byte>((void*)data, (int)n).ToArray(); }
        finally { if (data != IntPtr.Zero) XFree(data); }
    }

    private void Write(byte[] text)
    {
        fixed (byte* p = text) XChangeProperty(_dpy, _root, ResourceManager, String, 8, PropModeReplace, p, text.Length);
        XSync(_dpy, 0);
    }

    public void Dispose()
    {
        if (_before != null) Write(_before);
        else XDeleteProperty(_dpy, _root, ResourceManager);
        XFlush(_dpy);
        XCloseDisplay(_dpy);
    }
}
