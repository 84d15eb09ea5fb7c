using System.Diagnostics;
using System.Numerics;
using System.Text;
using Galaksi.Engine;
using Galaksi.Game;
using Raylib_cs;

namespace Galaksi.WindowTests;

/// <summary>
/// The real game in a real window on the test display, driven with synthetic input (XTEST through xdotool).
/// Positions of widgets come from the game's own layout computed headless at the same window size.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public string DataDir { get; }
    public int Width { get; }
    public int Height { get; }
    private Process? _proc;
    private readonly StringBuilder _out = new();
    public string WindowId { get; private set; } = "";
    /// <summary>The folder the game is started in (the test's own one by default).</summary>
    public string? WorkingDirectory { get; init; }
    /// <summary>
    /// The display's scale the game is expected to find: <see cref="Width"/> and <see cref="Height"/> are the window's
    /// size in the desktop's units (as --width and --height take it), this many pixels each.
    /// </summary>
    public float ContentScale { get; init; } = 1f;
    public int PixelWidth => (int)MathF.Round(Width * ContentScale);
    public int PixelHeight => (int)MathF.Round(Height * ContentScale);

    public GameWindow(string dataDir, int width = 1280, int height = 720)
    {
        DataDir = dataDir; Width = width; Height = height;
        Directory.CreateDirectory(dataDir);
    }

    /// <summary>The game, built next to the tests because this project references it.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "galaksi.dll");

    /// <summary>
    /// A game on a new data folder holding <paramref name="save"/>, started with <paramref name="args"/> and waited
    /// for until its main scene is ready (a returning player's entry panel is still up then).
    /// </summary>
    public static GameWindow StartMainScene(string kind, Action<SqlitePreferenceStore> save, params string[] args) =>
        StartMainScene(kind, save, 1280, 720, args);

    public static GameWindow StartMainScene(string kind, Action<SqlitePreferenceStore> save, int width, int height, params string[] args) =>
        StartMainScene(kind, save, width, height, 1f, args);

    /// <summary>The same on a desktop scaled <paramref name="contentScale"/> (see <see cref="DesktopScale"/>).</summary>
    public static GameWindow StartMainScene(string kind, Action<SqlitePreferenceStore> save, int width, int height, float contentScale, params string[] args)
    {
        string dir = NewDataDir(kind);
        Seed(dir, save);
        var g = new GameWindow(dir, width, height) { ContentScale = contentScale };
        try
        {
            g.Start(args);
            g.WaitForLog("Main scene ready", TimeSpan.FromSeconds(60));
            return g;
        }
        catch
        {
            g.Dispose();
            throw;
        }
    }

    public string Output { get { lock (_out) return _out.ToString(); } }

    public static string NewDataDir(string kind) => Path.Combine(Path.GetTempPath(), "galaksi-" + kind + "-" + Guid.NewGuid().ToString("N")[..10]);

    /// <summary>Every stored key of a closed game's folder, through the game's own export command.</summary>
    public static System.Text.Json.JsonElement Export(string dir)
    {
        string o = Run("dotnet", GameDll, "save", "export", "--data-dir", dir);
        return System.Text.Json.JsonDocument.Parse(o).RootElement.GetProperty("keys");
    }

    /// <summary>Writes a save before the game starts on it.</summary>
    public static void Seed(string dir, Action<SqlitePreferenceStore> write)
    {
        Directory.CreateDirectory(dir);
        // Every ad request fills, quickly: the runs must not depend on the imitation's luck.
        File.WriteAllText(Path.Combine(dir, "ads.json"), "{ \"fillRate\": 1, \"loadLatencySeconds\": 0.5 }");
        using (var s = SqlitePreferenceStore.Open(dir)) write(s);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public void Start(params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (WorkingDirectory != null) psi.WorkingDirectory = WorkingDirectory;
        psi.ArgumentList.Add(GameDll);
        foreach (var a in new[] { "--data-dir", DataDir, "--width", Width.ToString(), "--height", Height.ToString(), "--verbose" }) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        _proc = Process.Start(psi)!;
        _proc.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        _proc.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_out) _out.AppendLine(e.Data); };
        _proc.BeginOutputReadLine();
        _proc.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (_proc.HasExited) throw new InvalidOperationException("The game ended before its window opened:\n" + Output);
            var id = Run("xdotool", "search", "--name", "^Galaksi$").Trim().Split('\n')[0];
            if (id.Length > 0) { WindowId = id; break; }
            Thread.Sleep(200);
        }
        if (WindowId.Length == 0) throw new TimeoutException("No game window appeared:\n" + Output);
        Run("xdotool", "windowmove", WindowId, "0", "0");
        Run("xdotool", "windowfocus", WindowId);
    }

    public bool HasExited => _proc?.HasExited ?? true;
    public int ExitCode => _proc!.ExitCode;

    public void WaitForLog(string text, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (sw.Elapsed > timeout) throw new TimeoutException($"'{text}' never appeared in the game's log:\n" + Output);
            if (HasExited) throw new InvalidOperationException($"The game ended before '{text}':\n" + Output);
            Thread.Sleep(100);
        }
    }

    public void Key(string key)
    {
        Run("xdotool", "windowfocus", WindowId);
        Run("xdotool", "key", "--delay", "60", key);
        Thread.Sleep(150);
    }

    public void Click(Vector2 p)
    {
        Run("xdotool", "mousemove", "--window", WindowId, ((int)p.X).ToString(), ((int)p.Y).ToString());
        Thread.Sleep(80);
        Run("xdotool", "mousedown", "1");
        Thread.Sleep(80);
        Run("xdotool", "mouseup", "1");
        Thread.Sleep(150);
    }

    /// <summary>A click held for <paramref name="holdSeconds"/>, as a touchpad tap sends it: press and release from one xdotool run.</summary>
    public void Tap(Vector2 p, double holdSeconds)
    {
        Run("xdotool", "mousemove", "--window", WindowId, ((int)p.X).ToString(), ((int)p.Y).ToString());
        Thread.Sleep(80);
        Run("xdotool", "mousedown", "1", "sleep", holdSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "mouseup", "1");
        Thread.Sleep(150);
    }

    public void Resize(int w, int h) => Run("xdotool", "windowsize", WindowId, w.ToString(), h.ToString());

    /// <summary>A picture of the window as it is on the display.</summary>
    public Shot Screenshot(string name)
    {
        string dir = Path.Combine(DataDir, "test-shots");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name + ".png");
        Run("import", "-window", WindowId, path);
        return new Shot(path);
    }

    /// <summary>Asks the game to quit through its close path (the quit question answered) and waits for it.</summary>
    public void Quit(TimeSpan timeout)
    {
        // Esc closes whatever panel is open, and on the bare main view asks; Enter answers "Quit".
        for (int i = 0; i < 6 && !HasExited; i++)
        {
            Key("Escape");
            Thread.Sleep(400);
            Key("Return");
            if (_proc!.WaitForExit(1500)) return;
        }
        if (!_proc!.WaitForExit((int)timeout.TotalMilliseconds)) throw new TimeoutException("The game did not quit:\n" + Output);
    }

    public static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string o = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20000);
        return o;
    }

    /// <summary>Where a widget of the main scene is on a window of this size, from the game's own layout.</summary>
    public Vector2 WidgetCenter(string buttonId, Action<oyunSistemi>? setup = null)
    {
        var r = WidgetRect(c => c.Butonlar[buttonId].Node, setup);
        return new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
    }

    /// <summary>The screen rectangle of a node of the main scene named <paramref name="nodeName"/>.</summary>
    public UiRect WidgetRect(string nodeName, Action<oyunSistemi>? setup = null) => WidgetRect(c => c.Scene.Find(nodeName)!, setup);

    private UiRect WidgetRect(Func<oyunSistemi, Node> pick, Action<oyunSistemi>? setup) =>
        Probe(null, c =>
        {
            setup?.Invoke(c);
            for (int i = 0; i < 30; i++) c.World.Frame(0.02, 0.02);
            return pick(c).Rect!.AnimatedRect;
        });

    /// <summary>
    /// Asks the main scene, built headless at this window's size on a save written by <paramref name="seed"/>,
    /// what the window will show (where a widget is, how big a star looks).
    /// </summary>
    public T Probe<T>(Action<SqlitePreferenceStore>? seed, Func<oyunSistemi, T> ask)
    {
        string dir = Path.Combine(Path.GetTempPath(), "galaksi-layout-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new DebugLog();
            using var store = SqlitePreferenceStore.Open(dir);
            seed?.Invoke(store);
            using var world = new World(store, log, new SilentAudioBackend()) { Headless = true, ThreadedLoading = false, UiLayoutEveryFrame = true, DataDir = dir };
            world.Screen.Width = PixelWidth; world.Screen.Height = PixelHeight; world.Screen.ContentScale = ContentScale;
            GameBoot.Register(world);
            world.Scenes.Open(AnaSahne.Name);
            world.Frame(0.02, 0.02);
            return ask(GameBoot.Controller(world)!);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>
    /// How big star 0's ball looks (its radius in pixels) once the camera has come to it, asked of the game's own
    /// scene on a save written by <paramref name="seed"/>.
    /// </summary>
    public float FocusedStarRadius(Action<SqlitePreferenceStore> seed) => Probe(seed, c =>
    {
        for (int i = 0; i < 500 && c.yildizaGit; i++) c.World.Frame(0.02, 0.02);
        var near = c.YildizlarParent.GetChild(0).GetComponent<yildiz>()!.YildizKure.GetChild(0);
        float r = near.LossyScale.X * 0.5f, d = Vector3.Distance(near.Position, c.Node.Position);
        float focal = Height * 0.5f / MathF.Tan(c.GetComponent<Camera>()!.FieldOfView * MathF.PI / 360f);
        return focal * r / MathF.Sqrt(d * d - r * r);
    });

    /// <summary>Starts the main scene and collects on the entry panel, as a returning player does first.</summary>
    public void StartReturning()
    {
        Start("--scene", "SampleScene");
        WaitForLog("Main scene ready", TimeSpan.FromSeconds(60));
        Thread.Sleep(1000);
        Key("Return");
    }

    public void Dispose()
    {
        try { if (_proc != null && !_proc.HasExited) { _proc.Kill(true); _proc.WaitForExit(5000); } } catch { }
    }
}

/// <summary>A screenshot read back as pixels.</summary>
public sealed unsafe class Shot
{
    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgba;

    public Shot(string path)
    {
        Path = path;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Raylib.LoadImage(path);
        if (img.Width == 0) throw new InvalidOperationException("Could not read " + path);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        Width = img.Width; Height = img.Height;
        _rgba = new byte[Width * Height * 4];
        new ReadOnlySpan<byte>(img.Data, _rgba.Length).CopyTo(_rgba);
        Raylib.UnloadImage(img);
    }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>Share of pixels in the rectangle that are not near-black.</summary>
    public double LitShare(int x0 = 0, int y0 = 0, int w = -1, int h = -1)
    {
        if (w < 0) w = Width - x0; if (h < 0) h = Height - y0;
        long lit = 0, all = 0;
        for (int y = y0; y < y0 + h; y += 2)
            for (int x = x0; x < x0 + w; x += 2)
            {
                var p = Pixel(x, y);
                if (p.R + p.G + p.B > 60) lit++;
                all++;
            }
        return lit / (double)Math.Max(1, all);
    }

    /// <summary>Number of distinct colours (coarsely quantised) — a blank or broken frame has very few.</summary>
    public int Colours()
    {
        var set = new HashSet<int>();
        for (int y = 0; y < Height; y += 3)
            for (int x = 0; x < Width; x += 3)
            {
                var p = Pixel(x, y);
                set.Add((p.R >> 3) << 10 | (p.G >> 3) << 5 | (p.B >> 3));
            }
        return set.Count;
    }

    /// <summary>Mean absolute difference of two shots inside a rectangle (0..255).</summary>
    public double Difference(Shot other, int x0, int y0, int w, int h)
    {
        double sum = 0; long n = 0;
        for (int y = y0; y < y0 + h && y < Height && y < other.Height; y++)
            for (int x = x0; x < x0 + w && x < Width && x < other.Width; x++)
            {
                var a = Pixel(x, y); var b = other.Pixel(x, y);
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                n += 3;
            }
        return sum / Math.Max(1, n);
    }
}
