/*
 * Tests four camera filters (background blur, colour inversion, grayscale and motion blur) by
 * applying them to a FilterWorld's main camera, stepping frames and reading the recorded draws.
 * Each filter keeps its current component in a static field, and much of the testing concerns that
 * field: a replaced component dies later than its successor is set, and must not clear it. The
 * filters work on copies of the material handed in, so the copies have to go while the caller's
 * material survives. Timed filters are checked shortly before and after their limits.
 */
using System.Numerics;
using Engine;
using nkorvu;

namespace Host.Tests.Effects;

/// <summary>The four picture filters on the null backend's record, on the stepped clock (0.05 s a frame).</summary>
public sealed class ScreenFilterTests
{
    private static float Float(DrawRecord d, string name) => d.Properties.GetFloat(name);

    /// <summary>
    /// Iteration i blurs with size 1 + i * blurSpread, so a spread of 0.6 gives 1, 1.6 and 2.2. The
    /// last row shows that a down-sampling of 0 counts as 1.
    /// </summary>
    [Theory]
    [InlineData(1, 3f, 2, new[] { 1f })]
    [InlineData(3, 0.6f, 2, new[] { 1f, 1.6f, 2.2f })]
    [InlineData(1, 3f, 0, new[] { 1f })]
    public void The_background_blur_works_down_sampled_with_one_blur_size_per_iteration(int iterations, float spread, int downSample, float[] sizes)
    {
        using var w = new FilterWorld(width: 1920, height: 1080);
        BgBlurEffect.ApplyEffect(EffectShaders.Material("BgBlur"), w.Main);
        var blur = w.Main.GetComponent<BgBlurEffect>();
        // The settings are changed on the component after it was applied and take effect in the
        // next rendered frame.
        blur.iterations = iterations;
        blur.blurSpread = spread;
        blur.downSample = downSample;
        w.Frames();
        var draws = w.Draws(w.Main, "BgBlur");
        // Each iteration draws twice, pass 0 and then pass 1.
        Assert.Equal(2 * iterations, draws.Length);
        // A factor of 2 gives targets of 960 x 540. The lower bound of 1 keeps full size for 0 and
        // spares the test a division by zero.
        int ds = Math.Max(1, downSample);
        Assert.All(draws, d => Assert.Equal((1920 / ds, 1080 / ds), (d.Target.Width, d.Target.Height)));
        var horizontal = draws.Where(d => d.Pass == 0).Select(d => Float(d, "_BlurSize")).ToArray();
        Assert.Equal(sizes, horizontal, (a, b) => MathF.Abs(a - b) < 1e-5f);
        // i % 2 spells out the expected sequence 0, 1, 0, 1, so running all of one pass before the
        // other would fail.
        Assert.Equal(Enumerable.Range(0, 2 * iterations).Select(i => i % 2), draws.Select(d => d.Pass));
    }

    [Fact]
    public void A_second_blur_keeps_its_camera_and_swaps_its_copy_and_stopping_leaves_the_callers_materials_alone()
    {
        using var w = new FilterWorld();
        var other = new SceneObject("Other").AddComponent<Camera>();
        var first = EffectShaders.Material("BgBlur");
        var second = EffectShaders.Material("BgBlur");
        BgBlurEffect.ApplyEffect(first, w.Main);
        var blur = BgBlurEffect.s_instance;
        // Taken now because the second call replaces m_material, and the old copy could not be
        // reached afterwards.
        var firstCopy = blur.m_material;
        // The running blur is reused: the other camera is ignored and only the material copy
        // changes.
        BgBlurEffect.ApplyEffect(second, other);
        Assert.Same(blur, BgBlurEffect.s_instance);
        Assert.Same(w.Main.SceneObject, blur.SceneObject);
        Assert.True(firstCopy.IsDestroyed);
        Assert.NotSame(second, blur.m_material);

        // Init as scripts call it: the effect works on a copy, the caller's material stays usable.
        var own = EffectShaders.Material("BgBlur");
        blur.Init(own, w.Main);
        BgBlurEffect.StopBgBlurEffect();
        // Stopping removes the component in the course of a frame, so the checks come after one.
        w.Frames();
        Assert.Null(w.Main.GetComponent<BgBlurEffect>());
        Assert.Null(BgBlurEffect.s_instance);
        // All three materials were only lent to the effect. Destroying one would break any other
        // use its owner makes of it.
        Assert.False(first.IsDestroyed || second.IsDestroyed || own.IsDestroyed);
        Assert.Empty(w.Draws(w.Main, "BgBlur"));
    }

    [Fact]
    public void The_inversion_holds_for_its_duration_fades_over_a_second_and_removes_itself_with_its_camera()
    {
        using var w = new FilterWorld();
        var material = EffectShaders.Material("ColorInvert");
        // Holds for 2 s, then fades for 1 s, so the effect should be gone at 3 s. The last
        // argument is the layer that the helper camera draws.
        ColorInvertEffect.ApplyEffect(material, 2, 5);
        // Single also makes sure that the filter is drawn exactly once in the frame being looked
        // at.
        float Amount() => Float(w.Draws(w.Main, "ColorInvert").Single(), "_InvertAmount");

        w.Seconds(1.9);
        Assert.Equal(1, Amount());
        Assert.NotNull(SceneObject.Find("ColorInvertCamera"));
        // Now at 2.5 s, half way through the fade, so the amount is near 0.5. The range leaves
        // room for a frame of 0.05 s on either side.
        w.Seconds(0.6);
        Assert.InRange(Amount(), 0.45f, 0.55f);
        Assert.Equal(0.2f, Float(w.Draws(w.Main, "ColorInvert").Single(), "_BlurAmount"), 5);
        // At 3.1 s the whole course is over: the static field, the component and the helper camera
        // must all be gone.
        w.Seconds(0.6);
        Assert.Null(ColorInvertEffect.s_colorInvertEffect);
        Assert.Null(w.Main.GetComponent<ColorInvertEffect>());
        Assert.Null(SceneObject.Find("ColorInvertCamera"));
        Assert.False(material.IsDestroyed);
    }

    [Fact]
    public void A_new_inversion_replaces_the_running_one_and_runs_its_full_course()
    {
        using var w = new FilterWorld();
        var material = EffectShaders.Material("ColorInvert");
        ColorInvertEffect.ApplyEffect(material, 1, 5);
        var first = ColorInvertEffect.s_colorInvertEffect;
        // The first inversion is in the middle of its fade here, so a successor that took over its
        // clock would not hold for a full second.
        w.Seconds(1.5);
        ColorInvertEffect.ApplyEffect(material, 1, 5);
        var second = ColorInvertEffect.s_colorInvertEffect;
        w.Frames();
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        // The dying first one must not empty the slot its successor now holds.
        Assert.Same(second, ColorInvertEffect.s_colorInvertEffect);
        // Each inversion brings its own helper camera, so a second root of this name would mean
        // that the first one left its camera behind.
        Assert.Single(SceneObject.Roots(), r => r.Name == "ColorInvertCamera");
        // The second one has run for 0.05 + 0.8 = 0.85 s and still holds at 1. The next 1.3 s
        // bring it to 2.15 s, past its hold and fade of 2 s.
        w.Seconds(0.8);
        Assert.Equal(1, Float(w.Draws(w.Main, "ColorInvert").Single(), "_InvertAmount"));
        w.Seconds(1.3);
        Assert.Null(w.Main.GetComponent<ColorInvertEffect>());
    }

    /// <summary>
    /// Layers wrap by 32: 37 - 32 = 5, -1 + 32 = 31 and -33 + 64 = 31. The negative rows matter
    /// because the % operator in C# would leave them negative.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(37, 5)]
    [InlineData(-1, 31)]
    [InlineData(-33, 31)]
    [InlineData(0, 0)]
    public void The_helper_camera_draws_only_the_excluded_layer_taken_round_into_0_to_31(int layer, int expected)
    {
        using var w = new FilterWorld();
        ColorInvertEffect.ApplyEffect(EffectShaders.Material("ColorInvert"), 1, layer);
        // The mask has a single bit set, so layer 5 gives 32.
        Assert.Equal(1 << expected, ColorInvertEffect.s_colorInvertEffect.m_helperCamera.CullingMask);
    }

    [Fact]
    public void The_helper_camera_follows_the_main_cameras_place_in_the_world_also_under_a_parent()
    {
        using var w = new FilterWorld();
        var rig = new SceneObject("Rig");
        rig.Transform.LocalPosition = new Vector3(5, 1, 0);
        w.Main.Transform.SetParent(rig.Transform);
        // Set after the parent, so it counts from the rig: (5, 1, 0) + (0, 0, -10) gives the world
        // position (5, 1, -10). A helper that copied the local position would miss the rig's
        // share.
        w.Main.Transform.LocalPosition = new Vector3(0, 0, -10);
        w.Main.FieldOfView = 40;
        ColorInvertEffect.ApplyEffect(EffectShaders.Material("ColorInvert"), 5, 3);
        var helper = ColorInvertEffect.s_colorInvertEffect.m_helperCamera;
        Assert.Equal(new Vector3(5, 1, -10), helper.Transform.Position);
        // Only the parent moves, and the helper must still follow in the next frame, along with
        // the changed field of view.
        rig.Transform.LocalPosition = new Vector3(-2, 0, 0);
        w.Main.FieldOfView = 70;
        w.Frames();
        Assert.Equal(new Vector3(-2, 0, -10), helper.Transform.Position);
        Assert.Equal(70, helper.FieldOfView);
        Assert.Equal(CameraClearFlags.Depth, helper.ClearFlags);
    }

    [Fact]
    public void Grayscale_applied_twice_leaves_one_component_the_second_and_keeps_it_in_the_slot()
    {
        using var w = new FilterWorld();
        var material = EffectShaders.Material("Grayscale");
        GrayscaleEffect.ApplyEffect(material);
        var first = GrayscaleEffect.s_grayscaleEffect;
        GrayscaleEffect.ApplyEffect(material);
        var second = GrayscaleEffect.s_grayscaleEffect;
        // Replaced components are destroyed with a delay, so frames must pass before the camera
        // can be expected to carry just one.
        w.Frames(2);
        Assert.Same(second, Assert.Single(w.Main.SceneObject.GetComponents<GrayscaleEffect>()));
        Assert.True(first.IsDestroyed);
        // The first component's end comes after the second was stored, so it may clear the field
        // only if the field still holds itself.
        Assert.Same(second, GrayscaleEffect.s_grayscaleEffect);
        Assert.Single(w.Draws(w.Main, "Grayscale"));

        // Disabling ends it: slot emptied, component and copy gone, the caller's material kept.
        var copy = second.m_material;
        second.Enabled = false;
        w.Frames();
        Assert.Null(GrayscaleEffect.s_grayscaleEffect);
        Assert.True(second.IsDestroyed && copy.IsDestroyed);
        Assert.False(material.IsDestroyed);
    }

    [Fact]
    public void Grayscale_without_a_main_camera_or_material_does_nothing()
    {
        using var w = new FilterWorld();
        // The camera is still present here, so the null material alone must stop the call. Below,
        // the material is valid and only the camera is missing.
        GrayscaleEffect.ApplyEffect(null);
        // The main camera is found by its tag, so taking the tag away leaves the scene without one
        // while the camera itself lives on.
        w.Main.SceneObject.Tag = "Untagged";
        GrayscaleEffect.ApplyEffect(EffectShaders.Material("Grayscale"));
        w.Frames();
        Assert.Null(GrayscaleEffect.s_grayscaleEffect);
        Assert.Null(w.Main.GetComponent<GrayscaleEffect>());
    }

    [Fact]
    public void Motion_blur_sets_one_minus_the_amount_and_without_a_duration_lasts_until_stopped()
    {
        using var w = new FilterWorld();
        // A duration of 0 means no time limit. The amount is passed on as 1 - 0.8 = 0.2, and the
        // effect is still running after 10 s, or 200 frames.
        MotionBlurEffect.ApplyEffect(w.Main.SceneObject, EffectShaders.Material("MotionBlur"), 0, 0.8f);
        w.Seconds(10);
        var blend = w.Draws(w.Main, "MotionBlur").Single();
        Assert.Equal(0.2f, Float(blend, "_BlurAmount"), 5);
        Assert.NotNull(MotionBlurEffect.instance);
        MotionBlurEffect.StopEffect();
        w.Frames();
        Assert.Null(w.Main.GetComponent<MotionBlurEffect>());
        Assert.Contains("MotionBlurEffect OnDestroy", w.Log.All);
    }

    [Fact]
    public void Motion_blur_with_a_duration_ends_by_itself_and_gives_its_target_back()
    {
        using var w = new FilterWorld();
        MotionBlurEffect.ApplyEffect(w.Main.SceneObject, EffectShaders.Material("MotionBlur"), 1, 0.5f);
        w.Frames();
        // Read while the effect runs, since the instance is null by the time the pool is checked.
        var kept = MotionBlurEffect.instance.m_accumulationTexture;
        Assert.NotNull(kept);
        w.Seconds(1);
        Assert.Null(MotionBlurEffect.instance);
        Assert.Null(w.Main.GetComponent<MotionBlurEffect>());
        // Back in the pool: the next temporary of its size is that very target.
        var again = RenderTexture.GetTemporary(kept.Width, kept.Height, 0);
        // Getting the very same object shows that the effect released it; a target that was never
        // given back could not be handed out here.
        Assert.Same(kept, again);
        // Given back again, so the test does not itself hold on to a pooled target.
        RenderTexture.ReleaseTemporary(again);
    }

    [Fact]
    public void The_kept_picture_lives_across_frames_and_is_made_again_filled_with_the_picture_after_a_resize()
    {
        using var w = new FilterWorld(width: 320, height: 200);
        MotionBlurEffect.ApplyEffect(w.Main.SceneObject, EffectShaders.Material("MotionBlur"), 0, 0.8f);
        w.Frames(3);
        var kept = MotionBlurEffect.instance.m_accumulationTexture;
        w.Frames(3);
        // The picture builds up over time, so a target made anew in each frame would lose what was
        // gathered.
        Assert.Same(kept, MotionBlurEffect.instance.m_accumulationTexture);
        // After the first frame nothing but the blend goes into the kept picture.
        Assert.DoesNotContain(w.Null.DrawsOf(w.Main), d => ReferenceEquals(d.Target, kept) && d.Material == null);

        // Opening the window again with a smaller size stands for a resize, and the kept picture
        // no longer fits.
        w.Null.Open(new WindowOptions("filters", 160, 100));
        w.Frames();
        var remade = MotionBlurEffect.instance.m_accumulationTexture;
        Assert.Equal((160, 100), (remade.Width, remade.Height));
        var into = w.Null.DrawsOf(w.Main).Where(d => ReferenceEquals(d.Target, remade)).ToArray();
        // The first draw, without a material, is a plain copy that fills the new target, and the
        // second is the blend. In the other order the blend would mix with a target that holds no
        // picture yet.
        Assert.Equal(2, into.Length);
        Assert.Null(into[0].Material);
        Assert.Equal("MotionBlur", into[1].Material.Name);
    }

    [Fact]
    public void A_replaced_motion_blur_dies_without_emptying_the_slot_of_its_successor()
    {
        using var w = new FilterWorld();
        var material = EffectShaders.Material("MotionBlur");
        MotionBlurEffect.ApplyEffect(w.Main.SceneObject, material, 0, 0.8f);
        var first = MotionBlurEffect.instance;
        // Both effects are given the same material, so the first one's end must not destroy it
        // while the second is in use.
        MotionBlurEffect.ApplyEffect(w.Main.SceneObject, material, 0, 0.5f);
        w.Frames();
        Assert.True(first.IsDestroyed);
        Assert.NotNull(MotionBlurEffect.instance);
        Assert.Same(MotionBlurEffect.instance, Assert.Single(w.Main.SceneObject.GetComponents<MotionBlurEffect>()));
        Assert.False(material.IsDestroyed);
    }
}
