using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One corner of a UI mesh: a position in the element's units from its pivot (y down), a texture
/// coordinate (0,0 the texture's top left, 1,1 its bottom right) and a colour.
/// </summary>
public struct UiVertex
{
    /// <summary>The values a corner has before a mesh fill sets them.</summary>
    public static readonly UiVertex Default = new() { Color = Color.White };

    public Vector3 Position;
    public Color Color;
    public Vector2 Uv;

    public UiVertex(Vector3 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
