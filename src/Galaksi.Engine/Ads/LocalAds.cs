namespace Galaksi.Engine.Ads;

public static class LocalAds
{
    /// <summary>
    /// The scheduler the local services use in a world: their own thread when the world runs in real time,
    /// the world's game time (deterministic, no thread) otherwise.
    /// </summary>
    public static IAdScheduler SchedulerFor(World world) => world.ThreadedLoading
        ? new ThreadedAdScheduler(ex => world.Log.Error($"Ad service work failed: {ex}"))
        : ScriptedAdScheduler.ForWorld(world);
}
