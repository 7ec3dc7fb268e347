namespace Engine.UI;

/// <summary>Calls its click listeners when pressed and released over it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
