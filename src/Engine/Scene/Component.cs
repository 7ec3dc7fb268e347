namespace Engine;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _owner;

    public Transform Transform => _owner?.Transform;

    public override string Name
    {
        get => _owner?.Name ?? "";
        set { if (_owner != null) _owner.Name = value; }
    }

    internal bool Woken;

    internal void AttachTo(SceneObject owner) => _owner = owner;

    public T GetComponent<T>() where T : class => _owner?.GetComponent<T>();

    /// <summary>Called by the world when the component is woken (inside AddComponent for active objects).</summary>
    internal virtual void WakeInternal() { Woken = true; }

    /// <summary>Called by the world when the component is destroyed.</summary>
    internal virtual void DestroyInternal() { IsDestroyed = true; }

    /// <summary>Called when the owner's active-in-hierarchy state changes.</summary>
    internal virtual void ActiveChanged(bool active) { }
}
