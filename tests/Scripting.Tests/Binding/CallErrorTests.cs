/*
 * Runs faulty Lua chunks against the fixture bindings and checks how the failures surface. An
 * error that leaves the chunk is caught in C# as LuaScriptException, while one caught by pcall is
 * returned to the test as ordinary values. Several tests end with a plain call such as Calc.Add,
 * to show that the Lua state still works after the failure. The chunk name given to DoString
 * matters, because it becomes the position prefix of the message.
 */
using Scripting.Tests.Binding.Fixtures;

namespace Scripting.Tests.Binding;

/// <summary>Wrong calls and host failures become Lua errors, never a crash.</summary>
public sealed class CallErrorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so globals and errors of one case do not reach
    /// the next.
    /// </summary>
    private readonly LuaEnv m_env = new();

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// The third column is the list of Lua types given, not the types wanted. A range failure
    /// therefore looks like a match: 1 &lt;&lt; 40 is 1099511627776, too large for int, yet it is
    /// reported as (integer, integer). ListSum fails inside its table argument and names the
    /// element instead.
    /// </summary>
    [Theory]
    [InlineData("CS.T.Calc.Add(1, 'x')", "'T.Calc.Add'", "(integer, string)")]
    [InlineData("CS.T.Calc.Add(1)", "'T.Calc.Add'", "(integer)")]
    [InlineData("CS.T.Calc.Add(1 << 40, 1)", "'T.Calc.Add'", "(integer, integer)")]
    [InlineData("CS.T.Calc.Add(2.5, 1)", "'T.Calc.Add'", "(number, integer)")]
    [InlineData("CS.T.Calc.Pick(true)", "'T.Calc.Pick'", "(boolean)")]
    [InlineData("CS.T.Calc.Kind(CS.T.Counter())", "'T.Calc.Kind'", "(Counter)")]
    [InlineData("CS.T.Calc.Sum(1, 'two')", "'T.Calc.Sum'", "(integer, string)")]
    [InlineData("CS.T.Counter('x')", "'new T.Counter'", "(string)")]
    [InlineData("CS.T.Calc.ListSum({1, 'x'})", "T.Calc.ListSum", "table element 2")]
    public void Wrong_arguments_name_the_member_and_the_types_given(string call, string member, string types)
    {
        var e = Assert.Throws<LuaScriptException>(() => m_env.DoString(call, "calls"));
        Assert.Contains(member, e.Message);
        Assert.Contains(types, e.Message);
        Assert.StartsWith("[string \"calls\"]:1:", e.Message);
    }

    [Fact]
    public void Instance_method_called_with_a_dot_says_so()
    {
        // With a dot, 1 takes the place of self, so the error is about self and not about a
        // missing argument.
        var e = Assert.Throws<LuaScriptException>(() => m_env.DoString("local c = CS.T.Counter(); c.Add(1)"));
        Assert.Contains("bad self for 'T.Counter.Add'", e.Message);
    }

    // A handle whose object was released: a finalizer that runs in the same collection keeps it.
    private const string Released = @"
        local kept
        do
          local c = CS.T.Counter()
          setmetatable({}, { __gc = function() kept = c end })
        end
        collectgarbage(); collectgarbage()
        local c = kept";

    /// <summary>
    /// The expected type is the one that declares the method, so Describe asks for T.Animal. The
    /// Released row gets plain userdata, because the handle no longer leads to an object whose type
    /// could be named.
    /// </summary>
    [Theory]
    [InlineData("local c = CS.T.Counter(); c.Add({}, 1)", "'T.Counter.Add': expected T.Counter, got table")]
    [InlineData("local c = CS.T.Counter(); c.Add(CS.T.Dog(), 1)", "'T.Counter.Add': expected T.Counter, got Dog")]
    [InlineData("local c = CS.T.Counter(); CS.T.Dog().Describe(c)", "'T.Animal.Describe': expected T.Animal, got Counter")]
    [InlineData("local c = CS.T.Counter(); c.Add(nil, 1)", "'T.Counter.Add': expected T.Counter, got nil")]
    [InlineData(Released + "; c:Add(1)", "'T.Counter.Add': expected T.Counter, got userdata")]
    public void A_wrong_self_is_a_lua_error_naming_the_member(string chunk, string expected)
    {
        var e = Assert.Throws<LuaScriptException>(() => m_env.DoString(chunk, "selves"));
        Assert.Contains("bad self for " + expected, e.Message);
        Assert.StartsWith("[string \"selves\"]:", e.Message);
        // A fresh counter must still work in the same environment: 2 plus 1 gives 3.
        Assert.Equal(3L, m_env.DoString("return CS.T.Counter(2):Add(1).Value")[0]);
    }

    [Fact]
    public void Host_exception_becomes_a_catchable_lua_error_with_its_message()
    {
        // Throw is passed to pcall directly and Fail is called inside a Lua function, so both ways
        // into a failing host call are covered. The closing Add shows that the state survives
        // them.
        var r = m_env.DoString(@"
            local ok1, e1 = pcall(CS.T.Calc.Throw, 'static boom')
            local ok2, e2 = pcall(function() CS.T.Counter():Fail() end)
            return ok1, e1, ok2, e2, CS.T.Calc.Add(1, 1)");
        Assert.Equal(false, r[0]);
        Assert.Contains("T.Calc.Throw: static boom", (string)r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("counter failed", (string)r[3]);
        Assert.Equal(2L, r[4]);
    }

    [Fact]
    public void A_failing_host_call_names_the_binding_class_and_member_in_its_stack_trace()
    {
        // The message is checked on the Lua side, and the stack trace on the exception that
        // Fuse.Last holds.
        var e = Assert.Throws<LuaScriptException>(() => m_env.DoString("CS.T.Fuse.Blow('fuse')"));
        Assert.Contains("T.Fuse.Blow: fuse", e.Message);
        Assert.Contains("Scripting.Generated.Scripting.Tests.Binding.Fixtures.FuseBinding.Blow(", Fuse.Last.StackTrace);
    }

    [Fact]
    public void Many_errors_in_a_row_leave_the_process_and_state_sound()
    {
        // Each error unwinds through native frames only; a broken unwind would crash or corrupt the state.
        var r = m_env.DoString(@"
            local n = 0
            for i = 1, 2000 do
              if not pcall(CS.T.Calc.Add, i, 'x') then n = n + 1 end
              if not pcall(CS.T.Calc.Throw, 'x') then n = n + 1 end
              if i % 500 == 0 then collectgarbage() end
            end
            return n, CS.T.Calc.Add(2, 2)");
        GC.Collect();
        Assert.Equal(new object[] { 4000L, 4L }, r);
    }

    [Fact]
    public void Lua_error_inside_a_host_call_of_a_lua_function_reaches_the_outer_script()
    {
        // error adds a position to string messages at its default level, so the text is searched
        // for rather than compared whole.
        var r = m_env.DoString(@"
            local ok, e = pcall(CS.T.Calc.Apply, function(v) error('inner ' .. v) end, 3)
            return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Contains("inner 3", (string)r[1]);
    }

    [Fact]
    public void Writing_an_unknown_member_is_refused()
    {
        var e = Assert.Throws<LuaScriptException>(() => m_env.DoString("CS.T.Counter().Nope = 1"));
        Assert.Contains("no writable member 'Nope'", e.Message);
    }

    [Fact]
    public void Script_errors_carry_chunk_name_and_traceback()
    {
        // The faulty index is on the second line, hence the 2 in the prefix. The second chunk
        // fails while it is being compiled, before any of it runs, and must still name its chunk.
        var e = Assert.Throws<LuaScriptException>(() => m_env.DoString("local x = nil\nreturn x.y", "Game/Main.lua"));
        Assert.Contains("Game/Main.lua\"]:2:", e.Message);
        Assert.Contains("stack traceback", e.LuaTrace);
        e = Assert.Throws<LuaScriptException>(() => m_env.DoString("return +", "bad"));
        Assert.Contains("bad", e.Message);
    }

    [Fact]
    public void Host_calls_from_coroutines_work_and_a_yield_across_the_host_is_refused()
    {
        // In the first coroutine Apply has already returned when the yield happens: co(1) yields 1
        // + 1 = 2, then co(9) resumes with b = 9 and returns the counter's value, 9. In the
        // second, the yield comes from within the callback while Apply is still on the stack, so
        // it is refused and pcall receives the error.
        var r = m_env.DoString(@"
            local co = coroutine.wrap(function(a)
              local b = coroutine.yield(CS.T.Calc.Apply(function(v) return v + 1 end, a))
              return CS.T.Counter(b).Value
            end)
            local first = co(1)
            local second = co(9)
            local ok, e = pcall(coroutine.wrap(function()
              return CS.T.Calc.Apply(function(v) coroutine.yield(v) end, 1)
            end))
            return first, second, ok, e");
        Assert.Equal(2L, r[0]);
        Assert.Equal(9L, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("yield", (string)r[3]);
    }

    [Fact]
    public void Endless_recursion_through_the_host_ends_in_a_lua_error()
    {
        // f and Apply call each other without end, using up both Lua and host stack. A limit has
        // to stop this as a Lua error, because a real host stack overflow would end the process.
        // The Add afterwards shows that the state has unwound.
        var e = Assert.Throws<LuaScriptException>(() =>
            m_env.DoString("local function f(v) return CS.T.Calc.Apply(f, v) end; return f(1)"));
        Assert.Contains("overflow", e.Message);
        Assert.Equal(3L, m_env.DoString("return CS.T.Calc.Add(1, 2)")[0]);
    }
}
