/*
 * Times each kind of call through the generated bindings and through NLua, pairing the two by
 * category. One BindingBenchState holds both worlds, and both sides of a pair run the same number
 * of calls. Its limits stay at their defaults here, as Setup changes none.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;

namespace Bench.Scripting;

/// <summary>The same calls as <see cref="BindingCallBenchmarks"/>, each against NLua making it (the baseline of its group).</summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BindingVsNLuaBenchmarks
{
    private const int Calls = BindingBenchState.Calls;
    private BindingBenchState m_state;

    [GlobalSetup]
    public void Setup() => m_state = new BindingBenchState();

    [GlobalCleanup]
    public void Cleanup() => m_state.Dispose();

    /// <summary>
    /// Baselines are per category, so each ratio compares only the two methods sharing a category
    /// name.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Static")]
    public void NLuaStatic() => m_state.NStatic.Call();

    /// <summary>
    /// The function is named on each run, whereas NLua uses a reference fetched beforehand. That
    /// difference is spread over 10,000 calls.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Static")]
    public void Static() => m_state.Env.Call("runStatic");

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Instance")]
    public void NLuaInstance() => m_state.NInstance.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Instance")]
    public void Instance() => m_state.Env.Call("runInstance");

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Property")]
    public void NLuaProperty() => m_state.NProperty.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Property")]
    public void Property() => m_state.Env.Call("runProperty");

    /// <summary>
    /// NLua's loop calls d:Invoke(i), while the bindings' loop calls the delegate directly as d(i).
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("Delegate")]
    public void NLuaDelegate() => m_state.NDelegate.Call();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Delegate")]
    public void Delegate() => m_state.Env.Call("runDelegate");

    /// <summary>
    /// Here the loop is in C#, and each iteration enters Lua once to run sink.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory("HostCallsLua")]
    public void NLuaHostCallsLua() => m_state.NLuaHostCallsLua();

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("HostCallsLua")]
    public void HostCallsLua() => m_state.HostCallsLua();
}
