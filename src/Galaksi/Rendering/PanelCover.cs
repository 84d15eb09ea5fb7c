using Galaksi.Engine;

namespace Galaksi.Desktop;

/// <summary>
/// The interface's panels are see-through, and star names are drawn before them: a distant star's name behind the
/// money panel read as stray words inside it ("Star 1" beside the income). A name a panel covers is left out, as
/// one a nearer name covers is. Only filled, mostly opaque shapes count; a modal's dim layer over the whole window
/// does not (the names under it are dimmed with everything else, as the rest of the view is).
/// </summary>
internal sealed class PanelCover
{
    private UiRect[] _panels = new UiRect[32];
    private int _count;

    public void Collect(IReadOnlyList<UiDrawItem> list, int width, int height)
    {
        _count = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var it = list[i];
            if (it.Alpha < 0.3f) continue;
            var r = it.Rect.Intersect(it.Clip);
            if (r.W < 1f || r.H < 1f) continue;
            if (r.W >= width * 0.95f && r.H >= height * 0.95f) continue;
            if (!IsPanel(it.Node, it.Alpha)) continue;
            if (_count == _panels.Length) Array.Resize(ref _panels, _count * 2);
            _panels[_count++] = r;
        }
    }

    private static bool IsPanel(Node node, float alpha)
    {
        var comps = node.Components;
        for (int c = 0; c < comps.Count; c++)
            if (comps[c] is UiImage { Enabled: true, Texture: null } img && img.Color.A * alpha >= 0.3f) return true;
        return false;
    }

    public bool Covers(UiRect ink)
    {
        for (int i = 0; i < _count; i++)
            if (ink.Overlaps(_panels[i])) return true;
        return false;
    }
}
