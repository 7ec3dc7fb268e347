using System.Numerics;
using Engine;

/// <summary>
/// Scrolls the main texture of the first renderer below it on the physics step. The offset counts
/// from the moment of enabling, so after a delay or a pause the texture jumps to where it would be.
/// </summary>
public abstract class TextureScroller : ResScriptBase
{
    private const string MainTex = "_MainTex";

    /// <summary>Texture widths per second.</summary>
    public float Speed = 0.25f;

    /// <summary>Seconds to wait after enabling.</summary>
    public float tmpTime;

    private float delayTime;
    private float startTime;
    private Renderer m_renderer;

    protected abstract Vector2 Axis { get; }

    protected override void OnWake() => m_renderer = SceneObject.GetComponentInChildren<Renderer>(includeInactive: true);

    protected override void OnEnable()
    {
        delayTime = tmpTime;
        startTime = Time.GameTime;
    }

    protected override void OnFixedUpdate()
    {
        if (m_isPause || m_renderer == null || m_renderer.IsDestroyed) return;
        var material = m_renderer.SharedMaterial == null ? null : m_renderer.Material;
        if (material == null || !material.HasProperty(MainTex)) return;
        delayTime -= Time.FixedDeltaTime;
        if (delayTime < 0) material.MainTextureOffset = -Speed * (Time.GameTime - startTime) * Axis;
    }

    protected override void OnDestroy() => m_renderer = null;
}
