namespace Galaksi.Engine;

/// <summary>
/// A light source for lit materials (a star). Lit meshes take their light from the nearest active one;
/// with <see cref="Range"/> above zero a light reaches only objects within that distance.
/// </summary>
public sealed class PointLight : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range;
}
