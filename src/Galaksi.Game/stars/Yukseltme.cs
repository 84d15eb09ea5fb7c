using System.Globalization;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// One upgrade of the star panel, as a row of the table that the one upgrade routine of the controller reads:
/// the field of the star's record it raises, its cap and price, its button, price text and value label, its
/// key and cue, and how the star takes the new value. A fourth upgrade is a fourth row (and a record field).
/// </summary>
public sealed class StarUpgrade
{
    /// <summary>The word for it in the log ("spent 100 on level of star 0").</summary>
    public required string Name { get; init; }
    /// <summary>The button's caption, as a key of the text catalogue.</summary>
    public required string Caption { get; init; }
    public required Key Shortcut { get; init; }
    public required string Cue { get; init; }
    /// <summary>The field of the record this upgrade raises.</summary>
    public required Func<StarRecord, int> Value { get; init; }
    /// <summary>The record one step up.</summary>
    public required Func<StarRecord, StarRecord> Raise { get; init; }
    /// <summary>True when the record can go no higher.</summary>
    public required Func<StarRecord, bool> Capped { get; init; }
    /// <summary>Price of the next step of star <c>seed</c> with this record.</summary>
    public required Func<int, StarRecord, float> Price { get; init; }
    /// <summary>Reconfigures the star to the record after the upgrade.</summary>
    public required Action<yildiz, StarRecord> Apply { get; init; }
    public required Func<oyunSistemi, UiButton> Button { get; init; }
    public required Func<oyunSistemi, UiText> PriceText { get; init; }
    /// <summary>The star panel's value of this field, written from the star after it changed.</summary>
    public required Func<oyunSistemi, UiText> Label { get; init; }
    public required Func<yildiz, int> Shown { get; init; }

    public static readonly StarUpgrade Level = new()
    {
        Name = "level", Caption = "hud.levelUp", Shortcut = Key.U, Cue = "yukseltme",
        Value = r => r.Level,
        Raise = r => r with { Level = r.Level + 1 },
        Capped = r => r.Level >= StarRecord.MaxLevel,
        Price = (seed, r) => yildiz.SeviyeFiyati(seed, r.Level),
        // A new size, the same colour and planets.
        Apply = (y, r) => y.seviyeAyarla(r.Level, r.Temperature),
        Button = c => c.upgradeButon, PriceText = c => c.seviyeUcret, Label = c => c.yildizSeviyeText, Shown = y => y.seviyeAl(),
    };

    public static readonly StarUpgrade Heat = new()
    {
        Name = "heat", Caption = "hud.heatUp", Shortcut = Key.T, Cue = "yukseltme",
        Value = r => r.Temperature,
        Raise = r => r with { Temperature = r.Temperature + 1 },
        Capped = r => r.Temperature >= StarRecord.MaxTemperature,
        Price = (seed, r) => yildiz.SicaklikFiyati(seed, r.Temperature),
        Apply = (y, r) => y.yildizSicaklikAta(r.Temperature),
        Button = c => c.sicaklikArtirButon, PriceText = c => c.isiUcret, Label = c => c.yildizSicaklikText, Shown = y => y.sicaklikAl(),
    };

    public static readonly StarUpgrade Planet = new()
    {
        Name = "planet", Caption = "hud.planetUp", Shortcut = Key.P, Cue = "yukseltme",
        Value = r => r.Planets,
        Raise = r => r with { Planets = r.Planets + 1 },
        Capped = r => r.Planets >= StarRecord.MaxPlanets(r.Level),
        Price = (seed, r) => yildiz.GezegenFiyati(seed, r.Planets),
        // The next orbit and its planet are switched on.
        Apply = (y, r) => y.gezegenAyarla(r.Planets),
        Button = c => c.gezegenEkleButon, PriceText = c => c.gezegenUcret, Label = c => c.yildizGezegenText, Shown = y => y.gezegenAl(),
    };

    /// <summary>The rows in the order of the panel's buttons.</summary>
    public static IReadOnlyList<StarUpgrade> All { get; } = [Level, Heat, Planet];

    /// <summary>
    /// Up to <paramref name="steps"/> steps from <paramref name="record"/>, each at its own price and only while
    /// it is below the cap and the money left exceeds the price (strictly). The money is rounded after every step,
    /// as paying one step at a time would leave it; <c>Spent</c> is the sum of the prices.
    /// </summary>
    public (StarRecord After, int Steps, float MoneyLeft, double Spent) Plan(int seed, StarRecord record, float money, int steps)
    {
        int n = 0;
        double spent = 0;
        while (n < steps && !Capped(record))
        {
            float price = Price(seed, record);
            if (!(price < money)) break;
            money = Para.Sub(money, price);
            spent += price;
            record = Raise(record);
            n++;
        }
        return (record, n, money, spent);
    }

    public override string ToString() => Name;
}

public sealed partial class oyunSistemi
{
    private yildiz HedefYildiz => yildizHedef!.GetComponent<yildiz>()!;

    /// <summary>The price text of an upgrade at its cap.</summary>
    private static readonly string MaxMetni = Dil.K("hud.max");

    /// <summary>The selected star's record as the list holds it; false when there is none the game could read.</summary>
    private bool SeciliKayit(out StarRecord kayit)
    {
        string? metin = bakilanYildiz < yildizSeviyeler.Length ? yildizSeviyeler[bakilanYildiz] : null;
        if (metin != null && StarRecord.TryParse(metin, out kayit, out _)) return true;
        kayit = default;
        return false;
    }

    /// <summary>
    /// The check of one upgrade: its button is on while the selected star is below the cap and the money exceeds
    /// the price; at the cap its price text says "MAX". Changes neither money nor stars.
    /// </summary>
    private bool Kontrol(StarUpgrade u)
    {
        // Only the numbers are read: this runs for every upgrade at every money tick.
        string? metin = bakilanYildiz < yildizSeviyeler.Length ? yildizSeviyeler[bakilanYildiz] : null;
        var button = u.Button(this);
        if (metin == null || !StarRecord.TryParseNumbers(metin, out int l, out int p, out int t)
            || u.Capped(new StarRecord("", l, p, t)))
        {
            u.PriceText(this).Text = MaxMetni;
            button.Interactable = false;
            return false;
        }
        bool ok = u.Price(HedefYildiz.Seed, new StarRecord("", l, p, t)) < paraDegeri;
        button.Interactable = ok;
        return ok;
    }

    private bool seviyeKontrol() => Kontrol(StarUpgrade.Level);
    private bool sicaklikKontrol() => Kontrol(StarUpgrade.Heat);
    private bool gezegenSayiKontrol() => Kontrol(StarUpgrade.Planet);

    public void yildizUpgrade() => Yukselt(StarUpgrade.Level);
    public void sicaklikYukselt() => Yukselt(StarUpgrade.Heat);
    public void gezegenEkle() => Yukselt(StarUpgrade.Planet);

    /// <summary>
    /// The one upgrade routine: raises the selected star by up to <paramref name="steps"/> steps of
    /// <paramref name="u"/> (each at its own price, while the cap and the money allow) and returns how many it
    /// took. The record, the saved star list and the money change in one commit, so a quit or a kill right after
    /// keeps both the upgrade and its price; then the star takes its new look and the panel its new state.
    /// </summary>
    public int Yukselt(StarUpgrade u, int steps = 1)
    {
        if (!Kontrol(u) || !SeciliKayit(out var kayit)) return 0;
        var star = YildizlarParent.GetChild(bakilanYildiz).GetComponent<yildiz>()!;
        var (sonra, adim, kalan, harcanan) = u.Plan(star.Seed, kayit, paraDegeri, steps);
        if (adim == 0) return 0;

        sesKontrol(u.Cue);
        HarcamaYaz(u, adim, harcanan);
        IstatHarcama(paraDegeri, kalan);
        IstatYukseltme(adim);
        paraDegeri = kalan;
        SayiYaz(paraText, paraDegeri);
        yildizSeviyeler[bakilanYildiz] = sonra.ToString();
        using (Prefs.Batch())
        {
            veriKaydet(yildizSeviyeler, SaveKeys.StarList.Name);
            SaveKeys.Money.Set(Prefs, paraDegeri);
        }
        u.Apply(HedefYildiz, sonra);
        u.Label(this).Text = u.Shown(HedefYildiz).ToString(CultureInfo.InvariantCulture);
        // A higher level may open a planet: every check and price runs again, and the next star's button follows the money.
        ucretKontrol();
        yildizFiyatHesapla();
        return adim;
    }

    /// <summary>With --verbose, every spend is logged so a soak run can account for the money.</summary>
    private void HarcamaYaz(StarUpgrade u, int adim, double fiyat)
    {
        if (!World.Log.Verbose) return;
        string ne = adim == 1 ? u.Name : $"{adim.ToString(CultureInfo.InvariantCulture)} x {u.Name}";
        World.Log.Info($"spent {((float)fiyat).ToString("R", CultureInfo.InvariantCulture)} on {ne} of star {bakilanYildiz}");
    }
}
