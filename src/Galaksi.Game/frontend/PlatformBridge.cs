using System.Collections.Concurrent;
using Galaksi.Engine;

namespace Galaksi.Game;

/// <summary>
/// The platform's current activity: the window that owns the player's screen. Work for it runs on its
/// own UI thread, never on the game's; the game hands a task over and goes on.
/// </summary>
public interface IPlatformActivity
{
    /// <summary>Queues <paramref name="task"/> for the activity's UI thread and returns at once.</summary>
    void RunOnUiThread(Action task);

    /// <summary>Where the activity shows its short notices (the window draws them over the game).</summary>
    NoticeBoard Notices { get; }
}

/// <summary>
/// The desktop's activity: a dedicated background thread with a task queue stands in for the platform's
/// UI thread. The window host creates one with <see cref="Register"/>; a world without one (headless,
/// tests) has no current activity, and notices are dropped.
/// </summary>
public sealed class PlatformActivity : IPlatformActivity, IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;
    private readonly Action<string>? _log;

    public NoticeBoard Notices { get; }

    /// <summary>Id of the UI thread, to tell its work apart from the game's.</summary>
    public int UiThreadId => _thread.ManagedThreadId;

    public PlatformActivity(NoticeBoard notices, Action<string>? log = null)
    {
        Notices = notices;
        _log = log;
        // A background thread: an activity nobody disposed must not keep the process alive.
        _thread = new Thread(Loop) { IsBackground = true, Name = "platform-ui" };
        _thread.Start();
    }

    /// <summary>Creates the activity of <paramref name="world"/>'s window and makes it the current one.</summary>
    public static PlatformActivity Register(World world)
    {
        var a = new PlatformActivity(world.Notices, world.Log.Error);
        world.Activity = a;
        return a;
    }

    public void RunOnUiThread(Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        try { _queue.Add(task); }
        catch (InvalidOperationException) { } // closed: the window is going away, and so is the notice
    }

    private void Loop()
    {
        foreach (var task in _queue.GetConsumingEnumerable())
        {
            try { task(); }
            catch (Exception ex) { _log?.Invoke($"A task on the platform UI thread failed: {ex}"); }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(1));
    }
}

/// <summary>A short notice of the activity, made and shown on its UI thread.</summary>
public sealed class Toast
{
    public const int LengthShort = 0;
    public const int LengthLong = 1;

    private readonly IPlatformActivity _context;
    public string Text { get; }
    public int Duration { get; }

    private Toast(IPlatformActivity context, string text, int duration)
    {
        _context = context; Text = text; Duration = duration;
    }

    public static Toast MakeText(IPlatformActivity context, string text, int duration) => new(context, text, duration);

    /// <summary>Puts the notice on the screen: two seconds for a short one, three and a half for a long one.</summary>
    public void Show() => _context.Notices.Post(Text, Duration == LengthLong ? 3.5f : 2f);
}

/// <summary>The game's way to the platform's classes.</summary>
public static class PlatformBridge
{
    /// <summary>The current activity, or null where the game runs without a window.</summary>
    public static IPlatformActivity? CurrentActivity(World world) => world.Activity;
}

public sealed partial class oyunSistemi
{
    /// <summary>Shows a short platform notice; without a current activity nothing is shown.</summary>
    private void andoridMsg(string message)
    {
        var currentActivity = PlatformBridge.CurrentActivity(World);
        if (currentActivity == null) return;
        // The task captures only the activity and the text: the UI thread touches nothing of the game.
        currentActivity.RunOnUiThread(() => Toast.MakeText(currentActivity, message, Toast.LengthShort).Show());
    }

    public void magazaButon() => andoridMsg(World.Texts["notice.store"]);

    /// <summary>Asks the host to quit; the quit step of the controller stores the last-seen time.</summary>
    public void oyunKapat() => World.Quit();
}
