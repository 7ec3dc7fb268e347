using System.Buffers.Binary;
using System.Net.Sockets;
using CustomDataStruct;
using nkorvu;
using Scripting;

namespace Networks;

/// <summary>
/// The connection to the game server. A receive thread cuts length-prefixed frames out of the stream and a
/// send thread writes what the scripts queue; packets and connection events reach the scripts only on the
/// main thread, through <see cref="UpdateNetwork"/>.
/// </summary>
/// <remarks>
/// Every connection gets a generation number. Connect completions, thread events and payloads of an older
/// generation are dropped, so nothing of a closed connection reaches the scripts once a newer one exists.
/// </remarks>
[LuaType]
public class KpTcpNetwork : IDisposable
{
    public KpNetworkEvtHandler OnConnect;
    public KpNetworkEvtHandler OnClosed;
    public KpReceivePkgHandler ReceivePkgHandle;

    protected List<KpNetworkEvt> mNetworkEvtList;
    protected object mNetworkEvtLock;
    protected int mMaxBytesOnceSent;
    protected int mMaxReceiveBuffer;
    protected Socket mClientSocket;
    protected string mIp;
    protected int mPort;
    protected volatile SOCKSTAT mStatus = SOCKSTAT.CLOSED;
    protected Thread mReceiveThread;
    protected volatile bool mReceiveWork;
    protected List<byte[]> mTempMsgList;
    protected IMessageQueue mReceiveMsgQueue;
    protected Thread mSendThread;
    protected volatile bool mSendWork;
    protected KpSemaphore mSendSemaphore;
    protected IMessageQueue mSendMsgQueue;

    // Guards the socket, the threads and the generation against the connect completion and the threads' ends.
    private readonly object mStateLock = new();
    // Held for a whole stop, joins included, so that starting the threads never interleaves with one.
    // Taken before mStateLock; the threads being joined never take it.
    private readonly object mStopLock = new();
    private int mGeneration;

    // Delivery pass on the main thread: events that its handlers raise join the pass in progress.
    private readonly List<KpNetworkEvt> mPassEvtList = new();
    private int mPassThreadId;
    private bool mUpdating;

    // Payloads cut out of one receive, before they are queued, the lengths of its whole frames and
    // arrays taken from the pool for a run of them; the receive thread's own.
    private readonly List<byte[]> mReceiveCutList = new();
    private readonly List<int> mFrameLengths = new();
    private readonly byte[][] mTakeScratch = new byte[64][];

    private const int QUEUE_CAPACITY = 10;
    private const int NO_GENERATION = -1;

    public KpTcpNetwork(int maxBytesOnceSent, int maxReceiveBuffer)
    {
        mMaxBytesOnceSent = maxBytesOnceSent;
        mMaxReceiveBuffer = maxReceiveBuffer;
        mStatus = SOCKSTAT.CLOSED;
        mNetworkEvtList = new List<KpNetworkEvt>();
        mNetworkEvtLock = new object();
        mTempMsgList = new List<byte[]>(QUEUE_CAPACITY);
        mReceiveMsgQueue = new MessageQueue(QUEUE_CAPACITY);
        mSendMsgQueue = new MessageQueue(QUEUE_CAPACITY);
        mSendSemaphore = new KpSemaphore();
    }

    public Socket ClientSocket
    {
        get { lock (mStateLock) return mClientSocket; }
    }

    public void SetHostPort(string ip, int port)
    {
        mIp = ip;
        mPort = port;
    }

    public bool IsConnected() => mStatus == SOCKSTAT.CONNECTED;

    public bool IsConnecting() => mStatus == SOCKSTAT.CONNECTING;

    public void Connect()
    {
        Close();
        DoConnect();
    }

    public void Close()
    {
        Socket socket;
        lock (mStateLock)
        {
            socket = mClientSocket;
            if (socket == null) return;
            mStatus = SOCKSTAT.CLOSED;
            // From here on the old connection's threads and its connect completion are stale.
            mGeneration++;
        }
        try
        {
            // An orderly end first: the peer reads the end of the stream, and the blocked receive
            // returns by itself, so the close need not abort the connection to wake it.
            bool orderly = TryShutdown(socket);
            if (orderly) StopAllThread();
            DoClose(socket);
            if (!orderly) StopAllThread();
            ReportSocketClosed(ESocketError.ERROR_5, "Disconnected!");
        }
        catch (Exception e)
        {
            ReportSocketClosed(ESocketError.ERROR_7, e.Message);
        }
    }

    public void Disconnect()
    {
        Socket socket;
        lock (mStateLock)
        {
            mStatus = SOCKSTAT.CLOSED;
            socket = mClientSocket;
        }
        if (socket == null) return;
        try
        {
            socket.Close();
        }
        catch (Exception e)
        {
            Logger.LogError("socket close exception " + e.Message + "\n" + e.StackTrace);
        }
        ReportSocketClosed(ESocketError.ERROR_5, "Disconnected!");
    }

    public void Dispose()
    {
        mSendMsgQueue.Dispose();
        Close();
    }

    /// <summary>Queues bytes exactly as given; the array becomes the client's and goes back to the pool once sent.</summary>
    public void SendMessage(byte[] msgObj)
    {
        if (msgObj == null) return;
        mSendMsgQueue.Add(msgObj);
        mSendSemaphore.ProduceResrouce();
    }

    /// <summary>Hands the received packets, then the connection events, to the scripts. Main thread only.</summary>
    public void UpdateNetwork()
    {
        // A handler calling back in here would deliver and recycle the same arrays twice.
        if (mUpdating) return;
        mUpdating = true;
        try
        {
            UpdatePacket();
            UpdateEvt();
        }
        finally
        {
            mUpdating = false;
        }
    }

    public void StartAllThread()
    {
        lock (mStopLock)
        lock (mStateLock)
            StartThreadsLocked(mClientSocket, mGeneration);
    }

    /// <summary>Stops both threads. The socket must be closed first, or the receive thread's join waits for data.</summary>
    public void StopAllThread()
    {
        lock (mStopLock)
            StopThreads();
    }

    private void StopThreads()
    {
        Thread receiveThread, sendThread;
        lock (mStateLock)
        {
            receiveThread = mReceiveThread;
            sendThread = mSendThread;
            mReceiveThread = null;
            mSendThread = null;
            mReceiveWork = false;
            mSendWork = false;
        }
        if (receiveThread != null && receiveThread != Thread.CurrentThread)
            receiveThread.Join();
        // Undelivered payloads belong to the stopped connection.
        mReceiveMsgQueue.Dispose();
        DropQueued(mReceiveMsgQueue);

        mSendSemaphore.ProduceResrouce();
        if (sendThread != null && sendThread != Thread.CurrentThread)
            sendThread.Join();
        // Unsent arrays too: they were framed for the stopped connection.
        mSendMsgQueue.Dispose();
        DropQueued(mSendMsgQueue);
    }

    protected void DoConnect()
    {
        ConnectAttempt attempt;
        try
        {
            IPv6SupportMidleware.getIPType(mIp, mPort.ToString(), out string newServerIp, out AddressFamily family);
            if (!string.IsNullOrEmpty(newServerIp))
                mIp = newServerIp;
            var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
            lock (mStateLock)
            {
                int generation = ++mGeneration;
                mClientSocket = socket;
                mStatus = SOCKSTAT.CONNECTING;
                attempt = new ConnectAttempt(socket, generation);
            }
            socket.BeginConnect(mIp, mPort, OnConnected, attempt);
        }
        catch (Exception e)
        {
            lock (mStateLock)
                mStatus = SOCKSTAT.CLOSED;
            ReportSocketConnected(IsDisposedSocket(e) ? ESocketError.ERROR_3 : ESocketError.ERROR_6, e.Message);
        }
    }

    protected void OnConnected(IAsyncResult ar)
    {
        var attempt = (ConnectAttempt)ar.AsyncState;
        try
        {
            attempt.Socket.EndConnect(ar);
            lock (mStopLock)
            lock (mStateLock)
            {
                // Closed, disconnected or replaced while connecting: the scripts have heard of it already.
                if (attempt.Generation != mGeneration || mStatus != SOCKSTAT.CONNECTING) return;
                // Holding the event lock keeps the threads' first events behind this one.
                lock (mNetworkEvtLock)
                {
                    StartThreadsLocked(attempt.Socket, attempt.Generation);
                    mStatus = SOCKSTAT.CONNECTED;
                    AddNetworkEvt(Volatile.Read(ref OnConnect), ESocketError.NORMAL, "Connect successfully", attempt.Generation);
                }
            }
        }
        catch (Exception e)
        {
            lock (mStateLock)
            {
                if (attempt.Generation != mGeneration) return;
                mStatus = SOCKSTAT.CLOSED;
            }
            AddNetworkEvt(Volatile.Read(ref OnConnect), IsDisposedSocket(e) ? ESocketError.ERROR_3 : ESocketError.ERROR_6,
                e.Message, attempt.Generation);
        }
    }

    private static bool TryShutdown(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already reset or never connected: there is no stream left to end.
            return false;
        }
    }

    protected void DoClose(Socket socket)
    {
        socket.Close();
        if (socket.Connected)
            throw new Exception("Should close socket first!");
        lock (mStateLock)
        {
            if (mClientSocket == socket)
                mClientSocket = null;
        }
    }

    protected void ReportSocketConnected(int result, string msg) =>
        AddNetworkEvt(Volatile.Read(ref OnConnect), result, msg, NO_GENERATION);

    protected void ReportSocketClosed(int result, string msg) =>
        AddNetworkEvt(Volatile.Read(ref OnClosed), result, msg, NO_GENERATION);

    /// <summary>
    /// Queues an event for <paramref name="handler"/>; nothing when it is not set. An event of an older
    /// connection than the current one is dropped.
    /// </summary>
    protected void AddNetworkEvt(KpNetworkEvtHandler handler, int result, string msg, int generation)
    {
        if (handler == null) return;
        var evt = new KpNetworkEvt(this, result, msg, handler);
        lock (mNetworkEvtLock)
        {
            if (generation != NO_GENERATION && generation != Volatile.Read(ref mGeneration)) return;
            if (mPassThreadId == Environment.CurrentManagedThreadId)
                mPassEvtList.Add(evt);
            else
                mNetworkEvtList.Add(evt);
        }
    }

    /// <summary>
    /// Cuts whole frames out of the first <paramref name="bufferCurLen"/> bytes and queues their payloads;
    /// the rest moves to the front. False when a frame cannot be cut out: the stream is then unusable.
    /// </summary>
    protected bool DoReceive(StreamBuffer streamBuffer, ref int bufferCurLen, out string error)
    {
        error = null;
        try
        {
            byte[] bytes = streamBuffer.GetBuffer();
            streamBuffer.ResetStream();
            int start = 0;
            int left = bufferCurLen;
            int? badLength = null;
            // The whole frames first, so that payloads of one length can take their arrays in one step.
            while (left >= 4)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(start, 4));
                if (length <= 0)
                {
                    badLength = length;
                    break;
                }
                if (left - 4 < length) break;
                mFrameLengths.Add(length);
                start += 4 + length;
                left -= 4 + length;
            }
            CutFrames(bytes);
            if (badLength != null)
                throw new InvalidDataException("package length must > 0, got " + badLength);
            // One locked step per receive, not per packet, keeps the main thread's polling off the receive path.
            FlushCut();
            if (left <= 0)
            {
                bufferCurLen = 0;
            }
            else
            {
                if (start > 0)
                    streamBuffer.CopyFrom(bytes, start, 0, left);
                bufferCurLen = left;
            }
            return true;
        }
        catch (Exception e)
        {
            // Frames before the bad one are queued now; carrying on would hand them over again.
            FlushCut();
            Logger.LogError(string.Format("Tcp receive package err : {0}\n {1}", e.Message, e.StackTrace));
            error = e.Message;
            return false;
        }
    }

    // Copies the payloads of the frames in mFrameLengths, which lie back to back from the buffer's start,
    // into arrays of their exact length: pooled ones while the pool has them, new ones after.
    private void CutFrames(byte[] bytes)
    {
        var lengths = mFrameLengths;
        var arrays = mTakeScratch;
        int at = 0;
        try
        {
            for (int i = 0; i < lengths.Count;)
            {
                int length = lengths[i];
                int run = 1;
                while (i + run < lengths.Count && run < arrays.Length && lengths[i + run] == length)
                    run++;
                int pooled = StreamBufferPool.GetBuffers(length, arrays.AsSpan(0, run));
                for (int j = 0; j < run; j++)
                {
                    byte[] payload = j < pooled ? arrays[j] : new byte[length];
                    Buffer.BlockCopy(bytes, at + 4, payload, 0, length);
                    mReceiveCutList.Add(payload);
                    at += 4 + length;
                }
                arrays.AsSpan(0, pooled).Clear();
                i += run;
            }
        }
        finally
        {
            lengths.Clear();
        }
    }

    private void FlushCut()
    {
        if (mReceiveCutList.Count == 0) return;
        try
        {
            mReceiveMsgQueue.AddRange(mReceiveCutList);
        }
        finally
        {
            mReceiveCutList.Clear();
        }
    }

    private void StartThreadsLocked(Socket socket, int generation)
    {
        if (socket == null) return;
        if (mReceiveThread == null)
        {
            mReceiveWork = true;
            mReceiveThread = new Thread(() => ReceiveThread(socket, generation))
            {
                IsBackground = true,
                Name = "KpTcpNetwork.Receive",
            };
            mReceiveThread.Start();
        }
        if (mSendThread == null)
        {
            mSendWork = true;
            mSendThread = new Thread(() => SendThread(socket, generation))
            {
                IsBackground = true,
                Name = "KpTcpNetwork.Send",
            };
            mSendThread.Start();
        }
    }

    private void ReceiveThread(Socket socket, int generation)
    {
        StreamBuffer streamBuffer = null;
        try
        {
            streamBuffer = StreamBufferPool.GetStream(mMaxReceiveBuffer, false, true);
            byte[] bytes = streamBuffer.GetBuffer();
            int size = streamBuffer.GetSize();
            int filled = 0;
            while (mReceiveWork && socket != null)
            {
                int count = socket.Receive(bytes, filled, size - filled, SocketFlags.None);
                if (count == 0)
                {
                    AddNetworkEvt(Volatile.Read(ref OnClosed), ESocketError.ERROR_3, "receive from server 0 bytes,closed it", generation);
                    break;
                }
                if (count < 0)
                {
                    AddNetworkEvt(Volatile.Read(ref OnClosed), ESocketError.ERROR_4, "Unknow exception, readLen < 0" + count, generation);
                    break;
                }
                filled += count;
                if (!DoReceive(streamBuffer, ref filled, out string error))
                {
                    AddNetworkEvt(Volatile.Read(ref OnClosed), ESocketError.ERROR_4, error, generation);
                    break;
                }
                if (filled == size)
                {
                    AddNetworkEvt(Volatile.Read(ref OnClosed), ESocketError.ERROR_4, "Receive from sever no enough buff size:" + filled, generation);
                    break;
                }
            }
        }
        catch (Exception e) when (IsDisposedSocket(e))
        {
            AddNetworkEvt(Volatile.Read(ref OnClosed), ESocketError.ERROR_3, e.Message, generation);
        }
        catch (Exception e)
        {
            AddNetworkEvt(Volatile.Read(ref OnClosed), ESocketError.ERROR_4, e.Message, generation);
        }
        finally
        {
            StreamBufferPool.RecycleStream(streamBuffer);
            EndOfThread(generation);
        }
    }

    private void SendThread(Socket socket, int generation)
    {
        var sending = new List<byte[]>(QUEUE_CAPACITY);
        try
        {
            while (mSendWork)
            {
                // The queue, not the semaphore's count, says whether there is work: arrays queued before
                // the connect or left by an older send thread are sent without a wake-up of their own.
                if (mSendMsgQueue.Empty())
                {
                    mSendSemaphore.WaitResource();
                    continue;
                }
                mSendMsgQueue.MoveTo(sending);
                try
                {
                    foreach (byte[] msg in sending)
                    {
                        if (!mSendWork) break;
                        socket.Send(msg, SocketFlags.None);
                    }
                }
                catch (Exception e) when (IsDisposedSocket(e))
                {
                    AddNetworkEvt(Volatile.Read(ref OnClosed), ESocketError.ERROR_1, e.Message, generation);
                    break;
                }
                catch (Exception e)
                {
                    AddNetworkEvt(Volatile.Read(ref OnClosed), ESocketError.ERROR_2, e.Message, generation);
                    break;
                }
                finally
                {
                    RecycleAll(sending);
                }
            }
        }
        finally
        {
            EndOfThread(generation);
        }
    }

    private void EndOfThread(int generation)
    {
        lock (mStateLock)
        {
            if (generation == mGeneration && mStatus == SOCKSTAT.CONNECTED)
                mStatus = SOCKSTAT.CLOSED;
        }
    }

    /// <summary>
    /// A socket closed under an operation: the runtime says so with a disposed-object failure, or with an
    /// aborted operation when the close came while the operation was waiting.
    /// </summary>
    private static bool IsDisposedSocket(Exception e) =>
        e is ObjectDisposedException || e is SocketException { SocketErrorCode: SocketError.OperationAborted };

    private static void DropQueued(IMessageQueue queue)
    {
        if (queue.Empty()) return;
        var dropped = new List<byte[]>();
        queue.MoveTo(dropped);
        foreach (byte[] msg in dropped)
            StreamBufferPool.RecycleBuffer(msg);
    }

    private void UpdatePacket()
    {
        if (mReceiveMsgQueue.Empty()) return;
        mReceiveMsgQueue.MoveTo(mTempMsgList);
        int generation = Volatile.Read(ref mGeneration);
        try
        {
            foreach (byte[] pkg in mTempMsgList)
            {
                // A handler that closed or reconnected ends the batch: the rest belongs to the old connection.
                if (generation != Volatile.Read(ref mGeneration)) break;
                ReceivePkgHandle?.Invoke(pkg);
            }
        }
        catch (Exception e)
        {
            Logger.LogError("Got the fucking exception :" + e.Message);
        }
        finally
        {
            RecycleAll(mTempMsgList);
        }
    }

    /// <summary>
    /// Gives the arrays back to the pool and empties the list. An array returned twice (a script that sent
    /// one array twice, or returned a payload itself) is refused and logged; the others still go back.
    /// </summary>
    private static void RecycleAll(List<byte[]> arrays)
    {
        try
        {
            StreamBufferPool.RecycleBuffers(arrays);
        }
        catch (Exception e)
        {
            Logger.LogError("Got the fucking exception :" + e.Message);
        }
        finally
        {
            arrays.Clear();
        }
    }

    private void UpdateEvt()
    {
        lock (mNetworkEvtLock)
        {
            if (mNetworkEvtList.Count == 0) return;
            mPassEvtList.AddRange(mNetworkEvtList);
            mNetworkEvtList.Clear();
            mPassThreadId = Environment.CurrentManagedThreadId;
        }
        try
        {
            for (int i = 0; ; i++)
            {
                KpNetworkEvt evt;
                lock (mNetworkEvtLock)
                {
                    if (i >= mPassEvtList.Count) break;
                    evt = mPassEvtList[i];
                }
                evt.evtHandle(evt.sender, evt.result, evt.msg);
            }
        }
        catch (Exception e)
        {
            Logger.LogError("Got the fucking exception :" + e.Message);
        }
        finally
        {
            lock (mNetworkEvtLock)
            {
                mPassEvtList.Clear();
                mPassThreadId = 0;
            }
        }
    }

    private sealed record ConnectAttempt(Socket Socket, int Generation);
}
