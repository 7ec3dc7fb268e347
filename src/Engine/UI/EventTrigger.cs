namespace Engine.UI;

/// <summary>
/// Takes every pointer event of its object and runs the entries configured for it. Each event
/// comes through a virtual handler, so a derived component can replace what an event does.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IDragHandler, IDropHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>What to call for one kind of event.</summary>
    public sealed class Entry
    {
        public EventTriggerType EventId { get; set; }
        public UiEvent<PointerEventData> Callback { get; } = new();
    }

    public List<Entry> Triggers { get; } = new();

    /// <summary>The entry for an event, made when there is none.</summary>
    public Entry EntryFor(EventTriggerType id)
    {
        foreach (var e in Triggers)
            if (e.EventId == id) return e;
        var entry = new Entry { EventId = id };
        Triggers.Add(entry);
        return entry;
    }

    private void Run(EventTriggerType id, PointerEventData data)
    {
        // By index: an entry's listeners may add entries.
        for (int i = 0; i < Triggers.Count; i++)
            if (Triggers[i].EventId == id) Triggers[i].Callback.Invoke(data);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => Run(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Run(EventTriggerType.PointerExit, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Run(EventTriggerType.Drag, eventData);
    public virtual void OnDrop(PointerEventData eventData) => Run(EventTriggerType.Drop, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Run(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Run(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Run(EventTriggerType.PointerClick, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Run(EventTriggerType.BeginDrag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Run(EventTriggerType.EndDrag, eventData);
    public virtual void OnScroll(PointerEventData eventData) => Run(EventTriggerType.Scroll, eventData);
}
