using System.Numerics;
using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// Inverts the main camera's colours with a motion-blur trail: fully for a duration, then fading
/// out over <see cref="TOTAL_INVERT_TIME"/> seconds, after which it removes itself. A helper camera
/// redraws one layer over the picture, so that layer escapes the inversion.
/// </summary>
[LuaType]
public class ColorInvertEffect : Behaviour, IImagePass
{
    [LuaHide] public const float TOTAL_INVERT_TIME = 1.0f;

    internal static ColorInvertEffect s_colorInvertEffect;

    internal Material m_material;
    internal float m_duration;
    internal Transform m_helperCameraTrans;
    internal Camera m_helperCamera;
    internal Camera m_mainCamera;
    public float m_blurAmount = 0.8f;
    internal RenderTexture m_accumulationTexture;
    internal float m_invertAmount = 1;
    internal float m_invertTime;
    private bool _stopped;

    public static void ApplyEffect(Material material, float duration, int excludedLayer)
    {
        if (material == null) return;
        var main = MainCamera();
        if (main == null) return;
        s_colorInvertEffect?.Stop();
        var e = main.SceneObject.AddComponent<ColorInvertEffect>();
        s_colorInvertEffect = e;
        e.Init(material, duration, excludedLayer);
    }

    /// <summary>Takes its own copy of the material: the caller's may belong to a bundle.</summary>
    public void Init(Material material, float duration, int excludedLayer)
    {
        if (material == null) return;
        m_material?.Destroy();
        m_material = new Material(material);
        m_duration = duration;
        m_invertAmount = 1;
        m_invertTime = TOTAL_INVERT_TIME;
        if (m_helperCameraTrans != null) SceneObject.DestroyImmediate(m_helperCameraTrans.SceneObject);
        var helper = new SceneObject("ColorInvertCamera");
        m_helperCamera = helper.AddComponent<Camera>();
        m_helperCameraTrans = helper.Transform;
        m_mainCamera = GetComponent<Camera>() ?? MainCamera();
        FollowMainCamera();
        m_helperCamera.ClearFlags = CameraClearFlags.Depth;
        m_helperCamera.CullingMask = 1 << LayerOf(excludedLayer);
    }

    /// <summary>The camera object named "Main Camera": a root of that name, else the main camera when it carries the name under a scene root.</summary>
    private static Camera MainCamera()
    {
        var root = SceneObject.Find("Main Camera")?.GetComponent<Camera>();
        if (root != null) return root;
        var main = Camera.Main;
        return main != null && main.SceneObject.Name == "Main Camera" ? main : null;
    }

    /// <summary>A layer number taken round into 0..31, also for negative numbers.</summary>
    internal static int LayerOf(int layer) => ((layer % 32) + 32) % 32;

    // The helper is a root object: it takes the main camera's place in the world, wherever that camera hangs.
    private void FollowMainCamera()
    {
        if (m_mainCamera == null || m_helperCamera == null) return;
        var from = m_mainCamera.Transform;
        Matrix4x4.Decompose(from.WorldMatrix, out var scale, out var rot, out var pos);
        m_helperCameraTrans.LocalPosition = pos;
        m_helperCameraTrans.LocalRotation = rot;
        m_helperCameraTrans.LocalScale = scale;
        m_helperCamera.FieldOfView = m_mainCamera.FieldOfView;
    }

    protected override void OnUpdate()
    {
        if (m_invertTime <= 0) return;
        FollowMainCamera();
        if (m_duration > 0)
        {
            m_duration -= Time.DeltaTime;
            return;
        }
        m_invertTime -= Time.DeltaTime;
        m_invertAmount = Math.Max(0, m_invertTime / TOTAL_INVERT_TIME);
        if (m_invertTime <= 0) Stop();
    }

    void IImagePass.OnRenderImage(RenderTexture source, RenderTexture destination) =>
        Accumulation.Blend(m_material, ref m_accumulationTexture, source, destination, 1 - m_blurAmount, m_invertAmount);

    internal void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        SceneObject.Destroy(this);
        if (s_colorInvertEffect == this)
        {
            s_colorInvertEffect = null;
            m_mainCamera = null;
        }
        m_material?.Destroy();
        m_material = null;
        if (m_helperCameraTrans != null) SceneObject.Destroy(m_helperCameraTrans.SceneObject);
        m_helperCameraTrans = null;
        m_helperCamera = null;
    }

    protected override void OnDisable() => Accumulation.Release(ref m_accumulationTexture);

    protected override void OnDestroy() => Stop();
}
