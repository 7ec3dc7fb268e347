/*
 * Drives the two close-ups, the shared render targets and the still on the null backend, then
 * checks the draws it records. Each test applies an effect through its static calls, steps frames
 * of 1/8 s and filters the records by camera and material name. The effects keep their state in
 * static instance fields, which disposing the world resets, so that one test does not leak into
 * the next. The world's draw lookup covers the last frame, so a check has to follow directly after
 * the step it is about.
 */
using System.Numerics;
using Engine;
using nkorvu;

namespace Host.Tests.Effects;

/// <summary>The two close-ups, the shared render targets and the still, as the null backend records them.</summary>
public sealed class CloseUpAndStillTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the render target test swaps in a world with another window size;
    /// Dispose then releases whichever world is current.
    /// </summary>
    private EffectsWorld _w = new(step: 0.125);
    private readonly Material _mask = EffectShaders.Material("CloseUpMask");

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The layer decides which redraw picks the cube up, 20 for the low pass and 21 for the high
    /// one. The renderer is returned, and callers reach the object through it.
    /// </summary>
    private static MeshRenderer Actor(string name, int layer)
    {
        var o = Primitives.Create(PrimitiveType.Cube);
        o.Name = name;
        o.Layer = layer;
        return o.GetComponent<MeshRenderer>();
    }

    [Fact]
    public void The_close_up_darkens_then_redraws_layer_20_darkens_again_then_redraws_layer_21()
    {
        Actor("low", 20);
        Actor("high", 21);
        CloseUpEffect.ApplyCloseUpEffect(_mask);
        // The foreground takes half of each channel of the given colour, alpha included: 0.8
        // becomes 0.4. These two alphas are the mask strengths in the sequence below.
        CloseUpEffect.SetCloseUpEffectColor(new Color(0.2f, 0.4f, 0.6f, 0.8f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), CloseUpEffect.instance.maskFGColor);
        _w.Frames();
        // The child camera is disabled, so its draws in the sequence below come from the effect
        // rendering it and not from the normal camera loop.
        var child = SceneObject.Find("Main Camera/ScreenColorEffectObjCamera").GetComponent<Camera>();
        Assert.False(child.Enabled);
        // Skipping up to the first mask quad drops the main camera's ordinary scene pass, which
        // draws the same cubes.
        var seq = _w.Null.Draws.Where(d => d.Camera == _w.Main || d.Camera == child).SkipWhile(d => d.Material?.Name != "CloseUpMask")
            .Select(d => d.Kind == DrawRecordKind.Immediate ? "mask" + d.Properties.GetFloat("_Alpha") : d.Kind == DrawRecordKind.Clear ? "clear" + (d.ClearColor ? "color" : "depth") : d.Mesh != null ? d.Camera == child ? "child:" + d.What : d.What : "?")
            .ToArray();
        // The one clear touches depth only, so the darkened picture stays while layer 20 is drawn
        // over it.
        Assert.Equal(new[] { "mask0.8", "cleardepth", "child:Default-Material", "mask0.4", "child:Default-Material" }, seq);

        // A second apply keeps the first material and only resets the colours.
        CloseUpEffect.ApplyCloseUpEffect(EffectShaders.Material("ScreenColor"));
        Assert.Same(_mask, CloseUpEffect.instance.maskMat);
        Assert.Equal(CloseUpEffect.MaskBGColor, CloseUpEffect.instance.maskBGColor);
    }

    [Fact]
    public void A_faint_background_skips_the_first_quad_but_still_redraws_layer_20()
    {
        Actor("low", 20);
        CloseUpEffect.ApplyCloseUpEffect(_mask);
        // The foreground gets half of 0.01, so both quads are too faint to draw, and the empty
        // check below covers both.
        CloseUpEffect.SetCloseUpEffectColor(new Color(0, 0, 0, 0.01f));
        _w.Frames();
        Assert.Empty(_w.Draws(_w.Main, "CloseUpMask"));
        Assert.Single(_w.Null.Draws, d => d.Kind == DrawRecordKind.Mesh && d.Camera.Name == "ScreenColorEffectObjCamera");
    }

    [Fact]
    public void Adjusting_the_colour_is_a_timed_switch_back_to_the_default()
    {
        // Without a running close-up the call does nothing and creates no instance.
        CloseUpEffect.AdjustBGColor(_w.Main, Color.Red, 2);
        Assert.Null(CloseUpEffect.instance);
        CloseUpEffect.ApplyCloseUpEffect(_mask);
        CloseUpEffect.AdjustBGColor(null, Color.Red, 2);
        Assert.Equal(Color.Red, CloseUpEffect.instance.maskBGColor);
        _w.Seconds(1);
        // Setting a colour halfway does not cancel the timer: after the second second the default
        // is back, not blue.
        CloseUpEffect.SetCloseUpEffectColor(Color.Blue);
        _w.Seconds(1);
        Assert.Equal(CloseUpEffect.MaskBGColor, CloseUpEffect.instance.maskBGColor);
        CloseUpEffect.StopCloseUpEffect();
        _w.Frames();
        Assert.Null(SceneObject.Find("Main Camera/ScreenColorEffectObjCamera"));
    }

    [Fact]
    public void The_command_list_close_up_redraws_chosen_objects_over_two_mask_colours_and_blurs_only_while_preparing()
    {
        var low = Actor("low", 20);
        var high = Actor("high", 21);
        var other = Actor("other", 6);
        var blur = EffectShaders.Material("CloseUpBlur");
        // The objects are passed out of layer order and one sits on layer 6. The draws still come
        // low before high, and the layer 6 cube is not redrawn.
        NewCloseUpEffect.ApplyCloseUpEffect(_mask, new[] { high.SceneObject, low.SceneObject, other.SceneObject }, 20, 21, 1, blur);
        _w.Frames();
        var list = _w.Main.GetCommandLists(CameraEvent.AfterImageEffects).Single();
        Assert.Equal("NewCloseUp", list.Name);
        var mask = SceneObject.Find("Main Camera/NewCloseUpMask");
        // Layer 30 is the one the world's main camera culls, so the mask quad shows up through the
        // command list and not in the scene pass.
        Assert.Equal(30, mask.Layer);
        Assert.Equal(new Vector3(0, 0, 12), mask.Transform.LocalPosition);
        // Each mask draw keeps the colour it was recorded with.
        var masks = _w.Draws(_w.Main, "CloseUpMask").Where(d => d.Kind == DrawRecordKind.Mesh).Select(d => d.Properties.GetFloat("_Alpha"));
        Assert.Equal(new[] { 0.5f, 0.25f }, masks);
        var redrawn = _w.Null.Draws.SkipWhile(d => d.Material?.Name != "CloseUpMask").Where(d => d.Kind == DrawRecordKind.Mesh).Select(d => d.Material.Name);
        Assert.Equal(new[] { "CloseUpMask", "Default-Material", "CloseUpMask", "Default-Material" }, redrawn);
        // Half size, three double passes of 1.0, 1.6 and 2.2.
        var passes = _w.Draws(_w.Main, "CloseUpBlur");
        Assert.Equal(6, passes.Length);
        Assert.Equal(new[] { 1f, 1f, 1.6f, 1.6f, 2.2f, 2.2f }, passes.Select(d => MathF.Round(d.Properties.GetFloat("_BlurSize"), 3)));
        Assert.All(passes, d => Assert.Equal((640, 360), (d.Target.Width, d.Target.Height)));

        NewCloseUpEffect.ApplyCloseUpEffect(_mask, new[] { low.SceneObject }, 20, 21, 0, null);
        _w.Frames();
        Assert.Empty(_w.Draws(_w.Main, "CloseUpBlur"));

        NewCloseUpEffect.StopCloseUpEffect();
        Assert.Null(SceneObject.Find("Main Camera/NewCloseUpMask"));
        Assert.Empty(_w.Main.GetCommandLists(CameraEvent.AfterImageEffects));
    }

    [Fact]
    public void The_shared_targets_take_the_screen_size_of_their_making()
    {
        // The first world must go before the second is made, because its Dispose resets the
        // statics that both would share.
        _w.Dispose();
        var b = new NullBackend();
        b.Open(new WindowOptions("rt", 2340, 1080));
        _w = new EffectsWorld(b);
        var m = RenderTextureMgr.GetInstance();
        var rt = m.CreateScreenRT();
        // The 1080 high window is brought to 720 and the width keeps the ratio: 2340 × 720 / 1080
        // = 1560. The blur target below is half the window itself, 1170 × 540, not half of this
        // one.
        Assert.Equal((1560, 720, 24), (rt.Width, rt.Height, rt.Depth));
        Assert.True(rt.IsCreated);
        Assert.Same(rt, m.CreateScreenRT());
        var blur = m.CreateScreenBlurRT();
        Assert.Equal((1170, 540), (blur.Width, blur.Height));
        m.DisposeScreenRT();
        Assert.True(rt.IsDestroyed);
        Assert.NotSame(rt, m.CreateScreenRT());
        m.Clear();
        Assert.Null(m.screenRT);
        Assert.True(blur.IsDestroyed);
    }

    private static Camera Cam(string name, float depth, bool ortho = false)
    {
        var c = new SceneObject(name).AddComponent<Camera>();
        c.Depth = depth;
        c.Orthographic = ortho;
        c.ClearFlags = CameraClearFlags.SolidColor;
        return c;
    }

    [Fact]
    public void The_still_renders_the_perspective_cameras_by_depth_and_fades_at_six_tenths()
    {
        _w.Main.Depth = 0;
        Cam("late", 2);
        Cam("early", -1);
        Cam("off", 1).Enabled = false;
        Cam("hidden", 1).SceneObject.SetActive(false);
        _w.Frames();
        // Applying the still captures at once, with no frame stepped, so clearing the records
        // first leaves just the capture's clears to read.
        _w.Null.ClearDraws();
        var shot = EffectShaders.Material("ScreenShot");
        ScreenShotEffect.ApplyScreenShotEffect(shot, 2);
        var still = RenderTextureMgr.GetInstance().screenRT;
        var order = _w.Null.Draws.Where(d => d.Kind == DrawRecordKind.Clear && d.Target == still).Select(d => d.CameraName);
        Assert.Equal(new[] { "early", "Main Camera", "late" }, order);

        _w.Frames();
        var drawn = _w.Draws(_w.Main, "ScreenShot").Single();
        // One frame leaves 1.875 of 2 s, so the alpha is 0.6 × 1.875 / 2 = 0.5625.
        Assert.Equal(0.6f * (2 - 0.125f) / 2, drawn.Properties.GetFloat("_Alpha"), 4);
        Assert.Same(still, drawn.Properties.GetTexture("_ScreenShotTex"));
        var first = ScreenShotEffect.instance;

        // Applying again restarts the fade with a new capture on the same component.
        _w.Seconds(1);
        ScreenShotEffect.ApplyScreenShotEffect(shot, 2);
        Assert.Same(first, ScreenShotEffect.instance);
        Assert.Equal(2f, first.m_leftStartTime);

        // Fifteen frames leave 0.125 s, so the still is drawn once more; the sixteenth ends it and
        // removes both the component and the static.
        _w.Seconds(1.875);
        Assert.Single(_w.Draws(_w.Main, "ScreenShot"));
        _w.Frames();
        Assert.Null(ScreenShotEffect.instance);
        Assert.Null(_w.Main.GetComponent<ScreenShotEffect>());
        Assert.Empty(_w.Draws(_w.Main, "ScreenShot"));
    }
}
