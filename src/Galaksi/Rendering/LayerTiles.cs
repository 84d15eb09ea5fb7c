namespace Galaksi.Desktop;

/// <summary>
/// The squares of the particle layer a frame has drawn into, with what the view's bilinear samples read round each
/// rectangle drawn: the layer is laid over the view only there, in runs of squares along each row.
/// </summary>
internal sealed class LayerTiles
{
    /// <summary>Side of the squares, in layer pixels.</summary>
    public const int Tile = 16;
    /// <summary>How far beyond the layer pixel it falls in a bilinear sample reads: up to one pixel, and half of the one it falls in.</summary>
    public const float SampleReach = 1.5f;

    private bool[] _touched = Array.Empty<bool>();

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int TilesX { get; private set; }
    public int TilesY { get; private set; }

    /// <summary>Starts a frame in a layer of <paramref name="w"/> by <paramref name="h"/> pixels, nothing drawn yet.</summary>
    public void Reset(int w, int h)
    {
        Width = w;
        Height = h;
        TilesX = (w + Tile - 1) / Tile;
        TilesY = (h + Tile - 1) / Tile;
        int n = TilesX * TilesY;
        if (_touched.Length < n) _touched = new bool[n];
        Array.Clear(_touched, 0, n);
    }

    /// <summary>
    /// Marks the layer's rectangle from (<paramref name="x0"/>, <paramref name="y0"/>) to (<paramref name="x1"/>,
    /// <paramref name="y1"/>) (layer pixels from the top left) as drawn into.
    /// </summary>
    public void Touch(float x0, float y0, float x1, float y1)
    {
        int a = Math.Max(0, (int)MathF.Floor((x0 - SampleReach) / Tile)), b = Math.Min(TilesX - 1, (int)MathF.Floor((x1 + SampleReach) / Tile));
        int c = Math.Max(0, (int)MathF.Floor((y0 - SampleReach) / Tile)), d = Math.Min(TilesY - 1, (int)MathF.Floor((y1 + SampleReach) / Tile));
        for (int y = c; y <= d; y++)
            for (int x = a; x <= b; x++) _touched[y * TilesX + x] = true;
    }

    /// <summary>Marks the whole layer as drawn into.</summary>
    public void TouchAll() => Array.Fill(_touched, true, 0, TilesX * TilesY);

    /// <summary>
    /// The next run of marked squares in row <paramref name="ty"/>, from square <paramref name="tx"/> on, as a
    /// rectangle of layer pixels (x0, y0, x1, y1 from the top left, inside the layer); false when the row has no more.
    /// <paramref name="tx"/> moves past the run.
    /// </summary>
    public bool NextRun(int ty, ref int tx, out int x0, out int y0, out int x1, out int y1)
    {
        int row = ty * TilesX;
        while (tx < TilesX && !_touched[row + tx]) tx++;
        x0 = y0 = x1 = y1 = 0;
        if (tx >= TilesX) return false;
        int end = tx;
        while (end + 1 < TilesX && _touched[row + end + 1]) end++;
        x0 = tx * Tile;
        x1 = Math.Min(Width, (end + 1) * Tile);
        y0 = ty * Tile;
        y1 = Math.Min(Height, (ty + 1) * Tile);
        tx = end + 1;
        return true;
    }
}
