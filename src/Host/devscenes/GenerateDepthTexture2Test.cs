using System.Numerics;
using Engine;

namespace nkorvu;

/// <summary>Renders a depth map from its own light camera every frame and hands it to the shadow shaders as globals.</summary>
public class GenerateDepthTexture2Test : Behaviour
{
    // Larger than this and one depth map would eat the device's memory on its own.
    public const int MaxTextureSize = 4096;

    public Shader shader;
    public float Far = 50;
    public float Size = 10;
    public float Strength = 0.5f;
    public int TextureSize = 512;

    private Matrix4x4 biasMatrix;
    private Camera depthCamera;
    private RenderTexture depthTexture;
    private bool _degenerateLogged;

    public Camera DepthCamera => depthCamera;
    public RenderTexture DepthTexture => depthTexture;

    protected override void OnWake()
    {
        int size = TextureSize;
        if (size <= 0 || size > Math.Min(MaxTextureSize, RenderTexture.MaxSize))
        {
            size = Math.Clamp(size, 1, Math.Min(MaxTextureSize, RenderTexture.MaxSize));
            Log.Warning($"GenerateDepthTexture2Test: texture size {TextureSize} clamped to {size}");
            TextureSize = size;
        }
        var go = new SceneObject("depthCamera");
        go.Transform.SetParent(Transform);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        depthCamera = go.AddComponent<Camera>();
        depthCamera.Orthographic = true;
        depthCamera.ClearFlags = CameraClearFlags.SolidColor;
        depthCamera.BackgroundColor = Color.White;
        depthTexture = RenderTexture.GetTemporary(size, size, 16, RenderTextureFormat.ARGB32);
        depthTexture.FilterMode = FilterMode.Point;
        depthCamera.TargetTexture = depthTexture;
        depthCamera.SetReplacementShader(shader, "RenderType");
        depthCamera.Enabled = false;

        // Clip space -1..1 to texture space 0..1; the translation sits in the last column of the
        // column-vector form, which is the last row here.
        biasMatrix = Matrix4x4.Identity;
        biasMatrix.M11 = biasMatrix.M22 = biasMatrix.M33 = 0.5f;
        biasMatrix.M41 = biasMatrix.M42 = biasMatrix.M43 = 0.5f;
    }

    protected override void OnUpdate()
    {
        if (depthCamera == null || depthTexture == null) return;
        // A zero or endless far plane or size makes a projection with no inverse: nothing sensible to draw.
        if (!(Far > 0) || !(Size > 0) || float.IsInfinity(Far) || float.IsInfinity(Size))
        {
            if (!_degenerateLogged) Log.Warning($"GenerateDepthTexture2Test: far {Far} and size {Size} make no projection; not rendered");
            _degenerateLogged = true;
            return;
        }
        _degenerateLogged = false;
        depthCamera.CullingMask = -1;
        depthCamera.OrthographicSize = Size;
        depthCamera.FarClipPlane = Far;
        depthCamera.Render();

        var view = depthCamera.WorldToCameraMatrix;
        var proj = depthCamera.ProjectionMatrix;
        // Row-vector products: view, then projection, then the bias.
        var vp = view * proj;
        Shader.SetGlobalMatrix("_depthVPBias", vp * biasMatrix);
        Shader.SetGlobalMatrix("_depthVP", vp);
        Shader.SetGlobalMatrix("_depthV", view);
        Shader.SetGlobalTexture("_kkShadowMap", depthCamera.TargetTexture);
        var p = depthCamera.Transform.Position;
        Shader.SetGlobalVector("_lightWorldPos", new Vector4(p, 1));
        Shader.SetGlobalFloat("_bias", 0.003f);
        Shader.SetGlobalFloat("_strength", 1 - Strength);
        Shader.SetGlobalFloat("_texmapScale", 1f / TextureSize);
        Shader.SetGlobalFloat("_farplaneScale", 1f / Far);
    }

    protected override void OnDestroy()
    {
        if (depthTexture == null) return;
        // No shader may keep sampling a texture that went back to the pool.
        if (Shader.GetGlobalTexture("_kkShadowMap") == depthTexture) Shader.SetGlobalTexture("_kkShadowMap", null);
        RenderTexture.ReleaseTemporary(depthTexture);
        depthTexture = null;
    }
}
