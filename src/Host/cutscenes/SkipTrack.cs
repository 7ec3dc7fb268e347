using System.Globalization;
using Engine;
using Engine.Playables;
using Scripting;

namespace mirt;

/// <summary>A track of skip clips: records where each node starts and names the clips by what they do.</summary>
[LuaType]
public class SkipTrack : TrackAsset
{
    public override bool Accepts(ClipAsset asset) => asset is SkipClip;

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
    {
        var mixer = new SkipMixerBehaviour { markerClips = new Dictionary<string, double>() };
        var playable = Playable.Create(graph, mixer, inputCount);
        foreach (var clip in Clips)
        {
            var skip = (SkipClip)clip.Asset;
            switch (skip.clipType)
            {
                case SkipClipType.Node:
                    clip.DisplayName = "Node " + skip.nodeName;
                    // The first node of a name wins.
                    mixer.markerClips.TryAdd(skip.nodeName ?? "", clip.Start);
                    break;
                case SkipClipType.JumpToTime:
                    clip.DisplayName = "GOTO " + skip.timeToJump.ToString("G7", CultureInfo.InvariantCulture);
                    break;
                case SkipClipType.JumpToNode:
                    clip.DisplayName = "GOTO  " + skip.nodeToJump;
                    break;
            }
        }
        return playable;
    }
}
