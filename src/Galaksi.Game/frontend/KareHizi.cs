using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// How many pictures a second the game draws when nobody is watching it: while its window is in the background,
/// and once the player has left it alone for a while. An idle game stays open for hours; drawing it at full rate
/// all that time costs a machine without a graphics card several cores. The game logic always keeps its full rate.
/// The settings live in the store and in the world's render settings, which the host reads every frame.
/// </summary>
public static class KareHizi
{
    /// <summary>The choices the settings panel steps through; 0 is "as in front" for the background, "never" for idle.</summary>
    public static readonly int[] ArkaPlanSecenekleri = { 1, 2, 5, 10, 0 };
    public static readonly int[] BostaSecenekleri = { 2, 5, 10, 20, 0 };

    /// <summary>Puts the saved rates into the render settings (a hand-edited value is kept within its limits).</summary>
    public static void Uygula(World w)
    {
        var r = w.Render;
        var p = w.Prefs;
        r.BackgroundFrameRate = SaveKeys.BackgroundFps.Clamp(SaveKeys.BackgroundFps.Get(p));
        r.IdleFrameRate = SaveKeys.IdleFps.Clamp(SaveKeys.IdleFps.Get(p));
        r.IdleAfterSeconds = SaveKeys.IdleSeconds.Clamp(SaveKeys.IdleSeconds.Get(p));
    }

    /// <summary>The next background rate of the panel's choices, applied and saved.</summary>
    public static void ArkaPlanDegistir(World w)
    {
        int v = Sonraki(ArkaPlanSecenekleri, w.Render.BackgroundFrameRate);
        w.Render.BackgroundFrameRate = v;
        SaveKeys.BackgroundFps.Set(w.Prefs, v);
    }

    /// <summary>The next idle rate of the panel's choices, applied and saved.</summary>
    public static void BostaDegistir(World w)
    {
        int v = Sonraki(BostaSecenekleri, w.Render.IdleFrameRate);
        w.Render.IdleFrameRate = v;
        SaveKeys.IdleFps.Set(w.Prefs, v);
    }

    /// <summary>
    /// The choice after <paramref name="simdiki"/>; a value that is not one of them (edited by hand) goes on to the
    /// next larger choice, and 0 comes last.
    /// </summary>
    public static int Sonraki(int[] secenekler, int simdiki)
    {
        int i = Array.IndexOf(secenekler, simdiki);
        if (i >= 0) return secenekler[(i + 1) % secenekler.Length];
        foreach (int s in secenekler) if (s > simdiki) return s;
        return 0;
    }
}
