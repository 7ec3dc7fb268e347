/*
 * Gives the renderer's types unusable input and checks that the damage stays local: a null or
 * refused result with an error line, or an exception for a malformed shader description, while
 * everything else keeps working. Each test object listens to the static Log.MessageLogged event
 * from its constructor until Dispose, and Errors picks the error lines out of what it heard. Where
 * drawing matters, the headless loop's NullBackend holds a record of the draws.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>Wrong input gets one clear error and the frame goes on.</summary>
public sealed class BadInputTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    private readonly List<(string Line, LogType Type)> _log = new();

    public BadInputTests() => Log.MessageLogged += OnLog;

    public void Dispose()
    {
        // The event is static, so a handler left behind would keep this object alive and go on
        // collecting lines from later tests.
        Log.MessageLogged -= OnLog;
        _loop.Dispose();
    }

    private void OnLog(string line, string stack, LogType type) => _log.Add((line, type));

    private string[] Errors => _log.Where(l => l.Type == LogType.Error).Select(l => l.Line).ToArray();

    [Fact]
    public void A_missing_shader_name_answers_none_with_one_error_line()
    {
        Assert.Null(Shader.Find("Nowhere/Nothing"));
        Assert.Equal(new[] { "Shader not found: Nowhere/Nothing" }, Errors);
        Assert.NotNull(Shader.Find("Engine/Unlit"));
    }

    [Theory]
    [InlineData(0, 0, 1, 1, false)]
    [InlineData(-5, 3, 1, 3, false)]
    [InlineData(20000, 8, 20000, 8, true)]
    [InlineData(8, 16385, 8, 16385, true)]
    public void Render_texture_sizes_are_clamped_to_one_and_refused_past_the_limit(int w, int h, int ew, int eh, bool refused)
    {
        // Sizes below one are raised without an error, so -5 by 3 becomes 1 by 3. One side past
        // the limit is enough for a refusal, and the texture still reports the size asked for.
        var rt = new RenderTexture(w, h, 24);
        Assert.Equal((ew, eh), (rt.Width, rt.Height));
        Assert.Equal(refused, rt.Refused);
        Assert.Equal(!refused, rt.Create());
        // Counted after both the constructor and Create, so a refusal must be reported once in
        // total, not by each of them.
        Assert.Equal(refused ? 1 : 0, Errors.Length);
        if (refused)
        {
            Assert.Contains("past the device's limit", Errors[0]);
            // A pooled request for the same size gives null instead of a refused texture.
            Assert.Null(RenderTexture.GetTemporary(w, h));
        }
    }

    [Fact]
    public void A_camera_aimed_at_a_refused_texture_draws_nothing_and_the_others_go_on()
    {
        var backend = (NullBackend)_loop.Backend;
        var bad = new SceneObject("bad").AddComponent<Camera>();
        bad.TargetTexture = new RenderTexture(99999, 4);
        var good = new SceneObject("good").AddComponent<Camera>();
        _loop.Frame();
        Assert.Empty(backend.DrawsOf(bad));
        Assert.NotEmpty(backend.DrawsOf(good));
    }

    [Fact]
    public void Triangles_past_the_vertices_are_refused_and_the_mesh_keeps_what_it_had()
    {
        var mesh = new Mesh("m") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        mesh.Triangles = new[] { 0, 1, 2 };
        // Three vertices allow indices 0 to 2, so 3 is refused and the earlier triangles stay.
        mesh.Triangles = new[] { 0, 1, 3 };
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Triangles);
        // The negative index is refused before submesh 1 comes into being, so the count stays at
        // one.
        mesh.SetTriangles(new[] { 2, 1, -1 }, 1);
        Assert.Equal(1, mesh.SubMeshCount);
        // Two indices make no whole triangle. This is the third bad assignment, and each has
        // logged one error.
        mesh.Triangles = new[] { 0, 1 };
        Assert.Equal(3, Errors.Length);
        Assert.All(Errors, e => Assert.Contains("refused", e));
    }

    [Fact]
    public void A_destroyed_material_or_mesh_still_referenced_is_skipped()
    {
        var backend = (NullBackend)_loop.Backend;
        new SceneObject("cam").AddComponent<Camera>();
        var kept = Primitives.Create(PrimitiveType.Cube);
        kept.Name = "kept";
        var gone = Primitives.Create(PrimitiveType.Cube);
        var mat = new Material(Shader.Find("Engine/Unlit")) { Name = "gone" };
        gone.GetComponent<MeshRenderer>().SharedMaterial = mat;
        var noMesh = Primitives.Create(PrimitiveType.Quad);
        var list = new CommandList();
        list.DrawMesh(Primitives.CreateMesh(PrimitiveType.Quad), Matrix4x4.Identity, mat);
        Camera.AllCameras[0].AddCommandList(CameraEvent.AfterEverything, list);

        // Destruction comes after the scene is set up, so the frame meets stale references in
        // three places: a renderer's material, a command list's material and a mesh filter's mesh.
        mat.Destroy();
        noMesh.GetComponent<MeshFilter>().SharedMesh.Destroy();
        _loop.Frame();

        var meshes = backend.Draws.Where(d => d.Kind == DrawRecordKind.Mesh).ToArray();
        // Of four possible mesh draws only the untouched cube's is left, and the others are
        // skipped without an error.
        Assert.Single(meshes);
        Assert.Equal("Default-Material", meshes[0].What);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_shader_description_that_is_not_one_is_a_format_error()
    {
        // In order: broken JSON, no name, no passes, an unknown blend word and an unknown queue
        // word. Assert.Throws wants the exact type, so a JSON parser's own exception would not
        // pass.
        foreach (var json in new[]
                 {
                     "{",
                     """{ "passes": [ { "source": "x" } ] }""",
                     """{ "name": "a" }""",
                     """{ "name": "a", "passes": [ { "source": "x", "blend": "Sometimes" } ] }""",
                     """{ "name": "a", "queue": "Later", "passes": [ { "source": "x" } ] }""",
                 })
            Assert.Throws<FormatException>(() => Shader.FromJson(json));
    }
}
