namespace Galaksi.Desktop;

/// <summary>How the desktop window is opened.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Window position on the desktop; null lets the system place it (centred).</summary>
    public int? X { get; set; }
    public int? Y { get; set; }
    public bool Fullscreen { get; set; }
    public string Title { get; set; } = "Galaksi";
    /// <summary>Ask for 4x multisampling; the window opens without it when the driver refuses.</summary>
    public bool Msaa { get; set; }
    public bool VSync { get; set; }
    public bool Resizable { get; set; } = true;
    public int MinWidth { get; set; } = 960;
    public int MinHeight { get; set; } = 540;
    /// <summary>
    /// Frames per second while the window is minimised: nothing is drawn, and ten frames a second still run every fixed
    /// step (the game clock keeps real time). In the background the loop keeps its full rate and draws less (the
    /// settings' background rate).
    /// </summary>
    public int MinimizedFrameRate { get; set; } = 10;
    /// <summary>Frame rate used when the game sets no target (TargetFrameRate &lt;= 0): the monitor's refresh rate, or this.</summary>
    public int DefaultFrameRate { get; set; } = 60;
    /// <summary>
    /// Frames the render interval skips normally present nothing (the window keeps its last picture). With this on,
    /// every drawn frame is also copied off-screen and skipped frames present that copy again, for systems that lose
    /// the window's content between presents.
    /// </summary>
    public bool RepresentSkippedFrames { get; set; }
}
