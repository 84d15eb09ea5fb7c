namespace Galaksi.Engine;

/// <summary>The engine's debug log: plain lines to a file in the data folder and, when verbose, to standard error.</summary>
public sealed class DebugLog : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    public bool Verbose { get; set; }
    /// <summary>The last lines, newest last (tests and the host read them).</summary>
    public List<string> Recent { get; } = new();
    public int RecentCapacity { get; set; } = 500;
    public event Action<string>? LineWritten;

    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Keep the previous session's log for a bug report, drop older ones.
            if (File.Exists(path)) File.Copy(path, path + ".1", true);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"galaksi: cannot write the log file {path}: {ex.Message}");
        }
    }

    public void Info(string line) => Write(line);
    public void Warning(string line) => Write("warning: " + line);
    public void Error(string line) => Write("error: " + line);

    private void Write(string line)
    {
        lock (_gate)
        {
            Recent.Add(line);
            if (Recent.Count > RecentCapacity) Recent.RemoveRange(0, Recent.Count - RecentCapacity);
            try { _file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"); } catch (IOException) { }
            if (Verbose) Console.Error.WriteLine(line);
        }
        LineWritten?.Invoke(line);
    }

    public void Dispose() { lock (_gate) { _file?.Dispose(); _file = null; } }
}
