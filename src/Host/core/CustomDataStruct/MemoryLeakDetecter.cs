/*
 * Turns counts reported by a pool's owner into delayed error reports. The owner gets a detecter
 * from Add, keeps its counts current as objects are taken and returned, and calls
 * DetectMemoryLeaks on it repeatedly; time is only looked at during those calls. Each of the two
 * counts has its own watch, started by the first check that finds the limit reached. The static
 * list serves Cleanup, which resets the registered detecters but does not run their checks.
 */
using System.Diagnostics;

namespace CustomDataStruct;

/// <summary>
/// Watches a pool's in-use and pooled counts and reports to the engine's error log when one
/// stays at or above its limit for longer than the pending time. Belongs to one thread.
/// </summary>
public sealed class MemoryLeakDetecter
{
    private static readonly List<MemoryLeakDetecter> detecters = new();

    // Milliseconds of a monotonic clock; tests replace it with a stepped one.
    internal static Func<long> Clock = () => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    public int USING_LIMIT = 1000;
    public int POOL_LIMIT = 1000;
    public int CHECK_PENDING_MS = 1000;
    public string MODULE_NAME = "";

    private int inUsingCount;
    private int poolCount;
    private readonly PendingWatch sw = new();
    private readonly PendingWatch sw2 = new();
    private long curStartTime;
    private long curStartTime2;
    /// <summary>
    /// Set once the pooled count has been reported, and never reset, so a detecter logs that report
    /// at most once. The in-use check does not consult it.
    /// </summary>
    private bool hasUsingLeaks;

    private MemoryLeakDetecter() { }

    public static MemoryLeakDetecter Add(string moduleName, int usingLimit = 1000, int poolLimit = 1000, int pendingMs = 1000)
    {
        var detecter = new MemoryLeakDetecter
        {
            MODULE_NAME = Helper.HandleTypeFullName(moduleName ?? ""),
            USING_LIMIT = usingLimit,
            POOL_LIMIT = poolLimit,
            CHECK_PENDING_MS = pendingMs,
        };
        detecters.Add(detecter);
        return detecter;
    }

    public static void Remove(MemoryLeakDetecter detecter)
    {
        // A detecter that is not in the list, such as one already removed, is ignored.
        var index = detecters.IndexOf(detecter);
        if (index >= 0)
            detecters.RemoveAt(index);
    }

    public void IncreseInstance() => inUsingCount++;

    public void DecreseInstance() => inUsingCount--;

    /// <summary>
    /// Replaces the count outright, whereas the in-use count moves by one per call.
    /// </summary>
    public void SetPooledObjectCount(int count) => poolCount = count;

    public void ClearUsingData() => inUsingCount = 0;

    public void Clear()
    {
        inUsingCount = 0;
        poolCount = 0;
        sw.Stop();
        sw2.Stop();
        curStartTime = 0;
        curStartTime2 = 0;
    }

    /// <summary>One check; call it regularly (for example once a frame).</summary>
    public void DetectMemoryLeaks()
    {
        if (inUsingCount >= USING_LIMIT)
        {
            if (!sw.IsRunning)
            {
                sw.Restart();
                curStartTime = sw.ElapsedMilliseconds;
            }
            else if (sw.ElapsedMilliseconds - curStartTime >= CHECK_PENDING_MS)
            {
                // Stopping here makes the next check start a new wait, so a count that stays high
                // is reported again. With 1000 ms pending and checks at 0, 600, 1200 and 1800, the
                // first starts the watch, the third logs and the fourth restarts it.
                sw.Stop();
                Engine.Log.Error(string.Format("[{0}]inUsingCount = <{1}>, USING_LIMIT = <{2}>", MODULE_NAME, inUsingCount, USING_LIMIT));
            }
        }
        else if (sw.IsRunning)
        {
            // A check that finds the count below its limit discards the time waited; a dip between
            // two checks goes unnoticed.
            sw.Stop();
        }

        if (hasUsingLeaks)
            return;
        if (poolCount >= POOL_LIMIT)
        {
            if (!sw2.IsRunning)
            {
                sw2.Restart();
                curStartTime2 = sw2.ElapsedMilliseconds;
            }
            else if (sw2.ElapsedMilliseconds - curStartTime2 >= CHECK_PENDING_MS)
            {
                sw2.Stop();
                hasUsingLeaks = true;
                Engine.Log.Error(string.Format("[{0}]poolCount = <{1}>, POOL_LIMIT = <{2}>", MODULE_NAME, poolCount, POOL_LIMIT));
            }
        }
        else if (sw2.IsRunning)
        {
            sw2.Stop();
        }
    }

    public string ToLogString() =>
        string.Format("poolCount = <{0}>, inUsingCount = <{1}> <<===[{2}]", poolCount, inUsingCount, MODULE_NAME);

    /// <summary>From the last entry to the first: drops empty entries and clears the others.</summary>
    public static void Cleanup()
    {
        // Going backwards, RemoveAt shifts only entries already visited, so none is skipped.
        for (var i = detecters.Count - 1; i >= 0; i--)
        {
            if (detecters[i] == null)
                detecters.RemoveAt(i);
            else
                detecters[i].Clear();
        }
    }

    internal static int Count => detecters.Count;

    // A stopwatch over Clock.
    private sealed class PendingWatch
    {
        private long _startedAt;

        public bool IsRunning { get; private set; }

        /// <summary>
        /// Reads 0 once stopped, so no time carries over into the next wait.
        /// </summary>
        public long ElapsedMilliseconds => IsRunning ? Clock() - _startedAt : 0;

        public void Restart()
        {
            _startedAt = Clock();
            IsRunning = true;
        }

        public void Stop() => IsRunning = false;
    }
}
