using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// What a subsystem builds its part of the main scene with: the scene and its interface are up, the controller is
/// wired to them and not yet started.
/// </summary>
public sealed record MainSceneParts(World World, Scene Scene, oyunSistemi Controller, MainHud Hud, Varliklar Art);

/// <summary>
/// The subsystems that add their own parts to the main scene, in the order they are built. A new part is one more
/// row: nothing is found by name, so a part nobody lists is plainly missing, and a row that names nothing does
/// not compile.
/// </summary>
public static class MainSceneInstallers
{
    public static IReadOnlyList<(string Name, Action<MainSceneParts> Install)> All { get; } =
    [
        // The meteor template the run copies.
        ("meteors", MeteorParts.Install),
        // The settings panel's rows, the first start's quality measurement, the slow first seconds, L and M.
        ("settings", SettingsParts.Install),
        // The statistics panel and its chart, its button on the star card, S.
        ("statistics", StatisticsParts.Install),
        // The entry panel's video, the advertisement overlay, V and Enter.
        ("ads", AdParts.Install),
    ];

    /// <summary>Builds every part, in order.</summary>
    public static void InstallAll(MainSceneParts parts)
    {
        foreach (var (_, install) in All) install(parts);
    }
}
