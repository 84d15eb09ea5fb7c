/*
 * Checks how star lists are parsed, refused and repaired, and how the repair of a whole store
 * builds on that. A list is a run of records of the form "name,level,planets,temperature;". Fixed
 * examples pin the exact results, while two loops over seeded random text look for inputs on which
 * the rules disagree with each other. TryParseStarList is the judge throughout: whatever Repair
 * returns must pass it.
 */
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Storage;

public class SaveRulesTests
{
    /// <summary>
    /// The number of planets allowed depends on the level: level 100 may have 10, while level 19
    /// may have 1 and is refused with 2 in the theory below. An empty list parses as no stars,
    /// although a save holding one is refused on import.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("Alpha Centauri,0,0,0;", 1)]
    [InlineData("Alpha Centauri,0,0,0;Vega 2,5,0,3;Sirius,100,10,100;", 3)]
    [InlineData("Deneb,19,1,007;", 1)] // leading zeros are still plain decimal numbers
    public void ValidStarListsParse(string list, int stars)
    {
        Assert.True(SaveRules.TryParseStarList(list, out var records, out var error), error);
        Assert.Equal(stars, records.Count);
    }

    /// <summary>
    /// Numbers are digits only, so a sign or a space is refused even where the value would be in
    /// range. In "A,0,0,0;;" the nothing between the two semicolons counts as star 2 with one empty
    /// field. 99999999999 does not fit an int and is reported as a bad level instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Alpha Centauri,0,0,0", "not followed by ';'")]
    [InlineData("A,0,0,0;;", "star 2 has 1 field")]
    [InlineData(",0,0,0;", "no name")]
    [InlineData("A,B,0,0,0;", "5 fields")]
    [InlineData("A,101,0,0;", "level '101'")]
    [InlineData("A,-1,0,0;", "level '-1'")]
    [InlineData("A, 5,0,0;", "level ' 5'")]
    [InlineData("A,+5,0,0;", "level '+5'")]
    [InlineData("A,19,2,0;", "planets '2'")]
    [InlineData("A,0,0,101;", "temperature '101'")]
    [InlineData("A,99999999999,0,0;", "level")]
    [InlineData("A,5,0,0;B,x,0,0;", "star 2 (B)")]
    [InlineData("Al\npha,0,0,0;", "control character")]   // a hand edit: the label broke in two
    [InlineData("Al\0pha,0,0,0;", "control character")]
    [InlineData("   ,0,0,0;", "nothing but spaces")]
    public void InvalidStarListsAreRefusedWithThePlaceOfTheFault(string list, string reason)
    {
        Assert.False(SaveRules.TryParseStarList(list, out _, out var error));
        Assert.Contains(reason, error);
        Assert.DoesNotContain(error!, char.IsControl);  // the reason is one line
    }

    /// <summary>
    /// The last three fields are taken as the numbers and whatever stands before them as the name,
    /// so "Vega,Prime,5,0,3" becomes "Vega Prime,5,0,3". Numbers are brought into range: 150,20,-4
    /// becomes 100,10,0 with three notes. A record that cannot be read is dropped, and if no star
    /// is left the list becomes the single starting star.
    /// </summary>
    [Theory]
    [InlineData("Vega,5,0,3;", 1, "Vega,5,0,3;", 1, 0)]
    [InlineData("Vega,5,0,3;Deneb,1,0,0;", 1, "Vega,5,0,3;Deneb,1,0,0;", 2, 1)] // count follows the list
    [InlineData("Vega,150,20,-4;", 1, "Vega,100,10,0;", 1, 3)]
    [InlineData("Vega, 7 ,0,3", 1, "Vega,7,0,3;", 1, 1)]
    [InlineData("Vega,Prime,5,0,3;junk;Deneb,2.9,0,0;", 3, "Vega Prime,5,0,3;Deneb,2,0,0;", 2, 2)]
    [InlineData(",5,0,0;", 1, "Star 1,5,0,0;", 1, 1)]
    [InlineData("  ,5,0,0;", 1, "Star 1,5,0,0;", 1, 1)]
    [InlineData("Al\npha\0x,5,0,0;", 1, "Al pha x,5,0,0;", 1, 1)]
    [InlineData("A,99999999999,99,0;", 1, "A,100,10,0;", 1, 2)]
    [InlineData("", 0, "Alpha Centauri,0,0,0;", 1, 1)]
    [InlineData(";;garbage;;", 4, "Alpha Centauri,0,0,0;", 1, 2)]
    [InlineData(null, 3, "Alpha Centauri,0,0,0;", 1, 2)]
    public void RepairKeepsEveryReadableStar(string? stored, int storedCount, string expected, int expectedCount, int noteCount)
    {
        string repaired = SaveRules.Repair(stored, storedCount, out int count, out var notes);
        Assert.Equal(expected, repaired);
        Assert.Equal(expectedCount, count);
        Assert.Equal(noteCount, notes.Count);
    }

    [Fact]
    public void RepairAlwaysReturnsAValidListWhoseCountItReports()
    {
        // The fixed seed gives the same inputs on each run, so a failure can be repeated.
        var rnd = new Random(7);
        // The semicolon stands three times so that the text breaks into many short records.
        const string alphabet = "AB ,;;;0123456789-+.x";
        for (int i = 0; i < 5000; i++)
        {
            var chars = new char[rnd.Next(0, 60)];
            for (int j = 0; j < chars.Length; j++) chars[j] = alphabet[rnd.Next(alphabet.Length)];
            string input = new(chars);

            // The stored count is drawn from -2 to 4, unrelated to the text, because the returned
            // count must follow the repaired list whatever was stored.
            string repaired = SaveRules.Repair(input, rnd.Next(-2, 5), out int count, out var notes);
            Assert.True(SaveRules.TryParseStarList(repaired, out var records, out var error), $"'{input}' -> '{repaired}': {error}");
            Assert.Equal(records.Count, count);
            Assert.True(count >= 1);
            Assert.True(notes.Count <= 21);
            // A list that is already valid must come back unchanged even when the stored count is
            // wrong. The empty list is left out because the repair gives it a star.
            if (SaveRules.TryParseStarList(input, out var original, out _) && original.Count > 0) Assert.Equal(input, repaired);
        }
    }

    [Fact]
    public void RepairCutsANameTooLongAndKeepsOnlyTheStarsTheGalaxyHolds()
    {
        // The cut falls inside the rocket, a character made of two: it goes whole.
        string longName = new string('n', 99) + "🚀 and more";
        // One long-named star and MaxStars + 4 short ones make five more than the limit. The long
        // one takes the first place, so the last star kept is S9999, not S10000.
        string list = longName + ",3,0,0;" + string.Concat(Enumerable.Range(1, GalaxyLimits.MaxStars + 4).Select(i => $"S{i},1,0,0;"));

        string repaired = SaveRules.Repair(list, GalaxyLimits.MaxStars + 5, out int count, out var notes);

        Assert.True(SaveRules.TryParseStarList(repaired, out var records, out var error), error);
        Assert.Equal(GalaxyLimits.MaxStars, count);
        Assert.Equal(new string('n', 99), records[0].Name);
        Assert.Equal($"S{GalaxyLimits.MaxStars - 1}", records[^1].Name);
        Assert.Contains(notes, n => n.Contains("cut to 100"));
        // The 10000 in this text is GalaxyLimits.MaxStars written out, so a change of that limit
        // must be made here as well.
        Assert.Contains(notes, n => n.Contains("the 5 stars after the first 10000"));
    }

    [Fact]
    public void TheCodecReadsARecordTheSameWayWhetherItNeedsTheNameOrNot()
    {
        var rnd = new Random(11);
        // Three commas make texts with four fields likely enough to be read; the semicolon, which
        // ends a record in a list, may turn up inside one.
        const string alphabet = "AB ,,,0123456789-+.x;";
        for (int i = 0; i < 20000; i++)
        {
            var chars = new char[rnd.Next(0, 16)];
            for (int j = 0; j < chars.Length; j++) chars[j] = alphabet[rnd.Next(alphabet.Length)];
            string text = new(chars);

            bool full = StarRecord.TryParse(text, out var record, out _);
            bool numbers = StarRecord.TryParseNumbers(text, out int l, out int p, out int t);
            Assert.True(full == numbers, $"'{text}'");
            // Only the verdicts are compared when a text is refused; the numbers left in the out
            // parameters then are not looked at.
            if (!full) continue;
            Assert.Equal((record.Level, record.Planets, record.Temperature), (l, p, t));
            // What it reads it writes back as the same record, in plain decimal.
            Assert.True(StarRecord.TryParse(record.ToString(), out var again, out _));
            Assert.Equal(record, again);
        }
    }

    [Fact]
    public void RepairStoreFixesWhatTheGameCannotReadAndLeavesANewGameAlone()
    {
        using var dir = new TestFolder();
        using var store = SqlitePreferenceStore.Open(dir.Path);
        // A new store gets its version key without a note, so an empty note list means that no
        // fault was found, not that nothing was written.
        Assert.Empty(SaveRules.RepairStore(store));
        Assert.Equal(["kayitSurumu"], store.Snapshot().Keys);

        store.SetFloat(SaveKeys.Money.Name, float.NaN);
        // The list lacks its last semicolon, Deneb's level is over 100 and the count of 7 fits
        // neither star list; the repair must end with two stars, the second at level 100.
        store.SetString(SaveKeys.StarList.Name, "Vega,5,0,3;Deneb,300,0,0");
        store.SetInt(SaveKeys.StarCount.Name, 7);
        store.SetString(SaveKeys.HighScore.Name, "1200"); // another type: converted instead of lost
        store.SetInt("windowWidth", 1280);

        var notes = SaveRules.RepairStore(store);

        Assert.Equal(0f, store.GetFloat(SaveKeys.Money.Name, -1));
        Assert.Equal("Vega,5,0,3;Deneb,100,0,0;", store.GetString(SaveKeys.StarList.Name, ""));
        Assert.Equal(2, store.GetInt(SaveKeys.StarCount.Name, 0));
        Assert.Equal(1200, store.GetInt(SaveKeys.HighScore.Name, 0));
        Assert.Equal(1280, store.GetInt("windowWidth", 0));
        Assert.Null(SaveRules.Validate(store.Snapshot()));
        Assert.NotEmpty(notes);
        // A second repair has nothing to say, so the first one left no value that the rules would
        // change again.
        Assert.Empty(SaveRules.RepairStore(store));
    }
}
