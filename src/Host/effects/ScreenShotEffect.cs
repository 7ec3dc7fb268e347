using System.Numerics;
using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// Freezes the picture: renders the perspective scene cameras once into the shared capture target,
/// then lays that still over the main camera's picture and fades it out (a transition from the old
/// picture to the new one). The UI (orthographic cameras) stays out of the still.
/// </summary>
[LuaType]
public class ScreenShotEffect : Behaviour, ICameraPostRender
{
    private const float StillStrength = 0.6f;
    private static readonly int s_alpha = Shader.PropertyToID("_Alpha");
    private static readonly int s_screenShotTex = Shader.PropertyToID("_ScreenShotTex");
    private static readonly List<Camera> s_cameras = new();

    [LuaHide] public static ScreenShotEffect instance;

    [LuaHide] public float m_startTime = 1;
    [LuaHide] public float m_leftStartTime = -1;
    [LuaHide] public float m_alpha;
    [LuaHide] public Material m_mat;

    public static void ApplyScreenShotEffect(Material material, float fadeTime)
    {
        var go = EffectCameras.Find("Main Camera");
        if (go == null || material == null) return;
        if (instance == null) instance = go.GetComponent<ScreenShotEffect>() ?? go.AddComponent<ScreenShotEffect>();
        instance.Begin(new Material(material), fadeTime);
    }

    public static void StopScreenShotEffect()
    {
        if (instance != null) instance.Finish();
    }

    private void Begin(Material copy, float fadeTime)
    {
        if (m_mat != null && !ReferenceEquals(m_mat, copy)) m_mat.Destroy();
        m_startTime = fadeTime;
        m_alpha = 0;
        m_mat = copy;
        if (fadeTime <= 0)
        {
            Finish();
            return;
        }
        // The overlay is at 0 now, so an earlier still is not captured into the new one.
        CaptureScreensShotTex();
        m_leftStartTime = m_startTime;
    }

    /// <summary>Renders every enabled perspective camera on an active object into the capture target, by depth.</summary>
    public RenderTexture CaptureScreensShotTex()
    {
        Camera.GetAllCameras(s_cameras);
        // Exact depths, stable among equal ones (insertion sort; the list is short).
        for (int i = 1; i < s_cameras.Count; i++)
        {
            var c = s_cameras[i];
            int j = i - 1;
            while (j >= 0 && s_cameras[j].Depth > c.Depth) { s_cameras[j + 1] = s_cameras[j]; j--; }
            s_cameras[j + 1] = c;
        }
        var rt = RenderTextureMgr.GetInstance().CreateScreenRT();
        foreach (var cam in s_cameras)
        {
            if (!cam.Enabled || !cam.SceneObject.ActiveInHierarchy || cam.Orthographic) continue;
            var own = cam.TargetTexture;
            cam.TargetTexture = rt;
            try { cam.Render(); }
            finally { cam.TargetTexture = own; }
        }
        s_cameras.Clear();
        return rt;
    }

    protected override void OnUpdate()
    {
        if (m_leftStartTime <= 0) return;
        m_leftStartTime -= Time.DeltaTime;
        if (m_leftStartTime <= 0)
        {
            m_leftStartTime = -1;
            Finish();
        }
        else m_alpha = m_leftStartTime / m_startTime;
    }

    void ICameraPostRender.OnCameraPostRender(Camera camera)
    {
        if (m_alpha <= 0.01f || m_mat == null) return;
        // Disposed by a script while the still fades: there is nothing left to show.
        var still = RenderTextureMgr.GetInstance().screenRT;
        if (still == null) return;
        m_mat.SetFloat(s_alpha, m_alpha * StillStrength);
        m_mat.SetTexture(s_screenShotTex, still);
        Graphics.DrawQuad(m_mat, 0, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.One, 0.1f);
    }

    private void Finish()
    {
        m_alpha = 0;
        if (ReferenceEquals(instance, this)) instance = null;
        SceneObject.DestroyImmediate(this);
    }

    protected override void OnDestroy()
    {
        m_mat?.Destroy();
        m_mat = null;
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
