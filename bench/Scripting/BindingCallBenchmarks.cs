using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench.Scripting;

/// <summary>
/// A Lua loop calling host code through the generated bindings, against the same loop calling a
/// bare KeraLua C function (the baseline). Each operation is one call.
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class BindingCallBenchmarks
{
    private const int Calls = BindingBenchState.Calls;
    private BindingBenchState m_state;

    /// <summary>With the time and memory limits at their defaults, or off.</summary>
    [Params(true, false)]
    public bool Limits { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_state = new BindingBenchState();
        if (!Limits)
        {
            m_state.Env.CallTimeLimit = TimeSpan.Zero;
            m_state.Env.MemoryLimit = 0;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => m_state.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void BareKeraLuaFunction() => m_state.RunBare();

    [Benchmark(OperationsPerInvoke = Calls)]
    public void StaticMethod() => m_state.Env.Call("runStatic");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void InstanceMethod() => m_state.Env.Call("runInstance");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void PropertyRead() => m_state.Env.Call("runProperty");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void DelegateCall() => m_state.Env.Call("runDelegate");

    /// <summary>A method whose result is an object Lua already has a handle for.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void KnownObjectResult() => m_state.Env.Call("runKnownObject");

    /// <summary>The other way: the host calling a Lua function through its generated adapter.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public void HostCallsLuaFunction() => m_state.HostCallsLua();
}
