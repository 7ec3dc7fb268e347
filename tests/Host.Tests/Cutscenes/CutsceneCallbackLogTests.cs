/*
 * Runs one sample cutscene through a table of scenarios. Each row drives a fresh CutsceneWorld by
 * stepping frames and running Lua against the module's "cs" table, then lists the callback lines
 * expected and the time at which the director must stand. The theory starts the world before the
 * row's action, since "cs" exists only from then on. It ends by comparing the log, the time and
 * the absence of errors.
 */
using Engine;

namespace Host.Tests.Cutscenes;

/// <summary>
/// The sample cutscene played by the sample game's module on a clock of a quarter second per
/// frame: what its callbacks hear for each way of driving it, and where its time ends.
/// </summary>
public sealed class CutsceneCallbackLogTests
{
    private const string Inited = "inited 2 dialogs, 2 commands";
    private const string Dialog1 = "dialog 1 at 0.5 Knight: Hold the line!";
    private const string Dialog2 = "dialog 2 at 3 Guard: Ready.";
    private const string Commands3 = "command 3 shake at 1";
    private const string Commands7 = "command 7 banner at 1";
    private const string Wait = "wait 1 tap";

    public static TheoryData<string, Action<CutsceneWorld>, string[], double> Cases => new()
    {
        {
            "play through, the wait answered", w =>
            {
                // The wait clip at 2 s holds the playhead: four more frames, a full second, leave
                // the time at 2.0 until the event with the wait's number, 1, arrives.
                w.RunTo(2);
                w.Frames(4);
                Assert.Equal(2.0, w.Director.Time);
                w.Lua("cs:event(1)");
                w.RunTo(8);
            },
            [Inited, Dialog1, Commands3, Commands7, Wait, "resume on 1", Dialog2, "skip to 6"], 8
        },
        {
            "pause and resume while a dialogue plays report nothing more", w =>
            {
                // Dialogue 1 began at 0.5 s, so the pause falls inside it, and resuming must not
                // report it a second time.
                w.RunTo(0.75);
                w.Lua("cs.timeline:Pause()");
                w.Frames(5);
                w.Lua("cs.timeline:Resume()");
                w.RunTo(1.5);
            },
            [Inited, Dialog1, Commands3, Commands7], 1.5
        },
        {
            "skip back over fired clips reports nothing again", w =>
            {
                // By 1.25 s the dialogue at 0.5 and both commands at 1 have fired; going back to 0
                // and on to 1.5 passes them all again in the same graph.
                w.RunTo(1.25);
                w.Lua("cs.timeline:SkipTo(0, false)");
                w.Frames(1);
                w.RunTo(1.5);
            },
            [Inited, Dialog1, Commands3, Commands7], 1.5
        },
        {
            "skip to past the end lands just before it", w =>
            {
                w.Frames(1);
                // 12.5 lies past the 8 s end, so the jump lands at 8 - 0.01 = 7.99 and the
                // cutscene does not count as finished. The clips jumped over report nothing.
                w.Lua("cs.timeline:SkipTo(12.5, true)");
                w.Frames(1);
                Assert.False((bool)w.Lua("return cs:finished()")[0]);
            },
            [Inited], 7.99
        },
        {
            "stop destroys the graph and a replay reports again, with the lists of one graph", w =>
            {
                w.RunTo(1.25);
                w.Lua("cs.director = cs.object:GetComponent(typeof(CS.Engine.Playables.TimelineDirector)) cs.director:Stop()");
                w.Frames(2);
                // Playing after a stop builds a new graph, so every callback comes again. The
                // second "inited" still counts 2 and 2, not 4 and 4, as the records of the first
                // graph are gone.
                w.Lua("cs:play()");
                w.RunTo(1);
            },
            [Inited, Dialog1, Commands3, Commands7, Inited, Dialog1, Commands3, Commands7], 1
        },
        {
            "the controller destroyed: no callback after", w =>
            {
                w.RunTo(0.25);
                // Only the controller component goes; the director plays on. With no one left to
                // hear the wait at 2 s, nothing holds the playhead and it reaches 3.5.
                w.Lua("CS.Engine.SceneObject.DestroyImmediate(cs.timeline)");
                w.RunTo(3.5);
            },
            [Inited], 3.5
        },
        {
            "a time that is not a number is ignored and the end still comes", w =>
            {
                w.RunTo(0.75);
                // In Lua 0/0 is NaN and math.huge is infinity; both jumps leave the playhead where
                // it was, and the rest matches the plain run.
                w.Lua("cs.timeline:SkipTo(0/0, false) cs.timeline:SkipTo(math.huge, true)");
                w.RunTo(2);
                w.Lua("cs:event(1)");
                w.RunTo(8);
                Assert.True((bool)w.Lua("return cs:finished()")[0]);
            },
            [Inited, Dialog1, Commands3, Commands7, Wait, "resume on 1", Dialog2, "skip to 6"], 8
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_sample_cutscene_reports(string name, Action<CutsceneWorld> drive, string[] expected, double endTime)
    {
        using var w = new CutsceneWorld();
        w.Start();
        drive(w);
        // Compared as a bool so that a failure shows the row's name and the whole log.
        Assert.True(expected.SequenceEqual(w.CallbackLog()), name + ": " + string.Join(" | ", w.CallbackLog()));
        Assert.Equal(endTime, w.Director.Time, 6);
        Assert.Empty(w.Errors);
    }
}
