namespace Galaksi.Desktop;

/// <summary>
/// Squares on screen with a depth each, binned into a coarse grid of the screen, answering whether any square deeper
/// than a given depth overlaps a given square: a far star's marker asks it of the solid bodies it may stand in front
/// of. A galaxy of 2,000 stars asks it for some 700 markers of some 300 bodies, and testing each marker against every
/// body was a few per cent of the drawing thread; here a marker meets only the bodies of the cells it covers. The
/// answer is the one the test against every body gives: the same comparisons, on fewer bodies. A square that covers
/// most of the screen (or lies wholly off it on the far side of a marker) is simply tested for every question.
/// </summary>
internal sealed class ScreenBoxes
{
    private const int Cell = 64;

    private float[] _x = new float[64], _y = new float[64], _half = new float[64], _depth = new float[64];
    private int[] _box = new int[64 * 4];
    private int _count;
    private int[] _everywhere = new int[16];
    private int _everywhereCount;
    private int _cols = 1, _rows = 1;
    private int[] _cellStart = new int[2];
    private int[] _cellItems = new int[256];

    public int Count => _count;

    /// <summary>Starts an empty set for a screen of <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Begin(int width, int height)
    {
        _count = 0;
        _everywhereCount = 0;
        _cols = Math.Max(1, (width + Cell - 1) / Cell);
        _rows = Math.Max(1, (height + Cell - 1) / Cell);
        if (_cellStart.Length < _cols * _rows + 1) _cellStart = new int[_cols * _rows + 1];
    }

    /// <summary>The square of half side <paramref name="half"/> around (<paramref name="x"/>, <paramref name="y"/>), reaching <paramref name="depth"/> deep.</summary>
    public void Add(float x, float y, float half, float depth)
    {
        if (_count == _x.Length)
        {
            Array.Resize(ref _x, _count * 2);
            Array.Resize(ref _y, _count * 2);
            Array.Resize(ref _half, _count * 2);
            Array.Resize(ref _depth, _count * 2);
            Array.Resize(ref _box, _count * 8);
        }
        int i = _count++;
        (_x[i], _y[i], _half[i], _depth[i]) = (x, y, half, depth);
        // A pixel of slack each way: the cells need only hold every square that may overlap, the exact test decides.
        int c0 = Col(x - half - 1f), c1 = Col(x + half + 1f), r0 = Row(y - half - 1f), r1 = Row(y + half + 1f);
        if (!float.IsFinite(half) || (long)(c1 - c0 + 1) * (r1 - r0 + 1) > _cols * _rows / 2)
        {
            _box[i * 4] = -1;
            if (_everywhereCount == _everywhere.Length) Array.Resize(ref _everywhere, _everywhereCount * 2);
            _everywhere[_everywhereCount++] = i;
            return;
        }
        _box[i * 4] = c0; _box[i * 4 + 1] = c1; _box[i * 4 + 2] = r0; _box[i * 4 + 3] = r1;
    }

    // Off-screen positions fall into the edge cells, which keeps two overlapping squares in a common cell.
    private int Col(float x) => float.IsNaN(x) ? 0 : (int)Math.Clamp(MathF.Floor(x / Cell), 0f, _cols - 1);
    private int Row(float y) => float.IsNaN(y) ? 0 : (int)Math.Clamp(MathF.Floor(y / Cell), 0f, _rows - 1);

    /// <summary>Bins the squares added since <see cref="Begin"/>; to be called before <see cref="Overlaps"/>.</summary>
    public void Build()
    {
        int cells = _cols * _rows;
        Array.Clear(_cellStart, 0, cells + 1);
        int total = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_box[i * 4] < 0) continue;
            for (int r = _box[i * 4 + 2]; r <= _box[i * 4 + 3]; r++)
                for (int c = _box[i * 4]; c <= _box[i * 4 + 1]; c++) { _cellStart[r * _cols + c + 1]++; total++; }
        }
        for (int k = 1; k <= cells; k++) _cellStart[k] += _cellStart[k - 1];
        if (_cellItems.Length < total) _cellItems = new int[Math.Max(total, _cellItems.Length * 2)];
        for (int i = 0; i < _count; i++)
        {
            if (_box[i * 4] < 0) continue;
            for (int r = _box[i * 4 + 2]; r <= _box[i * 4 + 3]; r++)
                for (int c = _box[i * 4]; c <= _box[i * 4 + 1]; c++) _cellItems[_cellStart[r * _cols + c]++] = i;
        }
        // The fill moved every start to the next cell's: move them back.
        for (int k = cells; k > 0; k--) _cellStart[k] = _cellStart[k - 1];
        _cellStart[0] = 0;
    }

    /// <summary>Whether a square deeper than <paramref name="depth"/> overlaps the square of half side <paramref name="half"/> around (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public bool Overlaps(float x, float y, float half, float depth)
    {
        for (int k = 0; k < _everywhereCount; k++) if (Meets(_everywhere[k], x, y, half, depth)) return true;
        int c0 = Col(x - half), c1 = Col(x + half), r0 = Row(y - half), r1 = Row(y + half);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                int cell = r * _cols + c;
                for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++) if (Meets(_cellItems[k], x, y, half, depth)) return true;
            }
        return false;
    }

    private bool Meets(int i, float x, float y, float half, float depth)
    {
        if (_depth[i] <= depth) return false;
        float reach = _half[i] + half;
        return MathF.Abs(_x[i] - x) < reach && MathF.Abs(_y[i] - y) < reach;
    }
}
