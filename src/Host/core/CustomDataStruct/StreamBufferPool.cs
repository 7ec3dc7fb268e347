using Scripting;

#pragma warning disable CS0420 // the counters are volatile for readers and changed with Interlocked

namespace CustomDataStruct;

/// <summary>
/// Pools of <see cref="StreamBuffer"/>s and plain byte arrays keyed by exact size, so the
/// network path allocates no buffer per packet. Safe from any thread: the buffer pool has its own
/// lock; the array pool, taken and returned per packet by the network threads, takes none on its
/// path. Everything handed out is zero-filled; zeroing happens on return.
/// </summary>
[LuaType]
public sealed class StreamBufferPool
{
    public const int BUFFER_POOL_SIZE = 500;

    private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = new();
    private const int MarkBytes = sizeof(long);

    // Arrays by exact length, one lock-free first-in first-out ring per length. The list only grows,
    // copied on write under bucketLock, so a lookup reads it without a lock.
    private static volatile SizeBucket[] bufferPool = Array.Empty<SizeBucket>();
    private static volatile SizeBucket lastBucket;
    private static readonly object bucketLock = new();
    private static readonly long PoolCookie = Random.Shared.NextInt64() | 1;

    // Pooled arrays too short to carry the mark, by reference.
    private static readonly HashSet<byte[]> smallPooled = new(ReferenceEqualityComparer.Instance);

    internal static volatile int streamCount;
    internal static volatile int bufferCount;

    public StreamBufferPool() { }

    public static StreamBuffer GetStream(int expectedSize, bool canWrite, bool canRead)
    {
        if (expectedSize <= 0)
            throw new Exception("expectedSize must > 0!");
        StreamBuffer buffer = null;
        lock (streamPool)
        {
            var queue = GetQueue(streamPool, expectedSize);
            if (queue.Count > 0)
            {
                buffer = queue.Dequeue();
                buffer.m_inPool = false;
                streamCount--;
                buffer.SetOperate(canWrite, canRead);
            }
        }
        return buffer ?? new StreamBuffer(expectedSize, canWrite, canRead);
    }

    public static void RecycleStream(StreamBuffer buffer)
    {
        if (buffer == null || buffer.IsDisposed || buffer.GetSize() == 0)
            return;
        lock (streamPool)
        {
            if (buffer.m_inPool)
                throw new Exception("The stream buffer is already in the pool!");
            var queue = GetQueue(streamPool, buffer.GetSize());
            buffer.ClearBuffer();
            buffer.ResetStream();
            streamCount++;
            buffer.m_inPool = true;
            queue.Enqueue(buffer);
        }
    }

    public static byte[] GetBuffer(int expectedSize)
    {
        if (expectedSize <= 0)
            throw new Exception("expectedSize must > 0!");
        var array = FindBucket(expectedSize).Ring.TryDequeue();
        if (array == null)
            return new byte[expectedSize];
        Interlocked.Decrement(ref bufferCount);
        ReleaseClaim(array);
        return array;
    }

    /// <summary>
    /// Fills the front of <paramref name="into"/> with pooled arrays of exactly <paramref name="size"/>
    /// bytes, oldest first, in one step on the pool; answers how many it found. The rest is the caller's to allocate.
    /// </summary>
    internal static int GetBuffers(int size, Span<byte[]> into)
    {
        if (size <= 0)
            throw new Exception("expectedSize must > 0!");
        int taken = FindBucket(size).Ring.TryDequeueMany(into);
        if (taken == 0)
            return 0;
        Interlocked.Add(ref bufferCount, -taken);
        foreach (var array in into[..taken])
            ReleaseClaim(array);
        return taken;
    }

    /// <summary>A pooled copy of the buffer's whole array.</summary>
    public static byte[] GetBuffer(StreamBuffer streamBuffer)
    {
        ArgumentNullException.ThrowIfNull(streamBuffer);
        var size = streamBuffer.GetSize();
        var array = GetBuffer(size);
        streamBuffer.CopyTo(array, 0, 0, size);
        return array;
    }

    /// <summary>A pooled copy of bytes start .. start + length - 1; an empty array for a length of 0.</summary>
    public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(streamBuffer);
        if (length == 0)
            return Array.Empty<byte>();
        // Checked before taking an array, so a bad range does not cost a pooled one.
        if (length > 0)
        {
            var size = streamBuffer.GetSize();
            ArgumentOutOfRangeException.ThrowIfNegative(start);
            if (start > size - length)
                throw new ArgumentOutOfRangeException(nameof(length), "start + length is past the end of the buffer");
        }
        var array = GetBuffer(length);
        streamBuffer.CopyTo(array, start, 0, length);
        return array;
    }

    /// <summary>None for none, a new empty array for an empty one, else a pooled copy.</summary>
    public static byte[] DeepCopy(byte[] array)
    {
        if (array == null)
            return null;
        if (array.Length == 0)
            return new byte[0];
        var copy = GetBuffer(array.Length);
        Buffer.BlockCopy(array, 0, copy, 0, array.Length);
        return copy;
    }

    public static void RecycleBuffer(byte[] array)
    {
        if (array == null || array.Length == 0)
            return;
        // Tested before anything is claimed: racing returns may overshoot the cap by a few.
        if (bufferCount > BUFFER_POOL_SIZE)
            return;
        ClaimForPool(array);
        array.AsSpan(Math.Min(MarkBytes, array.Length)).Clear();
        Interlocked.Increment(ref bufferCount);
        if (FindBucket(array.Length).Ring.TryEnqueue(array))
            return;
        // Its ring is full: the array is simply not kept.
        Interlocked.Decrement(ref bufferCount);
        ReleaseClaim(array);
    }

    /// <summary>
    /// Returns every array of <paramref name="arrays"/> as <see cref="RecycleBuffer"/> would, in order, with
    /// one update of the count and one step on a ring per run of equal lengths. A second return is refused
    /// without holding up the others: the first refusal is raised once all the rest are back.
    /// </summary>
    internal static void RecycleBuffers(List<byte[]> arrays)
    {
        if (arrays.Count == 0)
            return;
        int reserved = Reserve(arrays.Count);
        if (reserved == 0)
            return;
        var run = recycleRun ??= new byte[RecycleRunLength][];
        int kept = 0, inRun = 0;
        Exception refused = null;
        foreach (var array in arrays)
        {
            if (kept == reserved)
                break;
            if (array == null || array.Length == 0)
                continue;
            if (inRun > 0 && (run[0].Length != array.Length || inRun == run.Length))
            {
                kept -= inRun - Enqueue(run.AsSpan(0, inRun));
                inRun = 0;
            }
            try
            {
                ClaimForPool(array);
            }
            catch (Exception e)
            {
                refused ??= e;
                continue;
            }
            array.AsSpan(Math.Min(MarkBytes, array.Length)).Clear();
            run[inRun++] = array;
            kept++;
        }
        if (inRun > 0)
            kept -= inRun - Enqueue(run.AsSpan(0, inRun));
        if (kept < reserved)
            Interlocked.Add(ref bufferCount, kept - reserved);
        if (refused != null)
            throw refused;
    }

    private const int RecycleRunLength = 64;

    [ThreadStatic]
    private static byte[][] recycleRun;

    // Takes up to wanted places under the cap for one batch; never more than a lone return would keep.
    private static int Reserve(int wanted)
    {
        int seen = bufferCount;
        while (true)
        {
            int room = BUFFER_POOL_SIZE + 1 - seen;
            if (room <= 0)
                return 0;
            int take = Math.Min(room, wanted);
            int before = Interlocked.CompareExchange(ref bufferCount, seen + take, seen);
            if (before == seen)
                return take;
            seen = before;
        }
    }

    // Puts a run of claimed, zeroed arrays of one length into their ring; lets go of those that do not fit.
    private static int Enqueue(Span<byte[]> run)
    {
        int added = FindBucket(run[0].Length).Ring.TryEnqueueMany(run);
        foreach (var array in run[added..])
            ReleaseClaim(array);
        run.Clear();
        return added;
    }

    // An array in the pool carries this process's mark in its first eight bytes (zeroed again when it
    // is taken), so a second return is refused by one atomic exchange on the array itself, with no
    // shared set and no lock. Arrays shorter than the mark use a small locked set instead.
    private static void ClaimForPool(byte[] array)
    {
        if (array.Length < MarkBytes)
        {
            lock (smallPooled)
                if (!smallPooled.Add(array))
                    throw new Exception("The buffer is already in the pool!");
            array.AsSpan().Clear();
            return;
        }
        // Writing the mark over a marked array changes nothing, so one exchange both claims and tests.
        if (Interlocked.Exchange(ref PoolMark(array), PoolCookie) == PoolCookie)
            throw new Exception("The buffer is already in the pool!");
    }

    private static void ReleaseClaim(byte[] array)
    {
        if (array.Length >= MarkBytes)
            PoolMark(array) = 0;
        else
            lock (smallPooled) smallPooled.Remove(array);
    }

    // The first eight bytes of an array's data are 8-aligned on every 64-bit runtime, so they can be
    // read and swapped as one long.
    private static ref long PoolMark(byte[] array) =>
        ref System.Runtime.CompilerServices.Unsafe.As<byte, long>(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(array));

    private static SizeBucket FindBucket(int size)
    {
        var last = lastBucket;
        if (last != null && last.Size == size)
            return last;
        foreach (var bucket in bufferPool)
        {
            if (bucket.Size == size)
                return lastBucket = bucket;
        }
        lock (bucketLock)
        {
            foreach (var bucket in bufferPool)
            {
                if (bucket.Size == size)
                    return lastBucket = bucket;
            }
            var created = new SizeBucket(size);
            var grown = new SizeBucket[bufferPool.Length + 1];
            bufferPool.CopyTo(grown, 0);
            grown[^1] = created;
            bufferPool = grown;
            return lastBucket = created;
        }
    }

    private static Queue<StreamBuffer> GetQueue(Dictionary<int, Queue<StreamBuffer>> pool, int size)
    {
        if (!pool.TryGetValue(size, out var queue))
        {
            queue = new Queue<StreamBuffer>();
            pool.Add(size, queue);
        }
        return queue;
    }

    private sealed class SizeBucket
    {
        // Twice the pool's cap, so racing returns that overshoot it still find room.
        private const int Capacity = 1024;

        public readonly int Size;
        public readonly ArrayRing<byte[]> Ring = new(Capacity);

        public SizeBucket(int size) => Size = size;
    }

    // Test support: empties both pools so a test starts from known counts.
    internal static void ResetForTests()
    {
        lock (streamPool)
        {
            streamPool.Clear();
            streamCount = 0;
        }
        lock (bucketLock)
        {
            foreach (var bucket in bufferPool)
            {
                while (bucket.Ring.TryDequeue() is { } array)
                    ReleaseClaim(array);
            }
            bufferPool = Array.Empty<SizeBucket>();
            lastBucket = null;
            lock (smallPooled) smallPooled.Clear();
            bufferCount = 0;
        }
    }
}
