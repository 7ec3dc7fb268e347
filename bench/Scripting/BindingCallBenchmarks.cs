using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using KeraLua;
using Scripting;

namespace Bench.Scripting;

/// <summary>
/// A Lua loop calling host code: generated bindings against the same loop calling a bare KeraLua
/// C function (the baseline), and against NLua making the same calls. Each operation is one call.
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class BindingCallBenchmarks
{
    private const int Calls = 10_000;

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

    private static Lua s_bareLua;
    private static readonly LuaFunction s_bare = Bare;

    private LuaEnv m_env;
    private Lua m_bareState;
    private NLua.Lua m_nlua;
    private NLua.LuaFunction m_nStatic, m_nInstance, m_nProperty, m_nDelegate, m_nSink;
    private Action<long> m_sink;

    [GlobalSetup]
    public void Setup()
    {
        m_env = new LuaEnv();
        m_env.SetGlobal("target", new CallTarget());
        m_env.DoString($"local f = load([[{Loops}]]); f({Calls})");
        m_sink = m_env.GetFunction<Action<long>>("sink");

        // The baseline: a plain KeraLua function in a plain state, the same loop.
        m_bareState = new Lua();
        s_bareLua = m_bareState;
        m_bareState.Register("bare", s_bare);
        m_bareState.DoString($"local f = load([[{Loops}]]); f({Calls})");

        m_nlua = new NLua.Lua();
        m_nlua["target"] = new CallTarget();
        m_nlua.RegisterFunction("staticInc", typeof(CallTarget).GetMethod(nameof(CallTarget.StaticInc)));
        m_nlua.DoString($"local f = load([[{NLuaLoops}]]); f({Calls})");
        m_nStatic = m_nlua.GetFunction("runStatic");
        m_nInstance = m_nlua.GetFunction("runInstance");
        m_nProperty = m_nlua.GetFunction("runProperty");
        m_nDelegate = m_nlua.GetFunction("runDelegate");
        m_nSink = m_nlua.GetFunction("sink");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_env.ReleaseDelegate(m_sink);
        m_env.Dispose();
        m_bareState.Dispose();
        m_nlua.Dispose();
    }

    private static int Bare(IntPtr state)
    {
        var lua = s_bareLua;
        lua.PushInteger(lua.ToInteger(1) + 1);
        return 1;
    }

    private void RunBareState()
    {
        m_bareState.GetGlobal("runBare");
        m_bareState.PCall(0, 0, 0);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void BareKeraLuaFunction() => RunBareState();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void StaticMethod() => m_env.Call("runStatic");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void InstanceMethod() => m_env.Call("runInstance");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void PropertyRead() => m_env.Call("runProperty");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void DelegateCall() => m_env.Call("runDelegate");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void KnownObjectResult() => m_env.Call("runKnownObject");

    /// <summary>The other way: the host calling a Lua function through its generated adapter.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void HostCallsLuaFunction()
    {
        var f = m_sink;
        for (long i = 0; i < Calls; i++) f(i);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NLuaStaticMethod() => m_nStatic.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NLuaInstanceMethod() => m_nInstance.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NLuaPropertyRead() => m_nProperty.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NLuaDelegateCall() => m_nDelegate.Call();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void NLuaHostCallsLuaFunction()
    {
        var f = m_nSink;
        for (long i = 0; i < Calls; i++) f.Call(i);
    }
}
