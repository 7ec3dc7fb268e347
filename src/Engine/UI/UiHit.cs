namespace Engine.UI;

/// <summary>A graphic under the pointer, with the canvas it belongs to.</summary>
public readonly record struct UiHit(Graphic Graphic, Canvas Canvas)
{
    public SceneObject Object => Graphic.SceneObject;
}
