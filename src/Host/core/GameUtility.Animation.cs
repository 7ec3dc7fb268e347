using Engine;

namespace nkorvu;

// Animator helpers for the scripts and the custom-animation track.
public partial class GameUtility
{
    /// <summary>
    /// Cross-fades the layer to the named state; a fade still running is first cut short on its
    /// target, so the new fade starts from there. A negative-infinite time leaves the start to the
    /// animator. An unknown state or layer changes nothing, with a warning.
    /// </summary>
    public static void ForceCrossFade(Animator animator, string stateName, float duration, int layer,
        float normalizedTime = float.NegativeInfinity)
    {
        if (!EngineObject.IsAlive(animator)) return;
        if (animator.Controller == null || layer < 0 || layer >= animator.LayerCount)
        {
            Log.Warning("ForceCrossFade: " + animator.SceneObject.Name + " has no layer " + layer);
            return;
        }
        if (string.IsNullOrEmpty(stateName) || !animator.HasState(layer, Animator.StringToHash(stateName)))
        {
            Log.Warning("ForceCrossFade: " + animator.SceneObject.Name + " has no state '" + stateName + "' on layer " + layer);
            return;
        }
        animator.Evaluate(0);
        var next = animator.GetNextStateInfo(layer);
        if (next.FullPathHash != 0)
        {
            animator.Play(next.FullPathHash, layer);
            animator.Evaluate(0);
        }
        animator.CrossFade(stateName, duration, layer, normalizedTime);
    }

    /// <summary>The length of the first clip of the animator's controller whose name contains the text; 0 when none does.</summary>
    public static float GetClipLength(Animator animator, string clipName)
    {
        if (!EngineObject.IsAlive(animator) || string.IsNullOrEmpty(clipName) || animator.Controller == null) return 0;
        foreach (var clip in animator.Controller.Clips)
            if (clip != null && clip.Name.Contains(clipName, StringComparison.Ordinal))
                return clip.Length;
        return 0;
    }
}
