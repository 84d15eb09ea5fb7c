namespace Galaksi.Engine;

/// <summary>One engine graphics quality preset.</summary>
public sealed record QualityPreset(
    int Index,
    string Name,
    float RenderScale,
    bool AntiAliasing,
    float ParticleDensity,
    /// <summary>Multiplies the distances at which cheaper meshes take over (larger: earlier, cheaper).</summary>
    float LodBias,
    int SphereDetail,
    bool FarMarkers,
    int SkyDetail,
    bool Bloom,
    bool OrbitLines)
{
    /// <summary>
    /// The view's pixels on each side of one pixel of the layer the stars' coronas are drawn into: wide, smooth
    /// clouds that look the same in a quarter of the pixels at 4 as at 2 (of a 720p view of 2,000 stars at HIGH, a
    /// dozen pixels along the rims of the bodies in front differ by more than 16 levels of 255).
    /// </summary>
    public int ParticleLayerDivisor { get; init; } = 4;

    /// <summary>
    /// Where below <see cref="ParticleDensity"/>, the density of the systems seen from afar: the extra particles of a
    /// star's corona show only where its cloud is big on screen (see <see cref="ParticleSystem.CloseUpPixels"/>).
    /// </summary>
    public float DistantParticleDensity { get; init; } = float.NaN;
}

public sealed class QualitySettings
{
    public static readonly QualityPreset[] Presets =
    {
        new(0, "Fastest", 0.6f, false, 0.3f, 2.5f, 0, false, 0, false, false),
        new(1, "Fast",    0.75f, false, 0.5f, 1.8f, 0, true, 0, false, false),
        new(2, "Simple",  1.0f, false, 0.7f, 1.3f, 1, true, 1, false, true),
        new(3, "Good",    1.0f, false, 0.85f, 1.0f, 1, true, 1, true, true),
        new(4, "Beautiful", 1.0f, true, 1.0f, 0.8f, 2, true, 2, true, true),
        new(5, "Fantastic", 1.0f, true, 1.0f, 1.3f, 2, true, 2, true, true) { DistantParticleDensity = 0.7f },
    };

    public int Level { get; private set; } = 2;
    public QualityPreset Current => Presets[Level];
    public int Version { get; private set; }

    public void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        if (level < 0 || level >= Presets.Length) return;
        if (level == Level) return;
        Level = level;
        Version++;
    }
}

public sealed class ScreenState
{
    /// <summary>The picture's size in pixels (the framebuffer's, at the display's full resolution).</summary>
    public int Width = 1280, Height = 720;
    /// <summary>
    /// Pixels per unit of the desktop's own size (2 on a display scaled 200 %, 1.5 at 150 %): a window 1280x720 in the
    /// desktop's units is 2560x1440 pixels at 2, and the interface is laid out for the former and drawn in the latter.
    /// </summary>
    public float ContentScale = 1f;
    public bool Fullscreen;
    public bool Focused = true;
    public bool Minimized;
    public int RefreshRate = 60;
}

/// <summary>Frame pacing: the target frame rate, vertical sync and the on-demand render interval.</summary>
public sealed class RenderSettings
{
    /// <summary>Pictures drawn so far, as the host reports them.</summary>
    public long DrawnFrames { get; private set; }
    /// <summary>Work time of the last drawn frame (input, game, drawing, presenting; no pacing wait), in ms.</summary>
    public double LastDrawnFrameMs { get; private set; }

    /// <summary>The host tells the game each picture it drew and what it cost.</summary>
    public void ReportDrawnFrame(double workMs)
    {
        LastDrawnFrameMs = workMs;
        DrawnFrames++;
    }

    public int TargetFrameRate = -1;
    public int VSyncCount;
    /// <summary>1 draws every frame; N draws one frame in N and shows the last image in between.</summary>
    public int RenderFrameInterval = 1;
    /// <summary>Rendered frames per second as last measured by the host (headless: the frames due per second of game time).</summary>
    public int EffectiveRenderFrameRate;
    /// <summary>No frame-rate wait at all (benchmarks measure the bare frame time).</summary>
    public bool Uncapped;
    /// <summary>Pictures per second at most while the window is in the background; 0 draws as in the foreground. The game logic keeps its rate.</summary>
    public int BackgroundFrameRate;
    /// <summary>Pictures per second at most once <see cref="IdleAfterSeconds"/> have passed without input; 0 never idles.</summary>
    public int IdleFrameRate;
    public float IdleAfterSeconds = 60f;

    /// <summary>Whether frame <paramref name="frame"/> is to be drawn under the current interval.</summary>
    public bool ShouldRender(long frame)
    {
        int n = RenderFrameInterval;
        if (n <= 1) return true;
        return frame % n == 0;
    }
}
