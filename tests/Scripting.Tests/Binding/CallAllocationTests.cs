namespace Scripting.Tests.Binding;

/// <summary>Calls with numbers, booleans and objects Lua already holds cost the host heap nothing.</summary>
public sealed class CallAllocationTests : IDisposable
{
    private const int Calls = 100_000;
    private readonly LuaEnv m_env = new();

    public void Dispose() => m_env.Dispose();

    [Theory]
    [InlineData("CS.T.Calc.Add(i, 1)")]
    [InlineData("CS.T.Calc.Half(i)")]
    [InlineData("CS.T.Calc.Not(i % 2 == 0)")]
    [InlineData("c:Add(1)")]
    [InlineData("c.Value")]
    [InlineData("c:Self()")]
    public void A_call_allocates_nothing_on_the_host_heap(string call)
    {
        m_env.DoString($"local c = CS.T.Counter() function Run(n) for i = 1, n do local _ = {call} end end");
        m_env.Call("Run", 100); // first calls may fill caches
        long before = GC.GetAllocatedBytesForCurrentThread();
        m_env.Call("Run", Calls);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // One boxed value per call would be millions of bytes; allow the call into Run itself.
        Assert.True(bytes < 16 * 1024, $"{call}: {bytes} bytes for {Calls} calls");
    }
}
