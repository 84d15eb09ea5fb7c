using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// Tells the player when progress stops reaching the disk (a full disk, a failing device) and when it
/// does again. The game itself plays on: the store keeps every change in memory and retries, so the
/// warning stays on screen, over whatever scene is open, until the changes are stored.
/// </summary>
public static class SaveWarning
{
    public static string NotSaving(TextCatalogue texts, SaveProblem problem) =>
        texts.Format("notice.notSaving", texts["save.problem." + problem.Kind]);

    public static string SavingAgain(TextCatalogue texts) => texts["notice.savingAgain"];

    public static void Attach(World world)
    {
        world.Prefs.WriteProblemChanged += problem => Show(world, problem);
        if (world.Prefs.WriteProblem is { } now) Show(world, now);
    }

    private static void Show(World world, SaveProblem? problem)
    {
        world.Notices.Lasting = problem == null ? null : NotSaving(world.Texts, problem);
        if (problem == null) world.Notices.Post(SavingAgain(world.Texts), 4f);
    }
}
