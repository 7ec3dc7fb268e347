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

    // An array in the pool carries this process's mark in its first eight bytes (zeroed again when it
    // is taken), so a second return is refused by one compare-and-swap on the array itself, with no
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
        ref long mark = ref PoolMark(array);
        long seen = Volatile.Read(ref mark);
        while (true)
        {
            if (seen == PoolCookie)
                throw new Exception("The buffer is already in the pool!");
            long before = Interlocked.CompareExchange(ref mark, PoolCookie, seen);
            if (before == seen)
                return;
            seen = before;
        }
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
