using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>Parts of the main scene that each subsystem adds for itself.</summary>
public static partial class SahneEkleri
{
    /// <summary>Hooks of the subsystems that add to the scene after the interface is built.</summary>
    public static void Ekstra(World w, Scene s, oyunSistemi c, MainHud hud, Varliklar v)
    {
        EkstraOn(w, s, c, hud, v);
        EkstraReklam(w, s, c, hud, v);
        EkstraMeteor(w, s, c, hud, v);
    }

    static partial void EkstraOn(World w, Scene s, oyunSistemi c, MainHud hud, Varliklar v);
    static partial void EkstraReklam(World w, Scene s, oyunSistemi c, MainHud hud, Varliklar v);
    static partial void EkstraMeteor(World w, Scene s, oyunSistemi c, MainHud hud, Varliklar v);
}
