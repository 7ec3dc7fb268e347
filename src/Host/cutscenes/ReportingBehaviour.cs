using Engine.Playables;

namespace mirt;

/// <summary>
/// A clip behaviour that tells the controller once that its clip started: armed when made, fired
/// on its first start with a weight above 0 (also when no controller is known), armed again only
/// when its playable is destroyed.
/// </summary>
public abstract class ReportingBehaviour : PlayableBehaviour
{
    private bool m_clipPlayed;
    private TimelineDirector m_director;
    private Timeline m_timeline;

    /// <summary>True once the clip has reported (or would have, without a controller).</summary>
    public bool ClipPlayed => m_clipPlayed;

    public override void OnPlayableCreate(Playable playable)
    {
        m_director = CutsceneLink.Director(playable.Graph);
        m_timeline = CutsceneLink.Controller(m_director);
    }

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (m_clipPlayed || !(info.Weight > 0)) return;
        m_clipPlayed = true;
        // A controller destroyed meanwhile compares equal to none.
        if (m_timeline != null) Report(m_timeline);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        m_clipPlayed = false;
        m_director = null;
        m_timeline = null;
    }

    protected abstract void Report(Timeline timeline);
}
