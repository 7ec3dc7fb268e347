/*
 * Masks and blurs the main camera's picture through one component, held in the static instance.
 * Applying finds or adds it, hands it the material and starts the fade-in; stopping starts the
 * fade-out, after which End removes it. OnUpdate advances separate countdowns for window size,
 * blur and fade, and the two render callbacks read the values it leaves: the post-render one draws
 * the mask, the image pass blurs. Both need m_mat, so clearing that field ends the drawing. Size,
 * target and blur are not arguments of the apply; callers set them on the instance afterwards.
 */
using System.Numerics;
using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// The picture as seen through someone's eyes: a mask over everything but a window that follows a
/// target (an object, else a world point), and a blur of the picture. The window can narrow and open
/// over time and the blur change; the mask fades in on apply and out on stop. The window size is in
/// pixels of a screen 1280 wide, scaled with the real width.
/// </summary>
[LuaType]
public class EyeVisionEffect : Behaviour, ICameraPostRender, IImagePass
{
    private const float ReferenceWidth = 1280;
    private static readonly int s_blurTex = Shader.PropertyToID("_BlurTex");
    private static readonly int s_blur = Shader.PropertyToID("_Blur");

    public static EyeVisionEffect instance;

    public float m_alpha;
    public Transform m_targetTransform;
    public Vector3 m_targetVector;
    public float m_startTime = 1;
    public float m_endTime = 1;
    public float m_changeTime = 1;
    public float m_sizeX;
    public float m_sizeY;
    public float m_blur;
    public Camera m_camera;

    internal Material m_mat;
    /// <summary>
    /// Seconds left per change, with -1 for idle, since OnUpdate advances only values above 0.
    /// m_changeBlurTime is the exception: it holds the full length that the blur's progress is
    /// divided by.
    /// </summary>
    internal float m_leftStartTime = -1, m_leftEndTime = -1, m_leftChangeTime = -1, m_leftChangeBlurTime = -1, m_changeBlurTime = -1;
    internal float m_startX, m_startY, m_targetX, m_targetY;
    internal float m_startBlur, m_targetBlur;
    internal float m_resolutionScale, m_viewPortExtendX, m_viewPortExtendY;
    internal Vector2 m_pos, m_topLeft, m_bottomRight;

    public float SizeX { get => m_sizeX; set => m_sizeX = value; }
    public float SizeY { get => m_sizeY; set => m_sizeY = value; }
    public Transform TargetTransform { get => m_targetTransform; set => m_targetTransform = value; }
    public Vector3 TargetVector { get => m_targetVector; set => m_targetVector = value; }

    public static void ApplyEyeVisionEffect(Material material, float fadeIn)
    {
        if (material == null) return;
        // A repeated apply keeps the component with its window, target and blur, and only swaps
        // the material and restarts the fade.
        if (instance == null)
        {
            var go = EffectCameras.Find("Main Camera");
            if (go == null) return;
            instance = go.AddComponent<EyeVisionEffect>();
        }
        var e = instance;
        e.m_startTime = fadeIn;
        // Held without a copy, so the alpha and blur values are written into the caller's
        // material, and End and OnDestroy drop the reference without destroying it.
        e.m_mat = material;
        e.m_camera = e.GetComponent<Camera>();
        e.m_leftStartTime = fadeIn;
        // Applied again while fading out: the new apply wins instead of being removed by the old stop.
        e.m_leftEndTime = -1;
        if (fadeIn <= 0)
        {
            e.m_alpha = 1;
            e.m_leftStartTime = -1;
        }
    }

    public static void StopEyeVisionEffect(float fadeOut)
    {
        var e = instance;
        if (e == null) return;
        e.m_endTime = fadeOut;
        if (fadeOut <= 0)
        {
            e.m_leftEndTime = -1;
            e.End();
        }
        else e.m_leftEndTime = fadeOut;
    }

    /// <summary>Changes the window to (x, y) over t seconds; below 0 at once, exactly 0 not at all.</summary>
    public void Blink(float x, float y, float t)
    {
        m_changeTime = t;
        if (t < 0)
        {
            m_sizeX = x;
            m_sizeY = y;
        }
        else if (t > 0)
        {
            m_leftChangeTime = t;
            m_targetX = x;
            m_targetY = y;
            // Starts from the current size, so a call in the middle of a change continues from
            // where the window stands.
            m_startX = m_sizeX;
            m_startY = m_sizeY;
        }
    }

    /// <summary>
    /// Follows the time rule of Blink: below 0 sets the blur at once, above 0 runs it there from
    /// its present value, and 0 starts nothing.
    /// </summary>
    public void ChangeBlur(float blur, float t)
    {
        m_changeBlurTime = t;
        if (t < 0) m_blur = blur;
        else if (t > 0)
        {
            m_leftChangeBlurTime = t;
            m_targetBlur = blur;
            m_startBlur = m_blur;
        }
    }

    private void End()
    {
        m_alpha = 0;
        m_mat = null;
        m_camera = null;
        // Cleared along with the removal, so the next apply adds a fresh component instead of
        // reusing this one.
        if (ReferenceEquals(instance, this)) instance = null;
        SceneObject.Destroy(this);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (m_leftChangeTime > 0)
        {
            m_leftChangeTime -= dt;
            if (m_leftChangeTime <= 0)
            {
                // The last step can overshoot the time, so the exact target is assigned rather
                // than interpolated.
                m_sizeX = m_targetX;
                m_sizeY = m_targetY;
                m_leftChangeTime = -1;
            }
            else
            {
                // Share of the change already done: with 0.5 of 2 seconds left k is 0.75, and a
                // width going from 100 to 300 stands at 250.
                float k = 1 - m_leftChangeTime / m_changeTime;
                m_sizeX = m_startX + (m_targetX - m_startX) * k;
                m_sizeY = m_startY + (m_targetY - m_startY) * k;
            }
        }
        if (m_leftChangeBlurTime > 0)
        {
            m_leftChangeBlurTime -= dt;
            if (m_leftChangeBlurTime <= 0)
            {
                m_blur = m_targetBlur;
                m_leftChangeBlurTime = -1;
            }
            else m_blur = m_startBlur + (m_targetBlur - m_startBlur) * (1 - m_leftChangeBlurTime / m_changeBlurTime);
        }
        if (m_leftStartTime > 0)
        {
            m_leftStartTime -= dt;
            if (m_leftStartTime <= 0)
            {
                m_alpha = 1;
                m_leftStartTime = -1;
            }
            else m_alpha = 1 - m_leftStartTime / m_startTime;
        }
        else if (m_leftEndTime > 0)
        {
            m_leftEndTime -= dt;
            if (m_leftEndTime <= 0)
            {
                m_leftEndTime = -1;
                End();
            }
            else m_alpha = m_leftEndTime / m_endTime;
        }
    }

    void ICameraPostRender.OnCameraPostRender(Camera camera)
    {
        if (m_alpha <= 0.01f || m_mat == null) return;
        m_mat.SetFloat(OverlayValues.Alpha, m_alpha);
        float w = Screen.Width, h = Screen.Height;
        m_resolutionScale = w / ReferenceWidth;
        // Half the window's size as a fraction of the screen. At 1920x1080 the scale is 1.5, so a
        // width of 320 gives 1.5 * 320 / 1920 * 0.5 = 0.125, a window a quarter of the screen
        // wide. The height uses the same width-based scale, which keeps the window's proportions.
        m_viewPortExtendX = m_resolutionScale * (m_sizeX / w * 0.5f);
        m_viewPortExtendY = m_resolutionScale * (m_sizeY / h * 0.5f);
        // The target is projected anew at each draw, so the window follows a moving object or
        // camera; without a camera the last position stays.
        if (m_camera != null)
        {
            var world = m_targetTransform != null ? m_targetTransform.Position : m_targetVector;
            var v = m_camera.WorldToViewportPoint(world);
            m_pos = new Vector2(v.X, v.Y);
        }
        var extend = new Vector2(m_viewPortExtendX, m_viewPortExtendY);
        m_topLeft = m_pos - extend;
        m_bottomRight = m_pos + extend;
        float left = m_topLeft.X, right = m_bottomRight.X, lower = m_topLeft.Y, upper = m_bottomRight.Y;
        // The mask around the window, each side only when it is on screen.
        if (left > 0) Quad(1, new Vector2(0, 0), new Vector2(left, 1));
        if (right < 1) Quad(1, new Vector2(right, 0), new Vector2(1, 1));
        // The lower and upper strips span only left to right, because the side quads already cover
        // the full height; overlapping them would mask the corners twice.
        if (lower > 0) Quad(1, new Vector2(left, 0), new Vector2(right, lower));
        if (upper < 1) Quad(1, new Vector2(left, upper), new Vector2(right, 1));
        // The window itself is drawn with pass 0, its texture coordinates running 0 to 1 across it
        // whatever its size.
        Graphics.DrawQuad(m_mat, 0, m_topLeft, m_bottomRight, Vector2.Zero, Vector2.One, 0.1f);
    }

    private void Quad(int pass, Vector2 min, Vector2 max) =>
        Graphics.DrawQuad(m_mat, pass, min, max, Vector2.Zero, Vector2.One, 0.1f);

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        // No material (stopped): the picture passes through.
        if (m_mat == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // Blurring works on a quarter of each dimension, 480x270 for 1920x1080. Pass 2 fills the
        // small picture, and pass 3 draws the source with that picture and the blur amount set on
        // the material.
        var small = RenderTexture.GetTemporary(source.Width / 4, source.Height / 4, 0, source.Format);
        if (small == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        small.FilterMode = FilterMode.Bilinear;
        small.WrapMode = WrapMode.Clamp;
        Graphics.Blit(source, small, m_mat, 2);
        m_mat.SetTexture(s_blurTex, small);
        m_mat.SetFloat(s_blur, m_blur);
        Graphics.Blit(source, destination, m_mat, 3);
        // Released only after the final blit, which still reads it through _BlurTex.
        RenderTexture.ReleaseTemporary(small);
    }

    protected override void OnDestroy()
    {
        m_mat = null;
        m_camera = null;
        // The check keeps a late destruction from clearing an instance that a newer apply has
        // already set.
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
