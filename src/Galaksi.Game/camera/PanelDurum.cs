using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>The game's panels are shown while their boolean parameter "durum" is true.</summary>
public static class PanelDurum
{
    public const string Parametre = "durum";

    /// <summary>A panel animation of this game, driven by "durum".</summary>
    public static PanelAnimation Yeni(PanelStyle style, float duration = 0.28f, float slideDistance = 600f) =>
        new() { ShownParameter = Parametre, Style = style, Duration = duration, SlideDistance = slideDistance };

    extension(PanelAnimation anim)
    {
        /// <summary>The panel's "durum": true shows it.</summary>
        public bool Durum
        {
            get => anim.GetBool(Parametre);
            set => anim.SetBool(Parametre, value);
        }
    }
}
