using System.Text.Json;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Storage;

/// <summary>The save commands as a player runs them: listing and restoring backups, exporting what the game would open.</summary>
public class SaveCommandTests
{
    const string Db = SqlitePreferenceStore.FileName;

    [Fact]
    public void RestoringABackupKeepsTheReplacedProgressAndLeavesNoOldJournalToReplay()
    {
        using var dir = new TestFolder();
        string data = dir.File("data");
        using (var store = SqlitePreferenceStore.Open(dir.File("live")))
        {
            Progress(store, 1, 100f);
            store.CreateBackup("start");
            Progress(store, 2, 200f);
            store.CreateBackup("hourly");
            Progress(store, 3, 300f);
            // The folder as a crash leaves it: the last progress only in the journal beside the file.
            Directory.CreateDirectory(data);
            foreach (var s in new[] { "", "-wal", "-shm" }) File.Copy(store.DatabasePath + s, Path.Combine(data, Db + s));
            Directory.CreateDirectory(Path.Combine(data, SqlitePreferenceStore.BackupFolderName));
            foreach (var b in Directory.GetFiles(store.BackupDir)) File.Copy(b, Path.Combine(data, SqlitePreferenceStore.BackupFolderName, Path.GetFileName(b)));
        }

        var list = ChildProcessTool.RunGame(["save", "backups", "--data-dir", data]);
        Assert.Equal(0, list.Exit);
        Assert.Matches(@"^  1  \d{4}-\d\d-\d\d \d\d:\d\d:\d\d      2 stars     200\.0 money$", Line(list.Out, 1));
        Assert.Matches(@"^  2  .+      1 star      100\.0 money$", Line(list.Out, 2));

        var restore = ChildProcessTool.RunGame(["save", "restore", "2", "--data-dir", data]);
        Assert.True(restore.Exit == 0, restore.Err);
        Assert.Contains("restored backup 2 of ", restore.Err);
        Assert.Contains("(1 star, 100.0 money); the progress it replaced is kept as backup 1", restore.Err);

        Assert.Empty(Directory.GetFiles(data, Db + "-*"));
        var opened = SqlitePreferenceStore.OpenOrRecover(data, m => Assert.Fail("nothing to report: " + m));
        using (opened.Store) Assert.Equal((1, 100f), (SaveKeys.StarCount.Get(opened.Store), SaveKeys.Money.Get(opened.Store)));
        // The progress the restore replaced, with what only its journal held, is the newest backup.
        var after = ChildProcessTool.RunGame(["save", "backups", "--data-dir", data]);
        Assert.Matches(@"      3 stars     300\.0 money$", Line(after.Out, 1));

        var wrong = ChildProcessTool.RunGame(["save", "restore", "9", "--data-dir", data]);
        Assert.Equal((1, "galaksi: there is no backup 9: there are 3 (see 'galaksi save backups')"), (wrong.Exit, wrong.Err.Trim()));
    }

    [Fact]
    public void ExportSeesWhatTheGameWouldOpenEvenBetweenSettingADamagedSaveAsideAndRestoring()
    {
        using var dir = new TestFolder();
        string data = dir.File("data");
        using (var store = SqlitePreferenceStore.Open(data))
        {
            Progress(store, 2, 250f);
            store.CreateBackup("start");
        }
        // Killed twice at the worst moments: the damaged save set aside, the backup not yet put in its place.
        File.Move(Path.Combine(data, Db), Path.Combine(data, Db + ".damaged-0001-20260101-120000"));

        var export = ChildProcessTool.RunGame(["save", "export", dir.File("out.json"), "--data-dir", data]);
        Assert.True(export.Exit == 0, export.Err);
        using var json = JsonDocument.Parse(File.ReadAllText(dir.File("out.json")));
        Assert.Equal(250f, json.RootElement.GetProperty("keys").GetProperty("para").GetProperty("value").GetSingle());

        // With nothing at all there is nothing to export, and nothing is made.
        string empty = dir.File("empty");
        var none = ChildProcessTool.RunGame(["save", "export", "--data-dir", empty]);
        Assert.Equal((1, $"galaksi: no saved progress in {empty}"), (none.Exit, none.Err.Trim()));
        Assert.False(Directory.Exists(empty));
    }

    static void Progress(IPreferenceStore store, int stars, float money)
    {
        using (store.Batch())
        {
            SaveKeys.StarCount.Set(store, stars);
            SaveKeys.Money.Set(store, money);
        }
    }

    static string Line(string text, int n) => text.Split('\n')[n].TrimEnd('\r');
}
