using Engine;
using Scripting;

/// <summary>The scene fog a sky dome moves towards.</summary>
[Serializable]
[LuaType]
public class FogSettings
{
    public FogMode Fogmode;
    public float linearStartDistance;
    public float linearEndDistance;
    public float expDensity;
}
