/*
 * Keeps a mirrored picture of the scene in a texture for the surface's materials. OnWake needs cam
 * and a renderer with a material, and builds the plane object, texture and disabled camera that
 * the rest relies on; if either is missing the component destroys itself. Each OnWillRender call
 * then derives the mirrored view and clipped projection from cam, whichever camera triggered it,
 * and renders at once, so the texture is ready before the surface is drawn. OnDestroy takes the
 * texture out of the shared materials before destroying it.
 */
using System.Numerics;
using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// A planar reflection for a flat surface: whenever a camera is about to draw the surface, a hidden
/// camera renders the scene mirrored across the surface's plane, clipped at the plane by an oblique
/// near plane, into a texture that the surface's materials show.
/// </summary>
[LuaType]
public class Mirror : Behaviour, IRendererWillRender
{
    /// <summary>
    /// Taken out of the reflection camera's mask in OnWake: with m_ReflectLayers at -1 the mirror
    /// shows every layer but this one.
    /// </summary>
    private const int HiddenLayer = 4;

    /// <summary>
    /// Turned into uniqueTextureID in OnWake and read again by name in OnDestroy, so set it before
    /// waking and leave it alone afterwards.
    /// </summary>
    public string ReflectionSample = "_ReflectionTex";
    internal int uniqueTextureID = -1;
    public int m_TextureSize = 512;
    /// <summary>
    /// Shifts both the reflection plane and the clip plane along the normal, in world units; the
    /// two must use the same offset to coincide.
    /// </summary>
    public float m_ClipPlaneOffset = 0.01f;
    public int m_ReflectLayers = -1;
    public Camera cam;
    /// <summary>
    /// Its position lies on the mirror plane and its Y axis is the plane's normal.
    /// </summary>
    public Transform normalTrans;

    internal RenderTexture m_ReflectionTexture;
    internal Camera reflectionCamera;
    internal Transform refT;
    internal Renderer render;
    internal readonly List<Material> allMats = new();
    internal float widthHeightRate;
    internal Vector4 reflectionPlane, clipPlane;
    internal Matrix4x4 reflection = Matrix4x4.Identity, ref_WorldToCam;

    /// <summary>
    /// Shared by all mirrors: rendering one reflection may draw another mirror, or this one, and
    /// would otherwise start a nested render.
    /// </summary>
    internal static bool s_InsideRendering;

    protected override void OnWake()
    {
        if (cam == null)
        {
            SceneObject.Destroy(this);
            return;
        }
        uniqueTextureID = Shader.PropertyToID(ReflectionSample);
        if (normalTrans == null)
        {
            var n = new SceneObject("Normal Trans");
            // The new object has no parent yet, so this local position is a world position, which
            // the parenting below preserves.
            n.Transform.LocalPosition = Transform.Position;
            n.Transform.SetParent(Transform, worldPositionStays: true);
            normalTrans = n.Transform;
        }
        render = GetComponent<Renderer>();
        if (render == null || render.SharedMaterial == null)
        {
            SceneObject.Destroy(this);
            // Makes OnWillRender return early should it still be called on this component.
            render = null;
            return;
        }
        foreach (var m in render.SharedMaterials)
            if (m != null && !allMats.Contains(m)) allMats.Add(m);

        // A 1920 by 1080 screen gives 0.5625, and so a texture of 512 by 288. It is computed once
        // here; a later change of screen size does not resize the texture.
        widthHeightRate = (float)Screen.Height / Math.Max(1, Screen.Width);
        m_ReflectionTexture = new RenderTexture(m_TextureSize, ReflectionHeight(m_TextureSize, widthHeightRate), 24)
        {
            Name = "ReflectionTex " + InstanceId,
            FilterMode = FilterMode.Trilinear,
            // Trilinear sampling of a target without mip maps reads black.
            UseMipMap = true,
        };

        var camObj = new SceneObject("MirrorCam");
        // As a child of the plane object, the camera can be posed in the plane's own space, where
        // mirroring only changes the sign of Y.
        camObj.Transform.SetParent(normalTrans);
        camObj.Transform.LocalPosition = Vector3.Zero;
        reflectionCamera = camObj.AddComponent<Camera>();
        // Disabled so that it draws only when OnWillRender calls Render.
        reflectionCamera.Enabled = false;
        reflectionCamera.TargetTexture = m_ReflectionTexture;
        reflectionCamera.ClearFlags = CameraClearFlags.SolidColor;
        reflectionCamera.BackgroundColor = new Color(0, 0, 0, 1);
        reflectionCamera.CullingMask = m_ReflectLayers & ~(1 << HiddenLayer);
        reflectionCamera.FieldOfView = cam.FieldOfView;
        refT = camObj.Transform;
        GiveTexture();
    }

    /// <summary>The texture's height for a width and a screen's height-to-width rate: truncated, at least 1.</summary>
    internal static int ReflectionHeight(int width, float rate) => Math.Max(1, (int)(width * rate));

    protected override void OnEnable() => GiveTexture();

    private void GiveTexture()
    {
        // There is no texture before OnWake has made it, nor after OnWake gave up.
        if (m_ReflectionTexture == null) return;
        foreach (var m in allMats) m?.SetTexture(uniqueTextureID, m_ReflectionTexture);
    }

    void IRendererWillRender.OnWillRender(Camera camera)
    {
        if (s_InsideRendering || render == null || !render.Enabled || reflectionCamera == null || cam == null || normalTrans == null) return;
        s_InsideRendering = true;
        // Saved before the try, so that the finally block restores the caller's value on the early
        // return and on an exception too.
        bool culling = Graphics.InvertCulling;
        try
        {
            Matrix4x4.Invert(normalTrans.WorldMatrix, out var toPlane);
            var camWorld = cam.Transform.WorldMatrix;
            var local = Vector3.Transform(cam.Transform.Position, toPlane);
            // Behind the plane there is no reflection to draw, and the texture keeps its last
            // picture.
            if (local.Y < 0) return;

            // The camera mirrored in the plane, in the plane's space.
            var f = Vector3.Normalize(Vector3.TransformNormal(new Vector3(camWorld.M31, camWorld.M32, camWorld.M33), toPlane));
            var u = Vector3.Normalize(Vector3.TransformNormal(new Vector3(camWorld.M21, camWorld.M22, camWorld.M23), toPlane));
            // Forward is mirrored; up is mirrored and then negated, which keeps the camera
            // upright. Looking down along (0, -0.6, 0.8) with up (0, 0.8, 0.6) gives forward (0,
            // 0.6, 0.8) and up (0, 0.8, -0.6), still at right angles.
            refT.LocalRotation = LookRotation(new Vector3(f.X, -f.Y, f.Z), new Vector3(-u.X, u.Y, -u.Z));
            refT.LocalPosition = new Vector3(local.X, -local.Y, local.Z);

            var pw = normalTrans.WorldMatrix;
            var n = Vector3.Normalize(new Vector3(pw.M21, pw.M22, pw.M23));
            var p = normalTrans.Position;
            // Plane points satisfy n · x + d = 0. With n straight up, a height of 2 and an offset
            // of 0.01, d is -2.01 and the mirror plane lies at height 2.01.
            reflectionPlane = new Vector4(n, -Vector3.Dot(n, p) - m_ClipPlaneOffset);
            reflection = ReflectionMatrix(reflectionPlane);
            // Row vectors: reflect first, then the camera's view.
            ref_WorldToCam = reflection * cam.WorldToCameraMatrix;
            reflectionCamera.WorldToCameraMatrix = ref_WorldToCam;

            // The same shifted plane, now in the mirrored camera's space, as the oblique
            // projection needs it. Using it as the near plane cuts off what lies behind the
            // mirror, which would otherwise cover the reflection.
            var q = Vector3.Transform(p + n * m_ClipPlaneOffset, ref_WorldToCam);
            var nc = Vector3.Normalize(Vector3.TransformNormal(n, ref_WorldToCam));
            clipPlane = new Vector4(nc, -Vector3.Dot(q, nc));
            reflectionCamera.ProjectionMatrix = cam.CalculateObliqueMatrix(clipPlane);

            // The mirrored view turns every triangle's winding round.
            Graphics.InvertCulling = !culling;
            reflectionCamera.Render();
        }
        finally
        {
            Graphics.InvertCulling = culling;
            s_InsideRendering = false;
        }
    }

    /// <summary>The reflection across the plane (a, b, c, d), for row vectors: the translation is the last row.</summary>
    internal static Matrix4x4 ReflectionMatrix(Vector4 plane)
    {
        // The normal (a, b, c) must have length 1. For the plane (0, 1, 0, -2.01) a height y
        // becomes 4.02 - y, so points at 2.01 stay put.
        float a = plane.X, b = plane.Y, c = plane.Z, d = plane.W;
        return new Matrix4x4(
            1 - 2 * a * a, -2 * a * b, -2 * a * c, 0,
            -2 * b * a, 1 - 2 * b * b, -2 * b * c, 0,
            -2 * c * a, -2 * c * b, 1 - 2 * c * c, 0,
            -2 * d * a, -2 * d * b, -2 * d * c, 1);
    }

    private static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // With up parallel to forward the cross product vanishes and cannot be normalised, so the
        // X axis stands in.
        r = r.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        return Quaternion.CreateFromRotationMatrix(new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1));
    }

    protected override void OnDestroy()
    {
        // Shared materials outlive the mirror: they must not keep a destroyed texture.
        foreach (var m in allMats)
            if (m != null && ReferenceEquals(m.GetTexture(ReflectionSample), m_ReflectionTexture)) m.SetTexture(uniqueTextureID, null);
        m_ReflectionTexture?.Destroy();
        m_ReflectionTexture = null;
        // The camera hangs under normalTrans, which may be an object supplied from outside that
        // outlives the mirror, so it is removed explicitly.
        if (refT != null) SceneObject.DestroyImmediate(refT.SceneObject);
        refT = null;
        reflectionCamera = null;
    }
}
