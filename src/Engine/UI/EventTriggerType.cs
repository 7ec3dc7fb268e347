namespace Engine.UI;

/// <summary>The pointer events an <see cref="EventTrigger"/> has entries for.</summary>
public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    Drag,
    Drop,
    PointerDown,
    PointerUp,
    PointerClick,
    BeginDrag,
    EndDrag,
    Scroll,
}
