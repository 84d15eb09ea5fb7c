using System.Globalization;
using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class oyunSistemi
{
    /// <summary>Steps a press buys with Shift held.</summary>
    public const int ShiftAdimi = 10;

    /// <summary>
    /// How many steps a press of an upgrade buys now: one; up to ten with Shift; with Ctrl as many as the money
    /// allows (the caps stop a batch in any case).
    /// </summary>
    public int TopluAdim()
    {
        var input = World.Input;
        if (input.CtrlHeld) return int.MaxValue;
        if (input.ShiftHeld) return ShiftAdimi;
        return 1;
    }

    /// <summary>What an upgrade button does: as many steps as the keys held say, each as a single press would pay it.</summary>
    public void TopluYukselt(StarUpgrade u) => Yukselt(u, TopluAdim());

    /// <summary>The price of one step of <paramref name="u"/> for the selected star; -1 at the cap (its text says "MAX").</summary>
    internal double TekFiyat(StarUpgrade u) =>
        yildizHedef != null && SeciliKayit(out var kayit) && !u.Capped(kayit) ? u.Price(HedefYildiz.Seed, kayit) : -1;

    /// <summary>The single-step prices and the buttons' states, as the money tick writes them.</summary>
    internal void FiyatlariYaz() { if (yildizHedef != null) ucretKontrol(); }

    /// <summary>The steps a press of <paramref name="u"/> would buy now for the selected star, and their total price.</summary>
    internal (int Steps, double Price) TopluPlan(StarUpgrade u, int steps)
    {
        if (yildizHedef == null || !SeciliKayit(out var kayit)) return (0, 0);
        var plan = u.Plan(HedefYildiz.Seed, kayit, paraDegeri, steps);
        return (plan.Steps, plan.Spent);
    }
}

/// <summary>
/// While Shift or Ctrl is held, each upgrade button shows how many steps a press would buy and their total price;
/// when the key is let go, the buttons show the single step again.
/// </summary>
public sealed class TopluOnizleme : Component
{
    public oyunSistemi Controller = null!;

    private sealed class Satir
    {
        public StarUpgrade U = null!;
        public UiText Baslik = null!;
        public string Anahtar = "", CokluAnahtar = "";
        public int Adim = -1;
        public int Dil = -1;
    }

    private readonly List<Satir> _satirlar = new();
    private bool _gosteriyor;

    protected override void Start()
    {
        foreach (var u in StarUpgrade.All)
        {
            var t = u.Button(Controller).Node.Find("Title")?.GetComponent<UiText>();
            if (t != null) _satirlar.Add(new Satir { U = u, Baslik = t, Anahtar = Dil.K(u.Caption), CokluAnahtar = u.Caption + "N" });
        }
    }

    protected override void Update()
    {
        int adim = Controller.StartedUp ? Controller.TopluAdim() : 1;
        if (adim == 1)
        {
            if (!_gosteriyor) return;
            _gosteriyor = false;
            foreach (var s in _satirlar) { s.Baslik.Text = s.Anahtar; s.Adim = -1; }
            // The single prices (and "MAX") come back from the price check.
            Controller.FiyatlariYaz();
            return;
        }
        _gosteriyor = true;
        var texts = World.Texts;
        Span<char> b = stackalloc char[oyunSistemi.SayiUzunlugu];
        foreach (var s in _satirlar)
        {
            var (n, fiyat) = Controller.TopluPlan(s.U, adim);
            // Nothing affordable: the button is off and shows what one step would cost.
            if (n == 0) { n = 1; fiyat = Controller.TekFiyat(s.U); }
            // The money tick writes the single price every second; the total goes back at once (no change, no cost).
            if (fiyat >= 0) Controller.SayiYaz(s.U.PriceText(Controller), Para.ToFloat(fiyat));
            if (n == s.Adim && s.Dil == texts.Version) continue;
            s.Adim = n; s.Dil = texts.Version;
            s.Baslik.SetFromTemplate(s.CokluAnahtar, texts.Format(s.CokluAnahtar, n.ToString(CultureInfo.InvariantCulture)));
        }
    }
}
