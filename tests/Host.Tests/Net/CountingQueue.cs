using Networks;

namespace Host.Tests.Net;

/// <summary>A message queue that counts what was ever added, to see payloads arrive without delivering them.</summary>
internal sealed class CountingQueue : IMessageQueue
{
    private readonly MessageQueue _inner = new(10);
    private int _added;

    public int Added => Volatile.Read(ref _added);

    public void Add(byte[] msg)
    {
        _inner.Add(msg);
        Interlocked.Increment(ref _added);
    }

    public void AddRange(List<byte[]> msgs)
    {
        _inner.AddRange(msgs);
        Interlocked.Add(ref _added, msgs.Count);
    }

    public void MoveTo(List<byte[]> list) => _inner.MoveTo(list);
    public bool Empty() => _inner.Empty();
    public void Dispose() => _inner.Dispose();
}
