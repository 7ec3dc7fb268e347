using Engine;
using Scripting;

namespace mirt;

/// <summary>What the UI listeners share: attaching one per object, and calling a script's handler safely.</summary>
public static class UIListenerSupport
{
    /// <summary>The listener of type T on the object, added when there is none; none for no object.</summary>
    internal static T GetOrAdd<T>(SceneObject go) where T : Component, new()
    {
        if (go == null) return null;
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>Destroys the object's listener of type T at once, after <paramref name="clear"/>; nothing without one.</summary>
    internal static void Remove<T>(SceneObject go, Action<T> clear = null) where T : Component
    {
        if (go == null) return;
        var listener = go.GetComponent<T>();
        if (listener == null) return;
        clear?.Invoke(listener);
        SceneObject.DestroyImmediate(listener);
    }

    /// <summary>
    /// Lets go of the functions of <paramref name="env"/> that the listeners and springs in the
    /// scenes hold, before the environment closes; the fields become none.
    /// </summary>
    public static void ReleaseScriptCallbacks(LuaEnv env)
    {
        foreach (var root in SceneObject.Roots())
        {
            foreach (var l in root.GetComponentsInChildren<UIClickListener>(true)) Release(ref l.onClick, env);
            foreach (var l in root.GetComponentsInChildren<UIDragListener>(true))
            {
                Release(ref l.onDrag, env);
                Release(ref l.onDragBegin, env);
                Release(ref l.onDragEnd, env);
            }
            foreach (var l in root.GetComponentsInChildren<UIEventListener>(true))
            {
                Release(ref l.onClick, env);
                Release(ref l.onDown, env);
                Release(ref l.onEnter, env);
                Release(ref l.onExit, env);
                Release(ref l.onUp, env);
                Release(ref l.onDrag, env);
                Release(ref l.onDragBegin, env);
                Release(ref l.onDragEnd, env);
                Release(ref l.onDrop, env);
            }
            foreach (var s in root.GetComponentsInChildren<SpringContent>(true)) Release(ref s.onFinished, env);
        }
    }

    private static void Release<T>(ref T handler, LuaEnv env) where T : Delegate
    {
        if (handler?.Target is not LuaCallback cb || (cb.Env != env && cb.IsAlive)) return;
        cb.Release();
        handler = null;
    }

    /// <summary>A handler that fails is reported; the event system goes on to the next one.</summary>
    internal static void Report(string listener, string field, Exception e) =>
        nkorvu.Logger.LogError("{0}.{1} err : {2}\n {3}", listener, field, e.Message, e.StackTrace);
}
