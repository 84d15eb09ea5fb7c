using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Reliability;

/// <summary>
/// An hour of random play per seed: every button a player can press, at random moments, with the game's
/// invariants checked after every action.
/// </summary>
public class RandomPlayTests
{
    public static IEnumerable<object[]> Seeds => new[] { new object[] { 1 }, new object[] { 2 }, new object[] { 3 } };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void AnHourOfRandomPlayKeepsEveryInvariant(int seed)
    {
        using var h = new GameHarness();
        h.World.UiLayoutEveryFrame = false;
        h.Store.SetFloat("para", 5e5f);
        h.Open();
        var rnd = new Random(seed);
        var buttons = new List<UiButton>();
        var meteors = new List<Node>();
        int actions = 0, runEnds = 0;
        bool wasRunning = false;
        const int frames = 60 * 60 * 50;
        for (int f = 0; f < frames; f++)
        {
            h.Frames(1);
            var scene = h.World.ActiveScene!;
            var c = GameBoot.Controller(h.World);
            // A main scene opened at the end of this frame starts up in the next one.
            if (c != null && !c.StartedUp) c = null;
            if (c != null)
            {
                if (wasRunning && !c.gezinmeBaslamaDurum)
                {
                    runEnds++;
                    h.Frames(1);
                    // The meteor that ended the run took every other one with it.
                    Assert.Equal(0, CountMeteors(scene, meteors));
                }
                wasRunning = c.gezinmeBaslamaDurum;
            }
            if (rnd.NextDouble() > 0.03) continue;
            // A main scene swapped in at the end of the frame has not started yet; a player cannot press anything then.
            if (GameBoot.Controller(h.World) is { StartedUp: false }) continue;
            actions++;
            if (c != null && rnd.NextDouble() < 0.3)
            {
                scene.FindWithTag("goktasi", meteors);
                var live = meteors.Where(Autoplay.IsLiveMeteor).ToList();
                if (live.Count > 0) h.World.PressNode(live[rnd.Next(live.Count)]);
            }
            else
            {
                Autoplay.CollectPressable(scene, buttons);
                if (buttons.Count > 0) buttons[rnd.Next(buttons.Count)].Click();
            }
            if (c != null && !c.IsDestroyed && c.StartedUp) Check(h, c, f);
        }
        Assert.True(actions > 3000, $"only {actions} actions");
        Assert.DoesNotContain(h.Log.Recent, l => l.StartsWith("error:", StringComparison.Ordinal));
        _ = runEnds;
    }

    private static int CountMeteors(Scene s, List<Node> into)
    {
        s.FindWithTag("goktasi", into);
        return into.Count(Autoplay.IsLiveMeteor);
    }

    private static void Check(GameHarness h, oyunSistemi c, int frame)
    {
        Assert.True(float.IsFinite(c.paraDegeri), $"frame {frame}: money {c.paraDegeri}");
        string stored = h.Store.GetString("yildizSeviyeler", SaveKeys.StarList.Default);
        Assert.True(SaveRules.TryParseStarList(stored, out var records, out var error), $"frame {frame}: {error}");
        Assert.Equal(c.yildizSayisi, records.Count);
        Assert.Equal(c.yildizSayisi, c.YildizlarParent.ChildCount);
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            var y = c.YildizlarParent.GetChild(i).GetComponent<yildiz>()!;
            string mem = c.yildizSeviyeler[i]!;
            Assert.Equal($"{r.Name},{r.Level},{r.Planets},{r.Temperature}", mem);
            Assert.Equal((r.Level, r.Planets, r.Temperature), (y.seviyeAl(), y.gezegenAl(), y.sicaklikAl()));
            Assert.InRange(r.Level, 0, 100);
            Assert.InRange(r.Temperature, 0, 100);
            Assert.InRange(r.Planets, 0, r.Level / 10);
        }
        // One visibility pass per star, the money tick, and a handful of panel, run and ad waits.
        Assert.InRange(h.World.Routines.PendingCount, 1, c.yildizSayisi + 40);
    }
}
