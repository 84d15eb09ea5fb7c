using Galaksi.Engine;
using Galaksi.Engine.Audio;
using Galaksi.Engine.Procedural;

namespace Galaksi.Game;

/// <summary>
/// Everything the main scene draws and plays, made by the game itself. It is built once per process (on
/// the loading thread when the scene loads asynchronously) and shared by every later visit of the scene.
/// </summary>
public sealed class Varliklar
{
    public required MeshData[] StarLods { get; init; }
    public required MeshData[] PlanetLods { get; init; }
    public required MeshData Quad { get; init; }
    public required MeshData Galaxy { get; init; }
    public required MeshData Rock { get; init; }
    public required RockPiece[] RockPieces { get; init; }
    public required TextureData[] Planets { get; init; }
    public required TextureData StarSurface { get; init; }
    public required TextureData Glow { get; init; }
    public required TextureData Soft { get; init; }
    public required TextureData Smoke { get; init; }
    public required TextureData Flash { get; init; }
    public required TextureData RockTexture { get; init; }
    public required TextureData[] Skies { get; init; }
    public required Dictionary<string, AudioClipData> Clips { get; init; }

    private static readonly Dictionary<(bool, bool), Varliklar> Cache = new();
    private static readonly object Gate = new();

    /// <summary>Whether worlds of this process draw and play anything; a headless run sets it off and skips the art.</summary>
    public static bool ArtWanted { get; set; } = true;

    /// <summary>Names of the selectable skies, in dropdown order.</summary>
    public static readonly string[] SkyNames = { "Deep field", "Nebula", "Ember" };

    public static Varliklar Get(bool withSound = true) => Get(withSound, ArtWanted);

    public static Varliklar Get(bool withSound, bool withArt)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((withSound, withArt), out var v)) return v;
            v = Build(withSound, withArt);
            Cache[(withSound, withArt)] = v;
            return v;
        }
    }

    private static readonly TextureData Blank = new() { Width = 1, Height = 1, Rgba = new byte[] { 255, 255, 255, 255 }, Name = "blank" };

    private static Varliklar Build(bool withSound, bool withArt)
    {
        if (!withArt)
        {
            // Meshes stay: placement and ray casts need the galaxy and the rock. Pixels and sound do not.
            var clipsOnly = new Dictionary<string, AudioClipData>();
            if (withSound) SoundSynth.GenerateAll(c => { lock (clipsOnly) clipsOnly[c.Name] = c; });
            var r = MeshGen.Rock(7, 2, 8f);
            return new Varliklar
            {
                StarLods = new[] { MeshGen.Sphere(16, 24, 0.5f), MeshGen.Sphere(10, 14, 0.5f), MeshGen.Sphere(6, 8, 0.5f) },
                PlanetLods = new[] { MeshGen.Sphere(10, 14, 0.5f), MeshGen.Sphere(6, 8, 0.5f), MeshGen.Sphere(4, 6, 0.5f) },
                Quad = MeshGen.Quad(), Galaxy = MeshGen.GalaxyDisc(11, 2200f), Rock = r, RockPieces = MeshGen.FractureRock(r, 7, 10),
                Planets = Enumerable.Repeat(Blank, 100).ToArray(), StarSurface = Blank, Glow = Blank, Soft = Blank, Smoke = Blank,
                Flash = Blank, RockTexture = Blank, Skies = new[] { Blank, Blank, Blank }, Clips = clipsOnly,
            };
        }
        var planets = new TextureData[100];
        var clips = new Dictionary<string, AudioClipData>();
        TextureData[] skies = new TextureData[3];
        // The big pieces are independent: make them side by side.
        var tasks = new List<Task>
        {
            Task.Run(() => { for (int i = 0; i < 25; i++) planets[i] = TextureGen.PlanetTexture(i); }),
            Task.Run(() => { for (int i = 25; i < 50; i++) planets[i] = TextureGen.PlanetTexture(i); }),
            Task.Run(() => { for (int i = 50; i < 75; i++) planets[i] = TextureGen.PlanetTexture(i); }),
            Task.Run(() => { for (int i = 75; i < 100; i++) planets[i] = TextureGen.PlanetTexture(i); }),
            Task.Run(() => skies[0] = TextureGen.Sky(0, 2048, 1024)),
            Task.Run(() => skies[1] = TextureGen.Sky(1, 2048, 1024)),
            Task.Run(() => skies[2] = TextureGen.Sky(2, 2048, 1024)),
        };
        if (withSound)
            tasks.Add(Task.Run(() =>
            {
                var list = new List<AudioClipData>();
                SoundSynth.GenerateAll(c => { lock (list) list.Add(c); }, parallel: true);
                lock (clips) foreach (var c in list) clips[c.Name] = c;
            }));
        var rock = MeshGen.Rock(7, 2, 8f);
        var v = new Varliklar
        {
            StarLods = new[] { MeshGen.Sphere(16, 24, 0.5f), MeshGen.Sphere(10, 14, 0.5f), MeshGen.Sphere(6, 8, 0.5f) },
            PlanetLods = new[] { MeshGen.Sphere(10, 14, 0.5f), MeshGen.Sphere(6, 8, 0.5f), MeshGen.Sphere(4, 6, 0.5f) },
            Quad = MeshGen.Quad(),
            Galaxy = MeshGen.GalaxyDisc(11, 2200f),
            Rock = rock,
            RockPieces = MeshGen.FractureRock(rock, 7, 10),
            Planets = planets,
            StarSurface = TextureGen.StarSurface(),
            Glow = TextureGen.Glow(128),
            Soft = TextureGen.SoftParticle(64),
            Smoke = TextureGen.Smoke(64),
            Flash = TextureGen.Flash(128),
            RockTexture = TextureGen.RockTexture(3),
            Skies = skies,
            Clips = clips,
        };
        Task.WaitAll(tasks.ToArray());
        return v;
    }
}
