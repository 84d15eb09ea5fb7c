/*
 * Builds interface nodes in code, for UiSystem to lay out and draw. Canvas makes a root in the
 * scene; the other helpers hang a node under a given parent, and all of those go through the
 * longer Rect, which adds the RectTransform. Positions and sizes are in canvas units with y
 * pointing up, not in pixels. Label, FillLabel and Button return the component they add, so a
 * caller can change it later, while the rest return the node.
 */
using System.Numerics;

namespace Galaksi.Engine;

/// <summary>Small helpers to build interface trees in code.</summary>
public static class UiBuilder
{
    public static readonly Color PanelColor = new(0.05f, 0.08f, 0.16f, 0.82f);
    public static readonly Color PanelOutline = new(0.45f, 0.65f, 1f, 0.35f);
    public static readonly Color TextColor = new(0.92f, 0.95f, 1f, 1f);
    public static readonly Color MutedText = new(0.65f, 0.72f, 0.85f, 1f);
    public static readonly Color Gold = new(1f, 0.84f, 0.35f, 1f);

    /// <summary>
    /// Full anchors with a zero SizeDelta make the canvas exactly the screen rectangle that layout
    /// starts from. A higher sortOrder is laid out later, so it lies on top and is hit first.
    /// </summary>
    public static Node Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var n = scene.CreateNode(name);
        n.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        n.AddComponent(new Canvas { SortOrder = sortOrder });
        return n;
    }

    /// <summary>A rectangle anchored at a point (or stretched between two anchors) of its parent.</summary>
    public static Node Rect(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        // Layout adds SizeDelta to the span between the anchors: with equal anchors size is the
        // real size, with stretched ones it is the difference from the span.
        var n = new Node(name);
        n.AddComponent(new RectTransform { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot, AnchoredPosition = pos, SizeDelta = size });
        n.SetParent(parent, false);
        return n;
    }

    /// <summary>A rectangle centred <paramref name="pos"/> away from an anchor point of its parent.</summary>
    public static Node Rect(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size) =>
        Rect(parent, name, anchor, anchor, new Vector2(0.5f, 0.5f), pos, size);

    public static Node Stretch(Node parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        // Margins become an offset and a negative size. In a parent 200 wide, left 30 and right 10
        // give offset 10 and size -40: 160 wide, from 30 to 190.
        var n = Rect(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2((left - right) / 2, (bottom - top) / 2), new Vector2(-(left + right), -(bottom + top)));
        return n;
    }

    public static Node Panel(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color? color = null, float radius = 18f)
    {
        var n = Rect(parent, name, anchor, pos, size);
        n.AddComponent(new UiImage { Color = color ?? PanelColor, CornerRadius = radius, Outline = PanelOutline, OutlineWidth = 2f });
        return n;
    }

    public static UiText Label(Node parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize = 32, TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        var n = Rect(parent, name, anchor, pos, size);
        var t = n.AddComponent(new UiText { FontSize = fontSize, Align = align, Color = color ?? TextColor, Bold = bold });
        t.Text = text;
        return t;
    }

    /// <summary>
    /// With no margins the label keeps its parent's size when that changes.
    /// </summary>
    public static UiText FillLabel(Node parent, string name, string text, float fontSize, TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        var n = Stretch(parent, name);
        var t = n.AddComponent(new UiText { FontSize = fontSize, Align = align, Color = color ?? TextColor, Bold = bold });
        t.Text = text;
        return t;
    }

    public static UiButton Button(Node parent, string name, string caption, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, string? shortcut = null, float fontSize = 28, Color? normal = null)
    {
        var n = Rect(parent, name, anchor, pos, size);
        var b = new UiButton { ShortcutHint = shortcut };
        // Each channel is brightened and capped at 1, so 0.4 becomes 0.59 and 0.8 becomes 1; alpha
        // is kept. This has to precede the image, which copies b.Normal.
        if (normal is { } c) { b.Normal = c; b.Hover = new Color(MathF.Min(1, c.R * 1.35f + 0.05f), MathF.Min(1, c.G * 1.35f + 0.05f), MathF.Min(1, c.B * 1.35f + 0.05f), c.A); }
        // The image carries the button's own colour; the renderer shades it for hover, press and disabled.
        n.AddComponent(new UiImage { Color = b.Normal, CornerRadius = 14f, Outline = new Color(0.6f, 0.8f, 1f, 0.35f), OutlineWidth = 2f });
        n.AddComponent(b);
        // Runs when the press is released over this same button, not when it starts.
        b.OnClick += onClick;
        // An empty caption adds no child node.
        if (caption.Length > 0)
        {
            var t = Stretch(n, "Caption", 10, 4, 10, 4).AddComponent(new UiText { FontSize = fontSize, Bold = true, Color = TextColor });
            t.Text = caption;
        }
        return b;
    }
}
