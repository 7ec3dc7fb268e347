namespace CustomDataStruct;

/// <summary>A pooled deferred call as the registry sees it.</summary>
public interface IDelegateBase
{
    void Release();

    /// <summary>Empties the pool of this object's type.</summary>
    void Cleanup();
}
