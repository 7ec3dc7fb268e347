/*
 * Surrounds the player's camera with an inward-facing sphere and passes sky, cloud and fog
 * settings to the materials and the renderer. OnEnable finds the materials, has BuildDome make the
 * mesh, then applies the settings through SetupShaders and UpdateFog. After that OnLateUpdate
 * moves and scales the dome each frame, and repeats those two calls whenever UpdateInterval has
 * passed. The materials must be found first, because SetupShaders skips one that is null.
 */
using System.Numerics;
using Engine;
using Scripting;

/// <summary>
/// Builds the sky dome mesh (a sphere seen from inside) for the scene's atmosphere object, keeps
/// it on the player's camera just inside the far plane, and feeds the atmosphere and cloud
/// materials and the scene fog from its settings.
/// </summary>
[LuaType]
public class SkyDome : Behaviour
{
    /// <summary>
    /// Three is the fewest points that give a ring any area. At 256 the mesh has 255 * 256 + 2 =
    /// 65,282 vertices, which a 16-bit index can still address; 257 would give 65,794.
    /// </summary>
    internal const int MinSegments = 3, MaxSegments = 256;
    /// <summary>
    /// The mesh has radius 1, so a far plane at 1000 gives a scale of 900, and the dome is not cut
    /// off by it.
    /// </summary>
    internal const float FarFactor = 0.9f;

    private static readonly int s_sunColor = Shader.PropertyToID("_SunColor");
    private static readonly int s_sunDirection = Shader.PropertyToID("_SunDirection");
    private static readonly int s_baseColor = Shader.PropertyToID("_BaseColor");
    private static readonly int s_shadingColor = Shader.PropertyToID("_ShadingColor");
    private static readonly int s_cloudCover = Shader.PropertyToID("_CloudCover");
    private static readonly int s_cloudSharpness = Shader.PropertyToID("_CloudSharpness");
    private static readonly int s_cloudSpeed = Shader.PropertyToID("_CloudSpeed");
    private static readonly int s_cloudScale = Shader.PropertyToID("_CloudScale");
    private static readonly int s_horizonBlend = Shader.PropertyToID("_horizonBlend");

    public ObjectVariables Components = new();
    public CloudVariables Clouds = new();
    public FogSettings Fog = new();
    public AtmosphereVariables Atmosphere = new();
    public int domeSeg = 32;
    public Transform DomeTransform;
    public Material AtmosphereMaterial;
    public Material FlatCloudMaterial;
    public Camera PlayerCamera;
    /// <summary>
    /// In seconds of summed frame time. The default is over 27 hours, so changed settings normally
    /// reach the materials only when the component is enabled again or this is lowered.
    /// </summary>
    public float UpdateInterval = 99999;
    internal float passed;

    // Only a mesh this dome built is ever destroyed: the filter's first mesh may come from a bundle.
    internal Mesh builtMesh;

    protected override void OnEnable()
    {
        DomeTransform = Transform;
        RenderSettings.FogMode = Fog.Fogmode;
        if (Components.Atmosphere != null)
        {
            // This is the shared material, so the values written later show on everything else
            // that uses it.
            AtmosphereMaterial = Components.Atmosphere.GetComponent<Renderer>()?.SharedMaterial;
            var filter = Components.Atmosphere.GetComponent<MeshFilter>();
            if (filter != null) BuildDome(filter);
        }
        else
        {
            Log.Error("Please set Atmosphere object in inspector!");
            // The method still runs to its end, so the clouds, the materials and one fog step are
            // handled even when the atmosphere object is missing.
            Enabled = false;
        }
        if (Components.Clouds != null) FlatCloudMaterial = Components.Clouds.GetComponent<Renderer>()?.SharedMaterial;
        else
        {
            Log.Error("Please set FastClouds object in inspector!");
            Enabled = false;
        }
        SetupShaders();
        UpdateFog();
    }

    private void BuildDome(MeshFilter filter)
    {
        var mesh = CreateDomeMesh(domeSeg);
        // A segment count out of range leaves the filter's present mesh in place.
        if (mesh == null) return;
        var old = filter.SharedMesh;
        if (old != null && ReferenceEquals(old, builtMesh)) old.Destroy();
        filter.SharedMesh = mesh;
        // Must name the mesh now in the filter, or the next rebuild would not recognise it as its
        // own and would leave it undestroyed.
        builtMesh = mesh;
    }

    /// <summary>The dome of n segments: (n - 1) rings of n vertices and two poles, normals pointing in; none (with an error) for n outside 3..256.</summary>
    [LuaHide]
    public static Mesh CreateDomeMesh(int n)
    {
        if (n < MinSegments || n > MaxSegments)
        {
            Log.Error($"SkyDome: {n} segments is outside {MinSegments}..{MaxSegments}; the dome mesh is kept as it was.");
            return null;
        }
        // Rings fill the indices from 0 and the two poles follow. For n = 4 there are 12 ring
        // vertices, with the poles at 12 and 13.
        int ring = (n - 1) * n;
        var pos = new Vector3[ring + 2];
        var normals = new Vector3[ring + 2];
        var uv = new Vector2[ring + 2];
        // The angle phi runs from the top down and skips 0 and pi, where a whole ring would
        // collapse into one point. For n = 4, i = 2, j = 1 both angles are pi / 2, so index 5 gets
        // (1, 0, 0).
        for (int i = 1; i < n; i++)
        {
            float phi = MathF.PI * i / n;
            for (int j = 0; j < n; j++)
            {
                float theta = 2 * MathF.PI * j / n;
                int k = (i - 1) * n + j;
                pos[k] = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                normals[k] = -pos[k];
                // This is 1 minus the height: 0 at the top, 1 at the horizon and 2 at the bottom,
                // matching the values given to the poles.
                uv[k] = new Vector2(0, 1 - MathF.Cos(phi));
            }
        }
        int top = ring, bottom = ring + 1;
        pos[top] = new Vector3(0, 1, 0);
        normals[top] = new Vector3(0, -1, 0);
        uv[top] = new Vector2(0, 0);
        pos[bottom] = new Vector3(0, -1, 0);
        normals[bottom] = new Vector3(0, 1, 0);
        uv[bottom] = new Vector2(0, 2);

        // The n - 2 bands between rings take 6n indices each and the two caps 3n each, 6n(n - 1)
        // in all. For n = 4 that is 48 + 24 = 72, which the loops below fill exactly.
        var tris = new int[6 * n * (n - 1)];
        int t = 0;
        for (int r = 0; r <= n - 3; r++)
            for (int j = 0; j < n; j++)
            {
                // The last column wraps to the first, so the seam reuses vertices. For n = 4, r =
                // 0, j = 3 the triangles are 3, 0, 4 and 3, 4, 7.
                int jn = (j + 1) % n;
                // The corner order here and in both caps gives an edge cross product pointing at
                // the centre, like the normals. Reversing it in one group would turn that part of
                // the dome outward.
                tris[t++] = r * n + j; tris[t++] = r * n + jn; tris[t++] = (r + 1) * n + jn;
                tris[t++] = r * n + j; tris[t++] = (r + 1) * n + jn; tris[t++] = (r + 1) * n + j;
            }
        for (int j = 1; j <= n; j++)
        {
            tris[t++] = top; tris[t++] = j % n; tris[t++] = j - 1;
        }
        for (int j = 1; j <= n; j++)
        {
            // Here the lower column comes first, the reverse of the top cap, because this pole is
            // seen from the other side. The last ring starts at (n - 2) * n, which is 8 for n = 4.
            tris[t++] = bottom; tris[t++] = (n - 2) * n + j - 1; tris[t++] = (n - 2) * n + j % n;
        }
        return new Mesh("SkyDome") { Vertices = pos, Normals = normals, Uv = uv, Triangles = tris };
    }

    internal void SetupShaders()
    {
        if (AtmosphereMaterial != null)
        {
            AtmosphereMaterial.SetColor(s_sunColor, Atmosphere.SunColor);
            AtmosphereMaterial.SetVector(s_sunDirection, Atmosphere.SunDir);
        }
        if (FlatCloudMaterial != null)
        {
            var c = Clouds;
            FlatCloudMaterial.SetColor(s_baseColor, c.BaseColor);
            FlatCloudMaterial.SetColor(s_shadingColor, c.ShadingColor);
            FlatCloudMaterial.SetFloat(s_cloudCover, c.Coverage);
            FlatCloudMaterial.SetFloat(s_cloudSharpness, c.Sharpness);
            // Only the wind's X and Y are passed on; the other two components are set to 0.
            FlatCloudMaterial.SetVector(s_cloudSpeed, new Vector4(c.WindDir.X, c.WindDir.Y, 0, 0));
            FlatCloudMaterial.SetFloat(s_cloudScale, c.Scale);
            FlatCloudMaterial.SetFloat(s_horizonBlend, c.HorizonBlend);
        }
    }

    /// <summary>Closes 1% of the gap between the scene fog and the settings.</summary>
    internal void UpdateFog()
    {
        RenderSettings.FogMode = Fog.Fogmode;
        // Only the values the chosen mode uses are moved; those of the other mode stay as they
        // are.
        if (Fog.Fogmode == FogMode.Linear)
        {
            RenderSettings.FogStartDistance = Lerp(RenderSettings.FogStartDistance, Fog.linearStartDistance);
            RenderSettings.FogEndDistance = Lerp(RenderSettings.FogEndDistance, Fog.linearEndDistance);
        }
        else RenderSettings.FogDensity = Lerp(RenderSettings.FogDensity, Fog.expDensity);

        // The step is per call, not per second: from 0 towards 100 it gives 1, then 1.99. A
        // shorter UpdateInterval therefore makes the fog settle faster.
        static float Lerp(float from, float to) => from + (to - from) * 0.01f;
    }

    /// <summary>The dome's scale for a camera: just inside its far plane.</summary>
    internal static float DomeScale(Camera camera) => camera.FarClipPlane * FarFactor;

    protected override void OnLateUpdate()
    {
        // Once found, the camera is kept, so a different main camera is not picked up while this
        // one is still set.
        if (PlayerCamera == null) PlayerCamera = Camera.Main;
        if (PlayerCamera != null && DomeTransform != null)
        {
            // Only the position is followed; the dome does not turn with the view. The scale is
            // read again each frame, so a changed far plane takes effect at once.
            DomeTransform.Position = PlayerCamera.Transform.Position;
            float s = DomeScale(PlayerCamera);
            DomeTransform.LocalScale = new Vector3(s, s, s);
        }
        passed += Time.DeltaTime;
        if (passed < UpdateInterval) return;
        // Time beyond the interval is dropped, not carried over. An interval of 0 applies the
        // settings every frame.
        passed = 0;
        SetupShaders();
        UpdateFog();
    }
}
