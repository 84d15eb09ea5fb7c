using Galaksi.Desktop;
using Galaksi.Engine;
using Galaksi.Tests.Storage;

namespace Galaksi.Tests.Host;

/// <summary>
/// The start-up's list of compiled methods lives in the data folder, where a player's machine can put anything under
/// its name. Whatever stands there, the start neither hangs on it (a pipe without a writer), nor writes through it (a
/// link), nor reads a huge file into memory; only a plain file of the game's own is used.
/// </summary>
public class StartupJitProfileTests
{
    public static TheoryData<string> NotPlainFiles => new() { "link", "fifo", "folder" };

    [Theory]
    [MemberData(nameof(NotPlainFiles))]
    public async Task An_entry_that_is_not_a_plain_file_is_left_alone(string kind)
    {
        using var dir = new TestFolder();
        string path = dir.File(StartupJitProfile.FileName), target = dir.File("elsewhere");
        File.WriteAllText(target, "the player's file");
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(path, target); break;
            case "fifo": Device.Fifo(path); break;
            default: Directory.CreateDirectory(path); break;
        }
        using var log = new DebugLog();

        var begun = Task.Run(() => StartupJitProfile.Begin(dir.Path, log));

        Assert.True(await Task.WhenAny(begun, Task.Delay(TimeSpan.FromSeconds(10))) == begun, "the start hung on the entry");
        Assert.Null(await begun);
        Assert.Equal(kind switch { "link" => FileKind.Link, "fifo" => FileKind.Other, _ => FileKind.Directory }, FileKinds.Of(path));
        Assert.Equal("the player's file", File.ReadAllText(target));
    }

    [Fact]
    public async Task A_file_too_big_to_be_a_list_is_replaced_by_the_list_of_this_start()
    {
        using var dir = new TestFolder();
        string path = dir.File(StartupJitProfile.FileName);
        File.WriteAllBytes(path, new byte[3 << 20]);
        using var log = new DebugLog();

        using (var profile = StartupJitProfile.Begin(dir.Path, log))
        {
            Assert.NotNull(profile);
            Assert.False(File.Exists(path) && new FileInfo(path).Length == 3 << 20, "the big file was kept to be read");
        }

        // Written when the list ends (on a worker the game waits for a little, which a loaded machine may outlast).
        for (int i = 0; i < 200 && !(File.Exists(path) && new FileInfo(path).Length > 0); i++) await Task.Delay(100);
        Assert.True(File.Exists(path));
        Assert.InRange(new FileInfo(path).Length, 1, 1 << 20);
    }
}
