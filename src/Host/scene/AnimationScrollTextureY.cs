using System.Numerics;

/// <summary>Scrolls the main texture along its height.</summary>
public sealed class AnimationScrollTextureY : TextureScroller
{
    protected override Vector2 Axis => Vector2.UnitY;
}
