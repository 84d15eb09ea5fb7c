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
        world.Scenes.Register(AnaSahne.Definition(withSound));
        RegisterMore(world, withSound, new HashSet<string> { AnaSahne.Name });
        ConfigureServices(world);
    }

    static partial void RegisterMoreImpl(World world, bool withSound, HashSet<string> names);
    private static void RegisterMore(World world, bool withSound, HashSet<string> names) => RegisterMoreImpl(world, withSound, names);

    static partial void ConfigureServicesImpl(World world);
    private static void ConfigureServices(World world) => ConfigureServicesImpl(world);

    /// <summary>The controller of the running main scene, if the main scene is open.</summary>
    public static oyunSistemi? Controller(World world) => world.ActiveScene?.Find("Main Camera")?.GetComponent<oyunSistemi>();
}
