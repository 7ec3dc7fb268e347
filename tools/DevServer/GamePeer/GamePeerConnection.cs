/*
 * Serves one accepted socket: a background loop collects bytes in a growing buffer, cuts whole
 * frames out of it, reports each payload to the peer and sends back the framed answers. Pushes
 * from the peer go through the same WriteAsync, whose lock keeps them from mixing with answers.
 * Apart from the seed, the peer's faults are read while serving, not copied at construction.
 * However the loop ends, it closes the socket and takes the connection off the peer's list.
 */
using System.Buffers.Binary;
using System.Net.Sockets;

namespace DevServer;

/// <summary>One client of the <see cref="GamePeer"/>: reads its frames and writes the answers.</summary>
internal sealed class GamePeerConnection
{
    private readonly GamePeer m_peer;
    private readonly Socket m_socket;
    private readonly CancellationToken m_stop;
    private readonly SemaphoreSlim m_writeLock = new(1, 1);
    /// <summary>
    /// Drawn from only while m_writeLock is held, since a seeded Random must not be used by two
    /// threads at once.
    /// </summary>
    private readonly Random m_random;
    private int m_closed;

    public GamePeerConnection(GamePeer peer, Socket socket, CancellationToken stop)
    {
        m_peer = peer;
        m_socket = socket;
        m_stop = stop;
        m_random = new Random(peer.Faults.Seed);
    }

    public Task Serving { get; private set; } = Task.CompletedTask;

    public void Serve() => Serving = Task.Run(ServeLoop);

    /// <summary>Writes bytes, cut into pieces when the faults ask for it; writes never interleave.</summary>
    public async Task WriteAsync(byte[] bytes)
    {
        await m_writeLock.WaitAsync();
        try
        {
            int split = m_peer.Faults.SplitWrites;
            for (int offset = 0; offset < bytes.Length;)
            {
                // With a split of 4, 10 bytes go out as 4, 4 and 2; random splitting draws 1 to 4
                // each time, and a split of 0 offers all that is left at once.
                int size = bytes.Length - offset;
                if (split > 0)
                    size = Math.Min(size, m_peer.Faults.SplitRandomly ? m_random.Next(1, split + 1) : split);
                offset += await m_socket.SendAsync(bytes.AsMemory(offset, size), SocketFlags.None, m_stop);
            }
        }
        catch (Exception) when (Volatile.Read(ref m_closed) == 1 || m_stop.IsCancellationRequested)
        {
            // Closed under the writer.
        }
        catch (SocketException)
        {
            Close();
        }
        finally
        {
            m_writeLock.Release();
        }
    }

    public void Close()
    {
        // The loop, a failed write and the peer can all get here; only the first caller goes on.
        // The flag is set before the socket closes, so WriteAsync can tell that its send failed
        // because of the close.
        if (Interlocked.Exchange(ref m_closed, 1) == 1) return;
        try
        {
            // Lingering for zero seconds makes the close send a reset instead of an orderly end.
            if (m_peer.Faults.ResetOnClose)
                m_socket.LingerState = new LingerOption(true, 0);
            else
                m_socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already gone at the other end.
        }
        m_socket.Close();
        m_peer.OnClosed(this);
    }

    /// <summary>Frames each payload with its 32-bit little-endian length, every frame <paramref name="repeat"/> times.</summary>
    public static byte[] Frame(IEnumerable<byte[]> payloads, int repeat)
    {
        var list = payloads.ToList();
        // Payloads of 3 and 5 bytes sent twice take (7 + 9) * 2 = 32 bytes; a repeat of 0 gives an
        // empty array.
        var bytes = new byte[list.Sum(p => (4L + p.Length) * repeat)];
        int offset = 0;
        foreach (var payload in list)
            for (int i = 0; i < repeat; i++)
            {
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset), payload.Length);
                payload.CopyTo(bytes, offset + 4);
                offset += 4 + payload.Length;
            }
        return bytes;
    }

    private async Task ServeLoop()
    {
        if (m_peer.Faults.CloseOnAccept)
        {
            Close();
            return;
        }
        var buffer = new byte[64 * 1024];
        int filled = 0;
        int answered = 0;
        try
        {
            while (!m_stop.IsCancellationRequested && Volatile.Read(ref m_closed) == 0)
            {
                if (m_peer.Faults.Stall)
                {
                    // Leaves incoming bytes unread and looks again after 5 ms, so clearing the
                    // fault resumes reading.
                    await Task.Delay(5, m_stop);
                    continue;
                }
                if (filled == buffer.Length)
                    Array.Resize(ref buffer, buffer.Length * 2);
                int count = await m_socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, m_stop);
                if (count == 0) break;
                filled += count;

                int start = 0;
                var answers = new List<byte[]>();
                while (filled - start >= 4)
                {
                    int length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(start));
                    if (length < 0 || filled - start - 4 < length)
                    {
                        if (length < 0) return;
                        // Makes room for the whole frame: a length of 100000 in a 65536-byte
                        // buffer grows it to 131072.
                        if (4 + length > buffer.Length)
                            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, 4 + length));
                        break;
                    }
                    var payload = buffer.AsSpan(start + 4, length).ToArray();
                    start += 4 + length;
                    m_peer.OnReceived(payload);
                    answers.Add(payload);
                }
                // Moves the unfinished frame to the front, so the next pass finds its length at
                // index 0.
                if (start > 0)
                {
                    Buffer.BlockCopy(buffer, start, buffer, 0, filled - start);
                    filled -= start;
                }
                foreach (var payload in answers)
                {
                    await Answer(payload);
                    answered++;
                    // The count includes payloads that got no reply. With a limit of 2 and three
                    // frames in one read, the peer records all three but the third goes
                    // unanswered.
                    int closeAfter = m_peer.Faults.CloseAfterFrames;
                    if (closeAfter > 0 && answered >= closeAfter)
                        return;
                }
            }
        }
        catch (Exception)
        {
            // The client went away or the peer stopped.
        }
        finally
        {
            Close();
        }
    }

    private async Task Answer(byte[] payload)
    {
        byte[] bytes;
        // A BadLength that is set, even to 0, replaces the reply with a bare header and no
        // payload; the responder is not asked.
        if (m_peer.Faults.BadLength is int badLength)
        {
            bytes = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(bytes, badLength);
        }
        else
        {
            var answers = m_peer.Responder == null ? new[] { payload } : m_peer.Responder(payload);
            if (answers == null) return;
            bytes = Frame(answers, m_peer.Faults.Repeat);
        }
        if (bytes.Length > 0)
            await WriteAsync(bytes);
    }
}
