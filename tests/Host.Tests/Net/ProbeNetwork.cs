using Networks;

namespace Host.Tests.Net;

/// <summary>The client with its threads in view, so tests can check that none outlives a stop.</summary>
internal sealed class ProbeNetwork : KpTcpNetwork
{
    private readonly List<Thread> _seen = new();

    public ProbeNetwork(int maxReceiveBuffer) : base(4096, maxReceiveBuffer)
    {
        mReceiveMsgQueue = Received = new CountingQueue();
    }

    /// <summary>The receive queue, counting every payload the receive thread cut out.</summary>
    public CountingQueue Received { get; }

    /// <summary>Notes the threads running now; call it while connected.</summary>
    public void NoteThreads()
    {
        lock (_seen)
        {
            foreach (var t in new[] { mReceiveThread, mSendThread })
                if (t != null && !_seen.Contains(t))
                    _seen.Add(t);
        }
    }

    public void ConnectTo(string ip, int port)
    {
        SetHostPort(ip, port);
        Connect();
    }

    /// <summary>True once the send thread has taken everything queued.</summary>
    public bool SendQueueTaken() => mSendMsgQueue.Empty();

    public bool HasThreads => mReceiveThread != null || mSendThread != null;

    public IEnumerable<Thread> ThreadsAlive()
    {
        lock (_seen) return _seen.Where(t => t.IsAlive).ToList();
    }
}
