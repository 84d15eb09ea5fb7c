using Galaksi.Engine;

namespace Galaksi.Game;

public static partial class GameBoot
{
    /// <summary>The front end's scenes: the loading scene, which then opens first, and the tutorial.</summary>
    static partial void RegisterMoreImpl(World world, bool withSound)
    {
        world.Scenes.Register(YuklemeSahnesi.Definition());
        world.Scenes.Register(TutorialSahnesi.Definition(withSound));
    }
}
