/*
 * Offers one member for each kind of call with almost no work inside, so the crossing dominates
 * the time.
 */
using Scripting;

namespace Bench.Scripting;

/// <summary>What the binding benchmarks call from Lua.</summary>
[LuaType(Name = "Bench.CallTarget")]
public class CallTarget
{
    public static long StaticInc(long v) => v + 1;

    public long Inc(long v) => v + 1;

    public long Value { get; set; } = 3;

    public Func<long, long> Callback { get; } = v => v + 1;

    public CallTarget Self() => this;
}
