using Galaksi.Engine.Audio;

namespace Galaksi.Game;

/// <summary>
/// Every sound of the game, made from code by the engine's synthesiser. A recipe's name is its clip's name and
/// seeds its noise, so renaming one changes how it sounds. Which cue plays which recipe is the sound bank's table
/// (<see cref="SoundBank"/>).
/// </summary>
public static partial class SoundRecipes
{
    // One-shots (SoundRecipes.Effects.cs).
    public static readonly SoundRecipe ExplosionA = new("explosion_a", false, RenderExplosionA);
    public static readonly SoundRecipe ExplosionB = new("explosion_b", false, RenderExplosionB);
    public static readonly SoundRecipe ExplosionHit = new("explosion", false, RenderExplosionHit);
    public static readonly SoundRecipe Defeat = new("defeat", false, RenderDefeat);
    public static readonly SoundRecipe Upgrade = new("upgrade", false, RenderUpgrade);
    public static readonly SoundRecipe Menu = new("menu", false, RenderMenu);
    public static readonly SoundRecipe Click = new("click", false, RenderClick);
    public static readonly SoundRecipe Star = new("star", false, RenderStar);

    // Loops (SoundRecipes.Music.cs).
    public static readonly SoundRecipe MusicMain0 = new("music_main_0", true, RenderMusicMain0);
    public static readonly SoundRecipe MusicMain1 = new("music_main_1", true, RenderMusicMain1);
    public static readonly SoundRecipe MusicMain2 = new("music_main_2", true, RenderMusicMain2);
    public static readonly SoundRecipe RunLoop = new("run_loop", true, RenderRunLoop);
    public static readonly SoundRecipe MusicRun0 = new("music_run_0", true, RenderMusicRun0);
    public static readonly SoundRecipe MusicRun1 = new("music_run_1", true, RenderMusicRun1);
    public static readonly SoundRecipe MusicRun2 = new("music_run_2", true, RenderMusicRun2);
    public static readonly SoundRecipe MusicRun3 = new("music_run_3", true, RenderMusicRun3);
}
