namespace Engine;

/// <summary>How a kind of control looks: its text size and colours.</summary>
public sealed class GuiStyle
{
    public float FontSize { get; set; } = 14;
    public Color TextColor { get; set; } = Color.White;

    /// <summary>The fill behind the control; a clear colour draws none.</summary>
    public Color Background { get; set; }

    /// <summary>The fill while the pointer is over the control.</summary>
    public Color HoverBackground { get; set; }

    public GuiStyle() { }

    public GuiStyle(GuiStyle other)
    {
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
    }
}
