/*
 * Sends Lua tables to the host through CS.T.Calc.Echo and counts what comes back, holding the
 * bound on converted values from both sides. Tables that refer to themselves or share parts must
 * be cut with a warning, and large ones that fit must arrive whole without one. OnLog collects the
 * matching warnings for the running test until Dispose unhooks it.
 */
using System.Collections;
using Engine;

namespace Scripting.Tests.Limits;

/// <summary>
/// A table the host reads as a plain value is walked once per place it appears: one that holds
/// itself, or one table shared at many places, is cut at a bound instead of taking for ever.
/// </summary>
public sealed class TableConversionLimitTests : IDisposable
{
    private readonly LuaEnv m_env = new();
    private readonly List<string> m_warnings = new();

    public TableConversionLimitTests() => Log.MessageLogged += OnLog;

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        m_env.Dispose();
    }

    private void OnLog(string line, string stack, LogType type)
    {
        if (type == LogType.Warning && line.Contains("given to the host"))
            lock (m_warnings) m_warnings.Add(line);
    }

    private object Echo(string build) =>
        m_env.DoString($"local t = (function() {build} end)() return CS.T.Calc.Echo(t)")[0];

    /// <summary>
    /// Counts a nested value at every place it appears and leaves out the root. In the 1000-key row
    /// each {i, {i}} adds 2 + 1, so the total is 1000 + 3000 = 4000.
    /// </summary>
    private static long CountValues(object o) => o switch
    {
        IDictionary d => d.Count + d.Values.Cast<object>().Sum(CountValues),
        object[] a => a.Length + a.Sum(CountValues),
        _ => 0,
    };

    /// <summary>
    /// The last row builds just 17 tables, yet a full walk would reach 4^16 leaves, over four
    /// billion.
    /// </summary>
    [Theory]
    [InlineData("local t = {} for i = 1, 6 do t[i] = t end return t")]
    [InlineData("local t = {x = 1} t.self, t.again, t.more = t, t, t return t")]
    [InlineData("local t = {1} for _ = 1, 16 do t = {t, t, t, t} end return t")]
    public void A_table_walked_again_at_every_place_is_cut_with_a_warning(string build)
    {
        object value = Echo(build);

        Assert.InRange(CountValues(value), 1, LuaInterop.MaxConvertedValues);
        lock (m_warnings) Assert.Contains(m_warnings, w => w.Contains($"more than {LuaInterop.MaxConvertedValues} values"));
        Assert.Equal(2L, m_env.DoString("return 1 + 1")[0]);
    }

    [Theory]
    [InlineData("local t = {} for i = 1, 200000 do t[i] = i end return t", 200000)]
    [InlineData("local t = {} for i = 1, 1000 do t['k' .. i] = {i, {i}} end return t", 4000)]
    public void A_large_table_that_fits_comes_through_whole(string build, long values)
    {
        Assert.Equal(values, CountValues(Echo(build)));
        lock (m_warnings) Assert.Empty(m_warnings);
    }
}
