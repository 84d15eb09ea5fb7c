using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Galaksi.Bench;

/// <summary>
/// How much of a core the game uses when nobody is watching it: in front at its full rate (for comparison), left
/// alone (the idle rate), in the background (the background rate) and minimised. One game goes through the four
/// states in turn; the window is focused, unfocused and minimised through the display server itself, as a window
/// manager would, so no window manager is needed.
/// </summary>
public static class SleepFigures
{
    private const int IdleAfter = 15;

    private sealed record State(string Name, double From, double To, string Target, double Limit);

    // Seconds after the main scene is ready: the slow first five seconds are over before the first measurement.
    private static readonly State[] States =
    {
        new("in front, full rate", 6, 12, "", double.NaN),
        new("left alone", IdleAfter + 1.5, IdleAfter + 7.5, "<= 50", 50),
        new("in the background", IdleAfter + 9, IdleAfter + 15, "<= 10", 10),
        new("minimised", IdleAfter + 16.5, IdleAfter + 22.5, "<= 1", 1),
    };

    public static void Run(Table t, BenchOptions o)
    {
        var cpu = States.Select(_ => new List<double>()).ToArray();
        var load = new List<double>();
        (int Background, int Idle) rates = (0, 0);
        for (int r = 0; r < o.Rounds; r++)
        {
            var round = OneRun(out rates, out double others);
            for (int i = 0; i < States.Length; i++) cpu[i].Add(round[i]);
            load.Add(others);
        }
        string scene = $"1280x720, 200 stars, MEDIUM, idle rate {rates.Idle} FPS, background {rates.Background} FPS";
        for (int i = 0; i < States.Length; i++)
        {
            var s = States[i];
            double m = Stat.Median(cpu[i]);
            t.Add($"CPU {s.Name} (% of one core)", scene, Stat.MedianRange(cpu[i], "0.0"), s.Target,
                double.IsNaN(s.Limit) ? null : m <= s.Limit, Machine.LoadRange(load));
        }
    }

    /// <summary>One game through the four states; the CPU of each in percent of one core.</summary>
    private static double[] OneRun(out (int Background, int Idle) rates, out double others)
    {
        string dir = HeadlessBench.PrepareSave(200, 1);
        using (var store = Galaksi.Engine.SqlitePreferenceStore.Open(dir))
        {
            store.SetInt(Galaksi.Game.SaveKeys.IdleSeconds.Name, IdleAfter);
            rates = (store.GetInt(Galaksi.Game.SaveKeys.BackgroundFps.Name, Galaksi.Game.SaveKeys.BackgroundFps.Default),
                     store.GetInt(Galaksi.Game.SaveKeys.IdleFps.Name, Galaksi.Game.SaveKeys.IdleFps.Default));
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var result = new double[States.Length];
        var meter = Machine.Measure();
        using var p = GameRun.StartDotnetOnDisplay(GameRun.GameDll, "--scene", "SampleScene", "--data-dir", dir, "--width", "1280", "--height", "720",
            "--seconds", (IdleAfter + 30).ToString(CultureInfo.InvariantCulture), "--verbose");
        var ready = new TaskCompletionSource();
        p.ErrorDataReceived += (_, e) => { if (e.Data?.Contains("Main scene ready", StringComparison.Ordinal) == true) ready.TrySetResult(); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            if (!ready.Task.Wait(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the game never showed its main scene");
            var clock = Stopwatch.StartNew();
            using var x = new Display();
            ulong window = x.Find("Galaksi");
            x.Focus(window);
            for (int i = 0; i < States.Length; i++)
            {
                var s = States[i];
                if (s.Name == "in the background") x.Focus(0);
                if (s.Name == "minimised") x.Iconify(window);
                SleepUntil(clock, s.From);
                long t0 = CpuTicks(p.Id);
                var w0 = Stopwatch.GetTimestamp();
                SleepUntil(clock, s.To);
                long t1 = CpuTicks(p.Id);
                result[i] = (t1 - t0) / 100.0 / Stopwatch.GetElapsedTime(w0).TotalSeconds * 100.0;
            }
            p.WaitForExit(60000);
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            others = meter.OthersCores();
            HeadlessBench.TryDelete(dir);
        }
        return result;
    }

    private static void SleepUntil(Stopwatch clock, double seconds)
    {
        double left = seconds - clock.Elapsed.TotalSeconds;
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>User and system CPU ticks (1/100 s) the process has used so far.</summary>
    private static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
    }

    /// <summary>Just enough of the X display to find a window by its name, move the keyboard focus and minimise it.</summary>
    private sealed class Display : IDisposable
    {
        private const string X11 = "libX11.so.6";
        [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(X11)] private static extern int XCloseDisplay(IntPtr dpy);
        [DllImport(X11)] private static extern ulong XDefaultRootWindow(IntPtr dpy);
        [DllImport(X11)] private static extern int XQueryTree(IntPtr dpy, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
        [DllImport(X11)] private static extern int XFetchName(IntPtr dpy, ulong w, out IntPtr name);
        [DllImport(X11)] private static extern int XFree(IntPtr data);
        [DllImport(X11)] private static extern int XSetInputFocus(IntPtr dpy, ulong focus, int revertTo, ulong time);
        [DllImport(X11)] private static extern ulong XInternAtom(IntPtr dpy, string name, bool onlyIfExists);
        [DllImport(X11)] private static extern int XChangeProperty(IntPtr dpy, ulong w, ulong property, ulong type, int format, int mode, long[] data, int count);
        [DllImport(X11)] private static extern int XSync(IntPtr dpy, bool discard);

        private readonly IntPtr _dpy = XOpenDisplay(IntPtr.Zero);

        public ulong Find(string name)
        {
            if (_dpy == IntPtr.Zero) throw new InvalidOperationException("no X display");
            XQueryTree(_dpy, XDefaultRootWindow(_dpy), out _, out _, out var children, out uint n);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    ulong w = (ulong)Marshal.ReadInt64(children, i * 8);
                    if (XFetchName(_dpy, w, out var p) == 0 || p == IntPtr.Zero) continue;
                    string? title = Marshal.PtrToStringUTF8(p);
                    XFree(p);
                    if (title == name) return w;
                }
            }
            finally { if (children != IntPtr.Zero) XFree(children); }
            throw new InvalidOperationException($"no window named {name}");
        }

        /// <summary>Gives the keyboard focus to the window, or with 0 to no window at all.</summary>
        public void Focus(ulong window)
        {
            XSetInputFocus(_dpy, window, 0, 0);
            XSync(_dpy, false);
        }

        /// <summary>Marks the window minimised (iconic), as a window manager does when the player minimises it.</summary>
        public void Iconify(ulong window)
        {
            ulong wmState = XInternAtom(_dpy, "WM_STATE", false);
            XChangeProperty(_dpy, window, wmState, wmState, 32, 0, new long[] { 3, 0 }, 2);
            XSync(_dpy, false);
        }

        public void Dispose() { if (_dpy != IntPtr.Zero) XCloseDisplay(_dpy); }
    }
}
