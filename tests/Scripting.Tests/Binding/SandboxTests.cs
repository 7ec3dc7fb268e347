/*
 * Checks what a script can reach in a default environment. Barred things fall into two groups:
 * names that read as nil, and code that raises a LuaScriptException when run. The permitted
 * library functions are tested too, so that a tighter sandbox cannot take them away unnoticed.
 */
namespace Scripting.Tests.Binding;

/// <summary>Each forbidden road, tried from Lua.</summary>
public sealed class SandboxTests : IDisposable
{
    private readonly LuaEnv m_env = new();

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Each path is read, not called, and has to give nil without an error. The tables on the way
    /// must therefore exist: with no os table, os.execute would raise instead of reading nil.
    /// </summary>
    [Theory]
    [InlineData("io")]
    [InlineData("os.execute")]
    [InlineData("os.remove")]
    [InlineData("os.rename")]
    [InlineData("os.exit")]
    [InlineData("os.getenv")]
    [InlineData("os.tmpname")]
    [InlineData("dofile")]
    [InlineData("loadfile")]
    [InlineData("package.loadlib")]
    [InlineData("package.searchpath")]
    [InlineData("debug.getinfo")]
    [InlineData("debug.getregistry")]
    [InlineData("debug.sethook")]
    [InlineData("debug.getmetatable")]
    [InlineData("debug.setupvalue")]
    [InlineData("CS.System")]
    [InlineData("CS.T.Calc.GetType")]
    [InlineData("CS.T.Counter().GetType")]
    [InlineData("package.loaded.io")]
    [InlineData("typeof(CS.T.Counter).Assembly")]
    [InlineData("typeof(CS.T.Counter).GetMethods")]
    [InlineData("typeof(CS.T.Counter).GetType")]
    [InlineData("typeof('string').BaseType")]
    [InlineData("typeof('int').InvokeMember")]
    public void Forbidden_globals_are_absent(string path)
    {
        Assert.Null(m_env.DoString("return " + path)[0]);
    }

    [Theory]
    [InlineData("os.clock")]
    [InlineData("os.time")]
    [InlineData("os.date")]
    [InlineData("debug.traceback")]
    [InlineData("string.format")]
    [InlineData("table.concat")]
    [InlineData("math.floor")]
    [InlineData("coroutine.wrap")]
    [InlineData("utf8.char")]
    public void Allowed_libraries_are_there(string path)
    {
        Assert.Equal("function", m_env.DoString($"return type({path})")[0]);
    }

    /// <summary>
    /// Here the code must raise. For example, getmetatable gives the text 'host type', so __gc on
    /// it is nil and calling it fails.
    /// </summary>
    [Theory]
    [InlineData("require('io')")]
    [InlineData("require('ffi')")]
    [InlineData("package.searchers[3]('x')")]
    [InlineData("load(string.dump(function() end))()")]
    [InlineData("getmetatable(CS.T.Counter()).__gc(CS.T.Counter())")]
    [InlineData("setmetatable(CS.T.Calc, {})")]
    [InlineData("require('Game.Missing')")]
    public void Forbidden_roads_fail(string code)
    {
        Assert.Throws<LuaScriptException>(() => m_env.DoString(code));
    }

    [Fact]
    public void Metatables_of_host_objects_are_locked()
    {
        var r = m_env.DoString("return getmetatable(CS.T.Counter()), getmetatable(CS.T.Calc)");
        Assert.Equal(new object[] { "host type", "host type" }, r);
    }

    [Fact]
    public void The_string_metatable_is_locked_and_strings_keep_their_methods()
    {
        // getmetatable('') returns plain text instead of the metatable, so the assignment to
        // __index raises and pcall gives false. The two 2s are the start and end that find
        // reports.
        var r = m_env.DoString("""
            local locked = getmetatable('')
            local ok = pcall(function() getmetatable('').__index = {} end)
            return locked, ok, ('abc'):upper(), ('a,b'):find(',')
            """);
        Assert.Equal(new object[] { "locked", false, "ABC", 2L, 2L }, r);
    }

    [Fact]
    public void Text_chunks_still_load()
    {
        Assert.Equal(3L, m_env.DoString("return load('return 1 + 2')()")[0]);
        // The fourth argument becomes the chunk's globals, so x reads 7 from that table; mode 't'
        // admits source text only.
        Assert.Equal(7L, m_env.DoString("return load('return x', 'c', 't', { x = 7 })()")[0]);
    }
}
