using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace DevServer;

/// <summary>
/// A stand-in game server on loopback. It reads frames of a 32-bit little-endian payload length and the
/// payload, and answers each with <see cref="Responder"/> (an echo when none is set), framed the same way.
/// <see cref="Faults"/> make it misbehave.
/// </summary>
public sealed class GamePeer : IDisposable
{
    private readonly ConcurrentDictionary<GamePeerConnection, byte> m_connections = new();
    private readonly ConcurrentQueue<byte[]> m_received = new();
    private readonly CancellationTokenSource m_stop = new();
    private Socket m_listener;
    private Socket m_filler;
    private Task m_acceptLoop = Task.CompletedTask;
    private int m_accepted;

    /// <param name="address">127.0.0.1 when none; only loopback addresses are served.</param>
    public GamePeer(IPAddress address = null, GamePeerFaults faults = null)
    {
        Address = address ?? IPAddress.Loopback;
        if (!IPAddress.IsLoopback(Address))
            throw new ArgumentException("The game peer serves loopback only.", nameof(address));
        Faults = faults ?? new GamePeerFaults();
    }

    public IPAddress Address { get; }
    public GamePeerFaults Faults { get; }
    public int Port { get; private set; }

    /// <summary>Answers to one received payload; null answers nothing. An echo when not set.</summary>
    public Func<byte[], IEnumerable<byte[]>> Responder { get; set; }

    /// <summary>Whether received payloads are kept for <see cref="Received"/>.</summary>
    public bool KeepReceived { get; set; } = true;

    public int AcceptedCount => Volatile.Read(ref m_accepted);
    public int ConnectionCount => m_connections.Count;
    public int ReceivedCount => m_received.Count;
    public byte[][] Received => m_received.ToArray();

    /// <summary>Starts listening and answers the port (a free one for 0).</summary>
    public int Start(int port = 0)
    {
        m_listener = new Socket(Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        m_listener.Bind(new IPEndPoint(Address, port));
        Port = ((IPEndPoint)m_listener.LocalEndPoint).Port;
        if (Faults.HoldConnects)
        {
            // A backlog of 0 holds one unaccepted connection; with it taken, further handshakes go unanswered.
            m_listener.Listen(0);
            m_filler = new Socket(Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            m_filler.Connect(Address, Port);
        }
        else
        {
            m_listener.Listen(64);
            m_acceptLoop = AcceptLoop();
        }
        return Port;
    }

    /// <summary>Frames the payloads and writes them to every open connection, all in one write.</summary>
    public void Push(params byte[][] payloads) => PushRaw(GamePeerConnection.Frame(payloads, 1));

    /// <summary>Writes bytes as they are to every open connection.</summary>
    public void PushRaw(byte[] bytes) => PushRawAsync(bytes).GetAwaiter().GetResult();

    /// <summary>Writes bytes as they are to every open connection; done when all is written.</summary>
    public Task PushRawAsync(byte[] bytes) => Task.WhenAll(m_connections.Keys.Select(c => c.WriteAsync(bytes)));

    /// <summary>Closes every open connection (reset when <see cref="GamePeerFaults.ResetOnClose"/>).</summary>
    public void CloseConnections()
    {
        foreach (var connection in m_connections.Keys)
            connection.Close();
    }

    public void Stop()
    {
        if (m_stop.IsCancellationRequested) return;
        m_stop.Cancel();
        m_listener?.Close();
        m_filler?.Close();
        CloseConnections();
        var tasks = m_connections.Keys.Select(c => c.Serving).Append(m_acceptLoop).ToArray();
        try
        {
            Task.WaitAll(tasks, TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // Loops end by their sockets failing; that is the expected way out.
        }
    }

    public void Dispose() => Stop();

    internal void OnReceived(byte[] payload)
    {
        if (KeepReceived)
            m_received.Enqueue(payload);
    }

    internal void OnClosed(GamePeerConnection connection) => m_connections.TryRemove(connection, out _);

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await m_listener.AcceptAsync(m_stop.Token);
            }
            catch (Exception) when (m_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            socket.NoDelay = true;
            var connection = new GamePeerConnection(this, socket, m_stop.Token);
            m_connections[connection] = 0;
            // Counted once pushes can reach it.
            Interlocked.Increment(ref m_accepted);
            connection.Serve();
        }
    }
}
