/*
 * Exercises the controller directly and the tracks that report through it. Most tests build a
 * CutsceneFixture, add clips, play, step the shared loop and compare the recorded calls, whose
 * order is part of what is checked. The first frame after a play evaluates time 0, so n frames
 * reach (n - 1) * 0.5 s. A graph keeps its clips' "already reported" state, and stopping and
 * playing again starts it afresh.
 */
using System.Globalization;
using Engine;
using Engine.Playables;
using mirt;
using TestSupport;

namespace Host.Tests.Cutscenes;

/// <summary>The cutscene controller and the dialogue, command, skip and wait-event tracks on a stepped clock of 0.5 s.</summary>
public sealed class TimelineControllerTests : IDisposable
{
    private readonly GameLoop m_loop = GameLoop.CreateHeadless(step: 0.5);
    private readonly LogCapture m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_loop.Dispose();
    }

    private int Count(string part) => m_log.All.Count(l => l.Contains(part));

    /// <summary>
    /// With toEnd set, a time past the duration becomes the duration less 0.01, but not below 0:
    /// 12.5 of 10 gives 9.99, and 1 of 0.005 gives 0. A time equal to the duration stays. Without
    /// toEnd, 12.5 and -3 go through unchanged.
    /// </summary>
    [Theory]
    [InlineData(10, 12.5, true, 9.99)]
    [InlineData(10, 12.5, false, 12.5)]
    [InlineData(10, 10, true, 10)]
    [InlineData(10, 5, true, 5)]
    [InlineData(10, -3, false, -3)]
    [InlineData(0.005, 1, true, 0)]
    [InlineData(10, double.NaN, false, 4)]
    [InlineData(10, double.PositiveInfinity, true, 4)]
    [InlineData(10, double.NegativeInfinity, false, 4)]
    public void SkipTo_sets_the_time_and_ignores_what_is_not_a_number(double duration, double time, bool toEnd, double expected)
    {
        var f = new CutsceneFixture(duration);
        // The starting time shows which jumps were ignored: NaN and both infinities must leave it
        // at 4.
        f.Director.Time = 4;
        f.Controller.SkipTo(time, toEnd);
        Assert.Equal(expected, f.Controller.GetCurTime(), 9);
    }

    [Fact]
    public void The_end_comes_at_the_duration_and_without_a_director_at_once()
    {
        var f = new CutsceneFixture(10);
        f.Director.Time = 9.99;
        Assert.False(f.Controller.IsTimelineEnd());
        f.Director.Time = 10;
        Assert.True(f.Controller.IsTimelineEnd());

        // This controller was never given a director: reads give defaults, pause and skip do
        // nothing, and Play still calls the inited callback with null dialogues and an empty
        // command array.
        var bare = new SceneObject("bare").AddComponent<Timeline>();
        Assert.True(bare.IsTimelineEnd());
        Assert.Equal(0, bare.GetCurTime());
        Assert.Null(bare.GetTimelineTrack("Dialogue"));
        bare.Pause();
        bare.SkipTo(3, false);
        string seen = null;
        bare.Play((d, c) => seen = $"{d?.Length.ToString() ?? "none"} {c.Length}", null, null, null, null);
        Assert.Equal("none 0", seen);
    }

    [Fact]
    public void Command_records_of_two_tracks_merge_in_command_order_keeping_their_own_indices()
    {
        var f = new CutsceneFixture();
        var a = f.Track<CommandTrack>("A");
        a.AddClip(CutsceneFixture.Command(1, 0), 2, 1);
        a.AddClip(CutsceneFixture.Command(5, 3), 1, 1);
        var b = f.Track<CommandTrack>("B");
        b.AddClip(CutsceneFixture.Command(7, 9), 1, 1);
        b.AddClip(CutsceneFixture.Command(7, 2), 1, 1);
        f.Play();
        // Start time comes first, then the higher command number: 7 before 5 at 1 s. Of the two
        // 7s, the one with parameter 2 precedes the one with 9 although it was added later. The #
        // is the clip's place in its own track in the order added, so command 1 is #1 despite its
        // later start.
        Assert.Equal(["(1, 7, 2) #2", "(1, 7, 9) #1", "(1, 5, 3) #2", "(2, 1, 0) #1"],
            f.Commands.Select(c => $"({c.startTime}, {c.commandID}, {c.iParam1}) #{c.index}"));
        // Without a dialogue track the dialogue array is null rather than empty.
        Assert.Equal("inited none 4", f.Calls[0]);
    }

    [Fact]
    public void Dialogue_tracks_number_on_from_each_other_so_every_index_finds_its_record()
    {
        var f = new CutsceneFixture();
        var first = f.Track<DialogueTrack>("First");
        for (int i = 0; i < 3; i++) first.AddClip(CutsceneFixture.Dialog("first", "f" + i), i, 0.5);
        var second = f.Track<DialogueTrack>("Second");
        second.AddClip(CutsceneFixture.Dialog("second", "s0"), 0.5, 0.5);
        // Has no parameters of its own, so it shows what an untouched clip hands over.
        second.AddClip(new DialogueClip(), 1.5, 0.5);
        f.Play();
        m_loop.RunFrames(5);

        // The first track takes 1 to 3 and the second goes on with 4 and 5. Records stay in index
        // order, not time order, so a callback's index i always belongs to Dialogs[i - 1].
        Assert.Equal([1, 2, 3, 4, 5], f.Dialogs.Select(d => d.index));
        Assert.Equal([0, 1, 2, 0.5, 1.5], f.Dialogs.Select(d => d.startTime));
        // Calls come by time, so the indices arrive mixed: 4 at 0.5 s sits between 1 and 2.
        Assert.Equal(["dialog 1 0", "dialog 4 0.5", "dialog 2 1", "dialog 5 1.5", "dialog 3 2"], f.Calls.Skip(1));
        Assert.Equal("s0", f.Dialogs[4 - 1].sParam1);
        // A template whose strings were never set hands over empty strings.
        Assert.Equal(("", "", ""), (f.Dialogs[4].uiName, f.Dialogs[4].sParam1, f.Dialogs[4].sParam2));
    }

    [Fact]
    public void A_replay_after_a_stop_reports_again_and_hands_over_one_graph_s_records()
    {
        var f = new CutsceneFixture();
        f.Track<CommandTrack>("Commands").AddClip(CutsceneFixture.Command(4), 0.5, 1);
        f.Track<DialogueTrack>("Dialogue").AddClip(CutsceneFixture.Dialog(), 0.5, 1);
        f.Play();
        m_loop.RunFrames(3);
        f.Director.Stop();
        f.Play();
        m_loop.RunFrames(3);
        // The second "inited" again says 1 1, not 2 2. At equal times the command is heard before
        // the dialogue, matching the order in which the tracks were added.
        Assert.Equal(["inited 1 1", "command 1 0.5", "dialog 1 0.5", "inited 1 1", "command 1 0.5", "dialog 1 0.5"], f.Calls);
        Assert.Equal(2, f.Director.GraphBuilds);
    }

    [Fact]
    public void Without_onDirectorInited_the_clip_callbacks_are_still_stored_and_the_cutscene_plays()
    {
        var f = new CutsceneFixture();
        f.Track<WaitEventTrack>("Wait").AddClip(new WaitEventClip { param = new WaitEventBehaviour { waitWhatEvent = 3, sParam1 = "boss", iParam1 = -2, fParam1 = 1.5f } }, 0.5, 1);
        // Passes null for the inited callback only; the wait callback given along with it must
        // still be heard.
        f.Play(withInited: false);
        m_loop.RunFrames(3);
        Assert.Equal(["wait 3 boss -2 1.5"], f.Calls);
    }

    [Fact]
    public void A_director_without_a_controller_still_numbers_its_clips_and_builds_its_graph()
    {
        var f = new CutsceneFixture(withController: false);
        var clips = new[] { CutsceneFixture.Dialog(), CutsceneFixture.Dialog() };
        var track = f.Track<DialogueTrack>("Dialogue");
        track.AddClip(clips[0], 1, 1);
        track.AddClip(clips[1], 3, 1);
        var command = CutsceneFixture.Command(2);
        f.Track<CommandTrack>("Commands").AddClip(command, 2, 1);
        f.Director.Play();
        m_loop.RunFrames(10);
        // Index and start time are written into the clip's own param object, here with no
        // controller to collect the records.
        Assert.Equal([(1, 1.0), (2, 3.0)], clips.Select(c => (c.param.index, c.param.startTime)));
        Assert.Equal((1, 2.0), (command.param.index, command.param.startTime));
        Assert.Empty(m_log.Errors);
    }

    [Fact]
    public void A_clip_of_the_wrong_type_is_refused_when_the_timeline_loads_with_one_error()
    {
        // The JSON below names its types as text, so they have to be registered before it is
        // loaded.
        CutsceneTypes.Register();
        var asset = TimelineAsset.FromJson("mixed", """
            {"tracks": [{"type": "mirt.DialogueTrack", "name": "Dialogue", "clips": [
              {"type": "mirt.DialogueClip", "start": 0, "duration": 1},
              {"type": "mirt.CommandClip", "start": 1, "duration": 1, "properties": {"commandID": 3}}]}]}
            """);
        // Without strict, the odd clip is dropped with an error and the rest of the track is kept;
        // with strict, as below, loading throws.
        Assert.Single(asset.Tracks[0].Clips);
        Assert.Equal(1, Count("does not take a clip of type CommandClip"));
        Assert.Single(m_log.Errors);
        Assert.Throws<FormatException>(() => TimelineAsset.FromJson("strict", """
            {"tracks": [{"type": "mirt.SkipTrack", "name": "S", "clips": [{"type": "mirt.CommandClip", "start": 1, "duration": 1}]}]}
            """, strict: true));
    }

    [Fact]
    public void Skip_clips_are_named_by_what_they_do_and_a_node_jump_reports_the_first_node_of_its_name()
    {
        // Kept for the finally block, as the culture would otherwise outlast this test on its
        // thread.
        var previous = CultureInfo.CurrentCulture;
        // A machine whose numbers use a decimal comma.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        try
        {
            var f = new CutsceneFixture();
            var track = f.Track<SkipTrack>("Skip");
            var clips = new[]
            {
                track.AddClip(CutsceneFixture.Skip(SkipClipType.Node, node: "A"), 2, 0.5),
                track.AddClip(CutsceneFixture.Skip(SkipClipType.Node, node: "A"), 5, 0.5),
                track.AddClip(CutsceneFixture.Skip(SkipClipType.JumpToNode, jump: "A"), 1, 0.5),
                track.AddClip(CutsceneFixture.Skip(SkipClipType.JumpToTime, time: 12.5f), 3, 0.5),
                track.AddClip(CutsceneFixture.Skip(SkipClipType.JumpToTime, time: 3f), 4, 0.5),
            };
            f.Play();
            m_loop.RunFrames(12);
            Assert.Equal(["Node A", "Node A", "GOTO  A", "GOTO 12.5", "GOTO 3"], clips.Select(c => c.DisplayName));
            // The jump at 1 s reports 2, the start of the first node called A, not 5. The callback
            // only records here and the playhead is not moved, so the jumps at 3 and 4 s are
            // reached as well.
            Assert.Equal(["inited none 0", "skip 2", "skip 12.5", "skip 3"], f.Calls);
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void A_time_jump_reports_once_however_often_the_playhead_passes_until_the_graph_is_rebuilt()
    {
        var f = new CutsceneFixture();
        var jump = f.Track<SkipTrack>("Skip").AddClip(CutsceneFixture.Skip(SkipClipType.JumpToTime, time: 7.25f), 1, 1);
        f.Play();
        for (int pass = 0; pass < 3; pass++)
        {
            // Five frames cover 0 to 2 s, so each pass crosses the jump clip at 1 s before going
            // back to 0.
            m_loop.RunFrames(5);
            f.Controller.SkipTo(0, false);
        }
        Assert.Equal("GOTO 7.25", jump.DisplayName);
        Assert.Equal(["inited none 0", "skip 7.25"], f.Calls);
        f.Director.Stop();
        f.Play();
        m_loop.RunFrames(5);
        Assert.Equal(2, f.Calls.Count(c => c == "skip 7.25"));
    }

    [Fact]
    public void A_jump_to_an_unknown_node_calls_nothing_and_names_the_node_once()
    {
        var f = new CutsceneFixture();
        var track = f.Track<SkipTrack>("Skip");
        track.AddClip(CutsceneFixture.Skip(SkipClipType.Node, node: "Start"), 0, 0.5);
        track.AddClip(CutsceneFixture.Skip(SkipClipType.JumpToNode, jump: "Finale"), 1, 1);
        f.Play();
        // Reaches 9.5 s and evaluates the jump clip in more than one frame, yet the error is
        // written once.
        m_loop.RunFrames(20);
        Assert.Equal(["inited none 0"], f.Calls);
        Assert.Single(m_log.Errors);
        Assert.Contains("'Finale'", m_log.Errors[0]);
    }

    [Fact]
    public void Requests_from_a_callback_take_effect_after_the_evaluation_and_a_destroyed_controller_hears_nothing_more()
    {
        var f = new CutsceneFixture();
        f.Track<SkipTrack>("Skip").AddClip(CutsceneFixture.Skip(SkipClipType.JumpToTime, time: 6), 1, 1);
        var dialogue = f.Track<DialogueTrack>("Dialogue");
        dialogue.AddClip(CutsceneFixture.Dialog(), 1, 1);
        dialogue.AddClip(CutsceneFixture.Dialog(), 6, 1);
        // An impossible time, so the later check for 1 also proves that the callback ran.
        double seenInside = -1;
        bool evaluatingInside = false;
        f.OnSkip = t =>
        {
            // Runs while the director is evaluating, so both requests are put off: the time read
            // two lines below is still 1, and 6 only shows once the pass is done.
            f.Controller.SkipTo(t, false);
            f.Controller.Pause();
            seenInside = f.Controller.GetCurTime();
            evaluatingInside = f.Director.IsEvaluating;
        };
        f.Play();
        m_loop.RunFrames(3);
        // The dialogue clip at 1 s still played in the pass that asked for the jump.
        Assert.Equal(["inited 2 0", "skip 6", "dialog 1 1"], f.Calls);
        Assert.True(evaluatingInside);
        Assert.Equal(1, seenInside);
        Assert.Equal(6, f.Controller.GetCurTime());
        Assert.Equal(PlayState.Paused, f.Director.State);

        f.OnSkip = null;
        // Destroys the controller from within its own callback, in the middle of a pass.
        f.OnDialog = () => SceneObject.DestroyImmediate(f.Controller);
        var second = f.Track<DialogueTrack>("Late");
        second.AddClip(CutsceneFixture.Dialog(), 6, 1);
        // The stop makes the next play build a graph that includes the late track.
        f.Director.Stop();
        // Goes through the director, not the fixture, so no second "inited" is recorded; the
        // callbacks stored by the earlier play are the ones that hear dialogue 2.
        f.Director.Play();
        f.Director.Time = 6;
        m_loop.RunFrames(2);
        // The first dialogue at 6 s destroys the controller; the second, in the same pass, reaches no one.
        Assert.Equal(["inited 2 0", "skip 6", "dialog 1 1", "dialog 2 6"], f.Calls);
        Assert.Empty(m_log.Errors);
    }
}
