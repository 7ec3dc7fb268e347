namespace Engine;

public enum DrawKind
{
    Rect,
    Texture,
    Text,

    /// <summary>Textured triangles: every three <see cref="DrawCommand.Vertices"/> make one.</summary>
    Triangles,
}

/// <summary>One thing to draw this frame, in screen pixels.</summary>
public readonly struct DrawCommand
{
    public DrawKind Kind { get; init; }
    public RectF Dest { get; init; }

    /// <summary>Source rectangle in texture pixels; empty means the whole texture.</summary>
    public RectF Source { get; init; }
    public Texture Texture { get; init; }
    public Color Tint { get; init; }
    public string Text { get; init; }
    public float FontSize { get; init; }

    /// <summary>Triangle corners in screen pixels, three per triangle (Triangles only).</summary>
    public System.Numerics.Vector2[] Vertices { get; init; }

    /// <summary>Texture coordinates from 0 to 1, one per vertex; null draws the tint alone.</summary>
    public System.Numerics.Vector2[] Uvs { get; init; }

    /// <summary>Scissor rectangle; empty means none.</summary>
    public RectF Clip { get; init; }
}
