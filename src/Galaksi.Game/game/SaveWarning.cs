using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// Tells the player when progress stops reaching the disk (a full disk, a failing device) and when it
/// does again. The game itself plays on: the store keeps every change in memory and retries, so the
/// warning stays on screen, over whatever scene is open, until the changes are stored.
/// </summary>
public static class SaveWarning
{
    public static string NotSaving(string problem) => $"Progress is not being saved: {problem}. The game keeps trying.";
    public const string SavingAgain = "Saving works again: all progress is saved.";

    public static void Attach(World world)
    {
        var notices = world.Notices;
        world.Prefs.WriteProblemChanged += problem => Show(notices, problem);
        if (world.Prefs.WriteProblem is { } now) notices.Lasting = NotSaving(now);
    }

    private static void Show(NoticeBoard notices, string? problem)
    {
        notices.Lasting = problem == null ? null : NotSaving(problem);
        if (problem == null) notices.Post(SavingAgain, 4f);
    }
}
