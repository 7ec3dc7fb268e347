/*
 * Prepares the Lua states and runs the loops that the binding benchmarks time. The constructor
 * loads the loop functions into each state with the call count fixed, so a benchmark later starts
 * a loop with one argument-free call. RunBare gives the floor cost of a call from Lua into C#,
 * while the two HostCallsLua methods go the other way.
 */
using KeraLua;
using Scripting;

namespace Bench.Scripting;

/// <summary>
/// The three Lua worlds the binding benchmarks compare: our environment, a plain KeraLua state
/// with one bare C function, and NLua; each holds the same loops of <see cref="Calls"/> calls.
/// </summary>
public sealed class BindingBenchState : IDisposable
{
    public const int Calls = 10_000;

    /// <summary>
    /// N becomes an upvalue of the functions. Each one fetches its target into a local first, so
    /// the global lookup is paid once per run and not once per call.
    /// </summary>
    private const string Loops = @"
        local N = ...
        function runBare() local f = bare; for i = 1, N do f(i) end end
        function runStatic() local f = CS.Bench.CallTarget.StaticInc; for i = 1, N do f(i) end end
        function runInstance() local o = target; for i = 1, N do o:Inc(i) end end
        function runProperty() local o = target; for i = 1, N do local v = o.Value end end
        function runDelegate() local d = target.Callback; for i = 1, N do d(i) end end
        function runKnownObject() local o = target; for i = 1, N do o:Self() end end
        local total = 0
        function sink(v) total = total + v end
    ";

    private const string NLuaLoops = @"
        local N = ...
        function runStatic() local f = staticInc; for i = 1, N do f(i) end end
        function runInstance() local o = target; for i = 1, N do o:Inc(i) end end
        function runProperty() local o = target; for i = 1, N do local v = o.Value end end
        function runDelegate() local d = target.Callback; for i = 1, N do d:Invoke(i) end end
        local total = 0
        function sink(v) total = total + v end
    ";

    /// <summary>
    /// Lets Bare reach the wrapper without looking it up from the raw state pointer on each call.
    /// It refers to the state constructed last.
    /// </summary>
    private static Lua s_bareLua;
    /// <summary>
    /// Held in a static field so the delegate is not collected while native Lua still has its
    /// function pointer.
    /// </summary>
    private static readonly LuaFunction s_bare = Bare;

    public readonly LuaEnv Env;
    public readonly Action<long> Sink;
    public readonly NLua.Lua NLua;
    public readonly NLua.LuaFunction NStatic, NInstance, NProperty, NDelegate, NSink;
    private readonly Lua m_bareState;

    public BindingBenchState()
    {
        Env = new LuaEnv();
        Env.SetGlobal("target", new CallTarget());
        // The loops are loaded as an inner chunk so that the count can be passed in as its vararg.
        // Their text must not contain a double closing bracket, which would end the Lua long
        // string early.
        Env.DoString($"local f = load([[{Loops}]]); f({Calls})");
        Sink = Env.GetFunction<Action<long>>("sink");

        // The baseline: a plain KeraLua function in a plain state, the same loop.
        m_bareState = new Lua();
        s_bareLua = m_bareState;
        m_bareState.Register("bare", s_bare);
        // Only runBare can work in this state. The other functions are merely defined, and look up
        // CS and target only when run.
        m_bareState.DoString($"local f = load([[{Loops}]]); f({Calls})");

        NLua = new NLua.Lua();
        NLua["target"] = new CallTarget();
        NLua.RegisterFunction("staticInc", typeof(CallTarget).GetMethod(nameof(CallTarget.StaticInc)));
        NLua.DoString($"local f = load([[{NLuaLoops}]]); f({Calls})");
        NStatic = NLua.GetFunction("runStatic");
        NInstance = NLua.GetFunction("runInstance");
        NProperty = NLua.GetFunction("runProperty");
        NDelegate = NLua.GetFunction("runDelegate");
        NSink = NLua.GetFunction("sink");
    }

    /// <summary>
    /// Reads the argument at index 1 and pushes it plus one, so 41 gives 42. The returned 1 is the
    /// number of results, not a value.
    /// </summary>
    private static int Bare(IntPtr state)
    {
        var lua = s_bareLua;
        lua.PushInteger(lua.ToInteger(1) + 1);
        return 1;
    }

    public void RunBare()
    {
        m_bareState.GetGlobal("runBare");
        m_bareState.PCall(0, 0, 0);
    }

    public void HostCallsLua()
    {
        var f = Sink;
        for (long i = 0; i < Calls; i++) f(i);
    }

    public void NLuaHostCallsLua()
    {
        var f = NSink;
        for (long i = 0; i < Calls; i++) f.Call(i);
    }

    public void Dispose()
    {
        // The delegate is released through the environment, so this has to come before the
        // environment is disposed.
        Env.ReleaseDelegate(Sink);
        Env.Dispose();
        m_bareState.Dispose();
        NLua.Dispose();
    }
}
