using System.Runtime.InteropServices;
using Galaksi.Engine;
using Galaksi.Game;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>Gives the open window the game's icon (title bar, task switcher, taskbar).</summary>
internal static unsafe class WindowIcon
{
    // The sizes desktops pick from: the title bar, the task bar, the task switcher.
    private static readonly int[] Sizes = { 32, 48, 128 };

    private static Task<TextureData[]>? s_pictures;

    /// <summary>Starts painting the icon on a worker (at the launch: the window is not there yet), once.</summary>
    public static void Paint()
    {
        // A macOS window has no icon of its own: the bundle's icon is the application's.
        if (OperatingSystem.IsMacOS()) return;
        s_pictures ??= Task.Run(() => Sizes.Select(OyunSimgesi.Ciz).ToArray());
    }

    public static void Apply(DebugLog log)
    {
        if (OperatingSystem.IsMacOS()) return;
        try
        {
            Paint();
            var pictures = s_pictures!.GetAwaiter().GetResult();
            var handles = pictures.Select(p => GCHandle.Alloc(p.Rgba, GCHandleType.Pinned)).ToArray();
            try
            {
                var images = stackalloc Image[pictures.Length];
                for (int i = 0; i < pictures.Length; i++)
                    images[i] = new Image
                    {
                        Data = (void*)handles[i].AddrOfPinnedObject(),
                        Width = pictures[i].Width,
                        Height = pictures[i].Height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                // The window system copies the pixels; they need to live only for the call.
                Raylib.SetWindowIcons(images, pictures.Length);
            }
            finally
            {
                foreach (var h in handles) h.Free();
            }
        }
        catch (Exception e)
        {
            log.Warning("window: the icon could not be set: " + e.Message);
        }
    }
}
