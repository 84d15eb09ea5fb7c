using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// An off-screen picture of colour alone, for what is drawn once and laid over or copied into the view later: no depth,
/// since what it keeps is read by colour only. It is made at the size asked for and remade when that changes; a size
/// the driver would not make is not asked for again every frame.
/// </summary>
internal sealed unsafe class ColorTarget : IDisposable
{
    private readonly Func<int, int, bool> _make;
    private uint _texture, _framebuffer;
    private int _w, _h, _failedW = -1, _failedH = -1;
    private bool _ready;

    /// <param name="make">Makes the target of the given size (false: none to be had); the GPU's own by default.</param>
    public ColorTarget(Func<int, int, bool>? make = null) => _make = make ?? MakeOnGpu;

    public uint Texture => _texture;
    public uint Framebuffer => _framebuffer;

    /// <summary>Whether a target of this size is there now; where it is not, what an earlier one kept is gone after <see cref="Ensure"/>.</summary>
    public bool IsReady(int w, int h) => _ready && _w == w && _h == h;

    /// <summary>A target of <paramref name="w"/> x <paramref name="h"/> pixels, made if need be; false where none is to be had.</summary>
    public bool Ensure(int w, int h)
    {
        if (IsReady(w, h)) return true;
        if (w == _failedW && h == _failedH) return false;
        Release();
        if (!_make(w, h))
        {
            (_failedW, _failedH) = (w, h);
            return false;
        }
        _ready = true;
        (_w, _h) = (w, h);
        return true;
    }

    private bool MakeOnGpu(int w, int h)
    {
        _texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        _framebuffer = Rlgl.LoadFramebuffer();
        bool complete = false;
        if (_texture != 0 && _framebuffer != 0)
        {
            Rlgl.FramebufferAttach(_framebuffer, _texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            complete = Rlgl.FramebufferComplete(_framebuffer);
            Rlgl.DisableFramebuffer();
        }
        if (!complete) Release();
        return complete;
    }

    public void Release()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        _texture = _framebuffer = 0;
        _w = _h = 0;
        _ready = false;
    }

    public void Dispose() => Release();
}
