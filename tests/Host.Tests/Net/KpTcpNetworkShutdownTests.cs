using System.Net;
using System.Net.Sockets;
using nkorvu;

namespace Host.Tests.Net;

/// <summary>What the peer sees when the client closes: an orderly end of the stream, not a reset.</summary>
public class KpTcpNetworkShutdownTests
{
    // Idle; after the client sent; after it received (its receive thread is blocked in a new receive).
    [Theory]
    [InlineData("idle")]
    [InlineData("after sending")]
    [InlineData("after receiving")]
    public void Close_ReachesThePeer_AsAnOrderlyEndOfStream(string before)
    {
        using var net = new NetHarness();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        net.Client.SetHostPort("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        net.Client.Connect();
        using var peer = listener.AcceptSocket();
        peer.ReceiveTimeout = 10_000;
        Assert.True(net.Until(() => net.Client.IsConnected()));

        byte[] payload = NetHarness.Payload(300, 7);
        if (before == "after sending") net.Client.SendMessage(NetHarness.Frame(payload));
        if (before == "after receiving")
        {
            peer.Send(NetHarness.Frame(payload));
            Assert.True(net.Until(() => net.Packets.Count == 1));
        }
        int expected = before == "after sending" ? payload.Length + 4 : 0;
        var got = new MemoryStream();
        var buf = new byte[4096];
        while (got.Length < expected) got.Write(buf, 0, peer.Receive(buf));

        net.Client.Close();
        // The next read ends the stream cleanly; a reset would throw here.
        int tail = peer.Receive(buf);
        Assert.Equal(0, tail);
        Assert.Equal(expected, got.Length);
        net.AssertNoThreadLeft();
    }
}
