/*
 * Runs Lua chunks in a LuaEnv and checks its string pattern functions against literal results,
 * against the library's own functions exposed as the global lib, and with patterns built to run
 * too long or nest too deep. xUnit makes a new instance per case, so each starts with a new
 * environment, a 100 ms call limit and the global function ok. Tests about results on large inputs
 * turn the limit off first. Tests that force an abort end with AssertStillWorks, which uses the
 * same environment again.
 */
using Engine;
using Scripting.Native;

namespace Scripting.Tests.Patterns;

/// <summary>
/// Scripts' find, match, gmatch and gsub: the library's results, stopped by the time limit, and
/// no native stack overflow however deep the pattern.
/// </summary>
public sealed class LuaPatternTests : IDisposable
{
    private readonly LuaEnv m_env = new();

    public LuaPatternTests()
    {
        // The time limit test expects this value in the error text as "0.1 s", so change both
        // together.
        m_env.CallTimeLimit = TimeSpan.FromMilliseconds(100);
        m_env.DoString("function ok(x) return x + 1 end");
    }

    public void Dispose() => m_env.Dispose();

    /// <summary>
    /// Shows that an aborted call left the environment usable, for a plain function call as well as
    /// for a pattern function. Needs the global ok from the constructor.
    /// </summary>
    private void AssertStillWorks()
    {
        Assert.Equal(2L, m_env.Call("ok", 1)[0]);
        Assert.Equal("h_llo", m_env.DoString("return (('hello'):gsub('e', '_'))")[0]);
    }

    /// <summary>Sets global lib to a fresh table of the library's own string functions.</summary>
    private void ExposeLibraryFunctions()
    {
        IntPtr L = m_env.State;
        int top = LuaApi.lua_gettop(L);
        // Opening the library again also gives strings its new table: keep the sandbox's one.
        LuaInterop.PushString(L, "");
        // All strings share one metatable, so the one read from this empty string is the one to
        // put back.
        LuaApi.lua_getmetatable(L, -1);
        LuaApi.lua_pushcclosure(L, NativeCall.Export("luaopen_string"), 0);
        Assert.Equal(LuaApi.OK, LuaApi.lua_pcall(L, 0, 1, 0));
        // The stack holds string, metatable, library; the rotation makes it library, string,
        // metatable. setmetatable then pops the metatable and restores it for all strings, and
        // settop(-2) drops the string, leaving the library on top.
        LuaApi.lua_rotate(L, -3, 1);
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_settop(L, -2);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RIDX_GLOBALS);
        // Puts the globals table below the library, since the field is set on the table at -2 from
        // the value on top.
        LuaApi.lua_rotate(L, -2, 1);
        LuaInterop.SetField(L, -2, "lib");
        LuaApi.lua_settop(L, top);
    }

    private static string Resource(string name)
    {
        // A name that is not embedded gives null, which StreamReader rejects, so the test fails
        // instead of running an empty script.
        using var stream = typeof(LuaPatternTests).Assembly.GetManifestResourceStream(name)!;
        return new StreamReader(stream).ReadToEnd();
    }

    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 8)]
    [InlineData(3, 8)]
    [InlineData(4, 40)] // past the size compiled on the stack
    public void Random_patterns_give_what_the_library_gives(int seed, int longest)
    {
        m_env.CallTimeLimit = TimeSpan.Zero;
        ExposeLibraryFunctions();
        // If both names held the same function, the comparison below would pass without proving
        // anything.
        Assert.False(m_env.DoString("return string.find == lib.find")[0] is true);
        // The script text becomes the body of a vararg function, so it receives string, lib, seed,
        // 25000 and longest through its own "...". The '=' makes Lua show the chunk name as
        // written.
        var r = m_env.DoString($"local run = function(...) {Resource("differential.lua")} end return run(string, lib, ...)",
            "=differential", seed, 25000, longest);
        // No result or a nil first result means agreement; otherwise the failed assertion shows
        // what the script returned.
        Assert.Null(r.Length > 0 ? r[0] : null);
        // Confirms that the strings' original metatable is back after the library was opened
        // again.
        Assert.Equal("\"locked\"", m_env.DoString("return string.format('%q', getmetatable(''))")[0]);
    }

    /// <summary>
    /// Expected values list all results, so gsub rows end in the count. An empty match ends one
    /// before its start: in 'hello', init 6 gives 6,5, while 7 is past the end and gives nil. A
    /// plain flag of 0 is true in Lua. A false replacement keeps the text but still counts, hence
    /// "Ann is $age,2".
    /// </summary>
    [Theory]
    // find: init from the end, past the end, plain
    [InlineData("return ('hello'):find('l')", "3,3")]
    [InlineData("return ('hello'):find('l', -2)", "4,4")]
    [InlineData("return ('hello'):find('h', -100)", "1,1")]
    [InlineData("return ('hello'):find('', 6)", "6,5")]
    [InlineData("return ('hello'):find('', 7)", "nil")]
    [InlineData("return ('a.b'):find('.', 1, true)", "2,2")]
    [InlineData("return ('a+b'):find('+', 1, 0)", "2,2")]
    [InlineData("return ('x(y)'):find('%((y)%)')", "2,4,y")]
    // classes, sets, anchors, repetitions
    [InlineData("return ('key = val'):match('^(%w+)%s*=%s*(%w+)$')", "key,val")]
    [InlineData("return ('  x'):match('^x')", "nil")]
    [InlineData("return ('a$b'):find('$b')", "2,3")]
    [InlineData("return ('<a><b>'):match('<(.-)>')", "a")]
    [InlineData("return ('<a><b>'):match('<(.*)>')", "a><b")]
    [InlineData("return ('a]b-c'):match('[]-]+')", "]")]
    [InlineData("return ('a]b-c'):match('[%]%-]', 3)", "-")]
    [InlineData("return ('x9_y'):match('[^%a]+')", "9_")]
    [InlineData("return ('A1 b'):match('%A+')", "1 ")]
    [InlineData("return ('a\\0b'):find('%z')", "2,2")]
    // %b, %f, position captures, back references
    [InlineData("return ('f(a(b)c) d'):match('%b()')", "(a(b)c)")]
    [InlineData("return ('THE (quick) fox'):gsub('%f[%a]%a+', 'W')", "W (W) W,3")]
    [InlineData("return ('hello'):match('()ll()')", "3,5")]
    [InlineData("return ([[say \"hi\" 'x']]):match('([\"\\'])(.-)%1')", "\",hi")]
    // gmatch: init, no anchor, an empty match right after a match is skipped
    [InlineData("local t = {} for k, v in ('a=1, b=2'):gmatch('(%w+)=(%w+)') do t[#t+1] = k .. v end return table.concat(t, ' ')", "a1 b2")]
    [InlineData("local t = {} for w in ('one two three'):gmatch('%a+', 5) do t[#t+1] = w end return table.concat(t, ' ')", "two three")]
    [InlineData("local t = {} for w in ('abc'):gmatch('%a*') do t[#t+1] = '[' .. w .. ']' end return table.concat(t)", "[abc]")]
    [InlineData("local n = 0 for w in ('^a^a'):gmatch('^a') do n = n + 1 end return n", "2")]
    // gsub: %0-%9 and %%, tables, functions, false keeps the match, the limit, the count
    [InlineData("return ('hello world'):gsub('(%w+)', '<%1>')", "<hello> <world>,2")]
    [InlineData("return ('abc'):gsub('%w', '%0%0')", "aabbcc,3")]
    [InlineData("return ('abc'):gsub('b', '%%')", "a%c,1")]
    [InlineData("return ('abc'):gsub('', '-')", "-a-b-c-,4")]
    [InlineData("return ('abc'):gsub('%w', '.', 2)", "..c,2")]
    [InlineData("return ('abc'):gsub('%w', '.', -1)", "abc,0")]
    [InlineData("return ('$name is $age'):gsub('%$(%w+)', { name = 'Ann', age = false })", "Ann is $age,2")]
    [InlineData("return ('a b'):gsub('%w', function(c) if c == 'a' then return 12 end end)", "12 b,2")]
    [InlineData("return ('abc'):gsub('()b', '%1')", "a2c,1")]
    [InlineData("return ('aaa'):gsub('^a', 'b')", "baa,1")]
    public void Documented_cases(string chunk, string expected)
    {
        var r = m_env.DoString(chunk);
        Assert.Equal(expected, string.Join(",", r.Select(v => v?.ToString() ?? "nil")));
    }

    /// <summary>
    /// In a method call the subject is not counted, so a missing replacement is argument 2 in
    /// ('x'):gsub('x') but a wrong one is argument 3 in string.gsub('x', 'x', true). The 33
    /// captures are one more than Lua's limit of 32.
    /// </summary>
    [Theory]
    [InlineData("('x'):find('[a')", "malformed pattern (missing ']')")]
    [InlineData("('x'):find('x%')", "malformed pattern (ends with '%')")]
    [InlineData("('x'):find('%f')", "missing '[' after '%f' in pattern")]
    [InlineData("('x'):find('%bx')", "malformed pattern (missing arguments to '%b')")]
    [InlineData("('x'):find('(x)%2')", "invalid capture index %2")]
    [InlineData("('x'):match('x)')", "invalid pattern capture")]
    [InlineData("('x'):match('(x')", "unfinished capture")]
    [InlineData("('x'):find(('()'):rep(33))", "too many captures")]
    [InlineData("('x'):gsub('x', '%2')", "invalid capture index %2")]
    [InlineData("('x'):gsub('x', '%')", "invalid use of '%' in replacement string")]
    [InlineData("('x'):gsub('x', { x = {} })", "invalid replacement value (a table)")]
    [InlineData("('x'):gsub('x')", "bad argument #2 to 'gsub' (string/function/table expected, got no value)")]
    [InlineData("string.gsub('x', 'x', true)", "bad argument #3 to 'gsub' (string/function/table expected, got boolean)")]
    [InlineData("('x'):find('x', 1.5)", "bad argument #2 to 'find' (number has no integer representation)")]
    [InlineData("string.match(nil, 'x')", "bad argument #1 to 'match' (string expected, got nil)")]
    [InlineData("string.gmatch('x')", "bad argument #2 to 'gmatch' (string expected, got no value)")]
    public void Malformed_patterns_and_bad_arguments_raise_the_library_errors(string code, string expected)
    {
        var e = Assert.Throws<LuaScriptException>(() => m_env.DoString(code, "=s"));
        Assert.Equal("s:1: " + expected, e.Message);
    }

    /// <summary>
    /// A pattern is checked only as far as matching gets: 'y' fails on 'x' before the lone '%' is
    /// read. Likewise a bad replacement goes unnoticed when nothing matches.
    /// </summary>
    [Fact]
    public void A_malformed_tail_the_match_never_reaches_is_no_error()
    {
        Assert.Equal("nil", m_env.DoString("return tostring(('x'):match('y%'))")[0]);
        Assert.Equal("abc,0", string.Join(",", m_env.DoString("return ('abc'):gsub('x', '%')")));
    }

    /// <summary>
    /// Twenty 'a*' can share out 40 letters in more than 10^15 ways, and all fail for lack of a
    /// 'b'. One row spins in the replacement function instead of the matcher. The last wraps each
    /// search in pcall, so the stop must also get past pcall or the loop would go on.
    /// </summary>
    [Theory]
    [InlineData("return string.find(string.rep('a', 40), string.rep('a*', 20) .. 'b')")]
    [InlineData("return ('a'):rep(40):match(('a*'):rep(20) .. 'b')")]
    [InlineData("for x in ('a'):rep(40):gmatch(('a*'):rep(20) .. 'b') do end")]
    [InlineData("return ('a'):rep(40):gsub(('a*'):rep(20) .. 'b', 'x')")]
    [InlineData("return ('x'):rep(100):gsub('x', function() while true do end end)")]
    [InlineData("return ('a'):rep(30):find(('(a-)'):rep(12) .. '%1b')")]
    [InlineData("while true do pcall(string.find, ('a'):rep(30), ('a-'):rep(15) .. 'b') end")]
    public void A_backtracking_pattern_is_stopped_by_the_time_limit(string body)
    {
        // Only defines the function; calling it by name is what puts 'spin' in the message.
        m_env.DoString($"function spin() {body} end");
        var e = Assert.Throws<LuaScriptException>(() => m_env.Call("spin"));
        Assert.Contains("'spin' ran longer than 0.1 s and was stopped", e.Message);
        AssertStillWorks();
    }

    /// <summary>
    /// The depth bound must hold without the time limit too, which 0 turns off. With 199 items each
    /// 'a?' takes one letter, so the match ends at 199; one item more is refused.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(0)]
    public void A_pattern_too_deep_is_refused_with_the_limit_on_or_off(int limitMs)
    {
        m_env.CallTimeLimit = TimeSpan.FromMilliseconds(limitMs);
        Assert.Equal(199L, m_env.DoString("return select(2, ('a'):rep(300):find(('a?'):rep(199)))")[0]);
        // The 31 position captures stay within the capture limit, so that row fails for depth and
        // not for too many captures.
        foreach (var chunk in new[]
                 {
                     "return ('a'):rep(300):find(('a?'):rep(200))",
                     "return ('a'):rep(100000):match(('a?'):rep(100000))",
                     "return ('a'):rep(100000):gsub(('a-'):rep(5000) .. '$', '')",
                     "return ('a'):rep(1000):find(('()'):rep(31) .. ('a?'):rep(1000))",
                 })
        {
            var e = Assert.Throws<LuaScriptException>(() => m_env.DoString(chunk, "=deep"));
            Assert.Equal("deep:1: pattern too complex", e.Message);
        }
        AssertStillWorks();
    }

    [Fact]
    public void Long_subjects_and_patterns_match_whole()
    {
        m_env.CallTimeLimit = TimeSpan.Zero;
        // Each 'ab' becomes 'xyzb', so 100000 pairs give 400000 characters. Calls inside a return
        // list are cut to one value, which leaves only the start 1001 from find and the count 1
        // from the second gsub. The 500 sets in p pass although 200 'a?' are refused, so length
        // alone does not make a pattern too deep.
        var r = m_env.DoString("""
            local s = ('ab'):rep(100000)
            local out, n = s:gsub('a', 'xyz')
            local p = ('[ab]'):rep(500)
            return #out, n, s:find(p, 1001), select(2, s:gsub('%w+', '')), #s:match(('.'):rep(70))
            """);
        Assert.Equal(new object[] { 400000L, 100000L, 1001L, 1L, 70L }, r);
    }
}
