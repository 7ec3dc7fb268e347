namespace Engine.Playables;

/// <summary>
/// An asset's reference to a scene object: a name that the graph's resolver looks up, and a
/// fallback used when the name is empty or the resolver knows no value for it.
/// </summary>
public sealed class ExposedReference<T> where T : EngineObject
{
    public string ExposedName { get; set; } = "";

    public T DefaultValue { get; set; }

    public T Resolve(IExposedReferenceTable resolver)
    {
        if (!string.IsNullOrEmpty(ExposedName) && resolver != null)
        {
            var value = resolver.GetReferenceValue(ExposedName, out bool found);
            if (found) return value as T;
        }
        return DefaultValue;
    }

    /// <summary>Points the reference straight at an object: no name to resolve, the object as the fallback.</summary>
    public void PointAt(T value)
    {
        ExposedName = "";
        DefaultValue = value;
    }
}
