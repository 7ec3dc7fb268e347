using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// A down-sampled two-pass blur of a camera's picture, for menus over a blurred scene. One at a
/// time: a second apply keeps the camera and swaps the material.
/// </summary>
[LuaType]
public class BgBlurEffect : Behaviour, IImagePass
{
    private static readonly int s_blurSize = Shader.PropertyToID("_BlurSize");

    internal static BgBlurEffect s_instance;

    internal Material m_material;
    internal Camera m_mainCamera;

    public int iterations = 1;
    public float blurSpread = 3;
    public int downSample = 2;

    public static void ApplyEffect(Material material, Camera camera)
    {
        if (material == null) return;
        if (s_instance == null)
        {
            if (camera == null) return;
            s_instance = camera.SceneObject.AddComponent<BgBlurEffect>();
        }
        s_instance.Init(material, camera);
    }

    public static void StopBgBlurEffect()
    {
        var e = s_instance;
        if (e == null) return;
        e.ReleaseMaterial();
        SceneObject.Destroy(e);
        s_instance = null;
    }

    /// <summary>Takes its own copy of the material: the caller's may belong to a bundle and outlive the blur.</summary>
    public void Init(Material material, Camera camera)
    {
        if (material == null) return;
        ReleaseMaterial();
        m_material = new Material(material);
        m_mainCamera = camera;
    }

    private void ReleaseMaterial()
    {
        m_mainCamera = null;
        m_material?.Destroy();
        m_material = null;
    }

    protected override void OnDestroy()
    {
        ReleaseMaterial();
        if (s_instance == this) s_instance = null;
    }

    void IImagePass.OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (m_material == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // A down-sample of 0 or less would divide by zero: it counts as full size.
        int ds = Math.Max(1, downSample);
        var a = Take(source.Width / ds, source.Height / ds);
        Graphics.Blit(source, a);
        for (int i = 0; i < iterations; i++)
        {
            m_material.SetFloat(s_blurSize, blurSpread * i + 1);
            var b = Take(a.Width, a.Height);
            Graphics.Blit(a, b, m_material, 0);
            RenderTexture.ReleaseTemporary(a);
            a = Take(b.Width, b.Height);
            Graphics.Blit(b, a, m_material, 1);
            RenderTexture.ReleaseTemporary(b);
        }
        Graphics.Blit(a, destination);
        RenderTexture.ReleaseTemporary(a);
    }

    private static RenderTexture Take(int w, int h)
    {
        var t = RenderTexture.GetTemporary(w, h, 0);
        t.FilterMode = FilterMode.Bilinear;
        return t;
    }
}
