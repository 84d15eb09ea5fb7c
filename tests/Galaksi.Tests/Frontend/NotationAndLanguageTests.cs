/*
 * Checks how sums of money are written in the suffix, power-of-ten and engineering notations, and
 * how the English and Turkish texts are chosen, switched and stored. Formatting and catalogue
 * checks call static methods directly. The switching tests open the game through GameHarness,
 * click the settings buttons, compare the texts on screen, then restart to see whether the choice
 * came back from the store. The first-start language test builds its own store and World so that
 * it can set the system culture.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Frontend;

public class NotationAndLanguageTests
{
    // ------------------------------------------------------------------ number notation

    [Theory]
    [InlineData(0f, "0.0", "0.0")]
    [InlineData(999.96f, "1000.0", "1000.0")]
    [InlineData(1000f, "1.00e3", "1.00e3")]
    [InlineData(50138.887f, "5.01e4", "50.1e3")]
    [InlineData(411250f, "4.11e5", "411e3")]
    [InlineData(4.52e16f, "4.52e16", "45.2e15")]
    [InlineData(9996f, "1.00e4", "10.0e3")]
    [InlineData(999600f, "1.00e6", "1.00e6")]
    [InlineData(99960f, "1.00e5", "100e3")]
    [InlineData(-1234.56f, "-1.23e3", "-1.23e3")]
    [InlineData(-500f, "-500.0", "-500.0")]
    [InlineData(float.MaxValue, "3.40e38", "340e36")]
    [InlineData(float.PositiveInfinity, "∞", "∞")]
    public void PowersOfTenKeepThreeSignificantDigitsAndCarryARoundingIntoTheNextPower(float value, string scientific, string engineering)
    {
        // 9996 is 9.996e3, which rounds to 10.00, so the carry must give 1.00e4 and not 10.00e3.
        // Engineering exponents move in threes: the same value is 10.0e3, while 999600 rounds to
        // 1000e3 and carries to 1.00e6. Below a thousand there is one decimal and no exponent,
        // hence 1000.0 for 999.96.
        Assert.Equal(scientific, oyunSistemi.sayiCevir(value, SayiBicimi.Bilimsel));
        Assert.Equal(engineering, oyunSistemi.sayiCevir(value, SayiBicimi.Muhendislik));
        // The default notation is the suffixes, unchanged.
        Assert.Equal(oyunSistemi.sayiCevir(value), oyunSistemi.sayiCevir(value, SayiBicimi.Sonek));
    }

    [Fact]
    public void TheChosenNotationRewritesEverySumAtOnceAndIsKeptForTheNextStart()
    {
        using var h = new GameHarness();
        // The balance is stored before the game opens, so the controller loads it at start-up;
        // 4.52 million reads 4.5M in the default suffixes.
        h.Store.SetFloat("para", 4.52e6f);
        h.Open();
        var c = h.Ctl;
        c.ayarMenu(1);
        h.Frames(15);
        Assert.Equal("4.5M", c.paraText.Text);
        // The button steps from suffixes to powers of ten, and the second click below goes on to
        // engineering. The texts are compared without running a frame in between, so the click
        // itself has to rewrite them.
        h.Button("btnNotation").Click();
        Assert.Equal(SayiBicimi.Bilimsel, c.Bicim);
        Assert.Equal(oyunSistemi.sayiCevir(c.paraDegeri, SayiBicimi.Bilimsel), c.paraText.Text);
        Assert.Equal("5.01e4", c.yeniYildizFiyatText.Text);
        // Below a thousand every notation writes the same.
        Assert.Equal("100.0", c.seviyeUcret.Text);
        h.Button("btnNotation").Click();
        Assert.Equal("50.1e3", c.yeniYildizFiyatText.Text);
        // The balance can change while time runs, so the expected text is computed from the live
        // amount. This shows that later refreshes use the chosen notation too.
        h.Seconds(1.1);
        Assert.Equal(oyunSistemi.sayiCevir(c.paraDegeri, SayiBicimi.Muhendislik), c.paraText.Text);

        h.Restart(TimeSpan.FromSeconds(5));
        Assert.Equal(SayiBicimi.Muhendislik, h.Ctl.Bicim);
        Assert.Equal(oyunSistemi.sayiCevir(h.Ctl.paraDegeri, SayiBicimi.Muhendislik), h.Ctl.paraText.Text);
    }

    // ------------------------------------------------------------------ languages

    [Fact]
    public void BothCataloguesHoldTheSameKeysWithTheSamePlaceholders()
    {
        var en = Dil.Katalog("en");
        var tr = Dil.Katalog("tr");
        // Sorting both key lists makes the comparison independent of the order within the
        // catalogues; a key present in only one language fails here, before the loop looks it up.
        Assert.Equal(en.Keys.Order(), tr.Keys.Order());
        foreach (var (key, text) in en)
        {
            Assert.False(string.IsNullOrWhiteSpace(tr[key]), key + " is empty in Turkish");
            Assert.Equal(Placeholders(text), Placeholders(tr[key]));
        }
    }

    /// <summary>
    /// Collects the one-digit marks of the form {0}, sorted and with repeats kept, so a translation
    /// may reorder them but not drop or add one. "{1} of {0}" gives "{0},{1}".
    /// </summary>
    private static string Placeholders(string s) => string.Join(",", Regex.Matches(s, @"\{\d\}").Select(m => m.Value).Order());

    [Theory]
    [InlineData("tr-TR", "", "tr")]
    [InlineData("tr", "", "tr")]
    [InlineData("en-GB", "", "en")]
    [InlineData("de-DE", "", "en")]
    [InlineData("", "", "en")]
    [InlineData("tr-TR", "en", "en")]
    [InlineData("en-US", "tr", "tr")]
    [InlineData("tr-TR", "xx", "tr")]
    public void AFirstStartTakesTheSystemsLanguageAndAChoiceIsKept(string system, string saved, string expected)
    {
        // Disposal runs in reverse order of declaration: the world goes first, then the store, and
        // the folder that holds the database last.
        using var folder = new Storage.TestFolder();
        using var store = SqlitePreferenceStore.Open(folder.Path);
        using var w = new World(store, new DebugLog());
        // An empty value in the table means that no choice is stored, so the key is not written.
        // With the unknown code "xx" stored, the system's language decides, as on a first start.
        if (saved.Length > 0) store.SetString(SaveKeys.Language.Name, saved);
        Dil.Baslat(w, system.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(system));
        Assert.Equal(expected, w.Texts.Language);
        // The language is written back in the same call, so a first start on a German system
        // stores "en" and an unusable "xx" is replaced by "tr".
        Assert.Equal(expected, store.GetString(SaveKeys.Language.Name, ""));
    }

    [Fact]
    public void TheLanguageSwitchChangesTheTextsOnScreenAtOnceAndIsKeptForTheNextStart()
    {
        using var h = new GameHarness();
        // English is chosen explicitly so that the texts expected below do not depend on the
        // machine's culture.
        Dil.Sec(h.World, "en");
        h.Open();
        var c = h.Ctl;
        c.ayarMenu(1);
        h.Frames(15);
        // The same text component is read again after the switch, so the change has to reach the
        // widget already on screen.
        var newStar = c.yeniYildizButon.Node.Find("Title")!.GetComponent<UiText>()!;
        Assert.Equal("Buy a new star", newStar.Text);
        Assert.Equal("LOW", c.kaliteText.Text);
        Assert.Equal("MAX", c.gezegenUcret.Text);

        h.Button("btnLanguage").Click();
        h.Frames(1);
        Assert.Equal("tr", h.World.Texts.Language);
        Assert.Equal("Yeni yıldız al", newStar.Text);
        Assert.Equal("DÜŞÜK", c.kaliteText.Text);
        Assert.Equal("MAKS", c.gezegenUcret.Text);
        Assert.Equal("Türkçe", h.Button("btnLanguage").Node.Find("Caption")!.GetComponent<UiText>()!.Text);
        Assert.Equal("Kısaltma: 45.2T", h.Button("btnNotation").Node.Find("Caption")!.GetComponent<UiText>()!.Text);
        Assert.Equal("Bulutsu", h.Active().Find("skyDropdown")!.GetComponent<UiDropdown>()!.Options[1]);
        // This menu is opened after the switch, which covers a text that is filled in with a
        // number as well as the fixed captions.
        c.yildizMenu(1);
        h.Frames(20);
        Assert.Equal("Saniyede 100.0 kazanır", h.Active().Find("yildizAltMenu")!.Find("Income")!.GetComponent<UiText>()!.Text);

        h.Restart(TimeSpan.FromSeconds(3));
        Assert.Equal("Yeni yıldız al", h.Ctl.yeniYildizButon.Node.Find("Title")!.GetComponent<UiText>()!.Text);
        Assert.Equal("DÜŞÜK", h.Ctl.kaliteText.Text);
    }
}
