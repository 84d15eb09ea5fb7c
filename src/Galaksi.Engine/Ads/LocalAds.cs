namespace Galaksi.Engine.Ads;

/// <summary>The local advertising services of one world, as installed by <see cref="LocalAds.Install"/>.</summary>
public sealed record LocalAdServices(AdSettings Settings, AdOverlayModel Overlay, LocalAdService Ads, LocalVideoAdService Videos);

public static class LocalAds
{
    /// <summary>
    /// Registers the settings, the overlay model (kept if one is registered) and both local services in the
    /// world's services, replacing services registered before.
    /// </summary>
    public static LocalAdServices Install(World world, AdSettings settings, IAdScheduler scheduler, Func<string, bool>? fill = null)
    {
        var overlay = world.TryGetService<AdOverlayModel>() ?? new AdOverlayModel();
        var ads = new LocalAdService(settings, scheduler, overlay, fill);
        var videos = new LocalVideoAdService(settings, scheduler, overlay, fill);
        world.SetService(settings);
        world.SetService(overlay);
        world.SetService<IAdService>(ads);
        world.SetService<IVideoAdService>(videos);
        return new LocalAdServices(settings, overlay, ads, videos);
    }

    /// <summary>
    /// The scheduler the local services use in a world: their own thread when the world runs in real time,
    /// the world's game time (deterministic, no thread) otherwise.
    /// </summary>
    public static IAdScheduler SchedulerFor(World world) => world.ThreadedLoading
        ? new ThreadedAdScheduler(ex => world.Log.Error($"Ad service work failed: {ex}"))
        : ScriptedAdScheduler.ForWorld(world);
}
