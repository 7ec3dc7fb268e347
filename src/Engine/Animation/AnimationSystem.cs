/*
 * Keeps the list of enabled animators, which add and remove themselves as they are enabled,
 * disabled or destroyed, and evaluates them each frame with the scaled or unscaled time step.
 */
namespace Engine;

/// <summary>Evaluates every enabled animator once a frame, after the per-frame step and before the late step.</summary>
internal sealed class AnimationSystem : IFrameSystem
{
    private static readonly AnimationSystem s_instance = new();
    private static readonly List<Animator> s_animators = new();
    private static readonly List<Animator> s_snapshot = new();

    public static void Add(Animator a)
    {
        FrameSystems.Register(s_instance);
        if (!s_animators.Contains(a)) s_animators.Add(a);
    }

    public static void Remove(Animator a) => s_animators.Remove(a);

    public void Animate()
    {
        // Loops over a copy, so evaluation may add or remove animators; one added meanwhile waits
        // for the next call.
        s_snapshot.Clear();
        s_snapshot.AddRange(s_animators);
        float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        for (int i = 0; i < s_snapshot.Count; i++)
        {
            var a = s_snapshot[i];
            // An animator disabled earlier in this pass is still in the copy.
            if (!a.IsActiveAndEnabled) continue;
            // Catching per animator lets the rest still run.
            try { a.Evaluate(a.UpdateMode == AnimatorUpdateMode.Unscaled ? unscaled : scaled); }
            catch (Exception e) { Log.Exception(e); }
        }
        // Drops the references, so removed animators are not kept alive between frames.
        s_snapshot.Clear();
    }

    public void Reset()
    {
        s_animators.Clear();
        s_snapshot.Clear();
    }
}
