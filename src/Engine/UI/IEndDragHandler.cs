namespace Engine.UI;

/// <summary>Told when the button came up and ended the drag.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
