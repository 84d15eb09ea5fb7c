using System.Numerics;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Meteors;

public class MeteorRunTests
{
    /// <summary>Live meteors: the clones hanging under the camera.</summary>
    private static List<Node> Meteors(GameHarness h) =>
        h.Ctl.Node.Children.Where(n => !n.IsDestroyed && n.GetComponent<asteroid>() != null).ToList();

    /// <summary>Runs frames and notes the game time of the frame in which each new meteor appeared.</summary>
    private sealed class Watch
    {
        private readonly GameHarness _h;
        // A destroyed meteor's node is made new again for a later meteor: each life is a meteor of its own.
        private readonly HashSet<(Node, int)> _seen = new();
        public readonly List<double> Times = new();
        public Watch(GameHarness h) { _h = h; Look(); }

        private void Look()
        {
            foreach (var m in Meteors(_h))
                if (_seen.Add((m, m._life))) Times.Add(_h.World.Time.TimeExact);
        }

        public void Frame(Action? before = null)
        {
            before?.Invoke();
            _h.Frames(1);
            Look();
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

        public void Key(Key k)
        {
            _h.World.Input.BeginFrame();
            _h.World.Input.TapKey(k);
            _h.World.Frame(TimeState.FixedStep, TimeState.FixedStep);
            _h.Clock.Advance(TimeSpan.FromSeconds(TimeState.FixedStep));
            Look();
        }

        /// <summary>
        /// Starts a run with the F key. The run's interstitial is dropped: shown at the run end it would hold the
        /// keys for its first seconds, and the timing here is about the spawn chain.
        /// </summary>
        public void StartWithoutAd()
        {
            Key(Galaksi.Engine.Key.F);
            Assert.True(_h.Ctl.gezinmeBaslamaDurum);
            _h.Ctl.interstitial = null;
        }

        public void UntilRunEnds()
        {
            for (int i = 0; i < 2000 && _h.Ctl.gezinmeBaslamaDurum; i++) Frame();
            Assert.False(_h.Ctl.gezinmeBaslamaDurum);
        }

        public void UntilMeteors(int count)
        {
            for (int i = 0; i < 2000 && Times.Count < count; i++) Frame();
            Assert.Equal(count, Times.Count);
        }
    }

    /// <summary>A wait resumes on the first frame at or after its end, so a gap is the wait plus less than one frame.</summary>
    private static void AssertGap(double expected, double from, double to) =>
        Assert.InRange(to - from, expected - 1e-4, expected + TimeState.FixedStep + 1e-4);

    [Fact]
    public void MeteorsComeEveryOneAndAHalfSecondsThenOneHundredthFasterDownToAFloorOfThreeTenths()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        var w = new Watch(h);
        w.Key(Key.F);
        Assert.Single(w.Times);
        // Nobody reaches full size here, so the run lasts until the pace has bottomed out.
        void KeepSmall() { foreach (var m in Meteors(h)) m.GetComponent<asteroid>()!.boyut = 0.01f; }
        for (int i = 0; i < 8000 && w.Times.Count < 130; i++) w.Frame(KeepSmall);
        Assert.Equal(130, w.Times.Count);
        for (int k = 1; k < w.Times.Count; k++)
            AssertGap(Math.Max(0.3, 1.5 - 0.01 * (k - 1)), w.Times[k - 1], w.Times[k]);
        Assert.Equal(0.3f, c.beklemeSure);
        Assert.True(c.gezinmeBaslamaDurum);
    }

    [Fact]
    public void AMeteorNobodyTapsEndsTheRunInIts162ndStepAndTakesTheOthersButNotTheTemplate()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        Assert.True(h.Button("btnFlight").Click());
        var first = Meteors(h).Single();
        Assert.Equal(Vector3.Zero, first.LocalScale);
        Assert.InRange(first.LocalPosition.X, -4.5f, 4.5f);
        Assert.InRange(first.LocalPosition.Y, -3f, 3f);
        Assert.Equal(10f, first.LocalPosition.Z);

        h.Frames(161);
        Assert.True(c.gezinmeBaslamaDurum);
        Assert.Equal(0.01f * MathF.Pow(1.02f, 160), first.LocalScale.X, 4);
        var others = Meteors(h).Where(n => n != first).ToList();
        Assert.Equal(2, others.Count);
        float moneyBefore = c.paraDegeri;
        var spin = first.LocalRotation;
        Assert.True(c.interstitial!.IsLoaded());

        h.Frames(1);
        Assert.False(c.gezinmeBaslamaDurum);
        Assert.Equal(Galaksi.Engine.Ads.AdKind.Interstitial, h.World.AdOverlay!.Current?.Kind);
        Assert.True(first.IsDestroyed);
        Assert.All(others, n => Assert.True(n.IsDestroyed));
        Assert.Empty(Meteors(h));
        Assert.Equal(0.2424524f, first.LocalScale.X, 5);
        Assert.NotEqual(spin, first.LocalRotation);
        // The template carries the tag but no meteor component, and it stays for the next run.
        Assert.False(c.goktasi.IsDestroyed);
        Assert.Null(c.goktasi.GetComponent<asteroid>());
        Assert.Equal(1, h.World.ActiveScene!.CountWithTag("goktasi"));

        // No hit: the run pays nothing but still reports.
        Assert.Equal(0, c.skor);
        Assert.Equal(0f, c.ucusEkstraPara);
        Assert.Equal(moneyBefore, c.paraDegeri);
        Assert.Equal("0.0", c.ucusKazanc.Text);
        Assert.Equal("Meteors destroyed: 0", c.Hud!.RunScore.Text);
        Assert.True(c.ucusMenuAnim.Durum);
        Assert.False(c.goktasiDurum);
        Assert.False(c.gezinmeDurum);
        Assert.False(c.meteorlarParticle.IsPlaying);
        Assert.True(c.yildizaGit);
        Assert.Equal(0, c.bakilanYildiz);
        Assert.True(c.UstMenuAcik);
        Assert.True(c.AltMenuAcik);
        Assert.False(c.UcusMenuAcik);
    }

    [Fact]
    public void SweptMeteorsNeitherEndTheRunAgainNorScoreInTheFrameOfTheEnd()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        var w = new Watch(h);
        w.Key(Key.F);
        w.UntilMeteors(2);
        var ms = Meteors(h);
        c.skor = 2;
        // A slow frame of five fixed steps: the first meteor passes its limit in step 1, the second would in step 3.
        ms[0].GetComponent<asteroid>()!.boyut = 0.245f;
        ms[1].GetComponent<asteroid>()!.boyut = 0.238f;
        h.World.Input.BeginFrame();
        h.World.Frame(0.1, 0.1);
        Assert.False(c.gezinmeBaslamaDurum);
        float income = c.saniyeKazanc;
        Assert.Equal(income * 10f * 2f, c.ucusEkstraPara);
        Assert.Equal(oyunSistemi.sayiCevir(income * 20f), c.ucusKazanc.Text);
        Assert.Equal("Meteors destroyed: 2", c.Hud!.RunScore.Text);
        Assert.All(ms, n => Assert.True(n.IsDestroyed));
    }

    [Fact]
    public void APressOnAMeteorThatIsBeingSweptAwayScoresNothing()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        var w = new Watch(h);
        // Without the interstitial, whose overlay would take the press.
        w.StartWithoutAd();
        w.UntilMeteors(2);
        var ms = Meteors(h);
        ms[0].GetComponent<asteroid>()!.boyut = 0.246f;
        // The run ends inside the fixed step; the press of the same frame lands on the swept second meteor.
        var cam = h.World.MainCamera!;
        var p = cam.WorldToScreenPoint(ms[1].Position);
        h.World.Input.BeginFrame();
        h.World.Input.SetPointer(new Vector2(p.X, p.Y), true);
        h.World.Frame(TimeState.FixedStep, TimeState.FixedStep);
        Assert.False(c.gezinmeBaslamaDurum);
        Assert.Equal(0, c.skor);
        Assert.Equal("0", c.ucusSkor.Text);
        Assert.False(h.World.Input.PressOwnedByUi);
        Assert.True(ms[1].IsDestroyed);
        // It went without an explosion: no fractured model was left under the camera.
        Assert.DoesNotContain(c.Node.Children, n => n.GetComponent<PatlamaKod>() != null);
    }

    [Theory]
    [InlineData(12.5f, 4, 500f, "500.0")]
    // The income is multiplied by 10 first, then by the score: the other order would give 37037.01.
    [InlineData(1234.567f, 3, 37037.008f, "37.0K")]
    [InlineData(250f, 0, 0f, "0.0")]
    public void TheRunPaysTenTimesTheIncomePerPointAndStoresItAtOnce(float income, int score, float payout, string text)
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        h.Frames(10);
        float before = c.paraDegeri;
        c.skor = score;
        c.saniyeKazanc = income;
        c.goktasiDurdur();
        Assert.Equal(payout, c.ucusEkstraPara);
        Assert.Equal(before + payout, c.paraDegeri);
        Assert.Equal(text, c.ucusKazanc.Text);
        Assert.Equal($"Meteors destroyed: {score}", c.Hud!.RunScore.Text);
        Assert.Equal(0, c.skor);
        Assert.Equal(c.paraDegeri, h.Store.GetFloat("para", -1));
        Assert.Equal(oyunSistemi.sayiCevir(c.paraDegeri), c.paraText.Text);
        h.Seconds(1);
        Assert.Equal(c.paraDegeri, h.Store.GetFloat("para", -1));
        Assert.True(c.paraDegeri >= before + payout);
    }

    [Fact]
    public void HitsScoreOneEachStoreTheBestScoreWhenBeatenButNotWhenEqualledAndBlowTheRockApart()
    {
        using var h = new GameHarness();
        h.Store.SetInt("yuksekSkor", 2);
        h.Open();
        var c = h.Ctl;
        var w = new Watch(h);
        w.Key(Key.F);
        Assert.Equal("2", c.ucusYuksekSkor.Text);
        // A value only a write by the game can replace.
        h.Store.SetInt("yuksekSkor", 7);

        var m = Meteors(h).Single();
        h.Frames(30);
        float size = m.LocalScale.X;
        var where = m.Position;
        h.World.PressNode(m);
        Assert.Equal(1, c.skor);
        Assert.Equal("1", c.ucusSkor.Text);
        Assert.Equal(7, h.Store.GetInt("yuksekSkor", 0));
        // The fractured model is now the camera's child, active, at the rock's place and size.
        var kirik = c.Node.Children.Single(n => n.GetComponent<PatlamaKod>() != null);
        Assert.True(kirik.ActiveInHierarchy);
        Assert.True(Vector3.Distance(where, kirik.Position) < 1e-3f);
        Assert.Equal(size, kirik.LossyScale.X, 5);
        var pieces = kirik.Children.ToList();
        Assert.True(pieces.Count >= 5);
        Assert.All(pieces, p => Assert.NotEqual(Vector3.Zero, p.GetComponent<RigidBody>()!.Velocity));
        Assert.All(pieces, p => Assert.True(Vector3.Distance(kirik.Position, p.Position) < 0.1f));
        h.Frames(1);
        Assert.True(m.IsDestroyed);
        h.Frames(25);
        // Half a second later the pieces have spread well apart, still in front of the camera.
        foreach (var p in pieces)
        {
            Assert.True(Vector3.Distance(kirik.Position, p.Position) > 0.6f);
            Assert.True(h.World.MainCamera!.WorldToViewportPoint(p.Position).Z > 5f);
        }

        w.UntilMeteors(2);
        h.World.PressNode(Meteors(h).Single());
        Assert.Equal(2, c.skor);
        Assert.Equal(7, h.Store.GetInt("yuksekSkor", 0));
        Assert.Equal("2", c.ucusYuksekSkor.Text);

        w.UntilMeteors(3);
        h.World.PressNode(Meteors(h).Single());
        Assert.Equal(3, c.skor);
        Assert.Equal(3, h.Store.GetInt("yuksekSkor", 0));
        Assert.Equal(3, c.yuksekSkor);
        Assert.Equal("3", c.ucusYuksekSkor.Text);

        // The fourth meteor is left alone and ends the run: three points at the real income.
        w.UntilRunEnds();
        // The first pieces vanished after their 2.5 s; the fractured model's own node stays, run end or not.
        Assert.All(pieces, p => Assert.True(p.IsDestroyed));
        Assert.False(kirik.IsDestroyed);
        Assert.Equal(0, kirik.ChildCount);
        Assert.Equal(c.saniyeKazanc * 10f * 3f, c.ucusEkstraPara);
        Assert.Equal("Meteors destroyed: 3", c.Hud!.RunScore.Text);
        Assert.Equal(3, h.Store.GetInt("yuksekSkor", 0));
        Assert.Equal(0, c.skor);
    }

    [Fact]
    public void AClickOnTheMeteorsScreenSpotScoresInTheFrameOfThePress()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        Assert.True(h.Button("btnFlight").Click());
        h.Frames(40);
        var m = Meteors(h).Single();
        var cam = h.World.MainCamera!;
        var input = h.World.Input;

        // Empty sky first: nothing happens.
        var p = cam.WorldToScreenPoint(m.Position);
        var away = new Vector2(p.X < 640 ? p.X + 300 : p.X - 300, p.Y);
        h.Click(away);
        Assert.Equal(0, c.skor);
        Assert.False(m.IsDestroyed);

        p = cam.WorldToScreenPoint(m.Position);
        input.BeginFrame();
        input.SetPointer(new Vector2(p.X, p.Y), true);
        h.World.Frame(TimeState.FixedStep, TimeState.FixedStep);
        Assert.Equal(1, c.skor);
        Assert.Equal("1", c.ucusSkor.Text);
        Assert.True(m.IsDestroyed);
    }

    [Fact]
    public void APressReachesAMeteorEvenWhereTheGalaxyDiscIsNearerAlongTheRay()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        c.yildizaGit = false;
        var cam = h.World.MainCamera!;
        // Just above the disc at star 0 and looking down through it: a meteor 10 units in front of the lens lies beyond the disc.
        var star = c.YildizlarParent.GetChild(0).Position;
        cam.Node.Position = star + new Vector3(0, 3, 0);
        cam.Node.LookAt(star + new Vector3(5, -100, 0));
        var m = h.World.ActiveScene!.Instantiate(c.goktasi, c.goktasi.Position, Quaternion.Identity);
        m.AddComponent(new asteroid());
        h.Frames(60);

        var p = cam.WorldToScreenPoint(m.Position);
        var at = new Vector2(p.X, p.Y);
        var (o, d) = cam.ScreenPointToRay(at);
        Assert.True(h.World.Physics.Raycast(o, d, cam.Far, out var first));
        Assert.Same(c.galaksiSekli, first.Collider);
        h.Click(at);
        Assert.Equal(1, c.skor);
        Assert.True(m.IsDestroyed);
    }

    [Fact]
    public void ASecondFlightStartDuringARunDoesNothing()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        Assert.True(h.Button("btnFlight").Click());
        h.Frames(10);
        long draws = h.World.Random.Draws;
        int pending = h.World.Routines.PendingCount;
        var target = c.gezinmeYildiz;
        var meteors = Meteors(h);
        c.skor = 3;
        c.gezinmeBaslat();
        Assert.Equal(draws, h.World.Random.Draws);
        Assert.Equal(pending, h.World.Routines.PendingCount);
        Assert.Same(target, c.gezinmeYildiz);
        Assert.Equal(meteors, Meteors(h));
        Assert.Equal(3, c.skor);
    }

    [Fact]
    public void ARunStartedAfterThePendingWaitExpiredGetsItsFirstMeteorAtOnce()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        var w = new Watch(h);
        w.StartWithoutAd();
        w.UntilRunEnds();
        Assert.Equal(3, w.Times.Count);
        w.Frames(5);
        w.Key(Key.Escape);
        Assert.False(c.ucusMenuAnim.Durum);
        // The wait left pending by the run expires, re-arms the chain and sends nothing.
        w.Frames(80);
        Assert.Equal(3, w.Times.Count);
        Assert.True(c.goktasiDurum);
        Assert.Equal(1.5f, c.beklemeSure);

        w.StartWithoutAd();
        Assert.Equal(4, w.Times.Count);
        w.UntilMeteors(6);
        AssertGap(1.5, w.Times[3], w.Times[4]);
        AssertGap(1.49, w.Times[4], w.Times[5]);
    }

    [Fact]
    public void ARunStartedBeforeThePendingWaitExpiredGetsItsFirstMeteorAtTheExpiry()
    {
        using var h = new GameHarness().Open();
        var c = h.Ctl;
        var w = new Watch(h);
        w.StartWithoutAd();
        w.UntilRunEnds();
        Assert.Equal(3, w.Times.Count);
        double pendingEnds = w.Times[2] + 1.48;
        w.Frames(1);
        w.Key(Key.R);
        Assert.True(c.gezinmeBaslamaDurum);
        Assert.False(c.ucusMenuAnim.Durum);
        // Only re-armed: no meteor until the old wait runs out.
        Assert.Equal(3, w.Times.Count);
        Assert.True(c.goktasiDurum);
        w.UntilMeteors(4);
        Assert.InRange(w.Times[3], pendingEnds - 1e-4, pendingEnds + TimeState.FixedStep + 1e-4);
        w.UntilMeteors(6);
        AssertGap(1.49, w.Times[3], w.Times[4]);
        AssertGap(1.48, w.Times[4], w.Times[5]);
    }
}
