using Engine;
using Engine.Playables;
using Scripting;

namespace mirt;

/// <summary>
/// A track of dialogue clips. Building the graph copies each clip into a record, numbers the clips
/// on from the dialogue tracks before it in the timeline (so one array holds them all), writes the
/// number and start into the clip's template and hands the records to the controller.
/// </summary>
[LuaType]
public class DialogueTrack : TrackAsset
{
    public override bool Accepts(ClipAsset asset) => asset is DialogueClip;

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount)
    {
        var director = CutsceneLink.Director(graph);
        if (director != null)
        {
            var list = new List<DialogClipData>(Clips.Count);
            int counter = FirstIndex();
            foreach (var clip in Clips)
            {
                var t = ((DialogueClip)clip.Asset).param;
                t.index = counter++;
                t.startTime = clip.Start;
                list.Add(new DialogClipData
                {
                    uiName = t.uiName ?? "", sParam1 = t.sParam1 ?? "", sParam2 = t.sParam2 ?? "",
                    fParam1 = t.fParam1, fParam2 = t.fParam2, iParam1 = t.iParam1, iParam2 = t.iParam2,
                    index = t.index, startTime = t.startTime,
                });
            }
            var timeline = CutsceneLink.Controller(director);
            if (timeline != null)
            {
                timeline.BeginGraph(graph);
                timeline.DialogTrackInited(list);
            }
        }
        return Playable.Create(graph, inputCount);
    }

    private int FirstIndex()
    {
        int first = 1;
        if (Timeline == null) return first;
        foreach (var track in Timeline.Tracks)
        {
            if (ReferenceEquals(track, this)) break;
            if (track is DialogueTrack) first += track.Clips.Count;
        }
        return first;
    }
}
