/*
 * Tests four development components: LuaTest, AssetTest, WWWTest and ManifestTest. The Lua tests
 * run in a LuaWorld whose content includes a small GameTestMain module, and they read the buttons
 * drawn in the latest frame; the asset and web tests use a plain HostWorld. Buttons are pressed
 * through ScriptedInput, and results are judged by the log, the controls and a Lua global. The
 * manifest test instead builds the content twice and compares the two outputs.
 */
using Engine;
using Host.Tests.Lua;
using nkorvu;

namespace Host.Tests.DevScenes;

public class LoadingSceneTests
{
    /// <summary>
    /// The functions are listed out of alphabetical order so that sorting is visible, and one entry
    /// is a number to show it is skipped. gamma and alpha append to a global, which records both
    /// that they ran and in what order.
    /// </summary>
    private const string GameTest = """
        local T = {}
        T.gamma = function() GameTestRan = (GameTestRan or "") .. "gamma;" end
        T.alpha = function() GameTestRan = (GameTestRan or "") .. "alpha;" end
        T.boom = function() error("raised on purpose") end
        T.delta = function() end
        T.beta = function() end
        T.eps = function() end
        T.zeta = function() end
        T.notAFunction = 5
        return T
        """;

    /// <summary>
    /// A null gameTest leaves the content unchanged. The window width sets how many buttons fit in
    /// a row: 300 holds three of width 100.
    /// </summary>
    private static LuaWorld Lua(string gameTest = GameTest, int width = 300)
    {
        var changes = gameTest == null ? null : new Dictionary<string, string> { ["Lua/GameTest/GameTestMain.lua"] = gameTest };
        var w = new LuaWorld(contentChanges: changes);
        ((NullBackend)w.Loop.Backend).Open(new WindowOptions(Width: width, Height: 400));
        return w;
    }

    private static List<GuiControl> Buttons() => Engine.Gui.Controls.Where(c => c.Kind == GuiControlKind.Button).ToList();

    [Fact]
    public void Lua_test_draws_nothing_before_the_game_starts_then_its_names_in_rows_of_3_3_and_1()
    {
        using var w = Lua();
        var test = new SceneObject("LuaTest").AddComponent<LuaTest>();
        // Frames run before the game starts show that the component waits for Lua quietly instead
        // of building its list too early.
        w.Loop.RunFrames(2);
        Assert.Empty(Buttons());
        Assert.False(test.init);

        w.StartGame();
        w.Loop.RunFrames(2);
        var buttons = Buttons();
        Assert.Equal(new[] { "alpha", "beta", "boom", "delta", "eps", "gamma", "zeta" }, buttons.Select(b => b.Text));
        Assert.All(buttons, b => Assert.Equal((100f, 50f), (b.Rect.Width, b.Rect.Height)));
        // Rows start at y = 60 and are 50 high. The seventh button has index 6, so it falls in row
        // 6 / 3 = 2 and column 0, at y = 160 and x = 0.
        Assert.Equal(new[] { 60f, 60f, 60f, 110f, 110f, 110f, 160f }, buttons.Select(b => b.Rect.Y));
        Assert.Equal(new[] { 0f, 100f, 200f, 0f, 100f, 200f, 0f }, buttons.Select(b => b.Rect.X));
        // Two frames were drawn but the entry is reported once, when the list is built.
        Assert.Single(w.Log.All, l => l.Contains("'notAFunction'"));
    }

    [Fact]
    public void Lua_test_buttons_call_their_functions_and_a_raising_one_is_logged_without_unbalancing_the_gui()
    {
        using var w = Lua();
        new SceneObject("LuaTest").AddComponent<LuaTest>();
        w.StartGame();
        w.Loop.RunFrames(2);
        // The raising function sits between two good ones, so alpha running afterwards proves that
        // the error did not stop later clicks.
        new ScriptedInput().ClickButton("gamma").ClickButton("boom").ClickButton("alpha").Play(w.Loop);
        w.Loop.Frame();
        Assert.Equal("gamma;alpha;", w.Global("GameTestRan"));
        Assert.Contains(w.Log.All, l => l.Contains("raised on purpose"));
        Assert.Equal(7, Buttons().Count);
    }

    [Fact]
    public void Lua_test_without_the_module_logs_once_and_draws_no_buttons()
    {
        using var w = Lua(gameTest: "return nil");
        new SceneObject("LuaTest").AddComponent<LuaTest>();
        w.StartGame();
        // Ten frames with a single log line show that the missing table is not reported again on
        // each frame.
        w.Loop.RunFrames(10);
        Assert.Empty(Buttons());
        Assert.Single(w.Log.All, l => l.Contains("no GameTestMain table"));
    }

    [Fact]
    public void Lua_test_lets_go_of_its_functions_on_a_restart_and_builds_them_again_from_the_new_environment()
    {
        using var w = Lua();
        var test = new SceneObject("LuaTest").AddComponent<LuaTest>();
        w.StartGame();
        w.Loop.RunFrames(2);
        // The old environment is kept only to recognise the new one; after a restart the game
        // could otherwise look started while the old one is still in use.
        var old = w.Lua.GetLuaEnv();
        w.Lua.Restart();
        Assert.True(w.Loop.RunUntil(() => w.Lua.HasGameStart && w.Lua.GetLuaEnv() != old && test.init, 900), w.Diagnose());
        w.Loop.Frame();
        // This message would mean that the component kept Lua functions of the old environment
        // past its end.
        Assert.DoesNotContain(w.Log.All, l => l.Contains("still held by the host"));
        Assert.Equal(7, test.nameList.Count);
        new ScriptedInput().ClickButton("alpha").Play(w.Loop);
        // The global belongs to the new environment, which starts without it, so only the click
        // after the restart shows.
        Assert.Equal("alpha;", w.Global("GameTestRan"));
    }

    [Fact]
    public void Asset_test_lists_watched_textures_and_objects_and_nothing_without_a_match()
    {
        using var world = new HostWorld();
        new SceneObject("AssetTest").AddComponent<AssetTest>();
        // The object is inactive on purpose: the listing must find hidden objects too. Its name
        // holds the watched number 1003.
        var hidden = new SceneObject("hero_1003");
        hidden.SetActive(false);
        new SceneObject("other");
        var tex = new Texture(2, 2) { Name = "tex_1004_body" };
        world.Loop.RunFrames(2);
        Assert.Equal(24f, Engine.Gui.Skin.Button.FontSize);
        Assert.Equal(new RectF(0, 100, 200, 60), Engine.Gui.Controls[0].Rect);
        Assert.Equal(new RectF(0, 260, 200, 60), Engine.Gui.Controls[1].Rect);
        new ScriptedInput().ClickButton("All Texture").ClickButton("All GameObject").Play(world.Loop);
        var texts = world.Texts();
        Assert.Contains("===========TexName : tex_1004_body", texts);
        Assert.Contains("===========GOName : hero_1003", texts);
        Assert.DoesNotContain(texts, l => l.Contains("other"));
        // Keeps the texture reachable until the listing has been checked; otherwise the collector
        // could take it earlier, as nothing else here refers to it before that point.
        GC.KeepAlive(tex);

        tex.Release();
        hidden.Name = "plain";
        // The log still holds the matches of the first listing, so only lines added after this
        // count are examined.
        int before = world.Texts().Length;
        new ScriptedInput().ClickButton("All Texture").ClickButton("All GameObject").Play(world.Loop);
        // Other tests' textures may still be alive, and a random name can hold a watched number.
        Assert.DoesNotContain(world.Texts().Skip(before),
            l => l.StartsWith("===========") && (l.Contains("tex_1004_body") || l.Contains("hero_1003")));
    }

    [Fact]
    public void Web_test_logs_each_request_every_frame_once_done_and_loads_again_when_flagged()
    {
        using var world = new HostWorld();
        // Only two of the three requested files are written, so the third request must finish with
        // an error and still count as done.
        world.WriteStreaming("lualua.assetbundle", "lua");
        world.WriteStreaming("shadersshaders.assetbundle", "shaders");
        var test = new SceneObject("WWW").AddComponent<WWWTest>();
        world.Loop.RunFrames(2);
        Assert.Equal(30, App.TargetFrameRate);
        new ScriptedInput().ClickButton("LoadAB").Play(world.Loop);
        Assert.True(world.Loop.RunUntil(() => test.luawww.IsDone && test.shaderwww.IsDone && test.assetsmapwww.IsDone, 200));
        world.Loop.RunFrames(2);
        var texts = world.Texts();
        Assert.Single(texts, l => l.StartsWith("LoadAB : "));
        Assert.True(texts.Count(l => l.StartsWith("luawww : ")) >= 2); // repeats every frame
        Assert.NotNull(test.assetsmapwww.Error); // missing file: done with an error
        Assert.Equal("lua", test.luawww.Text);

        var first = test.luawww;
        // Setting the flag does the same as the button. One frame must consume it, replace the
        // requests and log a second "LoadAB" line.
        test.isLoadStart = true;
        world.Loop.Frame();
        Assert.False(test.isLoadStart);
        Assert.NotSame(first, test.luawww);
        Assert.Equal(2, world.Texts().Count(l => l.StartsWith("LoadAB : ")));
    }

    [Fact]
    public void Manifest_test_logs_what_the_new_build_adds_or_changes_and_skips_a_failed_fetch()
    {
        using var w = new LuaWorld();
        string oldFolder = Path.Combine(w.Folders.Temporary, "old");
        string newFolder = Path.Combine(w.Folders.Temporary, "new");
        // Builds the given content folder and returns where its bundles went. Both builds share
        // the same edition and key, so a difference between them comes from the content.
        string Build(string content, string output) => ContentBuild.ContentBuilder.Build(new ContentBuild.ContentBuildOptions
        {
            ContentFolder = content, OutputFolder = output, PackageName = LuaWorld.PlainEdition, LuaSigningKey = LuaWorld.Key.PrivateKey,
        }).BundleFolder;
        string oldBundles = Build(w.Content, oldFolder);
        // The old build must be finished before this edit. Only a Lua file changes, so the Lua
        // bundle is the one name the comparison may report.
        File.AppendAllText(Path.Combine(w.Content, "Lua", "GameMain.lua"), "\n-- changed\n");
        string newBundles = Build(w.Content, newFolder);
        string Manifest(string folder) => "file://" + Path.Combine(folder, AssetBundles.AssetBundleConfig.DefaultAssetbundleName);

        var go = new SceneObject("Manifest");
        // Kept inactive until both paths are set, because the component starts fetching when it
        // wakes.
        go.SetActive(false);
        var test = go.AddComponent<ManifestTest>();
        test.oldManifestPath = Manifest(oldBundles);
        test.newManifestPath = Manifest(newBundles);
        // Building and starting have already logged lines; the checks look only at what comes
        // after this count.
        int from = w.Log.All.Count;
        go.SetActive(true);
        w.Loop.RunFrames(20);
        var lines = w.Log.All.Skip(from).ToList();
        Assert.Equal(new[] { "lualua.assetbundle" }, lines.Where(l => l.EndsWith(".assetbundle")));

        var go2 = new SceneObject("Manifest2");
        go2.SetActive(false);
        var broken = go2.AddComponent<ManifestTest>();
        // The old manifest does not exist while the new one does. The component must log one skip
        // and list nothing, instead of treating every bundle as new.
        broken.oldManifestPath = "file://" + Path.Combine(oldBundles, "missing");
        broken.newManifestPath = Manifest(newBundles);
        from = w.Log.All.Count;
        go2.SetActive(true);
        w.Loop.RunFrames(20);
        lines = w.Log.All.Skip(from).ToList();
        Assert.Single(lines, l => l.Contains("skipped"));
        Assert.DoesNotContain(lines, l => l.EndsWith(".assetbundle"));
    }
}
