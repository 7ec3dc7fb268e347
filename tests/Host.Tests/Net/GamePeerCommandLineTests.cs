/*
 * Checks that the command line's peer switches are turned into a configured GamePeer and removed
 * from the arguments, and that a peer refuses to serve anything but loopback.
 */
using System.Net;
using DevServer;

namespace Host.Tests.Net;

public class GamePeerCommandLineTests
{
    [Fact]
    public void PeerSwitches_AreTakenOut_AndTheRestIsLeftInOrder()
    {
        string[] args = { "--port", "8780", "--peer-port", "9100", "--peer-ipv6", "--peer-split", "3", "--peer-split-random",
            "--content", "dir", "--peer-repeat", "5", "--peer-close-after", "2", "--peer-reset", "--peer-bad-length", "-1" };
        // The array is passed by ref and replaced by a shorter one, so whoever parses the
        // arguments next sees only what is not a peer switch.
        var peer = GamePeerCommandLine.Take(ref args, out int port);

        Assert.Equal(new[] { "--port", "8780", "--content", "dir" }, args);
        Assert.Equal(9100, port);
        Assert.Equal(IPAddress.IPv6Loopback, peer.Address);
        Assert.Equal(3, peer.Faults.SplitWrites);
        Assert.True(peer.Faults.SplitRandomly);
        Assert.Equal(5, peer.Faults.Repeat);
        Assert.Equal(2, peer.Faults.CloseAfterFrames);
        Assert.True(peer.Faults.ResetOnClose);
        // A value that starts with a dash is still read as the number belonging to its switch.
        Assert.Equal(-1, peer.Faults.BadLength);
        Assert.False(peer.Faults.Stall);
    }

    [Theory]
    [InlineData("--peer-split")]
    [InlineData("--peer-unknown")]
    public void BadPeerSwitch_IsRefused(string arg)
    {
        // One row lacks the value its switch needs, the other is a peer switch that is not known.
        string[] args = { arg };
        Assert.Throws<ArgumentException>(() => GamePeerCommandLine.Take(ref args, out _));
    }

    [Fact]
    public void Peer_ServesLoopbackOnly()
    {
        Assert.Throws<ArgumentException>(() => new GamePeer(IPAddress.Any));
    }
}
