/*
 * Checks the play statistics at three levels: the totals kept while a game runs, the thinned
 * history behind the chart, and the panel that shows them. Two tests drive a game through
 * GameHarness and read its state from g.Ctl; the other two call the history and record classes
 * directly, so they can feed in years of samples or malformed text. The game tests depend on
 * order, since each step leaves money, counters or key state for the next.
 */
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests;

public class StatisticsTests
{
    [Fact]
    public void TheFiguresAddUpToTheMoneyActuallyPaidAndSurviveARestart()
    {
        using var g = new GameHarness();
        g.Store.SetFloat("para", 2e5f);
        g.Open();
        var c = g.Ctl;
        float start = 2e5f;
        g.Seconds(3.1);
        c.yildizEkle(oyunSistemi.YeniYildizMetni);
        c.yildizGoster(0);
        g.Frames(2);
        for (int i = 0; i < 3; i++) c.yildizUpgrade();
        // Shift must be down during the click, which then buys ten levels instead of one. With the
        // three single upgrades before it that makes 13, and the star's parsed level must agree.
        g.World.Input.SetKey(Key.LeftShift, true);
        c.upgradeButon.Click();
        g.World.Input.SetKey(Key.LeftShift, false);
        int steps = 3 + 10;
        Assert.Equal(steps, StarRecord.Parse(c.yildizSeviyeler[0]!).Level);

        c.gezinmeBaslat();
        g.Frames(5);
        c.goktasiVurulma(); c.goktasiVurulma();
        c.goktasiDurdur();
        float payout = c.ucusEkstraPara;
        g.Seconds(2.1);

        var s = c.Istat;
        // Earnings minus spending must equal the change in balance, so the 200,000 put in the
        // store beforehand must not count as earned.
        Assert.Equal((double)c.paraDegeri - start, s.ToplamKazanc - s.Harcanan, 3);
        Assert.Equal(payout, s.Kazanc[(int)IstatKaynak.Kosular], 3);
        Assert.Equal(0, s.Kazanc[(int)IstatKaynak.Cevrimdisi]);
        Assert.Equal((1L, (long)steps, 1L, 2L), (s.YildizAlinan, s.Yukseltme, s.Kosu, s.Meteor));
        Assert.InRange(s.Sure, 5, 9);

        // An hour away: the offline pay and the entry video's reward are counted as theirs.
        float before = c.paraDegeri;
        // Copied as plain values because the totals carry on across the restart; the later check
        // compares only what was added since.
        var earlier = (s.ToplamKazanc, s.Harcanan);
        g.Restart(TimeSpan.FromHours(1));
        c = g.Ctl;
        c.girisReklamOdul();
        g.Seconds(1.1);
        s = c.Istat;
        Assert.True(c.ekKazanc > 0);
        // The same amount is expected under both sources, as the video reward pays the offline
        // gain a second time. Precision 0 compares to the whole unit.
        Assert.Equal(c.ekKazanc, s.Kazanc[(int)IstatKaynak.Cevrimdisi], 0);
        Assert.Equal(c.ekKazanc, s.Kazanc[(int)IstatKaynak.Videolar], 0);
        Assert.Equal((double)c.paraDegeri - before, s.ToplamKazanc - earlier.ToplamKazanc - (s.Harcanan - earlier.Harcanan), 3);
        Assert.Equal((1L, 1L, 2L), (s.YildizAlinan, s.Kosu, s.Meteor));

        // The chart has samples from both sessions, the second marked as after a time closed.
        var samples = c.Gecmis.Ornekler;
        Assert.True(samples.Count >= 2);
        Assert.True(samples[^1].AradanSonra);
        Assert.False(samples[0].AradanSonra);
    }

    [Fact]
    public void TheHistoryKeepsAMinuteAStepForAnHourAndStaysSmallForYears()
    {
        var h = new IstatistikGecmisi();
        long t0 = 1_800_000_000;
        long t = t0;
        for (int day = 0; day < 3 * 365; day++)
        {
            // Two hours of play a day, then closed until the next.
            for (int m = 0; m < 120; m++) h.Ekle(t + m * 60, day * 1e6f + m, 100 + day, m == 0);
            t += IstatistikGecmisi.Gun;
        }
        long now = h.SonZaman!.Value;
        var o = h.Ornekler;
        // 1095 days of 120 samples is 131,400 added, of which at most 700 may remain.
        Assert.InRange(o.Count, 100, 700);
        // The last hour at a sample a minute, the rest of the last day every 15 minutes or more.
        Assert.Equal(61, o.Count(x => now - x.Zaman <= IstatistikGecmisi.Saat));
        var day1 = o.Where(x => now - x.Zaman > IstatistikGecmisi.Saat && now - x.Zaman <= IstatistikGecmisi.Gun).ToList();
        for (int i = 1; i < day1.Count; i++) Assert.True(day1[i].Zaman - day1[i - 1].Zaman >= 60);
        // 96 is a full day cut into 15-minute steps.
        Assert.InRange(day1.Count, 1, 96);
        // Every day began after a time closed, and the marks survive the thinning.
        Assert.InRange(o.Count(x => x.AradanSonra), 200, 3 * 365);
        Assert.True(o.Zip(o.Skip(1)).All(p => p.First.Zaman < p.Second.Zaman));
        // The saved text reads back as the same history, and stays a few kilobytes.
        string text = h.ToString();
        Assert.InRange(text.Length, 1000, 40_000);
        Assert.Equal(o, IstatistikGecmisi.Oku(text).Ornekler);
    }

    /// <summary>
    /// An entry without '=', a negative count and a non-number must give 0 rather than throw, while
    /// 1e3 reads as 1000.
    /// </summary>
    [Theory]
    [InlineData("sure=12;yildizlar=1e3;bogus;kosular=-5;meteor=x;", 12, 1000, 0, 0)]
    [InlineData("", 0, 0, 0, 0)]
    public void AStatisticsTextIsReadAsFarAsItCanBe(string text, double played, double stars, double runs, long meteors)
    {
        var k = IstatistikKaydi.Oku(text);
        Assert.Equal((played, stars, runs, meteors), (k.Sure, k.Kazanc[0], k.Kazanc[2], k.Meteor));
        // Compares text with text: writing what was read must be stable, even after malformed
        // input.
        Assert.Equal(k.ToString(), IstatistikKaydi.Oku(k.ToString()).ToString());
    }

    [Fact]
    public void STogglesTheStatisticsPanelAndEscClosesItWithoutAskingToQuit()
    {
        using var g = new GameHarness().Open();
        var c = g.Ctl;
        Frontend.FrontendKit.Press(g, Key.S);
        g.Frames(20);
        Assert.True(c.Istatistik!.Panel.Durum);
        // Compared with the row list rather than a fixed number, so adding a row needs its value
        // too.
        Assert.Equal(c.Istatistik.Degerler.Length, IstatistikPaneli.Satirlar.Length);
        Assert.True(c.Istatistik.Cizgi.Count >= 1);
        Frontend.FrontendKit.Press(g, Key.Escape);
        g.Frames(20);
        Assert.False(c.Istatistik.Panel.Durum);
        Assert.False(c.Hud!.QuitAsk.Durum);
    }
}
