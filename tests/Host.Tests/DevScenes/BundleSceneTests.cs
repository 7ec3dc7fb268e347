/*
 * Drives the ABLoadTest development scene through its buttons against bundles written into a
 * temporary manager world. World ships the model bundles, manifest and asset map, a test may then
 * remove or replace pieces, and Open adds the component and runs frames until it is ready. Clicks
 * are played by ScriptedInput, after which the tests wait for loads and inspect the scene tree,
 * the manager caches and the log. Files have to be in place before the step that reads them, so
 * shipping comes before Open.
 */
using System.Numerics;
using AssetBundles;
using Engine;
using Host.Tests.Assets;
using nkorvu;

namespace Host.Tests.DevScenes;

public class BundleSceneTests
{
    private static string ModelBundle(int id) => "models/" + id + ".assetbundle";

    /// <summary>
    /// The bundle holds one template whose root is named after the id, for example "model1004",
    /// which lets the tests tell afterwards which model stands where. With the $$ prefix single
    /// braces are plain JSON and only double braces insert a value.
    /// </summary>
    private static byte[] ModelBytes(int id) => new BundleWriter()
        .AddTemplate($"assets/assetspackage/models/{id}/{id}_1.prefab", $$"""{ "name": "model{{id}}" }""").ToBytes();

    /// <summary>A manager world with the five generals' bundles, their asset map and a manifest shipped.</summary>
    private static MgrWorld World(bool gated = false, List<FileGate> gates = null)
    {
        var w = new MgrWorld();
        var names = new List<(string, string[])>();
        foreach (int id in ABLoadTest.ModelIds)
        {
            // With gated set, the caller must pass a list. It receives one gate per bundle in
            // ModelIds order, and a bundle's load cannot finish until its gate is released.
            if (gated) gates.Add(TestBundles.Gate(w.Streaming(ModelBundle(id)), ModelBytes(id)));
            else TestBundles.Write(w.Streaming(ModelBundle(id)), ModelBytes(id));
            names.Add((ModelBundle(id), Array.Empty<string>()));
        }
        w.ShipManifest(names.ToArray());
        w.ShipAssetMap(ABLoadTest.ModelIds.Select(id => (ModelBundle(id), $"Models/{id}/{id}_1.prefab")).ToArray());
        return w;
    }

    private static ABLoadTest Open(MgrWorld w)
    {
        // Adding the component starts its set-up, which takes several frames. The wait is capped
        // at 300 frames so a stuck start fails with the whole log as its message instead of
        // hanging.
        var test = new SceneObject("ABLoadTest").AddComponent<ABLoadTest>();
        Assert.True(w.Loop.RunUntil(() => test.Ready, 300), string.Join("\n", w.Log.All));
        return test;
    }

    private static (string Name, float X)[] Placed(ABLoadTest test)
    {
        // The root must already exist, so callers wait for a load first. Children are returned in
        // child order, which is the order they were attached; y and z are the same for every model
        // and are checked here, leaving x to the caller.
        var root = test.m_wujiangRoot.Transform;
        var placed = new List<(string, float)>();
        for (int i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            Assert.Equal(0f, c.LocalPosition.Y);
            Assert.Equal(-1f, c.LocalPosition.Z);
            placed.Add((c.SceneObject.Name, c.LocalPosition.X));
        }
        return placed.ToArray();
    }

    /// <summary>
    /// The arguments are the recorded version, the shipped version and whether old downloads should
    /// go. A null means that file is not written at all.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.1", true)]   // shipped build is newer: stale downloads go
    [InlineData("1.0.1", "1.0.1", false)]
    [InlineData("1.0.2", "1.0.1", false)]
    [InlineData(null, "1.0.1", false)]     // no record yet
    [InlineData("1.0.0", null, false)]     // nothing shipped to compare with
    public void Start_logs_its_steps_and_clears_stale_downloads_without_writing_the_version_record(string persistent, string shipped, bool cleared)
    {
        using var w = World();
        if (shipped != null) File.WriteAllText(w.Streaming("app_version.bytes"), shipped);
        File.WriteAllText(w.Streaming("package_name.bytes"), "TEST");
        // This file plays the part of an earlier download; whether it survives shows if the
        // persistent folder was cleared.
        string marker = w.Persistent("old.assetbundle");
        Directory.CreateDirectory(Path.GetDirectoryName(marker)!);
        File.WriteAllText(marker, "stale");
        if (persistent != null) File.WriteAllText(w.Persistent("app_version.bytes"), persistent);

        Open(w);
        var all = w.Log.All;
        // A null version is interpolated as empty text, so the rows with a missing file expect
        // nothing after the equals sign.
        Assert.True(all.Any(l => l.Contains($"streamingAppVersion = {shipped}, persistentAppVersion = {persistent}")), string.Join("\n", all));
        Assert.Contains(all, l => l.EndsWith(" packageName = TEST"));
        string[] steps = { "InitAppVersion use ", "InitPackageName use ", "AssetBundleManager Initialize use " };
        // FindIndex gives -1 for a step that was not logged. Requiring the first index to be at
        // least 0 and the rest to rise strictly therefore proves both presence and order.
        var at = steps.Select(s => all.ToList().FindIndex(l => l.Contains(" -- " + s) && l.EndsWith("ms"))).ToArray();
        Assert.True(at[0] >= 0 && at[0] < at[1] && at[1] < at[2], string.Join("\n", all));
        Assert.Equal(!cleared, File.Exists(marker));
        // When nothing is cleared the record must be left exactly as it was, and the next check
        // adds that a missing record is not created.
        if (persistent != null && !cleared) Assert.Equal(persistent, File.ReadAllText(w.Persistent("app_version.bytes")));
        Assert.False(!cleared && persistent == null && File.Exists(w.Persistent("app_version.bytes")));
    }

    [Fact]
    public void ModelTest_places_the_five_generals_in_button_order_and_a_second_press_goes_round_the_positions()
    {
        using var w = World();
        var test = Open(w);
        w.Loop.Frame();
        new ScriptedInput().ClickButton("ModelTest").Play(w.Loop);
        Assert.True(w.Loop.RunUntil(() => test.m_wujiangRoot != null && test.m_wujiangRoot.Transform.ChildCount == 5, 300));
        // Sorting by name gives id order whatever order the loads finished in. The positions must
        // follow it, 1001 at 2 down to 1048 at -2, because this button ties a position to the
        // model's turn and not to its completion.
        Assert.Equal(new[] { 2f, 1f, 0f, -1f, -2f }, Placed(test).OrderBy(p => p.Name).Select(p => p.X));
        Assert.Single(SceneObject.Roots(), r => r.Name == "WujiangRoot");
        Assert.Equal(5, w.Log.All.Count(l => l.Contains(" Load wujiangPrefab use ")));

        new ScriptedInput().ClickButton("ModelTest").Play(w.Loop);
        Assert.True(w.Loop.RunUntil(() => test.m_wujiangRoot.Transform.ChildCount == 10, 300));
        // The second five go under the same root and start again at 2, so each name now appears
        // twice at the same x.
        Assert.Equal(new[] { 2f, 2f, 1f, 1f, 0f, 0f, -1f, -1f, -2f, -2f }, Placed(test).OrderBy(p => p.Name).Select(p => p.X));
    }

    [Fact]
    public void A_missing_model_bundle_is_logged_and_the_others_still_stand()
    {
        using var w = World();
        File.Delete(w.Streaming(ModelBundle(1004)));
        var test = Open(w);
        w.Loop.Frame();
        new ScriptedInput().ClickButton("ModelTest").Play(w.Loop);
        // The fifth model never arrives, so there is no child count to wait for and a fixed number
        // of frames is run.
        w.Loop.RunFrames(30);
        // The place at x = 0 stays empty: a failed model keeps its turn and the later ones do not
        // move up.
        Assert.Equal(new[] { 2f, 1f, -1f, -2f }, Placed(test).OrderBy(p => p.Name).Select(p => p.X));
        Assert.Contains(w.Log.Errors, l => l.Contains("no bundle models/1004.assetbundle"));
    }

    [Fact]
    public void Create1001_models_take_their_positions_in_the_order_their_loads_finish()
    {
        var gates = new List<FileGate>();
        using var w = World(gated: true, gates);
        try
        {
            w.Start(); // the asset map
            var test = Open(w);
            w.Loop.Frame();
            new ScriptedInput().ClickButton("Create1001").Play(w.Loop);
            // No gate is open yet, so all five requests must still be pending.
            Assert.Equal(5, test.m_loadList.Count);
            // Release the bundles last first.
            for (int i = gates.Count - 1; i >= 0; i--)
            {
                gates[i].Release();
                // Releasing index 4 should give 1 child, index 3 gives 2, and so on to 5. Waiting
                // for that count before opening the next gate is what fixes the order in which
                // loads finish.
                int want = gates.Count - i;
                Assert.True(w.Loop.RunUntil(() => test.m_wujiangRoot != null && test.m_wujiangRoot.Transform.ChildCount == want, 300),
                    string.Join("\n", w.Log.All));
            }
            // No sorting here, since child order is part of the check. 1048 finished first and
            // takes x = 2, while 1001 finished last and takes -2.
            Assert.Equal(new[] { ("model1048", 2f), ("model1042", 1f), ("model1004", 0f), ("model1003", -1f), ("model1001", -2f) }, Placed(test));
            Assert.Empty(test.m_loadList);
        }
        finally { foreach (var g in gates) g.Dispose(); }
    }

    [Fact]
    public void A_finished_load_without_a_model_is_logged_and_dropped()
    {
        using var w = World();
        // Replaces the 1003 bundle with one holding text at the prefab's path. The load itself
        // succeeds but yields nothing that can be placed, which is a different case from a missing
        // bundle.
        TestBundles.Write(w.Streaming(ModelBundle(1003)), new BundleWriter().AddText("assets/assetspackage/models/1003/1003_1.prefab", "no model").ToBytes());
        w.Start();
        var test = Open(w);
        w.Loop.Frame();
        new ScriptedInput().ClickButton("Create1001").Play(w.Loop);
        // The list must drain fully; an entry left behind for the failed model would keep the
        // count at 1 and time out.
        Assert.True(w.Loop.RunUntil(() => test.m_loadList.Count == 0, 300));
        Assert.Equal(4, test.m_wujiangRoot.Transform.ChildCount);
        Assert.Single(w.Log.Errors, l => l.Contains("loaded no model"));
    }

    /// <summary>
    /// Writes the image bundle and the panel bundle for the UITest button. Passing false for
    /// material leaves the backBtn image without one, which the missing-piece test uses.
    /// </summary>
    private static void ShipUiTest(MgrWorld w, bool material = true)
    {
        TestBundles.Write(w.Streaming(ABLoadTest.UiImageBundle),
            new BundleWriter().AddTexture(ABLoadTest.UiImageAsset, PngOf1x1()).ToBytes());
        string image = material
            ? """{ "type": "Image", "properties": { "material": "UI/Gray" } }"""
            : """{ "type": "Image" }""";
        TestBundles.Write(w.Streaming(ABLoadTest.UiPrefabBundle), new BundleWriter().AddTemplate(ABLoadTest.UiPrefabAsset, $$"""
            { "name": "uitestab", "children": [ { "name": "backBtn", "components": [ { "type": "RectTransform" }, {{image}} ] } ] }
            """).ToBytes());
    }

    private static byte[] PngOf1x1() => Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    [Fact]
    public void UITest_loads_in_its_order_and_puts_the_panel_under_the_launch_layer_with_the_runtime_shader()
    {
        using var w = World();
        ShipUiTest(w);
        var runtime = Shader.Find("Engine/Unlit");
        var stale = new Material(runtime);
        // The loader is a static hook that answers the panel's material name. It outlives this
        // test's world, so the finally block must set it back to null or later tests would get
        // this material.
        Engine.TemplateAssets.ObjectLoader = name => name == "UI/Gray" ? stale : null;
        try
        {
            var layer = new SceneObject("UIRoot");
            // The spelling of this name matters: the panel is looked up by the path
            // "UIRoot/LuanchLayer".
            new SceneObject("LuanchLayer").Transform.SetParent(layer.Transform);
            var test = Open(w);
            w.Loop.Frame();
            new ScriptedInput().ClickButton("UITest").Play(w.Loop);
            Assert.True(w.Loop.RunUntil(() => SceneObject.Find("UIRoot/LuanchLayer/uitestab") != null, 300), string.Join("\n", w.Log.All));
            var panel = SceneObject.Find("UIRoot/LuanchLayer/uitestab").Transform;
            Assert.Equal((Vector3.One, Vector3.Zero), (panel.LocalScale, panel.LocalPosition));
            Assert.Same(runtime, stale.Shader);
            // Once the panel stands, the bundles it came from must have been unloaded.
            Assert.DoesNotContain(Bundle.GetAllLoadedBundles(), b => b.Name.Contains("uitest") || b.Name.Contains("ty55"));
        }
        finally { Engine.TemplateAssets.ObjectLoader = null; }
    }

    [Theory]
    [InlineData("layer")]
    [InlineData("material")]
    [InlineData("bundle")]
    public void UITest_logs_and_stops_at_a_missing_piece(string missing)
    {
        using var w = World();
        ShipUiTest(w, material: missing != "material");
        if (missing == "bundle") File.Delete(w.Streaming(ABLoadTest.UiPrefabBundle));
        // This loader answers any name, so in the "layer" and "bundle" cases the material is not
        // what stops the load.
        Engine.TemplateAssets.ObjectLoader = _ => new Material(Shader.Find("Engine/Unlit"));
        try
        {
            if (missing != "layer") new SceneObject("LuanchLayer").Transform.SetParent(new SceneObject("UIRoot").Transform);
            Open(w);
            w.Loop.Frame();
            new ScriptedInput().ClickButton("UITest").Play(w.Loop);
            w.Loop.RunFrames(30);
            Assert.Null(SceneObject.Find("UIRoot/LuanchLayer/uitestab"));
            Assert.Contains(w.Log.Errors, l => l.Contains("ABLoadTest"));
            // A further frame runs before checking that no half-finished panel was left at the
            // scene root.
            w.Loop.Frame();
            Assert.DoesNotContain(SceneObject.Roots(), r => r.Name == "uitestab");
        }
        finally { Engine.TemplateAssets.ObjectLoader = null; }
    }

    [Fact]
    public void LoadShader_puts_the_shader_bundle_into_the_manager_caches()
    {
        using var w = World();
        TestBundles.Write(w.Streaming(ABLoadTest.ShaderBundle), new BundleWriter().AddText("assets/assetspackage/shaders/readme.txt", "shaders").ToBytes());
        // The map must name the shader bundle before Start reads it.
        w.ShipAssetMap((ABLoadTest.ShaderBundle, "Shaders/readme.txt"));
        w.Start();
        Open(w);
        w.Loop.Frame();
        new ScriptedInput().ClickButton("LoadShader").Play(w.Loop);
        Assert.True(w.Loop.RunUntil(() => w.Mgr.GetAssetBundleCache(ABLoadTest.ShaderBundle) != null, 100));
        // The asset cache is keyed by the path in the asset map, not by the longer lower-case path
        // stored in the bundle.
        Assert.Equal("shaders", TestBundles.Text(w.Mgr.GetAssetCache("Shaders/readme.txt")));
    }
}
