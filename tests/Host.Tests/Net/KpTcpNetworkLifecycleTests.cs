/*
 * Drives a client through closes, reconnects and failing handlers against loopback peers, and
 * checks which events and payloads still reach its handlers. Each test builds a NetHarness, whose
 * Events and Packets lists record what the handlers were given. Received payloads and events wait
 * in the client until a frame or a direct UpdateNetwork call delivers them, so when a test runs
 * frames is part of what it tests. The OnEvent and OnPacket hooks run inside the handlers, after
 * the recording, which lets a test reconnect or throw from there.
 */
using DevServer;
using nkorvu;

namespace Host.Tests.Net;

/// <summary>Closing, reconnecting and what of an old connection may still reach the scripts.</summary>
public class KpTcpNetworkLifecycleTests
{
    /// <summary>
    /// NetEvent is a record struct, so comparing lists of these checks handler name, code and text
    /// together, as well as the order.
    /// </summary>
    private static readonly NetEvent Connected = new("connect", ESocketError.NORMAL, "Connect successfully");
    private static readonly NetEvent Disconnected = new("closed", ESocketError.ERROR_5, "Disconnected!");
    /// <summary>
    /// The server's close carries ERROR_3 and the client's own close ERROR_5, which is how the
    /// tests tell the two apart.
    /// </summary>
    private static readonly NetEvent ServerClosed = new("closed", ESocketError.ERROR_3, "receive from server 0 bytes,closed it");

    [Fact]
    public void Close_OnAClientThatNeverConnected_DoesNothing()
    {
        using var net = new NetHarness();
        net.Client.Close();
        net.Client.Disconnect();
        // A close event would only show up once frames run, so checking without them would prove
        // nothing.
        net.RunFrames(5);
        Assert.Empty(net.Events);
        Assert.Null(net.Client.ClientSocket);
    }

    [Fact]
    public void Close_DuringABlockedReceive_Returns_WithOnlyItsOwnEvent_AndEndsTheThreads()
    {
        using var net = new NetHarness();
        var peer = net.StartPeer(faults: new GamePeerFaults { Stall = true });
        net.ConnectAndWait(peer);

        net.Client.Close();
        // Checked before any frame runs: the threads must have ended by the time Close returns,
        // not at some later update.
        net.AssertNoThreadLeft();
        Assert.Null(net.Client.ClientSocket);
        net.RunFrames(20);
        // The receive that the close broke off is not reported as a second close.
        Assert.Equal(new[] { Connected, Disconnected }, net.Events);
    }

    [Fact]
    public void Close_WhileTheSendThreadIsBlocked_Returns_AndEndsTheThreads()
    {
        using var net = new NetHarness();
        var peer = net.StartPeer(faults: new GamePeerFaults { Stall = true });
        // Far more than the socket buffers hold while the peer reads nothing; queued before the
        // connect, so that the send thread takes them all at once.
        for (int i = 0; i < 64; i++)
            net.Client.SendMessage(new byte[1024 * 1024]);
        net.ConnectAndWait(peer);
        // Closing before the send thread has taken the queue would test an idle thread instead of
        // one stuck in a send of 64 MiB.
        Assert.True(SpinWait.SpinUntil(() => net.Client.SendQueueTaken(), TimeSpan.FromSeconds(30)));

        net.Client.Close();
        net.AssertNoThreadLeft();
        net.RunFrames(20);
        Assert.Equal(new[] { Connected, Disconnected }, net.Events);
    }

    // A handler that reconnects: after the server closed, and after its own close.
    [Theory]
    [InlineData("server close")]
    [InlineData("own close")]
    public void Reconnect_FromInsideTheCloseHandler_GivesAWorkingConnection(string how)
    {
        using var net = new NetHarness();
        var peer = net.StartPeer();
        // With 1 the peer closes after the first frame it gets; the other case passes 0 and leaves
        // the closing to the client.
        peer.Faults.CloseAfterFrames = how == "server close" ? 1 : 0;
        net.ConnectAndWait(peer);
        bool reconnected = false;
        net.OnEvent = e =>
        {
            if (e.Handler == "closed" && !reconnected)
            {
                // Set before Connect, because connecting from here can raise a further closed
                // event for the old connection, and that one must not reconnect again.
                reconnected = true;
                // Without this the peer would also close the new connection, after the payload
                // frame sent below.
                peer.Faults.CloseAfterFrames = 0;
                net.Client.Connect();
            }
        };

        if (how == "server close")
            net.Client.SendMessage(NetHarness.Frame(new byte[] { 1 }));
        else
            net.Client.Close();
        Assert.True(net.Until(() => net.Events.Count(e => e == Connected) == 2));
        Assert.True(net.Client.IsConnected());
        // This reconnect did not go through ConnectAndWait, which otherwise notes the threads for
        // the check made on Dispose.
        net.Client.NoteThreads();

        var payload = NetHarness.Payload(64, 3);
        net.Client.SendMessage(NetHarness.Frame(payload));
        Assert.True(net.Until(() => net.Packets.Any(p => p.SequenceEqual(payload))));
        // After a server close, Connect still closes the old connection itself, which adds
        // Disconnected between ServerClosed and the second Connected. After the client's own Close
        // nothing is left to close, so that case has one event fewer.
        var expected = how == "server close"
            ? new[] { Connected, ServerClosed, Disconnected, Connected }
            : new[] { Connected, Disconnected, Connected };
        Assert.Equal(expected, net.Events);
        Assert.Equal(2, peer.AcceptedCount);
    }

    [Fact]
    public void Connect_WhileConnected_ClosesTheOldOne_AndItsUndeliveredPayloadsAreDropped()
    {
        using var net = new NetHarness();
        var peer = net.StartPeer();
        net.ConnectAndWait(peer);
        peer.Push(new byte[] { 1 }, new byte[] { 2 });
        // Spins without running frames, so both payloads are received but still undelivered when
        // Connect is called.
        Assert.True(SpinWait.SpinUntil(() => net.Client.Received.Added == 2, TimeSpan.FromSeconds(30)));

        net.Client.Connect();
        Assert.True(net.Until(() => net.Events.Count == 3));
        Assert.Equal(new[] { Connected, Disconnected, Connected }, net.Events);
        net.Client.SendMessage(NetHarness.Frame(new byte[] { 3 }));
        Assert.True(net.Until(() => net.Packets.Count > 0));
        // The peer echoes {3} over the new connection; {1} or {2} left over from the old one would
        // stand ahead of it.
        Assert.Equal(new[] { new byte[] { 3 } }, net.Packets);
    }

    [Fact]
    public void Reconnect_FromInsideAPacketHandler_DropsTheRestOfTheOldBatch()
    {
        using var net = new NetHarness();
        var peer = net.StartPeer();
        net.ConnectAndWait(peer);
        peer.Push(new byte[] { 1 }, new byte[] { 2 }, new byte[] { 3 });
        // All three payloads must be waiting before the first frame runs, so that the handler for
        // {1} reconnects with {2} and {3} still behind it in the same batch.
        Assert.True(SpinWait.SpinUntil(() => net.Client.Received.Added == 3, TimeSpan.FromSeconds(30)));
        net.OnPacket = bytes =>
        {
            if (bytes[0] == 1) net.Client.Connect();
        };

        Assert.True(net.Until(() => net.Events.Count == 3));
        net.Client.SendMessage(NetHarness.Frame(new byte[] { 4 }));
        Assert.True(net.Until(() => net.Packets.Count == 2));
        // {1} was delivered before the reconnect and {4} is the echo from the new connection.
        Assert.Equal(new[] { new byte[] { 1 }, new byte[] { 4 } }, net.Packets);
    }

    [Fact]
    public void LateCompletion_OfAConnectThatWasReplaced_CannotTouchTheNewConnection()
    {
        using var net = new NetHarness();
        var hanging = net.StartPeer(faults: new GamePeerFaults { HoldConnects = true });
        var good = net.StartPeer();
        // ConnectAndWait cannot be used here, as it would fail waiting for a connect event from a
        // peer that holds its connects.
        net.ConnectTo(hanging);
        Assert.True(net.Client.IsConnecting());

        net.ConnectAndWait(good);
        // Gives a late completion of the held connect frames in which to show itself.
        net.RunFrames(50);
        Assert.True(net.Client.IsConnected());
        // The replaced attempt gives a close event although it never connected, and no connect
        // event of its own.
        Assert.Equal(new[] { Disconnected, Connected }, net.Events);

        var payload = new byte[] { 42 };
        net.Client.SendMessage(NetHarness.Frame(payload));
        Assert.True(net.Until(() => net.Packets.Count == 1));
        Assert.Equal(payload, net.Packets[0]);
    }

    [Fact]
    public void EveryStop_DropsTheArraysQueuedForItsConnection_NotOnlyTheFirst()
    {
        using var net = new NetHarness();
        var hanging = net.StartPeer(faults: new GamePeerFaults { HoldConnects = true });
        var good = net.StartPeer();
        // One round would not be enough: a clean-up that works only the first time drops {1, 0}
        // but lets {1, 1} and {1, 2} go out on the next connection.
        for (int round = 0; round < 3; round++)
        {
            net.ConnectTo(hanging);
            net.Client.SendMessage(NetHarness.Frame(new byte[] { 1, (byte)round }));
            net.Client.Close();
        }

        net.ConnectAndWait(good);
        net.Client.SendMessage(NetHarness.Frame(new byte[] { 2 }));
        Assert.True(net.Until(() => net.Packets.Count > 0));
        net.RunFrames(20);
        Assert.Equal(new[] { new byte[] { 2 } }, net.Packets);
        // Looks at the peer's side too, since a stale array could reach the peer without its echo
        // having been delivered yet.
        Assert.Equal(new[] { new byte[] { 2 } }, good.Received);
    }

    [Fact]
    public void Close_WhileConnecting_GivesOnlyItsCloseEvent()
    {
        using var net = new NetHarness();
        var hanging = net.StartPeer(faults: new GamePeerFaults { HoldConnects = true });
        net.ConnectTo(hanging);

        net.Client.Close();
        net.RunFrames(50);
        Assert.Equal(new[] { Disconnected }, net.Events);
        Assert.False(net.Client.IsConnecting());
        Assert.False(net.Client.IsConnected());
        net.AssertNoThreadLeft();
    }

    [Fact]
    public void Connect_ToTheSameClient_ManyTimes_LeavesOneConnection()
    {
        using var net = new NetHarness();
        var peer = net.StartPeer();
        for (int i = 0; i < 20; i++)
        {
            // From the second round on, this connects while the previous connection is still open,
            // so the client has to close that one first.
            net.ConnectAndWait(peer);
            net.Client.SendMessage(NetHarness.Frame(new byte[] { (byte)i }));
            Assert.True(net.Until(() => net.Packets.Count == i + 1));
        }
        Assert.Equal(Enumerable.Range(0, 20).Select(i => new[] { (byte)i }), net.Packets);
        // Polled because the peer may notice the end of the older connections a little after the
        // client closed them.
        Assert.True(net.Until(() => peer.ConnectionCount == 1));
    }

    [Fact]
    public void FailingPacketHandler_StopsItsBatch_AndTheNextBatchIsDelivered()
    {
        using var net = new NetHarness();
        var peer = net.StartPeer();
        net.ConnectAndWait(peer);
        net.OnPacket = bytes =>
        {
            if (bytes[0] == 2) throw new InvalidOperationException("handler broke");
        };
        peer.Push(new byte[] { 1 }, new byte[] { 2 }, new byte[] { 3 });
        Assert.True(SpinWait.SpinUntil(() => net.Client.Received.Added == 3, TimeSpan.FromSeconds(30)));
        // Called directly so that exactly one pass runs over the three waiting payloads. The
        // handler's exception must not come out of this call; it is logged instead.
        net.Client.UpdateNetwork();

        // {2} is listed because the harness records a packet before it runs OnPacket, where the
        // throw happens; {3} is lost with the rest of the batch.
        Assert.Equal(new[] { new byte[] { 1 }, new byte[] { 2 } }, net.Packets);
        Assert.Contains("Got the fucking exception :handler broke", net.Log.Errors);

        peer.Push(new byte[] { 4 });
        Assert.True(net.Until(() => net.Packets.Count == 3));
        Assert.Equal(new byte[] { 4 }, net.Packets[2]);
    }

    [Fact]
    public void FailingEventHandler_DropsTheRestOfItsPass_AndLaterEventsAreDelivered()
    {
        using var net = new NetHarness();
        var peer = net.StartPeer();
        net.ConnectAndWait(peer);
        net.OnEvent = e =>
        {
            // The event is recorded before this runs, so a count of 2 means Connected plus the
            // first close, and later closes do not throw.
            if (e.Result == ESocketError.ERROR_5 && net.Events.Count == 2) throw new InvalidOperationException("close broke");
        };
        // The handler's failure on the first close drops the events behind it in the same pass.
        net.Client.Close();
        // No frame runs between these calls, so the events of both closes wait for the single
        // UpdateNetwork below. The first one throws, and the second must therefore be missing from
        // Events.
        net.Client.ConnectTo(peer.Address.ToString(), peer.Port);
        net.Client.Close();
        net.Client.UpdateNetwork();
        Assert.Equal(new[] { Connected, Disconnected }, net.Events);
        Assert.Contains("Got the fucking exception :close broke", net.Log.Errors);

        net.ConnectAndWait(peer);
        Assert.Equal(Connected, net.Events[^1]);
    }

    [Fact]
    public void UpdateNetwork_CalledFromAHandler_DeliversNothingTwice()
    {
        using var net = new NetHarness();
        var peer = net.StartPeer();
        net.ConnectAndWait(peer);
        // The nested call comes while the outer one is still handing out its batch, so a batch
        // that stayed visible to it would be delivered again.
        net.OnPacket = _ => net.Client.UpdateNetwork();
        peer.Push(new byte[] { 1 }, new byte[] { 2 });
        Assert.True(net.Until(() => net.Packets.Count == 2));
        // A repeat could arrive after the count first reached 2, so more frames run before the
        // exact comparison.
        net.RunFrames(10);
        Assert.Equal(new[] { new byte[] { 1 }, new byte[] { 2 } }, net.Packets);
    }
}
