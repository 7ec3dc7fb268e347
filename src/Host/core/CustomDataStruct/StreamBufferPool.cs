using Scripting;

namespace CustomDataStruct;

/// <summary>
/// Pools of <see cref="StreamBuffer"/>s and plain byte arrays keyed by exact size, so the
/// network path allocates no buffer per packet. Safe from any thread: each pool has its own
/// lock and no operation holds both. Everything handed out is zero-filled; zeroing happens on return.
/// </summary>
[LuaType]
public sealed class StreamBufferPool
{
    public const int BUFFER_POOL_SIZE = 500;

    private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = new();
    private static readonly Dictionary<int, Queue<byte[]>> bufferPool = new();

    // Arrays now in bufferPool, by reference, so that a second return is refused. Guarded by bufferPool's lock.
    private static readonly HashSet<byte[]> pooledBuffers = new(ReferenceEqualityComparer.Instance);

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
        byte[] array = null;
        lock (bufferPool)
        {
            var queue = GetQueue(bufferPool, expectedSize);
            if (queue.Count > 0)
            {
                array = queue.Dequeue();
                pooledBuffers.Remove(array);
                bufferCount--;
            }
        }
        return array ?? new byte[expectedSize];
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
        // Tested outside the lock: racing returns may overshoot the cap by a few.
        if (bufferCount > BUFFER_POOL_SIZE)
            return;
        lock (bufferPool)
        {
            if (!pooledBuffers.Add(array))
                throw new Exception("The buffer is already in the pool!");
            var queue = GetQueue(bufferPool, array.Length);
            Array.Clear(array);
            bufferCount++;
            queue.Enqueue(array);
        }
    }

    private static Queue<T> GetQueue<T>(Dictionary<int, Queue<T>> pool, int size)
    {
        if (!pool.TryGetValue(size, out var queue))
        {
            queue = new Queue<T>();
            pool.Add(size, queue);
        }
        return queue;
    }

    // Test support: empties both pools so a test starts from known counts.
    internal static void ResetForTests()
    {
        lock (streamPool)
        {
            streamPool.Clear();
            streamCount = 0;
        }
        lock (bufferPool)
        {
            bufferPool.Clear();
            pooledBuffers.Clear();
            bufferCount = 0;
        }
    }
}
