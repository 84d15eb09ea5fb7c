/*
 * Holds the saved keys, the game that writes them, import and start-up repair to one common set of
 * rules. Each test works in a temporary folder with its own SQLite store: one plays a session
 * through GameHarness and then reads the folder it left, another imports a version 1 file and
 * starts the game on the result. The two theories on values and star lists end in AssertOneRule,
 * which gives one dictionary to both SaveRules.Validate and SaveRules.RepairStore and expects the
 * same verdict. A null reason from Validate and an empty note list from RepairStore both mean that
 * nothing is wrong.
 */
using System.Globalization;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Storage;

public class SaveKeysTests
{
    // Stored saves rely on these names, types and defaults: they must never change.
    [Theory]
    [InlineData("para", PrefType.Float, 0f)]
    [InlineData("yildizSeviyeler", PrefType.String, "Alpha Centauri,0,0,0;")]
    [InlineData("yildizSayisi", PrefType.Int, 0)]
    [InlineData("sonTarih", PrefType.String, "-")]
    [InlineData("yuksekSkor", PrefType.Int, 0)]
    [InlineData("kalite", PrefType.Int, 0)]
    [InlineData("tutorial", PrefType.String, "goster")]
    public void TheStoredKeysKeepTheirNamesTypesAndDefaults(string name, PrefType type, object defaultValue)
    {
        var key = SaveKeys.Find(name);
        Assert.NotNull(key);
        Assert.Equal(type, key.Type);
        var d = key.DefaultValue;
        // The arms have no common type, so the switch takes object from the declared variable and
        // boxes each value as what it is. With a numeric target an int default would be widened
        // and the difference between int and float lost.
        object actual = type switch { PrefType.Int => d.IntValue, PrefType.Float => d.FloatValue, _ => d.StringValue! };
        Assert.Equal(defaultValue, actual);
    }

    [Fact]
    public void EveryKeyAPlayedGameStoresHasARowOfItsTypeAndTheStoreImportsAsItIs()
    {
        using var h = new GameHarness();
        // The money goes into the store before Open, so the session starts with it instead of with
        // the default of 0.
        h.Store.SetFloat("para", 1e7f);
        h.Open();
        var c = h.Ctl;
        c.yildizEkle(oyunSistemi.YeniYildizMetni);
        c.yildizUpgrade();
        c.sicaklikYukselt();
        c.kaliteDegis(3);
        SesAyarlari.Degistir(h.World, SesAyarlari.Kanal.Muzik, -1);
        SesAyarlari.Degistir(h.World, SesAyarlari.Kanal.Ana, -1);
        SesAyarlari.Degistir(h.World, SesAyarlari.Kanal.Efekt, -1);
        SesAyarlari.SessizDegistir(h.World);
        c.skor = 3;
        c.goktasiVurulma();
        h.Seconds(2);
        h.Quit();

        // The store is read from the harness folder only after Quit, so the snapshot is what the
        // finished session left on disk, not what a running game holds in memory.
        using var store = SqlitePreferenceStore.Open(h.Dir);
        var snap = store.Snapshot();
        // The loop goes from the stored keys to the table, not the other way round. A key that
        // this session does not write is not checked, so a newly stored key needs a step above
        // that makes the game write it.
        foreach (var (name, value) in snap)
        {
            var key = SaveKeys.Find(name);
            Assert.True(key != null, $"'{name}' is stored but has no row in the table");
            Assert.Equal(key.Type, value.Type);
        }
        // The version is an ordinary stored key with a row of its own, so the loop above has
        // checked it too; here its value must be the newest version.
        Assert.Equal(SaveMigrations.Current, snap["kayitSurumu"].IntValue);
        Assert.Null(SaveRules.Validate(snap));
    }

    // A file exactly as the first release exported it: version 1, no UTC moment, a count of 0 for one star.
    const string VersionOneFile = """
        {
          "format": "galaksi-save",
          "version": 1,
          "keys": {
            "kalite": {"type": "int", "value": 1},
            "para": {"type": "float", "value": 52000.5},
            "sonTarih": {"type": "string", "value": "12/24/2026 20:00:00"},
            "tutorial": {"type": "string", "value": "gizle"},
            "yildizSayisi": {"type": "int", "value": 0},
            "yildizSeviyeler": {"type": "string", "value": "Alpha Centauri,12,1,4;"},
            "yuksekSkor": {"type": "int", "value": 9}
          }
        }
        """;

    [Fact]
    public void AVersionOneFileImportsThroughTheMigrationsAndPlaysOnFromItsMoment()
    {
        using var dir = new TestFolder();
        string path = dir.File("old.json");
        File.WriteAllText(path, VersionOneFile);
        // The clock stands at 21:00 UTC, one hour after the 20:00 that the migration is expected
        // to put into sonKayitUtc. That hour is what the game pays for at the end of the test.
        var clock = new ManualClock { UtcNow = new DateTime(2026, 12, 24, 21, 0, 0, DateTimeKind.Utc) };
        using (var store = SqlitePreferenceStore.Open(dir.File("data")))
        {
            // The store is new and holds no progress to lose, so the import passes without force,
            // and with a null backup it goes ahead without taking one.
            var result = SaveTransfer.Import(store, path, force: false, backup: null, clock);
            Assert.True(result.Ok, result.Reason);
            Assert.Equal(SaveMigrations.Current, store.GetInt("kayitSurumu", 0));
            Assert.Equal("2026-12-24T20:00:00.0000000Z", store.GetString("sonKayitUtc", ""));
            Assert.Equal(52000.5f, store.GetFloat("para", 0));
            Assert.Equal("Alpha Centauri,12,1,4;", store.GetString("yildizSeviyeler", ""));
            // The count of 0 beside a list of one star is imported as it stands; the game reads it
            // as 1 when it opens, which the harness part below confirms.
            Assert.Equal(0, store.GetInt("yildizSayisi", -1));

            // An export of the result is the current version and imports again unchanged.
            var text = new StringWriter();
            SaveTransfer.Export(store, text);
            // The version travels in the header alone: export leaves the kayitSurumu key out of
            // "keys" and import puts it back, so the two snapshots below can be equal.
            Assert.Contains($"\"version\": {SaveMigrations.Current}", text.ToString());
            Assert.DoesNotContain("kayitSurumu", text.ToString());
            File.WriteAllText(path, text.ToString());
            var before = store.Snapshot();
            Assert.True(SaveTransfer.Import(store, path, force: false, backup: null, clock).Ok);
            Assert.Equal(before, store.Snapshot());
        }
        // Microsoft.Data.Sqlite can keep the file of a disposed connection open in its pool;
        // emptying the pools lets go of it before the harness opens the same folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        // The same clock is handed on unmoved, so the game finds 3600 seconds between the stored
        // moment and now. The pay is compared with a tolerance of 1 either way.
        using var h = new GameHarness(dir.File("data"), clock).Open();
        Assert.Equal(1, h.Ctl.yildizSayisi);
        Assert.Equal(12, h.Ctl.YildizlarParent.GetChild(0).GetComponent<yildiz>()!.seviyeAl());
        // Paid from the moment of the file: one hour at the income of that star.
        Assert.InRange(h.Ctl.ekKazanc, 3600 * h.Ctl.saniyeKazanc - 1, 3600 * h.Ctl.saniyeKazanc + 1);
    }

    [Theory]
    [InlineData("""{"format": "galaksi-save", "version": 2, "keys": {"kayitSurumu": {"type": "int", "value": 2}}}""", "is the save's version")]
    [InlineData("""{"format": "galaksi-save", "version": 1.5, "keys": {}}""", "version 1.5 is not supported")]
    public void TheVersionIsTheFilesOwnAndNoKeyOfIt(string content, string reason)
    {
        using var dir = new TestFolder();
        File.WriteAllText(dir.File("f.json"), content);
        using var store = SqlitePreferenceStore.Open(dir.File("data"));
        // Import runs with force, so the refusal can only come from the version itself and not
        // from a comparison with the current progress.
        var result = SaveTransfer.Import(store, dir.File("f.json"), force: true, backup: null);
        Assert.False(result.Ok);
        Assert.Contains(reason, result.Reason);
    }

    // A value is refused by import exactly when the start-up repair would change it.
    public static IEnumerable<object[]> SingleValues() =>
    [
        ["kalite", PrefValue.Of(2), true],
        ["kalite", PrefValue.Of(7), false],
        ["kalite", PrefValue.Of(-1), false],
        ["para", PrefValue.Of(0f), true],
        ["para", PrefValue.Of(-1f), false],
        ["para", PrefValue.Of(float.NaN), false],
        ["para", PrefValue.Of(float.PositiveInfinity), false],
        ["para", PrefValue.Of(5), false],
        ["sesMuzik", PrefValue.Of(0.3f), true],
        ["sesMuzik", PrefValue.Of(1.5f), false],
        ["sesKapali", PrefValue.Of(2), false],
        ["pencereTamEkran", PrefValue.Of(1), true],
        ["pencereGenislik", PrefValue.Of(0), false],
        ["yuksekSkor", PrefValue.Of(-5), false],
        ["sonKayitUtc", PrefValue.Of("yesterday"), false],
        ["tutorial", PrefValue.Of("anything"), true],
        ["someOtherKey", PrefValue.Of("kept"), true],
    ];

    [Theory]
    [MemberData(nameof(SingleValues))]
    public void ImportAndTheStartUpRepairFollowOneRule(string key, PrefValue value, bool valid)
    {
        // Without the version key the repair would add it, as it does to a new store, and the
        // final comparison in AssertOneRule would fail for every valid row.
        var values = new Dictionary<string, PrefValue> { [key] = value, ["kayitSurumu"] = PrefValue.Of(SaveMigrations.Current) };
        AssertOneRule(values, valid);
    }

    [Theory]
    [InlineData("A,1,0,0;", 1, true)]
    [InlineData("A,1,0,0;", 0, true)]  // the game reads 0 as 1
    [InlineData("A,1,0,0;B,1,0,0;", 0, false)]
    [InlineData("A,1,0,0;", 2, false)]
    [InlineData("A,101,0,0;", 1, false)]
    public void TheStarListAndItsCountFollowOneRule(string list, int count, bool valid)
    {
        var values = new Dictionary<string, PrefValue>
        {
            ["yildizSeviyeler"] = PrefValue.Of(list),
            ["yildizSayisi"] = PrefValue.Of(count),
            ["kayitSurumu"] = PrefValue.Of(SaveMigrations.Current),
        };
        AssertOneRule(values, valid);
    }

    /// <summary>
    /// Runs both paths on the same values. For an invalid row it asks only that import gives a
    /// reason and the repair a note; what the repaired values look like is checked in
    /// SaveRulesTests.
    /// </summary>
    static void AssertOneRule(Dictionary<string, PrefValue> values, bool valid)
    {
        string? refused = SaveRules.Validate(values);
        using var dir = new TestFolder();
        using var store = SqlitePreferenceStore.Open(dir.Path);
        // ReplaceAll stores the values without applying the rules, which is how a faulty save gets
        // into the store for the repair to find.
        store.ReplaceAll(values);
        var notes = SaveRules.RepairStore(store, new ManualClock());
        Assert.True(valid == (refused == null), refused ?? "accepted");
        Assert.True(valid == (notes.Count == 0), string.Join("; ", notes));
        // An empty note list alone would not show a silent change, so a valid store must also come
        // out of the repair equal to what went in.
        if (valid) Assert.Equal(values, store.Snapshot());
    }
}
