using Engine;
using Scripting;

/// <summary>Light settings kept with the sky data; the host reads none of them.</summary>
[Serializable]
[LuaType]
public class LightVariables
{
    public float SunIntensity = 0.75f;
    public float MoonIntensity = 0.5f;
    public float MoonPhase;
    public Color[] DirectLightColor = Array.Empty<Color>();
    public Color[] SunDiskColor = Array.Empty<Color>();
    public Color[] AmbientLightColor = Array.Empty<Color>();
    public float[] ambientLightIntenisty = Array.Empty<float>();
    public float[] starsIntensity = Array.Empty<float>();
    public float SunWeatherMod;
}
