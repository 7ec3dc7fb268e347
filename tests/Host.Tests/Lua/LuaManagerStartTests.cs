/*
 * Follows a successful start of the Lua host on the sample content and what the manager then does
 * on each frame and engine event. LuaWorld supplies the start order: bundle manager, InitLuaAB,
 * OnInit, StartHotfix, StartGame. The tests judge the order of script calls by positions in the
 * captured log, and counts by globals the sample scripts keep. One test runs the steps by hand so
 * that it can send an event before StartGame.
 */
using Engine;
using Engine.UI;
using mirt;
using nkorvu;

namespace Host.Tests.Lua;

public class LuaManagerStartTests
{
    public static TheoryData<string> Editions() => new() { LuaWorld.PlainEdition, LuaWorld.SignedEdition };

    [Theory]
    [MemberData(nameof(Editions))]
    public void Sample_bundle_runs_the_entry_modules_in_order_and_the_game_side_shows_it_started(string edition)
    {
        using var w = new LuaWorld(edition);
        w.StartGame();
        Assert.True(w.Lua.LuaBundleLoaded, w.Lua.LuaBundleError);
        Assert.True(w.Lua.HasGameStart);

        // Each search begins at the line found before it, so a later message only counts when it
        // follows the earlier one.
        int common = w.IndexOf("Common.Main loaded, version 1.0.0");
        int hotfix = w.IndexOf("HotfixMain.Start", common);
        int start = w.IndexOf("LuaManager StartGame luaEnv is right", hotfix);
        int updater = w.IndexOf("GameMain.StartUpdater", start);
        Assert.True(common >= 0 && hotfix > common && start > hotfix && updater > start, string.Join("\n", w.Log.All));

        // The greeting comes through the bundles, the banner through the messenger.
        Assert.True(w.Loop.RunUntil(() => SceneObject.Find("GameMainBanner/Label") != null, 300), w.Diagnose());
        var text = SceneObject.Find("GameMainBanner/Label").GetComponent<Text>();
        Assert.True("Game started: Welcome, commander." == text.Value.Trim(), w.Diagnose());
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
    }

    [Fact]
    public void Per_frame_functions_run_every_frame_with_scaled_and_unscaled_steps()
    {
        using var w = new LuaWorld();
        w.StartGame();
        // Half speed makes the scaled and unscaled steps differ, so swapped arguments to Update
        // would show up below.
        Time.TimeScale = 0.5f;
        long frames = Convert.ToInt64(w.Global("Common.frames"));
        long late = Convert.ToInt64(w.Global("Common.lateFrames"));
        long fixedSteps = Convert.ToInt64(w.Global("Common.fixedSteps"));
        w.Loop.RunFrames(30);
        Assert.Equal(frames + 30, Convert.ToInt64(w.Global("Common.frames")));
        Assert.Equal(late + 30, Convert.ToInt64(w.Global("Common.lateFrames")));
        // Fixed steps follow elapsed time and not the frame count, so only growth is checked.
        Assert.True(Convert.ToInt64(w.Global("Common.fixedSteps")) > fixedSteps);
        Assert.Equal(Time.DeltaTime, Convert.ToDouble(w.Global("Common.lastDelta")), 5);
        Assert.Equal(Time.UnscaledDeltaTime, Convert.ToDouble(w.Global("Common.lastUnscaledDelta")), 5);
        // This ties the two values together: at a scale of 0.5, the delta the script saw must be
        // half the unscaled one.
        Assert.Equal(0.5 * Time.UnscaledDeltaTime, Convert.ToDouble(w.Global("Common.lastDelta")), 5);
    }

    [Fact]
    public void Level_pause_and_quit_reach_the_game_only_after_it_started()
    {
        using var w = new LuaWorld();
        w.StartManager();
        w.Run(w.Lua.InitLuaAB());
        w.Lua.OnInit();
        w.Lua.StartHotfix(false);
        // A handler is planted before StartGame, so a pause forwarded too early would leave EARLY
        // set instead of passing unseen.
        w.Lua.SafeDoString("GameMain = { OnApplicationPause = function() EARLY = true end }");
        w.Loop.Pause(true);
        Assert.Null(w.Global("EARLY"));

        w.Lua.StartGame();
        w.Loop.Pause(true);
        w.Loop.Pause(false);
        Scenes.Load("Other");
        w.Loop.Frame();
        w.Loop.NotifyQuit();

        // Only the pause and resume sent after StartGame are listed; the earlier pause left no
        // entry.
        Assert.Equal(new object[] { true, false }, (object[])w.Global("GameMain.pauses"));
        Assert.Equal(1L, w.Global("GameMain.levels"));
        Assert.Equal(1L, w.Global("GameMain.quits"));
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
    }

    [Fact]
    public void Collection_step_runs_on_frames_that_are_multiples_of_a_hundred()
    {
        using var w = new LuaWorld();
        // Reading the property obtains the manager before the first frame, so it is there for the
        // whole count.
        _ = w.Lua;
        var counts = new Dictionary<int, int>();
        while (Time.FrameCount < 260)
        {
            w.Loop.Frame();
            // The step count is stored after each frame under that frame's number, so neighbouring
            // frames can be compared.
            counts[Time.FrameCount] = w.Lua.GcStepCount;
        }
        // The count rises by one from frame 99 to 100, stays level to 150, and rises by one again
        // at 200. Frame 250 being just one above frame 100 rules out further steps in between.
        Assert.Equal(counts[99] + 1, counts[100]);
        Assert.Equal(counts[100], counts[150]);
        Assert.Equal(counts[199] + 1, counts[200]);
        Assert.Equal(counts[100] + 1, counts[250]);
    }

    [Fact]
    public void Hot_fix_restart_stops_reloads_and_starts_it_again()
    {
        using var w = new LuaWorld();
        w.StartGame();
        int loadsBefore = w.Count("HotfixMain loaded");
        // The log position is taken before the restart, so lines from the first start cannot
        // satisfy the searches below.
        int from = w.Log.All.Count;
        w.Lua.StartHotfix(true);
        int stop = w.IndexOf("HotfixMain.Stop", from);
        int load = w.IndexOf("HotfixMain loaded", stop);
        int start = w.IndexOf("HotfixMain.Start", load);
        Assert.True(stop >= 0 && load > stop && start > load, string.Join("\n", w.Log.All));
        // One more load line means the module was really run again, and only once.
        Assert.Equal(loadsBefore + 1, w.Count("HotfixMain loaded"));
    }
}
