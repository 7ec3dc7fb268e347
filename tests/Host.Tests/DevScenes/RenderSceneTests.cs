/*
 * Tests the small components of the rendering scene one by one in a headless HostWorld:
 * transforms, movement, frame rate, model buttons, layer culling, render lists, the depth camera
 * and rotation. Most are added through Place, which sets fields while the object is inactive so
 * that the component wakes with them. The tests then run frames and compare fields, global shader
 * values, GUI controls and log lines with numbers worked out by hand. Near is used where rotation
 * or matrix arithmetic leaves rounding errors.
 */
using System.Numerics;
using Engine;
using mirt;
using nkorvu;

namespace Host.Tests.DevScenes;

public class RenderSceneTests
{
    /// <summary>
    /// Compares by the distance between the vectors, so the tolerance covers all three components
    /// together. The same helper takes angles in degrees, where callers pass a wider tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>Adds the component to an inactive object, lets the test set its fields, then wakes it as a scene load would.</summary>
    private static T Place<T>(string name, Action<T> set = null) where T : Component, new()
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        // The callback runs before the object is activated, so waking code already sees the values
        // it set. With no callback the component keeps its defaults.
        set?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void The_transform_test_agrees_with_its_hand_made_products_under_a_turned_scaled_parent()
    {
        using var world = new HostWorld();
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, 90, 0));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var test = Place<TransTest>("Trans", t => t.localpos = new Vector3(1, 0, 0));
        test.Transform.SetParent(parent.Transform);
        world.Loop.RunFrames(2);

        // Unit x turned 90° about y is -z, scaled by 2, then moved.
        Near(new Vector3(1, 2, 1), test.worldpos);
        // The position is worked out in three ways, and they must agree: (1, 0, 0) becomes (0, 0,
        // -1) by rotation, (0, 0, -2) by scale, and (1, 2, 1) after adding (1, 2, 3).
        Near(test.worldpos, test.worldpos2);
        Near(test.worldpos, test.calcWorldpos);
        Near(new Vector3(0, 0, -1), test.worldDir);
        Near(new Vector3(0, 0, -2), test.worldDir2); // the matrix keeps the scale
        Near(test.worldDir2, test.calcWorldDir);
        // With column vectors the last row of a matrix that only moves, turns and scales is (0, 0,
        // 0, 1); the translation sits in the last column.
        Assert.Equal(new Vector4(0, 0, 0, 1), test.row3);
        Near(new Vector3(0, 90, 0), test.worldRotate, 0.05f);
        Near(Vector3.Zero, test.localRotate, 0.05f);
    }

    [Fact]
    public void The_moving_object_shuttles_between_z_0_and_minus_260_half_a_unit_a_frame()
    {
        using var world = new HostWorld();
        var move = Place<MoveMe>("Mover");
        move.Transform.LocalPosition = new Vector3(0, 0, 10);
        world.Loop.Frame();
        // From z = 10 the first frame goes down by half a unit, so the object heads for -260
        // first.
        Assert.Equal(9.5f, move.Transform.Position.Z, 3);

        float min = float.MaxValue;
        int frames = 0;
        // From 9.5 to -260 takes about 539 frames at half a unit each. The cap of 1000 leaves room
        // for that and ends the loop if the turn never comes.
        while (!move.forwarding && frames++ < 1000) { world.Loop.Frame(); min = Math.Min(min, move.Transform.Position.Z); }
        Assert.True(move.forwarding);
        // The turn happens only once the limit has been reached, so the object may pass -260 by up
        // to one step of 0.5.
        Assert.InRange(min, -260.6f, -260f);
        float max = float.MinValue;
        frames = 0;
        while (move.forwarding && frames++ < 1000) { world.Loop.Frame(); max = Math.Max(max, move.Transform.Position.Z); }
        Assert.InRange(max, 0f, 0.6f);
    }

    [Fact]
    public void The_frame_rate_label_shows_0_until_half_a_second_then_the_measured_rate()
    {
        using var world = new HostWorld(step: 1.0 / 30);
        var fps = Place<FPS>("Fps");
        string Shown()
        {
            // Runs exactly one frame per call and returns the label drawn in it. Single also fails
            // if the frame drew no label or more than one.
            world.Loop.Frame();
            var label = Engine.Gui.Controls.Single(c => c.Kind == GuiControlKind.Label);
            Assert.Equal(new RectF(100, 5, 125, 40), label.Rect);
            return label.Text;
        }
        // 14 frames of 1/30 second make about 0.47 seconds, still short of the half second after
        // which a rate is shown.
        for (int i = 0; i < 14; i++) Assert.Equal("FPS:0", Shown());
        string after = "";
        for (int i = 0; i < 4; i++) after = Shown();
        // 30 frames a second, give or take the frame the count starts in.
        Assert.StartsWith("FPS:", after);
        // 15 frames counted over half a second give 30, and one more gives 32.
        Assert.InRange(int.Parse(after[4..]), 30, 32);
        Assert.InRange(fps.f_Fps, 29.5f, 32.5f);
        // Reads the text command that reached the backend, so size and colour are checked as drawn
        // and not as set.
        var text = ((NullBackend)world.Loop.Backend).LastFrame.Commands.Single(c => c.Kind == DrawKind.Text);
        Assert.Equal((26f, Color.Red), (text.FontSize, text.Tint));
    }

    [Fact]
    public void The_model_test_turns_its_model_by_button_and_plays_its_states()
    {
        using var world = new HostWorld();
        var model = new SceneObject("Model");
        var test = Place<ModelTest>("ModelTest", m => m.modelGo = model);
        world.Loop.RunFrames(2);
        Assert.Equal(new Vector3(0, 0, -8), model.Transform.LocalPosition);
        Near(new Vector3(0, 180, 0), EulerAngles.FromQuaternion(model.Transform.LocalRotation), 0.05f);
        Assert.Equal(new[] { ModelTest.LeftLabel, ModelTest.RightLabel, "show_idle", "skill1", "prepare" },
            Engine.Gui.Controls.Select(c => c.Text));
        Assert.Equal(new RectF(0, 60, 150, 60), Engine.Gui.Controls[0].Rect);
        Assert.Equal(new RectF(0, 180, 150, 60), Engine.Gui.Controls[1].Rect);

        new ScriptedInput().ClickButton(ModelTest.LeftLabel).Play(world.Loop);
        Assert.True(test.LeftRotate);
        var before = model.Transform.LocalRotation;
        world.Loop.RunFrames(30);
        // 200°/s for half a second turns 100° about local up.
        float turned = MathF.Acos(Math.Clamp(Math.Abs(Quaternion.Dot(before, model.Transform.LocalRotation)), 0, 1)) * 2 * 180 / MathF.PI;
        // The absolute dot product of two unit quaternions is the cosine of half the angle between
        // them, hence the doubled arc cosine; the sign is dropped because q and -q are the same
        // rotation, and the clamp keeps rounding from giving NaN. One frame turns about 3.3°, so
        // the range allows for a frame or so beyond 100°.
        Assert.InRange(turned, 98f, 106f);

        // Pressing right while turning left switches direction, so both flags are never set
        // together here. Pressing the same button again stops the turning.
        new ScriptedInput().ClickButton(ModelTest.RightLabel).Play(world.Loop);
        Assert.Equal((false, true), (test.LeftRotate, test.RightRotate));
        new ScriptedInput().ClickButton(ModelTest.RightLabel).Play(world.Loop);
        Assert.Equal((false, false), (test.LeftRotate, test.RightRotate));
    }

    [Fact]
    public void A_model_test_without_a_model_or_animator_logs_once_and_its_buttons_do_nothing()
    {
        using var world = new HostWorld();
        // Two faulty set-ups stand side by side: one component without a model, and one whose
        // model has no animator. Each must log its own line once although several frames run.
        Place<ModelTest>("ModelTest");
        var bare = new SceneObject("Bare");
        Place<ModelTest>("ModelTest2", m => m.modelGo = bare);
        world.Loop.RunFrames(2);
        new ScriptedInput().ClickButton("skill1").ClickButton(ModelTest.LeftLabel).Play(world.Loop);
        world.Loop.RunFrames(5);
        var texts = world.Texts();
        Assert.Single(texts, l => l.Contains("no model object"));
        Assert.Single(texts, l => l.Contains("has no animator"));
        Assert.DoesNotContain(world.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Layer_cull_sets_only_layer_16_on_the_main_camera_and_without_one_does_nothing()
    {
        using (var world = new HostWorld())
        {
            Place<LayerCullTest>("Cull");
            // No assertion is needed: the frames simply must run without a camera. This world is
            // disposed before the next one is made, so the two cases stay apart.
            world.Loop.RunFrames(2); // no camera: no fault
        }
        using (var world = new HostWorld())
        {
            // The tag is what makes this the main camera that the component looks for.
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            Place<LayerCullTest>("Cull", c => c.distance = 25);
            world.Loop.RunFrames(2);
            var d = cam.LayerCullDistances;
            Assert.Equal(25f, d[16]);
            Assert.All(d.Where((_, i) => i != 16), v => Assert.Equal(0f, v));
        }
    }

    [Fact]
    public void Render_list_names_every_renderer_inactive_ones_too_and_moves_their_own_materials_to_queue_8000()
    {
        using var world = new HostWorld();
        var shared = new Material(Shader.Find("Engine/Unlit"));
        var root = new SceneObject("Root");
        var a = new SceneObject("A");
        a.Transform.SetParent(root.Transform);
        var ra = a.AddComponent<MeshRenderer>();
        // Both renderers start with the same material, which makes it visible whether the
        // component changes a copy or the shared one.
        ra.SharedMaterial = shared;
        var b = new SceneObject("B");
        b.Transform.SetParent(root.Transform);
        b.AddComponent<MeshRenderer>().SharedMaterial = shared;
        b.SetActive(false);
        // Added last, when both children and their renderers are already in place under the root.
        root.AddComponent<GetRendersTest>();
        world.Loop.RunFrames(2);
        var line = world.Texts().Single(l => l.Contains("MeshRenderer"));
        Assert.Contains("A A MeshRenderer", line);
        Assert.Contains("B B MeshRenderer", line);
        // The renderer now holds a material of its own with queue 8000; the next check shows that
        // the one it started with was not changed.
        Assert.Equal(8000, ra.SharedMaterial.RenderQueue);
        Assert.NotEqual(8000, shared.RenderQueue); // the shared one is untouched
    }

    [Fact]
    public void Depth_camera_renders_and_sets_its_globals_and_unsets_the_map_when_released()
    {
        using var world = new HostWorld();
        // None of the values passed here may be lost on the way: the camera, the texture and the
        // shader globals below are each derived from them.
        var light = Place<GenerateDepthTexture2Test>("Light", d => { d.Far = 40; d.Size = 8; d.Strength = 0.25f; d.TextureSize = 256; });
        light.Transform.LocalPosition = new Vector3(1, 10, 2);
        world.Loop.RunFrames(2);
        var cam = light.DepthCamera;
        Assert.Equal((true, false, 8f, 40f), (cam.Orthographic, cam.Enabled, cam.OrthographicSize, cam.FarClipPlane));
        Assert.Equal((256, 16, FilterMode.Point), (light.DepthTexture.Width, light.DepthTexture.Depth, light.DepthTexture.FilterMode));
        Assert.Same(light.DepthTexture, Shader.GetGlobalTexture("_kkShadowMap"));
        Assert.Equal(new Vector4(1, 10, 2, 1), Shader.GetGlobalVector("_lightWorldPos"));
        // The global is one minus the strength: 1 - 0.25 = 0.75. The two scales that follow are
        // the reciprocals of the texture size and the far plane.
        Assert.Equal(0.75f, Shader.GetGlobalFloat("_strength"), 4);
        Assert.Equal(1f / 256, Shader.GetGlobalFloat("_texmapScale"), 6);
        Assert.Equal(1f / 40, Shader.GetGlobalFloat("_farplaneScale"), 6);
        // The biased product takes the light's own position to the middle of the map.
        var m = Shader.GetGlobalMatrix("_depthVPBias");
        var uv = Vector4.Transform(new Vector4(1, 10, 2, 1), m);
        // Division by w gives the map coordinate. The light's own position projects to 0 on both
        // axes, and the bias that takes -1..1 to 0..1 moves it to 0.5.
        Assert.Equal(0.5f, uv.X / uv.W, 3);
        Assert.Equal(0.5f, uv.Y / uv.W, 3);

        SceneObject.DestroyImmediate(light.SceneObject);
        // The global must not go on pointing at the texture of a destroyed component.
        Assert.Null(Shader.GetGlobalTexture("_kkShadowMap"));
    }

    /// <summary>
    /// Each row spoils one value, far plane or size, with zero or infinity and keeps the other
    /// usable.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(50f, 0f)]
    [InlineData(float.PositiveInfinity, 10f)]
    [InlineData(50f, float.PositiveInfinity)]
    public void A_degenerate_far_plane_or_size_skips_the_render_and_the_globals_with_one_line(float far, float size)
    {
        using var world = new HostWorld();
        // A real result would be one over the far plane and so not negative. If -1 is still there
        // after the frames, the globals were never written.
        Shader.SetGlobalFloat("_farplaneScale", -1);
        Place<GenerateDepthTexture2Test>("Light", d => { d.Far = far; d.Size = size; });
        world.Loop.RunFrames(4);
        Assert.Equal(-1f, Shader.GetGlobalFloat("_farplaneScale"));
        Assert.Single(world.Texts(), l => l.Contains("make no projection"));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(100000, GenerateDepthTexture2Test.MaxTextureSize)]
    public void A_texture_size_out_of_range_is_clamped_with_a_line(int asked, int got)
    {
        using var world = new HostWorld();
        var light = Place<GenerateDepthTexture2Test>("Light", d => d.TextureSize = asked);
        // Zero and negative sizes become 1, and a size that is too large becomes the maximum, so a
        // texture exists in all three cases.
        Assert.Equal(got, light.DepthTexture.Width);
        Assert.Contains(world.Texts(), l => l.Contains("clamped"));
    }

    [Fact]
    public void Depth_camera_position_and_fire_position_follow_their_objects()
    {
        using var world = new HostWorld();
        var pos = Place<GetDepthCameraPositionTest>("Depth", p => p.rolePos = new Vector3(1, 0, 0));
        pos.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, 90, 0)); // forward is +x
        var target = new SceneObject("Target");
        target.Transform.LocalPosition = new Vector3(3, 4, 5);
        var fire = Place<GetFirePositionTest>("Fire", f => f.targetTransform = target.Transform);
        world.Loop.RunFrames(2);
        // The result lies 10 units behind rolePos along the forward direction: 1 - 10 = -9 on x.
        Near(new Vector3(-9, 0, 0), pos.Pos);
        Near(new Vector3(3, 4, 5), fire.Pos);
    }

    [Fact]
    public void RotateMe_turns_about_the_middle_of_its_renderers_keeping_its_distance()
    {
        using var world = new HostWorld();
        var root = Place<RotateMe>("Spin");
        var child = new SceneObject("Cube");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(4, 0, 0);
        child.AddComponent<MeshFilter>().SharedMesh = Primitives.CreateMesh(PrimitiveType.Cube);
        child.AddComponent<MeshRenderer>();
        // The cube is added after the component woke, so the middle can only be right if it is
        // measured by the first frame and not on waking.
        world.Loop.Frame();
        Near(new Vector3(4, 0, 0), root.Center);
        world.Loop.RunFrames(60);
        // The centre stays where it is: the object turns about it, so the cube's middle does not move.
        Near(new Vector3(4, 0, 0), child.Transform.Position, 1e-2f);
        // Without this check an object that never turned would pass too, since its cube would also
        // stay in place.
        Assert.NotEqual(Quaternion.Identity, root.Transform.Rotation);
    }
}
