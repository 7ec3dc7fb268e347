namespace Engine;

/// <summary>A control drawn by the last GUI pass: what it showed and where, so input scripts can find it.</summary>
public readonly record struct GuiControl(GuiControlKind Kind, string Text, RectF Rect);

public enum GuiControlKind
{
    Button,
    Label,
}
