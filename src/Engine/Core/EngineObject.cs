namespace Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so host code and scripts can test "obj == null" after a destroy.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    public int InstanceId { get; } = Interlocked.Increment(ref s_nextId);

    public virtual string Name { get; set; } = "";

    /// <summary>True once Destroy has taken effect.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool IsAlive(EngineObject o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNone = a is null || a.IsDestroyed;
        bool bNone = b is null || b.IsDestroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    public static implicit operator bool(EngineObject o) => IsAlive(o);

    public override bool Equals(object obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => IsDestroyed ? "null" : $"{Name} ({GetType().Name})";
}
