namespace Engine.UI;

/// <summary>A graphic that masks above it may clip; one with <see cref="Maskable"/> off draws whole.</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool Maskable { get; set; } = true;
}
