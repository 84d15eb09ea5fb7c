using System.Runtime.InteropServices;
using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// The anti-aliasing of the quality presets: a 4x multisampled framebuffer the 3D view draws into, resolved into
/// the picture before the interface is drawn over it (text and panels are smooth already and cost nothing extra).
/// Being a framebuffer of its own, it comes and goes with the quality level at once, where a multisampled window
/// would be fixed when the window opens. Raylib has no call for multisampled storage, so the four OpenGL entry
/// points it needs are looked up from the driver; where one is missing or the driver refuses the buffer, the view
/// is drawn without it and the log says so once.
/// </summary>
internal sealed unsafe class Multisample : IDisposable
{
    public const int Samples = 4;
    private const int GlRenderbuffer = 0x8D41, GlRgba8 = 0x8058, GlDepth24 = 0x81A6;
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;

    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcW, int srcH, int dstX, int dstY, int dstW, int dstH, int mask);

    private readonly DebugLog _log;
    private delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    private delegate* unmanaged<int, int, int, int, int, void> _storageMultisample;
    private delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private bool _looked, _unavailable;
    private uint _fbo, _color, _depth;
    private int _w, _h;

    public Multisample(DebugLog log) { _log = log; }

    /// <summary>The multisampled target of <paramref name="w"/> by <paramref name="h"/> pixels, made when first asked for; false where there is none.</summary>
    public bool Ensure(int w, int h)
    {
        if (_unavailable) return false;
        if (_fbo != 0 && _w == w && _h == h) return true;
        if (!_looked && !Look()) return Refuse("this OpenGL driver offers no multisampled framebuffers");
        Release();
        uint color, depth;
        _genRenderbuffers(1, &color);
        _genRenderbuffers(1, &depth);
        _bindRenderbuffer(GlRenderbuffer, color);
        _storageMultisample(GlRenderbuffer, Samples, GlRgba8, w, h);
        _bindRenderbuffer(GlRenderbuffer, depth);
        _storageMultisample(GlRenderbuffer, Samples, GlDepth24, w, h);
        _bindRenderbuffer(GlRenderbuffer, 0);
        _color = color;
        _depth = depth;
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo != 0)
        {
            Rlgl.FramebufferAttach(_fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
            Rlgl.FramebufferAttach(_fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        if (_fbo == 0 || !Rlgl.FramebufferComplete(_fbo))
        {
            Release();
            return Refuse($"the driver refused a {w}x{h} framebuffer with {Samples} samples");
        }
        _w = w;
        _h = h;
        return true;
    }

    /// <summary>The target for raylib's texture mode (raylib reads only the framebuffer and the size).</summary>
    public RenderTexture2D Target => new() { Id = _fbo, Texture = new Texture2D { Width = _w, Height = _h } };

    /// <summary>Averages the samples into framebuffer <paramref name="into"/> (0: the window's back buffer).</summary>
    public void ResolveInto(uint into)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, _fbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, into);
        BlitFramebuffer(0, 0, _w, _h, 0, 0, _w, _h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        // Raylib's own idea of the bound framebuffer is the back buffer again; a texture target is rebound by its caller.
    }

    private bool Refuse(string why)
    {
        _unavailable = true;
        _log.Info($"renderer: {why}; the 3D view is drawn without anti-aliasing");
        return false;
    }

    private bool Look()
    {
        _looked = true;
        var gen = Proc("glGenRenderbuffers");
        var bind = Proc("glBindRenderbuffer");
        var storage = Proc("glRenderbufferStorageMultisample");
        var del = Proc("glDeleteRenderbuffers");
        if (gen == 0 || bind == 0 || storage == 0 || del == 0) return false;
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen;
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)bind;
        _storageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)storage;
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)del;
        return true;
    }

    /// <summary>An OpenGL entry point of the current context: through GLX on Linux, WGL on Windows, the framework on macOS.</summary>
    private static nint Proc(string name)
    {
        try
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes)
            {
                if (OperatingSystem.IsWindows())
                {
                    if (!NativeLibrary.TryLoad("opengl32.dll", out var gl) || !NativeLibrary.TryGetExport(gl, "wglGetProcAddress", out var get)) return 0;
                    nint f = ((delegate* unmanaged<byte*, nint>)get)(p);
                    // WGL answers 1, 2, 3 or -1 for "no" on some drivers.
                    return f is 1 or 2 or 3 or -1 ? 0 : f;
                }
                if (OperatingSystem.IsMacOS())
                    return NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var fw) && NativeLibrary.TryGetExport(fw, name, out var e) ? e : 0;
                if (!NativeLibrary.TryLoad("libGL.so.1", out var lib) || !NativeLibrary.TryGetExport(lib, "glXGetProcAddressARB", out var glx)) return 0;
                return ((delegate* unmanaged<byte*, nint>)glx)(p);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    private void Release()
    {
        // Raylib's unload deletes the framebuffer's depth attachment with it, not its colour.
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        else if (_depth != 0) { uint d = _depth; _deleteRenderbuffers(1, &d); }
        if (_color != 0) { uint c = _color; _deleteRenderbuffers(1, &c); }
        _fbo = _color = _depth = 0;
    }

    public void Dispose() => Release();
}
