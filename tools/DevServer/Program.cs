using DevServer;

int port = 8780;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length) port = int.Parse(args[++i]);
}
await using var server = await DevServerHost.StartAsync(port, quiet: false);
Console.WriteLine($"DevServer listening on {server.Url}");
var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
await done.Task;
