namespace Networks;

/// <summary>A locked list of byte arrays handed between threads.</summary>
public interface IMessageQueue : IDisposable
{
    void Add(byte[] msg);

    /// <summary>Appends every array of <paramref name="msgs"/>, in order, in one locked step.</summary>
    void AddRange(List<byte[]> msgs);

    /// <summary>Appends every queued array to <paramref name="list"/>, in order, and empties the queue.</summary>
    void MoveTo(List<byte[]> list);

    bool Empty();
}
