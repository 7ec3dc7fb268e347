using System.Collections;
using Scripting;

namespace AssetBundles;

/// <summary>
/// A loading operation that a routine can yield: it waits until the operation is done. Operations
/// advance only through the asset-bundle manager's per-frame update.
/// </summary>
[LuaType]
public abstract class ResourceAsyncOperation : IEnumerator, IDisposable
{
    public bool isDone => IsDone();

    public float progress => Progress();

    public object Current => null;

    public bool MoveNext() => !IsDone();

    public void Reset() { }

    public virtual void Dispose() { }

    public abstract void Update();

    public abstract bool IsDone();

    public abstract float Progress();
}
