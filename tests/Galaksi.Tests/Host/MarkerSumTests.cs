using System.Numerics;
using Galaksi.Desktop;

namespace Galaksi.Tests.Host;

/// <summary>
/// The far markers' kept sum stands in for them only while the view and every marker are as they were when it was
/// made; a moving camera lists no markers at all and never makes the sum.
/// </summary>
public class MarkerSumTests
{
    private static readonly Matrix4x4 Proj = Matrix4x4.CreatePerspectiveFieldOfView(1.047f, 1280 / 720f, 0.5f, 30000f);

    private static Matrix4x4 View(float x) => Matrix4x4.CreateLookAt(new Vector3(x, 900, -2600), Vector3.Zero, Vector3.UnitY);

    private static MarkerSum.Marker Marker(int i, uint color = 0xFFFFFFFF) => new()
    {
        Center = new Vector3(i * 40f, 0, 600), Half = 20f, Lo = 0.06f, Hi = 0.94f, Color = color, Texture = 3,
    };

    /// <summary>One frame: the view, then (if listed) the markers; what the sum is used for, or null when the markers were not listed.</summary>
    private static SkyCache.Use? Frame(MarkerSum sum, float x, int markers = 3, uint color = 0xFFFFFFFF)
    {
        if (!sum.Begin(View(x), Proj, 1280, 720)) return null;
        for (int i = 0; i < markers; i++) sum.Add(Marker(i, i == 0 ? color : 0xFFFFFFFF));
        var use = sum.Next();
        if (use == SkyCache.Use.Fill) sum.Filled();
        return use;
    }

    [Fact]
    public void A_moving_camera_lists_no_markers_and_a_still_one_sums_them_once()
    {
        int made = 0;
        var sum = new MarkerSum((_, _) => { made++; return true; });
        for (int f = 0; f < 10; f++) Assert.Null(Frame(sum, f));
        Assert.Equal(0, made);
        Assert.Equal(SkyCache.Use.Draw, Frame(sum, 9));
        Assert.Equal(SkyCache.Use.Fill, Frame(sum, 9));
        for (int f = 0; f < 3; f++) Assert.Equal(SkyCache.Use.Copy, Frame(sum, 9));
        Assert.Equal(1, made);
    }

    [Theory]
    [InlineData("a marker's colour")]
    [InlineData("a marker more")]
    [InlineData("a marker fewer")]
    public void A_changed_marker_is_drawn_again_before_it_is_summed(string change)
    {
        var sum = new MarkerSum((_, _) => true);
        Frame(sum, 0);
        Frame(sum, 0);
        Assert.Equal(SkyCache.Use.Fill, Frame(sum, 0));
        int markers = change switch { "a marker more" => 4, "a marker fewer" => 2, _ => 3 };
        uint color = change == "a marker's colour" ? 0xFF8080FFu : 0xFFFFFFFFu;
        Assert.Equal(SkyCache.Use.Draw, Frame(sum, 0, markers, color));
        Assert.Equal(SkyCache.Use.Fill, Frame(sum, 0, markers, color));
        Assert.Equal(SkyCache.Use.Copy, Frame(sum, 0, markers, color));
    }

    [Fact]
    public void Nothing_is_summed_without_markers_or_without_a_target()
    {
        var none = new MarkerSum((_, _) => true);
        for (int f = 0; f < 4; f++) Assert.NotEqual(SkyCache.Use.Fill, Frame(none, 0, markers: 0));
        int asked = 0;
        var broken = new MarkerSum((_, _) => { asked++; return false; });
        for (int f = 0; f < 5; f++) Assert.True(Frame(broken, 0) is null or SkyCache.Use.Draw);
        Assert.Equal(1, asked);
    }
}
