using Engine.UI;

/// <summary>Draws nothing but takes pointer hits over its rectangle, so listeners on empty areas hear taps.</summary>
public class Empty4Raycast : MaskableGraphic
{
    protected override void OnPopulateMesh(UiMesh vh) => vh.Clear();
}
