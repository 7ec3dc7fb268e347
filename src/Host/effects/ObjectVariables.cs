using Engine;
using Scripting;

/// <summary>The scene objects a sky dome feeds: the dome itself and the flat cloud layer.</summary>
[Serializable]
[LuaType]
public class ObjectVariables
{
    public SceneObject Atmosphere;
    public SceneObject Clouds;
}
