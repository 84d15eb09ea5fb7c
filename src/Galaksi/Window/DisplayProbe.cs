using System.Runtime.InteropServices;

namespace Galaksi.Desktop;

/// <summary>
/// Checks on Linux, before raylib is asked for a window, that an X display with OpenGL (GLX) can be reached:
/// this raylib version carries on into OpenGL calls after a failed window and would crash the process.
/// </summary>
internal static unsafe class DisplayProbe
{
    private const int GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxDrawableType = 0x8010, GlxWindowBit = 0x1;
    private const int GlxDoubleBuffer = 5, GlxSampleBuffers = 100000, GlxSamples = 100001, GlxDepthSize = 12;

    /// <summary>Null when a window can be opened, else the reason. <paramref name="msaa"/> tells whether 4x multisampling is offered.</summary>
    public static string? Check(out bool msaa)
    {
        msaa = true;
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set (use --headless, or run under xvfb-run)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "no display: libX11.so.6 is not installed";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return "no OpenGL: libGL.so.1 is not installed";
        try
        {
            var open = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var defaultScreen = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
            var xfree = (delegate* unmanaged[Cdecl]<void*, int>)NativeLibrary.GetExport(x11, "XFree");
            var query = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
            var choose = (delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, void*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
            var dpy = open(null);
            if (dpy == IntPtr.Zero) return $"no display: cannot open the X display \"{display}\"";
            try
            {
                int e, ev;
                if (query(dpy, &e, &ev) == 0) return $"no OpenGL: the X display \"{display}\" has no GLX";
                int screen = defaultScreen(dpy);
                int* basic = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, GlxDepthSize, 16, 0 };
                int n = 0;
                var configs = choose(dpy, screen, basic, &n);
                if (configs != null) xfree(configs);
                if (n <= 0) return $"no OpenGL: the X display \"{display}\" offers no double-buffered OpenGL visual";
                int* ms = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, GlxSampleBuffers, 1, GlxSamples, 4, 0 };
                n = 0;
                configs = choose(dpy, screen, ms, &n);
                if (configs != null) xfree(configs);
                msaa = n > 0;
                return null;
            }
            finally { close(dpy); }
        }
        catch (EntryPointNotFoundException ex)
        {
            return "no OpenGL: " + ex.Message;
        }
        finally
        {
            NativeLibrary.Free(gl);
            NativeLibrary.Free(x11);
        }
    }
}
