using Engine;
using Engine.Playables;

namespace mirt;

/// <summary>How the tracks and behaviours find their director (the graph's resolver) and the controller on its object.</summary>
internal static class CutsceneLink
{
    public static TimelineDirector Director(PlayableGraph graph) => graph?.GetResolver() as TimelineDirector;

    public static Timeline Controller(TimelineDirector director) => director ? director.GetComponent<Timeline>() : null;
}
