using System.Net;
using System.Net.Sockets;
using Scripting;

namespace nkorvu;

/// <summary>Chooses the address family for a game-server connection.</summary>
[LuaType]
public class IPv6SupportMidleware
{
    /// <summary>
    /// Answers the address to connect to and its family. Any failure keeps the host as given over IPv4.
    /// </summary>
    public static void getIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily ipType)
    {
        newServerIp = serverIp;
        ipType = AddressFamily.InterNetwork;
        try
        {
            string answer = GetIPv6(serverIp, serverPorts);
            if (!string.IsNullOrEmpty(answer))
            {
                string[] parts = answer.Split("&&");
                if (parts.Length >= 2 && parts[1] == "ipv6")
                {
                    newServerIp = parts[0];
                    ipType = AddressFamily.InterNetworkV6;
                }
            }
        }
        catch (Exception e)
        {
            Logger.LogError("getIPType err : " + e.Message + "\n" + e.StackTrace);
        }
    }

    /// <summary>
    /// Resolver hook: "host&amp;&amp;ipv4" or "host&amp;&amp;ipv6". Without a native resolver only a literal
    /// IPv6 address is answered as IPv6, since an IPv4 socket can never reach it.
    /// </summary>
    public static string GetIPv6(string mHost, string mPort)
    {
        bool v6 = IPAddress.TryParse(mHost ?? "", out var address) && address.AddressFamily == AddressFamily.InterNetworkV6;
        return mHost + (v6 ? "&&ipv6" : "&&ipv4");
    }
}
