using Engine;

/// <summary>The scene objects a sky dome feeds: the dome itself and the flat cloud layer.</summary>
[Serializable]
public class ObjectVariables
{
    public SceneObject Atmosphere;
    public SceneObject Clouds;
}
