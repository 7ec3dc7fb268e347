using Engine;

namespace nkorvu;

public partial class GameUtility
{
    /// <summary>Cross-fades to the named state, first landing at once on the target of a transition still under way.</summary>
    public static void ForceCrossFade(Animator animator, string stateName, float transitionDuration) =>
        ForceCrossFade(animator, stateName, transitionDuration, 0, float.NegativeInfinity);

    public static void ForceCrossFade(Animator animator, string stateName, float transitionDuration, int layer) =>
        ForceCrossFade(animator, stateName, transitionDuration, layer, float.NegativeInfinity);

    /// <summary>As above, starting the target at a normalized time (negative infinity: no explicit start).</summary>
    public static void ForceCrossFade(Animator animator, string stateName, float transitionDuration, int layer, float normalizedTime)
    {
        if (animator == null) return;
        animator.Evaluate(0);
        var next = animator.GetNextStateInfo(layer);
        if (next.FullPathHash != 0)
        {
            animator.Play(next.FullPathHash, layer);
            animator.Evaluate(0);
        }
        animator.CrossFade(stateName, transitionDuration, layer, normalizedTime);
    }
}
