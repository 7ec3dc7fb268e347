namespace Engine.UI;

/// <summary>Told when the pointer came over the element.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
