namespace Engine;

/// <summary>The styles the immediate-mode controls use unless given one.</summary>
public sealed class GuiSkin
{
    public GuiStyle Button { get; } = new()
    {
        FontSize = 14,
        TextColor = Color.White,
        Background = new Color(0.25f, 0.25f, 0.28f, 0.9f),
        HoverBackground = new Color(0.35f, 0.35f, 0.4f, 0.95f),
    };

    public GuiStyle Label { get; } = new() { FontSize = 14, TextColor = Color.White };
}
