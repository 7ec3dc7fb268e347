/*
 * Routes the event trigger's virtual callbacks to delegates that scripts assign after calling Get.
 * Each override picks its own field and hands it to Call, which skips an unset one, passes on the
 * pointer position and reports what the handler throws.
 */
using Engine;
using Engine.UI;
using Scripting;

namespace mirt;

/// <summary>
/// Hands nine pointer events of its object to script functions. It replaces the event trigger's
/// handlers, so entries configured on the trigger do not run.
/// </summary>
[LuaType]
public class UIEventListener : EventTrigger
{
    /// <summary>
    /// Scripts get only the position here; UIDragListener also passes the event itself.
    /// </summary>
    public delegate void VoidDelegate(SceneObject go, float x, float y);

    /// <summary>
    /// UIListenerSupport.ReleaseScriptCallbacks names these fields one by one, as OnDestroy does. A
    /// new field must be added in both places, or its script function stays referenced.
    /// </summary>
    public VoidDelegate onClick;
    public VoidDelegate onDown;
    public VoidDelegate onEnter;
    public VoidDelegate onExit;
    public VoidDelegate onUp;
    public VoidDelegate onDrag;
    public VoidDelegate onDragBegin;
    public VoidDelegate onDragEnd;
    public VoidDelegate onDrop;

    public static UIEventListener Get(SceneObject go) => UIListenerSupport.GetOrAdd<UIEventListener>(go);

    public static void Remove(SceneObject go) => UIListenerSupport.Remove<UIEventListener>(go);

    public override void OnPointerEnter(PointerEventData eventData) => Call(onEnter, nameof(onEnter), eventData);
    public override void OnPointerExit(PointerEventData eventData) => Call(onExit, nameof(onExit), eventData);
    public override void OnDrag(PointerEventData eventData) => Call(onDrag, nameof(onDrag), eventData);
    public override void OnDrop(PointerEventData eventData) => Call(onDrop, nameof(onDrop), eventData);
    public override void OnPointerDown(PointerEventData eventData) => Call(onDown, nameof(onDown), eventData);
    public override void OnPointerUp(PointerEventData eventData) => Call(onUp, nameof(onUp), eventData);
    /// <summary>
    /// UIClickListener.canClick is not consulted, so clicks still arrive here while it is false.
    /// </summary>
    public override void OnPointerClick(PointerEventData eventData) => Call(onClick, nameof(onClick), eventData);
    public override void OnBeginDrag(PointerEventData eventData) => Call(onDragBegin, nameof(onDragBegin), eventData);
    public override void OnEndDrag(PointerEventData eventData) => Call(onDragEnd, nameof(onDragEnd), eventData);

    private void Call(VoidDelegate handler, string field, PointerEventData eventData)
    {
        // The position is computed only when a script listens.
        if (handler == null) return;
        var p = eventData.PositionYUp;
        try { handler(SceneObject, p.X, p.Y); }
        catch (Exception e) { UIListenerSupport.Report(nameof(UIEventListener), field, e); }
    }

    protected override void OnDestroy()
    {
        onClick = onDown = onEnter = onExit = onUp = null;
        onDrag = onDragBegin = onDragEnd = onDrop = null;
    }
}
