/*
 * Draws the engine's finished interface layout over the scene, once a frame through Render. World
 * labels go down first, then the draw list in its order, then the open dropdown's list and the
 * passing notice, so later parts cover earlier ones. DrawItem turns a node's components into
 * shapes and text: FillRounded, StrokeRounded and DrawLine send triangles to raylib's batch, and
 * TextPainter draws the words. Window size, scissor state and scratch arrays are fields shared by
 * these methods, so calls must follow one another rather than overlap. Preload can be called
 * beforehand to have the common font sizes ready.
 */
using System.Numerics;
using Galaksi.Engine;
using Raylib_cs;
using EColor = Galaksi.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Galaksi.Desktop;

/// <summary>
/// Paints the interface draw list the engine laid out this frame (pixels, y down): rounded panels with optional
/// gradient and outline, textured images, text, button states with key-cap hints, dropdowns, and the world labels.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private readonly FontSet _fonts;
    private readonly TextPainter _text;
    private readonly GpuCache _cache;
    /// <summary>
    /// Room for four corners of 17 points, the most AddArc writes when CornerSegments gives its
    /// limit of 16. Both arrays are scratch, overwritten by each StrokeRounded; raising that limit
    /// means enlarging them.
    /// </summary>
    private readonly Vector2[] _contour = new Vector2[4 * 17];
    private readonly Vector2[] _inner = new Vector2[4 * 17];
    /// <summary>
    /// Holds the clip last set, and means something only while _scissorOn is true.
    /// </summary>
    private UiRect _scissor;
    private bool _scissorOn;
    private int _width, _height;

    /// <summary>
    /// A tally kept by hand since Render last began, in which a scissor change counts too; it is
    /// not read back from the graphics library.
    /// </summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    public static readonly EColor DropdownBox = new(0.12f, 0.16f, 0.28f, 0.95f);
    public static readonly EColor DropdownList = new(0.08f, 0.11f, 0.2f, 0.97f);
    public static readonly EColor DropdownHover = new(0.24f, 0.33f, 0.55f, 1f);

    internal UiRenderer(DebugLog log, GpuCache cache)
    {
        // The fonts are made here and freed by Dispose; the cache is handed in and is left alone
        // there.
        _fonts = new FontSet(log);
        _text = new TextPainter(_fonts);
        _cache = cache;
    }

    /// <summary>Rasterises the common sizes up front so the first frames do not stall on font loading.</summary>
    public void Preload(float uiScale)
    {
        // Rasterised side by side on workers (begun earlier where the host could); here they are only waited for and uploaded.
        PrepareFonts(uiScale);
        // Regular and bold at five sizes make ten fonts. The sizes asked for must be the same
        // products PrepareFonts began, or its work is not what gets picked up here.
        foreach (var s in CommonSizes)
        {
            _fonts.Get(false, s * uiScale);
            _fonts.Get(true, s * uiScale);
        }
    }

    /// <summary>
    /// Sizes before scaling: at a uiScale of 1.5 they become 33, 42, 48, 60 and 84 pixels.
    /// </summary>
    private static readonly float[] CommonSizes = { 22f, 28f, 32f, 40f, 56f };

    /// <summary>Starts rasterising the common sizes on workers.</summary>
    public void PrepareFonts(float uiScale)
    {
        foreach (var s in CommonSizes)
        {
            _fonts.Prepare(false, s * uiScale);
            _fonts.Prepare(true, s * uiScale);
        }
    }

    public void Render(World world, IReadOnlyList<WorldLabel>? labels, int width, int height)
    {
        DrawCalls = 0;
        Triangles = 0;
        _width = width;
        _height = height;
        // The frame is taken to begin with no scissor set, so the first partial clip is sent even
        // if it equals the last frame's.
        _scissorOn = false;
        // What the scene left in the batch has to be drawn under its own state, before culling,
        // depth and blending change.
        Gl.DrawRenderBatchActive();
        // Fills wind counter-clockwise on screen while outlines and chart lines wind clockwise, so
        // with culling on one or the other would vanish.
        Gl.DisableBackfaceCulling();
        Gl.DisableDepthTest();
        Gl.SetBlendMode(BlendMode.Alpha);
        // Names go first so that the interface lies over them.
        if (labels != null && labels.Count > 0) DrawLabels(world, labels);

        var ui = world.Ui;
        var list = ui.DrawList;
        float scale = ui.Scale;
        for (int i = 0; i < list.Count; i++)
        {
            var it = list[i];
            // An alpha of 0.003 is about three quarters of one step in an 8-bit channel, too
            // little to be worth a draw.
            if (it.Alpha <= 0.003f) continue;
            if (it.Clip.W <= 0 || it.Clip.H <= 0) continue;
            // Tested before SetClip, so an item wholly outside its clip does not cause a scissor
            // change either.
            if (!it.Rect.Overlaps(it.Clip)) continue;
            SetClip(it.Clip);
            DrawItem(world, it);
        }
        // A clip of the whole window makes SetClip end the scissor; otherwise the last item's clip
        // would cut off the dropdown list and the notice.
        SetClip(new UiRect(0, 0, width, height));
        var open = ui.OpenDropdown;
        if (open != null && open.Node.ActiveInHierarchy) DrawDropdownList(world, open, scale);
        DrawNotice(world, scale);
        // The queued triangles must be drawn before culling comes back on. Depth testing and
        // blending are not put back here, so what is drawn next has to set its own.
        Gl.DrawRenderBatchActive();
        Gl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Notices are timed in real seconds since this renderer was made, not in the world's time.
    /// </summary>
    private readonly System.Diagnostics.Stopwatch _noticeClock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>The short notice of the moment (store button, screenshots), over everything, above the bottom bar.</summary>
    private void DrawNotice(World world, float scale)
    {
        var n = world.Notices.Current(_noticeClock.Elapsed.TotalSeconds);
        if (n == null) return;
        var (text, a) = n.Value;
        float px = 28f * scale;
        // A long notice (a screenshot's path) shrinks to the window rather than running off it.
        float w = MathF.Min(_text.MeasureLine(text, px, true) + 64f * scale, _width - 24f * scale);
        float h = 64f * scale;
        // Centred across the window, its top 230 scaled pixels above the bottom edge. At scale 1
        // in a 1280 pixel window a text 400 wide gets a panel of 464 at x = 408, while one 2000
        // wide is held to 1256.
        var r = new UiRect((_width - w) / 2f, _height - 230f * scale, w, h);
        // A radius of half the height makes the ends full half circles.
        FillRounded(r, h / 2f, Mul(new EColor(0.05f, 0.07f, 0.14f, 0.92f), a), Mul(new EColor(0.03f, 0.04f, 0.09f, 0.92f), a));
        StrokeRounded(r, h / 2f, MathF.Max(1f, 2f * scale), Mul(new EColor(0.55f, 0.75f, 1f, 0.55f), a));
        // The text box is 48 scaled pixels narrower than the panel, which was made 64 wider than
        // the text, so an unshortened notice fits with 16 to spare; a shortened one relies on the
        // shrinking asked for here.
        _text.Draw(text, new UiRect(r.X + 24f * scale, r.Y, r.W - 48f * scale, r.H), px, true, TextAlign.Center, true, ToR(Mul(new EColor(0.95f, 0.97f, 1f, 1f), a)), null);
        DrawCalls++;
    }

    private void SetClip(UiRect clip)
    {
        // A clip that covers the window needs no scissor, so the common case costs no state change
        // and neighbouring items can share a batch.
        bool full = clip.X <= 0 && clip.Y <= 0 && clip.Right >= _width && clip.Bottom >= _height;
        if (full)
        {
            if (_scissorOn) { Gl.EndScissorMode(); _scissorOn = false; DrawCalls++; }
            return;
        }
        // Items in the same panel tend to share a clip; setting it again would break the batch for
        // nothing.
        if (_scissorOn && clip == _scissor) return;
        // Rounded outwards so that partly covered pixels stay in: a clip from 10.4 to 20.2 starts
        // at 10 and is 21 - 10 = 11 wide.
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
        int w = (int)MathF.Ceiling(clip.Right) - x, h = (int)MathF.Ceiling(clip.Bottom) - y;
        Gl.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h), _height);
        _scissor = clip;
        _scissorOn = true;
        DrawCalls++;
    }

    // ------------------------------------------------------------------ items

    private void DrawItem(World world, in UiDrawItem it)
    {
        var n = it.Node;
        UiImage? img = null; UiText? txt = null; UiButton? btn = null; UiDropdown? dd = null;
        var comps = n.Components;
        // One component of each kind is kept, the last found. A line is drawn at once, so the
        // node's own image, text and key cap go over it whatever their order in the list.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case UiImage x: if (x.Enabled) img = x; break;
                case UiText x: if (x.Enabled) txt = x; break;
                case UiButton x: btn = x; break;
                case UiDropdown x: if (x.Enabled) dd = x; break;
                case UiLine x: if (x.Enabled && x.Count > 1) DrawLine(x, it.Rect, it.Scale, it.Alpha); break;
            }
        }
        var r = it.Rect;
        float s = it.Scale;
        float alpha = it.Alpha;

        // One background is drawn at most: an image comes before a button's plain colour, and that
        // before a dropdown's box. A button with an image shows its state by tinting the image
        // instead.
        if (img != null)
        {
            var top = img.Color;
            // Without a bottom colour the gradient has equal ends and is flat.
            var bottom = img.BottomColor ?? top;
            if (btn != null) { top = ButtonTint(btn, top); bottom = ButtonTint(btn, bottom); }
            DrawImage(img, r, s, alpha, top, bottom);
        }
        else if (btn != null)
        {
            // Disabled outranks pressed and pressed outranks hovered, the same order as in
            // ButtonTint.
            var c = !btn.Interactable ? btn.Disabled : btn.IsPressed ? btn.Pressed : btn.IsHovered ? btn.Hover : btn.Normal;
            FillRounded(r, 12f * s, Mul(c, alpha), Mul(c, alpha));
        }
        else if (dd != null)
        {
            FillRounded(r, 8f * s, Mul(DropdownBox, alpha), Mul(Shade(DropdownBox, 0.8f), alpha));
            StrokeRounded(r, 8f * s, MathF.Max(1f, 1.5f * s), Mul(new EColor(0.5f, 0.65f, 1f, 0.45f), alpha));
        }

        // Outside the chain above, so a dropdown that has an image as its background still gets
        // its caption and arrow.
        if (dd != null) DrawDropdownCaption(world, dd, r, s, alpha);

        if (txt != null && txt.Chars.Length > 0 && txt.Color.A > 0.002f)
        {
            var c = txt.Color;
            // The label is often a child of the button, so the node's parents are asked as well.
            bool disabled = InDisabledButton(n);
            if (disabled) c = Greyed(c);
            RColor? shadow = null;
            // The shadow fades with the text. In a disabled button Greyed has already cut the
            // text's alpha to 0.55, and the shadow is halved again: a shadow of 0.5 under opaque
            // text ends at 0.5 · 0.55 · 0.5, about 0.14.
            if (txt.Shadow is { } sh && sh.A > 0.002f) shadow = ToR(Mul(sh, alpha * c.A * (disabled ? 0.5f : 1f)));
            _text.Draw(txt.Chars, r, txt.FontSize * s, txt.Bold, txt.Align, txt.AutoShrink, ToR(Mul(c, alpha)), shadow);
            DrawCalls++;
        }

        // Last, so the cap lies over the button's face and any text of the same node.
        if (btn != null && !string.IsNullOrEmpty(btn.ShortcutHint)) DrawKeyCap(btn.ShortcutHint!, r, s, alpha * (btn.Interactable ? 1f : 0.45f));
    }

    /// <summary>A chart's line: each stretch between breaks as a band of quads of the line's width.</summary>
    private void DrawLine(UiLine line, UiRect r, float s, float alpha)
    {
        // Points are fractions of the rectangle with y upwards: in one at (100, 50) sized 200 by
        // 100, the point (0.5, 0.25) lands at (200, 125).
        var pts = line.Points;
        // The band is at least 1.5 pixels wide, so a thin line at a small scale does not break up.
        float half = MathF.Max(0.75f, line.Width * s * 0.5f);
        var c = ToR(Mul(line.Color, alpha));
        Gl.SetTexture(0);
        Gl.Begin(DrawMode.Triangles);
        Gl.Color4ub(c.R, c.G, c.B, c.A);
        int quads = 0;
        for (int i = 1; i < pts.Length; i++)
        {
            var p0 = pts[i - 1]; var p1 = pts[i];
            // A point whose X is NaN marks a break and drops both segments that touch it: A, B,
            // NaN, C, D gives A-B and C-D.
            if (float.IsNaN(p0.X) || float.IsNaN(p1.X)) continue;
            var a = new Vector2(r.X + p0.X * r.W, r.Bottom - p0.Y * r.H);
            var b = new Vector2(r.X + p1.X * r.W, r.Bottom - p1.Y * r.H);
            var d = b - a;
            float len = d.Length();
            // Points that coincide have no direction, and dividing by their length would put NaN
            // into the vertices.
            if (len < 1e-3f) continue;
            // The segment's direction turned a quarter and scaled to half the band's width, so
            // adding and subtracting it gives the two long edges.
            var n = new Vector2(-d.Y, d.X) / len * half;
            // Each segment reaches half a width past its ends, so joints show no notch.
            var e = d / len * (half * 0.5f);
            // The reach along the line, e, is half of half: a band 4 pixels wide has n 2 long and
            // e 1 long, so the quad is 2 pixels longer than its segment.
            var a0 = a - e + n; var a1 = a - e - n; var b0 = b + e + n; var b1 = b + e - n;
            Gl.Vertex2f(a0.X, a0.Y); Gl.Vertex2f(a1.X, a1.Y); Gl.Vertex2f(b0.X, b0.Y);
            Gl.Vertex2f(b0.X, b0.Y); Gl.Vertex2f(a1.X, a1.Y); Gl.Vertex2f(b1.X, b1.Y);
            quads++;
        }
        Gl.End();
        Triangles += quads * 2;
        DrawCalls++;
    }

    private void DrawImage(UiImage img, UiRect r, float s, float alpha, EColor top, EColor bottom)
    {
        if (img.Texture != null)
        {
            // A textured image is stretched over the whole rectangle and tinted by the top colour
            // alone; the bottom colour and the corner radius play no part in it.
            var g = _cache.Texture(img.Texture);
            var tex = g.Full;
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            Gl.DrawTexturePro(tex, src, new Rectangle(r.X, r.Y, r.W, r.H), ToR(Mul(top, alpha)));
            DrawCalls++;
            Triangles += 2;
        }
        else if (top.A > 0.002f || bottom.A > 0.002f)
        {
            // Reached when either end of the gradient can be seen, so a fade from clear to solid
            // is still drawn.
            FillRounded(r, img.CornerRadius * s, Mul(top, alpha), Mul(bottom, alpha));
        }
        // The outline keeps its own colour in all button states, and goes over textures and plain
        // fills alike.
        if (img.Outline.A > 0.002f && img.OutlineWidth > 0)
            StrokeRounded(r, img.CornerRadius * s, MathF.Max(1f, img.OutlineWidth * s), Mul(img.Outline, alpha));
    }

    private static EColor ButtonTint(UiButton b, EColor c)
    {
        // Tested first, so a disabled button shows neither press nor hover.
        if (!b.Interactable) return Greyed(c);
        if (b.IsPressed) return new EColor(c.R * 0.78f, c.G * 0.78f, c.B * 0.78f, c.A);
        // The added 0.04 lets even black brighten, which a factor alone could not do. A channel of
        // 0.8 becomes 0.96, and 0.9 would pass 1 and is capped.
        if (b.IsHovered) return new EColor(MathF.Min(1f, c.R * 1.15f + 0.04f), MathF.Min(1f, c.G * 1.15f + 0.04f), MathF.Min(1f, c.B * 1.15f + 0.04f), c.A);
        return c;
    }

    private static EColor Greyed(EColor c)
    {
        // Weighted brightness, then squeezed into 0.1 to 0.9 so that black and white both turn to
        // greys: white ends as (0.9, 0.9, 0.945) at 0.55 of its alpha.
        float l = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        l = l * 0.8f + 0.1f;
        return new EColor(l, l, l * 1.05f, c.A * 0.55f);
    }

    private static bool InDisabledButton(Node n)
    {
        int depth = 0;
        // Looks at the node, its parent and its grandparent, and the nearest button decides. A
        // label nested deeper than that keeps its normal colour.
        for (var p = n; p != null && depth < 3; p = p.Parent, depth++)
        {
            var b = p.GetComponent<UiButton>();
            if (b != null) return !b.Interactable;
        }
        return false;
    }

    private void DrawKeyCap(string hint, UiRect r, float s, float alpha)
    {
        // Three tenths of the button's height, at most 20 scaled pixels, but no less than 11 so
        // the hint stays legible.
        float px = MathF.Max(11f, MathF.Min(r.H * 0.3f, 20f * s));
        float w = _text.MeasureLine(hint, px, true);
        float padX = px * 0.45f, padY = px * 0.22f;
        // The height comes to 1.44 times the text size and the width to at least 1.5 times, so a
        // cap with a single letter is never taller than wide.
        float bw = MathF.Max(w + padX * 2f, px * 1.5f), bh = px + padY * 2f;
        float inset = MathF.Max(3f, 6f * s);
        // Inside the top-right corner when the button has room for it beside its label; on small buttons the cap
        // sits across the corner instead, so it never covers the label.
        bool roomy = r.H >= bh * 2.6f && r.W >= bw * 3.5f;
        // A button 60 high at scale 1 gives 18 pixel text and a cap about 26 high; that would need
        // 67 of height to be roomy, so the cap straddles the corner, sticking out by 0.3 of its
        // height to the right and 0.45 above.
        float bx = roomy ? r.Right - inset - bw : r.Right - bw + bh * 0.3f;
        float by = roomy ? r.Y + inset : r.Y - bh * 0.45f;
        // Whole pixels keep the cap's thin outline and small text from blurring.
        var box = new UiRect(MathF.Round(bx), MathF.Round(by), MathF.Round(bw), MathF.Round(bh));
        FillRounded(box, px * 0.3f, Mul(new EColor(0.04f, 0.05f, 0.1f, 0.88f), alpha), Mul(new EColor(0.01f, 0.01f, 0.03f, 0.92f), alpha));
        StrokeRounded(box, px * 0.3f, MathF.Max(1f, px * 0.08f), Mul(new EColor(1f, 1f, 1f, 0.5f), alpha));
        _text.Draw(hint, box, px, true, TextAlign.Center, true, ToR(Mul(new EColor(1f, 1f, 1f, 0.92f), alpha)), null);
    }

    private void DrawDropdownCaption(World world, UiDropdown dd, UiRect r, float s, float alpha)
    {
        float px = MathF.Min(r.H * 0.46f, 34f * s);
        float pad = MathF.Max(6f, 16f * s);
        float arrowW = px * 1.2f;
        // The arrow's width is taken off before the caption is fitted, so a long choice shrinks
        // instead of running under it. At least one pixel is left in a very narrow box.
        var textRect = new UiRect(r.X + pad, r.Y, MathF.Max(1f, r.W - pad * 2f - arrowW), r.H);
        var col = ToR(Mul(new EColor(0.95f, 0.97f, 1f, 1f), alpha));
        _text.Draw(dd.Caption, textRect, px, false, TextAlign.Left, true, col, ToR(Mul(new EColor(0, 0, 0, 0.5f), alpha)));
        var arrowRect = new UiRect(r.Right - pad - arrowW, r.Y, arrowW, r.H);
        bool open = world.Ui.OpenDropdown == dd;
        _text.Draw(open ? "\u25B4" : "\u25BE", arrowRect, px, false, TextAlign.Right, false, col, null);
        DrawCalls += 2;
    }

    private void DrawDropdownList(World world, UiDropdown dd, float scale)
    {
        int count = dd.Options.Count;
        // With no options the last item's index would be -1.
        if (count == 0) return;
        var first = world.Ui.DropdownItemRect(dd, 0);
        var last = world.Ui.DropdownItemRect(dd, count - 1);
        // Spans from the top of the first item to the bottom of the last, which relies on the
        // items being laid out downwards in one column.
        var all = new UiRect(first.X, first.Y, first.W, last.Bottom - first.Y);
        float radius = 8f * scale;
        FillRounded(new UiRect(all.X + 4 * scale, all.Y + 6 * scale, all.W, all.H), radius, new EColor(0, 0, 0, 0.35f), new EColor(0, 0, 0, 0.35f));
        FillRounded(all, radius, DropdownList, Shade(DropdownList, 0.85f));
        StrokeRounded(all, radius, MathF.Max(1f, 1.5f * scale), new EColor(0.5f, 0.65f, 1f, 0.5f));
        var mouse = world.Input.PointerPosition;
        float pad = MathF.Max(6f, 16f * scale);
        for (int i = 0; i < count; i++)
        {
            // The same rectangle serves hovering, text and tick, so they cannot drift apart.
            var ir = world.Ui.DropdownItemRect(dd, i);
            if (ir.Contains(mouse))
                FillRounded(new UiRect(ir.X + 3, ir.Y + 2, ir.W - 6, ir.H - 4), radius * 0.7f, DropdownHover, DropdownHover);
            float px = MathF.Min(ir.H * 0.46f, 34f * scale);
            var col = ToR(new EColor(0.95f, 0.97f, 1f, 1f));
            // Leaves 1.4 text sizes free on the right for the tick, which takes 1.2.
            var tr = new UiRect(ir.X + pad, ir.Y, MathF.Max(1f, ir.W - pad * 2f - px * 1.4f), ir.H);
            _text.Draw(dd.Options[i], tr, px, i == dd.Value, TextAlign.Left, true, col, null);
            if (i == dd.Value)
                _text.Draw("\u2713", new UiRect(ir.Right - pad - px * 1.2f, ir.Y, px * 1.2f, ir.H), px, true, TextAlign.Right, false, ToR(new EColor(0.55f, 0.85f, 1f, 1f)), null);
        }
        DrawCalls += count + 2;
    }

    /// <summary>
    /// Scratch for DrawLabels, kept between frames to avoid allocating. Their indices differ: keys
    /// and order go by candidate, boxes by name kept, and points by the label's place in the list
    /// passed in.
    /// </summary>
    private float[] _labelKeys = new float[64];
    private int[] _labelOrder = new int[64];
    private UiRect[] _labelBoxes = new UiRect[64];
    private Vector3[] _labelPoints = new Vector3[64];
    private readonly PanelCover _panelCover = new();

    /// <summary>
    /// Star names, nearest first; a name that would overlap a nearer one is left out until the view separates
    /// them (a pile of names over a distant cluster reads as noise, and every glyph costs), and so is one under a
    /// panel of the interface.
    /// </summary>
    private void DrawLabels(World world, IReadOnlyList<WorldLabel> labels)
    {
        var cam = world.MainCamera;
        if (cam == null) return;
        var camPos = cam.Node.Position;
        var camUp = MathX.Up(cam.Node.Rotation);
        float scale = world.Ui.Scale;
        // All four grow together and at least double, 65 labels giving 128 places. Nothing is
        // copied over, since each call fills them anew.
        if (_labelKeys.Length < labels.Count)
        {
            int size = Math.Max(labels.Count, _labelKeys.Length * 2);
            _labelKeys = new float[size]; _labelOrder = new int[size]; _labelBoxes = new UiRect[size]; _labelPoints = new Vector3[size];
        }
        int n = 0;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (l.IsDestroyed || !l.Node.ActiveInHierarchy) continue;
            // The second offset follows the camera's up, so the name stays above its star on
            // screen however the view is turned.
            var wp = l.Node.Position + l.WorldOffset + camUp * l.ViewUpOffset;
            float d2 = Vector3.DistanceSquared(wp, camPos);
            if (d2 > l.MaxDistance * l.MaxDistance) continue;
            var sp = cam.WorldToScreenPoint(wp);
            // A point behind the eye would still project to somewhere on the screen, so it has to
            // go before its X and Y are used.
            if (sp.Z <= cam.Near) continue;
            float px = MathF.Max(11f, l.FontSize * scale);
            // The name is centred on its point and may reach into view from outside. Twelve text
            // sizes is half the width of the box it is drawn in below; upwards and downwards one
            // is enough.
            if (sp.X < -px * 12 || sp.X > _width + px * 12 || sp.Y < -px || sp.Y > _height + px) continue;
            _labelKeys[n] = d2;
            _labelOrder[n] = i;
            _labelPoints[i] = sp;
            n++;
        }
        // Sorts the first n entries, carrying the label indices along with their squared
        // distances; what lies beyond n is left from earlier.
        Array.Sort(_labelKeys, _labelOrder, 0, n);
        if (n > 0) _panelCover.Collect(world.Ui.DrawList, _width, _height);
        int kept = 0;
        for (int k = 0; k < n; k++)
        {
            var l = labels[_labelOrder[k]];
            var sp = _labelPoints[_labelOrder[k]];
            float px = MathF.Max(11f, l.FontSize * scale);
            float tw = _text.MeasureLine(l.Text, px, false);
            // An estimate of what the glyphs cover, with a little air: text 100 wide at 20 pixels
            // claims 108 by 22 about its point.
            var ink = new UiRect(sp.X - tw * 0.5f - px * 0.2f, sp.Y - px * 0.55f, tw + px * 0.4f, px * 1.1f);
            bool free = true;
            // Compared with names already kept, all of them nearer. One that was dropped claims no
            // room, so a farther name may still take its place.
            for (int j = 0; j < kept && free; j++) free = !Overlaps(ink, _labelBoxes[j]);
            if (!free || _panelCover.Covers(ink)) continue;
            _labelBoxes[kept++] = ink;
            float w = px * 24f;
            // Far wider than the estimate but about the same centre, so the text lands where it
            // was tested.
            var box = new UiRect(sp.X - w * 0.5f, sp.Y - px * 0.6f, w, px * 1.2f);
            _text.Draw(l.Text, box, px, false, TextAlign.Center, false, ToR(l.Color), new RColor(0, 0, 0, (int)(160 * MathX.Clamp01(l.Color.A))));
            DrawCalls++;
        }
    }

    /// <summary>
    /// Strict comparisons: boxes that just touch do not overlap.
    /// </summary>
    private static bool Overlaps(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    // ------------------------------------------------------------------ shapes

    private int BuildContour(Vector2[] pts, UiRect r, float radius)
    {
        // More than half the shorter side would make neighbouring arcs cross.
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(r.W, r.H) * 0.5f));
        if (radius < 0.75f)
        {
            // The same order as the arcs below, so either form can be walked in the same way.
            pts[0] = new Vector2(r.X, r.Y); pts[1] = new Vector2(r.X, r.Bottom);
            pts[2] = new Vector2(r.Right, r.Bottom); pts[3] = new Vector2(r.Right, r.Y);
            return 4;
        }
        // The contour has 4 · (seg + 1) points: a radius of 12 gives 3 segments and 16 points.
        int seg = CornerSegments(radius);
        int n = 0;
        // Corners in order top-left, bottom-left, bottom-right, top-right (counter-clockwise on screen).
        AddArc(pts, ref n, new Vector2(r.X + radius, r.Y + radius), radius, MathF.PI * 0.5f, MathF.PI, seg);
        AddArc(pts, ref n, new Vector2(r.X + radius, r.Bottom - radius), radius, MathF.PI, MathF.PI * 1.5f, seg);
        AddArc(pts, ref n, new Vector2(r.Right - radius, r.Bottom - radius), radius, MathF.PI * 1.5f, MathF.PI * 2f, seg);
        AddArc(pts, ref n, new Vector2(r.Right - radius, r.Y + radius), radius, 0f, MathF.PI * 0.5f, seg);
        return n;
    }

    /// <summary>
    /// Segments of a quarter circle: one per 4 px of radius keeps the chord within a third of a pixel of the arc
    /// at the usual radii (the error is about 5 / radius px), and every triangle saved counts in software rendering.
    /// </summary>
    private static int CornerSegments(float radius) => Math.Clamp((int)MathF.Round(radius / 4f), 2, 16);

    private static void AddArc(Vector2[] pts, ref int n, Vector2 c, float radius, float a0, float a1, int seg)
    {
        // Both ends are included, so an arc adds seg + 1 points. The sine is subtracted because y
        // runs down, which makes rising angles turn counter-clockwise on screen.
        for (int i = 0; i <= seg; i++)
        {
            float a = a0 + (a1 - a0) * i / seg;
            pts[n++] = new Vector2(c.X + MathF.Cos(a) * radius, c.Y - MathF.Sin(a) * radius);
        }
    }

    /// <summary>Rounded rectangle filled with a vertical gradient (top colour to bottom colour).</summary>
    /// <remarks>
    /// Three upright bands and four small corner fans rather than one fan from the centre: a software rasterizer
    /// pays per triangle and per screen tile a triangle touches, and a fan's long slivers touch many. Colour is
    /// linear in height, so any split shows the same gradient.
    /// </remarks>
    public void FillRounded(UiRect r, float radius, EColor top, EColor bottom)
    {
        if (r.W <= 0 || r.H <= 0) return;
        // Limited as in BuildContour, so that a fill and an outline given the same rectangle and
        // radius follow the same curve.
        radius = MathF.Max(0f, MathF.Min(radius, MathF.Min(r.W, r.H) * 0.5f));
        Gl.SetTexture(0);
        Gl.Begin(DrawMode.Triangles);
        if (radius < 0.75f)
        {
            Band(r.X, r.Right, r.Y, r.Bottom, r, top, bottom);
            Gl.End();
            Triangles += 2;
            DrawCalls++;
            return;
        }
        int seg = CornerSegments(radius);
        float x0 = r.X, x1 = r.X + radius, x2 = r.Right - radius, x3 = r.Right;
        float y0 = r.Y, y1 = r.Y + radius, y2 = r.Bottom - radius, y3 = r.Bottom;
        // The middle band takes the full height and the side bands what lies between the corners,
        // so nothing overlaps; overlaps would show as darker patches in translucent panels.
        Band(x1, x2, y0, y3, r, top, bottom);
        Band(x0, x1, y1, y2, r, top, bottom);
        Band(x2, x3, y1, y2, r, top, bottom);
        // Corner fans, each from its corner's centre, wound like the bands (counter-clockwise on screen).
        CornerFan(new Vector2(x1, y1), radius, MathF.PI * 0.5f, MathF.PI, seg, r, top, bottom);
        CornerFan(new Vector2(x1, y2), radius, MathF.PI, MathF.PI * 1.5f, seg, r, top, bottom);
        CornerFan(new Vector2(x2, y2), radius, MathF.PI * 1.5f, MathF.PI * 2f, seg, r, top, bottom);
        CornerFan(new Vector2(x2, y1), radius, 0f, MathF.PI * 0.5f, seg, r, top, bottom);
        Gl.End();
        // Two triangles for each of three bands and seg for each of four corners: a radius of 8
        // gives 6 + 2 · 4 = 14.
        Triangles += 6 + seg * 4;
        DrawCalls++;
    }

    private static void Band(float xa, float xb, float ya, float yb, UiRect r, EColor top, EColor bottom)
    {
        // When the radius is half the height or width, some bands have no extent and are left out.
        if (xb <= xa || yb <= ya) return;
        // The colour is taken from the height within the whole rectangle, not within the band, so
        // bands and corners agree where they meet. The division needs r.H above zero, which
        // FillRounded has checked.
        var ct = Lerp(top, bottom, (ya - r.Y) / r.H);
        var cb = Lerp(top, bottom, (yb - r.Y) / r.H);
        Vertex(new Vector2(xa, ya), ct); Vertex(new Vector2(xa, yb), cb); Vertex(new Vector2(xb, yb), cb);
        Vertex(new Vector2(xa, ya), ct); Vertex(new Vector2(xb, yb), cb); Vertex(new Vector2(xb, ya), ct);
    }

    private static void CornerFan(Vector2 c, float radius, float a0, float a1, int seg, UiRect r, EColor top, EColor bottom)
    {
        var cc = Lerp(top, bottom, (c.Y - r.Y) / r.H);
        // The arc's points are worked out as in AddArc, so the fill's edge matches the outline's.
        var prev = new Vector2(c.X + MathF.Cos(a0) * radius, c.Y - MathF.Sin(a0) * radius);
        for (int i = 1; i <= seg; i++)
        {
            float a = a0 + (a1 - a0) * i / seg;
            var p = new Vector2(c.X + MathF.Cos(a) * radius, c.Y - MathF.Sin(a) * radius);
            Vertex(c, cc);
            Vertex(prev, Lerp(top, bottom, (prev.Y - r.Y) / r.H));
            Vertex(p, Lerp(top, bottom, (p.Y - r.Y) / r.H));
            prev = p;
        }
    }

    /// <summary>Outline of a rounded rectangle, drawn inside its edge.</summary>
    public void StrokeRounded(UiRect r, float radius, float width, EColor color)
    {
        if (r.W <= 0 || r.H <= 0) return;
        // Beyond half the shorter side the inner edge would turn inside out.
        width = MathF.Min(width, MathF.Min(r.W, r.H) * 0.5f);
        int n = BuildContour(_contour, r, radius);
        var ir = new UiRect(r.X + width, r.Y + width, MathF.Max(0.01f, r.W - width * 2f), MathF.Max(0.01f, r.H - width * 2f));
        // Less by the stroke's width, so both arcs share a centre and the outline is equally thick
        // round the corner.
        float innerRadius = MathF.Max(0f, radius - width);
        // The inner contour must have as many points as the outer; build it with the same segment count.
        int m = BuildContourLike(_inner, ir, innerRadius, radius, r);
        // Points are paired by index below, which has no meaning if the counts differ.
        if (m != n) return;
        var rc = ToR(color);
        Gl.SetTexture(0);
        Gl.Begin(DrawMode.Triangles);
        Gl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        // One quad between each pair of neighbouring points on the two contours; the modulo joins
        // the last pair to the first and closes the ring.
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var a = _contour[i]; var b = _contour[j]; var c = _inner[i]; var d = _inner[j];
            Gl.Vertex2f(a.X, a.Y); Gl.Vertex2f(c.X, c.Y); Gl.Vertex2f(b.X, b.Y);
            Gl.Vertex2f(b.X, b.Y); Gl.Vertex2f(c.X, c.Y); Gl.Vertex2f(d.X, d.Y);
        }
        Gl.End();
        Triangles += n * 2;
        DrawCalls++;
    }

    private int BuildContourLike(Vector2[] pts, UiRect ir, float innerRadius, float outerRadius, UiRect outer)
    {
        // The segment count comes from the outer radius, limited just as in BuildContour. By its
        // own radius the inner contour could differ: an outer 12 has 3 segments, while an inner 10
        // would round to 2.
        float or = MathF.Max(0f, MathF.Min(outerRadius, MathF.Min(outer.W, outer.H) * 0.5f));
        if (or < 0.75f) return BuildContour(pts, ir, 0f);
        int seg = CornerSegments(or);
        // May come to zero when the stroke is as wide as the radius. The arc's points then all
        // fall on the inner corner, but their number still matches.
        float rr = MathF.Min(innerRadius, MathF.Min(ir.W, ir.H) * 0.5f);
        int n = 0;
        AddArc(pts, ref n, new Vector2(ir.X + rr, ir.Y + rr), rr, MathF.PI * 0.5f, MathF.PI, seg);
        AddArc(pts, ref n, new Vector2(ir.X + rr, ir.Bottom - rr), rr, MathF.PI, MathF.PI * 1.5f, seg);
        AddArc(pts, ref n, new Vector2(ir.Right - rr, ir.Bottom - rr), rr, MathF.PI * 1.5f, MathF.PI * 2f, seg);
        AddArc(pts, ref n, new Vector2(ir.Right - rr, ir.Y + rr), rr, 0f, MathF.PI * 0.5f, seg);
        return n;
    }

    private static void Vertex(Vector2 p, EColor c)
    {
        // The colour must come before the position, since the batch gives a vertex the colour
        // current at that moment.
        Gl.Color4ub(SceneRenderer.B(c.R), SceneRenderer.B(c.G), SceneRenderer.B(c.B), SceneRenderer.B(c.A));
        Gl.Vertex2f(p.X, p.Y);
    }

    private static EColor Lerp(EColor a, EColor b, float t) => EColor.Lerp(a, b, t);
    /// <summary>
    /// Scales alpha and leaves the colour channels as they are, as Alpha blending expects; Shade
    /// does the reverse.
    /// </summary>
    private static EColor Mul(EColor c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);
    private static EColor Shade(EColor c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    private static RColor ToR(EColor c) => SceneRenderer.ToRColor(c);

    public void Dispose() => _fonts.Dispose();
}
