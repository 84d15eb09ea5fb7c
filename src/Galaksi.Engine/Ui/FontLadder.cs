namespace Galaksi.Engine;

/// <summary>
/// The pixel sizes the interface font is rasterised at. Text draws from the smallest size at least as big as
/// asked for (within 3 %), scaled down to the size asked for, so it stays crisp and is shrunk a little at most.
/// </summary>
public static class FontLadder
{
    public static readonly int[] Sizes = { 12, 14, 16, 18, 20, 23, 26, 30, 34, 39, 45, 52, 60, 70, 82, 96, 112, 128, 148, 172, 200 };

    /// <summary>Index into <see cref="Sizes"/> of the size a text of <paramref name="px"/> pixels draws from.</summary>
    public static int Pick(float px)
    {
        int k = 0;
        while (k < Sizes.Length - 1 && Sizes[k] < px * 0.97f) k++;
        return k;
    }

    /// <summary>Text lines are this many font sizes apart.</summary>
    public const float LineGap = 1.12f;

    /// <summary>A box at least this many line heights tall wraps its text into lines.</summary>
    public const float WrapLines = 1.9f;
}
