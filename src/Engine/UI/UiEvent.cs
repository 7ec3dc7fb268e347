namespace Engine.UI;

/// <summary>A list of listeners that a control calls, in the order they were added.</summary>
public sealed class UiEvent
{
    private static readonly Action<Action, bool> s_call = (l, _) => l();
    private readonly ListenerList<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener; one that throws is logged and the rest still run, and listeners may come and go meanwhile.</summary>
    public void Invoke() => _listeners.ForEach(s_call, false);
}
