namespace Engine.UI;

/// <summary>
/// Listeners in the order they were added, safe to change while they are being called: one
/// removed during a call is not called later in it, one added is called from the next call on.
/// Calling allocates nothing.
/// </summary>
internal sealed class ListenerList<T> where T : Delegate
{
    private static readonly Predicate<T> s_isRemoved = l => l == null;
    private readonly List<T> _items = new();
    private int _calling;
    private bool _holes;

    public int Count
    {
        get
        {
            if (!_holes) return _items.Count;
            int n = 0;
            foreach (var l in _items) if (l != null) n++;
            return n;
        }
    }

    public void Add(T listener)
    {
        if (listener != null) _items.Add(listener);
    }

    public void Remove(T listener)
    {
        if (listener == null) return;
        int i = _items.IndexOf(listener);
        if (i < 0) return;
        if (_calling == 0) { _items.RemoveAt(i); return; }
        _items[i] = null;
        _holes = true;
    }

    public void Clear()
    {
        if (_calling == 0) { _items.Clear(); return; }
        for (int i = 0; i < _items.Count; i++) _items[i] = null;
        _holes = true;
    }

    /// <summary>Calls <paramref name="call"/> with each listener; one that throws is logged and the rest still run.</summary>
    public void ForEach<TArg>(Action<T, TArg> call, TArg arg)
    {
        _calling++;
        try
        {
            int n = _items.Count;
            for (int i = 0; i < n; i++)
            {
                var l = _items[i];
                if (l == null) continue;
                try { call(l, arg); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            if (--_calling == 0 && _holes)
            {
                _items.RemoveAll(s_isRemoved);
                _holes = false;
            }
        }
    }
}
