using Galaksi.Desktop;

namespace Galaksi.Tests.Host;

public class PointerButtonQueueTests
{
    /// <summary>
    /// Each frame: the changes the window system reported since the last one ("d" down, "u" up), a slash, and the
    /// button as sampled at the frame; the expected states are what the game sees frame by frame.
    /// </summary>
    [Theory]
    [InlineData("du/u /u /u", "100")]              // a tap between two frames: one frame down, then up
    [InlineData("dudu/u /u /u /u", "1010")]        // two taps between two frames: both count
    [InlineData("d/d /d u/u", "110")]             // a press held over frames, then let go
    [InlineData("d/d ud/d /d", "101")]            // let go and pressed again between two frames
    [InlineData("dd/d uu/u", "10")]               // a change reported twice is one change
    [InlineData("/d /d /u", "110")]               // nothing reported: the sampled state holds
    public void EveryReportedChangeReachesTheGameOneFrameAtATime(string frames, string expected)
    {
        var q = new PointerButtonQueue();
        var seen = new List<char>();
        foreach (var frame in frames.Split(' '))
        {
            var parts = frame.Split('/');
            foreach (char c in parts[0]) q.Report(c == 'd');
            seen.Add(q.Next(parts[1] == "d") ? '1' : '0');
        }
        Assert.Equal(expected, new string(seen.ToArray()));
    }
}
