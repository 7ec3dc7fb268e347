namespace Engine.UI;

/// <summary>An invisible element that catches pointer hits over its rectangle, so nothing below it reacts.</summary>
public sealed class RaycastBlocker : Graphic
{
    protected override void OnDraw(UiDrawContext context) { }
}
