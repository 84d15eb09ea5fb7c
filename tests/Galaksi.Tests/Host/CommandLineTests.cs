/*
 * Checks the game's command line from outside: most tests pass arguments to `Game` and judge the
 * exit code, the two output streams and the files left behind. Exit code 2 goes with arguments
 * that cannot be used, 1 with a run that is refused, such as a locked folder or an unwritable
 * dump, and 0 with success. The window size test instead calls the parser directly. Tests that
 * touch a data folder make their own `TestFolder` and pass it as `--data-dir`.
 */
using System.Diagnostics;
using Galaksi.Engine;
using Galaksi.Tests.Storage;

namespace Galaksi.Tests.Host;

public class CommandLineTests
{
    /// <summary>
    /// Internal because `FramePacingTests` starts its runs through it too.
    /// </summary>
    internal static (int Code, string Out, string Err) Game(params string[] args) => ChildProcessTool.RunGame(args);

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seconds", "soon")]
    [InlineData("save")]
    [InlineData("save", "import")]
    [InlineData("extra-argument")]
    public void AWrongFlagPrintsTheUsageAndExitsWith2(params string[] args)
    {
        var r = Game(args);
        Assert.Equal(2, r.Code);
        Assert.Contains("Usage: galaksi", r.Err);
    }

    [Theory]
    [InlineData("99999", "99999", 7680, 4320)]   // past what the display server takes: it ended the game with an X error
    [InlineData("100", "100", 960, 540)]
    [InlineData("1920", "1080", 1920, 1080)]
    public void AWindowSizeIsKeptWithinWhatAWindowCanBe(string w, string h, int width, int height)
    {
        // Out-of-range values are clamped, not refused: 100 x 100 rises to 960 x 540, and 99999 x
        // 99999 drops to 7680 x 4320.
        var c = Galaksi.Desktop.CommandLine.Parse(["--width", w, "--height", h]);
        Assert.Equal((width, height), (c.Width, c.Height));
    }

    [Fact]
    public void VersionPrintsTheOneVersionTheBuildSets()
    {
        // The version is written once, in Directory.Build.props; the executable must report that one.
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Directory.Build.props"))) dir = Path.GetDirectoryName(dir);
        // The climb ends with null once it passes the root, so this fails if no parent folder
        // holds the file.
        Assert.NotNull(dir);
        var m = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(dir, "Directory.Build.props")), "<Version>([^<]+)</Version>");
        Assert.True(m.Success);
        var r = Game("--version");
        Assert.Equal(0, r.Code);
        Assert.Equal("galaksi " + m.Groups[1].Value, r.Out.Trim());
        Assert.Equal(m.Groups[1].Value, Galaksi.Game.Surum.Metin);
    }

    [Fact]
    public void ASecondInstanceOnTheSameFolderLeavesItAlone()
    {
        using var dir = new TestFolder();
        Assert.True(DataDirLock.TryAcquire(dir.Path, out var held));
        // The lock must stay held until the child has exited, or the child could start normally.
        using (held)
        {
            var r = Game("--headless", "--seconds", "1", "--data-dir", dir.Path);
            Assert.Equal(1, r.Code);
            Assert.Contains("already running", r.Err);
            // No preference file shows that the refused instance stopped before creating its
            // store.
            Assert.False(File.Exists(Path.Combine(dir.Path, SqlitePreferenceStore.FileName)));
        }
    }

    [Fact]
    public void AHeadlessRunQuitsThroughTheQuitStepAndWritesItsFigures()
    {
        using var dir = new TestFolder();
        string stats = Path.Combine(dir.Path, "stats.json");
        string dump = Path.Combine(dir.Path, "galaxy.json");
        var r = Game("--headless", "--scene", "SampleScene", "--seconds", "3", "--stats", stats, "--dump", dump, "--data-dir", dir.Path);
        Assert.Equal(0, r.Code);
        var j = System.Text.Json.JsonDocument.Parse(File.ReadAllText(stats)).RootElement;
        // Three seconds at 50 steps a second make 150, give or take one at the ends.
        Assert.InRange(j.GetProperty("fixedSteps").GetInt32(), 149, 151);
        var galaxy = System.Text.Json.JsonDocument.Parse(File.ReadAllText(dump)).RootElement;
        Assert.Equal(j.GetProperty("fixedSteps").GetInt32(), galaxy.GetProperty("steps").GetInt32());
        Assert.Equal("Alpha Centauri", Assert.Single(galaxy.GetProperty("stars").EnumerateArray()).GetProperty("name").GetString());
        // A dump that cannot be written is said before the game starts, not found missing after it.
        var bad = Game("--headless", "--seconds", "1", "--dump", Path.Combine(dir.Path, "no such folder", "g.json"), "--data-dir", dir.Path);
        Assert.Equal(1, bad.Code);
        Assert.Contains("cannot write the galaxy", bad.Err);
        var exported = Game("save", "export", "--data-dir", dir.Path);
        Assert.Equal(0, exported.Code);
        // Matched as raw text, so the quotes count, and so does the space after the colon in the
        // next check.
        Assert.Contains("\"sonTarih\"", exported.Out);
        Assert.Contains("\"format\": \"galaksi-save\"", exported.Out);
    }
}
