namespace Engine.Playables;

/// <summary>Resolves the names under which assets refer to scene objects (the director does this for its graph).</summary>
public interface IExposedReferenceTable
{
    EngineObject GetReferenceValue(string name, out bool found);

    void SetReferenceValue(string name, EngineObject value);

    void ClearReferenceValue(string name);
}
