using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>Wires the game into a world: the scenes it can open and the services its scenes reach.</summary>
public static partial class GameBoot
{
    /// <summary>Name of the scene the application opens first.</summary>
    public static string FirstScene(World world) => world.Scenes.Has(LoadingSceneName) ? LoadingSceneName : AnaSahne.Name;

    public const string LoadingSceneName = "loading";
    public const string TutorialSceneName = "tutorial";

    public static void Register(World world, bool withSound = true)
    {
        Dil.Baslat(world);
        world.Scenes.Register(AnaSahne.Definition(withSound));
        RegisterMoreImpl(world, withSound);
        ConfigureServicesImpl(world);
        SaveWarning.Attach(world);
    }

    /// <summary>The other subsystems' scenes (front end).</summary>
    static partial void RegisterMoreImpl(World world, bool withSound);

    /// <summary>The services the scenes reach (advertising).</summary>
    static partial void ConfigureServicesImpl(World world);

    /// <summary>The controller of the running main scene, if the main scene is open.</summary>
    public static oyunSistemi? Controller(World world) => world.ActiveScene?.Find("Main Camera")?.GetComponent<oyunSistemi>();
}
