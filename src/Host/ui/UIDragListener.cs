/*
 * Connects the UI system's drag callbacks to delegates that scripts assign after obtaining the
 * component through Get. The three interface methods share Call, which skips an unset delegate and
 * reports a handler's exception instead of letting it out.
 */
using Engine;
using Engine.UI;
using Scripting;

namespace mirt;

/// <summary>Hands the drags on its object to script functions, with the pointer event for its delta.</summary>
[LuaType]
public class UIDragListener : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void VoidDelegate(SceneObject go, float x, float y, PointerEventData eventData);

    public VoidDelegate onDrag;
    public VoidDelegate onDragBegin;
    public VoidDelegate onDragEnd;

    public static UIDragListener Get(SceneObject go) => UIListenerSupport.GetOrAdd<UIDragListener>(go);

    public static void Remove(SceneObject go) => UIListenerSupport.Remove<UIDragListener>(go);

    public void OnBeginDrag(PointerEventData eventData) => Call(onDragBegin, nameof(onDragBegin), eventData);

    public void OnDrag(PointerEventData eventData) => Call(onDrag, nameof(onDrag), eventData);

    public void OnEndDrag(PointerEventData eventData) => Call(onDragEnd, nameof(onDragEnd), eventData);

    /// <summary>
    /// The field name travels beside the delegate because the delegate alone cannot tell the error
    /// report which event failed.
    /// </summary>
    private void Call(VoidDelegate handler, string field, PointerEventData eventData)
    {
        if (handler == null) return;
        var p = eventData.PositionYUp;
        try { handler(SceneObject, p.X, p.Y, eventData); }
        catch (Exception e) { UIListenerSupport.Report(nameof(UIDragListener), field, e); }
    }

    /// <summary>
    /// Remove passes no clearing action for this listener, so dropping the script functions is left
    /// to this method.
    /// </summary>
    protected override void OnDestroy()
    {
        onDrag = null;
        onDragBegin = null;
        onDragEnd = null;
    }
}
