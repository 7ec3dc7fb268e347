/*
 * Provides timeline parts whose callbacks append text to a list, so a test can compare the order
 * of events across a mixer and its clips as plain strings. A RecordingTrack passes its list and
 * name to the mixer when the graph asks for one, and passes the list to each clip made through
 * Clip. Into must therefore be set on the track before clips are added or the graph is built.
 */
using Engine.Playables;

namespace Engine.Tests.Playables;

/// <summary>Tracks and clips that write every callback into one shared list, as "name:callback".</summary>
internal sealed class Recorder : PlayableBehaviour
{
    public string Label = "";
    public List<string> Into;
    public bool ProcessFrames;

    public override void OnPlayableCreate(Playable playable) => Into.Add(Label + ":create");
    public override void OnPlayableDestroy(Playable playable) => Into.Add(Label + ":destroy");
    public override void OnBehaviourPlay(Playable playable, FrameData info) => Into.Add($"{Label}:play {info.Weight}");
    public override void OnBehaviourPause(Playable playable, FrameData info) => Into.Add(Label + ":pause");

    public override void ProcessFrame(Playable playable, FrameData info, EngineObject playerData)
    {
        // Frame entries are opt-in, so tests that compare exact lists of create, play and pause
        // entries are not flooded. Without a bound object the entry ends after the state and a
        // space.
        if (ProcessFrames) Into.Add($"{Label}:frame {playable.PlayState} {playerData?.Name}");
    }
}

internal sealed class RecordingClip : ClipAsset
{
    public Recorder Template = new();

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => Playable.CreateFromTemplate(graph, Template);
}

internal sealed class RecordingTrack : TrackAsset
{
    public List<string> Into;
    public bool MixerFrames;

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount) =>
        Playable.Create(graph, new Recorder { Label = Name + " mixer", Into = Into, ProcessFrames = MixerFrames }, inputCount);

    /// <summary>
    /// The label names both the timeline clip and its recorder, so a clip "a" shows up as
    /// "a:create" or "a:play 1".
    /// </summary>
    public RecordingClip Clip(string label, double start, double duration)
    {
        var clip = new RecordingClip { Template = new Recorder { Label = label, Into = Into } };
        AddClip(clip, start, duration, label);
        return clip;
    }
}
