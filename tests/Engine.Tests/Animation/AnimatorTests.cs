/*
 * Tests how an Animator plays, fades, layers and times its states, and what it writes to
 * transforms, active flags and materials. Tests build an actor with small clips whose curves make
 * the pose readable as a number, request a state, then advance a headless loop by quarter-second
 * frames or call Evaluate. Requests take effect only at an animation step, so Evaluate(0) is used
 * to apply them without moving time. Expected values follow from frames × 0.25 s × speed, divided
 * by the clip length where a normalized time is compared.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    // A quarter second per frame: the fades below take whole numbers of frames.
    private readonly GameLoop _loop = GameLoop.CreateHeadless(step: 0.25);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row also gets
    /// and disposes its own loop.
    /// </summary>
    public void Dispose() => _loop.Dispose();

    /// <summary>
    /// Builds a clip from curves whose Keys alternate time and value: { 0, 0, 2, 2 } becomes times
    /// { 0, 2 } and values { 0, 2 }.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop, params (string Path, string Property, float[] Keys)[] curves) =>
        new(name, length, loop, curves.Select(c =>
        {
            // Fails the test at once on a property name that doesn't parse, instead of leaving a
            // curve that moves nothing.
            Assert.True(CurveBinding.TryParseProperty(c.Property, out var p, out var m));
            var times = c.Keys.Where((_, i) => i % 2 == 0).ToArray();
            var values = c.Keys.Where((_, i) => i % 2 == 1).ToArray();
            return new CurveBinding(c.Path, p, new AnimationCurve(times, values), m);
        }));

    /// <summary>
    /// An actor with a child "Hips". Its height is the weight of "wave" (idle holds it at 0, wave
    /// at 1); the hips' x is idle's time (0 to 2 over its 2 s).
    /// </summary>
    private static Animator Actor(params AnimatorController.LayerSpec[] extraLayers)
    {
        var actor = new SceneObject("actor");
        new SceneObject("Hips").Transform.SetParent(actor.Transform);
        var idle = Clip("Idle", 2, true, ("", "position.y", new[] { 0f, 0, 2, 0 }), ("Hips", "position.x", new[] { 0f, 0, 2, 2 }));
        var wave = Clip("Wave", 1, true, ("", "position.y", new[] { 0f, 1, 1, 1 }));
        var once = Clip("Once", 1, false, ("Hips", "position.z", new[] { 0f, 0, 1, 3 }));
        // The first state, idle, is the one that plays when no request is made. "fast" reuses the
        // wave clip at speed 2. Extra layers follow the base layer, so the first of them has index
        // 1.
        var layers = new List<AnimatorController.LayerSpec>
        {
            new("Base Layer", new AnimatorController.StateSpec[] { new("idle", idle), new("wave", wave), new("once", once), new("fast", wave, 2) }),
        };
        layers.AddRange(extraLayers);
        var animator = actor.AddComponent<Animator>();
        animator.Controller = AnimatorController.Build("actor", layers.ToArray());
        return animator;
    }

    private static float Height(Animator a) => a.Transform.LocalPosition.Y;
    private static Transform Hips(Animator a) => a.Transform.Find("Hips");

    [Theory]
    // speed, frames after the request, weight of the target, still fading, the base layer's state
    [InlineData(1f, 0, 0f, true, "Base Layer.idle")]
    [InlineData(1f, 1, 0.25f, true, "Base Layer.idle")]
    [InlineData(1f, 2, 0.5f, true, "Base Layer.idle")]
    [InlineData(1f, 3, 0.75f, true, "Base Layer.idle")]
    [InlineData(1f, 4, 1f, false, "Base Layer.wave")]
    [InlineData(2f, 1, 0.5f, true, "Base Layer.idle")]
    [InlineData(2f, 2, 1f, false, "Base Layer.wave")]
    [InlineData(0f, 4, 0f, true, "Base Layer.idle")]
    public void A_cross_fade_weighs_the_target_by_the_share_of_the_fade_gone(float speed, int frames, float weight, bool fading, string state)
    {
        var a = Actor();
        a.Speed = speed;
        // Half a pass of idle (2 s) is a fade of one second: four frames at speed 1.
        a.CrossFade("wave", 0.5f);
        // Applies the request without using up time; the row with 0 frames would otherwise see no
        // fade yet.
        a.Evaluate(0);
        _loop.RunFrames(frames);
        // Idle holds the height at 0 and wave at 1, so the blended height is the target's weight
        // itself: three frames at speed 1 are 0.75 s of a 1 s fade, giving 0.75.
        Assert.Equal(weight, Height(a), 4);
        Assert.Equal(fading, a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName(state));
        if (fading)
        {
            Assert.True(a.GetNextStateInfo(0).IsName("Base Layer.wave"));
            Assert.Equal(weight, a.GetTransitionInfo(0).NormalizedTime, 4);
        }
        else Assert.Equal(0, a.GetNextStateInfo(0).FullPathHash);
        // The state left behind runs on at the animator's speed during the fade.
        if (fading) Assert.Equal(0.125f * speed * frames, a.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>
    /// Checks that Play alone changes neither the pose nor the reported state, and that both change
    /// at the next step, whether that is Evaluate(0) or a frame.
    /// </summary>
    [Fact]
    public void Requests_wait_for_the_animation_step_and_evaluating_by_zero_time_applies_them_at_once()
    {
        var a = Actor();
        _loop.Frame();
        a.Play("wave");
        Assert.Equal(0f, Height(a));
        // IsName accepts the short name as well as the path with the layer's name in front.
        Assert.True(a.GetCurrentStateInfo(0).IsName("idle"));
        a.Evaluate(0);
        Assert.Equal(1f, Height(a));
        Assert.True(a.GetCurrentStateInfo(0).IsName("Base Layer.wave"));
        Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime);

        a.Play("Base Layer.idle");
        _loop.Frame();
        Assert.Equal(0f, Height(a));
        // The frame applies the request first and then advances by 0.25 s. Idle starts over at 0:
        // had it resumed from the 0.25 s played earlier, x would be 0.5.
        Assert.Equal(0.25f, Hips(a).LocalPosition.X, 4);
    }

    /// <summary>
    /// Two frames are 0.5 s of idle's 2 s, so its normalized time is 0.25. A plain Play keeps that,
    /// while an explicit 0.75 jumps to 1.5 s, which the hips' x shows.
    /// </summary>
    [Fact]
    public void Playing_the_state_already_playing_goes_on_unless_a_time_is_given()
    {
        var a = Actor();
        _loop.RunFrames(2);
        Assert.Equal(0.25f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        a.Play("idle");
        a.Evaluate(0);
        Assert.Equal(0.25f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        a.Play("idle", 0, 0.75f);
        a.Evaluate(0);
        Assert.Equal(0.75f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(1.5f, Hips(a).LocalPosition.X, 4);
    }

    [Fact]
    public void A_cross_fade_starts_its_target_at_the_given_normalized_time()
    {
        var a = Actor();
        // The last two arguments are the layer and the target's start time, in passes of the
        // target; the fade length before them is in passes of the state being left.
        a.CrossFade("once", 0.5f, 0, 0.5f);
        a.Evaluate(0);
        var next = a.GetNextStateInfo(0);
        Assert.Equal((0.5f, 1f, false), (next.NormalizedTime, next.Length, next.Loop));
        Assert.Equal(Animator.StringToHash("Base Layer.once"), next.FullPathHash);
        Assert.Equal(Animator.StringToHash("once"), next.ShortNameHash);
    }

    /// <summary>
    /// Covers a Play aimed at the state a fade is already heading for: the fade ends, the target
    /// becomes current without restarting, and the next fade is measured against the target's own
    /// length.
    /// </summary>
    [Fact]
    public void Playing_the_target_of_a_running_fade_cuts_it_short_and_a_new_fade_then_starts_from_there()
    {
        var a = Actor();
        a.CrossFade("wave", 0.5f);
        _loop.RunFrames(2);
        var target = a.GetNextStateInfo(0);
        Assert.NotEqual(0, target.FullPathHash);
        a.Play(target.FullPathHash, 0);
        a.Evaluate(0);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentStateInfo(0).IsName("wave"));
        // The target kept the time it had gained during the fade.
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(1f, Height(a));

        // Wave lasts 1 s: a fade of half a pass is two frames.
        a.CrossFade("idle", 0.5f);
        _loop.Frame();
        Assert.True(a.GetCurrentStateInfo(0).IsName("wave"));
        // One of the two fade frames has gone, so wave's height of 1 and idle's 0 mix to 0.5.
        Assert.Equal(0.5f, Height(a), 4);
    }

    /// <summary>
    /// The state's speed 2 times the animator's 0.5 makes 1, so two frames play 0.5 s of the 1 s
    /// clip. The reported Speed is asserted as 1, not as the state's 2.
    /// </summary>
    [Fact]
    public void A_state_speed_multiplies_the_animator_speed_and_a_clip_that_does_not_loop_holds_its_end()
    {
        var a = Actor();
        a.Play("fast");
        a.Speed = 0.5f;
        _loop.RunFrames(2);
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(1f, a.GetCurrentStateInfo(0).Speed);

        a.Speed = 1;
        a.Play("once");
        _loop.RunFrames(6); // 1.5 passes
        Assert.Equal(1.5f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        // The normalized time counts on past 1, but the pose stays at the last key, 3. Wrapping to
        // half a pass would give 1.5.
        Assert.Equal(3f, Hips(a).LocalPosition.Z, 4);
    }

    /// <summary>
    /// Sends five bad requests, each wrong in its own way: an unknown state, a layer index out of
    /// range, a path with an unknown layer, an unknown layer name, and a NaN start time for a state
    /// that does exist.
    /// </summary>
    [Fact]
    public void Unknown_states_and_layers_log_one_warning_each_and_change_nothing()
    {
        var a = Actor();
        _loop.Frame();
        using var log = new LogLines();
        a.Play("jump");
        a.CrossFade("wave", 0.5f, 3);
        a.CrossFade("Other Layer.wave", 0.5f);
        a.SetLayerWeight("Upper", 1);
        a.Play("wave", 0, float.NaN);
        // Runs a step so that anything wrongly accepted would show up in the state checks below.
        a.Evaluate(0);
        Assert.Equal(5, log.Warnings.Length);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Base Layer.idle"));
        Assert.False(a.IsInTransition(0));
        // Reading a layer that doesn't exist gives the default value, and looking up an unknown
        // layer name gives -1; neither throws.
        Assert.Equal(default, a.GetCurrentStateInfo(7));
        Assert.Equal(-1, a.GetLayerIndex("Upper"));
    }

    /// <summary>
    /// Multiplying a huge speed by a huge step overflows a float to infinity, and wrapping an
    /// infinite time would give NaN. IsFinite rejects both, in the pose and in the state's time.
    /// </summary>
    [Fact]
    public void Wild_speeds_and_steps_never_put_a_number_that_is_not_finite_into_the_pose()
    {
        var a = Actor();
        a.Speed = float.MaxValue;
        _loop.RunFrames(3);
        a.Evaluate(float.MaxValue);
        a.Speed = 1;
        a.Evaluate(float.PositiveInfinity);
        Assert.True(float.IsFinite(Hips(a).LocalPosition.X));
        Assert.True(float.IsFinite(a.GetCurrentStateInfo(0).NormalizedTime));
    }

    [Fact]
    public void An_upper_layer_blends_over_the_base_by_its_weight_only_where_it_animates()
    {
        var lift = Clip("Lift", 1, true, ("", "position.y", new[] { 0f, 2, 1, 2 }));
        var a = Actor(new AnimatorController.LayerSpec("Upper", new[] { new AnimatorController.StateSpec("lift", lift) }, Weight: 0.25f));
        _loop.RunFrames(2);
        // Lift holds y at 2 and idle at 0, so a weight of 0.25 gives 0 × 0.75 + 2 × 0.25 = 0.5.
        Assert.Equal(0.5f, Height(a), 4);
        // Lift has no curve for the hips, so idle's x at 0.5 s comes through at full strength.
        Assert.Equal(0.5f, Hips(a).LocalPosition.X, 4);
        a.SetLayerWeight(a.GetLayerIndex("Upper"), 1);
        // The base layer's weight can't be lowered: it still reads 1 after this call.
        a.SetLayerWeight(0, 0);
        _loop.Frame();
        Assert.Equal((2f, 1f), (Height(a), a.GetLayerWeight(0)));
        Assert.True(a.GetCurrentStateInfo(1).IsName("Upper.lift"));
    }

    /// <summary>
    /// Spoils the target's height in the per-frame step and records what the late step sees, which
    /// shows where the animation step falls between them.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        public Animator Target;
        public float SeenLate;
        protected override void OnUpdate() => Target.Transform.LocalPosition = new Vector3(0, 9, 0);
        protected override void OnLateUpdate() => SeenLate = Target.Transform.LocalPosition.Y;
    }

    [Fact]
    public void The_animation_step_runs_after_the_per_frame_step_and_before_the_late_step()
    {
        var a = Actor();
        a.Play("wave");
        var probe = new SceneObject("probe").AddComponent<Probe>();
        probe.Target = a;
        _loop.RunFrames(2);
        // Wave writes 1 over the probe's 9. If the animation ran before OnUpdate or after
        // OnLateUpdate, the probe would have seen 9.
        Assert.Equal(1f, probe.SeenLate);
    }

    [Fact]
    public void Scaled_animators_stop_with_the_time_scale_and_unscaled_ones_go_on()
    {
        var scaled = Actor();
        var unscaled = Actor();
        unscaled.UpdateMode = AnimatorUpdateMode.Unscaled;
        Time.TimeScale = 0;
        _loop.RunFrames(4);
        Assert.Equal(0f, Hips(scaled).LocalPosition.X);
        // Four frames add up to 1 s of unscaled time, and the hips' x equals idle's time in
        // seconds.
        Assert.Equal(1f, Hips(unscaled).LocalPosition.X, 4);
    }

    [Fact]
    public void Rotations_blend_along_the_short_way_and_angles_curves_turn_z_then_x_then_y()
    {
        var actor = new SceneObject("turner");
        var q0 = Quaternion.Identity;
        // The same 90 degree turn about y, once with a negated quaternion.
        var q90 = -Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Gives each component a single key at time 0, which holds the rotation constant through
        // the clip.
        AnimationClip Hold(string name, Quaternion q) => Clip(name, 1, true,
            ("", "rotation.x", new[] { 0f, q.X }), ("", "rotation.y", new[] { 0f, q.Y }),
            ("", "rotation.z", new[] { 0f, q.Z }), ("", "rotation.w", new[] { 0f, q.W }));
        var turn = Clip("Turn", 1, false, ("", "euler.y", new[] { 0f, 0, 1, 90 }), ("", "euler.x", new[] { 0f, 0, 1, 90 }));
        var a = actor.AddComponent<Animator>();
        a.Controller = AnimatorController.Build("turner", new AnimatorController.LayerSpec("Base Layer", new AnimatorController.StateSpec[]
        {
            new("a", Hold("A", q0)), new("b", Hold("B", q90)), new("turn", turn),
        }));
        a.CrossFade("b", 1f);
        _loop.RunFrames(2);
        var forward = Vector3.Transform(Vector3.UnitZ, actor.Transform.LocalRotation);
        // Two of the fade's four frames make half of 90 degrees: 45 degrees about y turns forward
        // to (1, 0, 1) normalized. The long way would point it the opposite way.
        Assert.Equal(0, Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), forward), 3);

        a.Play("turn", 0, 1);
        a.Evaluate(0);
        // Pitch 90 then yaw 90: forward ends up pointing down.
        var f = Vector3.Transform(Vector3.UnitZ, actor.Transform.LocalRotation);
        // Pitch first turns +Z to -Y, and the yaw about y leaves that unchanged. With yaw first,
        // +Z would become +X, which the pitch would not move.
        Assert.Equal(0, Vector3.Distance(-Vector3.UnitY, f), 3);
        var e = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(30, 200, 10)));
        // Converting to a quaternion and back must return the same angles, including a yaw of 200
        // rather than its equal, -160.
        Assert.Equal(0, Vector3.Distance(new Vector3(30, 200, 10), e), 2);
    }

    /// <summary>
    /// The flag's curve stays at 1 until 0.49 s and is 0 from 0.5 s on, so frames at 0.25 s and 0.5
    /// s fall on either side of the switch. The second curve names a path with no object and must
    /// not disturb the first.
    /// </summary>
    [Fact]
    public void An_active_curve_switches_a_child_and_paths_that_find_nothing_are_left_out()
    {
        var actor = new SceneObject("actor");
        var flag = new SceneObject("Flag");
        flag.Transform.SetParent(actor.Transform);
        var blink = Clip("Blink", 1, true, ("Flag", "active", new[] { 0f, 1, 0.49f, 1, 0.5f, 0, 1, 0 }), ("Missing/Bone", "position.x", new[] { 0f, 5 }));
        var a = actor.AddComponent<Animator>();
        a.Controller = AnimatorController.Build("a", new AnimatorController.LayerSpec("Base Layer", new[] { new AnimatorController.StateSpec("blink", blink) }));
        _loop.Frame();
        Assert.True(flag.ActiveSelf);
        _loop.Frame();
        Assert.False(flag.ActiveSelf);
        _loop.RunFrames(2);
        // Two more frames reach 1 s, where the looping clip wraps to its start and the flag is on
        // again. The animator sits on the parent, so switching off the child doesn't stop it.
        Assert.True(flag.ActiveSelf);
    }

    [Fact]
    public void Material_curves_move_the_renderers_own_copy_and_leave_the_shared_material_alone()
    {
        var actor = new SceneObject("actor");
        var body = new SceneObject("Body");
        body.Transform.SetParent(actor.Transform);
        var shared = new Material(Material.Default) { Name = "skin" };
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var fade = Clip("Fade", 1, false, ("Body", "material._Alpha", new[] { 0f, 1, 1, 0 }), ("Body", "material._Color.g", new[] { 0f, 0, 1, 1 }));
        var a = actor.AddComponent<Animator>();
        a.Controller = AnimatorController.Build("a", new AnimatorController.LayerSpec("Base Layer", new[] { new AnimatorController.StateSpec("fade", fade) }));
        _loop.RunFrames(2);
        Assert.Equal(0.5f, renderer.Material.GetFloat("_Alpha"), 4);
        // Only the green channel has a curve: halfway from 0 to 1 it reads 0.5, while the other
        // channels keep the white of the shared material.
        Assert.Equal(new Color(1, 0.5f, 1, 1), renderer.Material.GetColor("_Color"));
        Assert.Equal(Color.White, shared.GetColor("_Color"));
        Assert.NotSame(shared, renderer.Material);
    }
}
