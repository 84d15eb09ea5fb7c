using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Galaksi.Engine;

/// <summary>
/// Work the player does not wait for yet (the art while the window opens, music while the game already runs): on
/// threads of its own, below the priority of the game's threads, so that on a busy machine the main thread comes first.
/// </summary>
public static partial class BackgroundWork
{
    /// <summary>How much nicer than the game a background thread is on Linux (0 to 19; 19 runs only on idle cores).</summary>
    private const int Nice = 5;

    public static Thread Start(string name, Action work)
    {
        var t = new Thread(() =>
        {
            LowerThisThread();
            work();
        })
        {
            IsBackground = true,
            Name = name,
            Priority = ThreadPriority.BelowNormal,
        };
        t.Start();
        return t;
    }

    /// <summary>
    /// Runs every job, in order of the list as workers come free, on one background thread per core besides the calling
    /// thread, which works too and returns when all are done; the first failure is thrown here.
    /// </summary>
    public static void RunAll(string name, IReadOnlyList<Action> jobs)
    {
        int next = -1;
        ExceptionDispatchInfo? failed = null;
        void Work()
        {
            for (int i; (i = Interlocked.Increment(ref next)) < jobs.Count;)
            {
                try { jobs[i](); }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failed, ExceptionDispatchInfo.Capture(e), null);
                }
            }
        }
        int helpers = Math.Min(Environment.ProcessorCount, jobs.Count) - 1;
        var threads = new Thread[Math.Max(0, helpers)];
        for (int t = 0; t < threads.Length; t++) threads[t] = Start(name, Work);
        Work();
        foreach (var t in threads) t.Join();
        failed?.Throw();
    }

    /// <summary>The runtime sets a thread's priority on Windows; on Linux the thread's own nice value does it.</summary>
    private static void LowerThisThread()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = SetPriority(0 /* PRIO_PROCESS: on Linux, one thread when given its id */, GetTid(), Nice); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int priority);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();
}
