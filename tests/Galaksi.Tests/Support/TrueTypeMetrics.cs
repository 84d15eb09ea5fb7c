using System.Buffers.Binary;
using Galaksi.Engine;

namespace Galaksi.Tests;

/// <summary>
/// Advance widths of a TrueType font, read from its own tables (cmap, hhea, hmtx), so texts can be measured
/// without a window. Widths follow the renderer's arithmetic: each glyph's advance is taken whole at the ladder
/// size the text draws from (the rasteriser scales by the font's ascent minus descent), then scaled to the size
/// asked for.
/// </summary>
public sealed class TrueTypeMetrics
{
    private readonly byte[] _data;
    private readonly Dictionary<int, int> _glyphOf = new();
    private readonly ushort[] _advance;
    private readonly int _height;

    public TrueTypeMetrics(string path)
    {
        _data = File.ReadAllBytes(path);
        int tables = U16(4);
        int cmap = 0, hhea = 0, hmtx = 0;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(_data, rec, 4);
            int offset = (int)U32(rec + 8);
            if (tag == "cmap") cmap = offset;
            else if (tag == "hhea") hhea = offset;
            else if (tag == "hmtx") hmtx = offset;
        }
        if (cmap == 0 || hhea == 0 || hmtx == 0) throw new InvalidDataException(path + " lacks a cmap, hhea or hmtx table");
        _height = (short)U16(hhea + 4) - (short)U16(hhea + 6);
        int metrics = U16(hhea + 34);
        int glyphs = metrics;
        _advance = new ushort[metrics];
        for (int i = 0; i < metrics; i++) _advance[i] = U16(hmtx + i * 4);
        ReadCmap(cmap);
        _ = glyphs;
    }

    private void ReadCmap(int cmap)
    {
        int n = U16(cmap + 2);
        int format4 = 0, format12 = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            if (platform == 3 && encoding == 10 && format == 12) format12 = sub;
            else if (platform == 3 && encoding == 1 && format == 4) format4 = sub;
        }
        if (format12 != 0)
        {
            int groups = (int)U32(format12 + 12);
            for (int g = 0; g < groups; g++)
            {
                int rec = format12 + 16 + g * 12;
                int start = (int)U32(rec), end = (int)U32(rec + 4), glyph = (int)U32(rec + 8);
                for (int c = start; c <= end && c < 0x30000; c++) _glyphOf[c] = glyph + (c - start);
            }
            return;
        }
        if (format4 == 0) throw new InvalidDataException("no Unicode cmap");
        int segs = U16(format4 + 6) / 2;
        int ends = format4 + 14, starts = ends + segs * 2 + 2, deltas = starts + segs * 2, ranges = deltas + segs * 2;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(ends + s * 2), start = U16(starts + s * 2);
            short delta = (short)U16(deltas + s * 2);
            int rangeAt = ranges + s * 2, range = U16(rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int g = U16(rangeAt + range + (c - start) * 2);
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) _glyphOf[c] = glyph;
            }
        }
    }

    public bool Has(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Advance of one codepoint in whole pixels at a rasterised size, as the rasteriser reports it.</summary>
    private int AdvanceAt(int codepoint, int size)
    {
        if (!_glyphOf.TryGetValue(codepoint, out int g)) g = _glyphOf.GetValueOrDefault('?');
        int units = _advance[Math.Min(g, _advance.Length - 1)];
        return (int)(units * ((float)size / _height));
    }

    /// <summary>Width in pixels of one line of text drawn at <paramref name="px"/> pixels.</summary>
    public float Width(string line, float px)
    {
        int size = FontLadder.Sizes[FontLadder.Pick(px)];
        float w = 0;
        foreach (var r in line.EnumerateRunes()) w += AdvanceAt(r.Value, size);
        return w * px / size;
    }

    /// <summary>
    /// The lines a text takes in a box <paramref name="maxWidth"/> wide when it wraps (at spaces, as the
    /// renderer does), or its lines at newlines when it does not.
    /// </summary>
    public List<string> Lines(string text, float px, float maxWidth, bool wrap)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (!wrap) { lines.Add(para.TrimEnd(' ')); continue; }
            var words = para.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                string next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Width(next, px) > maxWidth) { lines.Add(line); line = word; }
                else line = next;
            }
            lines.Add(line);
        }
        return lines;
    }

    private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at));
}
