using Galaksi.Engine;
using Galaksi.Engine.Ads;

namespace Galaksi.Game;

/// <summary>
/// Everything the game keeps in a world's table of services, in one place. The table holds one object of each
/// type; these are the only ones put in it, and every reader and writer comes through here. Each is optional: a
/// world without a window has no desktop extras and no activity, a run without its flag has no robot.
/// </summary>
public static class GameServices
{
    extension(World w)
    {
        /// <summary>The first advertising service: the run's interstitial and the run-result video (Reklamlar).</summary>
        public IAdService? AdService { get => w.TryGetService<IAdService>(); set => w.SetService(value); }

        /// <summary>The second advertising service: the entry panel's rewarded video (girisOdulVideo).</summary>
        public IVideoAdService? VideoAdService { get => w.TryGetService<IVideoAdService>(); set => w.SetService(value); }

        /// <summary>What the local ad services show; the scene's overlay (ReklamEkrani) draws it.</summary>
        public AdOverlayModel? AdOverlay { get => w.TryGetService<AdOverlayModel>(); set => w.SetService(value); }

        /// <summary>The ad identifiers and timings of ads.json in the data folder, read once (<see cref="AdBoot.SettingsOf"/>).</summary>
        public AdSettings? AdSettings { get => w.TryGetService<AdSettings>(); set => w.SetService(value); }

        /// <summary>The window's UI thread, where platform notices are made (none without a window).</summary>
        public IPlatformActivity? Activity { get => w.TryGetService<IPlatformActivity>(); set => w.SetService(value); }

        /// <summary>What the desktop window offers beyond the engine: fullscreen, screenshots (none without a window).</summary>
        public IDesktopPlatform? Desktop { get => w.TryGetService<IDesktopPlatform>(); set => w.SetService(value); }

        /// <summary>The robot player of --autoplay.</summary>
        public Autoplay.Settings? AutoplaySettings { get => w.TryGetService<Autoplay.Settings>(); set => w.SetService(value); }

        /// <summary>The benchmark's endless meteor run of --bench-meteors.</summary>
        public BenchScenario.Settings? BenchSettings { get => w.TryGetService<BenchScenario.Settings>(); set => w.SetService(value); }
    }
}
