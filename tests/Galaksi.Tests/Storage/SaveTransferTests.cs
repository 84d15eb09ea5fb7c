/*
 * Tests moving a save out to a JSON file and back into a store that already holds progress. Most
 * tests build a file, with ExportOf or by hand, import it into _store and compare snapshots: an
 * accepted file replaces the content, a refused one must leave it exactly as it was. Refusals come
 * in two kinds: faulty files, which force does not help, and sound files that are older or poorer
 * than the current progress, which force lets through once the backup callback reports success.
 * The last test feeds randomly damaged files to the import to check that it neither throws nor
 * leaves an invalid store.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Storage;

public sealed class SaveTransferTests : IDisposable
{
    readonly TestFolder _dir = new();
    readonly SqlitePreferenceStore _store;

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so all start from this
    /// progress: two stars, 10 money, a best score of 5000, saved on 22 December at 18:00 UTC. The
    /// checks that ask for force compare a file with these values, so changing them can turn an
    /// expected refusal into a success.
    /// </summary>
    public SaveTransferTests()
    {
        // The store has a subfolder to itself, which leaves the top of the folder free for the
        // files that the tests import.
        _store = SqlitePreferenceStore.Open(Path.Combine(_dir.Path, "current"));
        _store.ReplaceAll(GameSave("2026-12-22T18:00:00.0000000Z", 10f));
    }

    public void Dispose()
    {
        // The store is closed before the folder goes, since Windows does not delete a file that is
        // still open.
        _store.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// A complete save that passes the rules, with only the moment and the money left to the
    /// caller. It has no kayitSurumu, so its export is a version 1 file. windowWidth stands for a
    /// key that the rules say nothing about and that must be carried along.
    /// </summary>
    static Dictionary<string, PrefValue> GameSave(string savedUtc, float money) => new()
    {
        ["para"] = PrefValue.Of(money),
        ["yildizSeviyeler"] = PrefValue.Of("Alpha Centauri,0,0,0;Vega 2,5,0,3;"),
        ["yildizSayisi"] = PrefValue.Of(2),
        ["sonTarih"] = PrefValue.Of("22.12.2026 21:00"),
        ["sonKayitUtc"] = PrefValue.Of(savedUtc),
        ["yuksekSkor"] = PrefValue.Of(5000),
        ["kalite"] = PrefValue.Of(2),
        ["tutorial"] = PrefValue.Of("done"),
        ["windowWidth"] = PrefValue.Of(1280),
    };

    /// <summary>
    /// Writes the values through a store of its own, so _store is not touched. That store and its
    /// folder are gone on return, but the file lies in the folder of the test and lasts until
    /// Dispose. A second call with the same name overwrites the first file.
    /// </summary>
    string ExportOf(IReadOnlyDictionary<string, PrefValue> values, string name = "export.json")
    {
        using var dir = new TestFolder();
        using var source = SqlitePreferenceStore.Open(dir.Path);
        // ReplaceAll writes just these values and adds no version key, which is why the exported
        // header says version 1.
        source.ReplaceAll(values);
        var text = new StringWriter();
        SaveTransfer.Export(source, text);
        string path = _dir.File(name);
        // With a byte order mark, as a file opened and saved again in a Windows editor would have.
        File.WriteAllText(path, text.ToString(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        return path;
    }

    [Fact]
    public void ExportThenImportGivesBackEveryValueBitForBit()
    {
        // This moment is later than the one the constructor stored, so the import needs no force.
        var values = GameSave("2026-12-23T09:30:00.1234567Z", 1234.5f);
        var rnd = new Random(3);
        for (int i = 0; i < 2000; i++)
        {
            // Next gives a number that is not negative, so its sign bit is clear; the second draw,
            // shifted by 31, sets it in about half the cases. The bits then cover small, huge and
            // subnormal floats of both signs. Patterns that are NaN are replaced, since a NaN
            // comes back without its payload.
            float f = BitConverter.Int32BitsToSingle(rnd.Next() ^ (rnd.Next(2) << 31));
            values[$"f{i}"] = PrefValue.Of(float.IsNaN(f) ? 0.1f * i : f);
        }
        values["nan"] = PrefValue.Of(float.NaN);
        values["inf"] = PrefValue.Of(float.PositiveInfinity);
        values["-inf"] = PrefValue.Of(float.NegativeInfinity);
        values["-zero"] = PrefValue.Of(-0f);
        values["text"] = PrefValue.Of("\"quoted\" \\ \n\t\u0001 ğüşİ 星 🚀");
        values["empty"] = PrefValue.Of("");
        values["ünïcode key"] = PrefValue.Of(int.MinValue);

        var result = SaveTransfer.Import(_store, ExportOf(values), force: false, backup: null);

        Assert.True(result.Ok, result.Reason);
        // KeyCount counts the entries of the file. The version key that the import adds to the
        // store is not among them, so this check has to come before that key joins the expected
        // values.
        Assert.Equal(values.Count, result.KeyCount);
        // The file came from a store no game of this version had opened: it is version 1, brought up to date.
        values["kayitSurumu"] = PrefValue.Of(SaveMigrations.Current);
        AssertSame(values, _store.Snapshot());
    }

    [Fact]
    public void ExportWritesTheDocumentedLayout()
    {
        var values = GameSave("2026-12-22T18:00:00.0000000Z", 1234.5f);
        values["gamma"] = PrefValue.Of(float.NaN);
        values["far"] = PrefValue.Of(float.NegativeInfinity);
        // ReadAllText drops the byte order mark that ExportOf wrote; the parser would refuse it at
        // the start of the text.
        using var doc = JsonDocument.Parse(File.ReadAllText(ExportOf(values)));
        var root = doc.RootElement;

        Assert.Equal(["format", "version", "keys"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("galaksi-save", root.GetProperty("format").GetString());
        // A store without a version key is exported as version 1, not as the newest version.
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        var keys = root.GetProperty("keys");
        // Keys are written in ordinal order, so the layout does not depend on the order of the
        // dictionary or on the culture.
        Assert.Equal(values.Keys.Order(StringComparer.Ordinal), keys.EnumerateObject().Select(p => p.Name));
        Assert.Equal("""{"type":"float","value":1234.5}""", Compact(keys.GetProperty("para")));
        Assert.Equal("""{"type":"string","value":"Alpha Centauri,0,0,0;Vega 2,5,0,3;"}""", Compact(keys.GetProperty("yildizSeviyeler")));
        Assert.Equal("""{"type":"int","value":2}""", Compact(keys.GetProperty("yildizSayisi")));
        // JSON has no number for NaN or the infinities, so they are written as strings and the
        // "type" entry tells the reader that a float is meant.
        Assert.Equal("""{"type":"float","value":"NaN"}""", Compact(keys.GetProperty("gamma")));
        Assert.Equal("""{"type":"float","value":"-Infinity"}""", Compact(keys.GetProperty("far")));
    }

    /// <summary>
    /// Rows that start with a space hold only entries and are put into a version 1 file below; the
    /// others are the whole file. 2147483648 is one more than an int can hold, and 1e39 is beyond
    /// the largest float, about 3.4e38. The later rows are well-formed files whose values break the
    /// rules of the save itself.
    /// </summary>
    [Theory]
    [InlineData("{ nope", "not valid JSON (line 1")]
    [InlineData("", "not valid JSON")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("""{"format": "other", "version": 1, "keys": {}}""", "\"format\" must be \"galaksi-save\"")]
    [InlineData("""{"format": "galaksi-save", "version": 3, "keys": {}}""", "version 3 is not supported (this game reads versions 1 to 2)")]
    [InlineData("""{"format": "galaksi-save", "version": 0, "keys": {}}""", "version 0 is not supported")]
    [InlineData("""{"format": "galaksi-save", "version": "1", "keys": {}}""", "\"version\" is missing or not a number")]
    [InlineData("""{"format": "galaksi-save", "version": 1}""", "\"keys\" is missing")]
    [InlineData("""{"format": "galaksi-save", "version": 1, "keys": []}""", "\"keys\" is missing or not an object")]
    [InlineData("""{"format": "galaksi-save", "format": "galaksi-save", "version": 1, "keys": {}}""", "'format' appears twice")]
    [InlineData("""  "a": {"type": "double", "value": 1}""", "unknown type \"double\"")]
    [InlineData("""  "a": {"type": "int", "value": "1"}""", "must be a JSON number")]
    [InlineData("""  "a": {"type": "int", "value": 2147483648}""", "not a whole number")]
    [InlineData("""  "a": {"type": "int", "value": 1.5}""", "not a whole number")]
    [InlineData("""  "a": {"type": "float", "value": 1e39}""", "out of the range of a float")]
    [InlineData("""  "a": {"type": "float", "value": "nan"}""", "must be a JSON number")]
    [InlineData("""  "a": {"type": "string", "value": 5}""", "must be a JSON string")]
    [InlineData("""  "a": {"type": "string"}""", "has no \"value\"")]
    [InlineData("""  "a": 5""", "must be an object")]
    [InlineData("""  "a": {"type": "int", "value": 1}, "a": {"type": "int", "value": 2}""", "key 'a' appears twice")]
    [InlineData("""  "para": {"type": "float", "value": "NaN"}""", "'para' is NaN")]
    [InlineData("""  "para": {"type": "float", "value": -0.5}""", "'para' is -0.5, not a number from 0")]
    [InlineData("""  "para": {"type": "int", "value": 5}""", "'para' must be a float, not an int")]
    [InlineData("""  "yildizSeviyeler": {"type": "string", "value": "A,101,0,0;"}, "yildizSayisi": {"type": "int", "value": 1}""", "level '101'")]
    [InlineData("""  "yildizSeviyeler": {"type": "string", "value": "A,1,0,0;"}, "yildizSayisi": {"type": "int", "value": 2}""", "'yildizSayisi' is 2")]
    [InlineData("""  "yildizSeviyeler": {"type": "string", "value": ""}, "yildizSayisi": {"type": "int", "value": 0}""", "has no star")]
    [InlineData("""  "yildizSeviyeler": {"type": "string", "value": "A,1,0,0;"}""", "must both be present")]
    [InlineData("""  "sonKayitUtc": {"type": "string", "value": "yesterday"}""", "not a round-trip UTC time")]
    [InlineData("""  "yuksekSkor": {"type": "int", "value": -1}""", "'yuksekSkor' is -1, not a whole number from 0")]
    public void FaultyFilesAreRefusedAndTheStoreIsUntouched(string content, string reason)
    {
        // The leading space is the mark of a row that needs the wrapper, so a new row of entries
        // must start with one and a complete file must not.
        if (content.StartsWith(' ')) content = """{"format": "galaksi-save", "version": 1, "keys": {""" + content + "}}";
        string path = _dir.File("faulty.json");
        File.WriteAllText(path, content);
        var before = _store.Snapshot();

        // Force is on, so these faults are shown to be beyond its reach. The callback throws so
        // that a backup taken before the file has been judged does not go unnoticed.
        var result = SaveTransfer.Import(_store, path, force: true, backup: _ => throw new InvalidOperationException("no backup for a refused file"));

        Assert.False(result.Ok);
        Assert.Contains(reason, result.Reason);
        Assert.DoesNotContain('\n', result.Reason!);
        // The comparison goes by bits and types, so even a partly applied import would show.
        AssertSame(before, _store.Snapshot());
    }

    /// <summary>
    /// The import runs on another thread with a limit of 20 seconds: if it blocked on opening, the
    /// row would fail with a TimeoutException instead of holding up the whole run. The limit ends
    /// only the waiting, not a thread that is stuck.
    /// </summary>
    [Theory]
    [InlineData("a link to a file past the limit", "is larger than a save can be (16 MB)")]
    [InlineData("/dev/zero", "is not a regular file")]
    [InlineData("/dev/urandom", "is not a regular file")]
    [InlineData("a pipe with no writer", "is not a regular file")]
    [InlineData("a folder", "is a folder, not a save file")]
    [InlineData("a dangling link", "does not exist")]
    public async Task WhatIsNotASaveSizedRegularFileIsRefusedAtOnce(string what, string reason)
    {
        // On other systems the rows return here and count as passed without having checked
        // anything.
        if (!OperatingSystem.IsLinux()) return; // devices and pipes as Linux has them
        // The two device rows carry their own path and fall through to the last arm; the others
        // are descriptions that are given a place in the test folder.
        string path = what switch
        {
            "a link to a file past the limit" => _dir.File("big.json"),
            "a pipe with no writer" => _dir.File("pipe"),
            "a folder" => _dir.File("folder"),
            "a dangling link" => _dir.File("dangling.json"),
            var device => device,
        };
        // Creates what the path stands for. The device paths match no case, because the system
        // already has them.
        switch (what)
        {
            // SetLength makes a file of 100 MB, well over the limit of 16 MB, without writing its
            // content.
            case "a link to a file past the limit":
                // Its size as the file system reports it is the link's, a few bytes.
                using (var f = File.Create(_dir.File("huge.bin"))) f.SetLength(100L << 20);
                File.CreateSymbolicLink(path, _dir.File("huge.bin"));
                break;
            case "a pipe with no writer":
                // .NET has no call of its own for making a named pipe in a folder, so the system's
                // mkfifo does it, and the test waits until the pipe exists.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
                break;
            case "a folder": Directory.CreateDirectory(path); break;
            // The target is never created, so the link itself exists while the file it leads to
            // does not.
            case "a dangling link": File.CreateSymbolicLink(path, _dir.File("nowhere.json")); break;
        }
        var before = _store.Snapshot();

        // A pipe with no writer blocks whoever opens it, forever: the import must not.
        var result = await Task.Run(() => SaveTransfer.Import(_store, path, force: true, backup: _ => throw new InvalidOperationException("no backup for a refused file")))
            .WaitAsync(TimeSpan.FromSeconds(20));

        Assert.False(result.Ok);
        Assert.Contains(reason, result.Reason);
        AssertSame(before, _store.Snapshot());
    }

    [Fact]
    public void AnOlderFileNeedsForceAndTheReplacedProgressIsBackedUpFirst()
    {
        // Saved two days before the current progress, but with the same stars and best score, so
        // the age is what stands in its way.
        string older = ExportOf(GameSave("2026-12-20T10:00:00.0000000Z", 5f));

        // Without force the file is refused before a backup is made; the throwing callback would
        // show one.
        var refused = SaveTransfer.Import(_store, older, force: false, backup: _ => throw new InvalidOperationException());
        Assert.False(refused.Ok);
        Assert.Contains("before the current progress", refused.Reason);
        Assert.Equal(10f, _store.GetFloat("para", 0));

        // A backup that reports failure stops even a forced import, so progress is not replaced
        // while no copy of it exists. The money staying at 10 shows that.
        var noBackup = SaveTransfer.Import(_store, older, force: true, backup: _ => false);
        Assert.False(noBackup.Ok);
        Assert.Contains("could not be backed up", noBackup.Reason);
        Assert.Equal(10f, _store.GetFloat("para", 0));

        string? reasonSeen = null;
        // The callback runs while the store still holds the old progress, so a backup taken inside
        // it contains what is about to be replaced. CreateBackup gives null when there is no
        // backup, which becomes the false tested above.
        var forced = SaveTransfer.Import(_store, older, force: true, backup: reason =>
        {
            reasonSeen = reason;
            return _store.CreateBackup(reason) != null;
        });
        Assert.True(forced.Ok, forced.Reason);
        Assert.Equal("before-import", reasonSeen);
        Assert.Equal(5f, _store.GetFloat("para", 0));

        // The backup holds the progress that the import replaced.
        string backup = Assert.Single(Directory.GetFiles(_store.BackupDir));
        using var copy = new TestFolder();
        // Open takes a folder and looks for its own file name in it, so the backup is copied under
        // that name to be read like any save.
        File.Copy(backup, copy.File(SqlitePreferenceStore.FileName));
        using var kept = SqlitePreferenceStore.Open(copy.Path);
        Assert.Equal(10f, kept.GetFloat("para", 0));
    }

    // The current progress has two stars, money and a best score; a newer file that lacks any of it needs force.
    [Theory]
    [InlineData("", "the file has no stars, fewer than the 2")]
    [InlineData("""  "para": {"type": "float", "value": 99999}""", "the file has no stars, fewer than the 2")]
    [InlineData("""  "yildizSeviyeler": {"type": "string", "value": "Vega,9,0,0;"}, "yildizSayisi": {"type": "int", "value": 1}, "para": {"type": "float", "value": 1}, "yuksekSkor": {"type": "int", "value": 1}""", "the file has 1 star, fewer than the 2")]
    [InlineData("""  "yildizSeviyeler": {"type": "string", "value": "A,1,0,0;B,1,0,0;C,1,0,0;"}, "yildizSayisi": {"type": "int", "value": 3}, "yuksekSkor": {"type": "int", "value": 1}""", "the file has no 'para'")]
    [InlineData("""  "yildizSeviyeler": {"type": "string", "value": "A,1,0,0;B,1,0,0;C,1,0,0;"}, "yildizSayisi": {"type": "int", "value": 3}, "para": {"type": "float", "value": 1}""", "the file has no 'yuksekSkor'")]
    public void AFileThatWouldTakeStarsOrProgressAwayNeedsForce(string keys, string reason)
    {
        // None of the rows has a sonKayitUtc, so they are judged by what they lack and not by
        // their age. The last two hold three stars, more than the current two, and are still
        // refused because the money or the best score is missing.
        string path = _dir.File("less.json");
        File.WriteAllText(path, """{"format": "galaksi-save", "version": 2, "keys": {""" + keys + "}}");
        var before = _store.Snapshot();

        var refused = SaveTransfer.Import(_store, path, force: false, backup: _ => throw new InvalidOperationException());
        Assert.False(refused.Ok);
        Assert.Contains(reason, refused.Reason);
        Assert.Contains("--force", refused.Reason);
        AssertSame(before, _store.Snapshot());

        // The same file passes with force, so the refusal above was about losing progress and not
        // about a fault. The callback only has to report success; no backup is made here.
        Assert.True(SaveTransfer.Import(_store, path, force: true, backup: _ => true).Ok);
    }

    // Far beyond any real save: the stars the galaxy holds and a name length.
    [Theory]
    [InlineData(GalaxyLimits.MaxStars, StarRecord.MaxNameLength, null)]
    [InlineData(GalaxyLimits.MaxStars + 1, 8, "more than 10000 stars")]
    [InlineData(3, StarRecord.MaxNameLength + 1, "has a name of 101 characters (at most 100)")]
    public void ImportsStayWithinTheStarsTheGalaxyHoldsAndANameLength(int stars, int nameLength, string? reason)
    {
        string name = new('x', nameLength);
        // Only the star at index 1 gets the long name; the rest are called S0, S2 and so on. The
        // three rows try both limits exactly met, one star too many, and a name one character too
        // long.
        string list = string.Concat(Enumerable.Range(0, stars).Select(i => i == 1 ? name + ",1,0,0;" : $"S{i},1,0,0;"));
        // Later than the current progress and with at least as many stars, so without force only
        // the limits can refuse it.
        var values = GameSave("2026-12-23T18:00:00.0000000Z", 10f);
        values["yildizSeviyeler"] = PrefValue.Of(list);
        values["yildizSayisi"] = PrefValue.Of(stars);

        var result = SaveTransfer.Import(_store, ExportOf(values), force: false, backup: null);

        // A row with a null reason is one that must be accepted.
        Assert.Equal(reason == null, result.Ok);
        if (reason != null) Assert.Contains(reason, result.Reason);
        else Assert.Equal(stars, _store.GetInt("yildizSayisi", 0));
    }

    [Fact]
    public void MutatedFilesNeverMakeImportThrowAndNeverLeaveAnInvalidStore()
    {
        // These values pass the rules and are put back after each accepted file, so one success
        // does not shape the rounds that follow. The NaN sits under a key without a rule, where it
        // is allowed.
        var original = GameSave("2026-12-22T18:00:00.0000000Z", 77.25f);
        original["gamma"] = PrefValue.Of(float.NaN);
        original["name"] = PrefValue.Of("Oyuncu ğüş");
        byte[] baseline = File.ReadAllBytes(ExportOf(original));
        // One seeded generator serves both the mutations and the choice of force. The run can be
        // repeated, but a draw added or removed anywhere changes all the inputs after it.
        var rnd = new Random(1729);
        string path = _dir.File("fuzz.json");
        int accepted = 0;

        for (int i = 0; i < 3000; i++)
        {
            byte[] input = Mutate(baseline, rnd);
            File.WriteAllBytes(path, input);
            var before = _store.Snapshot();

            // Force is on in about half the rounds, so valid but older or poorer files are met
            // both ways.
            ImportResult result = SaveTransfer.Import(_store, path, force: rnd.Next(2) == 0, backup: _ => true);

            if (result.Ok)
            {
                accepted++;
                // Whatever was accepted must pass the same rules that import applies, now read
                // back from the store and not from the file.
                Assert.Null(SaveRules.Validate(_store.Snapshot()));
                _store.ReplaceAll(original);
            }
            else
            {
                Assert.False(string.IsNullOrWhiteSpace(result.Reason));
                Assert.DoesNotContain('\n', result.Reason!);
                AssertSame(before, _store.Snapshot());
            }
        }
        // Some mutations (inside a string, an unknown key) leave a valid save: both paths were taken.
        Assert.InRange(accepted, 1, 2999);
    }

    /// <summary>
    /// Damages a copy of the file in one of four ways, chosen with equal chance; the baseline
    /// itself is not changed, so the damage does not add up over the rounds.
    /// </summary>
    static byte[] Mutate(byte[] baseline, Random rnd)
    {
        var bytes = new List<byte>(baseline);
        switch (rnd.Next(4))
        {
            case 0:
                // Flips one to three single bits. A flip may hit a digit or a letter inside a
                // string and leave a file that is still valid.
                for (int n = rnd.Next(1, 4); n > 0; n--) bytes[rnd.Next(bytes.Count)] ^= (byte)(1 << rnd.Next(8));
                break;
            case 1:
                // Cuts the file short. The upper bound is exclusive, so at least one byte is lost,
                // and a length of 0 gives an empty file.
                return baseline[..rnd.Next(baseline.Length)];
            case 2:
                string[] tokens = ["{", "}", "[", "]", ",", ":", "\"", "\\", "1e400", "-", "null", "\xC3", "\xFF", "\u00e9"];
                // Latin-1 turns each character into one byte, so \xC3, \xFF and é become single
                // bytes that form no complete UTF-8 character by themselves. Encoding them as
                // UTF-8 would give valid text and miss that case.
                var token = Encoding.Latin1.GetBytes(tokens[rnd.Next(tokens.Length)]);
                bytes.InsertRange(rnd.Next(bytes.Count), token);
                break;
            default:
                return MutateStructure(baseline, rnd);
        }
        return [.. bytes];
    }

    // Well-formed JSON with one entry, or the header, changed to another type or kind of value.
    static byte[] MutateStructure(byte[] baseline, Random rnd)
    {
        var json = baseline.AsSpan();
        // The parser does not accept a byte order mark, so it is cut off first; files from here
        // are therefore written without one.
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        var root = JsonNode.Parse(json)!.AsObject();
        var keys = root["keys"]!.AsObject();
        // Values that are wrong in some places and right in others: 0 is a valid int but no
        // string, 2147483648 is just past an int, 1e39 is past a float, and "NaN" is valid only
        // for a float.
        JsonNode?[] odd =
        [
            null, true, 0, -1, 1.5, 2147483648L, 1e39, "", "NaN", "Infinity", "x,1,0,0;", "-1",
            new JsonArray(1, 2), new JsonObject { ["type"] = "int" }, "2026-12-30T00:00:00.0000000Z",
        ];
        // A JsonNode can have only one parent, so a copy is handed out and the array keeps its
        // own. The null entry stays null and is written as a JSON null.
        JsonNode? Pick() => odd[rnd.Next(odd.Length)]?.DeepClone();

        var names = keys.Select(k => k.Key).ToList();
        string name = names[rnd.Next(names.Count)];
        switch (rnd.Next(6))
        {
            // The type drawn may be the one the entry already has, in which case the file stays as
            // it was.
            case 0: keys[name]!["type"] = new[] { "int", "float", "string", "bool", "" }[rnd.Next(5)]; break;
            case 1: keys[name]!["value"] = Pick(); break;
            case 2: keys[name]!.AsObject().Remove(rnd.Next(2) == 0 ? "type" : "value"); break;
            case 3: keys[name] = Pick(); break;
            case 4: root[new[] { "format", "version", "keys" }[rnd.Next(3)]] = Pick(); break;
            // Adds an int entry under a key without a rule. It is readable only when the value
            // drawn is a whole number within range, such as 0 or -1; drawing 1.5 or a string makes
            // the file faulty.
            default: keys["extra" + rnd.Next(3)] = new JsonObject { ["type"] = "int", ["value"] = Pick() }; break;
        }
        return Encoding.UTF8.GetBytes(root.ToJsonString());
    }

    /// <summary>
    /// Writes the element again without indentation, so the layout test compares names, order and
    /// values but not white space.
    /// </summary>
    static string Compact(JsonElement e) => JsonSerializer.Serialize(e);

    /// <summary>
    /// Compares floats by their bits, because an ordinary comparison treats -0 and 0 as equal and
    /// would miss a lost sign. The expected side decides: where it has a NaN, any NaN will do.
    /// </summary>
    static void AssertSame(IReadOnlyDictionary<string, PrefValue> expected, IReadOnlyDictionary<string, PrefValue> actual)
    {
        // The key sets are compared first, so a missing or extra key is reported as such and the
        // lookup below cannot fail.
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), actual.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, e) in expected)
        {
            var a = actual[key];
            // The type is checked before the values, so a 5 that came back as a float instead of
            // an int fails here with a clear message.
            Assert.Equal(e.Type, a.Type);
            Assert.Equal(e.IntValue, a.IntValue);
            Assert.Equal(e.StringValue, a.StringValue);
            // NaN is written as "NaN", so its payload bits are not kept; every other float is, to the bit.
            if (float.IsNaN(e.FloatValue)) Assert.True(float.IsNaN(a.FloatValue), key);
            else Assert.Equal(BitConverter.SingleToInt32Bits(e.FloatValue), BitConverter.SingleToInt32Bits(a.FloatValue));
        }
    }
}
