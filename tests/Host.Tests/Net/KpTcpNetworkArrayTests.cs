/*
 * Follows byte arrays by reference from the shared pool through the client to the packet handler
 * and back. A test fills or watches the pool, lets the peer push or the client send, and runs
 * updates at chosen moments, since an update is what hands payloads over and returns their arrays.
 */
using CustomDataStruct;

namespace Host.Tests.Net;

/// <summary>Payload and sent arrays between the client and the byte-array pool.</summary>
public class KpTcpNetworkArrayTests : IDisposable
{
    /// <summary>
    /// The pool is static, so it is emptied before and after each test to keep arrays from passing
    /// between tests.
    /// </summary>
    public KpTcpNetworkArrayTests() => StreamBufferPool.ResetForTests();

    public void Dispose() => StreamBufferPool.ResetForTests();

    [Fact]
    public void Payloads_of_one_length_take_the_pooled_arrays_oldest_first_then_new_ones()
    {
        using var net = new NetHarness();
        var peer = net.StartPeer();
        net.ConnectAndWait(peer);
        var pooled = Enumerable.Range(0, 3).Select(_ => new byte[64]).ToList();
        pooled.ForEach(StreamBufferPool.RecycleBuffer);
        var arrays = new List<byte[]>();
        net.OnPacket = arrays.Add;

        var payloads = Enumerable.Range(0, 5).Select(i => NetHarness.Payload(64, i))
            .Append(NetHarness.Payload(3, 9))
            .Concat(Enumerable.Range(10, 2).Select(i => NetHarness.Payload(64, i))).ToArray();
        peer.Push(payloads);
        // Waits on the count of queued payloads without running an update. All 8 arrays are
        // therefore in use at once, and none can return to the pool early and be used again.
        Assert.True(SpinWait.SpinUntil(() => net.Client.Received.Added == payloads.Length, TimeSpan.FromSeconds(30)));
        net.Client.UpdateNetwork();

        Assert.Equal(payloads, net.Packets);
        // Compares references and not contents: the first three payloads must sit in the pooled
        // arrays, in the order they were recycled.
        Assert.True(pooled.SequenceEqual(arrays.Take(3), ReferenceEqualityComparer.Instance));
        Assert.Equal(payloads.Length, arrays.Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [Fact]
    public void A_payload_the_handler_returned_itself_is_refused_once_and_the_rest_go_back()
    {
        using var net = new NetHarness();
        var peer = net.StartPeer();
        net.ConnectAndWait(peer);
        var arrays = new List<byte[]>();
        net.OnPacket = bytes =>
        {
            arrays.Add(bytes);
            // Returns the 6-byte array early, so the client's own return of it after the handler
            // is the duplicate that the pool refuses.
            if (bytes.Length == 6) StreamBufferPool.RecycleBuffer(bytes);
        };

        peer.Push(new byte[5], new byte[6], new byte[7]);
        Assert.True(SpinWait.SpinUntil(() => net.Client.Received.Added == 3, TimeSpan.FromSeconds(30)));
        net.Client.UpdateNetwork();

        Assert.Equal(new[] { "Got the fucking exception :The buffer is already in the pool!" }, net.Log.Errors);
        // Asking for each length must give back the delivered array itself, which shows that the
        // refusal did not keep the 7-byte one from being returned.
        foreach (var delivered in arrays)
            Assert.Same(delivered, StreamBufferPool.GetBuffer(delivered.Length));
        // A second request for 6 bytes gets another array, so the pool held the first one only
        // once.
        Assert.NotSame(arrays[1], StreamBufferPool.GetBuffer(6));

        // Nothing of that batch is handed over again.
        peer.Push(new byte[] { 8 });
        Assert.True(net.Until(() => net.Packets.Count == 4));
        net.RunFrames(5);
        Assert.Equal(4, net.Packets.Count);
        Assert.Equal(new byte[] { 8 }, net.Packets[3]);
    }

    [Fact]
    public void An_array_sent_twice_goes_out_twice_and_its_second_return_does_not_stop_the_send_thread()
    {
        using var net = new NetHarness();
        var peer = net.StartPeer();
        var twice = NetHarness.Frame(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 });
        // Queued before the connect, so one send pass takes both.
        net.Client.SendMessage(twice);
        net.Client.SendMessage(twice);
        net.ConnectAndWait(peer);
        Assert.True(net.Until(() => net.Packets.Count == 2));

        // Only a send thread that is still running can get this third frame out after the refused
        // return.
        net.Client.SendMessage(NetHarness.Frame(new byte[] { 10 }));
        Assert.True(net.Until(() => net.Packets.Count == 3));
        Assert.Equal(new byte[] { 10 }, net.Packets[2]);
        Assert.Equal(3, peer.ReceivedCount);
        Assert.True(net.Client.IsConnected());
        Assert.Equal(new[] { "Got the fucking exception :The buffer is already in the pool!" }, net.Log.Errors);
    }
}
