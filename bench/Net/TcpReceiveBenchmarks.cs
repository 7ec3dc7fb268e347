/*
 * Measures three ways of receiving one length-prefixed byte stream over loopback. Setup builds the
 * stream once and opens a separate peer and connection for each way, so no benchmark reads
 * another's bytes. Each benchmark starts a push of the whole stream, consumes exactly the frames
 * it holds and then waits for the push, which leaves its connection drained for the next
 * invocation. Payloads end in Read, which adds to running totals shared by the three benchmarks.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using DevServer;
using Networks;

namespace Bench.Net;

/// <summary>
/// Receiving a stream of frames from the game peer on loopback: the client (receive thread, queue,
/// payloads read on the calling thread through its update) against one blocking socket loop that cuts
/// the same frames into fresh arrays. Times are per packet, so the throughput ratio is 1 / Ratio.
/// <see cref="RawSocketHandOff"/> is the same loop on a thread of its own handing each receive's
/// payloads over to the calling thread under a lock, as the client must: the client's cost beyond that
/// hand-over is Client ÷ RawSocketHandOff.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
public class TcpReceiveBenchmarks
{
    private const int Frames = 20_000;
    /// <summary>
    /// Must hold at least one whole frame, at most 4 + 4096 bytes here. A smaller buffer could fill
    /// up without a complete frame, and the next receive would then have no room.
    /// </summary>
    private const int ReceiveBuffer = 256 * 1024;

    [Params(64, 1024, 4096)]
    public int PayloadSize;

    private GamePeer m_rawPeer;
    private GamePeer m_clientPeer;
    private Socket m_raw;
    private byte[] m_rawBuffer;
    /// <summary>
    /// Bytes of an incomplete frame waiting at the front of m_rawBuffer. It is back to 0 when
    /// RawSocket returns, because the stream ends on a frame boundary.
    /// </summary>
    private int m_rawFilled;
    private GamePeer m_handOffPeer;
    private Socket m_handOff;
    private Thread m_handOffThread;
    private readonly object m_handOffLock = new();
    /// <summary>
    /// Filled by the receive thread under m_handOffLock. The benchmark thread takes it by swapping
    /// it with m_handOffTaken, which is always empty at that moment.
    /// </summary>
    private List<byte[]> m_handedOver = new();
    private List<byte[]> m_handOffTaken = new();
    private KpTcpNetwork m_client;
    private byte[] m_stream;
    /// <summary>
    /// Runs on across invocations and is not reset, so Client compares it with a target relative to
    /// its starting value.
    /// </summary>
    private int m_received;
    private long m_sum;

    [GlobalSetup]
    public void Setup()
    {
        // The first and last bytes carry the low 16 bits of the index: frame 300 starts with 44
        // and ends with 1, as 300 = 1 × 256 + 44.
        var payloads = Enumerable.Range(0, Frames).Select(i =>
        {
            var p = new byte[PayloadSize];
            p[0] = (byte)i;
            p[^1] = (byte)(i >> 8);
            return p;
        });
        m_stream = Frame(payloads);

        m_rawPeer = new GamePeer { KeepReceived = false };
        m_rawPeer.Start();
        m_raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        m_raw.Connect(IPAddress.Loopback, m_rawPeer.Port);
        m_rawBuffer = new byte[ReceiveBuffer];

        m_handOffPeer = new GamePeer { KeepReceived = false };
        m_handOffPeer.Start();
        m_handOff = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        m_handOff.Connect(IPAddress.Loopback, m_handOffPeer.Port);
        m_handOffThread = new Thread(HandOffReceive) { IsBackground = true };
        m_handOffThread.Start();

        m_clientPeer = new GamePeer { KeepReceived = false };
        m_clientPeer.Start();
        m_client = new KpTcpNetwork(4096, ReceiveBuffer);
        m_client.ReceivePkgHandle = Read;
        m_client.SetHostPort("127.0.0.1", m_clientPeer.Port);
        m_client.Connect();
        var clock = Stopwatch.StartNew();
        // Keeps updating the client while it waits, and goes on until all three peers report a
        // connection, so that no benchmark pushes to a peer nobody has reached.
        while (!m_client.IsConnected() || m_clientPeer.ConnectionCount == 0 || m_rawPeer.ConnectionCount == 0
               || m_handOffPeer.ConnectionCount == 0)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("peer not reached");
            m_client.UpdateNetwork();
            Thread.Yield();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_client.Dispose();
        m_raw.Dispose();
        // Closing the socket ends the receive the thread is blocked in. Joining first would wait
        // for a thread that has no reason to stop.
        m_handOff.Close();
        m_handOffThread.Join();
        m_clientPeer.Dispose();
        m_rawPeer.Dispose();
        m_handOffPeer.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public long RawSocket()
    {
        // The push has to run alongside the reading. At 4096 bytes a payload the stream is 20,000
        // × 4,100 = 82,000,000 bytes, and sending would stall once the socket buffers were full.
        var push = m_rawPeer.PushRawAsync(m_stream);
        int got = 0;
        while (got < Frames)
        {
            m_rawFilled += m_raw.Receive(m_rawBuffer, m_rawFilled, m_rawBuffer.Length - m_rawFilled, SocketFlags.None);
            int start = 0;
            // A receive can end anywhere in a frame. With 64-byte payloads and 150 bytes filled,
            // frames at 0 and 68 are cut and start becomes 136. The 14 bytes left hold a header
            // but only 10 payload bytes, so the loop breaks and keeps them, header included.
            while (m_rawFilled - start >= 4)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(m_rawBuffer.AsSpan(start));
                if (m_rawFilled - start - 4 < length) break;
                var payload = new byte[length];
                Buffer.BlockCopy(m_rawBuffer, start + 4, payload, 0, length);
                Read(payload);
                got++;
                start += 4 + length;
            }
            m_rawFilled -= start;
            // Moves the incomplete frame to the front so the next receive appends to it. BlockCopy
            // handles the overlapping ranges.
            Buffer.BlockCopy(m_rawBuffer, start, m_rawBuffer, 0, m_rawFilled);
        }
        push.Wait();
        return m_sum;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public long RawSocketHandOff()
    {
        var push = m_handOffPeer.PushRawAsync(m_stream);
        int got = 0;
        while (got < Frames)
        {
            // Spins without the lock and uses the count only as a hint: a stale zero costs one
            // more turn, and the list itself is taken under the lock below.
            if (Volatile.Read(ref m_handedOver).Count == 0) continue;
            // Only the two references change under the lock, so the receive thread is held up
            // briefly however many payloads are waiting. They are read after the lock is released.
            lock (m_handOffLock)
                (m_handedOver, m_handOffTaken) = (m_handOffTaken, m_handedOver);
            foreach (var payload in m_handOffTaken)
                Read(payload);
            got += m_handOffTaken.Count;
            m_handOffTaken.Clear();
        }
        push.Wait();
        return m_sum;
    }

    private void HandOffReceive()
    {
        var buffer = new byte[ReceiveBuffer];
        var cut = new List<byte[]>();
        int filled = 0;
        try
        {
            while (true)
            {
                int count = m_handOff.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                // Zero bytes means the peer has closed its side, so the thread ends.
                if (count <= 0) return;
                filled += count;
                int start = 0;
                while (filled - start >= 4)
                {
                    int length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(start));
                    if (filled - start - 4 < length) break;
                    var payload = new byte[length];
                    Buffer.BlockCopy(buffer, start + 4, payload, 0, length);
                    cut.Add(payload);
                    start += 4 + length;
                }
                // Publishes all payloads of one receive under a single lock instead of locking for
                // each frame. AddRange copies the references, so cut can be cleared and reused.
                lock (m_handOffLock)
                    m_handedOver.AddRange(cut);
                cut.Clear();
                filled -= start;
                Buffer.BlockCopy(buffer, start, buffer, 0, filled);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Closed by the clean-up.
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public long Client()
    {
        // Taken before the push starts, so that every frame of this push counts towards it: with
        // 20,000 already received, the loop runs until 40,000.
        int target = m_received + Frames;
        var push = m_clientPeer.PushRawAsync(m_stream);
        while (m_received < target)
            m_client.UpdateNetwork();
        push.Wait();
        return m_sum;
    }

    /// <summary>
    /// Touches both ends of the payload, which must therefore not be empty. The sum is returned by
    /// each benchmark so that the reads cannot be optimised away.
    /// </summary>
    private void Read(byte[] payload)
    {
        m_received++;
        m_sum += payload[0] + payload[^1];
    }

    private static byte[] Frame(IEnumerable<byte[]> payloads)
    {
        // Materialised because the payloads are walked twice, once for the total size and once for
        // copying. A lazy sequence would build every array again.
        var list = payloads.ToList();
        var bytes = new byte[list.Sum(p => 4 + p.Length)];
        int offset = 0;
        foreach (var p in list)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset), p.Length);
            p.CopyTo(bytes, offset + 4);
            offset += 4 + p.Length;
        }
        return bytes;
    }
}
