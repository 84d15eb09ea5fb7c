namespace Galaksi.Game;

/// <summary>
/// The largest galaxy the game plays well with. Far beyond what a player reaches in years of play, small enough that
/// such a save still starts in a few seconds; buying stops here, and an import with more stars is refused.
/// </summary>
public static class GalaxyLimits
{
    public const int MaxStars = 10_000;
}
