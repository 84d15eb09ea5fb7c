using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests;

/// <summary>
/// A headless game on the real SQLite store in a temporary folder, driven frame by frame with a manual
/// clock (0.02 s per frame, one fixed step each). Restart closes everything and opens the same folder again.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public string Dir { get; }
    public SqlitePreferenceStore Store { get; private set; } = null!;
    public World World { get; private set; } = null!;
    public DebugLog Log { get; private set; } = null!;
    public ManualClock Clock { get; }
    private readonly bool _ownsDir;

    public GameHarness(string? dir = null, ManualClock? clock = null)
    {
        _ownsDir = dir == null;
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "galaksi-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Clock = clock ?? new ManualClock();
        OpenWorld();
    }

    private void OpenWorld()
    {
        Log = new DebugLog();
        Store = SqlitePreferenceStore.OpenOrRecover(Dir, Log.Info).Store;
        World = new World(Store, Log, new SilentAudioBackend()) { DataDir = Dir, Headless = !Windowed, ThreadedLoading = false, Clock = Clock, UiLayoutEveryFrame = true };
        GameBoot.Register(World, withSound: true);
    }

    /// <summary>Opens every world (this one, after a restart) as a game in a window would be, with no window.</summary>
    public bool Windowed
    {
        get => _windowed;
        set { _windowed = value; World.Headless = !value; }
    }
    private bool _windowed;

    public oyunSistemi Ctl => GameBoot.Controller(World) ?? throw new InvalidOperationException("The main scene is not open.");

    /// <summary>Opens a scene and runs its first frame (the start-up sequence).</summary>
    public GameHarness Open(string scene = AnaSahne.Name)
    {
        World.Scenes.Open(scene);
        Frames(1);
        return this;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            World.Input.BeginFrame();
            World.Frame(TimeState.FixedStep, TimeState.FixedStep);
            Clock.Advance(TimeSpan.FromSeconds(TimeState.FixedStep));
        }
    }

    /// <summary>A click as a mouse sends it: the primary button goes down at <paramref name="at"/> in one frame and up in the next.</summary>
    public void Click(System.Numerics.Vector2 at)
    {
        PointerFrame(at, true);
        PointerFrame(at, false);
    }

    private void PointerFrame(System.Numerics.Vector2 at, bool down)
    {
        World.Input.BeginFrame();
        World.Input.SetPointer(at, down);
        World.Frame(TimeState.FixedStep, TimeState.FixedStep);
        Clock.Advance(TimeSpan.FromSeconds(TimeState.FixedStep));
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of game time (the local clock moves with it).</summary>
    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / TimeState.FixedStep));

    /// <summary>Quits through the quit step and closes the store, as closing the window does.</summary>
    public void Quit()
    {
        World.Shutdown();
        World.Dispose();
        Store.Dispose();
    }

    /// <summary>Quits, then starts again on the same folder after <paramref name="away"/> on the clock.</summary>
    public GameHarness Restart(TimeSpan away, string scene = AnaSahne.Name)
    {
        Quit();
        Clock.Advance(away);
        OpenWorld();
        return Open(scene);
    }

    public UiButton Button(string id) => Ctl.Butonlar[id];

    public void Dispose()
    {
        try { World?.Dispose(); } catch { }
        try { Store?.Dispose(); } catch { }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_ownsDir) try { Directory.Delete(Dir, true); } catch { }
    }
}
