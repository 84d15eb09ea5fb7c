namespace Galaksi.Bench;

/// <summary>Figures measured on the real window (filled in once the window runs are wired).</summary>
public static class WindowBench
{
    public static void Run(List<(string Figure, string Scene, string Value, string Target, bool? Ok)> rows)
    {
        rows.Add(("window figures", "-", "not measured yet", "", null));
    }
}
