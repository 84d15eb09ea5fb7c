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

    private Marker[] _now = new Marker[256], _previous = new Marker[256], _kept = new Marker[256];
    private int _nowCount, _previousCount = -1, _keptCount = -1;
    private Matrix4x4 _nowView, _previousView, _keptView, _nowProj, _previousProj, _keptProj;
    private int _nowW, _nowH, _previousW, _previousH, _keptW, _keptH;
    private readonly ColorTarget _target;

    /// <param name="makeTarget">Makes the sum's target of the given size (false: none to be had); the GPU's own by default.</param>
    public MarkerSum(Func<int, int, bool>? makeTarget = null) => _target = new ColorTarget(makeTarget);

    public uint Framebuffer => _target.Framebuffer;
    public uint Texture => _target.Texture;
    public int Count => _nowCount;
    public ReadOnlySpan<Marker> Markers => _now.AsSpan(0, _nowCount);

    /// <summary>
    /// Starts the frame's list of markers, seen through <paramref name="view"/> and <paramref name="proj"/> on a
    /// target of <paramref name="w"/> by <paramref name="h"/>; false (and nothing to list: they are drawn one by
    /// one) when the view has changed since the last frame.
    /// </summary>
    public bool Begin(in Matrix4x4 view, in Matrix4x4 proj, int w, int h)
    {
        _nowCount = 0;
        _nowView = view;
        _nowProj = proj;
        _nowW = w;
        _nowH = h;
        if (view == _previousView && proj == _previousProj && w == _previousW && h == _previousH) return true;
        _previousView = view;
        _previousProj = proj;
        (_previousW, _previousH) = (w, h);
        _previousCount = -1;
        return false;
    }

    public void Add(in Marker m)
    {
        if (_nowCount == _now.Length) Array.Resize(ref _now, _nowCount * 2);
        _now[_nowCount++] = m;
    }

    /// <summary>
    /// What to do with the frame's markers: <see cref="SkyCache.Use.Copy"/> when the kept sum holds them,
    /// <see cref="SkyCache.Use.Fill"/> when they and the view are as in the last frame (the sum is to be made, then
    /// <see cref="Filled"/>), <see cref="SkyCache.Use.Draw"/> otherwise. Making the target may leave another framebuffer bound.
    /// </summary>
    public SkyCache.Use Next()
    {
        bool still = Same(_previous, _previousCount, _previousView, _previousProj, _previousW, _previousH);
        if (_previous.Length < _nowCount) _previous = new Marker[_now.Length];
        Array.Copy(_now, _previous, _nowCount);
        _previousCount = _nowCount;
        _previousView = _nowView;
        _previousProj = _nowProj;
        _previousW = _nowW;
        _previousH = _nowH;
        if (_nowCount == 0) return SkyCache.Use.Draw;
        if (Same(_kept, _keptCount, _keptView, _keptProj, _keptW, _keptH)) return SkyCache.Use.Copy;
        if (!still) return SkyCache.Use.Draw;
        return Ensure(_nowW, _nowH) ? SkyCache.Use.Fill : SkyCache.Use.Draw;
    }

    /// <summary>The kept sum now holds the frame's markers.</summary>
    public void Filled()
    {
        if (_kept.Length < _nowCount) _kept = new Marker[_now.Length];
        Array.Copy(_now, _kept, _nowCount);
        _keptCount = _nowCount;
        _keptView = _nowView;
        _keptProj = _nowProj;
        _keptW = _nowW;
        _keptH = _nowH;
    }

    private bool Same(Marker[] list, int count, in Matrix4x4 view, in Matrix4x4 proj, int w, int h)
    {
        if (count != _nowCount || w != _nowW || h != _nowH || view != _nowView || proj != _nowProj) return false;
        return _now.AsSpan(0, count).SequenceEqual(list.AsSpan(0, count));
    }

    private bool Ensure(int w, int h)
    {
        // A new target (the colour-only picture the sum is laid over the view from) holds nothing kept yet.
        if (!_target.IsReady(w, h)) _keptCount = -1;
        return _target.Ensure(w, h);
    }

    public void Dispose()
    {
        _target.Dispose();
        _keptCount = -1;
    }
}
