/*
 * Plays the battle's opening effects to their end and checks the shaders drawn and the steps
 * logged. The script's state value steers the test: it waits for "playing", gathers shader names
 * until "done", then presses Tab and expects "playing" again.
 */
using Engine;
using Engine.UI;

namespace Host.Tests.Lua;

/// <summary>The sample game's screen effects over its battle, played by its scripts, on the null backend.</summary>
public sealed class BattleEffectsTests
{
    [Fact]
    public void The_opening_shows_every_effect_with_its_shader_once_and_tab_plays_them_again()
    {
        using var w = new LuaWorld();
        EventSystem.Ensure();
        w.StartGame();
        string State() => w.Lua.GetLuaEnv().DoString("return require('Battle.BattleEffects').state")[0] as string;
        // Ending the wait on "failed" too lets a failed load show at once in the next assert, not
        // after 1200 frames.
        Assert.True(w.Loop.RunUntil(() => State() is "playing" or "failed", 1200), w.Diagnose());
        Assert.Equal("playing", State());

        var shaders = new HashSet<string>();
        var backend = (NullBackend)w.Loop.Backend;
        // Effects come and go, so the draws are gathered at each check of the condition while the
        // show runs; a look at the end would miss most of them.
        Assert.True(w.Loop.RunUntil(() =>
        {
            foreach (var d in backend.Draws)
                if (d.Shader != null && d.Shader.Name.StartsWith("Effects/")) shaders.Add(d.Shader.Name);
            return State() == "done";
        }, 60 * 20), w.Diagnose());

        Assert.Equal(["Effects/CloseUpBlur", "Effects/CloseUpMask", "Effects/EyeBlink", "Effects/EyeVision", "Effects/ScreenColor", "Effects/ScreenShot", "Effects/ScreenSummon"],
            shaders.Order(StringComparer.Ordinal));
        // The prefix "BattleEffects: " is 15 characters long, so a line ending in "BattleEffects:
        // flash off" gives "flash off".
        var steps = w.Log.All.Where(l => l.Contains("BattleEffects: ")).Select(l => l[(l.IndexOf("BattleEffects: ") + 15)..]).ToArray();
        Assert.Equal(new[]
        {
            "close-up", "close-up darker", "close-up off", "flash", "flash off", "eye vision", "eye narrows", "eye opens",
            "eye vision off", "ultimate close-up", "ultimate close-up off", "summon", "summon off", "eye blink", "eye blink done", "still",
        }, steps);
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));

        // Done: nothing more until Tab.
        w.Loop.RunFrames(120);
        Assert.Equal(steps.Length, w.Log.All.Count(l => l.Contains("BattleEffects: ")));
        w.Loop.InjectInput(i => i.KeysPressed.Add(Key.Tab));
        w.Loop.RunFrames(90);
        Assert.Equal("playing", State());
        // After 90 frames the replay has logged just its first step: 16 lines have become 17.
        Assert.Equal(steps.Length + 1, w.Log.All.Count(l => l.Contains("BattleEffects: ")));
    }
}
