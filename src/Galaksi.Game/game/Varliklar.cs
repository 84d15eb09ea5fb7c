using System.Collections.Concurrent;
using Galaksi.Engine;
using Galaksi.Engine.Audio;
using Galaksi.Engine.Procedural;

namespace Galaksi.Game;

/// <summary>
/// Everything the main scene draws and plays, made by the game itself. It is built once per process (on
/// the loading thread when the scene loads asynchronously) and shared by every later visit of the scene.
/// What a first frame shows is made first; the music comes after it (see <see cref="StartLateWork"/>), so the
/// window does not wait for it.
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
    /// <summary>The selectable skies in dropdown order; the first is made with the art, the others when asked for.</summary>
    public required SkySet Skies { get; init; }
    /// <summary>
    /// Every clip of the sound bank by recipe name. The short effects are made with the art; the loops (the music,
    /// most of all the sound's making) are still being made after it until <see cref="StartLateWork"/> has run its course.
    /// </summary>
    public required IReadOnlyDictionary<string, Task<AudioClipData>> Clips { get; init; }

    private Action? _lateWork;

    private static readonly Dictionary<(bool, bool), Varliklar> Cache = new();
    private static readonly object Gate = new();

    /// <summary>Whether worlds of this process draw and play anything; a headless run sets it off and skips the art.</summary>
    public static bool ArtWanted { get; set; } = true;

    /// <summary>
    /// Whether the music is worth making: a window without an audio device sets it off before the late work starts,
    /// and each loop is then a clip without samples, which the silent backend plays as it plays any loop. Made, the
    /// music would hold some 10 MB of samples for the whole session and some 30 MB of buses while it is mixed.
    /// </summary>
    public static bool MusicWanted { get; set; } = true;

    /// <summary>
    /// Should nobody say the first frame is on screen (a scene the host does not watch), the late work starts by
    /// itself this long after the art is made.
    /// </summary>
    private static readonly TimeSpan LateWorkAnyway = TimeSpan.FromSeconds(3);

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

    /// <summary>
    /// Starts making what the first frame does not need (the music), once; the host calls it when
    /// the first frame is on screen, so that work never competes with the start-up. Safe to call from any thread,
    /// and before the art exists (it then starts as soon as the art is made).
    /// </summary>
    public static void StartLateWork()
    {
        Varliklar[] built;
        lock (Gate)
        {
            s_lateWorkWanted = true;
            built = [.. Cache.Values];
        }
        foreach (var v in built) v.BeginLateWork();
    }

    private static bool s_lateWorkWanted;

    private void BeginLateWork() => Interlocked.Exchange(ref _lateWork, null)?.Invoke();

    private static readonly TextureData Blank = new() { Width = 1, Height = 1, Rgba = new byte[] { 255, 255, 255, 255 }, Name = "blank" };

    private static Varliklar Build(bool withSound, bool withArt)
    {
        // Meshes are always made: placement and ray casts need the galaxy and the rock. Without art the pixels
        // are one blank texel each; without sound there are no clips.
        var planets = withArt ? new TextureData[100] : Enumerable.Repeat(Blank, 100).ToArray();
        var skies = new SkySet(SkyLooks.Count, withArt ? i => SkyLooks.Texture(i, 2048, 1024) : _ => new TextureData { Width = 1, Height = 1, Rgba = [255, 255, 255, 255], Name = "blank" });
        var effects = new Dictionary<string, AudioClipData>();
        // The pieces are independent: they are made side by side, longest first, on threads below the game's priority,
        // so that on a busy machine the start-up's own steps (the save, the window) come first; the first frame needs
        // them only later. Of the skies only the first is on screen at a start. The short effects take a few
        // milliseconds together: they are there from the first frame on.
        var jobs = new List<Action>();
        if (withArt) jobs.Add(() => _ = skies[0]);
        if (withSound)
            jobs.Add(() =>
            {
                foreach (var recipe in SoundBank.Recipes.Where(r => !r.Loop)) effects[recipe.Name] = SoundSynth.Generate(recipe);
            });
        MeshData rock = null!, starFine = null!, planetFine = null!, galaxy = null!;
        RockPiece[] pieces = null!;
        var starLods = new MeshData[3];
        var planetLods = new MeshData[3];
        jobs.Add(() => galaxy = GalaxyLook.Disc());
        jobs.Add(() =>
        {
            rock = MeshGen.Rock(7, 2, 8f);
            pieces = MeshGen.FractureRock(rock, 7, 10);
        });
        jobs.Add(() =>
        {
            starFine = MeshGen.Sphere(24, 36, 0.5f);
            planetFine = MeshGen.Sphere(16, 24, 0.5f);
            (starLods[0], starLods[1], starLods[2]) = (MeshGen.Sphere(16, 24, 0.5f), MeshGen.Sphere(10, 14, 0.5f), MeshGen.Sphere(6, 8, 0.5f));
            (planetLods[0], planetLods[1], planetLods[2]) = (MeshGen.Sphere(10, 14, 0.5f), MeshGen.Sphere(6, 8, 0.5f), MeshGen.Sphere(4, 6, 0.5f));
        });
        TextureData glow = Blank, soft = Blank, smoke = Blank, flash = Blank, rockTexture = Blank;
        if (withArt)
        {
            jobs.Add(() => rockTexture = TextureGen.RockTexture(3));
            jobs.Add(() =>
            {
                glow = TextureGen.Glow(128);
                soft = TextureGen.SoftParticle(64);
                smoke = TextureGen.Smoke(64);
                flash = TextureGen.Flash(128);
            });
            for (int i = 0; i < planets.Length; i++)
            {
                int k = i;
                jobs.Add(() => planets[k] = PlanetLooks.Texture(k));
            }
        }
        BackgroundWork.RunAll("galaksi art", jobs);

        var clips = new Dictionary<string, Task<AudioClipData>>(StringComparer.Ordinal);
        foreach (var (name, clip) in effects) clips[name] = Task.FromResult(clip);
        var loops = withSound ? SoundBank.Recipes.Where(r => r.Loop).ToArray() : [];
        var made = new Dictionary<string, TaskCompletionSource<AudioClipData>>(StringComparer.Ordinal);
        foreach (var recipe in loops)
        {
            made[recipe.Name] = new TaskCompletionSource<AudioClipData>(TaskCreationOptions.RunContinuationsAsynchronously);
            clips[recipe.Name] = made[recipe.Name].Task;
        }
        var v = new Varliklar
        {
            StarLods = starLods,
            PlanetLods = planetLods,
            StarFine = starFine,
            PlanetFine = planetFine,
            Quad = MeshGen.Quad(),
            Galaxy = galaxy,
            Rock = rock,
            RockPieces = pieces,
            Planets = planets,
            Glow = glow,
            Soft = soft,
            Smoke = smoke,
            Flash = flash,
            RockTexture = rockTexture,
            Skies = skies,
            Clips = clips,
        };
        // What was freed while making all this lies scattered between the kept arrays; one compacting collection
        // gives it back to the system before the first frame instead of keeping it for the whole session.
        if (withArt || withSound) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

        if (withArt || loops.Length > 0)
        {
            v._lateWork = () => StartLate(loops, made);
            // Called under the gate (see Get): a StartLateWork that came first is seen here, a later one finds the art in the cache.
            if (s_lateWorkWanted) v.BeginLateWork();
            else _ = Task.Delay(LateWorkAnyway).ContinueWith(_ => v.BeginLateWork(), TaskScheduler.Default);
        }
        return v;
    }

    /// <summary>
    /// The music loops, made one at a time: each one is mixed on full-length float buses, some 30 MB that are garbage
    /// once its clip is made, so all of them at once would hold a couple of hundred megabytes (three side by side put
    /// some 13 MB more on the game's peak memory). The main music comes first, the one a start plays.
    /// </summary>
    private static void StartLate(SoundRecipe[] loops, Dictionary<string, TaskCompletionSource<AudioClipData>> made)
    {
        // The loops come in the bank's order, the main music first: it is the one a start asks for.
        var next = new ConcurrentQueue<SoundRecipe>(loops);
        BackgroundWork.Start("galaksi music", () =>
        {
            while (next.TryDequeue(out var recipe))
            {
                if (!MusicWanted)
                {
                    made[recipe.Name].SetResult(new AudioClipData { Name = recipe.Name, SampleRate = SoundSynth.DefaultSampleRate, Samples = [], Loop = true });
                    continue;
                }
                try { made[recipe.Name].SetResult(SoundSynth.Generate(recipe)); }
                catch (Exception e) { made[recipe.Name].SetException(e); }
                // The collector sizes its large-object budget from what survived its last pass, and during start-up
                // that is big: left alone, it lets every loop's buses pile up before it looks. A finished loop's
                // buses are collected at once (a few milliseconds: they hold no references) so the next loop reuses the space.
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
            }
            // All of it made, and the scene built: the garbage of the making (and of the first frames) goes back to
            // the system, as the art's did before the first frame. Nothing is allocated frame by frame, so no later
            // collection would ever give it back.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        });
    }
}

/// <summary>
/// The skies of the sky switcher. Shared like the textures it holds, and only the sky handed out last is kept, its
/// pixels (8 MB at 2048x1024) only until drawing has its own copy of them: they are made again, the same, for
/// whoever reads them later (the cheap sky detail's half-size copy), and a sky chosen is made when it is chosen
/// (some 0.15 s). Kept made or packed, the skies not on screen held some 15 MB for the whole session, and making
/// them after the first frame put some 25 MB more on the start-up's peak.
/// </summary>
[SharedAsset]
public sealed class SkySet : IReadOnlyList<TextureData>
{
    private readonly Func<int, TextureData> _make;
    private readonly int _count;
    private readonly object _gate = new();
    private TextureData? _live;
    private int _liveIndex = -1;

    public static readonly SkySet Empty = new(0, _ => throw new InvalidOperationException("no skies"));

    public SkySet(int count, Func<int, TextureData> make)
    {
        _make = make;
        _count = count;
    }

    public TextureData this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            lock (_gate)
            {
                if (index == _liveIndex) return _live!;
                var sky = _make(index);
                sky.RemakeWith(() => _make(index).Rgba);
                _live = sky;
                _liveIndex = index;
                return sky;
            }
        }
    }

    public int Count => _count;

    public IEnumerator<TextureData> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
