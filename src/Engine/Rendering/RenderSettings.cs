using System.Numerics;

namespace Engine;

/// <summary>
/// The scene's lighting and fog, and its sky. Each camera hands them to shaders as globals:
/// _AmbientColor; _FogColor; _FogParams (mode: 0 off, 1 linear, 2 exponential, 3 squared; density,
/// start, end); _LightColor0 (colour times intensity) and _LightDirection0 (where the light shines).
/// </summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f);
    public static bool Fog { get; set; }
    public static FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public static float FogDensity { get; set; } = 0.01f;
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; } = 300;
    public static Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>The material drawn behind cameras that clear to the sky; none draws the background colour.</summary>
    public static Material Skybox { get; set; }

    /// <summary>The scene's light maps, indexed by <see cref="Renderer.LightmapIndex"/>.</summary>
    public static LightmapData[] Lightmaps { get; set; } = Array.Empty<LightmapData>();

    internal static Vector4 FogParams => new(Fog ? (int)FogMode : 0, FogDensity, FogStartDistance, FogEndDistance);

    internal static void Reset()
    {
        AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        Fog = false;
        FogMode = FogMode.ExponentialSquared;
        FogDensity = 0.01f;
        FogStartDistance = 0;
        FogEndDistance = 300;
        FogColor = new Color(0.5f, 0.5f, 0.5f);
        Skybox = null;
        Lightmaps = Array.Empty<LightmapData>();
    }
}
