using System.Diagnostics;
using System.Text.RegularExpressions;
using Galaksi.Engine;

namespace Galaksi.Tests.Storage;

/// <summary>
/// The real game and its save commands on folders and files that a careful player's machine can hand them:
/// read-only, a folder or a link where a file belongs, a device, a path that leads nowhere. Each ends with
/// one line that names the file and the cause, never a stack trace, and leaves the player's files as they were.
/// </summary>
public class HostileFolderTests
{
    const string Db = SqlitePreferenceStore.FileName;

    public static TheoryData<string, int, string> Refusals => new()
    {
        { "read-only save file", 1, @"galaksi\.db is read-only, so the game could not save its progress" },
        { "read-only empty data folder", 1, @"cannot use the data folder .+: .*galaksi\.lock" },
        { "read-only data folder with a save", 1, @"the data folder .+ is read-only" },
        { "data folder under a file", 1, @"cannot use the data folder .+/plain/sub: " },
        { "galaksi.db is a folder", 1, @"galaksi\.db is a folder, not the game's save" },
        { "galaksi.lock is a folder", 1, @"galaksi\.lock is a folder, not the game's lock file" },
        { "galaksi.db is a dangling link", 1, @"galaksi\.db is a link; the game keeps its save only as a regular file" },
        { "damaged save in a read-only folder", 1, @"the save .+galaksi\.db is damaged \(not a database\) and cannot be set aside: .+; nothing was changed" },
        { "--data-dir /proc/self", 1, @"cannot use the data folder /proc/self: " },
        { "--data-dir empty", 2, @"--data-dir needs a path" },
        { "--stats into a missing folder", 1, @"cannot write the statistics to .+/missing/stats\.json: the folder .+/missing does not exist" },
        { "--stats to a full device", 1, @"cannot write the statistics to .+full: No space left on device" },
        { "export to a folder", 1, @"cannot write .+/out: it is a folder; the export writes only a regular file" },
        { "export into a missing folder", 1, @"cannot write .+/missing/save\.json: the folder .+/missing does not exist" },
        { "export over the live save", 1, @"cannot write .+galaksi\.db: it is one of the game's own files in the data folder" },
        { "export over a pipe", 1, @"cannot write .+/pipe: it is not a regular file" },
        { "export over a link", 1, @"cannot write .+/linked\.json: it is a link; the export writes only a regular file" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AFolderOrFileTheGameCannotUseEndsInOneLineAndLeavesEverythingAsItWas(string setup, int exit, string line)
    {
        if (!OperatingSystem.IsLinux()) return; // the cases are Unix folders, links and devices
        using var dir = new TestFolder();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        using (var s = SqlitePreferenceStore.Open(data)) s.SetFloat("para", 1234f);
        string outside = dir.File("outside.txt");
        File.WriteAllText(outside, "the player's own file");
        var locked = new List<string>();
        string[] game = ["--headless", "--seconds", "1", "--data-dir", data];
        string[] args;
        switch (setup)
        {
            case "read-only save file": locked.Add(Path.Combine(data, Db)); args = game; break;
            case "read-only empty data folder":
                Directory.Delete(data, true);
                Directory.CreateDirectory(data);
                locked.Add(data);
                args = game;
                break;
            case "read-only data folder with a save":
                File.WriteAllText(Path.Combine(data, DataDirLock.FileName), "");
                locked.Add(data);
                args = game;
                break;
            case "data folder under a file":
                File.WriteAllText(dir.File("plain"), "");
                args = ["--headless", "--seconds", "1", "--data-dir", dir.File("plain/sub")];
                break;
            case "galaksi.db is a folder":
                File.Delete(Path.Combine(data, Db));
                Directory.CreateDirectory(Path.Combine(data, Db));
                args = game;
                break;
            case "galaksi.lock is a folder": Directory.CreateDirectory(Path.Combine(data, DataDirLock.FileName)); args = game; break;
            case "galaksi.db is a dangling link":
                File.Delete(Path.Combine(data, Db));
                File.CreateSymbolicLink(Path.Combine(data, Db), dir.File("nowhere.db"));
                args = game;
                break;
            case "damaged save in a read-only folder":
                File.WriteAllBytes(Path.Combine(data, Db), new byte[5000]);
                File.WriteAllText(Path.Combine(data, DataDirLock.FileName), "");
                locked.Add(data);
                args = game;
                break;
            case "--data-dir /proc/self": args = ["--headless", "--seconds", "1", "--data-dir", "/proc/self"]; break;
            case "--data-dir empty": args = ["--headless", "--data-dir", ""]; break;
            case "--stats into a missing folder": args = [.. game, "--stats", dir.File("missing/stats.json")]; break;
            case "--stats to a full device": args = [.. game, "--stats", Device.Full(dir)]; break;
            case "export to a folder":
                Directory.CreateDirectory(dir.File("out"));
                args = ["save", "export", dir.File("out"), "--data-dir", data];
                break;
            case "export into a missing folder": args = ["save", "export", dir.File("missing/save.json"), "--data-dir", data]; break;
            case "export over the live save": args = ["save", "export", Path.Combine(data, Db), "--data-dir", data]; break;
            case "export over a pipe":
                Device.Fifo(dir.File("pipe"));
                args = ["save", "export", dir.File("pipe"), "--data-dir", data];
                break;
            case "export over a link":
                File.CreateSymbolicLink(dir.File("linked.json"), outside);
                args = ["save", "export", dir.File("linked.json"), "--data-dir", data];
                break;
            default: throw new ArgumentException(setup);
        }
        var before = Contents(dir.Path);

        (int Exit, string Out, string Err) run;
        try
        {
            foreach (var path in locked) ReadOnly.Make(path);
            run = ChildProcessTool.RunGame(args);
        }
        finally
        {
            foreach (var path in locked) ReadOnly.Undo(path);
        }

        Assert.True(run.Exit == exit, $"exit {run.Exit}, expected {exit}; it printed: {run.Err}");
        string first = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        Assert.True(Regex.IsMatch(first, "^galaksi: (.*/)?" + line), "it printed: " + run.Err);
        Assert.False(Regex.IsMatch(run.Err, @"Unhandled|\n\s+at [\w.<>`]+\("), "a stack trace: " + run.Err);
        if (exit == 1) Assert.True(run.Err.Trim().Split('\n').Length == 1, "more than one line: " + run.Err);
        // Nothing the player had was changed (a refusal at the start may leave the lock file, which is the game's);
        // with statistics it cannot write, the game has played and saved as usual.
        var after = Contents(dir.Path);
        foreach (var (file, bytes) in before)
            if (!(setup == "--stats to a full device" && file.StartsWith(data, StringComparison.Ordinal)))
                Assert.True(after.TryGetValue(file, out var now) && now == bytes, $"{file} changed");
    }

    public static TheoryData<string> LinksInTheWay => new() { "galaksi.lock", "galaksi.log", "galaksi.log.1", "galaksi.db-wal" };

    [Theory]
    [MemberData(nameof(LinksInTheWay))]
    public void ALinkInPlaceOfOneOfTheGamesFilesIsNeverWrittenThrough(string name)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TestFolder();
        string data = dir.File("data");
        using (var s = SqlitePreferenceStore.Open(data)) s.SetFloat("para", 1234f);
        string target = dir.File("target.txt");
        File.WriteAllText(target, "the player's own file");
        File.CreateSymbolicLink(Path.Combine(data, name), target);

        var run = ChildProcessTool.RunGame(["--headless", "--seconds", "1", "--data-dir", data]);

        Assert.True(run.Exit == 0, run.Err);
        Assert.Equal("the player's own file", File.ReadAllText(target));
        if (name == "galaksi.db-wal") Assert.Contains("kept it as galaksi.db.stray-", run.Err);
        using var store = SqlitePreferenceStore.Open(data);
        Assert.True(store.GetFloat("para", 0) >= 1234f);
    }

    /// <summary>Every file under the folder with its bytes (as text), folders and links left out.</summary>
    static Dictionary<string, string> Contents(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => FileKinds.Of(f) == FileKind.Regular && !f.EndsWith(DataDirLock.FileName, StringComparison.Ordinal))
            .ToDictionary(f => f, f => Convert.ToBase64String(File.ReadAllBytes(f)));
}

/// <summary>
/// Special files of the test's own. A game that wrongly replaced one must not take a device of the machine
/// with it (as root, a rename over /dev/null would succeed).
/// </summary>
static class Device
{
    public static void Fifo(string path) => Run("mkfifo", path);

    /// <summary>A device that refuses every write for lack of space: a node of its own as root, else the system's.</summary>
    public static string Full(TestFolder dir)
    {
        if (Environment.UserName != "root") return "/dev/full";
        string path = dir.File("full");
        Run("mknod", path, "c", "1", "7");
        return path;
    }

    /// <summary>Runs a system tool to its end; one that fails fails the test.</summary>
    internal static void Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardError = true })!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {err}");
    }
}

/// <summary>
/// Makes a file or folder read-only for the test's process as well. Root writes through permission bits,
/// so as root the immutable attribute is used instead, which stops root too.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
static class ReadOnly
{
    static bool Root => Environment.UserName == "root";

    public static void Make(string path)
    {
        if (Root) Chattr("+i", path);
        else if (Directory.Exists(path)) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead);
    }

    public static void Undo(string path)
    {
        if (Root) Chattr("-i", path);
        else if (Directory.Exists(path)) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    static void Chattr(string flag, string path) => Device.Run("chattr", flag, path);
}
