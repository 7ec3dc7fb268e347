using System.Numerics;

/// <summary>Scrolls the main texture along its width.</summary>
public sealed class AnimationScrollTextureX : TextureScroller
{
    protected override Vector2 Axis => Vector2.UnitX;
}
