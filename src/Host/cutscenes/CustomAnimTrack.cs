using Engine;
using Engine.Playables;
using Scripting;

namespace mirt;

/// <summary>A track of custom-animation clips, bound to an animator (or a scene object carrying one).</summary>
[LuaType]
public class CustomAnimTrack : TrackAsset
{
    public override Type BindingType => typeof(Animator);

    public override bool Accepts(ClipAsset asset) => asset is CustomAnimShot;

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
    {
        foreach (var clip in Clips)
        {
            var name = ((CustomAnimShot)clip.Asset).animName;
            clip.DisplayName = string.IsNullOrEmpty(name) ? "CustomAnimClip" : name;
        }
        var playable = Playable.Create(graph, new CustomAnimMixer());
        playable.InputCount = inputCount;
        return playable;
    }
}
