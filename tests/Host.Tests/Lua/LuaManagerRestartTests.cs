/*
 * Checks that the Lua side can be torn down and started again: the old environment is disposed,
 * bundles are loaded anew and the entry modules run in order. Tests ask for a restart from Lua or
 * from C#, then step frames until a different environment is running, because the request itself
 * only schedules the work. The order of steps is read from the log, and the identity of cached
 * objects shows what was really reloaded.
 */
using Engine;
using mirt;
using Scripting;

namespace Host.Tests.Lua;

public class LuaManagerRestartTests
{
    [Theory]
    [InlineData(LuaWorld.PlainEdition)]
    [InlineData(LuaWorld.SignedEdition)]
    public void A_scripted_restart_disposes_the_old_environment_and_runs_the_entry_modules_again(string edition)
    {
        using var w = new LuaWorld(edition);
        w.StartGame();
        Assert.True(w.Loop.RunUntil(() => SceneObject.Find("GameMainBanner/Label") != null, 300), w.Diagnose());
        // The game's HTTP sync holds its callback until it ends; restart once it has.
        Assert.True(w.Loop.RunUntil(() => w.Global("GameMain.sync.state") as string != "waiting", 600), w.Diagnose());
        LuaEnv old = w.Lua.GetLuaEnv();
        var mgr = AssetBundles.AssetBundleMgr.Instance;
        var oldScript = mgr.GetAssetCache("Lua/Common/Main.lua.bytes");
        var oldBundle = mgr.GetAssetBundleCache(w.Lua.AssetbundleName);
        Assert.NotNull(oldScript);
        Assert.NotNull(oldBundle);
        // Marks the end of the log so far, so that the searches below cannot match lines from the
        // first start.
        int from = w.Log.All.Count;

        // Two requests in one frame start one restart.
        w.Lua.SafeDoString("GameMain.Restart()");
        w.Lua.SafeDoString("GameMain.Restart()");
        // The request comes from a script inside the old environment, so that environment has to
        // outlive the call; it is replaced in a later frame.
        Assert.Same(old, w.Lua.GetLuaEnv());
        Assert.True(w.Loop.RunUntil(() => w.Lua.HasGameStart && w.Lua.GetLuaEnv() != old, 600), w.Diagnose());

        Assert.True(old.IsDisposed);
        Assert.Equal(0, old.HeldDelegateCount);
        // Each search begins where the last one hit, which makes the chain a check of order: stop,
        // manager restart, common scripts, hotfix, game.
        int stop = w.IndexOf("HotfixMain.Stop", from);
        int init = w.IndexOf("AssetBundleMgr Restart Initialize use ", stop);
        int common = w.IndexOf("Common.Main loaded", init);
        int hotfix = w.IndexOf("LuaManager StartHotfix use ", common);
        int game = w.IndexOf("GameMain.StartUpdater", hotfix);
        Assert.True(stop > from && init > stop && common > init && hotfix > common && game > hotfix, string.Join("\n", w.Log.All));
        // The count covers the whole log, so the first start writes no such line and the two
        // requests led to one restart.
        Assert.Equal(1, w.Count("AssetBundleMgr Restart Initialize use "));

        // The manager was emptied and filled again: the Lua bundle and its scripts are new objects.
        Assert.NotNull(mgr.GetAssetCache("Lua/Common/Main.lua.bytes"));
        Assert.NotSame(oldScript, mgr.GetAssetCache("Lua/Common/Main.lua.bytes"));
        Assert.NotSame(oldBundle, mgr.GetAssetBundleCache(w.Lua.AssetbundleName));

        // The new environment is fully bound: frames reach its functions, and the game side runs again.
        long frames = Convert.ToInt64(w.Global("Common.frames"));
        w.Loop.RunFrames(3);
        // Exactly one call per frame: a binding left twice would add 6 in three frames, and a
        // missing one would add 0.
        Assert.Equal(frames + 3, Convert.ToInt64(w.Global("Common.frames")));
        Assert.True(w.Loop.RunUntil(() => w.Global("GameMain.banner") != null, 300));
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
        Assert.DoesNotContain(w.Log.All, l => l.Contains("still held by the host") || l.Contains("starting without it"));
    }

    [Fact]
    public void A_restart_asked_while_one_runs_follows_after_it()
    {
        using var w = new LuaWorld();
        w.StartGame();
        w.Lua.Restart();
        // One frame sets the first restart going, so the second request arrives in the middle of
        // it and must be kept, not merged; hence two initialise lines.
        w.Loop.Frame();
        w.Lua.Restart();
        Assert.True(w.Loop.RunUntil(() => w.Count("AssetBundleMgr Restart Initialize use ") == 2 && w.Lua.HasGameStart, 900));
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
    }

    [Fact]
    public void Dispose_clears_the_per_frame_bindings_so_nothing_is_called_any_more()
    {
        using var w = new LuaWorld();
        w.StartGame();
        var env = w.Lua.GetLuaEnv();
        w.Lua.Dispose();
        Assert.True(env.IsDisposed);
        Assert.Null(w.Lua.GetLuaEnv());
        // The loop outlives the Lua side, so these frames would log errors if a per-frame call
        // still reached the disposed environment.
        w.Loop.RunFrames(3);
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
        // Every script operation does nothing without an environment.
        w.Lua.SafeDoString("error('never')");
        w.Lua.OnInit();
        w.Lua.StartGame();
        // StartGame reports the missing environment in the log but not as an error, so the error
        // list stays empty.
        Assert.Contains(w.Log.All, l => l.Contains("LuaManager StartGame luaEnv is null"));
        Assert.Empty(w.Errors);
    }
}
