namespace Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    /// <summary>Bilinear between mip levels; needs mip maps.</summary>
    Trilinear,
}
