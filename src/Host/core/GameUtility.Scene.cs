using System.Numerics;
using Engine;

namespace nkorvu;

// Scene lighting, sky and fog set up by the scripts.
public partial class GameUtility
{
    /// <summary>Makes the texture the scene's one light map; nothing without a texture.</summary>
    public static void SetLightMap(Texture texture)
    {
        if (!EngineObject.IsAlive(texture)) return;
        RenderSettings.Lightmaps = new[] { new LightmapData { LightmapColor = texture } };
    }

    public static void SetSkyBox(Material material)
    {
        if (!EngineObject.IsAlive(material)) return;
        RenderSettings.Skybox = material;
    }

    public static void OpenFog(bool on) => RenderSettings.Fog = on;

    /// <summary>
    /// A density of 0 or less turns fog off and keeps the rest. A mode that is not a fog mode
    /// changes nothing, with a warning.
    /// </summary>
    public static void SetFog(FogMode mode, float density, float start, float end, Color color)
    {
        if (!(density > 0))
        {
            RenderSettings.Fog = false;
            return;
        }
        if (!Enum.IsDefined(mode))
        {
            Log.Warning("SetFog: " + (int)mode + " is not a fog mode; fog left as it was");
            return;
        }
        RenderSettings.Fog = true;
        RenderSettings.FogMode = mode;
        RenderSettings.FogDensity = density;
        RenderSettings.FogStartDistance = start;
        RenderSettings.FogEndDistance = end;
        RenderSettings.FogColor = color;
    }

    public static void OpenMainCameraDepthTexture(bool on)
    {
        var camera = Camera.Main;
        if (!EngineObject.IsAlive(camera)) return;
        camera.DepthTextureMode = on ? DepthTextureMode.Depth : DepthTextureMode.None;
    }

    /// <summary>Turns the object to the Euler angles (degrees) and colours its light, when it has one.</summary>
    public static void SetLightAttr(SceneObject go, float x, float y, float z, float r, float g, float b, float intensity)
    {
        if (!EngineObject.IsAlive(go)) return;
        go.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var light = go.GetComponent<Light>();
        if (!EngineObject.IsAlive(light)) return;
        light.Color = new Color(r, g, b, 1);
        light.Intensity = intensity;
    }
}
