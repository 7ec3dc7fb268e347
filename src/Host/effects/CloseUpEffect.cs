using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// Darkens the battle behind chosen actors: after the main camera renders, a translucent quad over
/// the picture, layer 20 drawn again through a hidden child camera, a lighter quad, then layer 21.
/// So layer 20 is dimmed less than the background and layer 21 not at all.
/// </summary>
[LuaType]
public class CloseUpEffect : PostRenderEffectBase
{
    internal const int LowLayer = 20, HighLayer = 21;

    public static Color MaskBGColor = new(0, 0, 0, 0.5f);
    public static Color MaskFGColor = new(0, 0, 0, 0.25f);
    [LuaHide] public static CloseUpEffect instance;

    public Color maskBGColor = new(0, 0, 0, 0.5f);
    public Color maskFGColor = new(0, 0, 0, 0.25f);

    internal Camera mCacheCamera;
    internal Material maskMat;
    internal SceneObject mCameraObj;
    private Camera m_child;
    internal float chgShaderLeftS;

    public static void ApplyCloseUpEffect(Material material)
    {
        if (material == null) return;
        if (instance == null)
        {
            var go = EffectCameras.Find("Main Camera");
            if (go == null) return;
            instance = go.AddComponent<CloseUpEffect>();
            instance.RealEffect(material);
        }
        SetCloseUpEffectColor(MaskBGColor);
    }

    public static void StopCloseUpEffect()
    {
        if (instance == null) return;
        SceneObject.Destroy(instance);
        instance = null;
    }

    public void RealEffect(Material material)
    {
        maskMat = material;
        AddPostRenderEffect(mCacheCamera, PostRenderPriority.CloseUpEffect);
    }

    public static void SetCloseUpEffectColor(Color color)
    {
        if (instance == null) return;
        instance.maskBGColor = color;
        instance.maskFGColor = OverlayValues.Half(color);
    }

    /// <summary>Switches the colour for a while, then back to <see cref="MaskBGColor"/> (the camera is not used).</summary>
    public static void AdjustBGColor(Camera camera, Color color, float seconds)
    {
        SetCloseUpEffectColor(color);
        if (instance != null) instance.chgShaderLeftS = seconds;
    }

    public static void AdjustBGColorComplete() => SetCloseUpEffectColor(MaskBGColor);

    protected override void OnWake()
    {
        mCacheCamera = GetComponent<Camera>();
        mCameraObj = new SceneObject("ScreenColorEffectObjCamera");
        var child = m_child = mCameraObj.AddComponent<Camera>();
        child.Enabled = false;
        mCameraObj.Transform.SetParent(Transform);
        mCameraObj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        mCameraObj.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    protected override void OnUpdate()
    {
        if (OverlayValues.TimerEnds(ref chgShaderLeftS)) AdjustBGColorComplete();
    }

    protected override void DoPostRender()
    {
        var child = m_child;
        if (maskMat == null || mCacheCamera == null || child == null) return;
        if (maskBGColor.A > 0.01f)
        {
            OverlayValues.Set(maskMat, maskBGColor, maskBGColor.A);
            OverlayValues.DrawFullScreen(maskMat);
        }
        RenderLayer(child, CameraClearFlags.Depth, LowLayer);
        if (maskFGColor.A > 0.01f)
        {
            OverlayValues.Set(maskMat, maskFGColor, maskFGColor.A);
            OverlayValues.DrawFullScreen(maskMat);
        }
        RenderLayer(child, CameraClearFlags.Nothing, HighLayer);
    }

    private void RenderLayer(Camera child, CameraClearFlags clear, int layer)
    {
        child.CopyFrom(mCacheCamera);
        child.ClearFlags = clear;
        child.DepthTextureMode = DepthTextureMode.None;
        child.CullingMask = 1 << layer;
        // Into the picture being finished: the main camera's own image when it has image passes.
        child.TargetTexture = Graphics.ActiveState.Target;
        child.Render();
    }

    protected override void OnDestroy()
    {
        maskMat = null;
        if (mCameraObj != null) SceneObject.DestroyImmediate(mCameraObj);
        mCameraObj = null;
        DelPostRenderEffect();
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
