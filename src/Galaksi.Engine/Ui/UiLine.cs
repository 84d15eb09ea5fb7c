using System.Numerics;

namespace Galaksi.Engine;

/// <summary>
/// A line through points given as fractions of the node's rectangle (0,0 bottom left, 1,1 top right), drawn by
/// the interface renderer with the interface's scale. A point with a NaN coordinate breaks the line there. The
/// points live in a buffer kept between changes, so a chart redrawn each frame allocates nothing.
/// </summary>
public sealed class UiLine : UiGraphic
{
    private Vector2[] _points = new Vector2[64];

    /// <summary>Line width in canvas units.</summary>
    public float Width = 3f;
    public int Count { get; private set; }
    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, Count);
    public int Version { get; private set; }

    public UiLine() { RaycastTarget = false; }

    public void Clear() { Count = 0; Version++; }

    public void Add(Vector2 p)
    {
        if (Count == _points.Length) Array.Resize(ref _points, _points.Length * 2);
        _points[Count++] = p;
        Version++;
    }

    /// <summary>Ends the current stretch: the next point starts a new one.</summary>
    public void Break() => Add(new Vector2(float.NaN, float.NaN));
}
