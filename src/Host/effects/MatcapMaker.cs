using System.Numerics;
using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// A matcap of a target object: a small orthographic camera looks at the target from the main
/// camera's direction and renders into a 128 × 128 texture published to all shaders as "_SceneMatcap".
/// </summary>
[LuaType]
public class MatcapMaker : Behaviour
{
    private static readonly int s_sceneMatcap = Shader.PropertyToID("_SceneMatcap");
    internal const int Size = 128;

    internal Camera matcapCam;
    internal Camera mainCam;
    internal RenderTexture matcapTexture;
    internal Transform target;
    [LuaHide] public int cullingmask;
    [LuaHide] public float oSize = 0.36f;

    /// <summary>Chooses the target (the object tagged "Matcap", else the one of that name); runs before the start step to reach the camera.</summary>
    public void Prepare(string targetName, int cullingMask, float orthographicSize)
    {
        var go = FindTagged("Matcap") ?? SceneObject.Find(targetName ?? "");
        if (go == null)
        {
            Logger.LogError("No matcap target");
            return;
        }
        target = go.Transform;
        cullingmask = cullingMask;
        oSize = orthographicSize;
    }

    private static SceneObject FindTagged(string tag)
    {
        foreach (var root in SceneObject.Roots())
            if (FindTagged(root.Transform, tag) is { } t) return t.SceneObject;
        return null;
    }

    private static Transform FindTagged(Transform t, string tag)
    {
        if (t.SceneObject.Tag == tag) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindTagged(t.GetChild(i), tag) is { } found && !found.IsDestroyed) return found;
        return null;
    }

    protected override void OnStart()
    {
        mainCam = Camera.Main;
        if (mainCam == null) return;
        matcapCam = SceneObject.AddComponent<Camera>();
        matcapCam.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1);
        matcapCam.ClearFlags = CameraClearFlags.SolidColor;
        matcapCam.CullingMask = cullingmask;
        matcapCam.Depth = 1;
        var format = RenderTexture.SupportsFormat(RenderTextureFormat.ARGBHalf) ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.ARGB32;
        matcapTexture = RenderTexture.GetTemporary(Size, Size, 0, format);
        if (matcapTexture != null) matcapTexture.AutoGenerateMips = false;
        matcapCam.TargetTexture = matcapTexture;
        Shader.SetGlobalTexture(s_sceneMatcap, matcapTexture);
        matcapCam.Transform.Position = mainCam.Transform.Position;
        matcapCam.Transform.Rotation = mainCam.Transform.Rotation;
        matcapCam.Orthographic = true;
        matcapCam.OrthographicSize = oSize;
    }

    protected override void OnLateUpdate()
    {
        if (mainCam == null || matcapCam == null || target == null) return;
        var from = mainCam.Transform;
        matcapCam.Transform.Rotation = from.Rotation;
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, from.WorldMatrix));
        matcapCam.Transform.Position = target.Position - forward;
    }

    protected override void OnDestroy()
    {
        // Another maker may have published its own matcap since: that one stays.
        if (matcapTexture != null && ReferenceEquals(Shader.GetGlobalTexture("_SceneMatcap"), matcapTexture))
            Shader.SetGlobalTexture(s_sceneMatcap, null);
        // The camera would go on drawing into a target the pool may hand to someone else.
        if (matcapCam != null) SceneObject.DestroyImmediate(matcapCam);
        if (matcapTexture != null) RenderTexture.ReleaseTemporary(matcapTexture);
        matcapTexture = null;
        matcapCam = null;
        mainCam = null;
        target = null;
    }
}
