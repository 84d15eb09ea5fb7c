using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>Screenshots: the picture of the last frame written as a PNG.</summary>
public sealed partial class WindowHost
{
    /// <summary>
    /// Writes the picture of the last frame as a PNG. Unless the render interval keeps a copy of every drawn frame,
    /// the world's current state is drawn again off-screen for it (the same picture when nothing ran since).
    /// </summary>
    public void SaveScreenshot(string path)
    {
        var compositor = _compositor!;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) { w = _shownW; h = _shownH; }
        if (!compositor.HasKept(w, h))
        {
            if (_world == null || w <= 0 || h <= 0) throw new InvalidOperationException("Nothing has been drawn yet.");
            compositor.DrawOffscreen(_world, w, h, _clock.Elapsed.TotalSeconds);
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromTexture(compositor.KeptTexture);
        try
        {
            Raylib.ImageFlipVertical(ref img);
            // Blending leaves partial alpha in the image; the screen shows it opaque, and so does the file.
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            if (!Raylib.ExportImage(img, path)) throw new IOException($"Could not write {path}.");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
