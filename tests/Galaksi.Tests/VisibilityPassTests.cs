using System.Numerics;
using Galaksi.Engine;
using Galaksi.Game;

namespace Galaksi.Tests;

/// <summary>A star's visibility pass looks again when the view changes in any way, not only when the camera moves.</summary>
public class VisibilityPassTests
{
    [Theory]
    [InlineData("window turned portrait")]
    [InlineData("narrower lens")]
    public void AStarAtTheEdgeOfTheViewFollowsTheLensAndTheWindowShape(string change)
    {
        using var h = new GameHarness();
        h.Store.SetString("yildizSeviyeler", "A,0,0,0;B,0,0,0;");
        h.Store.SetInt("yildizSayisi", 2);
        h.Open();
        var c = h.Ctl;
        var star = c.YildizlarParent.GetChild(1).GetComponent<yildiz>()!;
        var cam = c.Node;
        var camera = cam.GetComponent<Camera>()!;
        var p = star.SistemPos;
        // 1000 away and 35 degrees off the view axis: inside a 16:9 view at 60 degrees, outside a 9:16 one or a 20 degree lens.
        void Park() { c.yildizaGit = false; cam.Position = p + new Vector3(0, 0, -1000); cam.LookAt(p + new Vector3(700, 0, 0)); }
        void Wait() { Park(); h.Seconds(0.5); Park(); h.Seconds(0.5); }

        Wait();
        Assert.Equal(1, star.GorunurlukDurum);
        Assert.True(star.YildizObje.ActiveSelf);

        if (change == "narrower lens") camera.FieldOfView = 20f;
        else (h.World.Screen.Width, h.World.Screen.Height) = (720, 1280);
        Wait();
        Assert.Equal(2, star.GorunurlukDurum);
        Assert.False(star.YildizObje.ActiveSelf);

        camera.FieldOfView = 60f;
        (h.World.Screen.Width, h.World.Screen.Height) = (1280, 720);
        Wait();
        Assert.Equal(1, star.GorunurlukDurum);
    }
}
