using System.Diagnostics;
using Galaksi.Engine;

namespace Galaksi.Tests.Storage;

/// <summary>
/// Runs the game's hidden headless command "store-stress --data-dir DIR" as a separate process, so tests can
/// hold locks against it and kill it mid-write. galaksi.dll is next to the test assembly because the test
/// project references the desktop host.
/// </summary>
/// <remarks>
/// The desktop host's Program.Main hands "store-stress --data-dir DIR" to Galaksi.Engine.StoreStress.Run
/// before any window, audio or other start-up work; should that routing break, the tests in
/// StoreProcessTests fail with a message pointing here.
/// </remarks>
public static class ChildProcessTool
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "galaksi.dll");

    static string DotnetHost
    {
        get
        {
            string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            string? self = Environment.ProcessPath;
            return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
    }

    /// <summary><c>dotnet galaksi.dll ARGS</c> with its output and error (and its input, for the stress writer) redirected.</summary>
    public static ProcessStartInfo GameStartInfo(IEnumerable<string> args, bool withInput = true)
    {
        // A shell's background job starts with Ctrl+C ignored, and children inherit that: the game rightly keeps
        // it so, and the tests that send it Ctrl+C would fail. Run so, the game gets Ctrl+C back, as from a terminal
        // (env execs in place: the process is still the one started).
        bool resetInt = OperatingSystem.IsLinux() && IgnoresCtrlC() && File.Exists("/usr/bin/env");
        var psi = new ProcessStartInfo(resetInt ? "/usr/bin/env" : DotnetHost)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = withInput,
        };
        if (resetInt)
        {
            psi.ArgumentList.Add("--default-signal=INT");
            psi.ArgumentList.Add(DotnetHost);
        }
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Whether this process was started with SIGINT ignored (its bit in the kernel's ignored-signal mask).</summary>
    static bool IgnoresCtrlC()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
                    return (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (2 - 1))) != 0;
        }
        catch (IOException) { }
        catch (FormatException) { }
        return false;
    }

    public static Process Start(string dataDir) => StartGame(["store-stress", "--data-dir", dataDir]);

    static Process StartGame(IEnumerable<string> args) =>
        Process.Start(GameStartInfo(args)) ?? throw new InvalidOperationException("could not start " + DotnetHost);

    /// <summary>Runs the game with <paramref name="args"/> to its end (killed after <paramref name="timeoutSeconds"/>).</summary>
    public static (int Exit, string Out, string Err) RunGame(IEnumerable<string> args, int timeoutSeconds = 60)
    {
        using var p = StartGame(args);
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"galaksi {string.Join(' ', args)} ran past {timeoutSeconds} s; it printed: {error.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result, error.Result);
    }

    /// <summary>Starts the writer and waits until it reports that its loop runs.</summary>
    public static StressChild StartStress(string dataDir) => new(Start(dataDir));
}

/// <summary>
/// The game running in the background with <c>--verbose</c>, its log (the error output) collected line by line;
/// <see cref="Ready"/> completes when the main scene is ready. Disposing kills a game still running.
/// </summary>
public sealed class LoggingGame : IDisposable
{
    private readonly List<string> _lines = new();
    public Process Process { get; }
    public TaskCompletionSource Ready { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LoggingGame(IEnumerable<string> args)
    {
        Process = System.Diagnostics.Process.Start(ChildProcessTool.GameStartInfo([.. args, "--verbose"], withInput: false))!;
        Process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_lines) _lines.Add(e.Data);
            if (e.Data.Contains("Main scene ready", StringComparison.Ordinal)) Ready.TrySetResult();
        };
        Process.OutputDataReceived += (_, _) => { };
        Process.BeginErrorReadLine();
        Process.BeginOutputReadLine();
    }

    /// <summary>The lines logged so far.</summary>
    public string[] Lines { get { lock (_lines) return _lines.ToArray(); } }

    public override string ToString() => string.Join('\n', Lines);

    public void Dispose()
    {
        try { if (!Process.HasExited) Process.Kill(true); Process.WaitForExit(5000); } catch { }
        Process.Dispose();
    }
}

/// <summary>A running store-stress process and what it has printed.</summary>
public sealed class StressChild : IDisposable
{
    readonly Process _process;
    readonly List<string> _lines = [];
    readonly TaskCompletionSource<string> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly Task _stdout, _stderr;
    readonly System.Text.StringBuilder _errors = new();

    /// <summary>The counter the writer found in the store when it started.</summary>
    public int CounterAtStart { get; }

    internal StressChild(Process process)
    {
        _process = process;
        _stdout = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } line)
            {
                lock (_lines) _lines.Add(line);
                if (line.StartsWith(StoreStress.ReadyLine, StringComparison.Ordinal)) _ready.TrySetResult(line);
            }
            _ready.TrySetException(new InvalidOperationException("the writer ended before it was ready"));
        });
        _stderr = Task.Run(async () =>
        {
            while (await process.StandardError.ReadLineAsync() is { } line)
                lock (_errors) _errors.AppendLine(line);
        });

        string ready;
        try
        {
            ready = _ready.Task.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            Kill();
            throw new InvalidOperationException(
                $"'dotnet {ChildProcessTool.GameDll} store-stress' did not start its loop ({e.Message}). "
                + "Does the host still route that command to StoreStress.Run (see ChildProcessTool)? Output: "
                + string.Join(" | ", Lines) + " Errors: " + _errors);
        }
        CounterAtStart = int.Parse(ready[StoreStress.ReadyLine.Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return [.. _lines]; }
    }

    /// <summary>SIGKILL on Unix, TerminateProcess on Windows: no chance to finish a write or close a file.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.WaitForExit();
        Task.WaitAll([_stdout, _stderr], TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
