namespace Engine;

public enum DrawKind
{
    Rect,
    Texture,
    Text,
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

    /// <summary>Scissor rectangle; empty means none.</summary>
    public RectF Clip { get; init; }
}
