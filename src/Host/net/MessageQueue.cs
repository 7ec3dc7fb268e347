using CustomDataStruct;

namespace Networks;

/// <summary>Byte arrays queued from one thread to another under a lock.</summary>
public class MessageQueue : IMessageQueue
{
    private readonly object mMutex = new();
    private readonly List<byte[]> mMessageList;
    private bool disposedValue;

    public MessageQueue(int capacity)
    {
        mMessageList = new List<byte[]>(capacity);
    }

    public void Add(byte[] msg)
    {
        lock (mMutex)
            mMessageList.Add(msg);
    }

    public void MoveTo(List<byte[]> list)
    {
        lock (mMutex)
        {
            list.AddRange(mMessageList);
            mMessageList.Clear();
        }
    }

    public bool Empty()
    {
        lock (mMutex)
            return mMessageList.Count == 0;
    }

    /// <summary>The first disposal returns the queued arrays to the pool; the queue stays usable.</summary>
    public void Dispose()
    {
        lock (mMutex)
        {
            if (disposedValue) return;
            foreach (var msg in mMessageList)
                StreamBufferPool.RecycleBuffer(msg);
            mMessageList.Clear();
            disposedValue = true;
        }
    }
}
