namespace Engine.UI;

/// <summary>A list of listeners that take the control's new value.</summary>
public sealed class UiEvent<T>
{
    private static readonly Action<Action<T>, T> s_call = (l, v) => l(v);
    private readonly ListenerList<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener with the value; as <see cref="UiEvent.Invoke"/>.</summary>
    public void Invoke(T value) => _listeners.ForEach(s_call, value);
}
