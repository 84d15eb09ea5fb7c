/*
 * Checks how PatlamaKod throws the pieces of a broken model apart and later removes them, and how
 * PatlamaTetikleyici sets that off on a press. The first test builds its model with Fixture, calls
 * Explode directly and recomputes velocities and smoke from a second generator with the same seed,
 * so it holds only while Explode draws its random numbers in the order the loop does. The second
 * test reaches the explosion through clicks.
 */
using System.Numerics;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests.Meteors;

public class ExplosionTests
{
    private static readonly Vector3 Centre = new(0, 5000, 0);

    /// <summary>A fractured model far from the galaxy: pieces at the given offsets, one of them without a rigid body.</summary>
    private static (Node Model, PatlamaKod Kod, Node[] Pieces) Fixture(GameHarness h, Vector3[] offsets, int withoutBody)
    {
        var s = h.World.ActiveScene!;
        var model = s.CreateNode("kirik");
        model.Position = Centre;
        var pieces = new Node[offsets.Length];
        for (int i = 0; i < offsets.Length; i++)
        {
            pieces[i] = s.CreateNode("piece " + i, model);
            pieces[i].LocalPosition = offsets[i];
            // Piece 1 weighs twice the others, so the same force gives it half the speed.
            if (i != withoutBody) pieces[i].AddComponent(new RigidBody { Mass = i == 1 ? 2f : 1f });
        }
        return (model, model.AddComponent(new PatlamaKod()), pieces);
    }

    /// <summary>
    /// Covers the cases of the falloff: the first piece lies at the centre and has no direction of
    /// its own, six lie 2 units out, and the last, at 10, is beyond the Cap of 8.
    /// </summary>
    private static readonly Vector3[] Offsets =
    {
        Vector3.Zero, new(2, 0, 0), new(0, -2, 0), new(0, 0, 2), new(-2, 0, 0), new(0, 2, 0), new(0, 0, -2), new(10, 0, 0),
    };

    [Theory]
    [InlineData(50f, 150f, true, 2, true)]
    [InlineData(100f, 100f, true, 3, false)]
    [InlineData(100f, 100f, true, 0, true)]
    [InlineData(80f, 120f, false, 3, false)]
    public void EveryPieceIsPushedAwayWithARandomForceThatFallsOffToTheRadiusAndSomeGetSmoke(
        float min, float max, bool withSmoke, int maxSmokes, bool withExplosion)
    {
        using var h = new GameHarness().Open();
        var (model, kod, pieces) = Fixture(h, Offsets, withoutBody: 5);
        var fx = new Node("fx");
        var smoke = new Node("smoke") { LocalPosition = new Vector3(0, 0.5f, 0) };
        kod.explosion = withExplosion ? fx : null;
        kod.explosionOffset = new Vector3(0, 1, 0);
        kod.smoke = withSmoke ? smoke : null;
        kod.maximumSmokes = maxSmokes;
        kod.yokolmaGecikmesi = 1f;
        kod.minGuc = min;
        kod.maxGuc = max;
        kod.Cap = 8f;

        // The same draws, in the same order, from a twin of the game's generator.
        h.World.Random.Seed(77);
        var twin = new EngineRandom(77);
        kod.Explode();

        int smokes = 0;
        for (int i = 0; i < pieces.Length; i++)
        {
            var body = pieces[i].GetComponent<RigidBody>();
            if (body != null)
            {
                // Drawn even for a piece beyond Cap, which then gets no push; a piece without a
                // body draws no force.
                float f = twin.Range(min, max);
                float d = Offsets[i].Length();
                var dir = d > 0 ? Offsets[i] / d : Vector3.UnitY;
                // The force falls linearly to zero at Cap and acts for one fixed step: 100 at
                // distance 2 with Cap 8 becomes 100 * (1 - 2/8) = 75, times the step, divided by
                // the mass. At distance zero the push goes straight up.
                var expected = d > kod.Cap ? Vector3.Zero : dir * (f * (1f - d / kod.Cap) * TimeState.FixedStep / body.Mass);
                Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-4f, $"piece {i}: {body.Velocity} instead of {expected}");
            }
            bool smoked = false;
            // The order of the conditions matters: without smoke, or once maxSmokes is reached, no
            // number is drawn, and a needless draw here would shift the forces of the pieces that
            // follow.
            if (withSmoke && smokes < maxSmokes && twin.Range(1, 4) == 1) { smoked = true; smokes++; }
            var child = pieces[i].FindChild("smoke");
            Assert.Equal(smoked, child != null);
            if (child != null) Assert.Equal(new Vector3(0, 0.5f, 0), child.LocalPosition);
        }
        // Catches a draw too many after the last piece, which no velocity would show.
        Assert.Equal(twin.Draws, h.World.Random.Draws);

        if (min == max)
        {
            // Same distance, same mass, same force.
            float speed = pieces[2].GetComponent<RigidBody>()!.Velocity.Length();
            // Piece 1 is left out for its double mass, 5 for having no body, 0 and 7 for their
            // distances.
            foreach (int i in new[] { 3, 4, 6 }) Assert.Equal(speed, pieces[i].GetComponent<RigidBody>()!.Velocity.Length(), 5);
        }

        var effects = h.World.ActiveScene!.Roots.Where(n => n.Name == "fx").ToList();
        if (withExplosion)
        {
            var e = Assert.Single(effects);
            Assert.Null(e.Parent);
            Assert.Equal(Centre + new Vector3(0, 1, 0), e.Position);
            Assert.Equal(Quaternion.Identity, e.Rotation);
        }
        else Assert.Empty(effects);

        // Pieces, the one without a body too, go after their delay; the model stays; the effect after 5 s.
        h.Seconds(0.9);
        Assert.All(pieces, p => Assert.False(p.IsDestroyed));
        h.Seconds(0.2);
        Assert.All(pieces, p => Assert.True(p.IsDestroyed));
        Assert.False(model.IsDestroyed);
        Assert.All(effects, e => Assert.False(e.IsDestroyed));
        h.Seconds(4);
        Assert.All(effects, e => Assert.True(e.IsDestroyed));
    }

    [Fact]
    public void TheTriggerSwapsTheOriginalForAnExplodingCopyAtEveryPress()
    {
        using var h = new GameHarness().Open();
        var s = h.World.ActiveScene!;
        var original = s.CreateNode("intact");
        var template = new Node("broken") { LocalPosition = Centre };
        var piece = template.AddChild("piece");
        piece.LocalPosition = new Vector3(1, 0, 0);
        piece.AddComponent(new RigidBody());
        template.AddComponent(new PatlamaKod { minGuc = 100, maxGuc = 100, Cap = 5, yokolmaGecikmesi = 3 });
        s.CreateNode("trigger").AddComponent(new PatlamaTetikleyici { originalObject = original, fracturedObject = template });

        // Pressed twice because the second press must still make a copy, with the original already
        // gone.
        for (int press = 0; press < 2; press++)
        {
            h.Click(new Vector2(640, 400));
        }
        Assert.True(original.IsDestroyed);
        var copies = s.Roots.Where(n => n.Name == "broken").ToList();
        Assert.Equal(2, copies.Count);
        Assert.All(copies, c =>
        {
            Assert.Equal(Centre, c.Position);
            // The piece sits 1 unit along +X from the centre, within the Cap of 5, so an outward
            // push makes X positive.
            Assert.True(c.GetChild(0).GetComponent<RigidBody>()!.Velocity.X > 0);
        });
    }
}
