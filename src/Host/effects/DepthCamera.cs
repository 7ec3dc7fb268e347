using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// On a scene camera: before the camera renders, renders its view once more with a shader that
/// writes depth as colour, and hands the picture to the water's material as "_DepthTexture".
/// The engine draws no depth texture of its own, so with <see cref="m_OpenDepthTexture"/> the
/// picture also stands in for the camera's as the global "_CameraDepthTexture" (the height fog reads it).
/// </summary>
[LuaType]
public class DepthCamera : Behaviour, ICameraPreRender
{
    private static readonly int s_depthTexture = Shader.PropertyToID("_DepthTexture");
    private static readonly int s_cameraDepthTexture = Shader.PropertyToID("_CameraDepthTexture");

    public bool m_OpenDepthTexture = true;
    public Renderer m_waterRender;

    internal SceneObject depthCamObj;
    internal Camera mCam;
    internal RenderTexture depthTexture;
    internal Shader m_depthShader;

    protected override void OnWake()
    {
        mCam = GetComponent<Camera>();
        // Looked up once: a missing shader is one error line, not one a frame.
        m_depthShader = Shader.Find("Custom/GenerateDepthTex");
    }

    protected override void OnStart()
    {
        if (m_OpenDepthTexture && mCam != null) mCam.DepthTextureMode = DepthTextureMode.Depth;
    }

    void ICameraPreRender.OnCameraPreRender(Camera camera)
    {
        if (camera != mCam) return;
        ReleaseDepth();
        if (m_depthShader == null) return;
        if (depthCamObj == null)
        {
            depthCamObj = new SceneObject("DepthCamera");
            depthCamObj.AddComponent<Camera>().Enabled = false;
        }
        var second = depthCamObj.GetComponent<Camera>();
        second.CopyFrom(mCam);
        depthTexture = RenderTexture.GetTemporary(mCam.PixelWidth, mCam.PixelHeight, 16, RenderTextureFormat.ARGB32);
        if (depthTexture == null) return;
        second.BackgroundColor = new Color(1, 1, 1, 1);
        second.ClearFlags = CameraClearFlags.SolidColor;
        second.TargetTexture = depthTexture;
        second.RenderWithShader(m_depthShader, "RenderType");
        // A scene without water still gets its depth picture; only the hand-over is skipped.
        if (m_waterRender != null) m_waterRender.Material?.SetTexture(s_depthTexture, depthTexture);
        if (m_OpenDepthTexture) Shader.SetGlobalTexture(s_cameraDepthTexture, depthTexture);
    }

    private void ReleaseDepth()
    {
        if (depthTexture != null) RenderTexture.ReleaseTemporary(depthTexture);
        depthTexture = null;
    }

    protected override void OnDestroy()
    {
        if (m_waterRender != null && m_waterRender.Material is { } m && ReferenceEquals(m.GetTexture("_DepthTexture"), depthTexture))
            m.SetTexture(s_depthTexture, null);
        if (depthTexture != null && ReferenceEquals(Shader.GetGlobalTexture("_CameraDepthTexture"), depthTexture))
            Shader.SetGlobalTexture(s_cameraDepthTexture, null);
        ReleaseDepth();
        if (depthCamObj != null) SceneObject.DestroyImmediate(depthCamObj);
        depthCamObj = null;
    }
}
