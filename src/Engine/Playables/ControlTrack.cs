namespace Engine.Playables;

/// <summary>A track that shows objects while its clips are active: a copy of a template under a parent, or an object itself.</summary>
public sealed class ControlTrack : TrackAsset
{
    public override bool Accepts(ClipAsset asset) => asset is ControlClip;
}
