using System.Numerics;
using Engine;
using Engine.UI;
using Scripting;

namespace mirt;

/// <summary>
/// Slides a UI element to a target position like a spring, in real time and in 1 ms sub-steps
/// so that the motion is the same at any frame rate and time scale; disables itself on arrival.
/// </summary>
[LuaType]
public class SpringContent : Behaviour
{
    public delegate void OnFinished();

    // Within this squared distance of the target the spring snaps to it (√2 units).
    private const float ArriveSquared = 2f;

    public Vector3 target = Vector3.Zero;
    public float strength = 10f;
    public OnFinished onFinished;

    /// <summary>The spring whose <see cref="onFinished"/> is running; none otherwise.</summary>
    public static SpringContent current;

    private RectTransform rectTran;

    public static SpringContent Begin(SceneObject go, Vector3 pos, float strength, OnFinished onFinished = null)
    {
        if (go == null) return null;
        var sp = go.GetComponent<SpringContent>() ?? go.AddComponent<SpringContent>();
        sp.target = pos;
        sp.onFinished = onFinished;
        sp.strength = strength;
        sp.Enabled = true;
        return sp;
    }

    /// <summary>
    /// The spring's blend for a step of <paramref name="deltaTime"/> seconds: one blend by
    /// strength / 1000 for every whole millisecond, so frame rates agree.
    /// </summary>
    [LuaHide]
    public static float SpringLerp(float strength, float deltaTime)
    {
        if (deltaTime > 1f) deltaTime = 1f;
        int ms = (int)MathF.Round(deltaTime * 1000f, MidpointRounding.ToEven);
        if (ms < 1) return 0f;
        float step = Math.Clamp(strength * 0.001f, 0f, 1f);
        float f = 0f;
        for (int i = 0; i < ms; i++) f += (1f - f) * step;
        return f;
    }

    protected override void OnStart() => rectTran = GetComponent<RectTransform>();

    protected override void OnUpdate() => AdvanceTowardsPosition();

    protected virtual void AdvanceTowardsPosition()
    {
        float dt = Time.UnscaledDeltaTime;
        if (dt >= 1f) return;
        rectTran ??= GetComponent<RectTransform>();
        if (rectTran == null) return;
        var p = rectTran.AnchoredPosition3D;
        float f = Math.Clamp(SpringLerp(strength, dt), 0f, 1f);
        var next = p + (target - p) * f;
        bool finished = false;
        if ((next - target).LengthSquared() < ArriveSquared)
        {
            next = target;
            Enabled = false;
            finished = true;
        }
        rectTran.AnchoredPosition3D = next;
        var handler = onFinished;
        if (!finished || handler == null) return;
        current = this;
        try { handler(); }
        catch (Exception e) { UIListenerSupport.Report(nameof(SpringContent), nameof(onFinished), e); }
        finally { current = null; }
    }

    protected override void OnDestroy() => onFinished = null;
}
