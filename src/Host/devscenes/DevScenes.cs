/*
 * Maps scene names to the delegates that build them, and RegisterAll hands each pair to the
 * engine's scene list. Most builders only create an object and attach one test behaviour.
 * BuildRender puts its scene together from code, using Camera3D, Cube and LookRotation for the
 * objects and DepthShader for the light's view. The shader bundle is kept in a static field, so
 * building the scene again can reuse it.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using mirt;

namespace nkorvu;

/// <summary>The development scenes a run can open by name instead of the launch.</summary>
public static class DevScenes
{
    public const string Render = "RenderTest";

    /// <summary>
    /// Names compare ordinally, so case matters: "fps" and "FPS" would be two scenes.
    /// </summary>
    private static readonly Dictionary<string, Action> s_scenes = new(StringComparer.Ordinal)
    {
        ["ABLoadTest"] = () =>
        {
            Camera3D(new Vector3(0, 1.5f, -8), Vector3.Zero);
            // These two names together make up ABLoadTest.LaunchLayerPath, under which its UI test
            // looks for the layer; change them together.
            var root = new SceneObject("UIRoot");
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            RectTransform.CreateObject("LuanchLayer", root.Transform);
            new SceneObject("ABLoadTest").AddComponent<ABLoadTest>();
        },
        ["AssetTest"] = () => new SceneObject("AssetTest").AddComponent<AssetTest>(),
        ["LuaTest"] = () =>
        {
            FirstScene.Build();
            new SceneObject("LuaTest").AddComponent<LuaTest>();
        },
        ["ManifestTest"] = () => new SceneObject("ManifestTest").AddComponent<ManifestTest>(),
        ["WWWTest"] = () => new SceneObject("WWWTest").AddComponent<WWWTest>(),
        [Render] = BuildRender,
    };

    public static IEnumerable<string> Names => s_scenes.Keys;

    /// <summary>Registers every development scene with the engine's scene list.</summary>
    public static void RegisterAll()
    {
        foreach (var (name, build) in s_scenes) Scenes.Register(name, build);
    }

    /// <summary>
    /// ContainsKey throws on null, so a null name is answered with false first.
    /// </summary>
    public static bool Exists(string name) => name != null && s_scenes.ContainsKey(name);

    private static Camera Camera3D(Vector3 at, Vector3 lookAt)
    {
        var go = new SceneObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.LocalPosition = at;
        // The direction runs from the camera to the target. From (0, 1.5, -8) to the origin it is
        // (0, -1.5, 8), a look about 10.6 degrees down.
        go.Transform.LocalRotation = LookRotation(lookAt - at);
        var camera = go.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.15f, 0.17f, 0.2f);
        return camera;
    }

    // The rotation whose forward (+z) points along the direction, up kept to world up.
    private static Quaternion LookRotation(Vector3 forward)
    {
        // Once the length is 1, Y is the sine of the climb, which Asin needs below. The direction
        // must not be zero, as normalising it gives NaN.
        forward = Vector3.Normalize(forward);
        float yaw = MathF.Atan2(forward.X, forward.Z);
        // A positive turn about x tips +z downwards, hence the minus: (0, -1, 0.001) gives a pitch
        // of nearly +90 degrees, straight down. The clamp keeps a rounding error just past 1 from
        // making Asin return NaN.
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1, 1));
        return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    public const string DepthShaderName = "DevScenes/Depth";

    // The depth shader ships in the content's development bundle; without it the light's view shows in colour.
    private static Bundle s_shaders;

    private static Shader DepthShader()
    {
        // A bundle that is still loaded from an earlier build is used again; otherwise the file is
        // looked up and opened afresh.
        if (s_shaders is { IsLoaded: true }) return Shader.Find(DepthShaderName);
        string name = AssetBundles.AssetBundleUtility.AssetBundlePathToAssetBundleName(
            AssetBundles.AssetBundleUtility.PackagePathToAssetsPath("DevScenes/Shaders"), true);
        string path = AssetBundles.AssetBundleUtility.GetStreamingAssetsDataPath(name);
        s_shaders = File.Exists(path) ? Bundle.LoadFromFile(path) : null;
        if (s_shaders is { IsLoaded: true }) return Shader.Find(DepthShaderName);
        Log.Warning("RenderTest: no " + path + "; the light's view shows in colour");
        return Shader.Find("Engine/Unlit");
    }

    private static SceneObject Cube(string name, Vector3 at, Color color, float size = 1, int layer = 0)
    {
        var go = Primitives.Create(PrimitiveType.Cube);
        go.Name = name;
        go.Layer = layer;
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = new Vector3(size);
        var r = go.GetComponent<MeshRenderer>();
        r.Material.Color = color;
        return go;
    }

    /// <summary>
    /// Depth map from a light shown on a panel, a cube culled by its layer's distance, a model turned
    /// by the GUI, a shuttling cube, a tumbling cube, the transform check and the frame rate.
    /// </summary>
    private static void BuildRender()
    {
        Camera3D(new Vector3(0, 4, -12), new Vector3(0, 0.5f, 0));
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.LocalRotation = LookRotation(new Vector3(-0.3f, -1, 0.4f));

        // Replaces the even scale that Cube sets with a flat slab. With a unit cube its top lies
        // at -0.55 + 0.05 = -0.5.
        Cube("Ground", new Vector3(0, -0.55f, 0), new Color(0.35f, 0.4f, 0.35f)).Transform.LocalScale = new Vector3(12, 0.1f, 12);
        Cube("Near16", new Vector3(-3, 0.5f, 0), new Color(0.9f, 0.6f, 0.1f), layer: LayerCullTest.CulledLayer);
        Cube("Far16", new Vector3(3, 0.5f, 6), new Color(0.1f, 0.6f, 0.9f), layer: LayerCullTest.CulledLayer);
        // The distance lies between the two cubes: from the camera at (0, 4, -12), Near16 is about
        // 12.9 away and Far16 about 18.6. Moving the camera or a cube can put both on one side of
        // 16.
        new SceneObject("LayerCull").AddComponent<LayerCullTest>().distance = 16;

        var light = new SceneObject("DepthLight");
        // Kept inactive while it is set up, because OnWake of the depth component reads shader and
        // TextureSize. Activated earlier, it would use the defaults.
        light.SetActive(false);
        light.Transform.LocalPosition = new Vector3(0, 10, 0);
        light.Transform.LocalRotation = LookRotation(new Vector3(0, -1, 0.001f));
        var depth = light.AddComponent<GenerateDepthTexture2Test>();
        depth.shader = DepthShader();
        // From a height of 10 looking down, 20 reaches to y = -10, well past the ground.
        depth.Far = 20;
        depth.Size = 7;
        depth.TextureSize = 256;
        light.SetActive(true);
        var panel = Primitives.Create(PrimitiveType.Quad);
        panel.Name = "DepthPanel";
        panel.Transform.LocalPosition = new Vector3(4.5f, 3, 2);
        panel.Transform.LocalScale = new Vector3(3, 3, 1);
        panel.Transform.LocalRotation = LookRotation(new Vector3(0, 0, 1));
        // The texture is created in OnWake, so this must come after the light is activated; before
        // that DepthTexture is null.
        panel.GetComponent<MeshRenderer>().Material.SetTexture("_MainTex", depth.DepthTexture);

        var model = Cube("Model", Vector3.Zero, new Color(0.8f, 0.2f, 0.3f), 1.2f);
        var modelTest = new SceneObject("ModelTest");
        // Inactive until modelGo is assigned, so the component does not become active without its
        // model.
        modelTest.SetActive(false);
        modelTest.AddComponent<ModelTest>().modelGo = model;
        modelTest.SetActive(true);

        var mover = Cube("Mover", new Vector3(-5, 0.3f, 0), new Color(0.9f, 0.9f, 0.2f), 0.6f);
        mover.AddComponent<MoveMe>();
        var spinner = Cube("Spinner", new Vector3(2, 2, -2), new Color(0.5f, 0.3f, 0.9f), 0.7f);
        spinner.AddComponent<RotateMe>();
        spinner.AddComponent<TransTest>();
        new SceneObject("FPS").AddComponent<FPS>();
    }
}
