using Galaksi.Engine;
using Galaksi.Engine.Ads;

namespace Galaksi.Game;

/// <summary>The local advertising services of one world, as installed by <see cref="AdBoot.InstallLocal"/>.</summary>
public sealed record LocalAdServices(AdSettings Settings, AdOverlayModel Overlay, LocalAdService Ads, LocalVideoAdService Videos);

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
        var overlay = world.AdOverlay ??= new AdOverlayModel();
        if (world.AdService != null && world.VideoAdService != null) return;

        var scheduler = LocalAds.SchedulerFor(world);
        // Without a thread of their own the services draw their fill from a fixed seed, so a run repeats.
        Func<string, bool>? fill = world.ThreadedLoading ? null : AdFill.Chance(settings.FillRate, 1);
        world.AdService ??= new LocalAdService(settings, scheduler, overlay, fill);
        world.VideoAdService ??= new LocalVideoAdService(settings, scheduler, overlay, fill);
    }

    /// <summary>
    /// Puts <paramref name="settings"/>, the overlay model (kept if one is there) and both local services into the
    /// world, replacing services put there before.
    /// </summary>
    public static LocalAdServices InstallLocal(World world, AdSettings settings, IAdScheduler scheduler, Func<string, bool>? fill = null)
    {
        var overlay = world.AdOverlay ?? new AdOverlayModel();
        var ads = new LocalAdService(settings, scheduler, overlay, fill);
        var videos = new LocalVideoAdService(settings, scheduler, overlay, fill);
        world.AdSettings = settings;
        world.AdOverlay = overlay;
        world.AdService = ads;
        world.VideoAdService = videos;
        return new LocalAdServices(settings, overlay, ads, videos);
    }

    /// <summary>The world's advertising settings, read from its data folder the first time.</summary>
    public static AdSettings SettingsOf(World world) =>
        world.AdSettings ??= AdSettings.LoadOrCreate(world.DataDir, world.Log.Info);
}
