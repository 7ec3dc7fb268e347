using Engine;

namespace mirt;

/// <summary>What the UI listeners share: attaching one per object, and calling a script's handler safely.</summary>
internal static class UIListenerSupport
{
    /// <summary>The listener of type T on the object, added when there is none; none for no object.</summary>
    public static T GetOrAdd<T>(SceneObject go) where T : Component, new()
    {
        if (go == null) return null;
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>Destroys the object's listener of type T at once, after <paramref name="clear"/>; nothing without one.</summary>
    public static void Remove<T>(SceneObject go, Action<T> clear = null) where T : Component
    {
        if (go == null) return;
        var listener = go.GetComponent<T>();
        if (listener == null) return;
        clear?.Invoke(listener);
        SceneObject.DestroyImmediate(listener);
    }

    /// <summary>A handler that fails is reported; the event system goes on to the next one.</summary>
    public static void Report(string listener, string field, Exception e) =>
        nkorvu.Logger.LogError("{0}.{1} err : {2}\n {3}", listener, field, e.Message, e.StackTrace);
}
