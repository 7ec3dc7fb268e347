/*
 * Sends framed payloads over loopback connections and checks their content and order at both ends.
 * A frame is a 4-byte little-endian length followed by the payload. The peer echoes what it
 * receives unless a Responder is set, and Push makes it send payloads unasked. SplitWrites cuts
 * the peer's writes into small pieces, so the client has to join frames across receives. Packets
 * fills only while frames run, which is why each check waits through Until.
 */
using System.Net;
using DevServer;

namespace Host.Tests.Net;

/// <summary>Sending and receiving against the game peer, over IPv4 and IPv6.</summary>
public class KpTcpNetworkTransferTests
{
    public static IEnumerable<object[]> Families() => new[]
    {
        new object[] { "IPv4" },
        new object[] { "IPv6" },
    };

    private static IPAddress AddressOf(string family) => family == "IPv6" ? IPAddress.IPv6Loopback : IPAddress.Loopback;

    [Theory]
    [MemberData(nameof(Families))]
    public void SentFrame_IsEchoed_AsOnePayload_AndStateFollows(string family)
    {
        using var net = new NetHarness();
        var peer = net.StartPeer(AddressOf(family));
        Assert.False(net.Client.IsConnected());

        net.ConnectTo(peer);
        // No frame has run since Connect, so the attempt still counts as pending; the connected
        // state is checked after the connect event.
        Assert.True(net.Client.IsConnecting());
        Assert.True(net.Until(() => net.Events.Count > 0));
        Assert.True(net.Client.IsConnected());
        Assert.Equal(AddressOf(family).AddressFamily, net.Client.ClientSocket.AddressFamily);

        var payload = NetHarness.Payload(300, 1);
        net.Client.SendMessage(NetHarness.Frame(payload));
        Assert.True(net.Until(() => net.Packets.Count == 1));
        Assert.Equal(payload, net.Packets[0]);
        // Single also proves that the peer saw one frame, neither split nor sent twice.
        Assert.Equal(payload, Assert.Single(peer.Received));
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void FrameSplitIntoSingleBytes_IsJoined(string family)
    {
        using var net = new NetHarness();
        var peer = net.StartPeer(AddressOf(family));
        peer.Faults.SplitWrites = 1;
        net.ConnectAndWait(peer);

        // The length 257 is sent as 1, 1, 0, 0, so a header judged by its first byte alone would
        // give a payload of 1 byte.
        var payloads = new[] { NetHarness.Payload(1, 2), NetHarness.Payload(257, 3), NetHarness.Payload(5, 4) };
        peer.Push(payloads);
        Assert.True(net.Until(() => net.Packets.Count == payloads.Length));
        Assert.Equal(payloads, net.Packets);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void ThousandFramesInOneWrite_ArriveInOrder(string family)
    {
        using var net = new NetHarness();
        var peer = net.StartPeer(AddressOf(family));
        net.ConnectAndWait(peer);

        // Lengths run from 1 to 97 and start over (i = 96 gives 97, i = 97 gives 1), and each
        // payload has its own seed, so wrong boundaries or a changed order show up.
        var payloads = Enumerable.Range(0, 1000).Select(i => NetHarness.Payload(1 + i % 97, i)).ToArray();
        peer.Push(payloads);
        Assert.True(net.Until(() => net.Packets.Count == payloads.Length));
        Assert.Equal(payloads, net.Packets);
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void SixteenMegabyteFrame_FillsTheBufferExactly_AndIsReceived(string family)
    {
        const int size = 16 * 1024 * 1024;
        // The 4 extra bytes hold the header: the whole frame is 16,777,220 bytes, which leaves no
        // spare room in the buffer.
        using var net = new NetHarness(receiveBuffer: size + 4);
        var peer = net.StartPeer(AddressOf(family));
        net.ConnectAndWait(peer);

        var payload = NetHarness.Payload(size, 5);
        net.Client.SendMessage(NetHarness.Frame(payload));
        Assert.True(net.Until(() => net.Packets.Count == 1));
        Assert.Equal(payload, net.Packets[0]);
        Assert.Equal(payload, Assert.Single(peer.Received));
        // A frame that fills the buffer must not end the connection, so no closed event may follow
        // the connect.
        Assert.Equal(new[] { "connect" }, net.Events.Select(e => e.Handler));
    }

    // Writes cut so that one receive ends inside a header or a payload.
    [Theory]
    [InlineData(2, "header split 2 + 2")]
    [InlineData(2 * 14 + 4 + 5, "two frames and half of a third")]
    [InlineData(3, "every header split 3 + 1")]
    public void PartialFrames_AreCompletedByLaterReceives(int split, string what)
    {
        using var net = new NetHarness();
        var peer = net.StartPeer();
        // Each frame is 4 + 10 = 14 bytes, 42 in all. A split of 37 covers two frames, the third
        // header and 5 of its payload bytes, leaving 5 for the next write; a split of 2 cuts the
        // first header in half.
        peer.Faults.SplitWrites = split;
        net.ConnectAndWait(peer);

        var payloads = Enumerable.Range(0, 3).Select(i => NetHarness.Payload(10, 10 + i)).ToArray();
        peer.Push(payloads);
        Assert.True(net.Until(() => net.Packets.Count == 3), what);
        Assert.Equal(payloads, net.Packets);
    }

    [Fact]
    public void ArraysSentBeforeConnecting_GoOutAfterTheConnect()
    {
        using var net = new NetHarness();
        var peer = net.StartPeer();
        var first = NetHarness.Payload(20, 6);
        var second = NetHarness.Payload(30, 7);
        // There is no connection yet, so the arrays wait in the client and must keep their order
        // until the connect. Only a close in between would drop them.
        net.Client.SendMessage(NetHarness.Frame(first));
        net.Client.SendMessage(NetHarness.Frame(second));

        net.ConnectAndWait(peer);
        Assert.True(net.Until(() => net.Packets.Count == 2));
        Assert.Equal(new[] { first, second }, net.Packets);
    }

    [Fact]
    public void ScriptedAnswers_AreDelivered_AndNothingWhenThePeerAnswersNothing()
    {
        using var net = new NetHarness();
        var peer = net.StartPeer();
        // A null answer makes the peer send nothing, while one request may also bring several
        // payloads.
        peer.Responder = request => request[0] == 1 ? new[] { new byte[] { 9, 9 }, new byte[] { 8 } } : null;
        net.ConnectAndWait(peer);

        // The request without an answer goes first, so an echo of {2} would stand ahead of the
        // scripted payloads.
        net.Client.SendMessage(NetHarness.Frame(new byte[] { 2 }));
        net.Client.SendMessage(NetHarness.Frame(new byte[] { 1 }));
        Assert.True(net.Until(() => net.Packets.Count == 2));
        Assert.Equal(new[] { new byte[] { 9, 9 }, new byte[] { 8 } }, net.Packets);
        // Shows that {2} did reach the peer and was left unanswered, not lost.
        Assert.Equal(2, peer.ReceivedCount);
    }
}
