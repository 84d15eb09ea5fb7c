using Galaksi.Engine;
using Galaksi.Engine.Ads;

namespace Galaksi.Game;

/// <summary>The advertising services of a world, set up when the game is registered.</summary>
public static class AdBoot
{
    /// <summary>
    /// The advertising services: the settings of the data folder, and the local services wherever no other
    /// services were registered before the game was (a test's scripted ones, a real library's).
    /// </summary>
    public static void ConfigureServices(World world)
    {
        var settings = SettingsOf(world);
        // The overlay each scene attaches to; services that draw their ads themselves leave it unused.
        var overlay = world.TryGetService<AdOverlayModel>() ?? new AdOverlayModel();
        world.SetService(overlay);
        bool haveAds = world.TryGetService<IAdService>() != null;
        bool haveVideos = world.TryGetService<IVideoAdService>() != null;
        if (haveAds && haveVideos) return;

        var scheduler = LocalAds.SchedulerFor(world);
        // Without a thread of their own the services draw their fill from a fixed seed, so a run repeats.
        Func<string, bool>? fill = world.ThreadedLoading ? null : AdFill.Chance(settings.FillRate, 1);
        if (!haveAds) world.SetService<IAdService>(new LocalAdService(settings, scheduler, overlay, fill));
        if (!haveVideos) world.SetService<IVideoAdService>(new LocalVideoAdService(settings, scheduler, overlay, fill));
    }

    /// <summary>The world's advertising settings, read from its data folder the first time.</summary>
    public static AdSettings SettingsOf(World world)
    {
        var s = world.TryGetService<AdSettings>();
        if (s != null) return s;
        s = AdSettings.LoadOrCreate(world.DataDir, world.Log.Info);
        world.SetService(s);
        return s;
    }
}
