using System.Numerics;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// The far stars' markers added up into a picture of their own while the camera stands still, and that sum added to
/// the view instead of the markers one by one. A marker is an added glow: what the markers add to a pixel is the same
/// in whatever order they come (each adds its own rounded amount, up to white), so their sum, added where no solid
/// body stands (a far star's marker lies behind every nearer body), gives the view the very pixels they gave it.
/// A galaxy of 2,000 stars shows some 700 of them, a good part of a frame's pixels in software rendering; they stand
/// still with the camera and change only when a star does.
/// </summary>
internal sealed unsafe class MarkerSum : IDisposable
{
    /// <summary>One marker as drawn: its square, colour, texture part and texture.</summary>
    internal struct Marker : IEquatable<Marker>
    {
        public Vector3 Center;
        public float Half, Lo, Hi;
        public uint Color, Texture;

        public readonly bool Equals(Marker o) => Center == o.Center && Half == o.Half && Lo == o.Lo && Hi == o.Hi && Color == o.Color && Texture == o.Texture;
    }

    /// <summary>A frame's markers with the view they were seen through and the target's size (a count of -1: none held).</summary>
    private sealed class Snapshot
    {
        public Marker[] Items = new Marker[256];
        public int Count;
        public Matrix4x4 View, Proj;
        public int W, H;

        public bool SameView(in Matrix4x4 view, in Matrix4x4 proj, int w, int h) => w == W && h == H && view == View && proj == Proj;

        public void SetView(in Matrix4x4 view, in Matrix4x4 proj, int w, int h) => (View, Proj, W, H) = (view, proj, w, h);

        public bool Same(Snapshot o) =>
            o.Count == Count && SameView(o.View, o.Proj, o.W, o.H) && Items.AsSpan(0, Count).SequenceEqual(o.Items.AsSpan(0, Count));

        public void CopyFrom(Snapshot o)
        {
            if (Items.Length < o.Count) Items = new Marker[o.Items.Length];
            Array.Copy(o.Items, Items, o.Count);
            Count = o.Count;
            SetView(o.View, o.Proj, o.W, o.H);
        }
    }

    private readonly Snapshot _now = new(), _previous = new() { Count = -1 }, _kept = new() { Count = -1 };
    private readonly ColorTarget _target;

    /// <param name="makeTarget">Makes the sum's target of the given size (false: none to be had); the GPU's own by default.</param>
    public MarkerSum(Func<int, int, bool>? makeTarget = null) => _target = new ColorTarget(makeTarget);

    public uint Framebuffer => _target.Framebuffer;
    public uint Texture => _target.Texture;
    public int Count => _now.Count;
    public ReadOnlySpan<Marker> Markers => _now.Items.AsSpan(0, _now.Count);

    /// <summary>
    /// Starts the frame's list of markers, seen through <paramref name="view"/> and <paramref name="proj"/> on a
    /// target of <paramref name="w"/> by <paramref name="h"/>; false (and nothing to list: they are drawn one by
    /// one) when the view has changed since the last frame.
    /// </summary>
    public bool Begin(in Matrix4x4 view, in Matrix4x4 proj, int w, int h)
    {
        _now.Count = 0;
        _now.SetView(view, proj, w, h);
        if (_previous.SameView(view, proj, w, h)) return true;
        _previous.SetView(view, proj, w, h);
        _previous.Count = -1;
        return false;
    }

    public void Add(in Marker m)
    {
        if (_now.Count == _now.Items.Length) Array.Resize(ref _now.Items, _now.Count * 2);
        _now.Items[_now.Count++] = m;
    }

    /// <summary>
    /// What to do with the frame's markers: <see cref="SkyCache.Use.Copy"/> when the kept sum holds them,
    /// <see cref="SkyCache.Use.Fill"/> when they and the view are as in the last frame (the sum is to be made, then
    /// <see cref="Filled"/>), <see cref="SkyCache.Use.Draw"/> otherwise. Making the target may leave another framebuffer bound.
    /// </summary>
    public SkyCache.Use Next()
    {
        bool still = _now.Same(_previous);
        _previous.CopyFrom(_now);
        if (_now.Count == 0) return SkyCache.Use.Draw;
        if (_now.Same(_kept)) return SkyCache.Use.Copy;
        if (!still) return SkyCache.Use.Draw;
        return Ensure(_now.W, _now.H) ? SkyCache.Use.Fill : SkyCache.Use.Draw;
    }

    /// <summary>The kept sum now holds the frame's markers.</summary>
    public void Filled()
    {
        _kept.CopyFrom(_now);
    }

    private bool Ensure(int w, int h)
    {
        // A new target (the colour-only picture the sum is laid over the view from) holds nothing kept yet.
        if (!_target.IsReady(w, h)) _kept.Count = -1;
        return _target.Ensure(w, h);
    }

    public void Dispose()
    {
        _target.Dispose();
        _kept.Count = -1;
    }
}
