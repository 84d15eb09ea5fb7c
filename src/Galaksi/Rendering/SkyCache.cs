using System.Numerics;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>
/// The sky and the backdrop's haze over it as last drawn, kept while the camera stands still. The sky is a ball
/// round the eye and the haze a fixed mesh, so their picture depends on nothing but the view, the projection, the
/// target's size and what they are drawn from; an idle game's camera rests on its star for minutes, and filling most
/// of the view with a textured ball and a glowing disc was one of a frame's largest costs in software rendering.
/// Once the camera has stood still for a frame they go down once more and the result is kept, then copied pixel for
/// pixel for as long as nothing changes; a camera on the move draws them as before and costs nothing more.
/// </summary>
internal sealed unsafe class SkyCache : IDisposable
{
    /// <summary>
    /// What the kept picture follows from: the view, the sky's texture both as the game's picture and as the upload
    /// drawn, and what the backdrop's mesh over it is drawn from.
    /// </summary>
    internal readonly record struct Key(Matrix4x4 View, Matrix4x4 Projection, int Width, int Height, object Sky, uint Texture, Backdrop Meshes);

    /// <summary>
    /// The backdrop's one mesh as drawn over the sky; <see cref="Kept"/>: it goes into the picture (a backdrop
    /// without a mesh has a null renderer).
    /// </summary>
    internal readonly record struct Backdrop(bool Kept, object? Renderer, object? Mesh, Matrix4x4 World, Galaksi.Engine.Color Color, float Emission, int Kind, object? Texture);

    public enum Use { Draw, Fill, Copy }

    private readonly ColorTarget _target;
    private Key _previous, _kept;
    private bool _hasPrevious, _hasKept;

    /// <param name="makeTarget">Makes the kept picture's target of the given size (false: none to be had); the GPU's own by default.</param>
    public SkyCache(Func<int, int, bool>? makeTarget = null) => _target = new ColorTarget(makeTarget);

    /// <summary>
    /// The frame's sky under <paramref name="key"/>: <see cref="Use.Copy"/> when the kept picture shows it,
    /// <see cref="Use.Fill"/> when the camera has stood still since the last frame and the picture is to be made
    /// (drawn, then <see cref="CopyFrom"/> and <see cref="Filled"/>), <see cref="Use.Draw"/> otherwise. Making the
    /// target may leave another framebuffer bound.
    /// </summary>
    public Use Next(in Key key)
    {
        bool still = _hasPrevious && _previous == key;
        _previous = key;
        _hasPrevious = true;
        if (_hasKept && _kept == key) return Use.Copy;
        if (!still) return Use.Draw;
        return Ensure(key.Width, key.Height) ? Use.Fill : Use.Draw;
    }

    /// <summary>The kept picture now shows the sky of <paramref name="key"/>.</summary>
    public void Filled(in Key key)
    {
        _kept = key;
        _hasKept = true;
    }

    /// <summary>Copies the kept picture over framebuffer <paramref name="into"/> (<paramref name="w"/> by <paramref name="h"/>, its size).</summary>
    public void CopyInto(uint into, int w, int h) => Gl.CopyFramebuffer(_target.Framebuffer, into, w, h);

    /// <summary>Keeps framebuffer <paramref name="from"/>'s picture (<paramref name="w"/> by <paramref name="h"/>); drawing goes on in <paramref name="from"/>.</summary>
    public void CopyFrom(uint from, int w, int h)
    {
        Gl.CopyFramebuffer(from, _target.Framebuffer, w, h);
        Gl.BindFramebuffer(from, w, h);
    }

    private bool Ensure(int w, int h)
    {
        // A new target (the colour-only picture the sky is copied from) holds nothing kept yet.
        if (!_target.IsReady(w, h)) _hasKept = false;
        return _target.Ensure(w, h);
    }

    public void Dispose()
    {
        _target.Dispose();
        _hasKept = false;
    }
}
