using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// Draws only about ten frames a second for the first five seconds of its scene, while the game logic
/// keeps its full rate, then goes back to drawing every frame.
/// </summary>
public sealed class gpu : Component
{
    protected override void Start()
    {
        var r = World.Render;
        r.RenderFrameInterval = 6;
        if (r.EffectiveRenderFrameRate != 10)
        {
            int x = r.VSyncCount < 1 ? r.TargetFrameRate : World.Screen.RefreshRate / r.VSyncCount;
            // Zero and negative intervals go to the renderer as they are: it draws every frame for them.
            r.RenderFrameInterval = x / 10;
        }
        StartRoutine(SlowRenderingFor5Seconds());
    }

    private IEnumerator<Wait?> SlowRenderingFor5Seconds()
    {
        yield return Wait.For(5f);
        World.Render.RenderFrameInterval = 1;
    }

    /// <summary>A node carrying the component, for a scene that wants the slow start.</summary>
    public static Node Ekle(Scene s) { var n = s.CreateNode("gpu"); n.AddComponent(new gpu()); return n; }
}

/// <summary>Lets the dropdown on its node choose the scene's sky: option i shows entry i of <see cref="Skyboxes"/>.</summary>
public sealed class SkyboxChanger : Component
{
    public SkySet Skyboxes = SkySet.Empty;
    private UiDropdown? _dropdown;

    protected override void Awake() { _dropdown = GetComponent<UiDropdown>(); }

    public void ChangeSkybox()
    {
        if (_dropdown == null)
        {
            World.Log.Error("SkyboxChanger: no dropdown on its node.");
            return;
        }
        int i = _dropdown.Value;
        if (i < 0 || i >= Skyboxes.Count)
        {
            World.Log.Error($"IndexOutOfRangeException: Index was outside the bounds of the array (sky {i} of {Skyboxes.Count}).");
            return;
        }
        Scene.Sky = Skyboxes[i];
    }
}
