using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class oyunSistemi
{
    /// <summary>Names of the three quality levels and the engine presets they use (the presets skip 1, 3 and 4).</summary>
    public static readonly string[] KaliteAdlari = { "LOW", "MEDIUM", "HIGH" };
    public static readonly int[] KaliteOnAyarlari = { 0, 2, 5 };
    private static readonly string[] KaliteMetinleri = { Dil.K("quality.0"), Dil.K("quality.1"), Dil.K("quality.2") };

    /// <summary>
    /// 0, 1 or 2 select a quality level; any other value steps on from the saved level
    /// (LOW, MEDIUM, HIGH, LOW ...). The start-up repair keeps the saved level within 0 to 2.
    /// </summary>
    public void kaliteDegis(int deger)
    {
        if (deger == 2 || deger == 1 || deger == 0)
        {
            kaliteText.Text = KaliteMetinleri[deger];
            World.Quality.SetQualityLevel(KaliteOnAyarlari[deger], true);
            SaveKeys.Quality.Set(Prefs, deger);
            return;
        }
        int kayitli = SaveKeys.Quality.Get(Prefs);
        if (kayitli == 0) kaliteDegis(1);
        else if (kayitli == 1) kaliteDegis(2);
        else if (kayitli == 2) kaliteDegis(0);
    }
}
