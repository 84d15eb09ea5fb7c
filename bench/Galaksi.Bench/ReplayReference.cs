using System.Diagnostics;
using System.Globalization;
using Galaksi.Desktop;
using Galaksi.Engine;
using Galaksi.Game;
using Raylib_cs;

namespace Galaksi.Bench;

/// <summary>
/// The replay reference: the main scene of the same save runs as in the game, and every frame the game's own
/// renderer writes down the raylib calls it would make (sky, meshes at the level of detail it picks, orbit lines,
/// billboards, particles, the interface and its text) without making them. A minimal loop then makes exactly those
/// calls, and only its time is taken. The game's frame time against it is what the engine adds on top of raylib
/// and the software renderer: the simulation, the scene walk, culling, layout and text shaping.
/// </summary>
public static class ReplayReference
{
    public sealed record Result(double MedianMs, double P99Ms, int Calls, int Meshes, int Texts, double CpuMs);

    /// <summary>Runs the reference in a child process (on a virtual display when there is none).</summary>
    public static Result Measure(int stars, int quality = 1, int width = 1280, int height = 720)
    {
        var ci = CultureInfo.InvariantCulture;
        using var p = GameRun.StartDotnetOnDisplay(typeof(ReplayReference).Assembly.Location, "--replay", stars.ToString(ci), quality.ToString(ci), width.ToString(ci), height.ToString(ci));
        var (o, err) = GameRun.RunToEnd(p);
        foreach (var line in o.Split('\n'))
            if (line.StartsWith("replay ", StringComparison.Ordinal))
            {
                var f = line["replay ".Length..].Split(' ');
                return new Result(double.Parse(f[0], ci), double.Parse(f[1], ci), int.Parse(f[2], ci), int.Parse(f[3], ci), int.Parse(f[4], ci), double.Parse(f[5], ci));
            }
        throw new InvalidOperationException("the replay reference printed no figures:\n" + o + err);
    }

    public static int Run(int stars, int quality, int width, int height, bool parts = false)
    {
        string dir = HeadlessBench.PrepareSave(stars, quality);
        var log = new DebugLog();
        var host = WindowHost.TryOpen(new WindowOptions { Width = width, Height = height, Title = "Galaksi reference" }, log, out string? error)
                   ?? throw new InvalidOperationException("no window: " + error);
        using (host)
        {
            using var store = SqlitePreferenceStore.Open(dir);
            using var world = new World(store, log, new SilentAudioBackend()) { DataDir = dir, ThreadedLoading = false };
            world.Screen.Width = Raylib.GetRenderWidth();
            world.Screen.Height = Raylib.GetRenderHeight();
            Varliklar.ArtWanted = true;
            GameBoot.Register(world, withSound: false);
            world.Scenes.Open(AnaSahne.Name);
            var tape = new DrawTape();
            var times = new List<double>();
            // With parts: where the frame's time goes, by replaying pieces of the same calls.
            string[] partNames = { "an empty frame (clear and present)", "3D view only", "no text", "no meshes", "no 2D vertices", "no text, no 2D vertices", "no 3D immediate geometry (billboards, particles, orbit lines)" };
            var partTimes = partNames.Select(_ => new List<double>()).ToArray();
            var recordTimes = new List<double>();
            var clock = Stopwatch.StartNew();
            // The same warm-up the game's own figures leave out, in big steps (nothing is drawn).
            for (int f = 0; f < 140; f++)
            {
                world.Input.BeginFrame();
                world.Frame(0.05, 0.05);
            }
            var measured = Stopwatch.StartNew();
            var self = Process.GetCurrentProcess();
            var replayCpu = TimeSpan.Zero;
            for (int f = 0; f < 1500 && (f < 90 || measured.Elapsed.TotalSeconds < 8); f++)
            {
                world.Input.BeginFrame();
                world.Frame(1 / 60.0, 1 / 60.0);
                long r0 = Stopwatch.GetTimestamp();
                host.RecordFrame(world, tape, clock.Elapsed.TotalSeconds);
                if (parts) recordTimes.Add(Stopwatch.GetElapsedTime(r0).TotalMilliseconds);
                self.Refresh();
                var cpu0 = self.TotalProcessorTime;
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                tape.Replay();
                Raylib.EndDrawing();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                self.Refresh();
                if (f >= 30) { times.Add(ms); replayCpu += self.TotalProcessorTime - cpu0; }
                if (!parts) continue;
                int end3d = tape.EndOf3D;
                for (int k = 0; k < partNames.Length; k++)
                {
                    DrawTape.Op[] skip = k switch
                    {
                        2 => [DrawTape.Op.Text],
                        3 => [DrawTape.Op.Mesh],
                        4 => [DrawTape.Op.Vertex2],
                        5 => [DrawTape.Op.Text, DrawTape.Op.Vertex2],
                        6 => [DrawTape.Op.Vertex3],
                        _ => [],
                    };
                    long p0 = Stopwatch.GetTimestamp();
                    Raylib.BeginDrawing();
                    if (k == 0) Raylib.ClearBackground(Raylib_cs.Color.Black);
                    else tape.Replay(0, k == 1 ? end3d : tape.Count, skip);
                    Raylib.EndDrawing();
                    partTimes[k].Add(Stopwatch.GetElapsedTime(p0).TotalMilliseconds);
                }
            }
            if (parts)
            {
                recordTimes.Sort();
                Console.Error.WriteLine($"  geometry: {tape.DescribeGeometry()}");
                Console.Error.WriteLine($"  the renderers' own work (recording a frame): median {recordTimes[recordTimes.Count / 2]:0.000} ms, of which the interface {host.RecordedUiTicks * 1000.0 / Stopwatch.Frequency / world.Time.FrameCount:0.000} ms on average");
                // Each mesh's own share: the frame without it, against the whole.
                var full = new List<double>();
                // Each mesh's share is worth reading only where there are few of them.
                var without = new List<double>[tape.MeshCalls <= 60 ? tape.MeshCalls : 0];
                for (int j = 0; j < without.Length; j++) without[j] = new List<double>();
                for (int f = 0; f < 30; f++)
                {
                    world.Input.BeginFrame();
                    world.Frame(0.01, 0.01);
                    host.RecordFrame(world, tape, clock.Elapsed.TotalSeconds);
                    for (int j = -1; j < Math.Min(without.Length, tape.MeshCalls); j++)
                    {
                        tape.SkipMesh = j;
                        long p0 = Stopwatch.GetTimestamp();
                        Raylib.BeginDrawing();
                        tape.Replay(0, tape.Count, default);
                        Raylib.EndDrawing();
                        (j < 0 ? full : without[j]).Add(Stopwatch.GetElapsedTime(p0).TotalMilliseconds);
                    }
                    tape.SkipMesh = -1;
                }
                full.Sort();
                double whole = full[full.Count / 2];
                for (int j = 0; j < without.Length; j++)
                {
                    if (without[j].Count == 0) continue;
                    without[j].Sort();
                    Console.Error.WriteLine($"  mesh {j}: {whole - without[j][without[j].Count / 2]:0.00} ms ({tape.DescribeMesh(j)})");
                }
            }
            if (parts)
                for (int k = 0; k < partNames.Length; k++)
                {
                    partTimes[k].Sort();
                    Console.Error.WriteLine($"  {partNames[k]}: median {partTimes[k][partTimes[k].Count / 2]:0.00} ms");
                }
            times.Sort();
            var ci = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Join(' ', "replay", times[times.Count / 2].ToString("0.000", ci), times[(int)(times.Count * 0.99)].ToString("0.000", ci),
                tape.Count.ToString(ci), tape.MeshCalls.ToString(ci), tape.TextCalls.ToString(ci), (replayCpu.TotalMilliseconds / Math.Max(1, times.Count)).ToString("0.000", ci)));
            world.Shutdown();
        }
        HeadlessBench.TryDelete(dir);
        return 0;
    }
}
