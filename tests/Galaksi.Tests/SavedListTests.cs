/*
 * Checks the text form of the star list, where each record is name,level,planets,temperature and
 * ends in a semicolon. Some tests call the controller's reading, writing and record-building
 * methods directly. Others put a list and a count into the store before the game opens, because
 * opening is when they are read and repaired, and then compare the running stars with what was
 * written back.
 */
using Galaksi.Game;

namespace Galaksi.Tests;

public class SavedListTests
{
    [Fact]
    public void ReadingAndWritingTheStarListAgree()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        h.Store.SetString("yildizSeviyeler", "A,1,0,0;B,2,0,0;");
        var slots = c.VeriOku("yildizSeviyeler");
        // Splitting after the last semicolon leaves an empty entry, and one null slot follows it,
        // so two records give four slots.
        Assert.Equal(new string?[] { "A,1,0,0", "B,2,0,0", "", null }, slots);
        // Null and empty slots are skipped wherever they stand, so gaps close up and the slots
        // just read can be written back unchanged.
        c.VeriKaydet(new string?[] { "A,1,0,0", "", "B,2,0,0", null, "" }, "k");
        Assert.Equal("A,1,0,0;B,2,0,0;", h.Store.GetString("k", ""));
        c.VeriKaydet(slots, "k2");
        Assert.Equal("A,1,0,0;B,2,0,0;", h.Store.GetString("k2", ""));
    }

    [Fact]
    public void EveryGeneratedNameKeepsTheRecordWhole()
    {
        var names = new RastgeleIsım();
        foreach (var first in names.IlkIsimler)
        {
            string record = oyunSistemi.KayitYap(first + " Major", 3, 0, 7);
            Assert.Equal(4, record.Split(',').Length);
            Assert.DoesNotContain(';', record);
        }
        // A comma would split the name into two fields, so it is stored as " /": "Asterope,
        // Sterope" becomes "Asterope / Sterope".
        Assert.Equal("Asterope / Sterope Beta,0,0,0", oyunSistemi.KayitYap("Asterope, Sterope Beta", 0, 0, 0));
        Assert.Equal(462, names.IlkIsimler.Count);
        Assert.Equal(10, names.IkinciIsimler.Count);
    }

    [Fact]
    public void ABoughtStarWithACommaInItsNameIsCalledTheSameInMemoryOnItsLabelAndInItsRecord()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        c.paraDegeri = 1e9f;
        // A generator state whose next name is the one real star name with a comma in it.
        int seed = Enumerable.Range(0, 100000).First(s => new RastgeleIsım().isimAl(new Galaksi.Engine.EngineRandom(s)).StartsWith("Asterope", StringComparison.Ordinal));
        // The search drew the name first from a fresh generator, so the world's generator must be
        // seeded right before the purchase, with no frame in between that could draw from it.
        h.World.Random.Seed(seed);
        c.yildizEkle(oyunSistemi.YeniYildizMetni);
        var star = c.YildizlarParent.GetChild(1);
        string name = star.GetComponent<yildiz>()!.isim;
        Assert.StartsWith("Asterope / Sterope ", name);
        Assert.Equal(name, star.GetComponentInChildren<Galaksi.Engine.WorldLabel>()!.Text);
        Assert.Equal(name, c.yildizSeviyeler[1]!.Split(',')[0]);
        Assert.Equal(name, c.yildizText.Text);
        // After the restart the name comes from the stored record, so an unescaped comma would
        // show up here as a cut name.
        h.Restart(TimeSpan.FromSeconds(1));
        Assert.Equal(name, h.Ctl.YildizlarParent.GetChild(1).GetComponent<yildiz>()!.isim);
    }

    [Theory]
    [InlineData("A,1,0,0;B,x,0,0;C,2,0,0;", 3, 2)]   // an unreadable record is dropped, the rest kept
    [InlineData("A,1,0,0;B,2,0,0;", 5, 2)]          // fewer records than the count
    [InlineData("", 1, 1)]                           // empty list
    [InlineData("A,500,99,-3;", 1, 1)]              // fields clamped
    public void DamagedListsStartTheGameWithEveryReadableStar(string list, int count, int expectedStars)
    {
        using var h = new GameHarness();
        h.Store.SetString("yildizSeviyeler", list);
        h.Store.SetInt("yildizSayisi", count);
        h.Open();
        Assert.Equal(expectedStars, h.Ctl.yildizSayisi);
        Assert.Equal(expectedStars, h.Ctl.YildizlarParent.ChildCount);
        Assert.Equal(expectedStars, h.Store.GetInt("yildizSayisi", 0));
        // Each row needs a repair, even the one whose records are all readable but fewer than the
        // count.
        Assert.Contains(h.Log.Recent, l => l.Contains("repaired"));
        var star0 = h.Ctl.YildizlarParent.GetChild(0).GetComponent<yildiz>()!;
        Assert.InRange(star0.seviyeAl(), 0, 100);
        // One planet is allowed per ten full levels, so the stored 99 planets must come down to 10
        // or fewer even at level 100.
        Assert.InRange(star0.gezegenAl(), 0, star0.seviyeAl() / 10);
    }

    [Fact]
    public void AStoredCountOfZeroStartsAsOneStar()
    {
        using var h = new GameHarness();
        h.Store.SetInt("yildizSayisi", 0);
        h.Open();
        Assert.Equal(1, h.Ctl.yildizSayisi);
        Assert.Equal(1, h.Store.GetInt("yildizSayisi", 0));
    }

    [Fact]
    public void RecreatedRecordsAreRewrittenInPlainDecimal()
    {
        using var h = new GameHarness();
        // Both numbers are readable with their leading zeros, yet the list must be stored again as
        // 7 and 2, the same text the game builds for its records in memory.
        h.Store.SetString("yildizSeviyeler", "Alpha Centauri,007,0,02;");
        h.Store.SetInt("yildizSayisi", 1);
        h.Open();
        Assert.Equal("Alpha Centauri,7,0,2;", h.Store.GetString("yildizSeviyeler", ""));
    }
}
