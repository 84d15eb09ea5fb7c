using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>Wires the game into a world: the scenes it can open and the services its scenes reach.</summary>
public static class GameBoot
{
    /// <summary>Name of the scene the application opens first.</summary>
    public static string FirstScene(World world) => world.Scenes.Has(LoadingSceneName) ? LoadingSceneName : AnaSahne.Name;

    public const string LoadingSceneName = "loading";
    public const string TutorialSceneName = "tutorial";

    /// <summary>Every scene the game can open: the main scene, the loading scene (which then opens first) and the tutorial.</summary>
    public static IReadOnlyList<SceneDefinition> Scenes(bool withSound) =>
        [AnaSahne.Definition(withSound), YuklemeSahnesi.Definition(), TutorialSahnesi.Definition(withSound)];

    public static void Register(World world, bool withSound = true)
    {
        Dil.Baslat(world);
        KareHizi.Uygula(world);
        ArayuzOlcegi.Uygula(world);
        foreach (var scene in Scenes(withSound)) world.Scenes.Register(scene);
        AdBoot.ConfigureServices(world);
        SaveWarning.Attach(world);
    }

    /// <summary>The controller of the running main scene, if the main scene is open.</summary>
    public static oyunSistemi? Controller(World world) => world.ActiveScene?.Find("Main Camera")?.GetComponent<oyunSistemi>();
}
