/*
 * Checks one star at a time inside a real game: its prices and income, looks, orbits, upgrades and
 * visibility. StarWith stores a list, a count and the money, opens the game and returns the
 * harness with the last star of the list, and the test disposes that harness. Upgrades go through
 * the HUD buttons or the controller's Yukselt, and the tests compare the star component, the
 * controller's record and the stored text. A star's place in the list is its seed, which sets its
 * prices and its orbits, so the position of a record in a test's list matters.
 */
using System.Numerics;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests;

public class StarTests
{
    /// <summary>
    /// The store has to be filled before Open, which builds the stars from it. The count must match
    /// the number of readable records, or the child at count - 1 is not the star the test means.
    /// </summary>
    private static (GameHarness H, yildiz Star) StarWith(string list, int count, float money = 0)
    {
        var h = new GameHarness();
        h.Store.SetString("yildizSeviyeler", list);
        h.Store.SetInt("yildizSayisi", count);
        h.Store.SetFloat("para", money);
        h.Open();
        return (h, h.Ctl.YildizlarParent.GetChild(count - 1).GetComponent<yildiz>()!);
    }

    [Theory]
    [InlineData("A,0,0,0;", 1, 10000f, 150f, 100f, 0f)]
    [InlineData("A,0,0,0;B,0,0,0;C,0,0,0;D,0,0,0;E,50,5,20;", 5, 300000f, 15750f, 25500f, 400f)]
    [InlineData("A,100,10,100;", 1, 110000f, 15150f, 10100f, 250f)]
    public void PricesAndIncomeFollowTheSeedAndValues(string list, int count, float planet, float heat, float level, float income)
    {
        var (h, star) = StarWith(list, count);
        using (h)
        {
            // The expected prices fit base x (seed + 1) x (current value + 1), with bases 10000
            // for a planet, 150 for heat and 100 for a level. The fifth star at level 50 has seed
            // 4, so its level costs 100 x 5 x 51 = 25500. The last row shows that a price is still
            // computed at the cap, where nothing can be bought.
            Assert.Equal(new[] { planet, heat, level }, star.ucretHesapla());
            Assert.Equal(income, star.kazancHesapla());
        }
    }

    [Fact]
    public void LooksFollowLevelAndTemperature()
    {
        var (h, star) = StarWith("A,50,5,0;", 1);
        using (h)
        {
            var near = star.YildizKure.GetChild(0);
            var far = star.YildizKure.GetChild(1);
            Assert.Equal(25.5f, near.LocalScale.X, 3);
            Assert.Equal(1271f, far.LocalScale.X, 2);
            Assert.Equal(1.288f, star.YildizParticle.GetChild(0).LocalScale.X, 3);
            Assert.Equal(1.003f, star.YildizParticle.GetChild(1).LocalScale.X, 3);
            var m = near.GetComponent<MeshRenderer>()!.Material;
            // The near and the far sphere share one material, so a colour change reaches both.
            Assert.Same(m, far.GetComponent<MeshRenderer>()!.Material);
            Assert.Equal(new Color(0.8867924f, 0.1034365f, 0.07947663f, 1f), m.BaseColor);
            var grad = star.YildizParticle.GetChild(1).GetComponent<ParticleSystem>()!.ColorOverLifetime!;
            // The particles fade in from nothing, are opaque halfway through their life and fade
            // out again.
            Assert.Equal(0f, grad.Evaluate(0).A);
            Assert.Equal(1f, grad.Evaluate(0.5f).A);
            Assert.Equal(0f, grad.Evaluate(1).A);
            // Five active orbits, the rest off.
            for (int i = 0; i < 10; i++) Assert.Equal(i < 5, star.Yorungeler.GetChild(i).ActiveSelf);
        }
    }

    [Fact]
    public void TheSameSeedGivesTheSameSystemAndPlanetsKeepTheirLooksWhenOneIsAdded()
    {
        var (h, star) = StarWith("A,30,3,0;", 1);
        using (h)
        {
            // ToArray takes a copy, so the later comparison is with the old speeds even if the
            // star rewrites its own list in place.
            var speeds = star.YorungeHizlari.ToArray();
            // The materials of all ten orbits are taken, hidden ones too, because a planet added
            // later must appear with the look its orbit already had.
            var mats = Enumerable.Range(0, 10).Select(i => star.Yorungeler.GetChild(i).GetChild(0).GetComponent<MeshRenderer>()!.Material).ToArray();
            var tilt = star.Node.Rotation;
            star.gezegenAyarla(4);
            Assert.Equal(speeds, star.YorungeHizlari);
            Assert.True(star.Yorungeler.GetChild(3).ActiveSelf);
            for (int i = 0; i < 10; i++) Assert.Same(mats[i], star.Yorungeler.GetChild(i).GetChild(0).GetComponent<MeshRenderer>()!.Material);
            star.seviyeAyarla(40, 10);
            Assert.Equal(tilt, star.Node.Rotation);
            Assert.All(speeds, s => Assert.InRange(MathF.Abs(s), 0.02f, 0.1f));
        }
    }

    /// <summary>The ten orbit speeds a seed gives: magnitude, direction and look drawn for each orbit in turn.</summary>
    private static float[] SpeedsOf(int seed)
    {
        // The draws must come in the same order as the star's own, three for each orbit, or each
        // later speed is different.
        var rnd = new EngineRandom(seed);
        var speeds = new float[10];
        for (int i = 0; i < 10; i++)
        {
            float magnitude = rnd.Range(0.02f, 0.1f);
            speeds[i] = rnd.Range(-1f, 1f) >= 0 ? magnitude : -magnitude;
            // The result is not needed here, but the draw moves the generator on to where the next
            // orbit starts.
            rnd.Range(0, 100);
        }
        return speeds;
    }

    [Theory]
    [InlineData("A,10,1,0;")]
    [InlineData("A,30,3,0;B,20,2,0;C,10,1,0;")]
    public void EveryStarTurnsItsOwnOrbitsByItsOwnSpeeds(string list)
    {
        // Each record ends in a semicolon, so counting them counts the stars.
        int count = list.Count(ch => ch == ';');
        var (h, _) = StarWith(list, count, 1e9f);
        using (h)
        {
            var stars = Enumerable.Range(0, count).Select(i => h.Ctl.YildizlarParent.GetChild(i).GetComponent<yildiz>()!).ToArray();
            // Targeted, every system shows its planets, so each one's orbit nodes turn on screen.
            foreach (var s in stars) s.gezinmeSecim = true;
            h.Seconds(0.5);
            // A planet added to star 0 must leave every other star as its own seed made it.
            stars[0].gezegenAyarla(stars[0].gezegenAl() + 1);
            h.Frames(1);
            // Each star is compared with a fresh run of its own seed, so a generator or a speed
            // list shared between stars would fail here.
            foreach (var s in stars) Assert.Equal(SpeedsOf(s.Seed), s.YorungeHizlari);

            var before = stars.Select(s => Enumerable.Range(0, 10).Select(i => s.Yorungeler.GetChild(i).LocalRotation).ToArray()).ToArray();
            h.Frames(100);
            for (int k = 0; k < count; k++)
                for (int i = 0; i < 10; i++)
                {
                    // The angle has no sign, so it is compared with the size of the speed. At most
                    // 0.1 degrees a frame over 100 frames is 10 degrees, far below the half turn
                    // where the angle would start to shrink again.
                    float turned = MathX.Angle(before[k][i], stars[k].Yorungeler.GetChild(i).LocalRotation);
                    float expected = i < stars[k].gezegenAl() ? MathF.Abs(stars[k].YorungeHizlari[i]) * 100 : 0f;
                    Assert.True(MathF.Abs(expected - turned) < 0.05f, $"star {k} orbit {i} turned {turned} degrees, not {expected}");
                }
        }
    }

    [Fact]
    public void UpgradesKeepTheThreeCopiesOfAStarEqual()
    {
        var (h, star) = StarWith("Alpha Centauri,9,0,0;", 1, 1e7f);
        using (h)
        {
            var c = h.Ctl;
            // At level 9 the limit is 9 / 10 = 0 planets, so the price reads MAX although the star
            // has none.
            Assert.Equal("MAX", c.gezegenUcret.Text);
            h.Button("upgradeButon").Click();   // 9 -> 10 opens the first planet at once
            Assert.True(c.gezegenEkleButon.Interactable);
            h.Button("gezegenEkleButon").Click();
            h.Button("sicaklikArtirButon").Click();
            // The three copies are the star component, the controller's record and the stored
            // list; an upgrade that misses one of them fails here.
            void Same()
            {
                string record = $"Alpha Centauri,{star.seviyeAl()},{star.gezegenAl()},{star.sicaklikAl()}";
                Assert.Equal(record, c.yildizSeviyeler[0]);
                Assert.Equal(record + ";", h.Store.GetString("yildizSeviyeler", ""));
            }
            Same();
            Assert.Equal((10, 1, 1), (star.seviyeAl(), star.gezegenAl(), star.sicaklikAl()));
            Assert.True(star.Yorungeler.GetChild(0).ActiveSelf);
            Assert.Equal("1", c.yildizGezegenText.Text);
            // Level 10 allows one planet and it has been bought, so the price is back to MAX.
            Assert.Equal("MAX", c.gezegenUcret.Text);
            // The upgrades are saved as they happen and survive a restart.
            h.Restart(TimeSpan.FromSeconds(5));
            var again = h.Ctl.YildizlarParent.GetChild(0).GetComponent<yildiz>()!;
            Assert.Equal((10, 1, 1), (again.seviyeAl(), again.gezegenAl(), again.sicaklikAl()));
        }
    }

    [Theory]
    [InlineData("A,99,0,0;", 1e7f, "upgradeButon", "seviyeUcret", 100)]
    [InlineData("A,5,0,99;", 1e7f, "sicaklikArtirButon", "isiUcret", 100)]
    public void AnUpgradeReachingTheCapShowsMax(string list, float money, string button, string priceField, int cap)
    {
        var (h, star) = StarWith(list, 1, money);
        using (h)
        {
            h.Button(button).Click();
            var c = h.Ctl;
            var text = priceField == "seviyeUcret" ? c.seviyeUcret : c.isiUcret;
            Assert.Equal("MAX", text.Text);
            Assert.False(h.Button(button).Interactable);
            Assert.Equal(cap, priceField == "seviyeUcret" ? star.seviyeAl() : star.sicaklikAl());
            // Read after the purchase that reached the cap, so the second click is shown to cost
            // nothing.
            float m = c.paraDegeri;
            h.Button(button).Click();
            Assert.Equal(m, c.paraDegeri);
        }
    }

    // Star 2 (seed 2) of three: each step at its own price, stopped by the cap or by the money, in one commit.
    [Theory]
    [InlineData("C,8,0,0", "level", 3, 1e7f, 3, 2700f + 3000f + 3300f, "C,11,0,0")]
    [InlineData("C,8,0,0", "level", 3, 5701f, 2, 2700f + 3000f, "C,10,0,0")]
    [InlineData("C,98,0,0", "level", 10, 1e7f, 2, 29700f + 30000f, "C,100,0,0")]
    [InlineData("C,5,0,98", "heat", 5, 1e7f, 2, 44550f + 45000f, "C,5,0,100")]
    [InlineData("C,25,0,0", "planet", 5, 1e7f, 2, 30000f + 60000f, "C,25,2,0")]
    [InlineData("C,8,0,0", "planet", 5, 1e7f, 0, 0f, "C,8,0,0")]
    [InlineData("C,8,0,0", "level", 3, 2700f, 0, 0f, "C,8,0,0")]
    public void ARunOfStepsPaysEachStepAtItsOwnPriceUntilTheCapOrTheMoneyStopsIt(string record, string upgrade, int steps, float money, int taken, float spent, string after)
    {
        var (h, star) = StarWith($"A,5,0,0;B,5,0,0;{record};", 3);
        using (h)
        {
            var c = h.Ctl;
            // Yukselt takes no star, so the third one has to be on view first. The other two
            // records must come through unchanged.
            c.yildizGoster(2);
            c.paraDegeri = money;
            var u = StarUpgrade.All.Single(x => x.Name == upgrade);

            // A step needs more money than its price. With 5701 the first level leaves 3001,
            // enough for the 3000 of the second, and the 1 left over stops the third; with exactly
            // 2700 not even the first is bought.
            Assert.Equal(taken, c.Yukselt(u, steps));

            Assert.Equal(money - spent, c.paraDegeri, 0.01f);
            Assert.Equal(after, c.yildizSeviyeler[2]);
            Assert.Equal($"A,5,0,0;B,5,0,0;{after};", h.Store.GetString("yildizSeviyeler", ""));
            // The money was only set on the controller, so the store is expected to hold it once a
            // step has been paid and committed.
            if (taken > 0) Assert.Equal(c.paraDegeri, h.Store.GetFloat("para", -1));
            Assert.Equal(after, $"C,{star.seviyeAl()},{star.gezegenAl()},{star.sicaklikAl()}");
        }
    }

    [Fact]
    public void MoneyEqualToAnUpgradePriceIsNotEnough()
    {
        // Seed 0 at level 5: the level costs 600; the start-up tick brings the money to exactly 600.
        var (h, star) = StarWith("A,5,0,0;", 1, 600f - 105f);
        using (h)
        {
            // The stored 495 plus the first tick's 105 make 600, the price of level 6 for seed 0:
            // 100 x 1 x 6. The exact check matters, since a little more would enable the button
            // and a little less would prove nothing.
            Assert.Equal(600f, h.Ctl.paraDegeri);
            Assert.False(h.Ctl.upgradeButon.Interactable);
            h.Button("upgradeButon").Click();
            Assert.Equal(5, star.seviyeAl());
        }
    }

    [Fact]
    public void PlanetsAreGatedByATenthOfTheLevel()
    {
        var (h, star) = StarWith("A,25,2,0;", 1, 1e7f);
        using (h)
        {
            // Level 25 allows 25 / 10 = 2 planets and the star has both. Five levels later the
            // limit is 3 and the button opens.
            Assert.Equal("MAX", h.Ctl.gezegenUcret.Text);
            for (int i = 0; i < 5; i++) h.Button("upgradeButon").Click();
            Assert.Equal(30, star.seviyeAl());
            Assert.True(h.Ctl.gezegenEkleButon.Interactable);
        }
    }

    [Theory]
    [InlineData(499.9f, 0)]
    [InlineData(500f, 1)]
    [InlineData(3999f, 1)]
    [InlineData(4000f, 3)]
    public void VisibilityBandsFollowTheDistance(float distance, int state)
    {
        var (h, star) = StarWith("A,0,0,0;B,0,0,0;", 2);
        using (h)
        {
            // Park the camera looking at star 1 from the given distance, with star 0 targeted.
            var c = h.Ctl;
            // While this is set the controller flies the camera to its target, which would spoil
            // the distance under test.
            c.yildizaGit = false;
            var cam = c.Node;
            var p = star.SistemPos;
            cam.Position = p + new Vector3(0, 0, -distance);
            cam.LookAt(p);
            h.Seconds(0.5);
            c.yildizaGit = false;
            // The pose is set a second time so that the state read below belongs to the exact
            // distance, whatever moved the camera in the first half second.
            cam.Position = p + new Vector3(0, 0, -distance);
            cam.LookAt(p);
            h.Seconds(0.5);
            // A band includes its lower edge: 499.9 is still near (0), 500 is already middle (1),
            // and 4000 is out of range (3).
            Assert.Equal(state, star.GorunurlukDurum);
            bool near = state == 0;
            Assert.Equal(near, star.YildizKure.GetChild(0).ActiveSelf);
            // The far sphere shows only if it and the object above it are both active, so in the
            // other bands either one may be switched off.
            Assert.Equal(state == 1, star.YildizKure.GetChild(1).ActiveSelf && star.YildizObje.ActiveSelf);
        }
    }

    [Fact]
    public void AStarBehindTheCameraAtMiddleDistanceIsHiddenAndTheTargetAlwaysShows()
    {
        var (h, star) = StarWith("A,0,0,0;B,0,0,0;", 2);
        using (h)
        {
            var c = h.Ctl;
            var cam = c.Node;
            var p = star.SistemPos;
            // The camera stands 1000 from the star, inside the middle band, and looks the opposite
            // way, so only the direction can hide the star.
            void Park() { c.yildizaGit = false; cam.Position = p + new Vector3(0, 0, -1000); cam.LookAt(p + new Vector3(0, 0, -2000)); }
            Park(); h.Seconds(0.5); Park(); h.Seconds(0.5);
            Assert.Equal(2, star.GorunurlukDurum);
            Assert.False(star.YildizObje.ActiveSelf);
            star.gezinmeSecim = true;
            Park(); h.Seconds(0.45);
            // Targeting leaves the state at 2 but overrides what it hides, and the star shows its
            // near sphere even at this distance.
            Assert.Equal(2, star.GorunurlukDurum);
            Assert.True(star.YildizObje.ActiveSelf && star.YildizKure.GetChild(0).ActiveSelf);
        }
    }
}
