using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// Tints the whole picture (flashes, fades to black or white) in one of four slots; slot n draws at
/// priority <see cref="PostRenderPriority.ScreenColorEffect0"/> + n, so a higher slot covers a lower
/// one. A tint covers the scene only (after the main camera) or the UI too (after the UI camera).
/// </summary>
[LuaType]
public class ScreenColorEffect : PostRenderEffectBase
{
    [LuaHide] public const int SlotCount = 4;

    public static ScreenColorEffect[] instance = new ScreenColorEffect[SlotCount];

    public float alpha;
    public Color color = Color.White;
    public float startTime = 1;
    public float endTime = 1;
    public float alphaDuration = 1;
    public int priority;
    public bool coverUI;

    internal Material whiteMat;
    internal float leftStartTime = -1;
    internal float leftEndTime = -1;
    internal float leftAlphaDuration = -1;
    internal float fromAlpha = 1;
    internal float toAlpha = 1;

    public static void ApplyScreenColorEffect(Material material, float fadeIn, Color color, bool coverUI, int slot)
    {
        if (material == null) return;
        CheckSlot(slot);
        if (instance[slot] != null) SceneObject.Destroy(instance[slot]);
        instance[slot] = null;
        var go = EffectCameras.Find(coverUI ? "UIRoot/UICamera" : "Main Camera");
        if (go == null) return;
        var e = go.AddComponent<ScreenColorEffect>();
        instance[slot] = e;
        e.whiteMat = new Material(material);
        e.coverUI = coverUI;
        e.color = color;
        e.priority = slot;
        e.startTime = fadeIn;
        // Exactly 0 leaves the strength at 0 until a tween raises it.
        if (fadeIn < 0) e.alpha = 1;
        else e.leftStartTime = fadeIn;
        e.AddPostRenderEffect(go.GetComponent<Camera>(), PostRenderPriority.ScreenColorEffect0 + slot);
    }

    public static void StopScreenColorEffect(float fadeOut, int slot)
    {
        CheckSlot(slot);
        var e = instance[slot];
        if (e == null) return;
        e.leftEndTime = e.endTime = fadeOut;
        if (fadeOut < 0)
        {
            e.alpha = 0;
            SceneObject.Destroy(e);
            instance[slot] = null;
        }
        // The fade-out starts from full strength, whatever the tint showed (a flash).
        else if (fadeOut > 0) e.alpha = 1;
        else
        {
            // Gone at once, and a fade-in still running must not bring it back.
            e.alpha = 0;
            e.leftStartTime = -1;
        }
    }

    public static void TweenScreenColorAlpha(float seconds, float from, float to, int slot)
    {
        CheckSlot(slot);
        var e = instance[slot];
        if (e == null) return;
        e.leftStartTime = 0;
        e.leftEndTime = 0;
        e.alpha = from;
        e.alphaDuration = e.leftAlphaDuration = seconds;
        e.fromAlpha = from;
        e.toAlpha = to;
        if (seconds < 0) e.alpha = to;
    }

    private static void CheckSlot(int slot)
    {
        if (slot < 0 || slot >= SlotCount)
            throw new ArgumentOutOfRangeException(nameof(slot), slot, "ScreenColorEffect slot must be 0 to 3");
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (leftStartTime > 0)
        {
            leftStartTime -= dt;
            if (leftStartTime <= 0)
            {
                alpha = 1;
                leftStartTime = -1;
            }
            else alpha = 1 - leftStartTime / startTime;
        }
        else if (leftEndTime > 0)
        {
            leftEndTime -= dt;
            if (leftEndTime <= 0)
            {
                alpha = 0;
                leftEndTime = -1;
                // Only itself: the slot may already hold the tint that replaced it.
                if (ReferenceEquals(instance[priority], this)) instance[priority] = null;
                SceneObject.Destroy(this);
            }
            else alpha = leftEndTime / endTime;
        }
        else if (leftAlphaDuration > 0)
        {
            leftAlphaDuration -= dt;
            alpha = leftAlphaDuration <= 0 ? toAlpha : toAlpha + (fromAlpha - toAlpha) * leftAlphaDuration / alphaDuration;
        }
    }

    protected override void DoPostRender()
    {
        if (alpha <= 0.01f || whiteMat == null) return;
        OverlayValues.Set(whiteMat, color, color.A * alpha);
        OverlayValues.DrawFullScreen(whiteMat);
    }

    protected override void OnDestroy()
    {
        whiteMat?.Destroy();
        whiteMat = null;
        DelPostRenderEffect();
        if (priority >= 0 && priority < SlotCount && ReferenceEquals(instance[priority], this)) instance[priority] = null;
    }
}
