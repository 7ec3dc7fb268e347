/*
 * Checks the rendering front end on a headless loop: per-renderer material copies, command lists,
 * replacement shaders, pooled render targets and layer names. xUnit builds a new instance for each
 * test, so each gets its own loop and disposes it afterwards. Scene objects are made without
 * naming a loop, so the field initialiser has to create one first. Tests that look at drawing run
 * a frame or render a camera, then read the draws the null backend recorded.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    /// <summary>
    /// The cast holds only while the headless loop is built on a NullBackend; another backend type
    /// would throw here.
    /// </summary>
    private NullBackend Backend => (NullBackend)_loop.Backend;

    public void Dispose() => _loop.Dispose();

    [Fact]
    public void A_renderers_own_material_is_a_copy_and_the_shared_one_stays_as_it_was()
    {
        var shared = new Material(Shader.Find("Engine/Unlit")) { Name = "shared", RenderQueue = 2100 };
        shared.SetFloat("_Alpha", 0.5f);
        var a = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>();
        var b = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material gives this renderer a private copy and keeps it, which is why the
        // second read must return the same instance.
        var own = a.Material;
        own.SetFloat("_Alpha", 0.9f);
        Assert.Same(own, a.Material);
        Assert.NotSame(shared, own);
        Assert.Equal(0.5f, shared.GetFloat("_Alpha"));
        Assert.Equal(2100, own.RenderQueue);
        Assert.Same(shared, b.SharedMaterial);

        // The copy belongs to its renderer and dies with it, while the shared material must live
        // on because b still uses it.
        SceneObject.DestroyImmediate(a.SceneObject);
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void Has_property_answers_for_what_the_shader_declares_or_the_material_sets()
    {
        var m = new Material(Shader.Find("Engine/Unlit"));
        Assert.True(m.HasProperty("_Color"));
        Assert.False(m.HasProperty("_EffectColor"));
        m.SetColor("_EffectColor", Color.Red);
        Assert.True(m.HasProperty("_EffectColor"));
        Assert.Equal(Color.White, m.Color);
        Assert.Equal(new Vector2(1, 1), m.MainTextureScale);
        m.MainTextureOffset = new Vector2(0.25f, 0.5f);
        Assert.Equal(new Vector2(0.25f, 0.5f), m.MainTextureOffset);
        Assert.Equal(new Vector2(1, 1), m.MainTextureScale);
    }

    [Fact]
    public void A_command_list_keeps_the_values_a_material_had_when_each_draw_was_recorded()
    {
        new SceneObject("cam").AddComponent<Camera>();
        var mask = new Material(Shader.Find("Engine/Unlit")) { Name = "mask" };
        var list = new CommandList("twice");
        var quad = Primitives.CreateMesh(PrimitiveType.Quad);
        mask.SetFloat("_Alpha", 0.5f);
        list.DrawMesh(quad, Matrix4x4.Identity, mask);
        // Changing the same material between two recordings shows that the list stores values: had
        // it kept only a reference, both draws would report 0.25.
        mask.SetFloat("_Alpha", 0.25f);
        list.DrawMesh(quad, Matrix4x4.Identity, mask);
        Camera.AllCameras[0].AddCommandList(CameraEvent.AfterImageEffects, list);
        _loop.Frame();
        var alphas = Backend.Draws.Where(d => d.What == "mask").Select(d => d.Properties.GetFloat("_Alpha")).ToArray();
        Assert.Equal(new[] { 0.5f, 0.25f }, alphas);
    }

    [Fact]
    public void A_replacement_shader_draws_only_objects_whose_tag_value_it_shares()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var opaque = TestShaders.Make("Test/ReplOpaque", renderType: "Opaque");
        var cutout = TestShaders.Make("Test/ReplCutout", renderType: "TransparentCutout");
        var depth = TestShaders.Make("Test/Depth", renderType: "Opaque");
        foreach (var (name, shader) in new[] { ("o", opaque), ("c", cutout) })
        {
            var r = Primitives.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>();
            r.SharedMaterial = new Material(shader) { Name = name };
        }
        // Rendering is asked for by hand below, and has to work on a disabled camera.
        cam.Enabled = false;
        // Only "o" is drawn, since its RenderType of Opaque equals that of the depth shader; "c"
        // has TransparentCutout and is left out. The shader applies to this one call, so
        // ReplacementShader stays null.
        cam.RenderWithShader(depth, "RenderType");
        var drawn = Backend.DrawsOf(cam).Where(d => d.Kind == DrawRecordKind.Mesh).Select(d => (d.What, d.Shader.Name)).ToArray();
        Assert.Equal(new[] { ("o", "Test/Depth") }, drawn);
        Assert.Null(cam.ReplacementShader);

        Backend.ClearDraws();
        // With an empty tag there is no filtering, so both cubes are drawn with the depth shader.
        cam.SetReplacementShader(depth, "");
        cam.Render();
        Assert.Equal(2, Backend.DrawsOf(cam).Count(d => d.Kind == DrawRecordKind.Mesh && d.Shader == depth));
    }

    [Fact]
    public void Temporary_targets_are_reused_by_size_depth_and_format()
    {
        var a = RenderTexture.GetTemporary(64, 32, 16);
        RenderTexture.ReleaseTemporary(a);
        // This takes the target out of the pool again, so the later request for the same size must
        // produce a different one.
        Assert.Same(a, RenderTexture.GetTemporary(64, 32, 16));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 0));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 16));
        RenderTexture.ReleaseTemporary(a);
        // Released and not taken again: gone after some frames.
        _loop.RunFrames(40);
        Assert.True(a.IsDestroyed);
        Assert.False(RenderTexture.SupportsFormat(RenderTextureFormat.ARGBHalf));
        // The answer has to follow the backend's flag at the time of the call, not one remembered
        // from the check before.
        Backend.SupportsHalfFloat = true;
        Assert.True(RenderTexture.SupportsFormat(RenderTextureFormat.ARGBHalf));
    }

    [Fact]
    public void Layer_names_map_to_numbers_and_masks()
    {
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal("Water", Layers.LayerToName(4));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        Layers.SetName(20, "CloseUpLow");
        // The unknown name must add no bit. Shifting by its layer number of -1 would set bit 31 in
        // C#, so it has to be skipped; the result is 1048576 + 32.
        Assert.Equal((1 << 20) | (1 << 5), Layers.GetMask("CloseUpLow", "UI", "Nope"));
        Assert.Equal("", Layers.LayerToName(40));
    }
}
