/*
 * Builds content folders with ContentBuilder and checks the result by reading it back through the
 * asset map, the manifest and the bundles. The content is either the repository's own or the small
 * tree that Fixture writes into the world's temporary folder; tests of single rules add their
 * files to that tree before they call Build. By default Build writes below the world's streaming
 * folder, which is where AssetBundleUtility looks, so its addresses lead to the bundles just
 * built. NameMap and LoadMap decode the two index files that the tests compare with the
 * ContentBuildResult.
 */
using AssetBundles;
using ContentBuild;
using Engine;
using nkorvu;

namespace Host.Tests.Assets;

public class ContentBuilderTests : IDisposable
{
    private readonly AssetsWorld _w = new();
    public void Dispose() => _w.Dispose();

    internal static string RepoContent() => TestSupport.Repository.Content;

    /// <summary>
    /// Each file stands for a rule. README.md and the hidden folder must be left out, scripts at
    /// different depths must share a bundle, and the folder names with a space and a dot must be
    /// cleaned. The prefab names the note as its texture, which makes its bundle depend on the
    /// note's bundle. Tests count the bundles and name the files, so a new entry here can change
    /// their expected values.
    /// </summary>
    private string Fixture()
    {
        var root = Path.Combine(_w.Folders.Temporary, "content");
        void Put(string rel, string text) => _w.WriteFile(Path.Combine(root, rel), text);
        Put("app_version.bytes", "1.2.3");
        Put("README.md", "not packed");
        Put(".hidden/x.txt", "not packed");
        Put("Lua/Common/Main.lua", "return 1");
        Put("Lua/Game/Deep/Mod.lua", "return 2");
        Put("Lua/Ready.lua.bytes", "return 3");
        Put("My Folder/Sub.Dir/Note.txt", "note");
        Put("UI/Prefabs/NoticeTip/UINoticeTip.prefab",
            """{"name":"UINoticeTip","components":[{"type":"Image","properties":{"texture":"Assets/AssetsPackage/My Folder/Sub.Dir/Note.txt"}}]}""");
        return root;
    }

    /// <summary>
    /// Without outDir the bundles go below the world's streaming folder, where AssetBundleUtility
    /// finds them; a test that compares several builds passes folders of its own.
    /// </summary>
    private ContentBuildResult Build(string content, string package = "TEST", string outDir = null, string server = null) =>
        ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = content,
            OutputFolder = outDir ?? _w.Folders.Streaming,
            PackageName = package,
            ServerOutputFolder = server,
            LuaSigningKey = Lua.LuaWorld.Key.PrivateKey,
        });

    /// <summary>
    /// Returns the stored file name for each plain bundle name. Lines are encoded one by one, so
    /// the text is split into lines before it is decoded. Each decoded line holds the stored name
    /// first and the plain name second, hence f[1] as the key. Trim removes the final line end,
    /// which would otherwise leave an empty line without a second field, and ToDictionary throws if
    /// a bundle is listed twice.
    /// </summary>
    private static Dictionary<string, string> NameMap(string bundleFolder)
    {
        var text = File.ReadAllText(Path.Combine(bundleFolder, "KeyWujiangName.bytes")).Trim().Replace("\r", "");
        return text.Split('\n')
            .Select(l => StringHelper.DecodeString(l, Setting.ABNameMapSplitCount, Setting.ABNameMapSplitStartPos).Split(','))
            .ToDictionary(f => f[1], f => f[0]);
    }

    private static AssetsPathMapping LoadMap(string bundleFolder)
    {
        // A fresh mapping already knows its bundle and asset name, so it serves to find the very
        // text it is then initialized with.
        var map = new AssetsPathMapping();
        var bundle = Bundle.LoadFromFile(Path.Combine(bundleFolder, map.AssetbundleName));
        map.Initialize(bundle.LoadAsset<TextAsset>(map.AssetName).Text);
        bundle.Unload(false);
        return map;
    }

    public static TheoryData<string> Contents() => new() { "repo", "fixture" };

    [Theory]
    [MemberData(nameof(Contents))]
    public void Every_asset_is_found_through_the_asset_map_and_its_bundle(string which)
    {
        var content = which == "repo" ? RepoContent() : Fixture();
        var result = Build(content);
        var map = LoadMap(result.BundleFolder);
        var manifest = new Manifest();
        // The manifest ships as a bundle too, and it must be read before the loop, which asks it
        // for the dependencies of each bundle.
        var manifestBundle = Bundle.LoadFromFile(AssetBundleUtility.GetAssetBundleFileUrl(AssetBundleConfig.DefaultAssetbundleName));
        manifest.LoadFromAssetbundle(manifestBundle);
        manifestBundle.Unload(false);
        Assert.NotEmpty(result.Assets);
        foreach (var (path, bundleName) in result.Assets)
        {
            Assert.True(map.MapAssetPath(path, out var mapped, out var asset), path);
            Assert.Equal(bundleName, mapped);
            // As the game opens it: its dependencies first (a material's shader is found by name).
            var deps = manifest.GetAllDependencies(mapped).Select(d => Bundle.LoadFromFile(AssetBundleUtility.GetAssetBundleFileUrl(d))).ToList();
            var bundle = Bundle.LoadFromFile(AssetBundleUtility.GetAssetBundleFileUrl(mapped));
            Assert.NotNull(bundle.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(asset)));
            // Assets often share bundles, so the next pass may open the same ones again; nothing
            // is left loaded between passes.
            bundle.Unload(true);
            foreach (var d in deps) d.Unload(true);
        }
        Assert.Equal("TEST", File.ReadAllText(AssetBundleUtility.GetStreamingAssetsFilePath("package_name.bytes")));
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void The_naming_rule_places_scripts_templates_and_plain_files()
    {
        // Scripts gain ".bytes" in their asset path unless they already have it, and they share
        // one bundle whatever their folder below Lua. Other files go by their folder: "My
        // Folder/Sub.Dir" is cleaned to "myfolder/sub_dir", and its last-but-one segment
        // "myfolder" is added before the extension.
        var result = Build(Fixture());
        Assert.Equal("lualua.assetbundle", result.Assets["Lua/Common/Main.lua.bytes"]);
        Assert.Equal("lualua.assetbundle", result.Assets["Lua/Game/Deep/Mod.lua.bytes"]);
        Assert.Equal("lualua.assetbundle", result.Assets["Lua/Ready.lua.bytes"]);
        Assert.Equal("myfolder/sub_dirmyfolder.assetbundle", result.Assets["My Folder/Sub.Dir/Note.txt"]);
        Assert.Equal("ui/prefabs/noticetipprefabs.assetbundle", result.Assets["UI/Prefabs/NoticeTip/UINoticeTip.prefab"]);
        // The scripts, the note and the prefab make three bundles, and the asset map is the
        // fourth. The manifest bundle is not listed in Bundles, which is why other tests append
        // its name.
        Assert.Equal(4, result.Bundles.Count);
        Assert.Equal("1.2.3", File.ReadAllText(AssetBundleUtility.GetStreamingAssetsFilePath("app_version.bytes")));
        Assert.False(File.Exists(AssetBundleUtility.GetStreamingAssetsFilePath("README.md")));
        Assert.DoesNotContain(result.Assets.Keys, k => k.Contains("hidden"));

        // The notice template opens as an object template.
        var bundle = Bundle.LoadFromFile(AssetBundleUtility.GetStreamingAssetsFilePath("ui/prefabs/noticetipprefabs.assetbundle"));
        Assert.Equal("UINoticeTip", bundle.LoadAsset<ObjectTemplate>("Assets/AssetsPackage/UI/Prefabs/NoticeTip/UINoticeTip.prefab").Root.Name);
    }

    [Theory]
    [MemberData(nameof(Contents))]
    public void The_manifest_answers_dependencies_and_the_hashes_of_the_built_files(string which)
    {
        var result = Build(which == "repo" ? RepoContent() : Fixture());
        var qobrax = Bundle.LoadFromFile(Path.Combine(result.BundleFolder, "QOBRAX"));
        var manifest = new Manifest();
        manifest.LoadFromAssetbundle(qobrax);
        // The order counts as well: the manifest lists the bundles in the same order as the build
        // result.
        Assert.Equal(result.Bundles, manifest.GetAllAssetBundleNames());
        foreach (var name in result.Bundles)
        {
            // The manifest's hash is the MD5 of the bundle file as it lies on disk, so it has to
            // be taken after the last byte of the bundle is settled.
            var md5 = System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(Path.Combine(result.BundleFolder, name)));
            Assert.Equal(Hash128.FromBytes(md5), manifest.GetAssetBundleHash(name));
        }
        if (which == "repo")
            Assert.Equal(["ui/texturesui.assetbundle"], manifest.GetAllDependencies("ui/prefabs/sampleprefabs.assetbundle"));
        else
            Assert.Equal(["myfolder/sub_dirmyfolder.assetbundle"], manifest.GetAllDependencies("ui/prefabs/noticetipprefabs.assetbundle"));
        Assert.Empty(manifest.GetAllDependencies("lualua.assetbundle"));
    }

    /// <summary>
    /// The cases come from the enum itself, so a new edition is tested without a change here.
    /// </summary>
    public static TheoryData<string> Editions()
    {
        var data = new TheoryData<string>();
        foreach (var name in Enum.GetNames<Edition>()) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Editions))]
    public void Enciphered_twins_unscramble_to_their_plain_bundles_for_the_editions_that_ship_them(string edition)
    {
        var result = Build(RepoContent(), edition);
        var kind = PlatformConfig.GetABCompressType(edition);
        // Only these two kinds store a bundle under a second name with changed bytes. For the
        // others the name map points each bundle to itself, and DecodeAB has to hand the bytes
        // back unchanged.
        bool ships = kind is AB_COMPRESS_TYPE.STATEGY1 or AB_COMPRESS_TYPE.STATEGY2;
        var names = NameMap(result.BundleFolder);
        // The manifest bundle must be in the name map too. Both sides are sorted by ordinal value,
        // as a dictionary promises no order.
        Assert.Equal(result.Bundles.Append("QOBRAX").Order(StringComparer.Ordinal), names.Keys.Order(StringComparer.Ordinal));
        // DecodeAB is given only bytes, so the edition is set here before the first call. The
        // world's Dispose puts the old name back.
        Setting.platformName = edition;
        foreach (var (bundle, stored) in names)
        {
            var plain = File.ReadAllBytes(Path.Combine(result.BundleFolder, bundle));
            var storedBytes = File.ReadAllBytes(Path.Combine(result.BundleFolder, stored));
            Assert.Equal(ships, stored != bundle);
            Assert.Equal(plain, GameUtility.DecodeAB(storedBytes));
        }
        // One enciphered entry for each mapped name, the manifest bundle included, or none at all.
        Assert.Equal(ships ? names.Count : 0, result.Enciphered.Count);
    }

    [Fact]
    public void Clips_and_their_controller_ship_in_the_bundle_of_their_folder()
    {
        var content = Fixture();
        _w.WriteFile(Path.Combine(content, "Actors/Hero/Idle.clip"),
            """{ "loop": true, "curves": [ { "path": "", "property": "position.y", "keys": [0, 0, 1, 2] } ] }""");
        _w.WriteFile(Path.Combine(content, "Actors/Hero/Hero.animator"),
            """{ "layers": [ { "name": "Base Layer", "states": [ { "name": "idle", "clip": "Idle.clip" } ] } ] }""");
        var result = Build(content);
        var bundleName = result.Assets["Actors/Hero/Hero.animator"];
        Assert.Equal(bundleName, result.Assets["Actors/Hero/Idle.clip"]);
        var bundle = Bundle.LoadFromFile(Path.Combine(result.BundleFolder, bundleName));
        var controller = bundle.LoadAsset<AnimatorController>(AssetBundleUtility.PackagePathToAssetsPath("Actors/Hero/Hero.animator"));
        // The clip takes its name from its file, "Idle", not from the state "idle". Its keys are
        // pairs of time and value, (0, 0) and (1, 2), so its length is the last time, 1.
        Assert.Equal(("Idle", 1f, true), (controller.Clips[0].Name, controller.Clips[0].Length, controller.Clips[0].Loop));
        // Loading the clip by its path must give the very object that the controller holds, not a
        // second copy.
        Assert.Same(controller.Clips[0], bundle.LoadAsset<AnimationClip>(AssetBundleUtility.PackagePathToAssetsPath("Actors/Hero/Idle.clip")));
        bundle.Unload(true);
    }

    [Fact]
    public void A_second_build_is_byte_for_byte_the_first()
    {
        var content = RepoContent();
        // The server folder lies inside each root, so the comparison below covers both outputs of
        // a build.
        var a = Path.Combine(_w.Folders.Temporary, "a");
        var b = Path.Combine(_w.Folders.Temporary, "b");
        Build(content, "KorvuS1", a, Path.Combine(a, "server"));
        Build(content, "KorvuS1", b, Path.Combine(b, "server"));
        // Building over an earlier build leaves no trace of it.
        Build(Fixture(), "KorvuS1", b, Path.Combine(b, "server"));
        Build(content, "KorvuS1", b, Path.Combine(b, "server"));

        // Paths relative to the root are the keys, so that files from two different roots can be
        // matched.
        static Dictionary<string, byte[]> Files(string root) => Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);
        var fa = Files(a);
        var fb = Files(b);
        // Comparing the names first catches files left over from the Fixture build as extra keys,
        // and it guarantees that the lookup fb[k] below finds its entry.
        Assert.Equal(fa.Keys.Order(), fb.Keys.Order());
        foreach (var (k, v) in fa) Assert.True(v.SequenceEqual(fb[k]), k);
    }

    [Fact]
    public void The_server_folder_holds_the_plain_bundles_by_name()
    {
        var server = Path.Combine(_w.Folders.Temporary, "server");
        var result = Build(RepoContent(), "KorvuS1", server: server);
        foreach (var name in result.Bundles.Append("QOBRAX"))
            Assert.Equal(File.ReadAllBytes(Path.Combine(result.BundleFolder, name)), File.ReadAllBytes(Path.Combine(server, name)));
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(server, "res_version.bytes")));
        // Names on the server are the plain ones, so the name map does not go there.
        Assert.False(File.Exists(Path.Combine(server, "KeyWujiangName.bytes")));
    }

    /// <summary>
    /// Each row adds one file to a fixture that builds without it, so the refusal can only come
    /// from that file. Some clash with other content: Main.lua already takes the asset path
    /// "Lua/Common/Main.lua.bytes", and "Other/Prefabs/NoticeTip" gives the file name
    /// noticetipprefabs.assetbundle, which the UI folder has too; equal file names are refused even
    /// in different folders. Others point nowhere: from "Fx/Shaders", three steps up lead out of
    /// the content folder. The mesh has one vertex, yet a triangle uses index 1.
    /// </summary>
    [Theory]
    [InlineData("package_name.bytes", "x", "written by the build")]
    [InlineData("UI/Bad/Broken.prefab", "{ not json", "Broken.prefab")]
    [InlineData("UI/Bad/Fake.png", "not a png", "Fake.png")]
    [InlineData("Lua/Common/Main.lua.bytes", "dup", "Lua/Common/Main.lua.bytes")]
    [InlineData("Other/Prefabs/NoticeTip/Clash.txt", "the bundle file name of the notice tip", "share a file name")]
    [InlineData("AssetsMap.bytes/x.txt", "a folder taking the map's bundle", "asset map")]
    [InlineData("Fx/Shaders/NoProgram.shader", """{ "name": "Fx/None", "passes": [ { "program": "Missing.glsl" } ] }""", "Missing.glsl is not in the content")]
    [InlineData("Fx/Shaders/Outside.shader", """{ "name": "Fx/Out", "passes": [ { "program": "../../../app_version.bytes" } ] }""", "is not in the content")]
    [InlineData("Fx/Shaders/NoPass.shader", """{ "name": "Fx/Empty", "passes": [] }""", "at least one pass")]
    [InlineData("Fx/Materials/Lost.mat", """{ "shader": "Fx/Nowhere" }""", "names the shader Fx/Nowhere")]
    [InlineData("Fx/Materials/NoShader.mat", """{ "properties": {} }""", "needs a shader name")]
    [InlineData("Fx/Meshes/Bad.mesh", """{ "positions": [0,0,0], "triangles": [0, 0, 1] }""", "Bad.mesh")]
    [InlineData("Fx/Shaders/All.shadervariants", """{ "list": [] }""", "All.shadervariants")]
    [InlineData("Actors/Bad/Bad.clip", "{ \"curves\": [ { \"property\": \"colour\", \"keys\": [0, 1] } ] }", "Bad.clip")]
    [InlineData("Actors/Bad/Bad.animator", "{ \"layers\": [ { \"name\": \"Base Layer\", \"states\": [ { \"name\": \"a\", \"clip\": \"Gone.clip\" } ] } ] }", "no clip Gone.clip")]
    public void Content_that_cannot_be_built_is_refused_with_its_reason(string rel, string text, string reason)
    {
        var content = Fixture();
        _w.WriteFile(Path.Combine(content, rel), text);
        // The message is checked as well, since a refusal for some other reason would otherwise
        // pass.
        var e = Assert.Throws<ContentBuildException>(() => Build(content));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Shaders_ship_with_their_programs_inlined_and_materials_depend_on_the_bundle_of_their_shader()
    {
        var content = Fixture();
        void Put(string rel, string text) => _w.WriteFile(Path.Combine(content, rel), text);
        // The program path is relative to the shader's own folder, so it means
        // "Fx/Shaders/Glsl/Glow.glsl".
        Put("Fx/Shaders/Glow.shader", """{ "name": "Fx/Glow", "properties": { "_Color": [1, 1, 1, 1] }, "passes": [ { "blend": "One One", "program": "Glsl/Glow.glsl" } ] }""");
        // The "// glow" line is a marker: finding it in the loaded pass shows that the program
        // text was put into the shader asset, as the .glsl file itself is not shipped.
        Put("Fx/Shaders/Glsl/Glow.glsl", "#version 330\n// glow\n#ifdef VERTEX\nvoid main() {}\n#endif\n#ifdef FRAGMENT\nuniform vec4 _Color;\nvoid main() {}\n#endif\n");
        // The texture is named by its content path but the shader only by its name, so the build
        // has to know which file declares "Fx/Glow" before it can record the dependency.
        Put("Fx/Materials/Glow.mat", """{ "shader": "Fx/Glow", "properties": { "_MainTex": "Fx/Textures/Spark.png" } }""");
        // No content file declares this shader. The build must accept it, and it must add nothing
        // to the dependencies of the materials bundle.
        Put("Fx/Materials/Plain.mat", """{ "shader": "Engine/Unlit" }""");
        Directory.CreateDirectory(Path.Combine(content, "Fx/Textures"));
        File.Copy(Path.Combine(RepoContent(), "UI/Textures/Badge.png"), Path.Combine(content, "Fx/Textures/Spark.png"));
        var result = Build(content);

        Assert.DoesNotContain(result.Assets.Keys, p => p.EndsWith(".glsl"));
        var shaders = result.Assets["Fx/Shaders/Glow.shader"];
        var materials = result.Assets["Fx/Materials/Glow.mat"];
        var textures = result.Assets["Fx/Textures/Spark.png"];
        var manifest = new Manifest();
        var mb = Bundle.LoadFromFile(Path.Combine(result.BundleFolder, AssetBundleConfig.DefaultAssetbundleName));
        manifest.LoadFromAssetbundle(mb);
        mb.Unload(false);
        Assert.Equal(new[] { shaders, textures }.Order(StringComparer.Ordinal), manifest.GetAllDependencies(materials).Order(StringComparer.Ordinal));

        var sb = Bundle.LoadFromFile(Path.Combine(result.BundleFolder, shaders));
        // No asset has been loaded from the bundle yet, so opening it must be enough for Find to
        // know the shader. The material below is resolved by name to this same object, so the
        // shader bundle has to be open first.
        var shader = Shader.Find("Fx/Glow");
        Assert.NotNull(shader);
        Assert.Contains("// glow", shader.Passes[0].Source);
        // "One One" gives the source factor, then the destination factor; the second is checked
        // here.
        Assert.Equal(BlendFactor.One, shader.Passes[0].DestinationFactor);
        var matBundle = Bundle.LoadFromFile(Path.Combine(result.BundleFolder, materials));
        Assert.Same(shader, matBundle.LoadAsset<Material>("Assets/AssetsPackage/Fx/Materials/Glow.mat").Shader);
        matBundle.Unload(true);
        sb.Unload(true);
    }

    [Fact]
    public void A_server_folder_with_foreign_files_is_not_cleared()
    {
        // A build replaces what an earlier build left in its server folder, but a file it does not
        // recognize makes it stop before anything is deleted. This protects a folder that was
        // named by mistake.
        var server = Path.Combine(_w.Folders.Temporary, "foreign");
        _w.WriteFile(Path.Combine(server, "keep.txt"), "mine");
        Assert.Throws<ContentBuildException>(() => Build(Fixture(), server: server));
        Assert.True(File.Exists(Path.Combine(server, "keep.txt")));
    }
}
