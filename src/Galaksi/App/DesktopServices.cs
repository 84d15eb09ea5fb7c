using System.Globalization;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Desktop;

/// <summary>Window size, position and fullscreen state, remembered in the store between runs.</summary>
public static class WindowMemory
{
    public const string W = "pencereGenislik", H = "pencereYukseklik", X = "pencereX", Y = "pencereY", Full = "pencereTamEkran";

    public static (int Width, int Height, int? X, int? Y, bool Fullscreen) Load(IPreferenceStore s)
    {
        int w = Math.Clamp(s.GetInt(W, 1280), 960, 7680);
        int h = Math.Clamp(s.GetInt(H, 720), 540, 4320);
        int? x = s.HasKey(X) ? s.GetInt(X, 0) : null;
        int? y = s.HasKey(Y) ? s.GetInt(Y, 0) : null;
        return (w, h, x, y, s.GetInt(Full, 0) == 1);
    }

    public static void Save(IPreferenceStore s, (int W, int H, int X, int Y, bool Fullscreen) p)
    {
        using (s.Batch())
        {
            s.SetInt(Full, p.Fullscreen ? 1 : 0);
            if (p.Fullscreen) return;
            s.SetInt(W, p.W); s.SetInt(H, p.H); s.SetInt(X, p.X); s.SetInt(Y, p.Y);
        }
    }
}

/// <summary>The desktop's own keys (fullscreen, screenshots) and the window services the game reaches.</summary>
public sealed class DesktopServices : IDesktopPlatform
{
    private readonly World _world;
    private readonly WindowHost _host;
    private readonly IPreferenceStore _store;

    public DesktopServices(World world, WindowHost host, IPreferenceStore store)
    {
        _world = world; _host = host; _store = store;
        world.SetService<IDesktopPlatform>(this);
    }

    // Not from the placement: reading the window position is a round trip to the display server.
    public bool IsFullscreen => _host.IsFullscreen;

    public void ToggleFullscreen()
    {
        _host.ToggleFullscreen();
        _store.SetInt(WindowMemory.Full, _host.WindowPlacement.Fullscreen ? 1 : 0);
    }

    public string? SaveScreenshot()
    {
        try
        {
            string dir = Path.Combine(_world.DataDir, "screenshots");
            Directory.CreateDirectory(dir);
            string path = Path.Combine(dir, "galaksi-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
            _host.SaveScreenshot(path);
            return path;
        }
        catch (Exception e)
        {
            _world.Log.Error("Screenshot failed: " + e.Message);
            return null;
        }
    }

    /// <summary>Runs after every frame: the desktop keys act on the window itself.</summary>
    public void AfterFrame()
    {
        var input = _world.Input;
        if (input.GetKeyDown(Key.F11) || (input.GetKeyDown(Key.Enter) && input.AltHeld)) ToggleFullscreen();
        if (input.GetKeyDown(Key.F12))
        {
            string? path = SaveScreenshot();
            _world.Notices.Post(path != null ? "Screenshot saved: " + path : "The screenshot could not be saved.", 3f);
        }
    }
}
