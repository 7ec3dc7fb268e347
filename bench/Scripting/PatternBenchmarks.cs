/*
 * Runs identical Lua test functions over two sets of string functions in one state and compares
 * their times in pairs. GlobalSetup first publishes the library's functions as lib, then loads the
 * script that builds the tables ours and library, and finally checks that both give the same
 * results. The benchmarks only call into those tables.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Scripting;
using Scripting.Native;

namespace Bench.Scripting;

/// <summary>
/// The scripts' find, match, gsub and gmatch (ours, which stop at the time limit) against the
/// library's own, in the same state. Each operation is one host call running 100 calls in Lua.
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 5)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PatternBenchmarks
{
    /// <summary>
    /// The set's functions are captured as upvalues, so both tables run the same code and differ
    /// only in what they call. The counts returned make results comparable: matchCaptures finds the
    /// 3-letter key 100 times and gives 300, and gsubString replaces 12 spaces 100 times and gives
    /// 1,200.
    /// </summary>
    private const string Setup = """
        local text = 'the quick brown fox jumps over the lazy dog, key=value; id=12345 needle end'
        local function make(set)
          local find, match, gsub, gmatch = set.find, set.match, set.gsub, set.gmatch
          return {
            findPlain = function() local n = 0 for _ = 1, 100 do n = n + find(text, 'needle', 1, true) end return n end,
            findClass = function() local n = 0 for _ = 1, 100 do n = n + find(text, '%d+') end return n end,
            matchCaptures = function() local n = 0 for _ = 1, 100 do local k, v = match(text, '(%w+)=(%w+)') n = n + #k end return n end,
            gsubString = function() local n = 0 for _ = 1, 100 do local _, c = gsub(text, '%s+', '_') n = n + c end return n end,
            gmatchLoop = function() local n = 0 for _ = 1, 100 do for w in gmatch(text, '%a+') do n = n + 1 end end return n end,
          }
        end
        ours, library = make(string), make(lib)
        """;

    private LuaEnv m_env;

    [GlobalSetup]
    public void GlobalSetup()
    {
        m_env = new LuaEnv { CallTimeLimit = TimeSpan.Zero };
        // Has to come before the script runs, because make(lib) reads the global at once.
        ExposeLibraryFunctions(m_env.State);
        m_env.DoString(Setup, "=patterns");
        // Runs each pair once and compares the first results, so that a difference in behaviour is
        // not measured as a difference in speed.
        foreach (var name in new[] { "findPlain", "findClass", "matchCaptures", "gsubString", "gmatchLoop" })
            if (!Equals(m_env.Call("ours." + name)[0], m_env.Call("library." + name)[0]))
                throw new InvalidOperationException(name + " differs from the library's");
    }

    // A fresh table of the library's own functions as global lib; the strings keep the sandbox's metatable.
    private static void ExposeLibraryFunctions(IntPtr L)
    {
        int top = LuaApi.lua_gettop(L);
        // Strings share one metatable, and luaopen_string installs a new one. Any string value
        // gives access to the current one, which is kept on the stack to be put back.
        LuaInterop.PushString(L, "");
        LuaApi.lua_getmetatable(L, -1);
        LuaApi.lua_pushcclosure(L, NativeCall.Export("luaopen_string"), 0);
        if (LuaApi.lua_pcall(L, 0, 1, 0) != LuaApi.OK) throw new InvalidOperationException("luaopen_string failed");
        // Turns string, metatable, library into library, string, metatable, so that the next call
        // can pop the metatable and set it on the string, and with it on all strings.
        LuaApi.lua_rotate(L, -3, 1);
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_settop(L, -2);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RIDX_GLOBALS);
        // Puts the globals table below the library table, which is the order needed to store the
        // latter as a field.
        LuaApi.lua_rotate(L, -2, 1);
        LuaInterop.SetField(L, -2, "lib");
        LuaApi.lua_settop(L, top);
    }

    [GlobalCleanup]
    public void GlobalCleanup() => m_env.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("FindPlain")]
    public object LibraryFindPlain() => m_env.Call("library.findPlain")[0];

    [Benchmark, BenchmarkCategory("FindPlain")]
    public object OursFindPlain() => m_env.Call("ours.findPlain")[0];

    [Benchmark(Baseline = true), BenchmarkCategory("FindClass")]
    public object LibraryFindClass() => m_env.Call("library.findClass")[0];

    [Benchmark, BenchmarkCategory("FindClass")]
    public object OursFindClass() => m_env.Call("ours.findClass")[0];

    [Benchmark(Baseline = true), BenchmarkCategory("MatchCaptures")]
    public object LibraryMatchCaptures() => m_env.Call("library.matchCaptures")[0];

    [Benchmark, BenchmarkCategory("MatchCaptures")]
    public object OursMatchCaptures() => m_env.Call("ours.matchCaptures")[0];

    [Benchmark(Baseline = true), BenchmarkCategory("GsubString")]
    public object LibraryGsubString() => m_env.Call("library.gsubString")[0];

    [Benchmark, BenchmarkCategory("GsubString")]
    public object OursGsubString() => m_env.Call("ours.gsubString")[0];

    /// <summary>
    /// The text has 14 runs of letters, so one operation yields 1,400 matches and mostly shows the
    /// cost per iterator step.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("GmatchLoop")]
    public object LibraryGmatchLoop() => m_env.Call("library.gmatchLoop")[0];

    [Benchmark, BenchmarkCategory("GmatchLoop")]
    public object OursGmatchLoop() => m_env.Call("ours.gmatchLoop")[0];
}
