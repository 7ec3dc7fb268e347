using Engine;
using Engine.Playables;
using Scripting;

namespace mirt;

/// <summary>
/// A track of command clips. Building the graph copies each clip into a record numbered from 1
/// within the track, writes the number and start into the clip's template and hands the records
/// to the controller, which merges them into its command list.
/// </summary>
[LuaType]
public class CommandTrack : TrackAsset
{
    public override bool Accepts(ClipAsset asset) => asset is CommandClip;

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
    {
        var director = CutsceneLink.Director(graph);
        if (director != null)
        {
            var list = new List<CommandClipData>(Clips.Count);
            int counter = 1;
            foreach (var clip in Clips)
            {
                var t = ((CommandClip)clip.Asset).param;
                t.index = counter++;
                t.startTime = clip.Start;
                list.Add(new CommandClipData
                {
                    commandID = t.commandID, sParam1 = t.sParam1 ?? "", iParam1 = t.iParam1, fParam1 = t.fParam1,
                    index = t.index, startTime = t.startTime,
                });
            }
            var timeline = CutsceneLink.Controller(director);
            if (timeline != null)
            {
                timeline.BeginGraph(graph);
                timeline.CommandTrackInited(list);
            }
        }
        return Playable.Create(graph, inputCount);
    }
}
