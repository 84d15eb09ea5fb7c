using System.Runtime.InteropServices;

namespace Galaksi.Desktop;

/// <summary>
/// Checks on Linux, before raylib is asked for a window, that an X display with OpenGL (GLX) can be reached:
/// this raylib version carries on into OpenGL calls after a failed window and would crash the process.
/// <para>The check loads the system's OpenGL, and with it the driver (for software rendering a compiler of some
/// hundred megabytes), which is most of its cost. It runs on a worker from the launch on (<see cref="Start"/>), while
/// the save is opened, and keeps the libraries and its display open until the window exists (<see cref="Release"/>),
/// so that the window finds the driver loaded instead of loading it a second time.</para>
/// </summary>
internal static unsafe class DisplayProbe
{
    private const int GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxDrawableType = 0x8010, GlxWindowBit = 0x1;
    private const int GlxDoubleBuffer = 5, GlxSampleBuffers = 100000, GlxSamples = 100001, GlxDepthSize = 12;

    private readonly record struct Outcome(string? Error, bool Msaa);

    private static readonly object Gate = new();
    private static Task<Outcome>? s_check;
    private static IntPtr s_x11, s_gl, s_display;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> s_closeDisplay;

    /// <summary>Starts the check on a worker, once; <see cref="Check"/> then waits for it.</summary>
    public static void Start()
    {
        lock (Gate) s_check ??= Task.Run(Run);
    }

    /// <summary>Null when a window can be opened, else the reason. <paramref name="msaa"/> tells whether 4x multisampling is offered.</summary>
    public static string? Check(out bool msaa)
    {
        Start();
        var outcome = s_check!.GetAwaiter().GetResult();
        msaa = outcome.Msaa;
        return outcome.Error;
    }

    /// <summary>Closes the check's display and lets go of its libraries (the window holds its own by now).</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (s_display != IntPtr.Zero) s_closeDisplay(s_display);
            if (s_gl != IntPtr.Zero) NativeLibrary.Free(s_gl);
            if (s_x11 != IntPtr.Zero) NativeLibrary.Free(s_x11);
            s_display = s_gl = s_x11 = IntPtr.Zero;
        }
    }

    private static Outcome Run()
    {
        if (!OperatingSystem.IsLinux()) return new(null, true);
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return new("no display: DISPLAY is not set (use --headless, or run under xvfb-run)", false);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return new("no display: libX11.so.6 is not installed", false);
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            NativeLibrary.Free(x11);
            return new("no OpenGL: libGL.so.1 is not installed", false);
        }
        IntPtr dpy = IntPtr.Zero;
        delegate* unmanaged[Cdecl]<IntPtr, int> close = null;
        try
        {
            // The window's toolkit uses Xlib from several threads; this has to be the process's first Xlib call.
            var initThreads = (delegate* unmanaged[Cdecl]<int>)NativeLibrary.GetExport(x11, "XInitThreads");
            var open = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            close = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var defaultScreen = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
            var xfree = (delegate* unmanaged[Cdecl]<void*, int>)NativeLibrary.GetExport(x11, "XFree");
            var query = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
            var choose = (delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, void*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
            initThreads();
            dpy = open(null);
            if (dpy == IntPtr.Zero) return Failed($"no display: cannot open the X display \"{display}\"");
            int e, ev;
            if (query(dpy, &e, &ev) == 0) return Failed($"no OpenGL: the X display \"{display}\" has no GLX");
            int screen = defaultScreen(dpy);
            int* basic = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, GlxDepthSize, 16, 0 };
            int n = 0;
            var configs = choose(dpy, screen, basic, &n);
            if (configs != null) xfree(configs);
            if (n <= 0) return Failed($"no OpenGL: the X display \"{display}\" offers no double-buffered OpenGL visual");
            int* ms = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, GlxSampleBuffers, 1, GlxSamples, 4, 0 };
            n = 0;
            configs = choose(dpy, screen, ms, &n);
            if (configs != null) xfree(configs);
            lock (Gate)
            {
                (s_x11, s_gl, s_display) = (x11, gl, dpy);
                s_closeDisplay = close;
            }
            return new(null, n > 0);
        }
        catch (EntryPointNotFoundException ex)
        {
            return Failed("no OpenGL: " + ex.Message);
        }

        Outcome Failed(string why)
        {
            if (dpy != IntPtr.Zero) close(dpy);
            NativeLibrary.Free(gl);
            NativeLibrary.Free(x11);
            return new(why, false);
        }
    }
}
