using CustomDataStruct;

namespace Networks;

/// <summary>Byte arrays queued from one thread to another under a lock.</summary>
public class MessageQueue : IMessageQueue
{
    private readonly object mMutex = new();
    private readonly List<byte[]> mMessageList;
    private bool disposedValue;
    // The list's count, written under the lock, so that the polling side need not take it.
    private volatile int mCount;

    public MessageQueue(int capacity)
    {
        mMessageList = new List<byte[]>(capacity);
    }

    public void Add(byte[] msg)
    {
        lock (mMutex)
        {
            mMessageList.Add(msg);
            mCount = mMessageList.Count;
        }
    }

    public void AddRange(List<byte[]> msgs)
    {
        lock (mMutex)
        {
            mMessageList.AddRange(msgs);
            mCount = mMessageList.Count;
        }
    }

    public void MoveTo(List<byte[]> list)
    {
        lock (mMutex)
        {
            list.AddRange(mMessageList);
            mMessageList.Clear();
            mCount = 0;
        }
    }

    public bool Empty() => mCount == 0;

    /// <summary>The first disposal returns the queued arrays to the pool; the queue stays usable.</summary>
    public void Dispose()
    {
        lock (mMutex)
        {
            if (disposedValue) return;
            foreach (var msg in mMessageList)
                StreamBufferPool.RecycleBuffer(msg);
            mMessageList.Clear();
            mCount = 0;
            disposedValue = true;
        }
    }
}
