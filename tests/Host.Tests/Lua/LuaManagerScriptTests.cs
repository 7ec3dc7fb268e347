/*
 * Checks how LuaManager copes with script code that fails, and how it finds and binds scripts.
 * Tests that need broken or altered scripts hand replacement file texts to LuaWorld, which builds
 * them into the bundles before the start sequence runs. Failures are read from the captured error
 * log, and script state is read back through globals. The loader tests call
 * LuaManager.CustomLoader directly once InitLuaAB has run, without starting the game.
 */
using mirt;

namespace Host.Tests.Lua;

public class LuaManagerScriptTests
{
    /// <summary>
    /// The key is a path relative to the content folder; LuaWorld writes the text there before it
    /// builds, so it replaces the sample script of that path.
    /// </summary>
    private static Dictionary<string, string> Changed(string path, string text) => new() { [path] = text };

    /// <summary>
    /// Each row holds the script to replace, its new text, a part of the first error, and the
    /// number of errors the whole start must log.
    /// </summary>
    public static TheoryData<string, string, string, int> FailingEntries() => new()
    {
        { "Lua/Common/Main.lua", "error('common broke')", "common broke", 1 },
        { "Lua/Hotfix/HotfixMain.lua", "HotfixMain = { Start = function() error('hotfix broke') end, Stop = function() end }", "hotfix broke", 1 },
        { "Lua/GameMain.lua", "GameMain = { StartUpdater = function() error('game broke') end }", "game broke", 1 },
        // The module fails, and then so does the call into the table it never made.
        { "Lua/GameMain.lua", "error('game module broke')", "game module broke", 2 },
    };

    [Theory]
    [MemberData(nameof(FailingEntries))]
    public void A_failing_entry_call_is_logged_and_the_start_goes_on(string path, string text, string message, int errors)
    {
        using var w = new LuaWorld(contentChanges: Changed(path, text));
        w.StartGame();
        Assert.Equal(errors, w.Errors.Count);
        // The first error is the one that names the cause: in the two-error row the module's own
        // failure is logged before the failed call that follows from it.
        var error = w.Errors[0];
        Assert.StartsWith("Lua exception : ", error);
        Assert.Contains(message, error);
        Assert.Contains("stack traceback", error);
        Assert.All(w.Errors, e => Assert.StartsWith("Lua exception : ", e));
        Assert.True(w.Lua.HasGameStart);
        w.Loop.RunFrames(3);
        // The count must not grow while frames run, which shows that the failed entry call is not
        // tried again.
        Assert.Equal(errors, w.Errors.Count);
    }

    /// <summary>
    /// Each text replaces the whole common module, so its one function is the only per-frame
    /// function that module defines.
    /// </summary>
    public static TheoryData<string, string> FailingFrameFunctions() => new()
    {
        { "function Update(dt, udt) error('update broke') end", "luaUpdate err : " },
        { "function LateUpdate() error('late broke') end", "luaLateUpdate err : " },
        { "function FixedUpdate(dt) error('fixed broke') end", "luaFixedUpdate err : " },
    };

    [Theory]
    [MemberData(nameof(FailingFrameFunctions))]
    public void A_failing_per_frame_function_is_logged_each_time_and_stays_bound(string common, string prefix)
    {
        using var w = new LuaWorld(contentChanges: Changed("Lua/Common/Main.lua", common));
        w.StartGame();
        // The fixed step is set so that ten frames give about ten fixed steps, which lets one
        // range serve all three rows.
        Engine.Time.FixedDeltaTime = (float)(1.0 / 60);
        w.Loop.RunFrames(10);
        var errors = w.Errors.Where(e => e.StartsWith(prefix)).ToList();
        // One error per call is expected, so about ten. The margin of one leaves room for a fixed
        // step that falls just inside or outside the ten frames.
        Assert.InRange(errors.Count, 9, 11);
        Assert.Contains("broke", errors[0]);
        // Equal counts mean that no error without the expected prefix was logged.
        Assert.Equal(errors.Count, w.Errors.Count);
    }

    public static TheoryData<string> FailingEvents() => new() { "level", "pause", "resume", "quit" };

    [Theory]
    [MemberData(nameof(FailingEvents))]
    public void A_failing_engine_event_call_is_logged_and_the_frames_go_on(string ev)
    {
        // Each handler raises its own text, so the error shows which one ran. In
        // OnApplicationPause the and/or expression picks 'pause broke' for true and 'resume broke'
        // for false.
        var game = """
            GameMain = { StartUpdater = function() end }
            function GameMain.OnLevelWasLoaded() error('level broke') end
            function GameMain.OnApplicationPause(p) error(p and 'pause broke' or 'resume broke') end
            function GameMain.OnApplicationQuit() error('quit broke') end
            """;
        using var w = new LuaWorld(contentChanges: Changed("Lua/GameMain.lua", game));
        w.StartGame();
        Assert.Empty(w.Errors);
        switch (ev)
        {
            case "level": Engine.Scenes.Load("Other"); break;
            case "pause": w.Loop.Pause(true); break;
            case "resume": w.Loop.Pause(false); break;
            case "quit": w.Loop.NotifyQuit(); break;
        }
        // A frame runs before the check, so an event that is only delivered during a frame has
        // arrived too.
        w.Loop.Frame();
        var error = Assert.Single(w.Errors);
        Assert.StartsWith("Lua exception : ", error);
        Assert.Contains(ev + " broke", error);
        Assert.Contains("stack traceback", error);
        // Only GameMain.lua was replaced, so the sample common module still counts its Update
        // calls here; five more frames must add exactly five.
        long frames = Convert.ToInt64(w.Global("Common.frames"));
        w.Loop.RunFrames(5);
        Assert.Equal(frames + 5, Convert.ToInt64(w.Global("Common.frames")));
        Assert.True(w.Lua.HasGameStart);
        Assert.Single(w.Errors);
    }

    [Fact]
    public void Globals_are_bound_once_after_the_common_module_only()
    {
        // The common module defines Update but no LateUpdate. The game module then defines both,
        // and neither may be picked up: LATE and REPLACED stay nil while CALLS reaches 4 after
        // four frames.
        var main = "CALLS = 0\nfunction Update(dt, udt) CALLS = CALLS + 1 end";
        var game = "GameMain = { StartUpdater = function() end }\nfunction LateUpdate() LATE = true end\nfunction Update() REPLACED = true end";
        using var w = new LuaWorld(contentChanges: new Dictionary<string, string>
        {
            ["Lua/Common/Main.lua"] = main,
            ["Lua/GameMain.lua"] = game,
        });
        w.StartGame();
        w.Loop.RunFrames(4);
        Assert.Equal(4L, w.Global("CALLS"));
        Assert.Null(w.Global("LATE"));
        Assert.Null(w.Global("REPLACED"));
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData("Common.Main", "Lua/Common/Main.lua.bytes")]
    [InlineData("a.b.c", "Lua/a/b/c.lua.bytes")]
    [InlineData("Missing", "Lua/Missing.lua.bytes")]
    public void The_loader_answers_from_the_asset_cache_by_the_module_path(string module, string asset)
    {
        using var w = new LuaWorld();
        w.StartManager();
        w.Run(w.Lua.InitLuaAB());
        string name = module;
        // The loader rewrites the name it gets by reference: "a.b.c" becomes "a/b/c.lua", and the
        // asset it looks up is that with "Lua/" before it and ".bytes" after it.
        byte[] bytes = LuaManager.CustomLoader(ref name);
        Assert.Equal(module.Replace('.', '/') + ".lua", name);
        // The expected outcome is taken from the cache itself, so each row holds whether or not
        // the content has that script.
        bool cached = AssetBundles.AssetBundleMgr.Instance.GetAssetCache(asset) != null;
        Assert.Equal(cached, bytes != null);
        if (!cached)
            Assert.Equal("Load lua script failed : " + asset + ", You should preload lua assetbundle first!!!", Assert.Single(w.Errors));
        else
            Assert.Empty(w.Errors);
    }

    [Fact]
    public void Script_variables_answer_without_the_Lua_bundle()
    {
        using var w = new LuaWorld();
        w.StartManager();
        // With the bundle file gone before InitLuaAB, the bytes below cannot come from it.
        File.Delete(w.LuaBundlePath);
        w.Run(w.Lua.InitLuaAB());
        string name = "Global.CSVariable";
        var bytes = LuaManager.CustomLoader(ref name);
        // Unlike an ordinary module name, this one keeps its dot and gets no extension.
        Assert.Equal("Global.CSVariable", name);
        Assert.Equal(File.ReadAllBytes(Path.Combine(w.Content, "CSVariable.bytes")), bytes);
    }

    /// <summary>
    /// Each name closes a different kind of Lua quoting: a quoted call argument, a quoted table
    /// index and a long bracket. Were the name pasted into a chunk, the rest would run and set
    /// INJECTED.
    /// </summary>
    [Theory]
    [InlineData("x') INJECTED = true --")]
    [InlineData("x'] = nil INJECTED = true package.loaded['y")]
    [InlineData("x]] INJECTED = true --[[")]
    public void A_module_name_reaches_require_as_a_value_and_never_runs_as_code(string module)
    {
        using var w = new LuaWorld();
        w.StartGame();
        w.Lua.ReloadScript(module);
        Assert.Null(w.Global("INJECTED"));
        // The load error shows that the name did get as far as the loader, so the nil global is
        // not just the result of a reload that did nothing.
        Assert.Contains(w.Errors, e => e.StartsWith("Load lua script failed : Lua/x"));
    }
}
