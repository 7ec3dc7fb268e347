/*
 * Turns each pointer callback on its object into an event of the same kind, so outside code can
 * subscribe instead of implementing the handler interfaces. The callbacks keep no state and filter
 * nothing: they pass on the data object they were given, even where a Selectable on the same
 * object would ignore a press as not interactable.
 */
namespace Engine.UI;

/// <summary>Hands the pointer events of its object to listeners, for code that is not a component of its own.</summary>
public sealed class PointerListener : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Created with the component and never replaced, so listeners can be added before the first
    /// callback arrives.
    /// </summary>
    public UiEvent<PointerEventData> Enter { get; } = new();
    public UiEvent<PointerEventData> Exit { get; } = new();
    public UiEvent<PointerEventData> Down { get; } = new();
    public UiEvent<PointerEventData> Up { get; } = new();
    public UiEvent<PointerEventData> Click { get; } = new();
    public UiEvent<PointerEventData> BeginDrag { get; } = new();
    /// <summary>
    /// Delta arrives in screen pixels; to move an element, divide by its space's scale as
    /// ScrollArea does: 10 pixels at scale 2 are 5 units.
    /// </summary>
    public UiEvent<PointerEventData> Drag { get; } = new();
    public UiEvent<PointerEventData> EndDrag { get; } = new();
    public UiEvent<PointerEventData> Drop { get; } = new();
    public UiEvent<PointerEventData> Scroll { get; } = new();

    public void OnPointerEnter(PointerEventData e) => Enter.Invoke(e);
    public void OnPointerExit(PointerEventData e) => Exit.Invoke(e);
    public void OnPointerDown(PointerEventData e) => Down.Invoke(e);
    public void OnPointerUp(PointerEventData e) => Up.Invoke(e);
    public void OnPointerClick(PointerEventData e) => Click.Invoke(e);
    public void OnBeginDrag(PointerEventData e) => BeginDrag.Invoke(e);
    public void OnDrag(PointerEventData e) => Drag.Invoke(e);
    public void OnEndDrag(PointerEventData e) => EndDrag.Invoke(e);
    public void OnDrop(PointerEventData e) => Drop.Invoke(e);
    public void OnScroll(PointerEventData e) => Scroll.Invoke(e);
}
