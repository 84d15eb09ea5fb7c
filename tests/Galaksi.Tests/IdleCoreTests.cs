/*
 * Drives the game through a GameHarness and checks its money, its star purchases and what it keeps
 * in the store. A test that needs a saved state writes it to the store before Open, then lets time
 * pass with Seconds or presses a button, and reads the result from the controller, its texts and
 * the store. The amounts count on one income tick having run by the time Open returns: with only
 * the starting star, that is 100.
 */
using System.Numerics;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests;

public class IdleCoreTests
{
    [Fact]
    public void FirstStartCreatesAlphaCentauriAndShowsThePanels()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        Assert.Equal(1, c.yildizSayisi);
        var star = c.YildizlarParent.GetChild(0).GetComponent<yildiz>()!;
        Assert.Equal("Alpha Centauri", star.isim);
        Assert.Equal("Alpha Centauri,0,0,0;", h.Store.GetString("yildizSeviyeler", ""));
        Assert.Equal(1, h.Store.GetInt("yildizSayisi", 0));
        Assert.True(c.UstMenuAcik);
        Assert.True(c.AltMenuAcik);
        Assert.True(c.solMenuAnim.Durum);
        Assert.False(c.girisMenuAnim.Durum);
        // The fallback comes back when the key is missing, so another value shows that the start
        // wrote it.
        Assert.NotEqual("-", h.Store.GetString("sonTarih", "-"));
        // The first tick ran during start-up.
        Assert.Equal(100f, c.paraDegeri);
        Assert.Equal(2, c.sonPoslar.Count);
    }

    [Fact]
    public void MoneyRisesByTheIncomeEverySecondAndIsStored()
    {
        using var h = new GameHarness().Open();
        // Five ticks of 100 on top of the one from start-up make 600; the extra 0.1 s carries the
        // clock past the fifth.
        h.Seconds(5.1);
        Assert.Equal(600f, h.Ctl.paraDegeri);
        Assert.Equal("600.0", h.Ctl.paraText.Text);
        Assert.Equal(600f, h.Store.GetFloat("para", 0));
        Assert.Equal("100.0", h.Ctl.saniyeKazancText.Text);
    }

    [Fact]
    public void BuyingAStarPaysPlacesItAwayFromTheOthersAndSelectsIt()
    {
        using var h = new GameHarness();
        h.Store.SetFloat("para", 60000f);
        h.Open();
        var c = h.Ctl;
        Assert.True(c.yeniYildizButon.Interactable);
        Assert.Equal("50.1K", c.yeniYildizFiyatText.Text);
        Assert.True(h.Button("yeniYildizButon").Click());
        Assert.Equal(2, c.yildizSayisi);
        Assert.Equal(1, c.bakilanYildiz);
        // The stored 60000 plus the start-up tick, less the full price of 50138.887, leaves
        // 9961.11; the button's 50.1K is that price shortened.
        Assert.Equal(60100f - 50138.887f, c.paraDegeri, 2);
        Assert.Equal("185.6K", c.yeniYildizFiyatText.Text);
        var a = c.YildizlarParent.GetChild(0).Position;
        var b = c.YildizlarParent.GetChild(1).Position;
        Assert.True(Vector3.Distance(a, b) >= 100f);
        Assert.Equal(2, h.Store.GetInt("yildizSayisi", 0));
        Assert.StartsWith("Alpha Centauri,0,0,0;", h.Store.GetString("yildizSeviyeler", ""));
    }

    [Fact]
    public void RestartRecreatesTheStarsInPlaceAndPaysTheOfflineTime()
    {
        using var h = new GameHarness();
        h.Store.SetString("yildizSeviyeler", "Alpha Centauri,3,0,2;Vega 1,0,0,0;Sirius 2,12,1,0;");
        h.Store.SetInt("yildizSayisi", 3);
        h.Open();
        var before = Enumerable.Range(0, 3).Select(i => h.Ctl.YildizlarParent.GetChild(i).Position).ToArray();
        float income = h.Ctl.saniyeKazanc;
        float money = h.Ctl.paraDegeri;
        h.Restart(TimeSpan.FromHours(1));
        // Fetched again after the restart; positions, income and money were copied out beforehand
        // to compare with.
        var c = h.Ctl;
        var after = Enumerable.Range(0, 3).Select(i => c.YildizlarParent.GetChild(i).Position).ToArray();
        Assert.Equal(before, after);
        Assert.True(c.girisMenuAnim.Durum);
        Assert.False(c.UstMenuAcik);
        // An hour away (plus the moment between the last tick and quitting) at the same income.
        Assert.InRange(c.ekKazanc, 3600 * income, 3601 * income);
        Assert.Equal(oyunSistemi.sayiCevir((float)c.ekKazanc), c.girisParaText.Text);
        Assert.True(c.paraDegeri > money);
    }
}

public class PurchaseGuardTests
{
    [Fact]
    public void AStaleNewStarButtonCannotBuyWithMoneySpentSince()
    {
        using var h = new GameHarness();
        // The start-up tick makes this 50300, just over the price of 50138.887, so the button
        // starts enabled.
        h.Store.SetFloat("para", 50200f);
        h.Open();
        var c = h.Ctl;
        Assert.True(c.yeniYildizButon.Interactable);
        // Spend behind the button's back, as an upgrade between two ticks does.
        c.paraDegeri = 1000f;
        // Called directly, past the button: the purchase itself has to check the balance.
        c.yildizEkle(oyunSistemi.YeniYildizMetni);
        Assert.Equal(1, c.yildizSayisi);
        Assert.Equal(1000f, c.paraDegeri);
        Assert.False(c.yeniYildizButon.Interactable);
        // An upgrade refreshes the new-star button at once.
        c.paraDegeri = 50100f;
        // One tick lifts 50100 to 50200, about 61 above the price, so an upgrade costing more than
        // that must switch the button off.
        h.Seconds(1.05);
        Assert.True(c.yeniYildizButon.Interactable);
        h.Button("upgradeButon").Click();
        Assert.False(c.yeniYildizButon.Interactable);
    }
}
