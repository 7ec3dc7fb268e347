/*
 * Tests the leak detecter on a clock moved by hand: the constructor points the static Clock at
 * _now, and Run alternates a check with a step of 100 ms. The detecter under test reports at two
 * instances in use or three pooled objects, once that has lasted a second, and the reports are
 * read back as captured error lines. Dispose removes the detecter and restores the real clock,
 * since both outlive the test instance.
 */
using CustomDataStruct;

namespace Host.Tests.Core;

public class MemoryLeakDetecterTests : IDisposable
{
    private long _now;
    /// <summary>
    /// Read in the initialiser, before the constructor body replaces the clock; any later and the
    /// fake would be saved as the real one.
    /// </summary>
    private readonly Func<long> _realClock = MemoryLeakDetecter.Clock;
    private readonly LogCapture _log = new();
    private readonly MemoryLeakDetecter _detecter;

    public MemoryLeakDetecterTests()
    {
        MemoryLeakDetecter.Clock = () => _now;
        _detecter = MemoryLeakDetecter.Add(typeof(List<int>).FullName, usingLimit: 2, poolLimit: 3);
    }

    public void Dispose()
    {
        MemoryLeakDetecter.Remove(_detecter);
        MemoryLeakDetecter.Clock = _realClock;
        _log.Dispose();
    }

    // Checks once every 100 ms for the given time.
    private void Run(int milliseconds)
    {
        for (var t = 0; t < milliseconds; t += 100)
        {
            // The check comes before the step, so Run(1000) from zero checks at 0 to 900 and only
            // the following Run(100) checks at 1000, when the report is due.
            _detecter.DetectMemoryLeaks();
            _now += 100;
        }
    }

    [Fact]
    public void In_use_report_comes_after_the_pending_time_and_repeats_while_it_lasts()
    {
        _detecter.IncreseInstance();
        _detecter.IncreseInstance();
        Run(1000);
        Assert.Empty(_log.Errors);
        Run(100);
        Assert.Equal(new[] { "[System.Collections.Generic.List`1[[System.Int32]]]inUsingCount = <2>, USING_LIMIT = <2>" }, _log.Errors);
        Run(1100);
        Assert.Equal(2, _log.Errors.Count);
    }

    [Fact]
    public void Dropping_below_the_limit_restarts_the_wait()
    {
        _detecter.IncreseInstance();
        _detecter.IncreseInstance();
        Run(900);
        _detecter.DecreseInstance();
        // The check at 900 sees one instance and drops the wait. Counting starts anew at 1000, so
        // the checks up to 1900 stay silent and the one report comes in the last 200 ms.
        Run(100);
        _detecter.IncreseInstance();
        Run(1000);
        Assert.Empty(_log.Errors);
        Run(200);
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void Pool_report_comes_once_for_the_detecters_life()
    {
        _detecter.SetPooledObjectCount(3);
        Run(1100);
        Assert.Equal(new[] { "[System.Collections.Generic.List`1[[System.Int32]]]poolCount = <3>, POOL_LIMIT = <3>" }, _log.Errors);
        // Clearing the counts does not re-arm the pool report, even with a larger pool afterwards.
        _detecter.Clear();
        _detecter.SetPooledObjectCount(10);
        Run(5000);
        Assert.Single(_log.Errors);
    }

    [Fact]
    public void Counts_show_in_the_log_text_and_clear()
    {
        _detecter.IncreseInstance();
        _detecter.IncreseInstance();
        _detecter.DecreseInstance();
        _detecter.SetPooledObjectCount(7);
        Assert.Equal("poolCount = <7>, inUsingCount = <1> <<===[System.Collections.Generic.List`1[[System.Int32]]]", _detecter.ToLogString());
        _detecter.ClearUsingData();
        Assert.Equal("poolCount = <7>, inUsingCount = <0> <<===[System.Collections.Generic.List`1[[System.Int32]]]", _detecter.ToLogString());
        // The static cleanup also zeroes the pool count, which ClearUsingData left at 7.
        MemoryLeakDetecter.Cleanup();
        Assert.Equal("poolCount = <0>, inUsingCount = <0> <<===[System.Collections.Generic.List`1[[System.Int32]]]", _detecter.ToLogString());
    }

    [Fact]
    public void Remove_takes_out_only_that_detecter()
    {
        var other = MemoryLeakDetecter.Add("other");
        var before = MemoryLeakDetecter.Count;
        MemoryLeakDetecter.Remove(other);
        // Removing it a second time must change nothing, so the count falls by one only.
        MemoryLeakDetecter.Remove(other);
        Assert.Equal(before - 1, MemoryLeakDetecter.Count);
    }
}
