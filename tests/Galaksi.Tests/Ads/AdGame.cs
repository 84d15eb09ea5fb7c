using System.Globalization;
using Galaksi.Engine;
using Galaksi.Engine.Ads;
using Galaksi.Game;

namespace Galaksi.Tests.Ads;

/// <summary>
/// The headless game with scripted local ad services: fill decided by <see cref="Fill"/>, load time and ad
/// lengths in game time, reports run at the start of a frame.
/// </summary>
internal sealed class AdGame : IDisposable
{
    public GameHarness H { get; }
    public LocalAdServices Ads { get; }
    public AdSettings Settings { get; }
    public Func<string, bool> Fill = _ => true;

    /// <param name="returning">Opens as a player back after an hour, with the entry panel up.</param>
    /// <param name="scheduler">The services' scheduler; by default the world's game time.</param>
    /// <param name="save">Writes the save the game then starts on.</param>
    public AdGame(bool returning = false, IAdScheduler? scheduler = null, Func<string, bool>? fill = null, Action<AdSettings>? tune = null, Action<LocalAdServices>? beforeOpen = null, Action<IPreferenceStore>? save = null)
    {
        H = new GameHarness();
        if (fill != null) Fill = fill;
        Settings = new AdSettings { LoadLatencySeconds = 1, RewardedSeconds = 6, InterstitialSeconds = 5, InterstitialCloseAfterSeconds = 3, RetrySeconds = 10 };
        tune?.Invoke(Settings);
        Ads = AdBoot.InstallLocal(H.World, Settings, scheduler ?? ScriptedAdScheduler.ForWorld(H.World), id => Fill(id));
        if (returning)
        {
            var then = H.Clock.UtcNow - TimeSpan.FromHours(1);
            H.Store.SetString("sonTarih", (H.Clock.Now - TimeSpan.FromHours(1)).ToString("G", H.Clock.Culture));
            H.Store.SetString(SaveKeys.LastSaveUtc.Name, then.ToString("o", CultureInfo.InvariantCulture));
        }
        save?.Invoke(H.Store);
        beforeOpen?.Invoke(Ads);
        H.Open();
    }

    public oyunSistemi C => H.Ctl;
    public AdOverlayModel Overlay => Ads.Overlay;
    public ReklamEkrani View => H.World.ActiveScene!.Find("reklamCanvas")!.GetComponent<ReklamEkrani>()!;
    public DebugLog Log => H.Log;

    /// <summary>One frame with a key struck in it.</summary>
    public void Press(Key key)
    {
        var w = H.World;
        w.Input.BeginFrame();
        w.Input.TapKey(key);
        w.Frame(TimeState.FixedStep, TimeState.FixedStep);
        H.Clock.Advance(TimeSpan.FromSeconds(TimeState.FixedStep));
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> done, double seconds = 10)
    {
        for (int i = 0; i < seconds / TimeState.FixedStep; i++)
        {
            if (done()) return;
            H.Frames(1);
        }
        Assert.Fail("The awaited moment did not come.");
    }

    public int LogCount(string line) => Log.Recent.Count(l => l == line);

    /// <summary>A finished run paying <paramref name="payout"/>, its result panel up.</summary>
    public void RunResultPanel(float payout)
    {
        C.ucusEkstraPara = payout;
        C.solMenuAnim.SetBool("durum", false);
        C.ucusMenuAnim.SetBool("durum", true);
        H.Frames(2);
    }

    public void Dispose() => H.Dispose();
}
