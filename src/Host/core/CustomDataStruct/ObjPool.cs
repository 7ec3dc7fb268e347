namespace CustomDataStruct;

/// <summary>The one first-in first-out pool of T objects, capped at <see cref="POOL_SIZE_LIMIT"/>.</summary>
public sealed class ObjPool<T> : ObjPoolBase where T : class, new()
{
    public const int POOL_SIZE_LIMIT = 1000;

    private static ObjPool<T> s_instance;

    private readonly Queue<T> pool = new();

    // Objects now in the queue, so that a second return cannot put one object there twice.
    private readonly HashSet<T> pooled = new(ReferenceEqualityComparer.Instance);

    private ObjPool() { }

    /// <summary>The pool of T, made and registered on first use.</summary>
    public static ObjPool<T> instance
    {
        get
        {
            var current = Volatile.Read(ref s_instance);
            if (current != null)
                return current;
            lock (instanceList)
            {
                if (s_instance == null)
                {
                    var made = new ObjPool<T>();
                    instanceList.Add(made);
                    Volatile.Write(ref s_instance, made);
                }
                return s_instance;
            }
        }
    }

    /// <summary>The oldest pooled T, or a new one.</summary>
    public static T Get()
    {
        var self = instance;
        lock (self.pool)
        {
            if (self.pool.Count > 0)
            {
                var obj = self.pool.Dequeue();
                self.pooled.Remove(obj);
                return obj;
            }
        }
        return new T();
    }

    /// <summary>Keeps a T while fewer than the cap are pooled; anything else is dropped.</summary>
    public override void Release(object obj)
    {
        if (obj is not T t)
            return;
        lock (pool)
        {
            if (pool.Count < POOL_SIZE_LIMIT && pooled.Add(t))
                pool.Enqueue(t);
        }
    }

    /// <summary>Nothing to release: the pool keeps its objects for the whole run.</summary>
    public override void Dispose() { }

    internal int Count
    {
        get { lock (pool) return pool.Count; }
    }
}
