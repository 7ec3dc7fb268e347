using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// Accumulation motion blur on a camera: each frame the new picture is blended into the one kept
/// from the frames before. Ends after its duration (none when 0 or less) or on <see cref="StopEffect"/>.
/// </summary>
[LuaType]
public class MotionBlurEffect : Behaviour, IImagePass
{
    internal static MotionBlurEffect instance;

    internal RenderTexture m_accumulationTexture;
    internal Material m_material;

    public float m_blurAmount = 0.8f;
    public float m_duration;

    public static void ApplyEffect(SceneObject cameraObject, Material material, float duration, float blurAmount)
    {
        if (material == null || cameraObject == null) return;
        if (instance != null) SceneObject.Destroy(instance);
        var e = cameraObject.AddComponent<MotionBlurEffect>();
        instance = e;
        e.Init(material, duration, blurAmount);
    }

    public static void StopEffect()
    {
        if (instance != null) SceneObject.Destroy(instance);
        instance = null;
    }

    /// <summary>Takes its own copy of the material: the caller's may belong to a bundle.</summary>
    public void Init(Material material, float duration, float blurAmount)
    {
        if (material == null) return;
        m_material?.Destroy();
        m_material = new Material(material);
        m_duration = duration;
        m_blurAmount = blurAmount;
    }

    protected override void OnUpdate()
    {
        if (m_duration <= 0) return;
        m_duration -= Time.DeltaTime;
        if (m_duration > 0) return;
        SceneObject.Destroy(this);
        if (instance == this) instance = null;
    }

    void IImagePass.OnRenderImage(RenderTexture source, RenderTexture destination) =>
        Accumulation.Blend(m_material, ref m_accumulationTexture, source, destination, 1 - m_blurAmount, null);

    protected override void OnDestroy()
    {
        Log.Info("MotionBlurEffect OnDestroy");
        m_material?.Destroy();
        m_material = null;
        Accumulation.Release(ref m_accumulationTexture);
        if (instance == this) instance = null;
    }
}
