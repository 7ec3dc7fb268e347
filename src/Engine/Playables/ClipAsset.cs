namespace Engine.Playables;

/// <summary>What a clip of a track plays: it makes the clip's playable when the director builds its graph.</summary>
public abstract class ClipAsset : EngineObject
{
    /// <summary>Whether overlapping clips of this kind blend (fade one into the next); clips that cannot are at full weight while active.</summary>
    public virtual bool CanBlend => false;

    public abstract Playable CreatePlayable(PlayableGraph graph, SceneObject owner);
}
