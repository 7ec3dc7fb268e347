/*
 * Boots the whole game through LuaWorld and follows its battle by the log. The single test runs
 * the loop until marker lines appear, and between them checks the camera, the knight and the
 * objects the cutscene adds. When the cutscene is over, it compares the story lines of the log
 * with a full list and checks that the scene is back as it was.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Host.Tests.Lua;

namespace Host.Tests.Cutscenes;

/// <summary>The sample game's battle plays its opening cutscene from the bundles, on the null backend at 60 frames a second.</summary>
public sealed class BattleCutsceneTests
{
    // The cutscene's lines of the game's log, from their first word on.
    private static string Story(string line)
    {
        // Both searches are case-sensitive, so "BattleScene cutscene over" misses the first one
        // (small c) and is found by the second.
        int at = line.IndexOf("Cutscene ", StringComparison.Ordinal);
        if (at < 0) at = line.IndexOf("BattleScene cutscene", StringComparison.Ordinal);
        return at < 0 ? null : line[at..];
    }

    [Fact]
    public void The_battle_plays_its_cutscene_through_the_wait_and_the_jump_and_gives_the_camera_back()
    {
        using var w = new LuaWorld();
        EventSystem.Ensure();
        w.StartGame();
        Assert.True(w.Loop.RunUntil(() => w.IndexOf("BattleScene shown") >= 0, 1200), w.Diagnose());
        var camera = SceneObject.Find("BattleScene/Main Camera");
        var home = camera.Transform.Position;
        var knight = SceneObject.Find("BattleScene/Knight");

        Assert.True(w.Loop.RunUntil(() => w.IndexOf("Cutscene dialog 2") >= 0, 600), w.Diagnose());
        Assert.NotEqual(home, camera.Transform.Position);
        Assert.True(w.Loop.RunUntil(() => knight.Transform.Find("Sparks") != null, 300), w.Diagnose());
        Assert.True(w.Loop.RunUntil(() => w.IndexOf("BattleScene cutscene over") >= 0, 600), w.Diagnose());
        // The wait above ends on a log line alone, so two more frames run before the scene is
        // checked for leftovers.
        w.Loop.RunFrames(2);

        string[] expected =
        [
            "Cutscene inited 2 dialogs, 2 commands", "Cutscene dialog 1 at 0.5 Knight: Hold the line!",
            "Cutscene command 3 shake at 1", "Cutscene command 7 banner at 1", "Cutscene wait 1 tap", "Cutscene resume on 1",
            "Cutscene dialog 2 at 3 Guard: Ready.", "Cutscene skip to 6", "BattleScene cutscene over",
        ];
        // Other log lines become null and drop out; a missing, extra or reordered cutscene line
        // fails the comparison.
        Assert.Equal(expected, w.Log.All.Select(Story).Where(l => l != null));
        Assert.True(Vector3.Distance(home, camera.Transform.Position) < 1e-4f);
        Assert.Null(SceneObject.Find("BattleScene/BattleCutscene"));
        Assert.Null(knight.Transform.Find("Sparks"));
        Assert.Equal("Base Layer.idle", knight.GetComponent<Animator>().GetCurrentStateInfo(0).FullPath);
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
    }
}
