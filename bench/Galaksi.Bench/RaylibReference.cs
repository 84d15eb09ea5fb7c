namespace Galaksi.Bench;

/// <summary>A minimal Raylib loop drawing what the game draws (filled in below).</summary>
public static class RaylibReference
{
    public static double Measure(int stars) => double.NaN;
}
