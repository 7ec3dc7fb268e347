using System.Buffers.Binary;
using DevServer;
using nkorvu;

namespace Host.Tests.Net;

public class KpTcpNetworkSoakTests
{
    [Fact]
    public void TenThousandPackets_BothWays_RandomSizesAndSplits_ArriveOnceInOrderIntact()
    {
        const int count = 10_000;
        var random = new Random(20261230);
        using var net = new NetHarness();
        var peer = net.StartPeer(faults: new GamePeerFaults { SplitWrites = 3000, SplitRandomly = true, Seed = 7 });
        net.ConnectAndWait(peer);

        // Each payload carries its number, so a loss, a repeat or a swap shows at once.
        var payloads = new byte[count][];
        for (int i = 0; i < count; i++)
        {
            payloads[i] = new byte[4 + random.Next(0, 2000)];
            random.NextBytes(payloads[i]);
            BinaryPrimitives.WriteInt32LittleEndian(payloads[i], i);
        }

        // The scripts frame their own messages, so one frame may go out in several arrays and one array
        // may hold several frames.
        var stream = payloads.SelectMany(NetHarness.Frame).ToArray();
        for (int offset = 0; offset < stream.Length;)
        {
            int size = Math.Min(stream.Length - offset, random.Next(1, 5000));
            net.Client.SendMessage(stream.AsSpan(offset, size).ToArray());
            offset += size;
            // Delivery runs while sending goes on.
            if (random.Next(8) == 0) net.Loop.Frame();
        }

        Assert.True(net.Until(() => net.Packets.Count >= count), $"{net.Packets.Count} of {count}");
        net.RunFrames(10);
        Assert.Equal(count, net.Packets.Count);
        for (int i = 0; i < count; i++)
            Assert.True(payloads[i].AsSpan().SequenceEqual(net.Packets[i]), $"payload {i} differs");
        var received = peer.Received;
        Assert.Equal(count, received.Length);
        for (int i = 0; i < count; i++)
            Assert.True(payloads[i].AsSpan().SequenceEqual(received[i]), $"payload {i} reached the peer changed");

        net.Client.Close();
        net.AssertNoThreadLeft();
        net.RunFrames(5);
        Assert.Equal(new[] { ESocketError.NORMAL, ESocketError.ERROR_5 }, net.Events.Select(e => e.Result));
        Assert.Empty(net.Log.Errors);
    }
}
