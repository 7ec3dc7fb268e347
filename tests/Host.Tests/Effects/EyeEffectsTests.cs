/*
 * Checks the timed state and the recorded draws of EyeVisionEffect and EyeBlinkEffect. Both are
 * started through static Apply methods and reached through a static instance, so a test first
 * applies the effect, then changes the instance, then steps the clock and reads its fields or its
 * draws. The clock advances 0.125 seconds a frame, a value floats hold exactly, so eight frames
 * make one second and many results can be compared without a tolerance.
 */
using System.Numerics;
using Engine;
using nkorvu;

namespace Host.Tests.Effects;

/// <summary>Eye vision (window, fades, size and blur changes) and the eye blink, on the stepped clock.</summary>
public sealed class EyeEffectsTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the screen size test swaps in a world of its own; Dispose releases
    /// whichever one is current.
    /// </summary>
    private EffectsWorld _w = new(step: 0.125);
    private readonly Material _vision = EffectShaders.Material("EyeVision");

    public void Dispose() => _w.Dispose();

    private static EffectsWorld Sized(int w, int h)
    {
        var b = new NullBackend();
        b.Open(new WindowOptions("eye", w, h));
        return new EffectsWorld(b, 0.125);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void The_window_spans_the_same_viewport_part_on_every_screen_size(int width, int height)
    {
        // The default world is disposed before the sized one is created, so the two never overlap.
        _w.Dispose();
        _w = Sized(width, height);
        EyeVisionEffect.ApplyEyeVisionEffect(_vision, -1);
        var e = EyeVisionEffect.instance;
        // Sizes are measured against a 1280 by 720 screen, not in real pixels. 640 by 360 is
        // therefore half of the view in each direction, and centred on 0.5 it spans 0.25 to 0.75
        // even at 2560 by 1440.
        e.SizeX = 640;
        e.SizeY = 360;
        e.TargetVector = Vector3.Zero;
        _w.Frames();
        Assert.Equal(0.25f, e.m_topLeft.X, 3);
        Assert.Equal(0.25f, e.m_topLeft.Y, 3);
        Assert.Equal(0.75f, e.m_bottomRight.X, 3);
        Assert.Equal(0.75f, e.m_bottomRight.Y, 3);
        // Four mask quads (pass 1) then the window (pass 0).
        Assert.Equal(new[] { 1, 1, 1, 1, 0 }, _w.Draws(_w.Main, "EyeVision").Where(d => d.Pass < 2).Select(d => d.Pass));
    }

    [Fact]
    public void Sides_off_screen_are_not_drawn_and_a_destroyed_target_falls_back_to_the_vector()
    {
        EyeVisionEffect.ApplyEyeVisionEffect(_vision, -1);
        var e = EyeVisionEffect.instance;
        e.SizeX = 640;
        e.SizeY = 360;
        var target = new SceneObject("target");
        // Right at the screen's left edge, halfway up.
        target.Transform.Position = _w.Main.ViewportToWorldPoint(new Vector3(0, 0.5f, 10));
        e.TargetTransform = target.Transform;
        e.TargetVector = Vector3.Zero;
        _w.Frames();
        Assert.Equal(0f, e.m_pos.X, 3);
        // The window is centred on the left edge, so there is nothing to mask on its left and
        // three mask quads remain.
        Assert.Equal(new[] { 1, 1, 1, 0 }, _w.Draws(_w.Main, "EyeVision").Where(d => d.Pass < 2).Select(d => d.Pass));
        // Destroyed at once, so the effect meets a dead target on the very next frame and has to
        // use TargetVector, which projects to the centre.
        SceneObject.DestroyImmediate(target);
        _w.Frames();
        Assert.Equal(new Vector2(0.5f, 0.5f), e.m_pos);
    }

    [Fact]
    public void Fades_size_and_blur_changes_follow_their_times()
    {
        EyeVisionEffect.ApplyEyeVisionEffect(_vision, 2);
        var e = EyeVisionEffect.instance;
        e.SizeX = 300;
        e.SizeY = 200;
        // The size moves evenly from 300 by 200 to 100 by 50 in half a second, so after 0.25
        // seconds it is halfway, at 200 by 125.
        e.Blink(100, 50, 0.5f);
        e.ChangeBlur(0.8f, -1);
        Assert.Equal(0.8f, e.m_blur);
        _w.Seconds(0.25);
        Assert.Equal((200f, 125f), (e.m_sizeX, e.m_sizeY));
        // A change with zero duration is ignored: the running one still ends at 100 by 50, not at
        // 1 by 1.
        e.Blink(1, 1, 0);
        _w.Seconds(0.75);
        Assert.Equal((100f, 50f), (e.m_sizeX, e.m_sizeY));
        // One second of the two-second fade has passed, so the alpha is 1/2.
        Assert.Equal(0.5f, _w.Draws(_w.Main, "EyeVision").First(d => d.Pass < 2).Properties.GetFloat("_Alpha"), 3);
        // The image pass: a quarter-size copy with pass 2, the mix with pass 3 and the blur amount.
        var mix = _w.Draws(_w.Main, "EyeVision").Single(d => d.Pass == 3);
        Assert.Equal(0.8f, mix.Properties.GetFloat("_Blur"));
        var small = (RenderTexture)mix.Properties.GetTexture("_BlurTex");
        Assert.Equal((320, 180), (small.Width, small.Height));

        EyeVisionEffect.StopEyeVisionEffect(0);
        Assert.Null(EyeVisionEffect.instance);
        _w.Frames(2);
        Assert.Empty(_w.Draws(_w.Main, "EyeVision"));
    }

    // ----- the eye blink -----

    private int _calls;

    private EyeBlinkEffect Blink(float delay, float duration)
    {
        // The callback only counts, so a test can tell a missing call from a repeated one.
        EyeBlinkEffect.ApplyBlinkEffect(EffectShaders.Material("EyeBlink"), delay, duration, () => _calls++);
        return EyeBlinkEffect.instance;
    }

    [Fact]
    public void A_blink_waits_its_delay_runs_the_blur_down_from_30_and_calls_back_once()
    {
        var e = Blink(0.5f, 1);
        _w.Seconds(0.375);
        Assert.Equal(1f, e.m_blurAmount);
        Assert.Equal((1f, 0f), (e.m_blinkX, e.m_blinkY));
        // The frame whose step uses up the delay also starts the run-down.
        _w.Frames();
        Assert.Equal(30f * 0.875f, e.m_blurAmount, 3);
        _w.Frames();
        Assert.Equal(30f * 0.75f, e.m_blurAmount, 3);
        Assert.InRange(e.m_blinkX, 0.5f, 0.51f);
        var drawn = _w.Draws(_w.Ui, "EyeBlink").Single();
        Assert.Equal(e.m_blurAmount, drawn.Properties.GetFloat("_BlurAmount"));
        // Two run-down steps are done and five more make seven of eight, so the callback is still
        // due; the next frame completes the second.
        _w.Seconds(0.625);
        Assert.Equal(0, _calls);
        _w.Frames();
        Assert.Equal(1, _calls);
        Assert.Null(EyeBlinkEffect.instance);
        _w.Seconds(1);
        Assert.Equal(1, _calls);
        Assert.True(e.IsDestroyed);
    }

    [Fact]
    public void A_negative_delay_counts_as_one_second_and_a_new_blink_replaces_the_old_without_its_callback()
    {
        var first = Blink(-3, 1);
        // Seven frames stay inside the one-second delay, and the eighth ends it and takes the
        // first run-down step.
        _w.Seconds(0.875);
        Assert.Equal(1f, first.m_blurAmount);
        _w.Frames();
        Assert.Equal(30f * 0.875f, first.m_blurAmount, 3);

        var second = Blink(0, 0.5f);
        // Stopping also drops the callback, so neither blink reports even after two seconds.
        EyeBlinkEffect.StopBlinkEffect();
        _w.Seconds(2);
        Assert.Equal(0, _calls);
        Assert.True(first.IsDestroyed && second.IsDestroyed);
    }
}
