using Galaksi.Engine;

namespace Galaksi.Game;

public sealed partial class oyunSistemi
{
    /// <summary>Keyboard shortcuts: each does exactly what its button does, through the same button.</summary>
    private void KisayolTuslari()
    {
        var input = World.Input;
        if (KisayolEngelli) return;
        if (input.GetKeyDown(Key.N)) Bas(yeniYildizButon);
        if (input.GetKeyDown(Key.Right)) Bas(Buton("btnNext"));
        if (input.GetKeyDown(Key.Left)) Bas(Buton("btnPrev"));
        if (input.GetKeyDown(Key.U)) Bas(upgradeButon);
        if (input.GetKeyDown(Key.T)) Bas(sicaklikArtirButon);
        if (input.GetKeyDown(Key.P)) Bas(gezegenEkleButon);
        if (input.GetKeyDown(Key.Tab)) Bas(Buton("btnToggleUi"));
        if (input.GetKeyDown(Key.F)) Bas(Buton("btnFlight"));
        if (input.GetKeyDown(Key.R)) Bas(Buton("btnRetry"));
        ExtraShortcuts?.Invoke(input);
    }

    /// <summary>Set while a modal overlay (an advertisement, the quit question) owns the keyboard.</summary>
    public bool KisayolEngelli { get; set; }

    /// <summary>Further shortcuts of other subsystems (settings, run, help), added by the scene.</summary>
    public Action<InputState>? ExtraShortcuts;

    public Dictionary<string, UiButton> Butonlar { get; } = new();

    private UiButton? Buton(string ad) => Butonlar.TryGetValue(ad, out var b) ? b : null;

    private static void Bas(UiButton? b) => b?.Click();
}
