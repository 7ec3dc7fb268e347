/*
 * Checks how a host's text decides the address family for a connection, with the text itself
 * handed back unchanged.
 */
using System.Net.Sockets;
using nkorvu;

namespace Host.Tests.Net;

public class IPv6SupportMidlewareTests
{
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", AddressFamily.InterNetwork)]
    [InlineData("localhost", "localhost", AddressFamily.InterNetwork)]
    [InlineData("::1", "::1", AddressFamily.InterNetworkV6)]
    [InlineData("::ffff:127.0.0.1", "::ffff:127.0.0.1", AddressFamily.InterNetworkV6)]
    [InlineData("", "", AddressFamily.InterNetwork)]
    [InlineData(null, null, AddressFamily.InterNetwork)]
    public void GetIPType_ChoosesTheFamilyFromTheAddress(string host, string address, AddressFamily family)
    {
        IPv6SupportMidleware.getIPType(host, "4000", out string newAddress, out AddressFamily newFamily);
        Assert.Equal(address, newAddress);
        Assert.Equal(family, newFamily);
    }
}
