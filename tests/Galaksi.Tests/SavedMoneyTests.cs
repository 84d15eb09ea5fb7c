using Galaksi.Engine;
using Galaksi.Game;
using Galaksi.Tests.Ads;

namespace Galaksi.Tests;

public class SavedMoneyTests
{
    public static IEnumerable<object[]> Actions() =>
        from action in new[] { "level", "planet", "heat", "run end", "flight reward", "entry reward" }
        from kill in new[] { true, false }
        select new object[] { action, kill };

    /// <summary>
    /// Every change of the money is stored with what it paid for: a game quit, or killed, in the moment after
    /// it (before the next money tick) starts again with the money the screen showed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Actions))]
    public void MoneyChangedByAnyActionIsStoredAtOnce(string action, bool kill)
    {
        // A returning player (the entry panel up, an hour of offline earnings) with a star that may take a planet.
        using var g = new AdGame(returning: true, save: s =>
        {
            s.SetString("yildizSeviyeler", "Alpha Centauri,10,0,0;Vega,4,0,0;");
            s.SetInt("yildizSayisi", 2);
        });
        var c = g.C;
        g.H.Seconds(1.5); // both videos have loaded
        float before = c.paraDegeri;
        switch (action)
        {
            case "level": c.girisMenuKapat(); c.yildizUpgrade(); break;
            case "planet": c.girisMenuKapat(); c.gezegenEkle(); break;
            case "heat": c.girisMenuKapat(); c.sicaklikYukselt(); break;
            case "run end":
                c.girisMenuKapat();
                c.skor = 7;
                c.goktasiDurdur();
                break;
            case "flight reward":
                c.girisMenuKapat();
                g.RunResultPanel(1e6f);
                before = c.paraDegeri;
                g.Press(Key.V);
                g.Until(() => c.paraDegeri - before > 5e5f);
                break;
            default:
                g.Press(Key.V);
                g.Until(() => g.LogCount("odul alindi") == 1);
                break;
        }
        float shown = c.paraDegeri;
        Assert.NotEqual(before, shown);
        Assert.Equal(oyunSistemi.sayiCevir(shown), c.paraText.Text);

        if (kill)
        {
            // No quit step: the process is gone.
            g.H.World.Dispose();
            g.H.Store.Dispose();
        }
        else g.H.Quit();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        using var store = SqlitePreferenceStore.Open(g.H.Dir);
        Assert.Equal(shown, store.GetFloat("para", -1));
    }
}
