using System.Numerics;

namespace Galaksi.Engine;

public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
    public bool Overlaps(UiRect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
    public UiRect Intersect(UiRect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new UiRect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
    public UiRect Offset(float dx, float dy) => new(X + dx, Y + dy, W, H);
}

/// <summary>
/// Anchored rectangle of a user-interface node, in canvas units (the canvas is 1080 units high and as wide
/// as the window's aspect allows). y grows upwards; anchors and pivot run from 0 to 1 of the parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Screen rectangle (pixels, y down) computed by the last layout pass, before animation offsets.</summary>
    public UiRect ScreenRect;
    /// <summary>Screen rectangle including panel animation offsets.</summary>
    public UiRect AnimatedRect;

    public RectTransform Anchor(float minX, float minY, float maxX, float maxY)
    {
        AnchorMin = new(minX, minY); AnchorMax = new(maxX, maxY); return this;
    }
}

public enum TextAlign { Left, Center, Right }

public abstract class UiGraphic : Component
{
    public Color Color = Color.White;
    /// <summary>Whether pointer presses stop here (and never reach the scene behind).</summary>
    public bool RaycastTarget = true;
}

public sealed class UiImage : UiGraphic
{
    public TextureData? Texture;
    public float CornerRadius;
    public Color Outline = Color.Clear;
    public float OutlineWidth = 2f;
    /// <summary>Vertical gradient: colour at the bottom (Color is the top) when set.</summary>
    public Color? BottomColor;
}

public sealed class UiText : UiGraphic
{
    // A text set from characters (a counter that changes every second) lives in _chars; its string is made
    // only if somebody asks for it, so a ticking number allocates nothing.
    private string? _text = "";
    private char[]? _chars;
    private int _length;
    // A text that names a catalogue key reads it again whenever the language changed since the last read.
    private string? _key;
    private TextCatalogue? _keyFrom;
    private int _keyVersion;

    /// <summary>
    /// The shown text. A value marked with <see cref="TextCatalogue.K"/> names a catalogue key instead, and the
    /// text then follows the language in use.
    /// </summary>
    public string Text
    {
        get
        {
            if (_key != null) Resolve();
            return _text ??= new string(_chars!, 0, _length);
        }
        set
        {
            value ??= "";
            if (TextCatalogue.IsMarked(value)) { Key = value[1..]; return; }
            _key = null;
            TemplateKey = null;
            if (ReferenceEquals(_text, value) || Chars.SequenceEqual(value)) return;
            _text = value;
            Version++;
        }
    }

    /// <summary>The catalogue key this text shows, or null for a text set as it stands.</summary>
    public string? Key
    {
        get => _key;
        set
        {
            _key = value;
            _keyFrom = null;
            TemplateKey = null;
            if (value != null) Resolve();
        }
    }

    /// <summary>
    /// The catalogue key of the pattern a text was made from ("Earns {0} per second"), set by the text's owner
    /// with <see cref="SetFromTemplate"/>, so that a check can measure the pattern against the box it goes in.
    /// </summary>
    public string? TemplateKey { get; private set; }

    /// <summary>Sets a text made from a catalogue pattern and remembers the pattern's key.</summary>
    public void SetFromTemplate(string templateKey, string text)
    {
        Text = text;
        TemplateKey = templateKey;
    }

    /// <summary>The catalogue this text reads its key from: its world's, or the default one outside a world.</summary>
    public TextCatalogue Catalogue => Node?._scene?.World?.Texts ?? TextCatalogue.Default;

    private void Resolve()
    {
        var cat = Catalogue;
        if (ReferenceEquals(cat, _keyFrom) && cat.Version == _keyVersion) return;
        _keyFrom = cat;
        _keyVersion = cat.Version;
        string s = cat[_key!];
        if (_text != null && string.Equals(_text, s, StringComparison.Ordinal)) return;
        _text = s;
        Version++;
    }

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars
    {
        get
        {
            if (_key != null) Resolve();
            return _text != null ? _text.AsSpan() : _chars.AsSpan(0, _length);
        }
    }

    /// <summary>Sets the text from characters (e.g. formatted into a stack buffer); nothing is allocated once the buffer is big enough.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        _key = null;
        TemplateKey = null;
        if (Chars.SequenceEqual(value)) return;
        if (_chars == null || _chars.Length < value.Length) _chars = new char[Math.Max(16, value.Length * 2)];
        value.CopyTo(_chars);
        _length = value.Length;
        _text = null;
        Version++;
    }
    public float FontSize = 32;
    public bool Bold;
    public TextAlign Align = TextAlign.Center;
    /// <summary>Shrinks the font until the text fits the rectangle's width.</summary>
    public bool AutoShrink = true;
    public Color? Shadow = new Color(0, 0, 0, 0.6f);
    public int Version { get; private set; }
    public UiText() { RaycastTarget = false; }
}

public sealed class UiButton : Component
{
    private bool _interactable = true;
    public bool Interactable { get => _interactable; set => _interactable = value; }
    public event Action? OnClick;
    public Color Normal = new(0.16f, 0.22f, 0.38f, 0.92f);
    public Color Hover = new(0.24f, 0.33f, 0.55f, 0.95f);
    public Color Pressed = new(0.10f, 0.15f, 0.28f, 1f);
    public Color Disabled = new(0.15f, 0.15f, 0.18f, 0.6f);
    /// <summary>Keyboard shortcut shown on the button.</summary>
    public string? ShortcutHint;
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>
    /// Presses the button as a click would; does nothing while it is not interactable, not visible, or behind a
    /// modal panel's dim layer (a key or the robot reaches only what the pointer could).
    /// </summary>
    public bool Click()
    {
        if (!_interactable || !Node.ActiveInHierarchy || !UiSystem.IsShown(Node)) return false;
        if (Node.Scene?.World?.Ui.IsCovered(Node) == true) return false;
        OnClick?.Invoke();
        return true;
    }

    public void ClearListeners() => OnClick = null;
}

/// <summary>A clipping container: its descendants draw only inside its rectangle.</summary>
public sealed class UiMask : Component { }

/// <summary>Draw order among canvases.</summary>
public sealed class Canvas : Component
{
    public int SortOrder;
}

public enum PanelStyle { Fade, SlideLeft, SlideRight, SlideUp, SlideDown, Pop }

/// <summary>
/// Animation controller of a panel driven by one of its boolean parameters, named by the scene that builds the
/// panel: true eases the panel in, false eases it out. A hidden panel neither draws nor takes presses.
/// </summary>
public sealed class PanelAnimation : Component
{
    private readonly Dictionary<string, bool> _bools = new();
    /// <summary>The boolean parameter that shows the panel while it is true.</summary>
    public string ShownParameter { get; set; } = "shown";
    public PanelStyle Style = PanelStyle.Pop;
    public float Duration = 0.28f;
    public float SlideDistance = 600f;
    /// <summary>While shown it covers everything drawn before it: only its own widgets and later ones react.</summary>
    public bool Modal;
    /// <summary>0 hidden .. 1 shown.</summary>
    public float Progress { get; private set; }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
    }

    public bool Shown { get => GetBool(ShownParameter); set => SetBool(ShownParameter, value); }

    /// <summary>Jumps to the end of the animation (used by a scene's initial state).</summary>
    public void Snap() { Progress = Shown ? 1 : 0; }

    public bool IsShown => Progress > 0.001f;
    public bool IsFullyShown => Progress >= 0.999f;

    /// <summary>Eased progress used for drawing.</summary>
    public float Eased
    {
        get
        {
            float t = Progress;
            return t * t * (3f - 2f * t);
        }
    }

    protected internal override void Update()
    {
        float target = Shown ? 1f : 0f;
        if (Progress == target) return;
        float step = World.Time.UnscaledDeltaTime / MathF.Max(0.01f, Duration);
        Progress = Progress < target ? MathF.Min(target, Progress + step) : MathF.Max(target, Progress - step);
    }
}

public sealed class UiDropdown : Component
{
    public List<string> Options = new();
    private int _value;
    public bool Expanded;
    public event Action? OnValueChanged;
    public float ItemHeight = 56;
    public int Value
    {
        get => _value;
        set { if (_value == value) return; _value = value; OnValueChanged?.Invoke(); }
    }
    public string Caption => _value >= 0 && _value < Options.Count ? Options[_value] : "";
}
