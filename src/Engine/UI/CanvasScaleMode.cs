namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ConstantScale"/> pixels whatever the screen.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is scaled to the screen, between matching its width and its height.</summary>
    ScaleWithScreenSize,
}
