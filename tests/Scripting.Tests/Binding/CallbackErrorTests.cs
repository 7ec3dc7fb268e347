/*
 * Follows Lua errors, results and yields out of callbacks that the host invokes, mostly through
 * Calc.Apply. Inside Lua, an outer pcall must get back the very value that was raised; on the C#
 * side, LuaScriptException must carry that value, a readable message and a traceback. The class
 * joins the collection named after Calc because that fixture holds static state, and classes in
 * one collection do not run in parallel. Tests that use pb must run ModuleSchema first in the same
 * environment.
 */
using Scripting.Tests.Binding.Fixtures;

namespace Scripting.Tests.Binding;

/// <summary>Lua errors raised in Lua functions the host calls, on their way back out through host frames.</summary>
[Collection(nameof(Calc))]
public sealed class CallbackErrorTests : IDisposable
{
    private readonly LuaEnv m_env = new();

    public void Dispose()
    {
        // MeasureWith leaves its delegate in this static field; clearing it keeps a callback of
        // this environment from outliving the test.
        Calc.Kept = null;
        m_env.Dispose();
    }

    [Theory]
    [InlineData("{ code = 42 }")]
    [InlineData("setmetatable({}, { __tostring = function() return 'E' end })")]
    [InlineData("nil")]
    [InlineData("false")]
    [InlineData("7")]
    [InlineData("'plain'")]
    [InlineData("CS.T.Counter()")]
    public void The_error_value_reaches_the_outer_pcall_unchanged(string value)
    {
        // The doubled dollar sign leaves single braces to Lua, so only the doubled ones are filled
        // in. Level 0 stops error from adding a position to strings, and rawequal compares without
        // metamethods, so a copy or a converted value would fail. The second pcall sends the error
        // through two nested host calls.
        var r = m_env.DoString($$"""
            local raised = {{value}}
            local ok, got = pcall(CS.T.Calc.Apply, function() error(raised, 0) end, 1)
            local inner_ok, via_nested = pcall(function()
              return CS.T.Calc.Apply(function() return CS.T.Calc.Apply(function() error(raised, 0) end, 2) end, 1)
            end)
            return ok, rawequal(got, raised), type(got), inner_ok, rawequal(via_nested, raised)
            """);
        // The type name differs by row, so that slot is filled from the result itself; the two
        // rawequal results carry the check.
        Assert.Equal(new object[] { false, true, r[2], false, true }, r);
    }

    [Fact]
    public void A_pb_hook_error_keeps_its_value()
    {
        m_env.DoString(ModuleSchema);
        // Level 0 is not needed here, since error adds a position only to strings and raised is a
        // table. The second hook calls error() without a value, which must arrive as nil and not
        // as some replacement text.
        var r = m_env.DoString("""
            local raised = { code = 42 }
            pb.option 'enable_hooks'
            pb.hook('t.V', function() error(raised) end)
            local ok, got = pcall(pb.decode, 't.V', '\8\1')
            pb.hook('t.V', function() error() end)
            local ok2, got2 = pcall(pb.decode, 't.V', '\8\1')
            return ok, rawequal(got, raised), ok2, got2 == nil
            """);
        Assert.Equal(new object[] { false, true, false, true }, r);
    }

    /// <summary>
    /// A __tostring metamethod supplies the message where it works. Without one, or when it raises
    /// an error itself, the text only names the value's type.
    /// </summary>
    [Theory]
    [InlineData("setmetatable({ code = 42 }, { __tostring = function(t) return 'failure ' .. t.code end })", "failure 42")]
    [InlineData("{ code = 42 }", "(error object is a table value)")]
    [InlineData("setmetatable({}, { __tostring = function() error('worse') end })", "(error object is a table value)")]
    [InlineData("nil", "(error object is a nil value)")]
    [InlineData("'text'", "text")]
    public void The_host_sees_the_value_and_a_readable_message(string value, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() =>
            m_env.DoString($"CS.T.Calc.Apply(function() error({value}, 0) end, 1)"));
        Assert.Equal(message, e.Message);
        // A Lua table reaches the host as a dictionary and its integers as long, hence 42L.
        if (value.Contains("code = 42")) Assert.Equal(42L, Assert.IsType<Dictionary<object, object>>(e.Value)["code"]);
        if (value == "nil") Assert.Null(e.Value);
    }

    [Fact]
    public void The_traceback_keeps_the_frames_of_the_callback()
    {
        // callback calls deepest as a statement, not as a tail call, so its own frame is still
        // there to be listed.
        m_env.DoString("""
            function deepest() error('deep down') end
            function callback(v) deepest() return v end
            function outer() return CS.T.Calc.Apply(callback, 1) end
            """, "tb");
        var e = Assert.Throws<LuaScriptException>(() => m_env.Call("outer"));
        Assert.Contains("deep down", e.Message);
        Assert.Contains("'deepest'", e.LuaTrace);
        Assert.Contains("'callback'", e.LuaTrace);
        Assert.Contains("'outer'", e.LuaTrace);
        Assert.True(e.LuaTrace.IndexOf("'deepest'", StringComparison.Ordinal) < e.LuaTrace.IndexOf("'outer'", StringComparison.Ordinal),
            "innermost frames come first");
    }

    /// <summary>
    /// The value is shown in parentheses for strings and numbers, but not for a table. 1 &lt;&lt;
    /// 40 is an integer, yet it does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("return 'x'", "returned string (x) where int was expected")]
    [InlineData("return 2.5", "returned number (2.5) where int was expected")]
    [InlineData("return {}", "returned table where int was expected")]
    [InlineData("return 1 << 40", "returned integer (1099511627776) where int was expected")]
    public void A_callback_result_of_the_wrong_type_raises(string body, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => m_env.DoString($"return CS.T.Calc.Apply(function() {body} end, 1)"));
        Assert.Contains("Func`2", e.Message);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// A float with a whole value converts, so 6.0 gives 6. Nil or no result at all becomes the
    /// default, 0, and results after the first are dropped.
    /// </summary>
    [Theory]
    [InlineData("return 6.0", 6L)]
    [InlineData("return nil", 0L)]
    [InlineData("", 0L)]
    [InlineData("return 5, 'extra'", 5L)]
    public void A_callback_result_that_fits_is_taken(string body, long expected) =>
        Assert.Equal(expected, m_env.DoString($"return CS.T.Calc.Apply(function() {body} end, 1)")[0]);

    [Theory]
    [InlineData("return 'abc'", "returned string (abc) where Int32 was expected")]
    [InlineData("return 2.5", "returned number (2.5) where Int32 was expected")]
    [InlineData("return 4.0", null)]
    public void A_run_time_adapter_checks_results_the_same_way(string body, string message)
    {
        // Here the delegate type reaches ToDelegate as a run-time Type, not through a parameter
        // typed as Func<int, int>. Its messages say Int32 where those of Apply say int.
        const string call = "return CS.T.Calc.MeasureWith(function() {0} end, CS.T.Calc.TypeOfMeasure())";
        // A null message marks the row whose result converts: 4.0 comes back as 4.
        if (message == null)
        {
            Assert.Equal(4L, m_env.DoString(string.Format(call, body))[0]);
            return;
        }
        var e = Assert.Throws<LuaScriptException>(() => m_env.DoString(string.Format(call, body)));
        // The first word of the message is "returned", so this looks for "Measure returned", the
        // delegate's name directly before the complaint.
        Assert.Contains("Measure " + message.Split(' ')[0], e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_yield_inside_a_callback_says_it_crosses_a_host_call()
    {
        m_env.DoString(ModuleSchema);
        // pcall runs inside each coroutine, so the refused yield comes back as false and a message
        // instead of killing the coroutine. The last call yields on the main thread with no host
        // call in between, and must keep its own, different wording.
        var r = m_env.DoString("""
            local co = coroutine.wrap(function()
              return pcall(CS.T.Calc.Apply, function(v) coroutine.yield(v) return v end, 1)
            end)
            local ok, err = co()
            pb.option 'enable_hooks'
            pb.hook('t.V', function(t) coroutine.yield(t) end)
            local ok2, err2 = coroutine.wrap(function() return pcall(pb.decode, 't.V', '\8\1') end)()
            local plain_ok, plain = pcall(coroutine.yield)
            return ok, err, ok2, err2, plain
            """);
        Assert.Equal(new object[] { false, "attempt to yield across a host call", false, "attempt to yield across a host call",
            "attempt to yield from outside a coroutine" }, r);
    }

    /// <summary>
    /// pb is assigned as a global, so that later chunks in the same environment can use it.
    /// </summary>
    private const string ModuleSchema = """
        pb = require 'pb'
        -- t.proto, proto3: message V { int32 x = 1; }
        assert(pb.load(pb.fromhex('0A 24 0A 07 74 2E 70 72 6F 74 6F 12 01 74 22 0E 0A 01 56 12 09 0A 01 78 18 01 20 01 28 05 62 06 70 72 6F 74 6F 33')))
        """;
}
