using Engine;
using Engine.UI;
using Scripting;

namespace mirt;

/// <summary>Hands the clicks on its object to a script function, unless clicks are switched off for every click listener.</summary>
[LuaType]
public class UIClickListener : Behaviour, IPointerClickHandler
{
    public delegate void VoidDelegate(SceneObject go, float x, float y);

    /// <summary>Silences every click listener in every scene while false.</summary>
    public static bool canClick = true;

    public VoidDelegate onClick;

    public static UIClickListener Get(SceneObject go) => UIListenerSupport.GetOrAdd<UIClickListener>(go);

    public static void Remove(SceneObject go) => UIListenerSupport.Remove<UIClickListener>(go, l => l.onClick = null);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!canClick) return;
        var handler = onClick;
        if (handler == null) return;
        var p = eventData.PositionYUp;
        try { handler(SceneObject, p.X, p.Y); }
        catch (Exception e) { UIListenerSupport.Report(nameof(UIClickListener), nameof(onClick), e); }
    }

    // The scripts' function is let go of with the listener.
    protected override void OnDestroy() => onClick = null;
}
