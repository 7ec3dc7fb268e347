/*
 * Steps tweens by fixed frames and compares the values they leave with the out-quad curve. Time
 * moves 0.125 s with each frame, so a half-second tween takes four frames and its values can be
 * written down beforehand. The fade cases sit in a dictionary, the theory passes their names, and
 * Alpha_tweens looks each one up and plays it. Slider and button tests watch a value or scale
 * instead, interrupting a move halfway to see what it leaves behind. Several tests end by checking
 * that no tween is still running.
 */
using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using mirt;
using nkorvu;

namespace Host.Tests.UI;

/// <summary>The fades, slider moves and click punches on a clock of 1/8 s a frame, under the default ease.</summary>
public sealed class UITweenWidgetTests : IDisposable
{
    /// <summary>
    /// 0.125 is exact in binary, so frame times add up without rounding and a tween ends on the
    /// frame the tables expect.
    /// </summary>
    private readonly UiScriptWorld _ui = new(step: 0.125);
    public void Dispose() => _ui.Dispose();

    // The default ease (out-quad) at a quarter, half and three quarters of a pass.
    private const float Q1 = 0.4375f, Q2 = 0.75f, Q3 = 0.9375f;

    /// <summary>What a fade row does to its image after a frame, and what it expects.</summary>
    private sealed record FadeCase(Action<Image, List<string>, int> AfterFrame, float[] Alphas, string[] Calls, int LoopsLeftRunning = 0);

    /// <summary>
    /// Every fade lasts 0.5 s, four frames a pass, and adds its name to calls when it completes, so
    /// the list shows which fades finished and in what order.
    /// </summary>
    private static Tween Fade(Image g, List<string> calls, string name, float from, float to, int loops = 1, LoopType type = LoopType.Restart) =>
        TweenAlpha.Begin(g, () => calls.Add(name), 0.5f, from, to, loops, type);

    /// <summary>
    /// Alphas holds one value per frame. Out-quad is 1 - (1 - t)^2, so the first frame at t = 0.25
    /// has covered 0.4375 and a fade from 1 to 0 stands at 0.5625. Completing a fade early jumps to
    /// its end: killed after frame 2, it reads 0 on frame 3 and its callback has run. Destroying
    /// the image instead freezes the alpha at 0.25 and calls nothing.
    /// </summary>
    private static readonly Dictionary<string, FadeCase> s_fades = new()
    {
        ["a fade runs from its start to its end alpha and completes"] = new((g, c, f) => { },
            new[] { 1 - Q1, 1 - Q2, 1 - Q3, 0, 0 }, new[] { "first" }),
        ["back-and-forth loops come back to the start"] = new((g, c, f) => { },
            new[] { 1 - Q1, 1 - Q2, 1 - Q3, 0, 1 - Q3, 1 - Q2, 1 - Q1, 1 }, new[] { "first" }),
        ["a second fade completes the first and runs alone"] = new((g, c, f) => { if (f == 1) Fade(g, c, "second", 0, 1); },
            new[] { 1 - Q1, Q1, Q2, Q3, 1, 1 }, new[] { "first", "second" }),
        ["killing the image's tweens completes the fade"] = new((g, c, f) => { if (f == 2) TweenAlpha.KillTween(g); },
            new[] { 1 - Q1, 1 - Q2, 0, 0 }, new[] { "first" }),
        ["a destroyed image ends the fade without its callback"] = new((g, c, f) => { if (f == 2) SceneObject.DestroyImmediate(g); },
            new[] { 1 - Q1, 1 - Q2, 1 - Q2, 1 - Q2 }, Array.Empty<string>()),
    };

    /// <summary>
    /// Hands out names, not cases, because a case holds a delegate; the name is also what a failing
    /// row shows.
    /// </summary>
    public static TheoryData<string> Fades()
    {
        var data = new TheoryData<string>();
        foreach (var name in s_fades.Keys) data.Add(name);
        return data;
    }

    [Theory, MemberData(nameof(Fades))]
    public void Alpha_tweens(string name)
    {
        var c = s_fades[name];
        var image = _ui.Element("faded", 0, 0, 100, 100).SceneObject.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var calls = new List<string>();
        // The key's first word picks the loop count, so renaming the "back" row would cost it its
        // return pass. With one loop Yoyo has no way back to make and acts as a plain fade.
        var tween = Fade(image, calls, "first", 1, 0, name.StartsWith("back") ? 2 : 1, LoopType.Yoyo);
        var alphas = new List<float>();
        for (int frame = 1; frame <= c.Alphas.Length; frame++)
        {
            _ui.Loop.Frame();
            // Read before AfterFrame runs, so what a case does after frame n shows first in the
            // alpha of frame n + 1.
            alphas.Add(image.Color.A);
            c.AfterFrame(image, calls, frame);
        }
        // Zip stops at the shorter list, but the loop above adds exactly one alpha for each
        // expected value.
        Assert.True(c.Alphas.Zip(alphas).All(x => MathF.Abs(x.First - x.Second) < 1e-3f), name + ": got " + string.Join(", ", alphas));
        Assert.Equal(c.Calls, calls);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweening.RunningCount);
        Assert.Empty(_ui.Log.Errors);
        // The fade keeps the colour's red, green and blue.
        Assert.Equal((0.2f, 0.4f, 0.6f), (image.Color.R, image.Color.G, image.Color.B));
    }

    [Fact]
    public void A_fade_of_no_graphic_is_none_and_killing_none_does_nothing()
    {
        Assert.Null(TweenAlpha.Begin(null, null, 1, 0, 1, 1, LoopType.Restart));
        TweenAlpha.KillTween(null);
        Assert.Equal(0, Tweening.RunningCount);
    }

    [Fact]
    public void Fades_are_reachable_from_scripts_and_hand_back_the_tween()
    {
        _ui.Element("faded", 0, 0, 100, 100).SceneObject.AddComponent<Image>();
        _ui.Run(@"
            done = 0
            local img = CS.Engine.SceneObject.Find('UIRoot/faded'):GetComponent(typeof(CS.Engine.UI.Image))
            fade = CS.nkorvu.TweenAlpha.Begin(img, function() done = done + 1 end, 0.25, 0, 1, 1, CS.Engine.Tweens.LoopType.Restart)");
        // The fade takes 0.25 s, two frames; the third shows that the callback does not come
        // twice.
        _ui.Loop.RunFrames(3);
        Assert.Equal(new object[] { 1L, false }, _ui.Run("return done, fade.IsActive"));
        // Lets the script drop its reference to the finished tween and collect it.
        _ui.Run("fade = nil; collectgarbage()");
    }

    [Fact]
    public void The_slider_helper_without_a_slider_answers_zero_and_does_nothing()
    {
        // The slider field is left unset, and every call below has to cope with that.
        var helper = _ui.Element("helper", 0, 0, 10, 10).SceneObject.AddComponent<UISliderHelper>();
        Assert.Equal(0f, helper.GetSliderValue());
        helper.UpdateSliderImmediately(0.5f);
        helper.TweenUpdateSlider(1, 0.5f);
        helper.StopTween();
        helper.Dispose();
        _ui.Loop.RunFrames(2);
        Assert.Empty(_ui.Log.Errors);
        Assert.Equal(0, Tweening.RunningCount);
    }

    [Fact]
    public void The_slider_helper_moves_the_value_after_its_delay_and_stops_where_it_is()
    {
        var slider = _ui.Element("slider", 0, 0, 200, 20).SceneObject.AddComponent<Slider>();
        var helper = slider.SceneObject.AddComponent<UISliderHelper>();
        helper.slider = slider;
        helper.UpdateSliderImmediately(0.25f);
        Assert.Equal(0.25f, helper.GetSliderValue());

        helper.TweenUpdateSlider(1, 0.5f);
        _ui.Loop.Frame();
        Assert.Equal(0.25f, slider.Value); // inside the 0.2 s delay
        // Now 0.25 s have passed, 0.05 s beyond the delay, so the value has just begun to move.
        _ui.Loop.Frame();
        float moving = slider.Value;
        Assert.InRange(moving, 0.26f, 0.5f);

        // A new move replaces the running one without finishing it.
        helper.TweenUpdateSlider(0, 0.5f);
        _ui.Loop.Frame();
        // The new move is still in its own delay. Had the old one been finished on replacement,
        // the value would be 1; had it gone on, it would be higher than before.
        Assert.Equal(moving, slider.Value);
        // With the frame above this makes 0.75 s, enough for the 0.2 s delay and the 0.5 s move.
        _ui.Loop.RunFrames(5);
        Assert.Equal(0f, slider.Value);

        helper.TweenUpdateSlider(1, 0.5f);
        // 0.375 s is past the delay and short of the end at 0.7 s, so the stop falls in the middle
        // of the move.
        _ui.Loop.RunFrames(3);
        helper.StopTween();
        float stopped = slider.Value;
        _ui.Loop.RunFrames(4);
        Assert.Equal(stopped, slider.Value);
        Assert.InRange(stopped, 0.01f, 0.99f);
    }

    [Fact]
    public void A_click_punches_the_scale_from_the_start_size_and_a_second_click_starts_again()
    {
        var button = _ui.Element("button", 100, 100, 100, 50);
        button.SceneObject.AddComponent<Image>();
        var punch = button.SceneObject.AddComponent<ButtonScale>();
        _ui.Play("move 150 120; down 150 120; up 150 120");
        _ui.Play("frame");
        var swung = button.Transform.LocalScale;
        Assert.True(swung.X > 1f, "first swing goes out: " + swung);
        Assert.Equal(swung.X, swung.Y, 4);

        _ui.Play("down 150 120; up 150 120");
        // Kill answers how many tweens it ended, which makes it the count of punches on this
        // button. It also stops the new one before the scale is compared.
        Assert.Equal(1, Tweening.Kill(button.Transform)); // one punch runs, not two
        // The click set the start size, and the new punch has not stepped yet.
        Assert.Equal(punch.startSize, button.Transform.LocalScale);
    }

    [Fact]
    public void A_punch_settles_back_on_the_start_size()
    {
        var button = _ui.Element("button", 100, 100, 100, 50);
        button.SceneObject.AddComponent<Image>();
        button.SceneObject.AddComponent<ButtonScale>();
        // Set after ButtonScale was added and before the click. The scale still settles on one, so
        // a punch does not take its resting size from whatever scale it finds at the click.
        button.Transform.LocalScale = new Vector3(3, 3, 3);
        _ui.Play("move 150 120; down 150 120; up 150 120; frame");
        Assert.NotEqual(Vector3.One, button.Transform.LocalScale);
        _ui.Loop.RunFrames(4);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }
}
