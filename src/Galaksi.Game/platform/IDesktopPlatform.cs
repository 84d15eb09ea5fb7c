namespace Galaksi.Game;

/// <summary>What the desktop window offers the game beyond the engine (fullscreen, screenshots, window state).</summary>
public interface IDesktopPlatform
{
    bool IsFullscreen { get; }
    void ToggleFullscreen();
    /// <summary>Saves a screenshot into the data folder's screenshots folder; returns its path, or null on failure.</summary>
    string? SaveScreenshot();
}
