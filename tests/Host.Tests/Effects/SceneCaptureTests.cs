/*
 * Checks two components that render the scene a second time into a texture which shaders then
 * read. DepthScene builds a ground, optional water and a DepthCamera on the main camera; Maker
 * builds a MatcapMaker and prepares it with a target name, mask and size. The tests step frames,
 * then look at the helper camera, its texture, the global shader textures and the recorded draws.
 * They also cover missing inputs and what is released or withdrawn on destruction.
 */
using System.Numerics;
using Engine;
using nkorvu;

namespace Host.Tests.Effects;

/// <summary>The depth camera and the matcap maker on the null backend, on the stepped clock.</summary>
public sealed class SceneCaptureTests
{
    private static (DepthCamera Depth, MeshRenderer Water) DepthScene(FilterWorld w, bool water = true, bool shader = true)
    {
        // Leaving this out makes the depth shader's lookup fail, which one test below relies on.
        if (shader) EffectShaders.Load("GenerateDepthTex");
        FilterWorld.Quad("Ground", EffectShaders.Material("StandardLit"), new Vector3(0, 0, 2), 4);
        var waterRenderer = water ? FilterWorld.Quad("Water", EffectShaders.Material("Water"), new Vector3(0, 0, 1), 2) : null;
        var depth = w.Main.SceneObject.AddComponent<DepthCamera>();
        // Assigned before the first frame runs; it is null when the scene has no water.
        depth.m_waterRender = waterRenderer;
        return (depth, waterRenderer);
    }

    [Fact]
    public void Each_frame_the_view_is_drawn_again_in_depth_into_a_picture_the_water_reads()
    {
        using var w = new FilterWorld(width: 320, height: 200);
        var (depth, water) = DepthScene(w);
        w.Frames(2);
        Assert.Equal(DepthTextureMode.Depth, w.Main.DepthTextureMode);
        var second = SceneObject.Find("DepthCamera").GetComponent<Camera>();
        // The helper camera is disabled and yet has draws below, so it is rendered on request and
        // not by the loop's own pass over the cameras.
        Assert.False(second.Enabled);
        var picture = depth.depthTexture;
        Assert.Equal((320, 200, 16), (picture.Width, picture.Height, picture.Depth));
        Assert.Same(picture, water.Material.GetTexture("_DepthTexture"));
        // The same picture is published twice, on the water's material and as a global texture.
        Assert.Same(picture, Shader.GetGlobalTexture("_CameraDepthTexture"));
        // Only the opaque ground goes into the depth picture: the water's own type does not match.
        var draws = w.Null.DrawsOf(second).Where(d => d.Kind == DrawRecordKind.Mesh).ToArray();
        // The ground's material uses another shader, so finding this one on its draw shows that
        // the shader was replaced for the pass.
        Assert.Equal("Custom/GenerateDepthTex", Assert.Single(draws).Shader.Name);
        Assert.Equal(Color.White, w.Null.DrawsOf(second).First(d => d.Kind == DrawRecordKind.Clear).Background);
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void The_depth_picture_follows_the_cameras_pixel_size()
    {
        using var w = new FilterWorld(width: 320, height: 200);
        var (depth, _) = DepthScene(w);
        w.Frames();
        // Opening the null backend again changes the size that cameras report; the next frame must
        // replace the 320 by 200 picture.
        w.Null.Open(new WindowOptions("filters", 200, 100));
        w.Frames();
        Assert.Equal((200, 100), (depth.depthTexture.Width, depth.depthTexture.Height));
    }

    [Fact]
    public void Without_water_or_shader_the_camera_goes_on_with_at_most_one_error_line()
    {
        using (var w = new FilterWorld())
        {
            // Missing water is no error: the helper object is still made.
            DepthScene(w, water: false);
            w.Frames(5);
            Assert.Empty(w.Log.Errors);
            Assert.NotNull(SceneObject.Find("DepthCamera"));
        }
        using (var w = new FilterWorld())
        {
            // A shader registered earlier can outlive its world, as the block above loaded this
            // one, so it is removed to make the lookup fail. The log is then cleared so that only
            // the lines of this scene count.
            Shader.Find("Custom/GenerateDepthTex")?.Destroy();
            w.Log.Lines.Clear();
            DepthScene(w, shader: false);
            w.Frames(5);
            // Five frames and a single line: the failure is not reported anew each frame.
            Assert.Equal(["Shader not found: Custom/GenerateDepthTex"], w.Log.Errors);
            Assert.NotEmpty(w.Null.DrawsOf(w.Main));
        }
    }

    [Fact]
    public void Destroying_the_depth_camera_gives_back_its_picture_and_removes_its_helper_object()
    {
        using var w = new FilterWorld();
        var (depth, water) = DepthScene(w);
        w.Frames(2);
        var picture = depth.depthTexture;
        // Destroy takes effect with the next frame, so the checks come after it.
        SceneObject.Destroy(depth);
        w.Frames();
        Assert.Null(SceneObject.Find("DepthCamera"));
        Assert.Null(water.Material.GetTexture("_DepthTexture"));
        Assert.Null(Shader.GetGlobalTexture("_CameraDepthTexture"));
        // A request for the same size and depth returns the very same picture, which shows that it
        // went back to the pool of temporary textures.
        Assert.Same(picture, RenderTexture.GetTemporary(picture.Width, picture.Height, 16));
    }

    /// <summary>
    /// Prepare resolves the target during the call, so a test has to create its objects before
    /// calling this.
    /// </summary>
    private static MatcapMaker Maker(FilterWorld w, string target = "Ball", int mask = 1 << 8, float size = 0.5f)
    {
        var maker = new SceneObject("Matcap Maker").AddComponent<MatcapMaker>();
        maker.Prepare(target, mask, size);
        return maker;
    }

    [Fact]
    public void The_matcap_camera_stands_one_unit_back_from_the_target_along_the_main_cameras_view()
    {
        using var w = new FilterWorld();
        new SceneObject("Ball").Transform.LocalPosition = new Vector3(0, 1, 0);
        var maker = Maker(w);
        w.Frames(2);
        var cam = maker.matcapCam;
        // The main camera looks along +z, so one unit back from the ball at (0, 1, 0) is (0, 1,
        // -1).
        AssertNear(new Vector3(0, 1, -1), cam.Transform.Position);
        Assert.True(cam.Orthographic);
        Assert.Equal((0.5f, 1 << 8, 1f), (cam.OrthographicSize, cam.CullingMask, cam.Depth));
        Assert.Equal((128, 128), (cam.TargetTexture.Width, cam.TargetTexture.Height));
        Assert.Same(cam.TargetTexture, Shader.GetGlobalTexture("_SceneMatcap"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), cam.BackgroundColor);

        // Late calls move the target but the camera keeps its first mask and size.
        new SceneObject("Other").Transform.LocalPosition = new Vector3(3, 0, 0);
        // The second call passes mask 1 and size 2, which the existing camera must not take over;
        // only the target changes, which puts the camera at (3, 0, -1).
        maker.Prepare("Other", 1, 2);
        w.Frames();
        AssertNear(new Vector3(3, 0, -1), cam.Transform.Position);
        Assert.Equal((0.5f, 1 << 8), (cam.OrthographicSize, cam.CullingMask));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void An_object_tagged_Matcap_wins_over_the_named_one_and_no_target_at_all_is_an_error()
    {
        using var w = new FilterWorld();
        new SceneObject("Ball");
        var tagged = new SceneObject("Tagged") { Tag = "Matcap" };
        var child = new SceneObject("Deep") { Tag = "Matcap" };
        child.Transform.SetParent(tagged.Transform);
        // Only the nested child keeps the tag, so the lookup has to find objects below the root
        // level, and it must win although Ball exists.
        tagged.Tag = "Untagged";
        Assert.Same(child.Transform, Maker(w).target);

        // With the tag gone and no object called Nobody, both ways of finding a target fail.
        child.Tag = "Untagged";
        var reported = new List<string>();
        Action<string> listen = reported.Add;
        // The event is static, so the finally block detaches the listener even when an assertion
        // fails; otherwise errors of later tests would still reach this list.
        Logger.ErrorLogged += listen;
        try
        {
            var maker = Maker(w, target: "Nobody");
            Assert.Null(maker.target);
        }
        finally { Logger.ErrorLogged -= listen; }
        Assert.Equal(["No matcap target"], reported);
    }

    [Theory]
    [InlineData(true, RenderTextureFormat.ARGBHalf)]
    [InlineData(false, RenderTextureFormat.ARGB32)]
    public void The_matcap_is_half_float_where_the_device_has_it(bool halfFloat, RenderTextureFormat expected)
    {
        // The device's answer is set before the world is built, so it holds by the time the maker
        // creates its texture.
        var backend = new NullBackend { SupportsHalfFloat = halfFloat };
        using var w = new FilterWorld(backend);
        new SceneObject("Ball");
        var maker = Maker(w);
        w.Frames();
        Assert.Equal(expected, maker.matcapTexture.Format);
    }

    [Fact]
    public void Without_a_main_camera_the_maker_stays_idle()
    {
        using var w = new FilterWorld();
        // The main camera is found by its tag, so removing the tag is enough to hide it from the
        // maker, which then adds no camera to its own object.
        w.Main.SceneObject.Tag = "Untagged";
        new SceneObject("Ball");
        var maker = Maker(w);
        w.Frames(2);
        Assert.Null(maker.matcapCam);
        Assert.Null(maker.SceneObject.GetComponent<Camera>());
    }

    [Fact]
    public void A_destroyed_maker_unpublishes_its_matcap_only_while_it_is_still_the_published_one()
    {
        using var w = new FilterWorld();
        new SceneObject("Ball");
        var first = Maker(w);
        w.Frames();
        var firstTexture = first.matcapTexture;
        SceneObject.Destroy(first);
        w.Frames();
        Assert.Null(Shader.GetGlobalTexture("_SceneMatcap"));
        Assert.Null(first.SceneObject.GetComponent<Camera>());

        var second = Maker(w);
        var third = Maker(w);
        w.Frames();
        // Both makers publish under the same global name, and the one made last holds it.
        Assert.Same(third.matcapTexture, Shader.GetGlobalTexture("_SceneMatcap"));
        // The second maker's texture is no longer the published one, so its end must leave the
        // third's in place; clearing without that check would blank a matcap still in use.
        SceneObject.Destroy(second);
        w.Frames();
        Assert.Same(third.matcapTexture, Shader.GetGlobalTexture("_SceneMatcap"));
        Assert.NotNull(firstTexture);
    }
}
