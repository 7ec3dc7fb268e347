namespace Engine.UI;

/// <summary>Where a fill starts: the side it grows from, or for a radial fill the direction its sweep starts at.</summary>
public enum FillOrigin
{
    Left,
    Right,
    Top,
    Bottom,
}
