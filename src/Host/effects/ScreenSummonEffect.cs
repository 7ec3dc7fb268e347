using System.Numerics;
using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// The summoning transition over the UI: a full-width band (soft edge, solid centre, soft edge) that
/// slides down until its centre covers the screen, holds, and on stop slides on and off the bottom.
/// The travel t runs from 0 (band above the screen) to F = 2 × border + centre + 1 (below it).
/// </summary>
[LuaType]
public class ScreenSummonEffect : PostRenderEffectBase
{
    private static readonly int s_color = Shader.PropertyToID("_Color");
    private static readonly int s_alphaTex = Shader.PropertyToID("_AlphaTex");

    public static ScreenSummonEffect instance;

    public Color color = Color.White;
    public float startTime = 1;
    public float endTime = 1;

    internal float leftStartTime = -1;
    internal float leftEndTime = -1;
    internal float texValue;
    internal Material texMat;
    internal TextureBase image;
    internal readonly float borderH = 1;
    internal readonly float centerH = 1;
    internal float top, bottom, texTop, texBottom;

    internal float Travel => 2 * borderH + centerH + 1;

    public static void ApplyScreenColorEffect(Material material, float slideIn, Color color)
    {
        if (instance != null) SceneObject.Destroy(instance);
        instance = null;
        if (material == null) return;
        var ui = EffectCameras.Find("UIRoot/UICamera");
        if (ui == null) return;
        var copy = new Material(material);
        var e = ui.AddComponent<ScreenSummonEffect>();
        instance = e;
        e.texMat = copy;
        e.color = color;
        e.startTime = slideIn;
        if (slideIn < 0) e.texValue = e.Travel / 2;
        else e.leftStartTime = slideIn;
        e.image = copy.GetTexture("_AlphaTex");
        if (e.image == null)
        {
            Log.Error("ScreenSummonEffect no _AlphaTex");
            return;
        }
        e.AddPostRenderEffect(ui.GetComponent<Camera>(), PostRenderPriority.ScreenSummonEffect);
    }

    public static void StopScreenColorEffect(float slideOut)
    {
        var e = instance;
        if (e == null) return;
        e.leftEndTime = e.endTime = slideOut;
        if (slideOut < 0)
        {
            e.texValue = e.Travel;
            SceneObject.Destroy(e);
            instance = null;
        }
        // The band stays where it is, and a slide-in still running must not move it on.
        else if (slideOut == 0) e.leftStartTime = -1;
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime, f = Travel;
        if (leftStartTime > 0)
        {
            leftStartTime -= dt;
            if (leftStartTime <= 0)
            {
                leftStartTime = -1;
                texValue = f / 2;
            }
            else texValue = f / 2 * (1 - leftStartTime / startTime);
        }
        else if (leftEndTime > 0)
        {
            leftEndTime -= dt;
            if (leftEndTime <= 0)
            {
                leftEndTime = -1;
                texValue = f;
                if (ReferenceEquals(instance, this)) instance = null;
                SceneObject.Destroy(this);
            }
            else texValue = f / 2 + f / 2 * (1 - leftEndTime / endTime);
        }
    }

    protected override void DoPostRender()
    {
        if (texMat == null || image == null) return;
        float t = texValue;
        float lead = 1 - t, centre = lead + borderH, trail = centre + centerH, end = trail + borderH;
        // Trailing edge first, then centre, then leading edge; v is 1 next to the centre in both edges.
        DrawBand(trail, end, 1, 0, image, clipV: true);
        DrawBand(centre, trail, 0, 1, null, clipV: false);
        DrawBand(lead, centre, 0, 1, image, clipV: true);
    }

    private void DrawBand(float lower, float upper, float vLower, float vUpper, TextureBase tex, bool clipV)
    {
        if (!(lower < 1 && upper > 0)) return;
        bottom = MathF.Max(lower, 0);
        top = MathF.Min(upper, 1);
        if (clipV)
        {
            // v stays the unclipped quad's linear function of height, so the gradient does not stretch.
            float k = (vUpper - vLower) / (upper - lower);
            texBottom = vLower + (bottom - lower) * k;
            texTop = vLower + (top - lower) * k;
        }
        else
        {
            texBottom = vLower;
            texTop = vUpper;
        }
        texMat.SetColor(s_color, color);
        texMat.SetTexture(s_alphaTex, tex);
        Graphics.DrawQuad(texMat, 0, new Vector2(0, bottom), new Vector2(1, top), new Vector2(0, texBottom), new Vector2(1, texTop), 0.1f);
    }

    protected override void OnDestroy()
    {
        texMat?.Destroy();
        texMat = null;
        image = null;
        DelPostRenderEffect();
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
