using Engine;
using Engine.Tweens;
using Scripting;

namespace nkorvu;

/// <summary>
/// One eye-opening over the UI: after a delay the blink parameters run from closed to open along an
/// exponential curve while the blur runs down from 30 to none; then the effect removes itself and
/// calls the script back. It is registered at its priority but draws in the UI camera's image pass.
/// </summary>
[LuaType]
public class EyeBlinkEffect : PostRenderEffectBase, IImagePass
{
    private const float StartBlur = 30;
    private static readonly int s_blurAmount = Shader.PropertyToID("_BlurAmount");
    private static readonly int s_blinkX = Shader.PropertyToID("_BlinkX");
    private static readonly int s_blinkY = Shader.PropertyToID("_BlinkY");

    public static EyeBlinkEffect instance;

    public Material m_mat;
    public float m_delay = 1;
    public float m_duration = 1;
    public float m_totalDuration;
    public float m_blurAmount = 1;
    public float m_blinkX = 1;
    public float m_blinkY;
    public Callback m_callback;

    private Tween m_tween;
    private bool m_done;

    public static void ApplyBlinkEffect(Material material, float delay, float duration, Callback callback)
    {
        if (material == null) return;
        // The running blink goes even when the new one cannot start; its callback is never called.
        if (instance != null) SceneObject.Destroy(instance);
        instance = null;
        var ui = EffectCameras.Find("UIRoot/UICamera");
        if (ui == null) return;
        var e = ui.AddComponent<EyeBlinkEffect>();
        instance = e;
        e.m_mat = new Material(material);
        if (delay < 0) delay = 1;
        if (duration < 0) duration = 1;
        e.m_delay = delay;
        e.m_duration = e.m_totalDuration = duration;
        e.m_blinkX = 1;
        e.m_blinkY = 0;
        e.m_callback = callback;
        e.m_tween = Tweening.Value(0, 1, duration, e.SetBlink, e).SetDelay(delay).SetEase(Ease.InExpo);
        e.AddPostRenderEffect(ui.GetComponent<Camera>(), PostRenderPriority.EyeBlinkEffect);
    }

    public static void StopBlinkEffect()
    {
        if (instance == null) return;
        instance.m_callback = null;
        SceneObject.Destroy(instance);
        instance = null;
    }

    private void SetBlink(float v)
    {
        m_blinkX = v * 0.5f + 0.5f;
        m_blinkY = v * 2;
    }

    protected override void OnUpdate()
    {
        if (m_done) return;
        float dt = Time.DeltaTime;
        m_delay -= dt;
        if (m_delay > 0) return;
        if (m_duration > 0)
        {
            m_duration -= dt;
            m_blurAmount = m_duration * StartBlur / m_totalDuration;
            if (m_duration <= 0) Finish();
        }
        // A blink of no length ends once its delay has passed.
        else Finish();
    }

    private void Finish()
    {
        m_done = true;
        if (ReferenceEquals(instance, this)) instance = null;
        SceneObject.Destroy(this);
        var cb = m_callback;
        m_callback = null;
        cb?.Invoke();
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (m_mat == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        m_mat.SetFloat(s_blurAmount, m_blurAmount);
        m_mat.SetFloat(s_blinkX, m_blinkX);
        m_mat.SetFloat(s_blinkY, m_blinkY);
        Graphics.Blit(source, destination, m_mat);
    }

    protected override void OnDestroy()
    {
        m_tween?.Kill();
        m_tween = null;
        m_mat?.Destroy();
        m_mat = null;
        m_callback = null;
        DelPostRenderEffect();
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
