using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// An off-screen picture of colour alone, for what is drawn once and laid over or copied into the view later: no depth,
/// since what it keeps is read by colour only.
/// </summary>
internal static unsafe class ColorTarget
{
    /// <summary>Makes one of <paramref name="w"/> x <paramref name="h"/> pixels; where that fails nothing is left behind and both are 0.</summary>
    public static bool TryMake(int w, int h, out uint texture, out uint framebuffer)
    {
        texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        framebuffer = Rlgl.LoadFramebuffer();
        bool complete = false;
        if (texture != 0 && framebuffer != 0)
        {
            Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            complete = Rlgl.FramebufferComplete(framebuffer);
            Rlgl.DisableFramebuffer();
        }
        if (!complete) Free(ref texture, ref framebuffer);
        return complete;
    }

    public static void Free(ref uint texture, ref uint framebuffer)
    {
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        if (texture != 0) Rlgl.UnloadTexture(texture);
        texture = framebuffer = 0;
    }
}
