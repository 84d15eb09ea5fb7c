using Galaksi.Engine;
using Galaksi.Game;
using Galaksi.Tests.Frontend;

namespace Galaksi.Tests;

/// <summary>Shift buys up to ten steps of an upgrade, Ctrl as many as the money allows: always what single presses would buy.</summary>
public class BulkUpgradeTests
{
    /// <summary>A galaxy of three stars with star 2 (seed 2) selected, its record and the money as given.</summary>
    private static GameHarness Galaxy(string star2, float money)
    {
        var g = new GameHarness();
        g.Store.SetString("yildizSeviyeler", $"Alpha Centauri,3,0,0;Beta,1,0,0;{star2};");
        g.Store.SetInt("yildizSayisi", 3);
        g.Open();
        g.Ctl.yildizGoster(2);
        g.Frames(2);
        // Set after the start-up's first money tick, which pays the galaxy's income; the next tick is a second away.
        g.Ctl.paraDegeri = money;
        g.Ctl.FiyatlariYaz();
        return g;
    }

    private static AudioSource UpgradeSound(GameHarness g) => g.Ctl.sesler.GetChild(6).GetComponent<AudioSource>()!;

    [Theory]
    // key, modifier, star 2's record, money
    [InlineData(Key.U, Key.LeftShift, "Gamma,0,0,0", 1e9f)]       // ten steps, not more
    [InlineData(Key.U, Key.LeftShift, "Gamma,0,0,0", 16500f)]     // the money ends the batch: 300 + 600 + ... and the last not strictly below
    [InlineData(Key.U, Key.LeftShift, "Gamma,96,0,0", 1e9f)]      // the cap ends it at level 100
    [InlineData(Key.U, Key.LeftControl, "Gamma,0,0,0", 1e9f)]     // as many as allowed: to the cap
    [InlineData(Key.U, Key.LeftControl, "Gamma,20,2,5", 2.5e5f)]  // as many as the money allows
    [InlineData(Key.T, Key.RightShift, "Gamma,5,0,97", 1e9f)]
    [InlineData(Key.T, Key.LeftControl, "Gamma,5,0,0", 4e4f)]
    [InlineData(Key.P, Key.LeftControl, "Gamma,35,0,0", 1e9f)]   // planets stop at a tenth of the level
    [InlineData(Key.P, Key.LeftShift, "Gamma,100,4,0", 2e5f)]
    [InlineData(Key.U, Key.LeftControl, "Gamma,0,0,0", 300f)]     // money equal to the first price buys nothing
    public void ABatchIsExactlyTheSinglePressesItStandsFor(Key key, Key modifier, string star2, float money)
    {
        using var batch = Galaxy(star2, money);
        int sounds = UpgradeSound(batch).PlayCount;
        batch.World.Input.SetKey(modifier, true);
        batch.Press(key);
        batch.World.Input.SetKey(modifier, false);
        var b = batch.Ctl;

        using var single = Galaxy(star2, money);
        var s = single.Ctl;
        int limit = modifier is Key.LeftShift or Key.RightShift ? oyunSistemi.ShiftAdimi : int.MaxValue;
        int presses = 0;
        var button = StarUpgrade.All.First(u => u.Shortcut == key).Button(s);
        // All in the same frame, as the batch is: no money tick comes between the presses.
        while (presses < limit)
        {
            string before = s.yildizSeviyeler[2]!;
            button.Click();
            if (s.yildizSeviyeler[2] == before) break;
            presses++;
        }

        Assert.Equal(s.yildizSeviyeler[2], b.yildizSeviyeler[2]);
        Assert.Equal(s.paraDegeri, b.paraDegeri);
        Assert.Equal(single.Store.GetString("yildizSeviyeler", ""), batch.Store.GetString("yildizSeviyeler", ""));
        Assert.Equal(single.Store.GetFloat("para", -1), batch.Store.GetFloat("para", -1));
        if (presses > 0) Assert.Equal(b.paraDegeri, batch.Store.GetFloat("para", -1));
        Assert.Equal(s.paraText.Text, b.paraText.Text);
        // One batch, one sound (none when nothing was bought).
        Assert.Equal(sounds + (presses > 0 ? 1 : 0), UpgradeSound(batch).PlayCount);
        // The star looks as its record says.
        var star = b.yildizHedef!.GetComponent<yildiz>()!;
        var rec = StarRecord.Parse(b.yildizSeviyeler[2]!);
        Assert.Equal((rec.Level, rec.Planets, rec.Temperature), (star.seviyeAl(), star.gezegenAl(), star.sicaklikAl()));
    }

    [Fact]
    public void WhileShiftOrCtrlIsHeldTheButtonsShowTheStepsAndTheirTotalPrice()
    {
        using var g = Galaxy("Gamma,0,0,0", 16500f);
        var c = g.Ctl;
        var title = c.upgradeButon.Node.Find("Title")!.GetComponent<UiText>()!;
        Assert.Equal("Level +1", title.Text);
        Assert.Equal("300.0", c.seviyeUcret.Text);

        g.World.Input.SetKey(Key.LeftShift, true);
        g.Frames(1);
        // 300 × (1 + 2 + ... + 9) = 13500; a tenth step (3000) would leave the money not above its price.
        Assert.Equal("Level +9", title.Text);
        Assert.Equal("13.5K", c.seviyeUcret.Text);
        Assert.Equal("MAX", c.gezegenUcret.Text);
        // The money tick pays the galaxy's income (over 300): now the tenth step fits, and the tick's single price
        // does not stay on the button.
        g.Seconds(1.2);
        Assert.Equal("Level +10", title.Text);
        Assert.Equal("16.5K", c.seviyeUcret.Text);

        g.World.Input.SetKey(Key.LeftShift, false);
        g.Frames(1);
        Assert.Equal("Level +1", title.Text);
        Assert.Equal("300.0", c.seviyeUcret.Text);
    }
}
