/*
 * Darkens the main camera's picture around chosen objects with draws recorded in a command list,
 * and can blur the picture behind them. ApplyCloseUpEffect puts one component on the camera,
 * SetParams copies the inputs into it, and DoEffect then records the list from those fields, so
 * they must run in that order. The blur works apart from the list, in OnRenderImage on the
 * camera's image. The colour and stop methods reach the component through the static instance and
 * do nothing while it is null. Stopping and destruction both go through Recover, which releases
 * what the component made.
 */
using System.Numerics;
using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// The command-list close-up: after the main camera's image passes, a mask plane in front of the
/// camera, the chosen objects' renderers on the low layer, the mask again with the lighter colour,
/// then those on the high layer. While an ultimate move is prepared the picture behind is blurred.
/// </summary>
[LuaType]
public class NewCloseUpEffect : Behaviour, IImagePass
{
    internal const string CommandListName = "NewCloseUp";
    private const int MaskLayer = 30;
    private static readonly int s_blurSize = Shader.PropertyToID("_BlurSize");

    public static Color MaskBGColor = new(0, 0, 0, 0.5f);
    public static Color MaskFGColor = new(0, 0, 0, 0.25f);
    [LuaHide] public static NewCloseUpEffect instance;

    public Color maskBGColor = new(0, 0, 0, 0.5f);
    public Color maskFGColor = new(0, 0, 0, 0.25f);
    public int iterations = 3;
    public float blurSpread = 0.6f;
    public int downSample = 2;

    internal Camera mCacheCamera;
    /// <summary>
    /// Seconds until the colours return to MaskBGColor; at 0 or below no timer is running.
    /// </summary>
    internal float chgShaderLeftS;
    internal Material m_maskMat;
    internal readonly List<SceneObject> m_gos = new();
    internal int m_lowLayer = 20;
    internal int m_highLayer = 21;
    internal bool m_isPrepareDazhao;
    internal Material m_blurMat;
    internal SceneObject m_maskGo;
    internal CommandList m_cmdBuf;
    private static Mesh s_maskPlane;

    /// <param name="prepare">1 while an ultimate move is prepared (the picture behind is blurred); any other value is false.</param>
    public static void ApplyCloseUpEffect(Material maskMat, SceneObject[] gos, int lowLayer, int highLayer, int prepare, Material blurMat)
    {
        // Without a mask material the call changes nothing, so a close-up already showing goes on
        // as it was.
        if (maskMat == null) return;
        if (instance == null)
        {
            var go = EffectCameras.Find("Main Camera");
            if (go == null) return;
            instance = go.AddComponent<NewCloseUpEffect>();
        }
        instance.SetParams(maskMat, gos, lowLayer, highLayer, prepare == 1, blurMat);
        instance.DoEffect();
    }

    public static void StopCloseUpEffect()
    {
        if (instance == null) return;
        instance.Recover();
        // OnDestroy calls Recover again, which finds the fields already null. Clearing instance
        // here lets an Apply that follows at once add a new component instead of reusing the one
        // being destroyed.
        SceneObject.Destroy(instance);
        instance = null;
    }

    /// <summary>
    /// Only the fields change here, not the draws already recorded. The second mask gets half of
    /// every channel, alpha included: alpha 0.5 for the first mask gives 0.25 for the second.
    /// </summary>
    public static void SetCloseUpEffectColor(Color color)
    {
        if (instance == null) return;
        instance.maskBGColor = color;
        instance.maskFGColor = OverlayValues.Half(color);
    }

    /// <summary>
    /// A new call replaces a running countdown. With seconds at 0 or below no countdown runs, so
    /// the colour stays until something else sets it.
    /// </summary>
    public static void AdjustBGColor(Camera camera, Color color, float seconds)
    {
        SetCloseUpEffectColor(color);
        if (instance != null) instance.chgShaderLeftS = seconds;
    }

    public static void AdjustBGColorComplete() => SetCloseUpEffectColor(MaskBGColor);

    protected override void OnWake() => mCacheCamera = GetComponent<Camera>();

    private void SetParams(Material maskMat, SceneObject[] gos, int lowLayer, int highLayer, bool prepare, Material blurMat)
    {
        // The component works on its own copies, so writing colours never alters the caller's
        // material. A list recorded earlier may still use the copy destroyed here, which is why
        // DoEffect has to follow.
        m_maskMat?.Destroy();
        m_maskMat = new Material(maskMat);
        m_gos.Clear();
        // A missing array or entry adds nothing.
        if (gos != null)
            foreach (var go in gos)
                if (go != null) m_gos.Add(go);
        m_lowLayer = lowLayer;
        m_highLayer = highLayer;
        m_isPrepareDazhao = prepare;
        // A null blur material keeps the copy from an earlier call; if there was none,
        // OnRenderImage passes the picture through even while prepare is set.
        if (blurMat != null)
        {
            m_blurMat?.Destroy();
            m_blurMat = new Material(blurMat);
        }
        if (m_maskGo == null)
        {
            // The built-in plane, its mesh built once: the mask never changes it.
            if (s_maskPlane is not { IsDestroyed: false }) s_maskPlane = Primitives.CreateMesh(PrimitiveType.Plane);
            m_maskGo = new SceneObject("NewCloseUpMask");
            m_maskGo.AddComponent<MeshFilter>().SharedMesh = s_maskPlane;
            // The recorded mask draws name m_maskMat themselves, so they do not use this material.
            m_maskGo.AddComponent<MeshRenderer>().SharedMaterial = Material.Default;
            m_maskGo.Transform.SetParent(Transform);
            // As a child of the camera the plane follows every move, 12 units along its local Z.
            // The quarter turn about X stands the flat plane across the view, and the scale widens
            // it on its two flat axes.
            m_maskGo.Transform.LocalPosition = new Vector3(0, 0, 12);
            m_maskGo.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            m_maskGo.Transform.LocalScale = new Vector3(50, 1, 50);
            m_maskGo.Layer = MaskLayer;
        }
    }

    /// <summary>Records the list again from the current settings; colours changed since reach the picture only now.</summary>
    public void DoEffect()
    {
        if (m_cmdBuf != null) m_cmdBuf.Clear();
        else
        {
            m_cmdBuf = new CommandList(CommandListName);
            // The list is attached only when it is made; later calls clear and refill the same
            // one, so the camera never holds it twice.
            if (mCacheCamera != null) mCacheCamera.AddCommandList(CameraEvent.AfterImageEffects, m_cmdBuf);
        }
        var mask = m_maskGo != null ? m_maskGo.GetComponent<Renderer>() : null;
        if (mask != null && m_maskMat != null)
        {
            // The list keeps each draw's values as they are now, so the two mask draws keep their own colour.
            OverlayValues.Set(m_maskMat, maskBGColor, maskBGColor.A);
            m_cmdBuf.DrawRenderer(mask, m_maskMat);
        }
        // Objects on the low layer are recorded between the masks, so the second mask also goes
        // over them, while the high layer comes after both.
        RecordLayer(m_lowLayer);
        if (mask != null && m_maskMat != null)
        {
            OverlayValues.Set(m_maskMat, maskFGColor, maskFGColor.A);
            m_cmdBuf.DrawRenderer(mask, m_maskMat);
        }
        RecordLayer(m_highLayer);
    }

    /// <summary>
    /// Layers and child renderers are read while recording, so a later change to either needs
    /// another DoEffect. A renderer on neither layer is left out of the list.
    /// </summary>
    private void RecordLayer(int layer)
    {
        foreach (var go in m_gos)
        {
            if (go == null) continue;
            foreach (var r in go.GetComponentsInChildren<Renderer>())
                if (r.SceneObject.Layer == layer && r.SharedMaterial != null)
                    m_cmdBuf.DrawRenderer(r, r.SharedMaterial, 0, 0);
        }
    }

    /// <summary>
    /// Both paths must write destination, so without a blur the source is copied across unchanged.
    /// </summary>
    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (!m_isPrepareDazhao || m_blurMat == null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        // A down-sample below 1 would divide by zero or grow the target.
        int down = Math.Max(downSample, 1);
        // Whole-number division: 1920 by 1080 with a down-sample of 2 gives 960 by 540.
        int w = source.Width / down, h = source.Height / down;
        var a = Temporary(w, h);
        Graphics.Blit(source, a);
        // Each round goes from a to b with pass 0 and back into a new a with pass 1, so the result
        // is always in a. Zero iterations leave just the down-sampled copy.
        for (int i = 0; i < iterations; i++)
        {
            // With a spread of 0.6, three rounds use sizes 1, 1.6 and 2.2.
            m_blurMat.SetFloat(s_blurSize, blurSpread * i + 1);
            var b = Temporary(w, h);
            Graphics.Blit(a, b, m_blurMat, 0);
            RenderTexture.ReleaseTemporary(a);
            a = Temporary(w, h);
            Graphics.Blit(b, a, m_blurMat, 1);
            RenderTexture.ReleaseTemporary(b);
        }
        Graphics.Blit(a, destination);
        RenderTexture.ReleaseTemporary(a);
    }

    private static RenderTexture Temporary(int w, int h)
    {
        var t = RenderTexture.GetTemporary(w, h, 0);
        if (t != null) t.FilterMode = FilterMode.Bilinear;
        return t;
    }

    protected override void OnUpdate()
    {
        if (OverlayValues.TimerEnds(ref chgShaderLeftS)) AdjustBGColorComplete();
    }

    /// <summary>
    /// May run twice, from the stop call and again from OnDestroy, so each step tolerates fields
    /// already cleared. The shared plane mesh is left alone for the next close-up.
    /// </summary>
    internal void Recover()
    {
        if (m_cmdBuf != null)
        {
            if (mCacheCamera != null) mCacheCamera.RemoveCommandList(CameraEvent.AfterImageEffects, m_cmdBuf);
            m_cmdBuf.Clear();
            m_cmdBuf = null;
        }
        m_gos.Clear();
        if (m_maskGo != null) SceneObject.DestroyImmediate(m_maskGo);
        m_maskGo = null;
        m_maskMat?.Destroy();
        m_maskMat = null;
        m_isPrepareDazhao = false;
        m_blurMat?.Destroy();
        m_blurMat = null;
    }

    protected override void OnDestroy()
    {
        // Covers the camera object going away without a stop call. The reference check keeps a
        // newer component's registration when an older one is destroyed late.
        Recover();
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
