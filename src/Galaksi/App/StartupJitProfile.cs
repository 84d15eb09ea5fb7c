using System.Runtime;
using Galaksi.Engine;

namespace Galaksi.Desktop;

/// <summary>
/// The runtime's list of what the start-up compiled on the spot (the libraries' generic code for the game's types, the
/// interop stubs, the methods marked for full optimisation, which the ahead-of-time build leaves out), kept in the data
/// folder: the next
/// start compiles the same methods on a spare core while the window opens, instead of the main thread compiling each
/// one as it first runs (some 50 ms of its start-up). The list is taken up to the first main-scene frame, and only by
/// the game that holds the data folder. The runtime ignores the entries of an assembly that has changed since, so a list from another build does no
/// harm, and a missing or unreadable one only means this start compiles as usual.
/// </summary>
internal sealed class StartupJitProfile : IDisposable
{
    public const string FileName = "galaksi.jitprofile";

    /// <summary>A list is some tens of kilobytes; anything much bigger is not one of ours.</summary>
    private const long MaxBytes = 1 << 20;

    private static readonly TimeSpan WriteWait = TimeSpan.FromSeconds(2);
    private static StartupJitProfile? s_current;
    private int _recording = 1;
    private Task? _written;

    private StartupJitProfile() { }

    /// <summary>The first main-scene frame is out: the list of this start is complete.</summary>
    public static void StartUpDone() => Volatile.Read(ref s_current)?.Stop();

    /// <summary>
    /// Starts compiling what the last start's list names and taking a new list; null when the folder's entry is not a
    /// plain file the game can use (a link, a pipe, a folder), which is then left alone and never read or written.
    /// </summary>
    public static StartupJitProfile? Begin(string dataDir, DebugLog log)
    {
        string path = Path.Combine(dataDir, FileName);
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing:
                break;
            case FileKind.Regular:
                try
                {
                    if (new FileInfo(path).Length > MaxBytes) File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return null;
                }
                break;
            default:
                log.Info($"start-up: {path} is not a plain file; compiling on the spot as usual");
                return null;
        }
        ProfileOptimization.SetProfileRoot(dataDir);
        ProfileOptimization.StartProfile(FileName);
        return s_current = new StartupJitProfile();
    }

    /// <summary>The start-up is over: the list is written on a worker, from what was compiled until now.</summary>
    private void Stop()
    {
        if (Interlocked.Exchange(ref _recording, 0) == 1) _written = Task.Run(() => ProfileOptimization.StartProfile(null));
    }

    /// <summary>Ends the list (if the start-up never finished) and waits a little for it to be written, while the folder is still the game's.</summary>
    public void Dispose()
    {
        Stop();
        Interlocked.CompareExchange(ref s_current, null, this);
        try { _written?.Wait(WriteWait); }
        catch (AggregateException) { }
    }
}
