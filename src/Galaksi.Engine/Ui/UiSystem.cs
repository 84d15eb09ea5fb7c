using System.Numerics;

namespace Galaksi.Engine;

public struct UiDrawItem
{
    public Node Node;
    public UiRect Rect;
    public float Alpha;
    public UiRect Clip;
    public float Scale;
}

/// <summary>
/// Lays out every canvas of the scene, resolves pointer presses on widgets before the scene sees them,
/// and produces the flat draw list the host paints. The canvas is 1080 units high, so the interface
/// scales with the window height; anchors keep panels at their edges at any aspect ratio.
/// </summary>
public sealed class UiSystem
{
    public const float ReferenceHeight = 1080f;
    private readonly World _world;
    private readonly List<UiDrawItem> _draw = new(512);
    private readonly List<Canvas> _canvases = new();
    private UiButton? _pressedButton;
    private UiDropdown? _openDropdown;

    public UiSystem(World world) { _world = world; }

    public IReadOnlyList<UiDrawItem> DrawList => _draw;
    /// <summary>The smallest canvas the interface is laid out for: a window scaled further would crowd it.</summary>
    public const float MinCanvasWidth = 1520f, MinCanvasHeight = 860f;

    /// <summary>The player's interface size, 1 = as designed (0.8 to 2).</summary>
    public float InterfaceScale { get; set; } = 1f;

    /// <summary>
    /// Pixels per canvas unit. A window from 860 to 1080 units high (the desktop's units, see
    /// <see cref="ScreenState.ContentScale"/>) shows the interface at its own size, a taller one scales it up with the
    /// height, a smaller one down (never below the smallest canvas, so text stays readable at 960x540); the player's
    /// interface size multiplies that, up to what the window has room for. On a scaled display the same layout is
    /// drawn with that many more pixels, so it is as big as on a plain one and sharper.
    /// </summary>
    public float Scale
    {
        get
        {
            float d = DisplayScale;
            float w = Math.Max(1, _world.Screen.Width) / d, h = Math.Max(1, _world.Screen.Height) / d;
            float fit = h / Math.Clamp(h, MinCanvasHeight, ReferenceHeight);
            float most = MathF.Min(w / MinCanvasWidth, h / MinCanvasHeight);
            return d * MathF.Min(fit * InterfaceScale, most);
        }
    }

    /// <summary>The screen's content scale, kept to what a display can have (a host reporting nonsense draws at 1).</summary>
    private float DisplayScale
    {
        get
        {
            float d = _world.Screen.ContentScale;
            return float.IsFinite(d) && d > 0f ? Math.Clamp(d, 0.5f, 4f) : 1f;
        }
    }
    public float CanvasWidth => _world.Screen.Width / Scale;

    /// <summary>The dropdown whose list is open, drawn on top of everything.</summary>
    public UiDropdown? OpenDropdown => _openDropdown is { Expanded: true } d ? d : null;

    internal void RegisterCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Clear() { _canvases.Clear(); _draw.Clear(); _pressedButton = null; _openDropdown = null; }

    /// <summary>Whether no hiding animation on the path to the root has the node hidden.</summary>
    public static bool IsShown(Node n)
    {
        for (var p = n; p != null; p = p.Parent)
        {
            var a = p._anim;
            if (a != null && !a.IsShown) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether a modal panel that is shown (or being shown) is drawn after the node, so its dim layer lies over it.
    /// Decided from the tree, not from the last layout, so it holds in frames that laid nothing out.
    /// </summary>
    public bool IsCovered(Node n)
    {
        bool seen = false;
        _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var c in _canvases)
            if (!c.IsDestroyed && c.Node.ActiveInHierarchy && CoveredWalk(c.Node, n, ref seen)) return true;
        return false;
    }

    private static bool CoveredWalk(Node x, Node target, ref bool seen)
    {
        if (!x.ActiveSelf) return false;
        if (seen && x._anim is { Modal: true, Shown: true }) return true;
        if (x == target) seen = true;
        var children = x._children;
        for (int i = 0; i < children.Count; i++)
            if (CoveredWalk(children[i], target, ref seen)) return true;
        return false;
    }

    public void Layout()
    {
        _draw.Clear();
        _canvases.RemoveAll(c => c.IsDestroyed);
        _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        float s = Scale;
        var screen = new UiRect(0, 0, _world.Screen.Width, _world.Screen.Height);
        foreach (var c in _canvases)
        {
            if (!c.Node.ActiveInHierarchy) continue;
            LayoutNode(c.Node, screen, s, 1f, 0, 0, 1f, screen);
        }
    }

    private void LayoutNode(Node n, UiRect parent, float s, float alpha, float dx, float dy, float scale, UiRect clip)
    {
        if (!n.ActiveSelf) return;
        var rt = n._rect;
        UiRect rect = parent;
        if (rt != null)
        {
            // Parent rect in canvas units, y up, origin bottom-left.
            float pw = parent.W / s, ph = parent.H / s;
            float px = parent.X / s, pyTop = parent.Y / s;
            float pyBottom = (_world.Screen.Height / s) - (pyTop + ph);
            float aminX = px + rt.AnchorMin.X * pw, aminY = pyBottom + rt.AnchorMin.Y * ph;
            float amaxX = px + rt.AnchorMax.X * pw, amaxY = pyBottom + rt.AnchorMax.Y * ph;
            float w = (amaxX - aminX) + rt.SizeDelta.X, h = (amaxY - aminY) + rt.SizeDelta.Y;
            float pivX = aminX + (amaxX - aminX) * rt.Pivot.X + rt.AnchoredPosition.X;
            float pivY = aminY + (amaxY - aminY) * rt.Pivot.Y + rt.AnchoredPosition.Y;
            float minX = pivX - w * rt.Pivot.X, minY = pivY - h * rt.Pivot.Y;
            float screenTop = (_world.Screen.Height / s) - (minY + h);
            rect = new UiRect(minX * s, screenTop * s, w * s, h * s);
            rt.ScreenRect = rect;
        }
        var anim = n._anim;
        if (anim != null)
        {
            if (!anim.IsShown) { if (rt != null) rt.AnimatedRect = default; return; }
            float e = anim.Eased;
            alpha *= anim.Style == PanelStyle.Pop ? MathF.Min(1f, e * 1.4f) : e;
            float d = (1f - e) * anim.SlideDistance * s;
            switch (anim.Style)
            {
                case PanelStyle.SlideLeft: dx -= d; break;
                case PanelStyle.SlideRight: dx += d; break;
                case PanelStyle.SlideUp: dy -= d; break;
                case PanelStyle.SlideDown: dy += d; break;
                case PanelStyle.Pop: scale *= 0.85f + 0.15f * e; break;
            }
        }
        var drawRect = rect.Offset(dx, dy);
        if (scale != 1f && rt != null)
        {
            // Pop panels grow from their own centre.
            float cx = drawRect.X + drawRect.W / 2, cy = drawRect.Y + drawRect.H / 2;
            drawRect = new UiRect(cx - drawRect.W * scale / 2, cy - drawRect.H * scale / 2, drawRect.W * scale, drawRect.H * scale);
        }
        if (rt != null) rt.AnimatedRect = drawRect;
        if (n._mask) clip = clip.Intersect(drawRect);
        _draw.Add(new UiDrawItem { Node = n, Rect = drawRect, Alpha = alpha, Clip = clip, Scale = s * scale });
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i], rect, s, alpha, dx, dy, scale, clip);
    }

    /// <summary>Topmost draw item under the point that takes presses, or -1.</summary>
    public int HitTest(Vector2 p)
    {
        for (int i = _draw.Count - 1; i >= 0; i--)
        {
            var it = _draw[i];
            if (it.Alpha < 0.05f) continue;
            if (!it.Rect.Contains(p) || !it.Clip.Contains(p)) continue;
            var n = it.Node;
            if (n._button != null || n._dropdown != null) return i;
            var g = n._graphic;
            if (g != null && g.RaycastTarget && g.Color.A > 0.01f) return i;
        }
        return -1;
    }

    /// <summary>Handles this frame's pointer for the interface; returns true when the interface took the press.</summary>
    public bool ProcessPointer(InputState input)
    {
        var p = input.PointerPosition;
        int hit = HitTest(p);
        UiButton? hoverButton = hit >= 0 ? _draw[hit].Node._button : null;
        for (int i = 0; i < _draw.Count; i++)
        {
            var b = _draw[i].Node._button;
            if (b != null) b.IsHovered = b == hoverButton;
        }

        bool took = false;
        if (input.PrimaryDown)
        {
            var open = OpenDropdown;
            if (open != null)
            {
                int item = DropdownItemAt(open, p);
                if (item >= 0) { open.Expanded = false; open.Value = item; }
                else if (!(hit >= 0 && _draw[hit].Node == open.Node)) open.Expanded = false;
                else open.Expanded = false;
                input.PressOwnedByUi = true;
                return true;
            }
            if (hit >= 0)
            {
                took = true;
                input.PressOwnedByUi = true;
                var node = _draw[hit].Node;
                var dd = node.GetComponent<UiDropdown>();
                if (dd != null) { dd.Expanded = !dd.Expanded; _openDropdown = dd; }
                _pressedButton = node.GetComponent<UiButton>();
                if (_pressedButton != null) _pressedButton.IsPressed = true;
            }
        }
        if (input.PrimaryUp && _pressedButton != null)
        {
            var b = _pressedButton;
            _pressedButton = null;
            b.IsPressed = false;
            if (b == hoverButton) b.Click();
            took = true;
        }
        return took || (input.PrimaryHeld && input.PressOwnedByUi);
    }

    /// <summary>Screen rectangle of option <paramref name="i"/> of an open dropdown.</summary>
    public UiRect DropdownItemRect(UiDropdown d, int i)
    {
        var r = d.Node.GetComponent<RectTransform>()!.AnimatedRect;
        float h = d.ItemHeight * Scale;
        return new UiRect(r.X, r.Bottom + i * h, r.W, h);
    }

    private int DropdownItemAt(UiDropdown d, Vector2 p)
    {
        for (int i = 0; i < d.Options.Count; i++) if (DropdownItemRect(d, i).Contains(p)) return i;
        return -1;
    }

    /// <summary>Centre of a node's drawn rectangle in screen pixels (for tests and synthetic input).</summary>
    public static Vector2 CenterOf(Node n)
    {
        var r = n.GetComponent<RectTransform>()!.AnimatedRect;
        return new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
    }
}
