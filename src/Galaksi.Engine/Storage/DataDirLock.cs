namespace Galaksi.Engine;

/// <summary>
/// Keeps a second copy of the game away from the same data folder, which would otherwise overwrite the
/// first one's progress with its own. The lock is galaksi.lock opened with FileShare.None: .NET takes
/// an exclusive flock on it on Linux and macOS and an exclusive share mode on Windows. The operating
/// system drops it when the process ends in any way, also when it is killed, so there is never a
/// stale lock to clean up. (.NET skips the flock when DOTNET_SYSTEM_IO_DISABLEFILELOCKING is set.)
/// </summary>
public sealed class DataDirLock : IDisposable
{
    public const string FileName = "galaksi.lock";

    readonly FileStream _stream;

    public string Path { get; }

    DataDirLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    /// <summary>
    /// Takes the lock without waiting. False when another process (or another handle in this one) holds
    /// it. Other failures, such as a folder that cannot be written, throw a <see cref="SaveAccessException"/>:
    /// they need another message.
    /// </summary>
    public static bool TryAcquire(string dataDir, out DataDirLock? lck)
    {
        string path = System.IO.Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            switch (FileKinds.Of(path))
            {
                case FileKind.Missing or FileKind.Regular: break;
                // Opening a link would truncate whatever it points to; the lock is only a name, so the link goes.
                case FileKind.Link: File.Delete(path); break;
                case var kind: throw SaveAccessException.NotOurs(path, kind, "lock file");
            }
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            lck = new DataDirLock(fs, path);
            lck.WriteOwner();
            return true;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            lck = null;
            return false;
        }
        catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not SaveAccessException)
        {
            throw new SaveAccessException($"cannot use the data folder {dataDir}: {SaveAccessException.Cause(e)}", e);
        }
    }

    // The process id in the file is only for a person wondering who holds the folder.
    void WriteOwner()
    {
        try
        {
            _stream.SetLength(0);
            var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            _stream.Write(text);
            _stream.Flush();
        }
        catch (IOException) { }
    }

    // Windows reports a sharing violation; on Unix .NET passes flock's EWOULDBLOCK through as the HResult.
    static bool IsSharingViolation(IOException e)
    {
        const int sharingViolation = unchecked((int)0x80070020), lockViolation = unchecked((int)0x80070021);
        int ewouldblock = OperatingSystem.IsLinux() ? 11 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : -1;
        return e.HResult == sharingViolation || e.HResult == lockViolation || e.HResult == ewouldblock;
    }

    public void Dispose() => _stream.Dispose();
}
