using Scripting;

namespace CustomDataStruct;

/// <summary>Pools of stream buffers and byte arrays, keyed by exact size; safe from any thread.</summary>
[LuaType]
public sealed class StreamBufferPool
{
    public const int BUFFER_POOL_SIZE = 500;

    private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = new();
    private static readonly Dictionary<int, Queue<byte[]>> bufferPool = new();
    private static volatile int streamCount;
    private static volatile int bufferCount;

    public StreamBufferPool() { }

    public static StreamBuffer GetStream(int expectedSize, bool canWrite, bool canRead)
    {
        if (expectedSize <= 0) throw new Exception("expectedSize must > 0!");
        StreamBuffer buffer = null;
        lock (streamPool)
        {
            if (!streamPool.TryGetValue(expectedSize, out var queue))
                streamPool.Add(expectedSize, queue = new Queue<StreamBuffer>());
            if (queue.Count > 0)
            {
                buffer = queue.Dequeue();
                streamCount--;
                buffer.SetOperate(canWrite, canRead);
            }
        }
        return buffer ?? new StreamBuffer(expectedSize, canWrite, canRead);
    }

    public static void RecycleStream(StreamBuffer buffer)
    {
        if (buffer?.GetBuffer() is not { Length: > 0 }) return;
        lock (streamPool)
        {
            if (!streamPool.TryGetValue(buffer.GetSize(), out var queue))
                streamPool.Add(buffer.GetSize(), queue = new Queue<StreamBuffer>());
            buffer.ClearBuffer();
            buffer.ResetStream();
            streamCount++;
            queue.Enqueue(buffer);
        }
    }

    public static byte[] GetBuffer(int expectedSize)
    {
        if (expectedSize <= 0) throw new Exception("expectedSize must > 0!");
        byte[] bytes = null;
        lock (bufferPool)
        {
            if (!bufferPool.TryGetValue(expectedSize, out var queue))
                bufferPool.Add(expectedSize, queue = new Queue<byte[]>());
            if (queue.Count > 0)
            {
                bytes = queue.Dequeue();
                bufferCount--;
            }
        }
        return bytes ?? new byte[expectedSize];
    }

    public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
    {
        var bytes = GetBuffer(length);
        streamBuffer.CopyTo(bytes, start, 0, length);
        return bytes;
    }

    public static void RecycleBuffer(byte[] buffer)
    {
        if (buffer is not { Length: > 0 }) return;
        if (bufferCount > BUFFER_POOL_SIZE) return;
        lock (bufferPool)
        {
            if (!bufferPool.TryGetValue(buffer.Length, out var queue))
                bufferPool.Add(buffer.Length, queue = new Queue<byte[]>());
            Array.Clear(buffer);
            bufferCount++;
            queue.Enqueue(buffer);
        }
    }
}
