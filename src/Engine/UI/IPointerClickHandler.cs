namespace Engine.UI;

/// <summary>Told when the button went down and up over the element without a drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
