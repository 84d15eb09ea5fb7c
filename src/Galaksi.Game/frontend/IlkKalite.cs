using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// The first start's choice of graphics quality. A save that never stored a quality starts at LOW; in a window,
/// the main scene then draws a few seconds at each level from the highest down and keeps the highest whose frames
/// take at most 20 ms (50 frames per second) here, stores it and says so. A level the player picks meanwhile
/// ends the measurement and stays; a game closed before the end measures again at the next start.
/// </summary>
public sealed class IlkKalite : Component
{
    /// <summary>Frames of a frame budget of 50 per second.</summary>
    public const double ButceMs = 20.0;
    /// <summary>Drawn frames skipped after a change of level (meshes and textures are remade), then measured.</summary>
    public const int Atlanan = 3, Olculen = 24;
    /// <summary>Share of the measured frames that must keep to the budget.</summary>
    public const double Pay = 0.75;
    /// <summary>Without pictures for this long (a minimised window), the measurement waits for the next start.</summary>
    public const float EnUzunSure = 30f;

    public oyunSistemi Controller = null!;

    private int _seviye = -1;
    private int _kurulanOnAyar = -1;
    private long _sonKare = -1;
    private int _atla;
    private readonly List<double> _sureler = new(Olculen);
    private float _gecen;

    /// <summary>Whether the main scene of this world is to measure: a window, and no quality ever chosen.</summary>
    public static bool Gerekli(World w) =>
        !w.Headless && (!w.Prefs.HasKey(SaveKeys.Quality.Name) || SaveKeys.QualityMeasure.Get(w.Prefs) == 1);

    /// <summary>Adds the measurement to the main scene when it is due; before the controller stores its first quality.</summary>
    public static void Ekle(World w, Scene s, oyunSistemi c)
    {
        if (!Gerekli(w)) return;
        SaveKeys.QualityMeasure.Set(w.Prefs, 1);
        s.CreateNode("ilkKalite").AddComponent(new IlkKalite { Controller = c });
    }

    protected override void Update()
    {
        var w = World;
        if (!Controller.StartedUp) return;
        if (_seviye < 0) { Dene(2); return; }
        // The player chose a level (L, or the settings panel): that choice stands.
        if (w.Quality.Level != _kurulanOnAyar) { Bitir(-1); return; }
        _gecen += w.Time.UnscaledDeltaTime;
        if (_gecen > EnUzunSure) { Vazgec(); return; }
        long kare = w.Render.DrawnFrames;
        if (kare == _sonKare) return;
        _sonKare = kare;
        if (_atla > 0) { _atla--; return; }
        _sureler.Add(w.Render.LastDrawnFrameMs);
        if (_sureler.Count < Olculen) return;
        int icinde = 0;
        foreach (var ms in _sureler) if (ms <= ButceMs) icinde++;
        if (icinde >= Pay * _sureler.Count || _seviye == 0) Bitir(_seviye);
        else Dene(_seviye - 1);
    }

    /// <summary>Draws at <paramref name="seviye"/> without storing it (a game closed now keeps nothing of it).</summary>
    private void Dene(int seviye)
    {
        _seviye = seviye;
        _kurulanOnAyar = oyunSistemi.KaliteOnAyarlari[seviye];
        World.Quality.SetQualityLevel(_kurulanOnAyar, true);
        _sureler.Clear();
        _atla = Atlanan;
        _gecen = 0;
    }

    /// <summary>Keeps <paramref name="seviye"/> (or, with -1, the player's own choice) and ends the measurement.</summary>
    private void Bitir(int seviye)
    {
        var w = World;
        if (seviye >= 0)
        {
            Controller.kaliteDegis(seviye);
            w.Notices.Post(w.Texts.Format("notice.quality", w.Texts["quality." + seviye]), 4f);
            w.Log.Info($"First start: graphics quality {oyunSistemi.KaliteAdlari[seviye]}, the highest that holds 50 frames per second here.");
        }
        SaveKeys.QualityMeasure.Set(w.Prefs, 0);
        w.Destroy(Node);
    }

    /// <summary>No pictures came: back to the stored level, and measure again at the next start.</summary>
    private void Vazgec()
    {
        var w = World;
        w.Quality.SetQualityLevel(oyunSistemi.KaliteOnAyarlari[SaveKeys.Quality.Clamp(SaveKeys.Quality.Get(w.Prefs))], true);
        w.Destroy(Node);
    }
}
