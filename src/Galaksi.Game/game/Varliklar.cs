using System.Collections.Concurrent;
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
    /// <summary>Finer spheres for the nearest star and planets at the highest sphere detail.</summary>
    public required MeshData StarFine { get; init; }
    public required MeshData PlanetFine { get; init; }
    public required MeshData Quad { get; init; }
    public required MeshData Galaxy { get; init; }
    public required MeshData Rock { get; init; }
    public required RockPiece[] RockPieces { get; init; }
    public required TextureData[] Planets { get; init; }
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
        // Meshes are always made: placement and ray casts need the galaxy and the rock. Without art the pixels
        // are one blank texel each; without sound there are no clips.
        var planets = withArt ? new TextureData[100] : Enumerable.Repeat(Blank, 100).ToArray();
        var skies = withArt ? new TextureData[SkyLooks.Count] : Enumerable.Repeat(Blank, SkyLooks.Count).ToArray();
        var clips = new Dictionary<string, AudioClipData>();
        // The big pieces are independent: make them side by side.
        var tasks = new List<Task>();
        if (withArt)
        {
            tasks.Add(Task.Run(() => Parallel.For(0, planets.Length, i => planets[i] = PlanetLooks.Texture(i))));
            for (int i = 0; i < skies.Length; i++)
            {
                int variant = i;
                tasks.Add(Task.Run(() => skies[variant] = SkyLooks.Texture(variant, 2048, 1024)));
            }
        }
        if (withSound)
            tasks.Add(Task.Run(() => MakeClips(clips)));
        var rock = MeshGen.Rock(7, 2, 8f);
        var v = new Varliklar
        {
            StarLods = new[] { MeshGen.Sphere(16, 24, 0.5f), MeshGen.Sphere(10, 14, 0.5f), MeshGen.Sphere(6, 8, 0.5f) },
            PlanetLods = new[] { MeshGen.Sphere(10, 14, 0.5f), MeshGen.Sphere(6, 8, 0.5f), MeshGen.Sphere(4, 6, 0.5f) },
            StarFine = MeshGen.Sphere(24, 36, 0.5f),
            PlanetFine = MeshGen.Sphere(16, 24, 0.5f),
            Quad = MeshGen.Quad(),
            Galaxy = GalaxyLook.Disc(),
            Rock = rock,
            RockPieces = MeshGen.FractureRock(rock, 7, 10),
            Planets = planets,
            Glow = withArt ? TextureGen.Glow(128) : Blank,
            Soft = withArt ? TextureGen.SoftParticle(64) : Blank,
            Smoke = withArt ? TextureGen.Smoke(64) : Blank,
            Flash = withArt ? TextureGen.Flash(128) : Blank,
            RockTexture = withArt ? TextureGen.RockTexture(3) : Blank,
            Skies = skies,
            Clips = clips,
        };
        Task.WaitAll(tasks.ToArray());
        // What was freed while making all this lies scattered between the kept arrays; one compacting collection
        // gives it back to the system before the first frame instead of keeping it for the whole session.
        if (withArt || withSound) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return v;
    }

    /// <summary>
    /// Music loops made at the same time. Each one is mixed on full-length float buses, some 30 MB that are garbage
    /// once its clip is made, so all of them at once would hold a couple of hundred megabytes.
    /// </summary>
    private const int SoundWorkers = 3;

    private static void MakeClips(Dictionary<string, AudioClipData> clips)
    {
        // The loops dominate and come first, which keeps the slowest clip off the end of the schedule. Without
        // buffering each worker takes the next recipe in this order (an array is otherwise cut into ranges).
        var next = Partitioner.Create(SoundBank.Recipes, EnumerablePartitionerOptions.NoBuffering);
        Parallel.ForEach(next, new ParallelOptions { MaxDegreeOfParallelism = SoundWorkers }, recipe =>
        {
            var clip = SoundSynth.Generate(recipe);
            lock (clips) clips[clip.Name] = clip;
            // The collector sizes its large-object budget from what survived its last pass, and during start-up
            // that is big: left alone, it lets every loop's buses pile up before it looks. A finished loop's buses
            // are collected at once (a few milliseconds: they hold no references) so the next loop reuses the space.
            if (clip.Loop) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
        });
    }
}
