namespace Engine.Playables;

/// <summary>
/// The script of a playable: told when its playable is made and destroyed, when its clip starts
/// and stops playing, and once per evaluation. A clip asset's template is copied field by field
/// into the behaviour of each playable made from it.
/// </summary>
public abstract class PlayableBehaviour
{
    public virtual void OnPlayableCreate(Playable playable) { }

    public virtual void OnPlayableDestroy(Playable playable) { }

    /// <summary>The clip became active while the director plays, or the director resumed while it is active.</summary>
    public virtual void OnBehaviourPlay(Playable playable, FrameData info) { }

    /// <summary>The clip stopped being active, or the director paused while it was.</summary>
    public virtual void OnBehaviourPause(Playable playable, FrameData info) { }

    /// <summary>Each evaluation; <paramref name="playerData"/> is the object the track is bound to (or none).</summary>
    public virtual void ProcessFrame(Playable playable, FrameData info, EngineObject playerData) { }

    /// <summary>A field-by-field copy, as a template is copied into each playable.</summary>
    public PlayableBehaviour Copy() => (PlayableBehaviour)MemberwiseClone();
}
