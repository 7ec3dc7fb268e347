namespace AssetBundles;

/// <summary>
/// Free loaders or requesters of one type kept for reuse, numbered as they are made. An object
/// given back twice is kept once, so two callers can never be handed the same one.
/// </summary>
internal sealed class RecyclePool<T> where T : class
{
    private readonly Func<int, T> m_create;
    private readonly Queue<T> m_free = new();
    private readonly HashSet<T> m_in = new(ReferenceEqualityComparer.Instance);
    private int m_sequence;

    public RecyclePool(Func<int, T> create) => m_create = create;

    public T Get()
    {
        ResourcePools.EnsureRegistered();
        if (m_free.Count == 0) return m_create(++m_sequence);
        var item = m_free.Dequeue();
        m_in.Remove(item);
        return item;
    }

    public void Recycle(T item)
    {
        if (item != null && m_in.Add(item)) m_free.Enqueue(item);
    }

    /// <summary>Empties the pool and the numbering (a fresh world).</summary>
    public void Reset()
    {
        m_free.Clear();
        m_in.Clear();
        m_sequence = 0;
    }
}
