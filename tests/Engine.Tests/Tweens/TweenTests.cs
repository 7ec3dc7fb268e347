/*
 * Runs tweens on a headless loop whose frame lasts 0.1 s, so a duration in seconds becomes a frame
 * count and the expected value can be worked out by hand. Most tests start a tween, run some
 * frames, then compare the tweened variable and the callback counters. The easing checks call
 * Easing.Evaluate directly and need no frames. The loop field has to exist before a tween starts,
 * and the tests also read or set static state: the running tween count, the time scale and the
 * logged error count.
 */
using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    // A tenth of a second per frame keeps the arithmetic readable.
    private readonly GameLoop _loop = GameLoop.CreateHeadless(step: 0.1);
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so no two tests share
    /// a loop.
    /// </summary>
    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// Reads the enum at run time, so a newly added ease is tested without editing a list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory, MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        // Just short of the end the result must already round to 1.0, so a curve that only jumps
        // to 1 at t = 1 fails here.
        Assert.Equal(1f, Easing.Evaluate(ease, 0.9999f), 1);
    }

    /// <summary>
    /// The expected values follow from the formulas: InQuad is 0.5² = 0.25, OutQuad is 1 - 0.5² =
    /// 0.75, and InOutQuad at 0.25 is 2 × 0.25² = 0.125.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Eases_have_their_known_shape(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// Code that consumes an eased value cannot assume it stays within 0 to 1.
    /// </summary>
    [Fact]
    public void Back_eases_overshoot_on_the_way()
    {
        Assert.True(Easing.Evaluate(Ease.InBack, 0.3f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
    }

    [Fact]
    public void A_value_tween_runs_its_duration_from_the_frame_after_it_starts_and_completes_once()
    {
        float v = 0;
        int completed = 0;
        var t = Tweening.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        _loop.RunFrames(5);
        Assert.Equal(5f, v, 3);
        _loop.RunFrames(5);
        Assert.Equal(10f, v, 3);
        Assert.True(t.IsComplete);
        // Three frames past the end show that the callback does not fire again and that the
        // finished tween has left the running count.
        _loop.RunFrames(3);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweening.RunningCount);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        float v = 0;
        Tweening.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        _loop.RunFrames(3);
        Assert.Equal(0f, v);
        // Changed at 0.3 s, inside the 0.5 s delay. The tween then runs from 0.5 to 1, so half its
        // duration gives 0.75; a start value read at creation would give 0.5.
        v = 0.5f;
        _loop.RunFrames(2);
        Assert.Equal(0.5f, v, 3);
        _loop.RunFrames(5);
        Assert.Equal(0.75f, v, 3);
    }

    [Fact]
    public void Restart_loops_start_each_pass_again_and_yoyo_goes_back_and_forth()
    {
        float v = 0;
        int steps = 0, done = 0;
        Tweening.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3)
            .OnStepComplete(() => steps++).OnComplete(() => done++);
        // A pass takes five frames, so frame 7 is two frames into the second pass: 2 × 0.2 = 0.4.
        // The loop count includes the first pass, and the step callback also fires for the last
        // one, giving three steps and one completion.
        _loop.RunFrames(7);
        Assert.Equal(0.4f, v, 3);
        _loop.RunFrames(10);
        Assert.Equal((3, 1), (steps, done));
        Assert.Equal(1f, v, 3);

        float y = 0;
        var samples = new List<float>();
        var endless = Tweening.To(() => y, x => y = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // Rounding removes float drift so the samples can be compared exactly. Frames 1 to 5 rise,
        // 6 to 10 fall and 11 to 12 rise again, which makes two completed loops.
        for (int i = 0; i < 12; i++) { _loop.Frame(); samples.Add(MathF.Round(y, 2)); }
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1f, 0.8f, 0.6f, 0.4f, 0.2f, 0f, 0.2f, 0.4f }, samples);
        Assert.True(endless.IsActive);
        Assert.Equal(2, endless.CompletedLoops);
    }

    [Fact]
    public void Kill_leaves_the_value_and_kill_with_complete_jumps_to_the_end()
    {
        float a = 0, b = 0;
        int aDone = 0, bDone = 0;
        var ta = Tweening.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => aDone++);
        var tb = Tweening.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => bDone++);
        _loop.RunFrames(3);
        ta.Kill();
        tb.Kill(complete: true);
        _loop.RunFrames(3);
        // Tween a stays at its three-frame value of 0.3 without completing, while b jumps to 1 and
        // still runs its completion callback.
        Assert.Equal((0.3f, 1f), (MathF.Round(a, 3), b));
        Assert.Equal((0, 1), (aDone, bDone));
        Assert.True(ta.IsKilled);
    }

    [Fact]
    public void Tweens_are_killed_by_target_and_with_a_destroyed_target_without_callbacks()
    {
        var o = new SceneObject("o");
        int done = 0;
        o.Transform.TweenScale(2f, 1f).OnComplete(() => done++);
        o.Transform.TweenLocalPosition(Vector3.One, 1f).OnComplete(() => done++);
        Assert.True(Tweening.IsTweening(o.Transform));
        Assert.Equal(2, o.Transform.KillTweens());
        Assert.False(Tweening.IsTweening(o.Transform));

        o.Transform.TweenScale(2f, 1f).OnComplete(() => done++);
        _loop.RunFrames(2);
        SceneObject.Destroy(o);
        // Twenty frames are twice the tween's duration, so one that outlived its target would have
        // completed and raised the counter.
        _loop.RunFrames(20);
        Assert.Equal(0, done);
        Assert.Equal(0, Tweening.RunningCount);
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_is_stopped()
    {
        float scaled = 0, unscaled = 0;
        Tweening.To(() => scaled, x => scaled = x, 1f, 1f).SetEase(Ease.Linear);
        Tweening.To(() => unscaled, x => unscaled = x, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        Time.TimeScale = 0;
        _loop.RunFrames(5);
        Assert.Equal((0f, 0.5f), (scaled, MathF.Round(unscaled, 3)));
        // At double speed two frames add 0.4 to the scaled tween, but only 0.2 to the unscaled
        // one, which goes from 0.5 to 0.7.
        Time.TimeScale = 2;
        _loop.RunFrames(2);
        Assert.Equal((0.4f, 0.7f), (MathF.Round(scaled, 3), MathF.Round(unscaled, 3)));
    }

    [Fact]
    public void A_callback_that_kills_its_tween_stops_it_and_one_that_throws_is_logged()
    {
        float v = 0;
        // Declared and assigned before the tween is built because the callback captures the
        // variable; the compiler rejects capturing an unassigned local.
        Tween t = null;
        int passes = 0;
        t = Tweening.To(() => v, x => v = x, 1f, 0.2f).SetLoops(-1).OnStepComplete(() => { if (++passes == 2) t.Kill(); });
        // A pass takes two frames, so ten frames leave room for five passes; stopping at two
        // proves the kill took effect.
        _loop.RunFrames(10);
        Assert.Equal(2, passes);
        Assert.False(t.IsActive);

        int errors = Log.ErrorCount;
        float w = 0;
        var thrower = Tweening.To(() => w, x => w = x, 1f, 0.2f).OnComplete(() => throw new InvalidOperationException("x"));
        _loop.RunFrames(3);
        Assert.True(thrower.IsComplete);
        Assert.True(Log.ErrorCount > errors);
    }

    [Fact]
    public void Scale_with_out_back_overshoots_and_settles_like_a_popping_window()
    {
        var o = new SceneObject("window");
        o.Transform.LocalScale = Vector3.Zero;
        o.Transform.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
        float peak = 0;
        for (int i = 0; i < 4; i++) { _loop.Frame(); peak = MathF.Max(peak, o.Transform.LocalScale.X); }
        Assert.True(peak > 1f);
        // Compared without tolerance, so the last frame has to land on the target itself and not
        // merely near it.
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void Punch_swings_away_and_comes_back_to_the_start()
    {
        var o = new SceneObject("badge");
        o.Transform.LocalScale = Vector3.One;
        o.Transform.PunchScale(new Vector3(0.5f, 0.5f, 0), 1f, vibrato: 2);
        float furthest = 0;
        // The absolute distance is tracked because a punch can swing to either side of the
        // starting scale.
        for (int i = 0; i < 10; i++) { _loop.Frame(); furthest = MathF.Max(furthest, MathF.Abs(o.Transform.LocalScale.X - 1)); }
        Assert.True(furthest > 0.2f);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }

    [Fact]
    public void Colour_alpha_and_fill_tweens_change_ui_elements()
    {
        var root = new SceneObject("UIRoot");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var image = root.AddComponent<Image>();
        var group = root.AddComponent<CanvasGroup>();
        image.TweenColor(Color.Red, 0.5f).SetEase(Ease.Linear);
        group.TweenAlpha(0f, 0.5f).SetEase(Ease.Linear);
        image.Type = ImageType.Filled;
        image.TweenFill(0f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        _loop.RunFrames(5);
        Assert.Equal(Color.Red, image.Color);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.5f, image.FillAmount, 3);
        // Lasts a single frame and may change only the alpha; red has to survive from the earlier
        // colour tween.
        image.TweenAlpha(0.5f, 0.1f);
        _loop.RunFrames(2);
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.Color);
    }
}
