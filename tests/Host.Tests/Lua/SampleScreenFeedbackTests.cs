/*
 * Runs the sample game up to its first screen and follows three effects frame by frame: the
 * welcome's fade, the status panel's spring and the tap listener. The order matters, as the start
 * values must be read before the effects settle, and the tap is played only after they have.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Host.Tests.Lua;

/// <summary>The sample game's first screen uses the host's UI widgets: a fade, a spring and a tap listener.</summary>
public sealed class SampleScreenFeedbackTests
{
    private const string Screen = "GameMainBanner";

    [Fact]
    public void The_welcome_fades_in_the_status_springs_home_and_a_tap_is_heard()
    {
        using var w = new LuaWorld();
        EventSystem.Ensure();
        w.StartGame();
        Assert.True(w.Loop.RunUntil(() => SceneObject.Find(Screen + "/Welcome") != null, 600), w.Diagnose());
        var welcome = SceneObject.Find(Screen + "/Welcome").GetComponent<Text>();
        var status = SceneObject.Find(Screen + "/Status").GetComponent<RectTransform>();
        w.Loop.Frame();
        Assert.True(welcome.Color.A < 0.5f, "the welcome starts faded: " + welcome.Color.A);
        Assert.NotEqual(-220f, status.AnchoredPosition.Y);

        // Waits for the script's settled flag and for full opacity, so the later drop in alpha can
        // only come from the tap.
        Assert.True(w.Loop.RunUntil(() => IsSettled(w) && welcome.Color.A == 1f, 300), w.Diagnose());
        Assert.Equal(1f, welcome.Color.A);
        Assert.Equal(new Vector2(0, -220), status.AnchoredPosition);

        new ScriptedInput().Click(new Vector2(60, 60)).Play(w.Loop);
        var r = w.Lua.GetLuaEnv().DoString(@"local f = require('Game.ScreenFeedback')
            return f.taps, f.lastTap.x, f.lastTap.y");
        // The script receives Y measured from the opposite edge: with a height of 720, a click at
        // 60 arrives as 660. The tap count is a Lua integer and so a long, while the coordinates
        // are doubles.
        Assert.Equal(new object[] { 1L, 60.0, (double)(Engine.Screen.Height - 60) }, r);
        w.Loop.RunFrames(5);
        Assert.True(welcome.Color.A < 1f, "a tap pulses the welcome");
        w.Loop.RunFrames(30);
        Assert.Equal(1f, welcome.Color.A, 3);
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
    }

    private static bool IsSettled(LuaWorld w) =>
        true.Equals(w.Lua.GetLuaEnv().DoString("return require('Game.ScreenFeedback').settled")[0]);
}
