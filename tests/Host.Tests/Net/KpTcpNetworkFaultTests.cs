/*
 * Drives the TCP client into each kind of failure through a scripted peer and checks which
 * handler, result code and text come out. A table maps a fault's name to the steps that provoke it
 * and the event it must raise, and one theory runs each entry over IPv4 and IPv6. Network threads
 * only queue events, and they reach the handlers when the test runs frames or an update; the
 * separate tests below use this to control the order of delivery.
 */
using System.Net;
using DevServer;
using Networks;
using nkorvu;

namespace Host.Tests.Net;

/// <summary>Every result code, produced by the fault that causes it.</summary>
public class KpTcpNetworkFaultTests
{
    /// <summary>
    /// Provoke does all the work on a fresh harness, including starting the peer. TextIsPrefix is
    /// set where only the start of the message is fixed, and an empty prefix leaves the text open.
    /// </summary>
    internal record Fault(string Name, int ReceiveBuffer, Action<NetHarness> Provoke, NetEvent Expected, bool TextIsPrefix);

    /// <summary>
    /// Must stay above FaultTable: static fields are initialized in textual order, and the table
    /// would otherwise store null for the "close" entry.
    /// </summary>
    private static readonly NetEvent Disconnected = new("closed", ESocketError.ERROR_5, "Disconnected!");

    /// <summary>
    /// Rows carry only strings, and the test looks the fault up by name. Ten faults with two
    /// families make 20 rows.
    /// </summary>
    public static IEnumerable<object[]> Faults() =>
        FaultTable.Keys.SelectMany(name => new[] { new object[] { name, "IPv4" }, new object[] { name, "IPv6" } });

    private static readonly Dictionary<string, Fault> FaultTable = new[]
    {
        new Fault("server closes", NetHarness.DefaultBuffer, net =>
        {
            var peer = net.StartPeer(faults: new GamePeerFaults { CloseOnAccept = true });
            net.ConnectAndWait(peer);
        }, new NetEvent("closed", ESocketError.ERROR_3, "receive from server 0 bytes,closed it"), false),

        new Fault("server resets", NetHarness.DefaultBuffer, net =>
        {
            var peer = net.StartPeer(faults: new GamePeerFaults { ResetOnClose = true });
            net.ConnectAndWait(peer);
            // The client can see its connection as open before the peer has accepted it. Without
            // this wait there might be nothing to close yet.
            Assert.True(net.Until(() => peer.ConnectionCount == 1));
            peer.CloseConnections();
        }, new NetEvent("closed", ESocketError.ERROR_4, ""), true),

        new Fault("frame longer than the buffer", 1024, net =>
        {
            var peer = net.StartPeer();
            net.ConnectAndWait(peer);
            // 1021 bytes of payload and a 4-byte header make 1025, one more than the buffer holds.
            peer.Push(new byte[1021]);
        }, new NetEvent("closed", ESocketError.ERROR_4, "Receive from sever no enough buff size:1024"), false),

        new Fault("header of length 0", NetHarness.DefaultBuffer, net =>
        {
            var peer = net.StartPeer(faults: new GamePeerFaults { BadLength = 0 });
            net.ConnectAndWait(peer);
            // The frame gives the peer something to answer, and the answer carries the bad header.
            net.Client.SendMessage(NetHarness.Frame(new byte[] { 1 }));
        }, new NetEvent("closed", ESocketError.ERROR_4, "package length must > 0"), true),

        new Fault("header of negative length", NetHarness.DefaultBuffer, net =>
        {
            var peer = net.StartPeer(faults: new GamePeerFaults { BadLength = int.MinValue });
            net.ConnectAndWait(peer);
            net.Client.SendMessage(NetHarness.Frame(new byte[] { 1 }));
        }, new NetEvent("closed", ESocketError.ERROR_4, "package length must > 0"), true),

        new Fault("send after disconnect", NetHarness.DefaultBuffer, net =>
        {
            var peer = net.StartPeer();
            net.ConnectAndWait(peer);
            net.Client.Disconnect();
            Assert.False(net.Client.IsConnected());
            net.Client.SendMessage(NetHarness.Frame(new byte[] { 1 }));
        }, new NetEvent("closed", ESocketError.ERROR_1, ""), true),

        new Fault("send after the server reset", NetHarness.DefaultBuffer, net =>
        {
            var peer = net.StartPeer(faults: new GamePeerFaults { ResetOnClose = true });
            net.ConnectAndWait(peer);
            Assert.True(net.Until(() => peer.ConnectionCount == 1));
            peer.CloseConnections();
            // The reset has to be noticed first, and it raises its own event with ERROR_4. The
            // later send then gives ERROR_2, whereas a send after the client's own Disconnect
            // gives ERROR_1.
            Assert.True(net.Until(() => net.Events.Any(e => e.Result == ESocketError.ERROR_4)));
            net.Client.SendMessage(NetHarness.Frame(new byte[] { 1 }));
        }, new NetEvent("closed", ESocketError.ERROR_2, ""), true),

        new Fault("nothing listens", NetHarness.DefaultBuffer, net =>
        {
            var peer = net.StartPeer();
            // Starting and then stopping the peer leaves a real address on which nothing listens
            // any more.
            peer.Stop();
            net.ConnectTo(peer);
        }, new NetEvent("connect", ESocketError.ERROR_6, ""), true),

        new Fault("disconnect while connecting", NetHarness.DefaultBuffer, net =>
        {
            var peer = net.StartPeer(faults: new GamePeerFaults { HoldConnects = true });
            net.ConnectTo(peer);
            // The held connect keeps the client in this state, so the Disconnect below surely
            // falls in the middle of it. ERROR_3 then arrives at the connect handler, while a
            // close by the server brings the same code to the closed handler.
            Assert.True(net.Client.IsConnecting());
            net.Client.Disconnect();
        }, new NetEvent("connect", ESocketError.ERROR_3, ""), true),

        new Fault("close", NetHarness.DefaultBuffer, net =>
        {
            var peer = net.StartPeer();
            net.ConnectAndWait(peer);
            net.Client.Close();
        }, Disconnected, false),
    }.ToDictionary(f => f.Name);

    [Theory]
    [MemberData(nameof(Faults))]
    public void Fault_RaisesItsCode_OnceAndOnTheMainThread_AndTheStateIsClosed(string name, string family)
    {
        var fault = FaultTable[name];
        using var net = new NetHarness(fault.ReceiveBuffer);
        // Set before Provoke, because the peer is started in there.
        net.PeerAddress = family == "IPv6" ? IPAddress.IPv6Loopback : IPAddress.Loopback;
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        net.OnEvent = _ => threads.Add(Environment.CurrentManagedThreadId);

        fault.Provoke(net);
        Assert.True(net.Until(() => net.Events.Any(e => e.Result == fault.Expected.Result)), fault.Name + ": " + string.Join(", ", net.Events));
        // Runs on after the first match, so a second event with the same code would show up and
        // fail the Single below.
        net.RunFrames(20);

        var matching = net.Events.Where(e => e.Result == fault.Expected.Result).ToArray();
        var got = Assert.Single(matching);
        Assert.Equal(fault.Expected.Handler, got.Handler);
        if (fault.TextIsPrefix)
            Assert.StartsWith(fault.Expected.Msg, got.Msg);
        else
            Assert.Equal(fault.Expected.Msg, got.Msg);
        // Needed for entries with an empty prefix, which any text would match.
        Assert.False(string.IsNullOrEmpty(got.Msg));
        Assert.False(net.Client.IsConnected());
        Assert.False(net.Client.IsConnecting());
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public void BadHeader_AfterGoodFrames_HandsEachGoodPayloadOverOnce()
    {
        using var net = new NetHarness();
        var peer = net.StartPeer();
        net.ConnectAndWait(peer);

        var good = new[] { new byte[] { 1, 2, 3 }, new byte[] { 4 } };
        // Two whole frames are followed directly by a header of -5, so the good payloads must be
        // kept although the same data ends in an error.
        var bytes = GamePeerBytes(good, badLength: -5);
        peer.PushRaw(bytes);
        Assert.True(net.Until(() => net.EventsOf("closed").Length > 0));
        // More data after the bad header must not make the client cut the good frames out again.
        peer.Push(new byte[] { 7 });
        net.RunFrames(20);

        Assert.Equal(good, net.Packets);
        Assert.Equal(ESocketError.ERROR_4, Assert.Single(net.EventsOf("closed")).Result);
        Assert.Contains(net.Log.Errors, l => l.StartsWith("Tcp receive package err : "));
    }

    [Fact]
    public void PayloadOfBufferSizeMinusFour_IsReceived()
    {
        using var net = new NetHarness(receiveBuffer: 1024);
        var peer = net.StartPeer();
        // Small writes force each frame to be put together from several receives.
        peer.Faults.SplitWrites = 100;
        net.ConnectAndWait(peer);

        // 1020 bytes and the 4-byte header fill the buffer of 1024 exactly. The second frame
        // therefore fits only once the first has left the buffer.
        var payload = NetHarness.Payload(1020, 9);
        peer.Push(payload, payload);
        Assert.True(net.Until(() => net.Packets.Count == 2));
        Assert.Equal(new[] { payload, payload }, net.Packets);
        Assert.Empty(net.EventsOf("closed"));
    }

    [Fact]
    public void ServerClose_DeliversThePayloadsBeforeTheCloseEvent_InOneUpdate()
    {
        using var net = new NetHarness();
        // One frame from the client is answered three times, after which the peer closes the
        // connection.
        var peer = net.StartPeer(faults: new GamePeerFaults { Repeat = 3, CloseAfterFrames = 1 });
        net.ConnectAndWait(peer);
        var order = new List<string>();
        net.OnPacket = _ => order.Add("packet");
        net.OnEvent = e => order.Add(e.Handler + " " + e.Result);

        net.Client.SendMessage(NetHarness.Frame(new byte[] { 5 }));
        // No frames run until the close has been cut out, so all of it is delivered in one update.
        Assert.True(SpinUntil(() => !net.Client.IsConnected()));
        net.Client.UpdateNetwork();

        // Result codes are plain numbers, so ERROR_3 appears here as -3.
        Assert.Equal(new[] { "packet", "packet", "packet", "closed -3" }, order);
    }

    [Fact]
    public void ConnectionEvents_WithNoHandlerSet_AreNeverDelivered()
    {
        using var net = new NetHarness();
        var peer = net.StartPeer(faults: new GamePeerFaults { CloseOnAccept = true });
        var onClosed = net.Client.OnClosed;
        // Removed before the connect, so the close is bound to happen while no handler is set.
        net.Client.OnClosed = null;
        net.ConnectAndWait(peer);
        Assert.True(SpinUntil(() => !net.Client.IsConnected()));

        // With the handler back in place the frames below must still bring nothing: an event
        // raised without a handler is dropped, not kept for a later one.
        net.Client.OnClosed = onClosed;
        net.RunFrames(20);
        Assert.Empty(net.EventsOf("closed"));
    }

    /// <summary>
    /// Joins complete frames and ends with a bare 4-byte length that has no payload behind it.
    /// </summary>
    private static byte[] GamePeerBytes(byte[][] frames, int badLength)
    {
        var bytes = frames.SelectMany(NetHarness.Frame).ToList();
        bytes.AddRange(BitConverter.GetBytes(badLength));
        return bytes.ToArray();
    }

    /// <summary>
    /// Waits without running frames, unlike net.Until, so whatever the network threads queue stays
    /// undelivered until the test updates the client.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(30));
}
