/*
 * Fogs the picture of the camera on the same object as a full-screen pass. OnStart checks that
 * material and camera exist and has the camera write depth; after that each OnRenderImage call
 * rebuilds the corner rays from the camera's present pose, copies the public fields into the
 * material and blits through it. A field changed by a script therefore shows in the next picture.
 * The values go into fogMaterial itself, not a copy, so other users of that material see them too.
 */
using System.Numerics;
using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// Screen-space height fog on a camera: the shader rebuilds each pixel's world position from the
/// depth texture through the four frustum-corner rays in "_FrustumCornersRay" and mixes in
/// scrolling noise.
/// </summary>
[LuaType]
public class FogWithNoise : Behaviour, IImagePass
{
    private static readonly int s_corners = Shader.PropertyToID("_FrustumCornersRay");
    private static readonly int s_density = Shader.PropertyToID("_FogDensity");
    private static readonly int s_start = Shader.PropertyToID("_FogStart");
    private static readonly int s_end = Shader.PropertyToID("_FogEnd");
    private static readonly int s_xSpeed = Shader.PropertyToID("_FogXSpeed");
    private static readonly int s_ySpeed = Shader.PropertyToID("_FogYSpeed");
    private static readonly int s_noise = Shader.PropertyToID("_NoiseAmount");
    private static readonly int s_color = Shader.PropertyToID("_FogColor");

    public Material fogMaterial;
    public float fogDensity = 1.0f;
    public Color fogColor = Color.White;
    public float fogStart;
    public float fogEnd = 2.0f;
    public float fogXSpeed = 0.1f;
    public float fogYSpeed = 0.1f;
    public float noiseAmount = 1.0f;

    internal Camera myCamera;
    internal Transform myCameraTransform;

    /// <summary>
    /// A found camera is cached, but a null result is not, so the next access searches again.
    /// </summary>
    public Camera thisCamera => myCamera ??= GetComponent<Camera>();

    public Transform cameraTransform => myCameraTransform ??= thisCamera?.Transform;

    protected override void OnStart()
    {
        // Every device this engine draws on runs image passes; only the material and camera can be missing.
        if (fogMaterial == null || thisCamera == null)
        {
            Enabled = false;
            return;
        }
        // Added with OR so that depth modes already requested on this camera stay set.
        thisCamera.DepthTextureMode |= DepthTextureMode.Depth;
    }

    /// <summary>The four rays from the camera to its near-plane corners, scaled so a ray times linear depth reaches the pixel: bottom left, bottom right, top right, top left.</summary>
    internal static Matrix4x4 FrustumCorners(Camera camera)
    {
        float fov = camera.FieldOfView, near = camera.NearClipPlane, aspect = camera.Aspect;
        // The field of view is the full vertical angle in degrees, so it is halved and turned into
        // radians: 90 degrees with a near plane of 0.3 gives a half height of 0.3.
        float halfHeight = near * MathF.Tan(fov * 0.5f * MathF.PI / 180);
        var w = camera.Transform.WorldMatrix;
        // The matrix rows hold the object's axes; normalising them keeps the object's scale out of
        // the rays.
        var right = Vector3.Normalize(new Vector3(w.M11, w.M12, w.M13));
        var up = Vector3.Normalize(new Vector3(w.M21, w.M22, w.M23));
        var forward = Vector3.Normalize(new Vector3(w.M31, w.M32, w.M33));
        var toRight = right * halfHeight * aspect;
        var toTop = up * halfHeight;
        var topLeft = forward * near + toTop - toRight;
        // The four corners are equally far away, so one scale serves them all, and each ray ends
        // up as its corner divided by near, with a forward part of 1. With near 0.3, half height
        // 0.3 and aspect 2, the top left corner (-0.6, 0.3, 0.3) becomes (-2, 1, 1). Near must be
        // above zero.
        float scale = topLeft.Length() / near;
        var topRight = forward * near + toRight + toTop;
        var bottomLeft = forward * near - toTop - toRight;
        var bottomRight = forward * near + toRight - toTop;
        topLeft = Vector3.Normalize(topLeft) * scale;
        topRight = Vector3.Normalize(topRight) * scale;
        bottomLeft = Vector3.Normalize(bottomLeft) * scale;
        bottomRight = Vector3.Normalize(bottomRight) * scale;
        return new Matrix4x4(
            bottomLeft.X, bottomLeft.Y, bottomLeft.Z, 0,
            bottomRight.X, bottomRight.Y, bottomRight.Z, 0,
            topRight.X, topRight.Y, topRight.Z, 0,
            topLeft.X, topLeft.Y, topLeft.Z, 0);
    }

    void IImagePass.OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (fogMaterial == null || thisCamera == null)
        {
            // The picture is passed on unchanged, because the destination needs its content even
            // without fog.
            Graphics.Blit(source, destination);
            return;
        }
        fogMaterial.Properties.SetMatrix(s_corners, FrustumCorners(thisCamera));
        fogMaterial.SetFloat(s_density, fogDensity);
        fogMaterial.SetFloat(s_start, fogStart);
        fogMaterial.SetFloat(s_end, fogEnd);
        fogMaterial.SetFloat(s_xSpeed, fogXSpeed);
        fogMaterial.SetFloat(s_ySpeed, fogYSpeed);
        fogMaterial.SetFloat(s_noise, noiseAmount);
        fogMaterial.SetColor(s_color, fogColor);
        Graphics.Blit(source, destination, fogMaterial);
    }

    protected override void OnDestroy()
    {
        myCamera = null;
        myCameraTransform = null;
    }
}
