using System.Globalization;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Desktop;

/// <summary>Window size, position and fullscreen state, remembered in the store between runs.</summary>
public static class WindowMemory
{
    // A remembered size is opened within what the window can be (its smallest) and a screen can show.
    public const int MinWidth = 960, MaxWidth = 7680, MinHeight = 540, MaxHeight = 4320;

    public static (int Width, int Height, int? X, int? Y, bool Fullscreen) Load(IPreferenceStore s)
    {
        int w = Math.Clamp(SaveKeys.WindowWidth.Get(s), MinWidth, MaxWidth);
        int h = Math.Clamp(SaveKeys.WindowHeight.Get(s), MinHeight, MaxHeight);
        int? x = s.HasKey(SaveKeys.WindowX.Name) ? SaveKeys.WindowX.Get(s) : null;
        int? y = s.HasKey(SaveKeys.WindowY.Name) ? SaveKeys.WindowY.Get(s) : null;
        return (w, h, x, y, SaveKeys.WindowFullscreen.Get(s) == 1);
    }

    public static void Save(IPreferenceStore s, (int W, int H, int X, int Y, bool Fullscreen) p)
    {
        using (s.Batch())
        {
            SaveKeys.WindowFullscreen.Set(s, p.Fullscreen ? 1 : 0);
            if (p.Fullscreen) return;
            SaveKeys.WindowWidth.Set(s, SaveKeys.WindowWidth.Clamp(p.W));
            SaveKeys.WindowHeight.Set(s, SaveKeys.WindowHeight.Clamp(p.H));
            SaveKeys.WindowX.Set(s, p.X);
            SaveKeys.WindowY.Set(s, p.Y);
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
        world.Desktop = this;
    }

    // Not from the placement: reading the window position is a round trip to the display server.
    public bool IsFullscreen => _host.IsFullscreen;

    public void ToggleFullscreen()
    {
        _host.ToggleFullscreen();
        SaveKeys.WindowFullscreen.Set(_store, _host.WindowPlacement.Fullscreen ? 1 : 0);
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
            _world.Notices.Post(path != null ? _world.Texts.Format("notice.screenshotSaved", path) : _world.Texts["notice.screenshotFailed"], 3f);
        }
    }
}
