using System.Numerics;
using Galaksi.Engine;
using Raylib_cs;

namespace Galaksi.Desktop;

/// <summary>One rasterised size of a font with a fast codepoint-to-glyph lookup for measuring.</summary>
internal sealed unsafe class FontFace
{
    public Font Font;
    public int Size;
    private readonly int[] _low = new int[512];
    private readonly Dictionary<int, int> _high = new();
    private readonly float[] _advance;
    private readonly int _fallback;

    public FontFace(Font font, int size)
    {
        Font = font;
        Size = size;
        Array.Fill(_low, -1);
        _advance = new float[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
            if (g.Value >= 0 && g.Value < _low.Length) { if (_low[g.Value] < 0) _low[g.Value] = i; }
            else _high.TryAdd(g.Value, i);
        }
        _fallback = _low['?'] >= 0 ? _low['?'] : 0;
    }

    public bool Has(int cp) => cp >= 0 && cp < _low.Length ? _low[cp] >= 0 : _high.ContainsKey(cp);

    private int Index(int cp)
    {
        if (cp >= 0 && cp < _low.Length) { int i = _low[cp]; return i >= 0 ? i : _fallback; }
        return _high.TryGetValue(cp, out var j) ? j : _fallback;
    }

    /// <summary>Width in pixels of codepoints [start, start+count) at a pixel size.</summary>
    public float Measure(int[] cps, int start, int count, float px)
    {
        float w = 0;
        for (int i = 0; i < count; i++) w += _advance[Index(cps[start + i])];
        return w * px / Size;
    }

    public float Advance(int cp, float px) => _advance[Index(cp)] * px / Size;
}

/// <summary>
/// The interface fonts (DejaVu Sans, regular and bold), rasterised lazily at a ladder of pixel sizes; text draws
/// from the smallest size at least as big as asked for, so it is shrunk a little at most and stays crisp. Sizes known
/// to be needed soon can be rasterised on workers first (<see cref="Prepare"/>); only the upload of the finished atlas
/// is left for the thread that draws.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private static readonly int[] Sizes = FontLadder.Sizes;
    private readonly FontFace?[] _regular = new FontFace?[Sizes.Length];
    private readonly FontFace?[] _bold = new FontFace?[Sizes.Length];
    private readonly Task<FontRaster?>?[] _regularRaster = new Task<FontRaster?>?[Sizes.Length];
    private readonly Task<FontRaster?>?[] _boldRaster = new Task<FontRaster?>?[Sizes.Length];
    private readonly string? _regularPath, _boldPath;
    private readonly int[] _codepoints;
    private readonly DebugLog _log;
    private FontFace? _default;

    public FontSet(DebugLog log)
    {
        _log = log;
        _regularPath = FindFont("DejaVuSans.ttf");
        _boldPath = FindFont("DejaVuSans-Bold.ttf") ?? _regularPath;
        if (_regularPath == null) log.Warning("renderer: assets/fonts/DejaVuSans.ttf not found; using the built-in font (ASCII only)");
        _codepoints = BuildCodepoints();
    }

    /// <summary>The fonts ship under assets/fonts next to the executable; a development run looks further up.</summary>
    private static string? FindFont(string file)
    {
        var dir = AppContext.BaseDirectory;
        for (int i = 0; i < 7 && !string.IsNullOrEmpty(dir); i++)
        {
            var p = Path.Combine(dir, "assets", "fonts", file);
            if (File.Exists(p)) return p;
            dir = Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        }
        return null;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>(400);
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        // Pinyin vowels with caron and a few other Latin letters that appear in star names.
        foreach (int c in new[] { 0x1CD, 0x1CE, 0x1CF, 0x1D0, 0x1D1, 0x1D2, 0x1D3, 0x1D4, 0x1EBD, 0x1EF3, 0x218, 0x219, 0x21A, 0x21B })
            list.Add(c);
        // Symbols the interface uses.
        foreach (int c in new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x221E, 0x2212,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2714, 0x2715, 0x2717, 0x2605, 0x2606,
            0x25B2, 0x25B4, 0x25B6, 0x25B8, 0x25BA, 0x25BC, 0x25BE, 0x25C0, 0x25C2, 0x25C4, 0x25CF, 0x25CB,
            0x2699, 0x266A, 0x266B, 0x23F8,
        })
            list.Add(c);
        return list.ToArray();
    }

    public FontFace Get(bool bold, float px)
    {
        if (_regularPath == null) return _default ??= new FontFace(Raylib.GetFontDefault(), Raylib.GetFontDefault().BaseSize);
        int k = FontLadder.Pick(px);
        var arr = bold ? _bold : _regular;
        if (arr[k] is { } face) return face;
        var jobs = bold ? _boldRaster : _regularRaster;
        string path = bold ? _boldPath! : _regularPath;
        var raster = jobs[k] is { } job ? job.GetAwaiter().GetResult() : FontRaster.Make(path, Sizes[k], _codepoints);
        jobs[k] = null;
        return arr[k] = Upload(raster, path, Sizes[k]);
    }

    /// <summary>Starts rasterising the face <see cref="Get"/> would pick for <paramref name="px"/> on a worker, unless it is made or under way.</summary>
    public void Prepare(bool bold, float px)
    {
        if (_regularPath == null) return;
        int k = FontLadder.Pick(px);
        var jobs = bold ? _boldRaster : _regularRaster;
        if ((bold ? _bold : _regular)[k] != null || jobs[k] != null) return;
        string path = bold ? _boldPath! : _regularPath;
        int size = Sizes[k];
        jobs[k] = Task.Run(() => FontRaster.Make(path, size, _codepoints));
    }

    private FontFace Upload(FontRaster? raster, string path, int size)
    {
        var f = raster?.ToFont() ?? default;
        if (f.GlyphCount == 0 || f.Texture.Id == 0)
        {
            if (raster != null) Raylib.UnloadFont(f);
            _log.Warning($"renderer: could not load {path} at {size}px; using the built-in font");
            f = Raylib.GetFontDefault();
            return new FontFace(f, f.BaseSize);
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        // The atlas keeps its padding between glyphs, so filtering never reaches a neighbour; drawn, each glyph
        // needs only its own box. Raylib's default pads every glyph quad by 4 px a side, which for small text is
        // over half of all the text's pixels.
        f.GlyphPadding = 0;
        return new FontFace(f, size);
    }

    public void Dispose()
    {
        // Rasters still under way are let go of when they are done; nothing was uploaded from them.
        foreach (var jobs in new[] { _regularRaster, _boldRaster })
            for (int i = 0; i < jobs.Length; i++)
            {
                jobs[i]?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result?.Free(); }, TaskScheduler.Default);
                jobs[i] = null;
            }
        var def = Raylib.GetFontDefault().Texture.Id;
        foreach (var arr in new[] { _regular, _bold })
            for (int i = 0; i < arr.Length; i++)
            {
                if (arr[i] is { } f && f.Font.Texture.Id != def) Raylib.UnloadFont(f.Font);
                arr[i] = null;
            }
    }
}

/// <summary>
/// A face rasterised the way raylib's own loading does it (the glyphs and their atlas with 4 px between them), all of
/// it work on the processor that any thread can do; only
/// <see cref="ToFont"/>, which uploads the atlas, needs the drawing thread.
/// </summary>
internal sealed unsafe class FontRaster
{
    private const int Padding = 4;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private readonly int _count, _size;

    private FontRaster(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        _count = count;
        _size = size;
    }

    /// <summary>The face of <paramref name="path"/> at <paramref name="size"/> pixels, or null where the file cannot be read or rasterised.</summary>
    public static FontRaster? Make(string path, int size, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        // Each glyph's own image is what drawing text into an image needs, which the game never does: the atlas
        // holds the glyphs, and the images go (raylib would keep a copy of every glyph beside it).
        float used = 0;
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
            used = MathF.Max(used, recs[i].Y + recs[i].Height);
        }
        // The atlas is a square of a power of two, sized by a guess: the rows below the last glyph (and its padding)
        // are never sampled, and go. Glyphs are found by their pixel boxes, which stay as they were.
        int height = Math.Min(atlas.Height, (int)MathF.Ceiling(used) + Padding);
        if (height < atlas.Height) Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, height));
        return new FontRaster(glyphs, recs, atlas, codepoints.Length, size);
    }

    /// <summary>The face as a raylib font, its atlas uploaded (on the drawing thread); the raster is used up.</summary>
    public Font ToFont()
    {
        var font = new Font { BaseSize = _size, GlyphCount = _count, GlyphPadding = Padding, Recs = _recs, Glyphs = _glyphs };
        font.Texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
        _atlas = default;
        return font;
    }

    /// <summary>Lets go of a raster that was never uploaded.</summary>
    public void Free()
    {
        if (_glyphs != null)
        {
            for (int i = 0; i < _count; i++) Raylib.UnloadImage(_glyphs[i].Image);
            Raylib.MemFree(_glyphs);
            Raylib.MemFree(_recs);
            Raylib.UnloadImage(_atlas);
        }
        _glyphs = null;
        _recs = null;
        _atlas = default;
    }
}

/// <summary>
/// Lays text out in a rectangle: lines split at newlines, words wrapped when the box is tall enough for more than
/// one line, then the size shrunk (AutoShrink) until everything fits. Allocation free after warm-up.
/// </summary>
internal sealed unsafe class TextPainter
{
    private readonly FontSet _fonts;
    private int[] _cps = new int[256];
    private int[] _lineStart = new int[32];
    private int[] _lineLen = new int[32];
    private int _lines;

    public TextPainter(FontSet fonts) { _fonts = fonts; }

    private int Decode(ReadOnlySpan<char> s)
    {
        if (_cps.Length < s.Length) _cps = new int[Math.Max(s.Length, _cps.Length * 2)];
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                _cps[n++] = char.ConvertToUtf32(c, s[i + 1]);
                i++;
            }
            else if (c == '\r') continue;
            else if (c == '\t') _cps[n++] = ' ';
            else _cps[n++] = c;
        }
        return n;
    }

    private void AddLine(int start, int len)
    {
        if (_lines == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, _lines * 2);
            Array.Resize(ref _lineLen, _lines * 2);
        }
        // Trailing spaces do not count towards the width.
        while (len > 0 && _cps[start + len - 1] == ' ') len--;
        _lineStart[_lines] = start;
        _lineLen[_lines] = len;
        _lines++;
    }

    private void Layout(int n, FontFace face, float px, float maxWidth, bool wrap)
    {
        _lines = 0;
        int lineBegin = 0;
        for (int i = 0; i <= n; i++)
        {
            if (i < n && _cps[i] != '\n') continue;
            if (!wrap) AddLine(lineBegin, i - lineBegin);
            else WrapParagraph(lineBegin, i - lineBegin, face, px, maxWidth);
            lineBegin = i + 1;
        }
    }

    private void WrapParagraph(int start, int len, FontFace face, float px, float maxWidth)
    {
        int lineStart = start, lastBreak = -1;
        float width = 0;
        int end = start + len;
        for (int i = start; i < end; i++)
        {
            int cp = _cps[i];
            if (cp == ' ') lastBreak = i;
            width += face.Advance(cp, px);
            if (width > maxWidth && i > lineStart)
            {
                int brk = lastBreak > lineStart ? lastBreak : i;
                AddLine(lineStart, brk - lineStart);
                lineStart = brk < end && _cps[brk] == ' ' ? brk + 1 : brk;
                lastBreak = -1;
                width = face.Measure(_cps, lineStart, i + 1 - lineStart, px);
            }
        }
        AddLine(lineStart, end - lineStart);
    }

    private float MaxLineWidth(FontFace face, float px)
    {
        float w = 0;
        for (int l = 0; l < _lines; l++) w = MathF.Max(w, face.Measure(_cps, _lineStart[l], _lineLen[l], px));
        return w;
    }

    public const float LineGap = FontLadder.LineGap;

    /// <summary>Draws <paramref name="text"/> in <paramref name="r"/>, vertically centred.</summary>
    public void Draw(ReadOnlySpan<char> text, UiRect r, float px, bool bold, TextAlign align, bool autoShrink,
        Raylib_cs.Color color, Raylib_cs.Color? shadow)
    {
        if (text.Length == 0 || px < 1f) return;
        int n = Decode(text);
        var face = _fonts.Get(bold, px);
        bool tallEnough = r.H >= px * LineGap * FontLadder.WrapLines;
        Layout(n, face, px, r.W, tallEnough);
        float w = MaxLineWidth(face, px);
        float h = _lines * px * LineGap - (LineGap - 1f) * px;
        if (autoShrink && (w > r.W + 0.5f || (_lines > 1 && h > r.H + 0.5f)))
        {
            float s = MathF.Min(r.W / MathF.Max(1f, w), _lines > 1 ? r.H / MathF.Max(1f, h) : 1f);
            for (int attempt = 0; attempt < 4 && s < 0.999f; attempt++)
            {
                px = MathF.Max(6f, px * s);
                face = _fonts.Get(bold, px);
                Layout(n, face, px, r.W, tallEnough);
                w = MaxLineWidth(face, px);
                h = _lines * px * LineGap - (LineGap - 1f) * px;
                s = MathF.Min(r.W / MathF.Max(1f, w), _lines > 1 ? r.H / MathF.Max(1f, h) : 1f);
                if (px <= 6f) break;
            }
        }
        float y = r.Y + (r.H - h) * 0.5f;
        float shadowOffset = MathF.Max(1f, MathF.Round(px * 0.06f));
        fixed (int* cps = _cps)
        {
            for (int l = 0; l < _lines; l++)
            {
                int len = _lineLen[l];
                if (len > 0)
                {
                    float lw = face.Measure(_cps, _lineStart[l], len, px);
                    float x = align switch
                    {
                        TextAlign.Left => r.X,
                        TextAlign.Right => r.Right - lw,
                        _ => r.X + (r.W - lw) * 0.5f,
                    };
                    var pos = new Vector2(MathF.Round(x), MathF.Round(y));
                    if (shadow is { } sc && sc.A > 0)
                        Gl.DrawTextCodepoints(face.Font, cps + _lineStart[l], len, pos + new Vector2(shadowOffset, shadowOffset), px, sc);
                    Gl.DrawTextCodepoints(face.Font, cps + _lineStart[l], len, pos, px, color);
                }
                y += px * LineGap;
            }
        }
    }

    /// <summary>Width of a single line of text at a size (no wrapping).</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float px, bool bold)
    {
        int n = Decode(text);
        return _fonts.Get(bold, px).Measure(_cps, 0, n, px);
    }
}
