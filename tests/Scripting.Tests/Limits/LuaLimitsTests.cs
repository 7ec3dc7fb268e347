/*
 * Runs Lua scripts that loop or allocate without end in a LuaEnv and checks both the failure and
 * the state left behind. The constructor sets both limits and defines the Lua function ok, which
 * AssertStillWorks calls after a failure to show that the same environment still answers. Time
 * cases expect an exception naming the call the host made; memory cases switch the time limit off
 * first, so that only memory can end the script. FullGc is expected to return normally, so
 * finalizer failures are looked for in the log. Other cases hold ordinary library results in place
 * under the same limits.
 */
using Engine;

namespace Scripting.Tests.Limits;

/// <summary>Scripts that would hang or eat the machine are stopped, and the environment goes on.</summary>
public sealed class LuaLimitsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a script stopped in one case can't affect
    /// the environment of the next.
    /// </summary>
    private readonly LuaEnv m_env = new();

    public LuaLimitsTests()
    {
        // The expected messages spell this value as 0.1 s, so both change together. It has to stay
        // above the 0.03 s of one busy call in the per-call test.
        m_env.CallTimeLimit = TimeSpan.FromMilliseconds(100);
        m_env.MemoryLimit = 64L << 20;
        m_env.DoString("function ok(x) return x + 1 end");
    }

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Lua integers reach the host as long, so the sum is compared with 2L, not 2.
    /// </summary>
    private void AssertStillWorks() => Assert.Equal(2L, m_env.Call("ok", 1)[0]);

    /// <summary>
    /// The rows differ in where the script is when time runs out: plain code, a pcall or handler
    /// that swallows the error and loops on, a coroutine, a library callback or a metamethod. The
    /// two table.move rows only copy nil between empty slots, so they use up time but no memory,
    /// and the memory limit can't end them instead.
    /// </summary>
    [Theory]
    [InlineData("while true do end")]
    [InlineData("local function f(n) return f(n + 1) end return f(1)")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("while true do xpcall(function() while true do end end, function(e) while true do end end) end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("local co = coroutine.create(function() while true do end end) while true do coroutine.resume(co) end")]
    [InlineData("local s = ('x'):rep(100) while true do s:gsub('x', function() while true do end end) end")]
    [InlineData("local _ = setmetatable({}, {__index = function() while true do end end}).y")]
    [InlineData("return table.move({}, 1, 1 << 62, 2)")]
    [InlineData("local t = {} return table.move(t, 1, 1 << 62, 1, {})")]
    // two coroutines deep, and the resumers ignoring the failure
    [InlineData("local co = coroutine.create(function() coroutine.resume(coroutine.create(function() while true do end end)) while true do end end) coroutine.resume(co) while true do end")]
    [InlineData("coroutine.wrap(function() coroutine.wrap(function() while true do end end)() end)()")]
    [InlineData("local ok = pcall(coroutine.wrap(function() pcall(coroutine.wrap(function() while true do end end)) while true do end end)) while true do end")]
    // a suspended coroutine resumed again and again, each run short
    [InlineData("local co = coroutine.wrap(function() while true do coroutine.yield() end end) while true do co() end")]
    // a finalizer run by the script's own collection, then the call goes on
    [InlineData("setmetatable({}, {__gc = function() while true do end end}) collectgarbage() while true do end")]
    // handlers: the handler's own coroutine, and one it makes after the time is up
    [InlineData("xpcall(function() while true do end end, function(e) local co = coroutine.create(function() while true do end end) coroutine.resume(co) while true do end end) while true do end")]
    [InlineData("while true do xpcall(error, function(e) while true do end end) end")]
    // a __close handler run by coroutine.close on the coroutine it closes
    [InlineData("local co = coroutine.create(function() local x <close> = setmetatable({}, {__close = function() while true do end end}) coroutine.yield() end) coroutine.resume(co) coroutine.close(co) while true do end")]
    // a Lua function the host calls back while a coroutine runs: it runs on the main thread
    [InlineData("coroutine.wrap(function() CS.T.Calc.Apply(function(v) while true do end end, 1) end)()")]
    // a collection cycle over large garbage, over and over
    [InlineData("while true do local t = {} for i = 1, 20000 do t[i] = {i, tostring(i)} end end")]
    [InlineData("local keep = {} while true do keep[#keep % 8 + 1] = ('x'):rep(1 << 20) .. #keep collectgarbage('step', 1000) end")]
    public void An_endless_call_is_stopped_naming_its_entry(string body)
    {
        // Defining spin and calling it are two host calls: the endless body starts only in Call,
        // and the name passed there is the one the message must carry.
        m_env.DoString($"function spin() {body} end");
        var e = Assert.Throws<LuaScriptException>(() => m_env.Call("spin"));
        Assert.Contains("'spin' ran longer than 0.1 s", e.Message);
        AssertStillWorks();
    }

    /// <summary>
    /// The overlapping moves check the copy direction. Moving 1..200000 up by two must start from
    /// the end: going forward would overwrite t[3] before it was read, and t[200002] would end as 2
    /// instead of 200000. Moving 3..200000 down to 1 needs the forward order and leaves the last
    /// two slots alone, so #t stays 200000. rep('', 3, '-') has three empty pieces and two
    /// separators, hence '--'. In the first coroutine row 1 + 2 is yielded, then 21 comes in as c
    /// and 42 goes out.
    /// </summary>
    [Theory]
    [InlineData("return ('').rep('', math.maxinteger)", "")]
    [InlineData("return ('ab'):rep(3, ',')", "ab,ab,ab")]
    [InlineData("return ('').rep('', 3, '-')", "--")]
    [InlineData("local t = {} for i = 1, 200000 do t[i] = i end table.move(t, 1, 200000, 3) return t[3] .. ',' .. t[200002] .. ',' .. t[2]", "1,200000,2")]
    [InlineData("local t = {} for i = 1, 200000 do t[i] = i end table.move(t, 3, 200000, 1) return t[1] .. ',' .. t[199998] .. ',' .. #t", "3,200000,200000")]
    [InlineData("local t = {} for i = 1, 200000 do t[i] = i end local u = table.move(t, 1, 200000, 1, {}) return u[1] .. ',' .. u[200000]", "1,200000")]
    [InlineData("return (select(2, pcall(table.move, {}, 0, math.maxinteger, 1)):match('too many elements to move'))", "too many elements to move")]
    [InlineData("local n = 0 local mt = {__gc = function() n = n + 1 end} for i = 1, 3 do setmetatable({}, mt) end collectgarbage() collectgarbage() return n", "3")]
    [InlineData("local co = coroutine.create(function(a, b) local c = coroutine.yield(a + b) return c * 2 end) local _, x = coroutine.resume(co, 1, 2) local _, y = coroutine.resume(co, 21) return x .. ',' .. y .. ',' .. coroutine.status(co)", "3,42,dead")]
    [InlineData("local co = coroutine.create(function() end) coroutine.resume(co) return select(2, coroutine.resume(co))", "cannot resume dead coroutine")]
    [InlineData("return select(2, coroutine.resume(coroutine.running()))", "cannot resume non-suspended coroutine")]
    [InlineData("return select(2, pcall(coroutine.resume, 42))", "bad argument #1 to 'coroutine.resume' (thread expected, got number)")]
    [InlineData("return select(2, coroutine.resume(coroutine.create(function() error('boom') end)))", "t:1: boom")]
    [InlineData("local f = coroutine.wrap(function(...) local x = coroutine.yield(...) return x .. '!' end) local a, b = f(1, 2) return a .. b .. f('x')", "12x!")]
    [InlineData("return select(2, pcall(coroutine.wrap(function() error('boom') end)))", "t:1: boom")]
    [InlineData("return select(2, pcall(coroutine.wrap(function() error(7) end)))", "7")]
    [InlineData("local f = coroutine.wrap(function() end) f() return select(2, pcall(f))", "cannot resume dead coroutine")]
    [InlineData("return select(2, pcall(coroutine.wrap, 1))", "bad argument #1 to 'coroutine.wrap' (function expected, got number)")]
    [InlineData("local log = '' local f = coroutine.wrap(function() local x <close> = setmetatable({}, {__close = function() log = 'closed' end}) error('e', 0) end) local _, e = pcall(f) return e .. ',' .. log", "e,closed")]
    [InlineData("local co = coroutine.create(function() local x <close> = setmetatable({}, {__close = function() error('in close', 0) end}) coroutine.yield() end) coroutine.resume(co) local ok, e = coroutine.close(co) return tostring(ok) .. ',' .. e .. ',' .. coroutine.status(co)", "false,in close,dead")]
    [InlineData("return select(2, pcall(coroutine.close, coroutine.running()))", "cannot close a running coroutine")]
    [InlineData("return select(2, pcall(coroutine.close, 'x'))", "bad argument #1 to 'coroutine.close' (thread expected, got string)")]
    public void The_guarded_library_functions_keep_their_results(string chunk, string expected)
    {
        // The leading = makes Lua use the rest as the chunk name, so error positions read t:1:.
        // Comparing text lets number and string results share one column.
        Assert.Equal(expected, m_env.DoString(chunk, "=t")[0]?.ToString());
    }

    [Fact]
    public void A_chunk_is_named_by_its_chunk_name()
    {
        // The limit message keeps the chunk name as passed, = included, while Lua's own error
        // positions drop that sign.
        var e = Assert.Throws<LuaScriptException>(() => m_env.DoString("while true do end", "=hot update"));
        Assert.Contains("'=hot update' ran longer", e.Message);
    }

    [Fact]
    public void A_function_held_by_the_host_is_named_by_its_path()
    {
        m_env.DoString("Game = { Update = function(dt) while dt > 0 do end end }");
        var update = m_env.GetFunction<Action<double>>("Game.Update")!;
        // The loop never changes dt, so 1 spins until stopped, while 0 below skips the body at
        // once.
        var e = Assert.Throws<LuaScriptException>(() => update(1));
        Assert.Contains("'Game.Update' ran longer", e.Message);
        update(0); // the next call has its own time
        m_env.ReleaseDelegate(update);
    }

    [Fact]
    public void The_limit_counts_one_call_from_the_host_not_the_life_of_the_environment()
    {
        // Eight calls of 0.03 s take about 0.24 s: over the limit together, under it one by one.
        // If time were added up across calls, the fourth would be stopped.
        m_env.DoString("function busy() local t = os.clock() while os.clock() - t < 0.03 do end end");
        for (int i = 0; i < 8; i++) m_env.Call("busy");
    }

    [Fact]
    public void A_finalizer_that_never_returns_does_not_hang_the_collection()
    {
        m_env.DoString("setmetatable({}, {__gc = function() while true do end end})");
        m_env.FullGc();
        AssertStillWorks();
    }

    [Theory]
    [InlineData("while true do end", "'full collection' ran longer than 0.1 s and was stopped in a finalizer")]
    [InlineData("error('boom')", "error in a finalizer, under 'full collection': gc:1: boom")]
    public void A_failing_finalizer_is_logged_once(string body, string expected)
    {
        var lines = new List<string>();
        // The event is reached through the type and outlives the test, so the handler is kept in a
        // variable that the finally block can remove.
        Log.MessageHandler onLine = (line, _, type) => { if (type == LogType.Error) lock (lines) lines.Add(line); };
        Log.MessageLogged += onLine;
        try
        {
            // Doubled braces become single ones in the Lua text, and =gc gives the gc:1: position
            // in the second row.
            m_env.DoString($"setmetatable({{}}, {{__gc = function() {body} end}})", "=gc");
            m_env.FullGc();
            // A second collection would add another line if the failed finalizer were run or
            // reported again.
            m_env.FullGc();
        }
        finally
        {
            Log.MessageLogged -= onLine;
        }
        Assert.Equal(expected, Assert.Single(lines));
        AssertStillWorks();
    }

    [Fact]
    public void Without_a_limit_a_long_call_runs_to_its_end()
    {
        // Zero turns the time limit off; the script then spins for twice the limit set in the
        // constructor.
        m_env.CallTimeLimit = TimeSpan.Zero;
        m_env.DoString("function busy() local t = os.clock() while os.clock() - t < 0.2 do end return 'done' end");
        Assert.Equal("done", m_env.Call("busy")[0]);
    }

    /// <summary>
    /// Memory runs out both step by step and in one request of 1 &lt;&lt; 30 bytes. The concat row
    /// claims 1 &lt;&lt; 28 items of 4 bytes through __len and __index, also 1 GiB, without holding
    /// a large table.
    /// </summary>
    [Theory]
    [InlineData("local t = {} while true do t[#t + 1] = {} end")]
    [InlineData("local t = {} for i = 1, math.huge do t[i] = ('x'):rep(1000) .. i end")]
    [InlineData("return ('x'):rep(1 << 30)")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("return table.concat(setmetatable({}, {__len = function() return 1 << 28 end, __index = function() return 'abcd' end}))")]
    public void Memory_past_the_limit_fails_as_a_Lua_error(string body)
    {
        m_env.CallTimeLimit = TimeSpan.Zero;
        m_env.DoString($"function grow() {body} end");
        var e = Assert.Throws<LuaScriptException>(() => m_env.Call("grow"));
        Assert.Contains("not enough memory", e.Message);
        m_env.FullGc();
        // What grow built was reachable only from the failed call, so a full collection must bring
        // use under 8 MiB, an eighth of the limit.
        Assert.True(m_env.MemoryBytes < 8L << 20, $"{m_env.MemoryBytes} bytes still held");
        AssertStillWorks();
    }

    [Fact]
    public void A_pcall_that_catches_the_memory_error_gets_its_memory_back_once_the_table_is_dropped()
    {
        m_env.CallTimeLimit = TimeSpan.Zero;
        // The filling table is local to the inner function, so nothing holds it once pcall returns
        // false and collectgarbage can free it before the 1000 new tables are made.
        m_env.DoString(@"function grow()
            local ok, err = pcall(function() local t = {} while true do t[#t + 1] = {} end end)
            collectgarbage()
            local t = {} for i = 1, 1000 do t[i] = {} end
            return ok, err, #t
        end");
        var r = m_env.Call("grow");
        Assert.Equal(false, r[0]);
        Assert.Contains("not enough memory", (string)r[1]);
        Assert.Equal(1000L, r[2]);
    }
}
