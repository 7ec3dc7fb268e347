using Engine;
using Engine.Playables;
using Scripting;

namespace mirt;

/// <summary>
/// The skip track's mixer: the first time a jump clip is active it asks the controller's skip
/// callback for the jump (a node by the time the track recorded for it). It never moves the
/// director itself: the scripts decide.
/// </summary>
[LuaType]
public class SkipMixerBehaviour : PlayableBehaviour
{
    public Dictionary<string, double> markerClips = new();
    private TimelineDirector m_director;
    private Timeline m_timeline;

    public override void OnPlayableCreate(Playable playable)
    {
        m_director = CutsceneLink.Director(playable.Graph);
        m_timeline = CutsceneLink.Controller(m_director);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        m_director = null;
        m_timeline = null;
    }

    public override void ProcessFrame(Playable playable, FrameData info, EngineObject playerData)
    {
        if (m_timeline == null) return;
        for (int i = 0; i < playable.InputCount; i++)
        {
            if (!(playable.GetInputWeight(i) > 0)) continue;
            var b = playable.GetInput(i)?.GetBehaviour<SkipBehaviour>();
            if (b == null || b.clipExecuted) continue;
            b.clipExecuted = true;
            switch (b.clipType)
            {
                case SkipClipType.JumpToNode:
                    if (b.nodeToJump != null && markerClips.TryGetValue(b.nodeToJump, out double at)) m_timeline.SkipClipStart(at);
                    else Log.Error($"Skip clip: no node named '{b.nodeToJump}' on its track to jump to");
                    break;
                case SkipClipType.JumpToTime:
                    m_timeline.SkipClipStart(b.timeToJump);
                    break;
            }
            // A callback may have destroyed the controller: the clips after it reach no script.
            if (m_timeline == null) return;
        }
    }
}
