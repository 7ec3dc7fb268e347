/*
 * Runs the development server and the game peer from the command line until a stop is requested.
 * Options are first gathered into locals, so a rejected one prints the usage and returns 2 before
 * anything is started. Then the web host starts, the gathered settings are applied to it, and the
 * peer starts last.
 */
using DevServer;

int port = 8780;
string content = null, replyFile = null;
var set = new List<(string, string)>();
var faults = new List<StartupFault>();
var contentFaults = new List<(string File, ContentFault Fault, int N)>();
GamePeer peer;
int peerPort;
try
{
    // Passed by ref because the loop below rejects options it does not know, so the peer's own
    // must be gone from args by then.
    peer = GamePeerCommandLine.Take(ref args, out peerPort);
    for (int i = 0; i < args.Length; i++)
    {
        // Moves i onto the value, so the loop does not take it for an option. When the value is
        // missing, i has not moved and the message names the option.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--port": port = int.Parse(Next()); break;
            case "--content": content = Next(); break;
            case "--startup-reply": replyFile = Next(); break;
            case "--startup-set":
                string kv = Next();
                // Cuts at the first '=', so a=b=c gives key a and value b=c. The value may be
                // empty, the key may not.
                int eq = kv.IndexOf('=');
                if (eq <= 0) throw new ArgumentException("--startup-set needs key=value");
                set.Add((kv[..eq], kv[(eq + 1)..]));
                break;
            case "--startup-fault": faults.Add(Enum.Parse<StartupFault>(Next(), ignoreCase: true)); break;
            case "--content-fault":
                // file=Fault or file=Fault:n
                string given = Next();
                // Cuts at the last '=', so the file name may contain one: a=b.txt=Garbage:16 gives
                // a=b.txt, Garbage and 16. Without :n the number is 0.
                int at = given.LastIndexOf('=');
                if (at <= 0) throw new ArgumentException("--content-fault needs file=Fault[:n]");
                string[] fault = given[(at + 1)..].Split(':', 2);
                contentFaults.Add((given[..at], Enum.Parse<ContentFault>(fault[0], ignoreCase: true), fault.Length > 1 ? int.Parse(fault[1]) : 0));
                break;
            default: throw new ArgumentException($"unknown option {args[i]}");
        }
    }
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: DevServer [--port N] [--content DIR] [--startup-reply FILE] [--startup-set key=value]... [--startup-fault Fail|Timeout|Stall|Empty|Malformed]... [--content-fault file=Empty|CutShort|StallAfter:n|Garbage:n|FlipBytes|CutWithoutLength]... " + GamePeerCommandLine.Usage);
    return 2;
}

await using var server = await DevServerHost.StartAsync(port, quiet: false);
server.Content.Folder = content;
if (replyFile != null) server.Startup.LoadReply(replyFile);
// Must follow LoadReply, which clears the reply first. For a key given twice, the last value wins.
foreach (var (k, v) in set) server.Startup.Reply[k] = v;
server.Startup.QueueFaults(faults.ToArray());
foreach (var (file, fault, n) in contentFaults) server.Content.SetFault(file, fault, n);
Console.WriteLine($"DevServer listening on {server.Url} (content at {server.ContentUrl})");
// The sample game logs in on the peer; every other payload is echoed.
peer.Responder = SampleLogin.Respond;
peer.Start(peerPort);
Console.WriteLine($"Game peer listening on {peer.Address}:{peer.Port}");
// The web host turns Ctrl+C and SIGTERM into a stop request; leaving here ends the process.
var done = new TaskCompletionSource();
server.Stopping.Register(() => done.TrySetResult());
await done.Task;
peer.Stop();
return 0;
