namespace Engine.UI;

/// <summary>A component that draws into its canvas.</summary>
public interface ICanvasElement
{
    void DrawUi(UiDrawContext context);
}
