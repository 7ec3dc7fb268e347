/*
 * Drives LuaEnv from the host side: running chunks, fetching globals as delegates, loading
 * modules, stepping the collector and disposing. The tests build their own environments, and a
 * delegate fetched from one must be released or unreachable before Dispose, which otherwise
 * throws. Static Calc fields that pass something to a script are reset in a finally block. Objects
 * meant to be collected are made in helper methods, so that no local of the test keeps them alive.
 */
using System.Text;
using Engine;

namespace Scripting.Tests.Binding;

/// <summary>The environment's life: chunks, globals as delegates, loaders, ticks, disposal.</summary>
public sealed class LuaEnvTests
{
    [Fact]
    public void Chunks_return_their_results()
    {
        using var env = new LuaEnv();
        // Lua integers arrive as long and floats as double, and the trailing nil keeps its place,
        // so five values give five elements.
        Assert.Equal(new object[] { 1L, 2.5, "x", true, null }, env.DoString("return 1, 2.5, 'x', true, nil"));
        // The bytes begin with a UTF-8 byte order mark, which must not reach the Lua parser as
        // source text.
        Assert.Equal(new object[] { 4L }, env.DoBytes(Encoding.UTF8.GetBytes("\uFEFFreturn 4"), "bom"));
        var list = Assert.IsType<object[]>(env.DoString("return {1, 2}")[0]);
        Assert.Equal(new object[] { 1L, 2L }, list);
    }

    [Fact]
    public void Global_functions_become_delegates_and_module_functions_are_called_by_path()
    {
        using var env = new LuaEnv();
        env.DoString("sum = 0; function Update(dt, udt) sum = sum + dt + udt end; GameMain = { Start = function(a) return a * 2 end }");
        var update = env.GetFunction<Action<float, float>>("Update");
        update(1, 2);
        update(0.5f, 0.5f);
        // The sum goes 0 + 1 + 2 = 3, then 3 + 0.5 + 0.5 = 4; the float arguments make it a Lua
        // float, hence 4.0 and not 4L.
        Assert.Equal(4.0, env.GetGlobal("sum"));
        Assert.Equal(new object[] { 42L }, env.Call("GameMain.Start", 21));
        Assert.Null(env.GetFunction<Action>("Missing"));
        Assert.Null(env.GetFunction<Action>("GameMain.Missing"));
        // Asking again for the same function and delegate type gives the same instance, so the one
        // release below covers both requests.
        Assert.Same(update, env.GetFunction<Action<float, float>>("Update"));
        env.ReleaseDelegate(update);
    }

    [Fact]
    public void Lua_errors_in_a_delegate_throw_to_the_host()
    {
        using var env = new LuaEnv();
        env.DoString("function LateUpdate() error('late fail') end");
        var late = env.GetFunction<Action>("LateUpdate");
        var e = Assert.Throws<LuaScriptException>(() => late());
        Assert.Contains("late fail", e.Message);
        Assert.Throws<LuaScriptException>(() => late()); // still bound
        env.ReleaseDelegate(late);
    }

    [Fact]
    public void Dispose_is_refused_while_the_host_holds_a_delegate_and_allowed_once_released()
    {
        var env = new LuaEnv();
        env.DoString("count = 0; function FixedUpdate(dt) count = count + 1 end");
        var fixedUpdate = env.GetFunction<Action<float>>("FixedUpdate");
        // The refusal comes before anything is torn down: IsDisposed stays false and the delegate
        // called next still runs.
        var e = Assert.Throws<InvalidOperationException>(env.Dispose);
        Assert.Contains("delegate", e.Message);
        Assert.False(env.IsDisposed);
        fixedUpdate(0.02f);
        env.ReleaseDelegate(fixedUpdate);
        fixedUpdate(0.02f); // released: does nothing
        // Two calls were made but the count is 1, since only the one before the release reached
        // Lua.
        Assert.Equal(1L, env.GetGlobal("count"));
        env.Dispose();
        Assert.True(env.IsDisposed);
        // Must not throw although the environment is gone, because a released delegate no longer
        // enters Lua.
        fixedUpdate(0.02f);
    }

    [Fact]
    public void Dispose_from_inside_a_script_call_is_refused_as_a_lua_error()
    {
        using var env = new LuaEnv();
        Fixtures.Calc.EnvToDispose = env;
        try
        {
            // The refusal surfaces in the script as an ordinary error that pcall catches, and the
            // chunk then goes on to compute 1 + 1.
            var r = env.DoString("local ok, e = pcall(CS.T.Calc.DisposeEnv); return ok, e, 1 + 1");
            Assert.Equal(false, r[0]);
            Assert.Contains("running", (string)r[1]);
            Assert.Equal(2L, r[2]);
            Assert.False(env.IsDisposed);
        }
        finally
        {
            Fixtures.Calc.EnvToDispose = null;
        }
    }

    [Fact]
    public void A_second_thread_entering_while_lua_runs_is_refused()
    {
        using var env = new LuaEnv();
        env.DoString("hits = 0; function Bump() hits = hits + 1 end");
        var bump = env.GetFunction<Action>("Bump");
        Fixtures.Calc.OtherThreadCall = bump;
        try
        {
            // The refusal comes back as text, and hits is read after the call, so its 0 shows that
            // Bump did not run on the other thread.
            var r = env.DoString("return CS.T.Calc.CallFromOtherThread(), hits");
            Assert.Contains("second thread", (string)r[0]);
            object later = null;
            var other = new Thread(() => later = env.DoString("return 1")[0]);
            other.Start();
            other.Join();
            Assert.Equal(1L, later); // use from another thread one after the other is fine
            Assert.Equal(0L, r[1]);
            bump(); // the same thread after the script returned
            Assert.Equal(1L, env.GetGlobal("hits"));
        }
        finally
        {
            Fixtures.Calc.OtherThreadCall = null;
            // The finally block runs before the using disposes the environment, which would refuse
            // while bump is held.
            env.ReleaseDelegate(bump);
        }
    }

    [Fact]
    public void Delegates_the_host_dropped_do_not_block_dispose()
    {
        var env = new LuaEnv();
        env.DoString("function Update() end");
        MakeAndDrop(env);
        // No host collection is forced first, so Dispose has to cope by itself with delegates that
        // are unreachable but perhaps not yet collected.
        env.Dispose();
        Assert.True(env.IsDisposed);
    }

    private static void MakeAndDrop(LuaEnv env)
    {
        for (int i = 0; i < 3; i++) env.DoString("CS.T.Calc.Apply(function(v) return v end, 1)");
        _ = env.GetFunction<Action<float>>("Update");
    }

    [Fact]
    public void Loaders_are_asked_in_order_and_may_rename_the_chunk()
    {
        using var env = new LuaEnv();
        var asked = new List<string>();
        // A loader that returns null passes the question on to the next one.
        env.AddLoader((ref string name) =>
        {
            asked.Add("first:" + name);
            return null;
        });
        env.AddLoader((ref string name) =>
        {
            asked.Add("second:" + name);
            if (name == "Common.Main")
            {
                // Changing the ref parameter sets the chunk name that Lua shows in error
                // positions; the module stays registered under the name that was required.
                name = name.Replace('.', '/') + ".lua";
                return Encoding.UTF8.GetBytes("local M = {}; function M.where() error('here') end; return M");
            }
            return null;
        });
        var r = env.DoString("local m = require('Common.Main'); local ok, e = pcall(m.where); return require('Common.Main') == m, e");
        // Two require calls leave one question per loader, because the second call is answered
        // from the modules already loaded.
        Assert.Equal(new[] { "first:Common.Main", "second:Common.Main" }, asked);
        Assert.Equal(true, r[0]);
        Assert.StartsWith("Common/Main.lua:1:", (string)r[1]);
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("require('No.Such')"));
        Assert.Contains("No.Such", e.Message);
    }

    [Fact]
    public void A_module_with_a_syntax_error_fails_its_require()
    {
        using var env = new LuaEnv();
        // Finding the module succeeds for any name; the failure comes from parsing the unclosed
        // table.
        env.AddLoader((ref string name) => Encoding.UTF8.GetBytes("return {"));
        var e = Assert.Throws<LuaScriptException>(() => env.DoString("require('Broken')"));
        Assert.Contains("error loading module 'Broken'", e.Message);
    }

    [Fact]
    public void Handles_collected_by_lua_release_their_objects()
    {
        using var env = new LuaEnv();
        WeakReference weak = Create(env);
        // Lua frees an object with a finalizer only in a cycle after the one that ran it, so a
        // second full collection follows. The host collection comes last, since the counter stays
        // referenced until its handle is released.
        env.FullGc();
        env.FullGc();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
        Assert.Equal(0, env.Handles.Count);
    }

    /// <summary>
    /// Returns only a weak reference, so the strong one in the local ends with this method's frame.
    /// </summary>
    private static WeakReference Create(LuaEnv env)
    {
        var counter = new Fixtures.Counter();
        env.SetGlobal("c", counter);
        Assert.Equal(1, env.Handles.Count);
        env.DoString("c = nil");
        return new WeakReference(counter);
    }

    [Fact]
    public void Tick_drops_functions_of_collected_delegates_and_steps_the_collector()
    {
        using var env = new LuaEnv();
        env.DoString("function Update() end");
        DropDelegate(env);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The count is 0 before the first tick, as a collected delegate no longer counts; the
        // ticks below only have to run without an error.
        Assert.Equal(0, env.HeldDelegateCount);
        env.Tick(300);
        env.Tick();
    }

    private static void DropDelegate(LuaEnv env) => env.GetFunction<Action>("Update");

    [Fact]
    public void A_tick_with_a_step_size_collects_garbage_and_one_without_leaves_it()
    {
        using var env = new LuaEnv();
        // The automatic collector is stopped: only the tick's step may free anything.
        env.DoString("""
            collectgarbage('stop')
            function Kb() return collectgarbage('count') end
            function MakeGarbage() for i = 1, 20000 do local t = { i, tostring(i), {} } end end
            """);
        double Kb() => Convert.ToDouble(env.Call("Kb")[0]);
        env.Call("MakeGarbage");
        double full = Kb();
        for (int i = 0; i < 20; i++) env.Tick();
        // The 1 KB of slack absorbs small changes in the measured heap size, which is in
        // kilobytes.
        Assert.True(Kb() >= full - 1, $"a tick without a step freed memory: {full} -> {Kb()}");

        // Ends as soon as more than 1000 KB are gone; the cap of 500 rounds turns a collector that
        // frees nothing into a failed assertion instead of an endless loop.
        for (int i = 0; i < 500 && Kb() > full - 1000; i++) env.Tick(300);
        Assert.True(Kb() < full - 1000, $"steps of 300 did not free the garbage: {full} -> {Kb()}");
    }

    [Fact]
    public void Environments_are_independent()
    {
        using var a = new LuaEnv();
        using var b = new LuaEnv();
        var counter = new Fixtures.Counter();
        // Both environments lead to the same host object, so a write through one is read through
        // the other, while their globals stay apart.
        a.SetGlobal("x", counter);
        b.SetGlobal("x", counter);
        a.DoString("x.Value = 5");
        Assert.Equal(5L, b.DoString("return x.Value")[0]);
        Assert.Null(b.DoString("return y")[0]);
    }

    [Fact]
    public void Destroyed_engine_objects_read_as_nil()
    {
        using var loop = GameLoop.CreateHeadless();
        using var env = new LuaEnv();
        var go = new SceneObject("Root");
        env.SetGlobal("go", go);
        Assert.Equal(new object[] { "Root", false }, env.DoString("return go.Name, go.IsDestroyed"));
        env.DoString("CS.T.SceneObject.Destroy(go)");
        // Destroy takes effect only when the frame runs, so the object can still be found here.
        Assert.Equal(new object[] { false }, env.DoString("return CS.T.SceneObject.Find('Root') == nil"));
        loop.Frame();
        // The old handle still answers IsDestroyed after the frame, while Find and Transform,
        // which would give engine objects, read as nil.
        var r = env.DoString("return CS.T.SceneObject.Find('Root'), go.IsDestroyed, go.Transform");
        Assert.Equal(new object[] { null, true, null }, r);
        // Handing over an object that is already destroyed stores nil, not a new handle.
        env.SetGlobal("again", go);
        Assert.Null(env.GetGlobal("again"));
    }
}
