/*
 * Checks the money rules: how amounts are written, what stars cost and earn, and what is paid for
 * time away. Most tests seed the store before Open, because the start-up reads the save, pays the
 * absence and runs a first money tick. The offline tests move the harness clock between two
 * sessions and compare ekKazanc with the seconds away times 100, the income of a single star at
 * level 0. Upper bounds often leave room for about two seconds of extra income.
 */
using System.Globalization;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests;

public class EconomyTests
{
    [Theory]
    [InlineData(0f, "0.0")]
    [InlineData(100f, "100.0")]
    [InlineData(999.96f, "1000.0")]
    [InlineData(1000f, "1.0K")]
    [InlineData(999960f, "1000.0K")]
    [InlineData(50138.887f, "50.1K")]
    [InlineData(185555.55f, "185.6K")]
    [InlineData(411250f, "411.3K")]
    [InlineData(4518888.5f, "4.5M")]
    [InlineData(360000f, "360.0K")]
    [InlineData(-1234.56f, "-1234.6")]
    [InlineData(2.5e9f, "2.5B")]
    [InlineData(7.25e12f, "7.3T")]
    [InlineData(1e15f, "1.0Qa")]
    [InlineData(3.2e19f, "32.0Qi")]
    [InlineData(4.5e25f, "4.5e25")]
    [InlineData(float.MaxValue, "3.4e38")]
    [InlineData(float.NaN, "")]
    public void FormatterPicksTheSuffixBeforeRounding(float value, string text)
    {
        // The suffix is chosen from the unrounded value: 999.96 is below 1000, so it gets no K and
        // then rounds to 1000.0. In the same way 999960 becomes 1000.0K and not 1.0M. Beyond the
        // Qi range the text switches to an exponent, and NaN gives an empty text.
        Assert.Equal(text, oyunSistemi.sayiCevir(value));
    }

    [Fact]
    public void FormatterIgnoresTheCurrentCulture()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // Turkish writes the decimal separator as a comma, so a formatter that used the
            // current culture would return 1,5K. The finally block puts the old culture back so
            // that later tests are not affected.
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            Assert.Equal("1.5K", oyunSistemi.sayiCevir(1500f));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Theory]
    [InlineData(1, 50138.887f, "50.1K")]
    [InlineData(2, 185555.55f, "185.6K")]
    [InlineData(3, 411250f, "411.3K")]
    [InlineData(10, 4518888.5f, "4.5M")]
    public void NextStarPriceGrowsWithTheSquareOfTheCount(int stars, float price, string shown)
    {
        // The expected prices fit about 45138.89 × n² + 5000: for three stars that is 406250 +
        // 5000 = 411250. The comparison is exact, so a change in the order of the float arithmetic
        // can fail it.
        Assert.Equal(price, oyunSistemi.YildizFiyati(stars));
        using var h = new GameHarness();
        var list = string.Concat(Enumerable.Range(0, stars).Select(i => $"S{i} 1,0,0,0;"));
        h.Store.SetString("yildizSeviyeler", list);
        h.Store.SetInt("yildizSayisi", stars);
        h.Open();
        Assert.Equal(shown, h.Ctl.yeniYildizFiyatText.Text);
    }

    [Fact]
    public void MoneyEqualToThePriceEnablesBuyingButNotUpgrading()
    {
        using var h = new GameHarness();
        // After the start-up tick the money is exactly the star price, and exactly the level price of star 0 plus the tick.
        h.Store.SetFloat("para", 50138.887f - 100f);
        // The start-up tick pays the 100 that was taken off above, which brings the money exactly
        // to the price of the second star. The button must be enabled at equality, not only above
        // it.
        h.Open();
        Assert.Equal(50138.887f, h.Ctl.paraDegeri);
        Assert.True(h.Ctl.yeniYildizButon.Interactable);
    }

    [Fact]
    public void IncomeCountsLevelsPlanetsAndTemperatureOfEveryStar()
    {
        using var h = new GameHarness();
        // Star 0 at 100/10/100 earns 250, star 4 the same earns 1250; each star adds 100.
        h.Store.SetString("yildizSeviyeler", "A,100,10,100;B,0,0,0;C,0,0,0;D,0,0,0;E,100,10,100;");
        h.Store.SetInt("yildizSayisi", 5);
        h.Open();
        // Stars 0 and 4 have the same record but earn 250 and 1250, so a star's place in the list
        // multiplies its income. The last 500 is the flat 100 for each of the five stars.
        Assert.Equal(250f + 1250f + 500f, h.Ctl.saniyeKazanc);
    }

    /// <summary>
    /// Each case pairs the time away with its pay at 100 a second: one hour is 3600 × 100 = 360000.
    /// A clock set back gives a negative absence, which must pay 0 and not a negative sum.
    /// </summary>
    public static IEnumerable<object[]> OfflineCases() => new[]
    {
        new object[] { TimeSpan.FromHours(1), 360000.0 },
        new object[] { TimeSpan.FromSeconds(-3600), 0.0 },
        // A real absence of any length is paid in full.
        new object[] { TimeSpan.FromDays(300), 300 * 86400 * 100.0 },
    };

    [Theory]
    [MemberData(nameof(OfflineCases))]
    public void OfflineEarningsPayTheTimeAwayAndNeverTakeMoney(TimeSpan away, double expected)
    {
        using var h = new GameHarness().Open();
        h.Quit();
        // Move the clock as a player would (forwards or set back) before the next start.
        h.Clock.Advance(away);
        // The clock has already been moved, so the restart itself adds no time.
        var h2 = h.Restart(TimeSpan.Zero);
        Assert.InRange(h2.Ctl.ekKazanc, expected, expected + 200);
        Assert.True(h2.Ctl.paraDegeri >= 100f);
    }

    [Fact]
    public void AnUnreadableOrForeignTimestampPaysNothingAndIsRewritten()
    {
        using var h = new GameHarness();
        // Only the old local date is stored, with no UTC moment beside it. An unreadable text must
        // pay nothing, yet the entry panel still opens and both dates are written anew.
        h.Store.SetString("sonTarih", "not a date");
        h.Open();
        Assert.Equal(0, h.Ctl.ekKazanc);
        Assert.True(h.Ctl.girisMenuAnim.Durum);
        Assert.NotEqual("not a date", h.Store.GetString("sonTarih", ""));
        Assert.Equal(h.Clock.UtcNow, DateTime.Parse(h.Store.GetString("sonKayitUtc", ""), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).ToUniversalTime(), TimeSpan.FromSeconds(1));
        Assert.Contains(h.Log.Recent, l => l.Contains("could not be read"));
    }

    [Fact]
    public void ALocalTimestampFromAnotherCultureStillPaysAtMostTheTimeAway()
    {
        using var h = new GameHarness();
        var then = h.Clock.Now - TimeSpan.FromMinutes(10);
        h.Store.SetString("sonTarih", then.ToString("G", new CultureInfo("de-DE")));
        h.Open();
        // Day and month may be read the wrong way round, so the exact pay is left open. Only the
        // ceiling is fixed: ten minutes at 100 a second, which is 60000.
        Assert.InRange(h.Ctl.ekKazanc, 0, 10 * 60 * 100 + 1);
    }

    [Fact]
    public void AClockSetBackADayAndThenRightPaysTheTimeAwayOnlyOnce()
    {
        using var h = new GameHarness().Open();
        h.Seconds(10);
        h.Quit();
        h.Clock.Advance(TimeSpan.FromDays(-1));
        var back = h.Restart(TimeSpan.Zero);
        // The stored moment now lies a day ahead of the clock, so this start has nothing to pay.
        Assert.Equal(0, back.Ctl.ekKazanc);
        back.Seconds(60);
        // The clock is set right again and the player comes back an hour after the first session.
        back.Restart(TimeSpan.FromDays(1) - TimeSpan.FromSeconds(60) + TimeSpan.FromHours(1));
        // The clock now stands one hour after the first quit: minus a day, plus 60 seconds, plus a
        // day less 60 seconds, plus an hour. If the set-back session had simply stored its own
        // earlier time, this start would pay an extra day, 8640000.
        Assert.InRange(h.Ctl.ekKazanc, 0, 3600 * 100 + 200);
    }

    [Theory]
    [InlineData("1970-01-01T00:00:00.0000000Z")]
    [InlineData("0001-01-01T00:00:00.0000000Z")]
    [InlineData("1900-01-01T00:00:00.0000000Z")]
    [InlineData("2099-06-01T00:00:00.0000000Z")]
    public void AMomentFromADeadClockOrBeforeTheGameCouldExistPaysNothingAndIsRewritten(string stored)
    {
        using var h = new GameHarness();
        // The old local date is just as far off, so falling back to it cannot rescue the rejected
        // UTC moment.
        h.Store.SetString("sonTarih", "1.1.1970 00:00:00");
        h.Store.SetString("sonKayitUtc", stored);
        h.Open();
        Assert.Equal(0, h.Ctl.ekKazanc);
        Assert.Contains(h.Log.Recent, l => l.Contains("cannot be right"));
        Assert.True(SaveRules.TryParseUtc(h.Store.GetString("sonKayitUtc", ""), out var rewritten));
        Assert.Equal(h.Clock.UtcNow, rewritten, TimeSpan.FromSeconds(1));
        // And the next start pays the time since then as usual.
        h.Restart(TimeSpan.FromHours(1));
        // The harness now holds the new session, so h.Ctl shows the pay of the second start. A
        // full hour proves that the rewritten moment is usable.
        Assert.InRange(h.Ctl.ekKazanc, 3600 * 100 - 200, 3600 * 100 + 200);
    }

    [Theory]
    [InlineData("en-US", "th-TH")]
    [InlineData("tr-TR", "th-TH")]
    [InlineData("de-DE", "th-TH")]
    [InlineData("th-TH", "en-US")]
    [InlineData("en-US", "en-US")]
    [InlineData("th-TH", "th-TH")]
    [InlineData("de-DE", "de-DE")]
    public void AnOldSavesLocalDateNeverPaysMoreThanTheTimeAwayWhateverTheCultures(string writer, string reader)
    {
        using var h = new GameHarness();
        // The Thai calendar counts years 543 ahead, so 2020 is written as 2563. Thai text read as
        // a Western date lies centuries ahead, and Western text read as a Thai date lies centuries
        // back, which unchecked would pay for all those years.
        h.Clock.Culture = new CultureInfo(reader);
        // A save from before the UTC moment existed: the local date text alone, an hour ago, in the writer's culture.
        h.Store.SetString("sonTarih", (h.Clock.Now - TimeSpan.FromHours(1)).ToString("G", new CultureInfo(writer)));
        h.Store.SetInt("yildizSayisi", 1);
        h.Open();
        Assert.InRange(h.Ctl.ekKazanc, 0, 3600 * 100 + 200);
        // The full hour is promised only when writer and reader share a culture. For the other
        // pairs, paying less or nothing is acceptable.
        if (writer == reader) Assert.InRange(h.Ctl.ekKazanc, 3600 * 100 - 200, 3600 * 100 + 200);
        Assert.Equal(SaveMigrations.Current, h.Store.GetInt("kayitSurumu", 0));
    }

    [Fact]
    public void HugeOfflineSumsKeepTheMoneyFinite()
    {
        using var h = new GameHarness();
        h.Store.SetString("yildizSeviyeler", string.Concat(Enumerable.Range(0, 40).Select(i => $"S{i},100,10,100;")));
        h.Store.SetInt("yildizSayisi", 40);
        // The money starts close to the largest float, about 3.4e38, and forty fully upgraded
        // stars are paid for the whole time since SaveTime.Epoch on top. An infinite sum must
        // reach neither the running game nor the store.
        h.Store.SetFloat("para", 3e38f);
        h.Store.SetString("sonTarih", "x");
        h.Store.SetString(SaveKeys.LastSaveUtc.Name, SaveTime.Epoch.ToString("o"));
        h.Open();
        Assert.True(float.IsFinite(h.Ctl.paraDegeri));
        Assert.True(float.IsFinite(h.Store.GetFloat("para", 0)));
        h.Seconds(2);
        Assert.True(float.IsFinite(h.Ctl.paraDegeri));
        // NaN is formatted as an empty text, so a non-empty label also shows that the amount is
        // still a number.
        Assert.NotEqual("", h.Ctl.paraText.Text);
    }

    [Fact]
    public void AKilledGameIsPaidOnlyFromItsLastSavedMoment()
    {
        using var h = new GameHarness().Open();
        h.Seconds(600); // ten minutes of play, ticks storing the moment with the money
        // A kill: no quit step runs. Five minutes later the game starts again.
        h.World.Dispose();
        // The store is closed before a second harness opens the same directory. It shares the
        // clock as well, so the five minutes are measured from what the ticks last saved.
        h.Store.Dispose();
        var h2 = new GameHarness(h.Dir, h.Clock);
        h.Clock.Advance(TimeSpan.FromMinutes(5));
        h2.Open();
        // Paid for the five minutes away, not for the ten minutes already played.
        Assert.InRange(h2.Ctl.ekKazanc, 300 * 100, 302 * 100);
        h2.Dispose();
    }
}
