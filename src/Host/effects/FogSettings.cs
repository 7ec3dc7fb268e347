using Engine;

/// <summary>The scene fog a sky dome moves towards.</summary>
[Serializable]
public class FogSettings
{
    public FogMode Fogmode;
    public float linearStartDistance;
    public float linearEndDistance;
    public float expDensity;
}
