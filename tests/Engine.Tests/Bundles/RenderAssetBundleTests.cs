/*
 * Packs shaders, textures, materials and meshes into bundles in memory, opens them and checks what
 * loading gives back. The usual path is BundleWriter to bytes, Bundle.LoadFromMemory, then
 * LoadAsset by full asset path, while shaders are also reachable by name through Shader.Find.
 * Errors logged meanwhile gather in one list, and several tests compare that list exactly, so a
 * single extra error fails them. FindQuietly empties the list after a lookup that is expected to
 * fail.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Tests.Bundles;

/// <summary>Shaders, meshes, materials and shader collections packed into bundles and read back.</summary>
public sealed class RenderAssetBundleTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    private readonly List<string> _errors = new();

    public RenderAssetBundleTests() => Log.MessageLogged += OnLog;

    public void Dispose()
    {
        // The event is static, so a handler left attached would keep this instance alive and go on
        // collecting errors from later tests.
        Log.MessageLogged -= OnLog;
        _loop.Dispose();
    }

    private void OnLog(string line, string stack, LogType type)
    {
        // Warnings and plain messages are dropped, so the exact comparisons below concern errors
        // and exceptions alone.
        if (type is LogType.Error or LogType.Exception) _errors.Add(line);
    }

    /// <summary>
    /// One source serves both stages: the VERTEX and FRAGMENT defines choose which main is
    /// compiled.
    /// </summary>
    private const string Program = "#version 330\n#ifdef VERTEX\nin vec3 vertexPosition;\nuniform mat4 _MatrixMVP;\nvoid main() { gl_Position = _MatrixMVP * vec4(vertexPosition, 1.0); }\n#endif\n#ifdef FRAGMENT\nuniform vec4 _Color;\nout vec4 c;\nvoid main() { c = _Color; }\n#endif\n";

    /// <summary>
    /// With two dollar signs, only doubled braces interpolate and single ones stay literal JSON.
    /// The program goes through the serializer because its line breaks must be escaped inside a
    /// JSON string. The name is inserted as it is, so it must not contain quotes or backslashes.
    /// </summary>
    private static string ShaderJson(string name) =>
        $$"""{ "name": "{{name}}", "queue": "Transparent", "tags": { "RenderType": "Glow" }, "properties": { "_Color": [1, 0, 0, 1] }, "passes": [ { "blend": "One One", "source": {{JsonSerializer.Serialize(Program)}} } ] }""";

    private const string TriangleMesh = """
        { "name": "Tri", "positions": [0,0,0, 1,0,0, 0,1,0], "uv": [0,0, 1,0, 0,1], "triangles": [0, 2, 1] }
        """;

    /// <summary>
    /// Four RGBA pixels, row by row: red, blue, then blue, red.
    /// </summary>
    private static readonly byte[] Checker = [255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255, 255, 0, 0, 255];

    [Fact]
    public void A_bundles_shaders_are_found_by_name_once_it_is_open_and_its_materials_take_them_and_its_textures()
    {
        // The material names its texture as Fx/Checker.png while the bundle stores it under
        // Assets/AssetsPackage/, so loading has to resolve the shorter path. _Missing points at
        // nothing on purpose.
        var bytes = new BundleWriter()
            .AddShader("Assets/AssetsPackage/Fx/Shaders/Glow.shader", ShaderJson("Test/BundledGlow"))
            .AddTexture("Assets/AssetsPackage/Fx/Checker.png", TestPng.Encode(2, 2, Checker))
            .AddMaterial("Assets/AssetsPackage/Fx/Glow.mat", """
                { "shader": "Test/BundledGlow", "queue": 3100,
                  "properties": { "_Color": [0, 1, 0, 0.5], "_Power": 2,
                                  "_MainTex": { "texture": "Fx/Checker.png", "scale": [4, 2], "offset": [0.5, 0] },
                                  "_Missing": "Fx/Nowhere.png" } }
                """)
            .AddMesh("Assets/AssetsPackage/Fx/Tri.mesh", TriangleMesh)
            .ToBytes();
        // Shows that the name is unknown before the bundle opens; otherwise the successful lookup
        // below would prove nothing about the bundle.
        Assert.Null(FindQuietly("Test/BundledGlow"));

        var bundle = Bundle.LoadFromMemory(bytes, "fx");
        var shader = Shader.Find("Test/BundledGlow");
        Assert.NotNull(shader);
        Assert.Equal(Shader.QueueTransparent, shader.RenderQueue);
        Assert.Equal("Glow", shader.GetTag("RenderType"));
        // Finding by name and loading by path must give the same instance, not two copies of the
        // shader.
        Assert.Same(shader, bundle.LoadAsset("Assets/AssetsPackage/Fx/Shaders/Glow.shader"));

        var material = bundle.LoadAsset<Material>("Assets/AssetsPackage/Fx/Glow.mat");
        Assert.Same(shader, material.Shader);
        Assert.Equal("Glow", material.Name);
        // The material's own queue wins over the Transparent queue it would take from its shader.
        Assert.Equal(3100, material.RenderQueue);
        Assert.Equal(new Color(0, 1, 0, 0.5f), material.Color);
        Assert.Equal(2f, material.GetFloat("_Power"));
        // The texture in the material is the bundle's own instance, so the two share one object.
        Assert.Same(bundle.LoadAsset("Assets/AssetsPackage/Fx/Checker.png"), material.MainTexture);
        Assert.Equal(new Vector2(4, 2), material.MainTextureScale);
        Assert.Equal(new Vector2(0.5f, 0), material.MainTextureOffset);
        // A texture that is nowhere leaves the property unset: it samples white.
        Assert.Null(material.GetTexture("_Missing"));

        var mesh = bundle.LoadAsset<Mesh>("Assets/AssetsPackage/Fx/Tri.mesh");
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(new[] { 0, 2, 1 }, mesh.Triangles);
        // The corners span 0 to 1 in x and y, which puts the centre at 0.5, 0.5. The triangle lies
        // in the z plane, so its normals point along z; the check takes the absolute value and
        // leaves the side open.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), mesh.Bounds.Center);
        // Normals made from the triangles when the file has none.
        Assert.All(mesh.Normals, n => Assert.Equal(1, MathF.Abs(n.Z), 3));

        // Unloading with its objects takes the shader out of reach by name.
        bundle.Unload(true);
        Assert.Null(FindQuietly("Test/BundledGlow"));
    }

    /// <summary>
    /// A missing shader does not fail the load: the material comes back with a null shader, and
    /// comparing the whole list shows that the error is logged exactly once.
    /// </summary>
    [Fact]
    public void A_material_whose_shader_is_missing_loads_with_none_and_says_so_once()
    {
        var bundle = Bundle.LoadFromMemory(new BundleWriter()
            .AddMaterial("Assets/AssetsPackage/Fx/Lost.mat", """{ "shader": "Test/NoSuchShader" }""").ToBytes(), "lost");
        var material = bundle.LoadAsset<Material>("Assets/AssetsPackage/Fx/Lost.mat");
        Assert.NotNull(material);
        Assert.Null(material.Shader);
        Assert.Equal(["Shader not found: Test/NoSuchShader"], _errors);
    }

    /// <summary>
    /// Each row pairs a faulty mesh with a fragment of the expected message. Three vertices allow
    /// indices 0 to 2, so 3 is out of range; five position numbers do not make whole triples; two
    /// uv numbers are one entry for three vertices. The bone weight row gives bone 0 full weight
    /// while the mesh has no bind poses at all.
    /// </summary>
    public static TheoryData<string, string> BadMeshes => new()
    {
        { """{ "positions": [0,0,0, 1,0,0, 0,1,0], "triangles": [0, 1, 3] }""", "points past the 3 vertices" },
        { """{ "positions": [0,0,0, 1,0,0, 0,1,0], "triangles": [0, 1] }""", "not a multiple of 3" },
        { """{ "positions": [0,0,0, 1,0], "triangles": [] }""", "not a multiple of 3" },
        { """{ "positions": [0,0,0, 1,0,0, 0,1,0], "uv": [0,0], "triangles": [0, 1, 2] }""", "1 entries for 3 vertices" },
        { """{ "triangles": [0, 1, 2] }""", "needs positions" },
        { """{ "positions": [0,0,0], "boneWeights": [0,1,0,0,0,0,0,0], "triangles": [] }""", "past the bind poses" },
        { """[1, 2]""", "a mesh is a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadMeshes))]
    public void A_bad_mesh_file_is_refused_with_what_is_wrong_and_the_bundle_goes_on(string json, string why)
    {
        // The good mesh sits in the same bundle, so loading it afterwards shows that the refused
        // one did no harm to its neighbours.
        var bundle = Bundle.LoadFromMemory(new BundleWriter()
            .AddMesh("Assets/AssetsPackage/Bad.mesh", json)
            .AddMesh("Assets/AssetsPackage/Good.mesh", TriangleMesh).ToBytes(), "meshes");
        Assert.Null(bundle.LoadAsset("Assets/AssetsPackage/Bad.mesh"));
        // One error per refusal, carrying both the file name and the reason, so the faulty asset
        // can be traced from the log.
        var line = Assert.Single(_errors);
        Assert.Contains("Bad.mesh", line);
        Assert.Contains(why, line);
        Assert.NotNull(bundle.LoadAsset<Mesh>("Assets/AssetsPackage/Good.mesh"));
    }

    [Fact]
    public void A_skinned_mesh_file_keeps_its_weights_and_bind_poses()
    {
        // With two bones per vertex the weights are read as bone, weight pairs, four numbers to a
        // vertex. Bind poses take sixteen numbers each, so this mesh has two.
        var mesh = Mesh.FromJson("Arm", """
            { "positions": [0,0,0, 0,2,0, 1,2,0], "triangles": [0, 1, 2], "bonesPerVertex": 2,
              "boneWeights": [0,1, 1,0,  0,0.5, 1,0.5,  1,1, 0,0],
              "bindPoses": [1,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1,   1,0,0,0, 0,1,0,0, 0,0,1,0, 0,-1,0,1] }
            """);
        // Vertex 1 owns numbers 4 to 7, which are 0, 0.5, 1, 0.5: half of bone 0 and half of bone
        // 1.
        Assert.Equal(new BoneWeight(0, 0.5f, 1, 0.5f), mesh.BoneWeights[1]);
        Assert.Equal(new BoneWeight(1, 1, 0, 0), mesh.BoneWeights[2]);
        // The translation stands in the fourth row, as System.Numerics lays matrices out. Reading
        // the numbers column by column would lose it and fail here.
        Assert.Equal(Matrix4x4.CreateTranslation(0, -1, 0), mesh.BindPoses[1]);
    }

    [Fact]
    public void A_shader_collection_warms_up_what_it_lists_and_answers_false_for_a_missing_one()
    {
        // Both collections list the packed shader, and the second adds a name that exists nowhere.
        // The first must succeed without errors before the second is tried, since the error list
        // carries over between the two checks.
        var bundle = Bundle.LoadFromMemory(new BundleWriter()
            .AddShader("Assets/AssetsPackage/S/Glow.shader", ShaderJson("Test/WarmGlow"))
            .Add("Assets/AssetsPackage/S/All.shadervariants", BundleAssetKind.ShaderVariants, """{ "shaders": ["Test/WarmGlow"] }"""u8.ToArray())
            .Add("Assets/AssetsPackage/S/Gone.shadervariants", BundleAssetKind.ShaderVariants, """{ "shaders": ["Test/WarmGlow", "Test/Gone"] }"""u8.ToArray())
            .ToBytes(), "s");
        var all = bundle.LoadAsset<ShaderVariantCollection>("Assets/AssetsPackage/S/All.shadervariants");
        Assert.Equal(["Test/WarmGlow"], all.ShaderNames);
        Assert.True(all.WarmUp());
        Assert.Empty(_errors);
        Assert.False(bundle.LoadAsset<ShaderVariantCollection>("Assets/AssetsPackage/S/Gone.shadervariants").WarmUp());
        Assert.Equal(["Shader not found: Test/Gone"], _errors);
    }

    /// <summary>
    /// Clears the whole list, not just what this lookup logged. Call it only where earlier errors
    /// no longer matter.
    /// </summary>
    private Shader FindQuietly(string name)
    {
        var s = Shader.Find(name);
        _errors.Clear();
        return s;
    }
}
