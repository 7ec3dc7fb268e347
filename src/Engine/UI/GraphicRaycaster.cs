namespace Engine.UI;

/// <summary>Lets the pointer hit the graphics of the canvas on the same object; a canvas without one takes no hits.</summary>
public sealed class GraphicRaycaster : Behaviour
{
}
