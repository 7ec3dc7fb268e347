namespace CustomDataStruct;

/// <summary>Base of the per-type object pools, with the registry of pools made so far.</summary>
public abstract class ObjPoolBase
{
    protected static readonly List<ObjPoolBase> instanceList = new();

    public abstract void Release(object obj);

    public abstract void Dispose();

    /// <summary>Disposes every registered pool and empties the registry; pooled objects stay in their pools.</summary>
    public static void Cleanup()
    {
        lock (instanceList)
        {
            foreach (var pool in instanceList)
                pool.Dispose();
            instanceList.Clear();
        }
    }

    internal static int RegisteredCount
    {
        get { lock (instanceList) return instanceList.Count; }
    }
}
