/*
 * Builds a game peer from the switches that start with "--peer-" and hands the other arguments
 * back in their old order, so another parser can read them. One pass sorts the arguments, fills
 * one faults object and picks the IPv4 or IPv6 loopback address. The caller must still start the
 * peer with the returned port.
 */
using System.Net;

namespace DevServer;

/// <summary>The game peer's command-line switches, all named "--peer-…".</summary>
public static class GamePeerCommandLine
{
    public const string Usage =
        "[--peer-port N] [--peer-ipv6] [--peer-split N] [--peer-split-random] [--peer-seed N] [--peer-repeat N] " +
        "[--peer-close-on-accept] [--peer-close-after N] [--peer-reset] [--peer-stall] [--peer-bad-length N] [--peer-hold-connects]";

    /// <summary>Takes the peer's switches out of <paramref name="args"/>; answers the peer (not started) and its port.</summary>
    public static GamePeer Take(ref string[] args, out int port)
    {
        // A local function cannot capture a ref parameter, so Next reads the array through this
        // variable.
        string[] given = args;
        var rest = new List<string>();
        var faults = new GamePeerFaults();
        bool ipv6 = false;
        port = 0;
        for (int i = 0; i < given.Length; i++)
        {
            string arg = given[i];
            if (!arg.StartsWith("--peer-"))
            {
                rest.Add(arg);
                continue;
            }
            // Steps i past the value, so it is not taken for an argument of its own: in
            // "--peer-split 3 --x" the 3 goes to SplitWrites and only --x is left over.
            int Next() => i + 1 < given.Length ? int.Parse(given[++i]) : throw new ArgumentException($"{arg} needs a value");
            switch (arg)
            {
                case "--peer-port": port = Next(); break;
                case "--peer-ipv6": ipv6 = true; break;
                case "--peer-split": faults.SplitWrites = Next(); break;
                case "--peer-split-random": faults.SplitRandomly = true; break;
                case "--peer-seed": faults.Seed = Next(); break;
                case "--peer-repeat": faults.Repeat = Next(); break;
                case "--peer-close-on-accept": faults.CloseOnAccept = true; break;
                case "--peer-close-after": faults.CloseAfterFrames = Next(); break;
                case "--peer-reset": faults.ResetOnClose = true; break;
                case "--peer-stall": faults.Stall = true; break;
                case "--peer-bad-length": faults.BadLength = Next(); break;
                case "--peer-hold-connects": faults.HoldConnects = true; break;
                default: throw new ArgumentException($"unknown option {arg}");
            }
        }
        // Reached only when each peer switch was understood; after a throw the caller's array is
        // unchanged.
        args = rest.ToArray();
        return new GamePeer(ipv6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, faults);
    }
}
