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

    /// <summary>Starts writing the log to <paramref name="path"/>; returns why it cannot, or null.</summary>
    public string? OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Keep the previous session's log for a bug report, drop older ones. A link in the way is removed,
            // never written through: the log must not overwrite what a link points to.
            string previous = path + ".1";
            if (FileKinds.Of(previous) == FileKind.Link) TryDelete(previous);
            switch (FileKinds.Of(path))
            {
                case FileKind.Regular:
                    if (FileKinds.Of(previous) is FileKind.Missing or FileKind.Regular)
                    {
                        try { File.Move(path, previous, true); }
                        // A folder that takes no new names still lets the old log be written over.
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                    }
                    break;
                case FileKind.Link: File.Delete(path); break;
                case FileKind.Missing: break;
                case var kind: throw new IOException($"it is {FileKinds.Describe(kind)}");
            }
            var mode = FileKinds.Of(path) == FileKind.Regular ? FileMode.Truncate : FileMode.CreateNew;
            _file = new StreamWriter(new FileStream(path, mode, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot write the log file {path}: {ex.Message}";
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
