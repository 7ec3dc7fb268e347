using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using DevServer;
using Engine;
using Host.Tests.Core;

namespace Host.Tests.Net;

/// <summary>
/// A headless frame loop with a client driven by it, a game peer on loopback and everything the
/// scripts' handlers would see. Disposing closes all and checks that no client thread is left.
/// </summary>
internal sealed class NetHarness : IDisposable
{
    public const int DefaultBuffer = 64 * 1024;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    private readonly List<GamePeer> _peers = new();

    public NetHarness(int receiveBuffer = DefaultBuffer)
    {
        Loop = GameLoop.CreateHeadless();
        Log = new LogCapture();
        Client = new ProbeNetwork(receiveBuffer);
        Client.OnConnect = (sender, result, msg) => Record("connect", sender, result, msg);
        Client.OnClosed = (sender, result, msg) => Record("closed", sender, result, msg);
        Client.ReceivePkgHandle = bytes =>
        {
            // The array goes back to the pool after the call: keep a copy.
            Packets.Add((byte[])bytes.Clone());
            OnPacket?.Invoke(bytes);
        };
        new SceneObject("Network").AddComponent<NetworkPump>().Client = Client;
    }

    public GameLoop Loop { get; }
    public LogCapture Log { get; }
    public ProbeNetwork Client { get; }
    public List<NetEvent> Events { get; } = new();
    public List<byte[]> Packets { get; } = new();

    /// <summary>Runs after a packet is recorded, inside the packet handler.</summary>
    public Action<byte[]> OnPacket;

    /// <summary>Runs after an event is recorded, inside the connect or close handler.</summary>
    public Action<NetEvent> OnEvent;

    /// <summary>Where peers listen when no address is given.</summary>
    public IPAddress PeerAddress { get; set; } = IPAddress.Loopback;

    public GamePeer StartPeer(IPAddress address = null, GamePeerFaults faults = null)
    {
        var peer = new GamePeer(address ?? PeerAddress, faults);
        _peers.Add(peer);
        peer.Start();
        return peer;
    }

    public void ConnectTo(GamePeer peer)
    {
        Client.SetHostPort(peer.Address.ToString(), peer.Port);
        Client.Connect();
    }

    /// <summary>Connects and runs frames until connected; fails the test otherwise.</summary>
    public void ConnectAndWait(GamePeer peer)
    {
        int before = Events.Count;
        int accepted = peer.AcceptedCount;
        ConnectTo(peer);
        Assert.True(Until(() => Events.Skip(before).Any(e => e.Handler == "connect")), "no connect event");
        // The client's connect completes with the handshake; the peer may accept a little later.
        Assert.True(Until(() => peer.AcceptedCount > accepted), "the peer did not accept");
        Assert.Equal(new NetEvent("connect", 0, "Connect successfully"), Events.Skip(before).First(e => e.Handler == "connect"));
        Client.NoteThreads();
    }

    /// <summary>Runs frames until the condition holds or a generous wall-clock bound passes.</summary>
    public bool Until(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Limit) return condition();
            Loop.Frame();
            Thread.Yield();
        }
        return true;
    }

    /// <summary>Runs a few frames, for checks that something does not happen.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Loop.Frame();
            Thread.Yield();
        }
    }

    public NetEvent[] EventsOf(string handler) => Events.Where(e => e.Handler == handler).ToArray();

    /// <summary>Frames a payload the way the scripts do: 32-bit little-endian length, then the payload.</summary>
    public static byte[] Frame(byte[] payload)
    {
        var bytes = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, payload.Length);
        payload.CopyTo(bytes, 4);
        return bytes;
    }

    public static byte[] Payload(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public void AssertNoThreadLeft()
    {
        Assert.False(Client.HasThreads);
        Assert.Empty(Client.ThreadsAlive());
    }

    public void Dispose()
    {
        Client.OnConnect = null;
        Client.OnClosed = null;
        Client.Dispose();
        foreach (var peer in _peers)
            peer.Stop();
        Loop.Dispose();
        Log.Dispose();
        AssertNoThreadLeft();
    }

    private void Record(string handler, object sender, int result, string msg)
    {
        Assert.Same(Client, sender);
        var e = new NetEvent(handler, result, msg);
        Events.Add(e);
        OnEvent?.Invoke(e);
    }
}

internal readonly record struct NetEvent(string Handler, int Result, string Msg);
