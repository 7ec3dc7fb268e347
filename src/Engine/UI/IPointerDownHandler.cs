namespace Engine.UI;

/// <summary>Told when a button went down over the element.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
