/*
 * Drives TimelineDirector frame by frame and compares the callbacks it makes, the time it holds
 * and the messages it logs. Director builds an asset with one recording track that writes into
 * _calls; a test adds its clips, calls Play, which builds the graph, and often clears _calls so
 * that only later events are compared. The small behaviours and tracks nested here ask for changes
 * or throw in the middle of an evaluation. Other tests cover exposed references, loading from a
 * bundle and allocation in a steady state.
 */
using Engine.Playables;
using TestSupport;

namespace Engine.Tests.Playables;

/// <summary>The director's graph, callbacks and requests on a stepped clock of 0.5 s per frame.</summary>
public sealed class TimelineDirectorTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless(step: 0.5);
    private readonly LogCapture _log = new();
    private readonly List<string> _calls = new();

    public void Dispose()
    {
        _log.Dispose();
        _loop.Dispose();
    }

    /// <summary>
    /// Nothing is created in the graph yet: clips and further tracks have to be added before the
    /// test calls Play.
    /// </summary>
    private (TimelineDirector, RecordingTrack) Director(double duration = 3)
    {
        var asset = new TimelineAsset("t") { Duration = duration };
        var track = (RecordingTrack)asset.AddTrack(new RecordingTrack { Name = "T", Into = _calls });
        var director = new SceneObject("Director").AddComponent<TimelineDirector>();
        director.Asset = asset;
        return (director, track);
    }

    [Fact]
    public void A_play_builds_the_mixer_before_the_clips_and_each_clip_plays_and_pauses_by_its_time()
    {
        var (director, track) = Director();
        track.Clip("a", 0.5, 1);
        track.Clip("b", 1, 0.5);
        director.Play();
        Assert.Equal(["T mixer:create", "a:create", "b:create"], _calls);
        _calls.Clear();
        // The first frame after Play evaluates at time 0, so four frames see 0, 0.5, 1 and 1.5.
        // Clip a starts at 0.5 and b at 1; both end at 1.5, and a clip is no longer active at its
        // end time, so both pause in the last frame.
        _loop.RunFrames(4);
        Assert.Equal(["a:play 1", "b:play 1", "a:pause", "b:pause"], _calls);
        _calls.Clear();
        // Stop destroys the playables in the order they were created, mixer first, and puts the
        // time back to 0.
        director.Stop();
        Assert.Equal(["T mixer:destroy", "a:destroy", "b:destroy"], _calls);
        Assert.Equal(0, director.Time);
    }

    [Fact]
    public void Pause_tells_the_playing_clips_and_resume_plays_them_again_at_the_held_time()
    {
        var (director, track) = Director();
        track.Clip("a", 0, 2);
        director.Play();
        _calls.Clear();
        // These two frames see 0 and 0.5, and the three paused frames below leave the time at 0.5.
        _loop.RunFrames(2);
        director.Pause();
        _loop.RunFrames(3);
        Assert.Equal(0.5, director.Time);
        director.Resume();
        // The first frame after Resume evaluates at the held 0.5 and the second moves to 1.0, so
        // two frames add only one step.
        _loop.RunFrames(2);
        Assert.Equal(["a:play 1", "a:pause", "a:play 1"], _calls);
        Assert.Equal(1.0, director.Time);
    }

    [Fact]
    public void The_time_holds_at_the_end_and_refuses_what_is_not_a_number()
    {
        var (director, track) = Director(2);
        track.Clip("a", 0, 1);
        director.Play();
        // Ten frames would reach 4.5 if the time ran on; it is held at the duration of 2.
        _loop.RunFrames(10);
        Assert.Equal(2, director.Time);
        // The refused value leaves the old time in place and is reported in the log, without an
        // exception.
        director.Time = double.NaN;
        Assert.Equal(2, director.Time);
        Assert.Contains(_log.All, l => l.Contains("refused a time"));
    }

    [Fact]
    public void A_paused_director_evaluates_once_after_its_time_moves_with_its_mixers_not_playing()
    {
        var (director, track) = Director();
        track.MixerFrames = true;
        track.Clip("a", 0, 1);
        var bound = new SceneObject("Actor");
        director.SetGenericBinding(track, bound);
        director.Play();
        _loop.Frame();
        director.Pause();
        _calls.Clear();
        // With the time unmoved, these paused frames evaluate nothing, so they add no entry to the
        // list compared at the end.
        _loop.RunFrames(2);
        // Moving the time asks for one evaluation, which the next frame makes; the second frame
        // adds none. The mixer sees itself as Paused and still receives the bound object, giving
        // the single "Paused Actor" entry.
        director.Time = 0.5;
        _loop.RunFrames(2);
        Assert.Equal(["T mixer:frame Paused Actor"], _calls);
    }

    [Fact]
    public void Requests_made_inside_an_evaluation_wait_for_its_end()
    {
        var (director, track) = Director();
        track.Clip("a", 0, 1);
        var late = (RecordingTrack)director.Asset.AddTrack(new RecordingTrack { Name = "Late", Into = _calls });
        late.Clip("b", 0, 1);
        // The asking mixer sits on the last track and requests a new time and a pause from inside
        // ProcessFrame. If either took effect at once, the evaluation would change under the
        // tracks still being worked on.
        var asks = new AskingBehaviour { Director = director };
        var own = new TrackWithMixer(asks) { Name = "Asker" };
        director.Asset.AddTrack(own);
        own.AddClip(new RecordingClip { Template = new Recorder { Label = "c", Into = _calls } }, 0, 1);
        director.Play();
        _calls.Clear();
        _loop.Frame();
        Assert.Equal(PlayState.Paused, director.State);
        Assert.Equal(2.5, director.Time);
        // The mixer read 0.0 straight after setting 2.5, which shows that the request was held
        // back until the evaluation ended.
        Assert.Equal([0.0], asks.TimesSeen);
        // All three clips start before any is paused, and the pauses follow track order.
        Assert.Equal(["a:play 1", "b:play 1", "c:play 1", "a:pause", "b:pause", "c:pause"], _calls);
    }

    private sealed class AskingBehaviour : PlayableBehaviour
    {
        public TimelineDirector Director;
        public readonly List<double> TimesSeen = new();

        public override void ProcessFrame(Playable playable, FrameData info, EngineObject playerData)
        {
            // An evaluation made while the director is not playing must not ask again, or
            // TimesSeen would gain a second entry.
            if (!info.DirectorPlaying) return;
            Director.Time = 2.5;
            Director.Pause();
            TimesSeen.Add(Director.Time);
        }
    }

    /// <summary>
    /// Takes the mixer from outside so the test keeps a reference to it and can read what it saw
    /// after the frame.
    /// </summary>
    private sealed class TrackWithMixer(PlayableBehaviour mixer) : TrackAsset
    {
        public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject go, int inputCount) => Playable.Create(graph, mixer, inputCount);
    }

    private sealed class Throwing : PlayableBehaviour
    {
        public override void OnBehaviourPlay(Playable playable, FrameData info) => throw new InvalidOperationException("clip broke");
    }

    private sealed class ThrowingClip : ClipAsset
    {
        public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => Playable.Create(graph, new Throwing());
    }

    [Fact]
    public void A_behaviour_that_throws_is_logged_and_the_clips_after_it_still_play()
    {
        var (director, track) = Director();
        track.Clip("a", 0, 1);
        // The throwing clip stands between a and b, so "b:play 1" below proves that the evaluation
        // went on past it. It records nothing itself and shows only in the error log.
        track.AddClip(new ThrowingClip(), 0, 1);
        track.Clip("b", 0, 1);
        director.Play();
        _calls.Clear();
        _loop.Frame();
        Assert.Equal(["a:play 1", "b:play 1"], _calls);
        Assert.Contains(_log.Errors, l => l.Contains("clip broke"));
    }

    [Fact]
    public void Exposed_references_resolve_by_name_and_fall_back_to_their_value()
    {
        var (director, _) = Director();
        var fallback = new SceneObject("Fallback");
        var named = new SceneObject("Named");
        var r = new ExposedReference<SceneObject> { ExposedName = "stage", DefaultValue = fallback };
        // No value is set for "stage" yet, so the default is used.
        Assert.Same(fallback, r.Resolve(director));
        director.SetReferenceValue("stage", named);
        Assert.Same(named, r.Resolve(director));
        // A destroyed object counts as no value, though its name is still registered with the
        // director.
        SceneObject.DestroyImmediate(named);
        Assert.Same(fallback, r.Resolve(director));
        // Pointing the reference straight at an object empties its name, leaving nothing to look
        // up in the director.
        r.PointAt(named);
        Assert.Equal("", r.ExposedName);
    }

    [Fact]
    public void A_timeline_travels_in_a_bundle_and_a_bad_one_does_not_load()
    {
        var json = """
            {"duration": 6, "tracks": [{"type": "Engine.Playables.ControlTrack", "name": "Effects", "clips": [
               {"type": "Engine.Playables.ControlClip", "name": "Sparks", "start": 1, "duration": 2, "properties": {"source": "stage"}}]},
              {"type": "Engine.Playables.CameraTrack", "name": "Cameras", "clips": [
               {"type": "Engine.Playables.CameraShot", "name": "Wide", "start": 0, "duration": 6}]}]}
            """;
        // The second entry holds an unknown track type, to show that one bad timeline does not
        // stop the other from loading out of the same bundle.
        var bytes = new BundleWriter()
            .Add("cut/Intro.timeline", BundleAssetKind.Timeline, System.Text.Encoding.UTF8.GetBytes(json))
            .Add("cut/Bad.timeline", BundleAssetKind.Timeline, System.Text.Encoding.UTF8.GetBytes("""{"tracks": [{"type": "Nope"}]}"""))
            .ToBytes();
        var bundle = Bundle.LoadFromMemory(bytes);
        var asset = bundle.LoadAsset<TimelineAsset>("cut/Intro.timeline");
        // The JSON gives the timeline no name, so "Intro" comes from the entry's path without
        // folder and extension.
        Assert.Equal(("Intro", 6.0), (asset.Name, asset.Duration));
        Assert.Equal(["Effects", "Cameras"], asset.Outputs.Select(o => o.StreamName));
        var sparks = asset.Tracks[0].Clips[0];
        // End is start plus duration, 1 + 2 = 3, and the "source" property becomes the name of the
        // clip's exposed reference.
        Assert.Equal(("Sparks", 1.0, 3.0, "stage"), (sparks.DisplayName, sparks.Start, sparks.End, ((ControlClip)sparks.Asset).SourceGameObject.ExposedName));
        // A timeline that can't be read gives null and an error line, not an exception.
        Assert.Null(bundle.LoadAsset("cut/Bad.timeline"));
        Assert.Contains(_log.Errors, l => l.Contains("unknown track type Nope"));
        bundle.Unload(true);
    }

    [Fact]
    public void A_steady_frame_of_30_tracks_and_300_clips_allocates_nothing()
    {
        var (director, _) = Director(100);
        director.Asset.Duration = 1000;
        for (int t = 0; t < 30; t++)
        {
            var track = new ControlTrack { Name = "T" + t };
            director.Asset.AddTrack(track);
            // Each track has ten clips of 2 s, one every 3 s, and t % 3 shifts neighbouring tracks
            // by 0, 1 or 2 s. Clips on different tracks therefore start and stop at different
            // times.
            for (int c = 0; c < 10; c++) track.AddClip(new ControlClip(), c * 3 + t % 3, 2);
        }
        director.Play();
        // Warm-up frames, so that one-time allocations are over before the counter is read.
        for (int i = 0; i < 100; i++) _loop.Frame(0.01);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) director.Evaluate();
        // The time now moves from 0 to 24.5 in half-second steps, so clips starting and ending are
        // measured too, not only a time that stands still.
        for (int i = 0; i < 50; i++) { director.Time = i * 0.5; director.Evaluate(); }
        // The counter covers this thread alone, so work done on other threads would not show.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
