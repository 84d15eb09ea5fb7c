using System.Numerics;
using Galaksi.Desktop;
using Galaksi.Engine;

namespace Galaksi.Tests.Host;

/// <summary>
/// The kept sky is copied only while everything it was drawn from is unchanged, is made only once the camera has
/// stood still, and a moving camera never pays for it.
/// </summary>
public class SkyCacheTests
{
    private static readonly object Sky = new(), OtherSky = new(), Haze = new(), HazeMesh = new();

    private static SkyCache.Key View(float x = 0f, int w = 1280, object? sky = null, uint texture = 7, float hazeAlpha = 0.55f) => new(
        Matrix4x4.CreateLookAt(new Vector3(x, 900, -2600), Vector3.Zero, Vector3.UnitY),
        Matrix4x4.CreatePerspectiveFieldOfView(1.047f, w / 720f, 0.5f, 30000f), w, 720, sky ?? Sky, texture,
        new SkyCache.Backdrop(true, Haze, HazeMesh, Matrix4x4.Identity, new Color(1, 1, 1, hazeAlpha), 0f, 2, null));

    private static (SkyCache Cache, List<(int W, int H)> Made) Make(bool canMake = true)
    {
        var made = new List<(int, int)>();
        return (new SkyCache((w, h) => { made.Add((w, h)); return canMake; }), made);
    }

    private static SkyCache.Use Frame(SkyCache cache, SkyCache.Key key)
    {
        var use = cache.Next(key);
        if (use == SkyCache.Use.Fill) cache.Filled(key);
        return use;
    }

    [Fact]
    public void A_still_camera_draws_then_keeps_then_copies_and_a_moving_one_never_keeps()
    {
        var (cache, made) = Make();
        for (int f = 0; f < 20; f++) Assert.Equal(SkyCache.Use.Draw, Frame(cache, View(x: f)));
        Assert.Empty(made);

        var still = View(x: 19);
        Assert.Equal(SkyCache.Use.Fill, Frame(cache, still));
        for (int f = 0; f < 5; f++) Assert.Equal(SkyCache.Use.Copy, Frame(cache, still));

        // Moving on draws at once; resting again keeps again, in the target already made.
        Assert.Equal(SkyCache.Use.Draw, Frame(cache, View(x: 40)));
        Assert.Equal(SkyCache.Use.Fill, Frame(cache, View(x: 40)));
        Assert.Equal(SkyCache.Use.Copy, Frame(cache, View(x: 40)));
        // Back where it was kept before: the picture now holds the other view.
        Assert.Equal(SkyCache.Use.Draw, Frame(cache, still));
        Assert.Equal([(1280, 720)], made);
    }

    [Theory]
    [InlineData("the view")]
    [InlineData("the window's size")]
    [InlineData("another sky")]
    [InlineData("the sky uploaded again")]
    [InlineData("the haze's colour")]
    public void Any_change_to_what_the_picture_shows_draws_it_again(string change)
    {
        var changed = change switch
        {
            "the view" => View(x: 0.001f),
            "the window's size" => View(w: 1920),
            "another sky" => View(sky: OtherSky),
            "the sky uploaded again" => View(texture: 8),
            _ => View(hazeAlpha: 0.5f),
        };
        var (cache, made) = Make();
        Frame(cache, View());
        Assert.Equal(SkyCache.Use.Fill, Frame(cache, View()));
        Assert.True(SkyCache.Use.Draw == Frame(cache, changed), change);
        // Held for a frame, the change is kept in its turn, in a target of its own size.
        Assert.Equal(SkyCache.Use.Fill, Frame(cache, changed));
        Assert.Equal((changed.Width, changed.Height), made[^1]);
    }

    [Fact]
    public void Without_a_target_the_sky_is_always_drawn()
    {
        var (cache, made) = Make(canMake: false);
        for (int f = 0; f < 4; f++) Assert.Equal(SkyCache.Use.Draw, Frame(cache, View()));
        Assert.Single(made);
    }
}
