/*
 * Checks SkyDome, FogWithNoise and Mirror by building small scenes in code and reading back
 * transforms, material values, RenderSettings and recorded draws. Apart from the mesh test, each
 * test opens a FilterWorld, attaches the component under test, steps frames where needed and
 * asserts. The helpers Dome and MirrorAt assemble their objects inactive and activate them last,
 * because these components do their setup on being enabled. RenderSettings, Graphics.InvertCulling
 * and Mirror.s_InsideRendering are static state, so tests set the start values they rely on or
 * check that the flags are down again.
 */
using System.Numerics;
using Engine;
using nkorvu;

namespace Host.Tests.Effects;

/// <summary>The sky dome, the height fog and the mirror on the null backend, on the stepped clock.</summary>
public sealed class EnvironmentTests
{
    /// <summary>
    /// For n segments the mesh has n·(n−1)+2 vertices, the rings plus two poles, and 6·n·(n−1)
    /// indices: 32 gives 32·31+2 = 994 and 6·32·31 = 5952. A vertex count of -1 marks a refused
    /// segment count. 257 segments would need 65794 vertices, more than a 16-bit index can address.
    /// </summary>
    [Theory]
    [InlineData(32, 994, 5952)]
    [InlineData(4, 14, 72)]
    [InlineData(3, 8, 36)]
    [InlineData(256, 65282, 391680)]
    [InlineData(2, -1, -1)]
    [InlineData(257, -1, -1)]
    [InlineData(300, -1, -1)]
    public void The_dome_mesh_has_rings_and_two_poles_and_a_count_outside_3_to_256_is_refused(int segments, int vertices, int indices)
    {
        using var log = new TestSupport.LogCapture();
        var mesh = SkyDome.CreateDomeMesh(segments);
        // A refused count gives a null mesh and one logged error, not an exception. The return
        // keeps the null from being read below.
        if (vertices < 0)
        {
            Assert.Null(mesh);
            Assert.Single(log.Errors);
            return;
        }
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(indices, mesh.Triangles.Length);
        var pos = mesh.Vertices;
        var normals = mesh.Normals;
        // The poles are the last two vertices, top before bottom, so the ring vertices fill the
        // indices before them.
        Assert.Equal(new Vector3(0, 1, 0), pos[vertices - 2]);
        Assert.Equal(new Vector3(0, -1, 0), pos[vertices - 1]);
        // The dome is seen from inside, so normals point to the centre. On a unit sphere that is
        // the negated position.
        Assert.All(Enumerable.Range(0, vertices), i => Assert.Equal(-pos[i], normals[i]));
        Assert.All(pos, p => Assert.InRange(p.Length(), 0.9999f, 1.0001f));
        Assert.Equal(new Vector2(0, 2), mesh.Uv[vertices - 1]);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Anything done in set happens before activation, so the first enable already sees it.
    /// startMesh may be null; it stands for a mesh that was on the filter before the dome built its
    /// own.
    /// </summary>
    private static (SkyDome Dome, MeshFilter Filter, Material Sky, Material Clouds) Dome(FilterWorld w, Mesh startMesh = null, Action<SkyDome> set = null)
    {
        var root = new SceneObject("Sky");
        // The root has to be inactive while it is put together. On an active object AddComponent
        // would enable SkyDome at once, which would find its two references missing and disable
        // itself.
        root.SetActive(false);
        var atmosphere = new SceneObject("Atmosphere");
        atmosphere.Transform.SetParent(root.Transform);
        var filter = atmosphere.AddComponent<MeshFilter>();
        filter.SharedMesh = startMesh;
        var sky = EffectShaders.Material("Atmosphere");
        atmosphere.AddComponent<MeshRenderer>().SharedMaterial = sky;
        var cloudObj = new SceneObject("Clouds");
        cloudObj.Transform.SetParent(root.Transform);
        var clouds = EffectShaders.Material("FlatClouds");
        cloudObj.AddComponent<MeshRenderer>().SharedMaterial = clouds;
        var dome = root.AddComponent<SkyDome>();
        dome.Components.Atmosphere = atmosphere;
        dome.Components.Clouds = cloudObj;
        set?.Invoke(dome);
        root.SetActive(true);
        return (dome, filter, sky, clouds);
    }

    /// <summary>
    /// The expected scale is 0.9 of the far plane distance: 1000 gives 900 and 10 gives 9.
    /// </summary>
    [Theory]
    [InlineData(1000f, 900f)]
    [InlineData(500f, 450f)]
    [InlineData(10f, 9f)]
    public void The_dome_sits_on_the_camera_scaled_just_inside_its_far_plane_frame_after_frame(float far, float scale)
    {
        using var w = new FilterWorld();
        w.Main.FarClipPlane = far;
        w.Main.Transform.LocalPosition = new Vector3(3, 2, 1);
        var (dome, _, _, _) = Dome(w);
        // Several frames are stepped so that a scale or offset that piled up from frame to frame
        // would show.
        w.Frames(3);
        Assert.Equal(new Vector3(scale, scale, scale), dome.Transform.LocalScale);
        Assert.Equal(new Vector3(3, 2, 1), dome.Transform.Position);
    }

    [Fact]
    public void The_dome_builds_its_mesh_keeps_one_from_a_bundle_and_keeps_the_old_one_for_a_bad_count()
    {
        using var w = new FilterWorld();
        var fromBundle = Primitives.CreateMesh(PrimitiveType.Sphere);
        var (dome, filter, _, _) = Dome(w, fromBundle);
        // The default segment count is 32, hence 994 vertices. The built mesh takes the place of
        // the supplied one, but the dome must leave that one alive because it did not create it.
        var built = filter.SharedMesh;
        Assert.Equal(994, built.VertexCount);
        Assert.False(fromBundle.IsDestroyed);

        // The mesh is rebuilt on enabling, so the component is switched off and on around the new
        // count. The replaced mesh was the dome's own, so this time it is destroyed.
        dome.Enabled = false;
        dome.domeSeg = 4;
        dome.Enabled = true;
        Assert.True(built.IsDestroyed);
        var small = filter.SharedMesh;
        Assert.Equal(14, small.VertexCount);

        dome.Enabled = false;
        dome.domeSeg = 2;
        // Earlier lines are dropped so that the single error counted below belongs to the refused
        // count.
        w.Log.Lines.Clear();
        dome.Enabled = true;
        // A failed build must leave the filter as it was, so the old mesh may be destroyed only
        // once a new one exists.
        Assert.Same(small, filter.SharedMesh);
        Assert.False(small.IsDestroyed);
        Assert.Single(w.Log.Errors);
    }

    [Fact]
    public void The_materials_get_the_sky_and_cloud_settings()
    {
        using var w = new FilterWorld();
        // No frame is stepped before the values are read, so enabling alone has to push the
        // settings into both materials.
        var (_, _, sky, clouds) = Dome(w, set: d =>
        {
            d.Atmosphere.SunColor = new Color(1, 0.5f, 0.25f, 1);
            d.Atmosphere.SunDir = new Vector4(0, 0.5f, 1, 0);
            d.Clouds.WindDir = new Vector2(2, 3);
            d.Clouds.Coverage = 0.25f;
        });
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), sky.GetColor("_SunColor"));
        Assert.Equal(new Vector4(0, 0.5f, 1, 0), sky.GetVector("_SunDirection"));
        Assert.Equal(new Vector4(2, 3, 0, 0), clouds.GetVector("_CloudSpeed"));
        Assert.Equal(0.25f, clouds.GetFloat("_CloudCover"));
        // The test never set these two values, so they pin the defaults of the cloud settings.
        Assert.Equal(0.666f, clouds.GetFloat("_CloudScale"));
        Assert.Equal(6.5f, clouds.GetFloat("_horizonBlend"));
    }

    [Fact]
    public void Each_fog_update_closes_one_percent_of_the_gap()
    {
        using var w = new FilterWorld();
        // The fog settings are global, so both distances start from a known zero. Enabling the
        // dome then makes one update: 1% of 100 is 1 and 1% of 200 is 2.
        RenderSettings.FogStartDistance = 0;
        RenderSettings.FogEndDistance = 0;
        var (dome, _, _, _) = Dome(w, set: d => d.Fog = new FogSettings { Fogmode = FogMode.Linear, linearStartDistance = 100, linearEndDistance = 200 });
        Assert.Equal(1f, RenderSettings.FogStartDistance, 4);
        Assert.Equal(2f, RenderSettings.FogEndDistance, 4);
        // The default interval never comes round: only enabling refreshes.
        w.Frames(10);
        Assert.Equal(1f, RenderSettings.FogStartDistance, 4);
        dome.UpdateInterval = 0.05f;
        w.Frames();
        // The second update closes 1% of the remaining 99, so the distance becomes 1 + 0.99 = 1.99
        // and not 2.
        Assert.Equal(1.99f, RenderSettings.FogStartDistance, 4);
        Assert.Equal(FogMode.Linear, RenderSettings.FogMode);

        // From a density of 0, one update towards 1 gives 0.01. The replaced settings object is
        // picked up by the next update without enabling the dome again.
        RenderSettings.FogDensity = 0;
        dome.Fog = new FogSettings { Fogmode = FogMode.Exponential, expDensity = 1 };
        w.Frames();
        Assert.Equal(0.01f, RenderSettings.FogDensity, 5);
        Assert.Equal(FogMode.Exponential, RenderSettings.FogMode);
    }

    [Fact]
    public void A_dome_without_its_objects_says_so_and_disables_itself()
    {
        using var w = new FilterWorld();
        // The object is active, so setup runs inside AddComponent and its outcome can be checked
        // without a frame. Both missing references are reported, not just the first.
        var dome = new SceneObject("Sky").AddComponent<SkyDome>();
        Assert.False(dome.Enabled);
        Assert.Equal(["Please set Atmosphere object in inspector!", "Please set FastClouds object in inspector!"], w.Log.Errors);
    }

    [Fact]
    public void The_fog_rays_reach_the_pixel_at_a_linear_depth_of_one_and_keep_the_corners_length()
    {
        using var w = new FilterWorld(width: 200, height: 100);
        w.Main.FieldOfView = 60;
        w.Main.NearClipPlane = 0.3f;
        w.Main.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0);
        var m = FogWithNoise.FrustumCorners(w.Main);
        // The expected length is worked out separately from the code under test. With a 2:1 screen
        // and a 60 degree field of view it is sqrt(1 + 1/3 + 4/3), about 1.633. Dividing by the
        // near distance cancels it and leaves each ray with a forward part of 1, so multiplying by
        // linear depth reaches the pixel.
        float half = 0.3f * MathF.Tan(MathF.PI / 6);
        float length = new Vector3(half * 2, half, 0.3f).Length() / 0.3f;
        var rows = new[] { new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33), new Vector3(m.M41, m.M42, m.M43) };
        Assert.Equal(new[] { 0f, 0, 0, 0 }, new[] { m.M14, m.M24, m.M34, m.M44 });
        // The camera is turned about two axes, so the rays are measured against its own axes in
        // world space. Vectors are rows in System.Numerics, so the first three rows of the world
        // matrix hold right, up and forward.
        var wm = w.Main.Transform.WorldMatrix;
        var right = Vector3.Normalize(new Vector3(wm.M11, wm.M12, wm.M13));
        var up = Vector3.Normalize(new Vector3(wm.M21, wm.M22, wm.M23));
        var forward = Vector3.Normalize(new Vector3(wm.M31, wm.M32, wm.M33));
        // Bottom left, bottom right, top right, top left.
        var signs = new (int X, int Y)[] { (-1, -1), (1, -1), (1, 1), (-1, 1) };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(length, rows[i].Length(), 4);
            Assert.Equal(1, Vector3.Dot(rows[i], forward), 4);
            Assert.Equal(signs[i].X, MathF.Sign(Vector3.Dot(rows[i], right)));
            Assert.Equal(signs[i].Y, MathF.Sign(Vector3.Dot(rows[i], up)));
        }
    }

    [Fact]
    public void The_fog_pass_draws_with_its_values_and_turns_itself_off_without_a_material()
    {
        using var w = new FilterWorld();
        // A flag is set beforehand to show that the fog adds Depth to the camera's mode and does
        // not overwrite what others asked for.
        w.Main.DepthTextureMode = DepthTextureMode.MotionVectors;
        var fog = w.Main.SceneObject.AddComponent<FogWithNoise>();
        fog.fogMaterial = EffectShaders.Material("HeightFog");
        fog.fogEnd = 5;
        fog.fogColor = new Color(0.5f, 0.6f, 0.7f, 1);
        w.Frames();
        Assert.Equal(DepthTextureMode.MotionVectors | DepthTextureMode.Depth, w.Main.DepthTextureMode);
        var draw = w.Draws(w.Main, "HeightFog").Single();
        Assert.Equal(5, draw.Properties.GetFloat("_FogEnd"));
        Assert.Equal(new Vector4(0.5f, 0.6f, 0.7f, 1), draw.Properties.GetVector("_FogColor"));
        Assert.Same(w.Main, fog.thisCamera);
        Assert.Same(w.Main.Transform, fog.cameraTransform);

        // This second camera gets the fog without a material; one frame is enough for the
        // component to notice and switch off.
        var bare = new SceneObject("Bare").AddComponent<Camera>().SceneObject.AddComponent<FogWithNoise>();
        w.Frames();
        Assert.False(bare.Enabled);
    }

    /// <summary>
    /// A quarter turn about x lays the quad flat, so the mirror plane faces +y at height y, 4 by 4
    /// units in size. The object stays inactive until cam is set, because a Mirror enabled without
    /// a camera removes itself.
    /// </summary>
    private static (Mirror Mirror, Material Surface) MirrorAt(Camera cam, float y = 0, string name = "Floor", float x = 0)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        o.Transform.LocalScale = new Vector3(4, 4, 1);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.CreateMesh(PrimitiveType.Quad);
        var surface = EffectShaders.Material("MirrorReflection");
        o.AddComponent<MeshRenderer>().SharedMaterial = surface;
        var m = o.AddComponent<Mirror>();
        m.cam = cam;
        o.SetActive(true);
        return (m, surface);
    }

    /// <summary>
    /// The width is 512 and the height follows the screen's shape: 512·1080/2340 = 236.3, cut to
    /// 236. For 4000 by 1 the result is 0.128, so the height is held at a minimum of 1.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 512, 236)]
    [InlineData(1280, 720, 512, 288)]
    [InlineData(4000, 1, 512, 1)]
    public void The_reflection_texture_takes_the_screens_shape_when_made(int width, int height, int size, int expected)
    {
        using var w = new FilterWorld(width: width, height: height);
        var (mirror, surface) = MirrorAt(w.Main);
        // No frame has run yet: activating the mirror is enough to create the texture, the camera
        // and the material binding checked here.
        var tex = mirror.m_ReflectionTexture;
        Assert.Equal((size, expected, 24), (tex.Width, tex.Height, tex.Depth));
        Assert.Equal(FilterMode.Trilinear, tex.FilterMode);
        Assert.True(tex.UseMipMap);
        Assert.Equal("ReflectionTex " + mirror.InstanceId, tex.Name);
        Assert.Same(tex, surface.GetTexture("_ReflectionTex"));
        // The reflection camera draws all layers except number 4.
        Assert.Equal(-1 & ~(1 << 4), mirror.reflectionCamera.CullingMask);
    }

    /// <summary>
    /// A camera level with the surface, at height 0, still gets a reflection; the one half a unit
    /// below does not.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]
    [InlineData(0f, true)]
    [InlineData(-0.5f, false)]
    public void A_camera_under_the_surface_renders_no_reflection(float cameraY, bool renders)
    {
        var backend = new RecordingBackend();
        using var w = new FilterWorld(backend);
        w.Main.Transform.LocalPosition = new Vector3(0, cameraY, -10);
        var (mirror, _) = MirrorAt(w.Main);
        w.Frames();
        var reflected = backend.MeshDraws.Where(d => ReferenceEquals(d.Target, mirror.m_ReflectionTexture)).ToArray();
        // This line carries the case without a reflection: the list of reflected draws is then
        // empty and the Assert.All over it passes without checking anything.
        Assert.Equal(renders, w.Null.DrawsOf(mirror.reflectionCamera).Length > 0);
        // The mirrored view draws with the winding turned round; the main camera's draws do not.
        Assert.All(reflected, d => Assert.True(d.Inverted));
        Assert.All(backend.MeshDraws.Where(d => d.Target == null), d => Assert.False(d.Inverted));
        // The flag is global, so if it stayed set after the reflection, later draws would cull the
        // wrong side.
        Assert.False(Graphics.InvertCulling);
    }

    [Fact]
    public void The_reflection_camera_sees_the_world_mirrored_in_the_plane()
    {
        using var w = new FilterWorld();
        w.Main.Transform.LocalPosition = new Vector3(0, 2, -10);
        var (mirror, _) = MirrorAt(w.Main, y: 1);
        w.Frames();
        // A point above the plane looks, to the reflection camera, as its mirror image does to the main camera.
        var above = new Vector3(0.5f, 3, 1);
        // Mirroring height 3 in the plane at height 1 gives 2·1 − 3 = −1; x and z stay.
        var image = new Vector3(0.5f, -1, 1);
        var a = Vector3.Transform(above, mirror.ref_WorldToCam);
        var b = Vector3.Transform(image, w.Main.WorldToCameraMatrix);
        // The mirror's plane lies 0.01 above the surface, which puts the exact image at 2·1.01 − 3
        // = −0.98. The tolerance of 0.05 leaves room for that shift of 0.02.
        Assert.True(Vector3.Distance(a, b) < 0.05f, $"{a} vs {b}");
        // The plane is stored as its normal and an offset, here y − 1.01 = 0.
        Assert.True(Vector4.Distance(new Vector4(0, 1, 0, -1.01f), mirror.reflectionPlane) < 1e-5f, mirror.reflectionPlane.ToString());
    }

    [Fact]
    public void With_two_mirrors_in_view_neither_starts_a_reflection_inside_the_others()
    {
        using var w = new FilterWorld();
        w.Main.Transform.LocalPosition = new Vector3(0, 2, -10);
        var (a, _) = MirrorAt(w.Main, name: "A", x: -3);
        var (b, _) = MirrorAt(w.Main, name: "B", x: 3);
        w.Frames();
        // Clears recorded for a reflection camera are counted as its renders. A reflection started
        // inside the other one would raise a count above 1.
        int Renders(Mirror m) => w.Null.DrawsOf(m.reflectionCamera).Count(d => d.Kind == DrawRecordKind.Clear);
        Assert.Equal((1, 1), (Renders(a), Renders(b)));
        Assert.False(Mirror.s_InsideRendering);
    }

    [Fact]
    public void A_reflection_render_that_throws_leaves_the_winding_and_the_guard_as_they_were()
    {
        var backend = new RecordingBackend();
        using var w = new FilterWorld(backend);
        w.Main.Transform.LocalPosition = new Vector3(0, 2, -10);
        var (mirror, _) = MirrorAt(w.Main);
        // The ball gives the reflection something to draw, so there is a draw for the backend to
        // fail on.
        FilterWorld.Quad("Ball", EffectShaders.Material("StandardLit"), new Vector3(0, 1, 0));
        backend.ThrowInto = mirror.m_ReflectionTexture;
        w.Frames();
        Assert.False(Graphics.InvertCulling);
        Assert.False(Mirror.s_InsideRendering);
        Assert.Contains(w.Log.Errors, e => e.Contains("draw failed"));
        // With the fault lifted the mirror has to draw into its texture again, which a guard left
        // set by the failed frame would prevent.
        backend.ThrowInto = null;
        w.Frames();
        Assert.Contains(backend.MeshDraws, d => ReferenceEquals(d.Target, mirror.m_ReflectionTexture));
    }

    [Fact]
    public void A_destroyed_mirror_takes_its_texture_out_of_the_shared_materials()
    {
        using var w = new FilterWorld();
        var (mirror, surface) = MirrorAt(w.Main);
        var tex = mirror.m_ReflectionTexture;
        var other = EffectShaders.Material("MirrorReflection");
        // This material is put in the mirror's list but holds someone else's texture. Cleanup must
        // compare before it clears, or it would wipe a binding the mirror did not make.
        other.SetTexture("_ReflectionTex", BuiltinTextures.Gray);
        mirror.allMats.Add(other);
        SceneObject.Destroy(mirror);
        // Destroy is carried out as frames run, so one is stepped before the results are checked.
        w.Frames();
        Assert.True(tex.IsDestroyed);
        Assert.Null(surface.GetTexture("_ReflectionTex"));
        Assert.Same(BuiltinTextures.Gray, other.GetTexture("_ReflectionTex"));
        Assert.Null(SceneObject.Find("Floor/Normal Trans/MirrorCam"));
    }

    [Fact]
    public void A_mirror_without_a_camera_or_a_material_removes_itself_silently()
    {
        using var w = new FilterWorld();
        // The two cases differ: NoCam is active, so its Mirror is enabled with no camera, while
        // Bare is given a camera but has no renderer to take a material from.
        var noCam = new SceneObject("NoCam").AddComponent<Mirror>();
        var bare = new SceneObject("Bare");
        bare.SetActive(false);
        var noRenderer = bare.AddComponent<Mirror>();
        noRenderer.cam = w.Main;
        bare.SetActive(true);
        w.Frames();
        Assert.True(noCam.IsDestroyed && noRenderer.IsDestroyed);
        Assert.Empty(w.Log.Errors);
        // Giving up early must not leave a helper camera behind in the scene.
        Assert.DoesNotContain(SceneObject.Roots(), r => r.Name == "MirrorCam");
    }
}
