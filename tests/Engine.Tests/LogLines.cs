/*
 * Subscribes to the static log event on construction and unsubscribes on Dispose, so it has to be
 * disposed or it would go on collecting lines from later tests.
 */
namespace Engine.Tests;

/// <summary>Collects the log lines written while it is alive.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly List<(string Line, LogType Type)> _lines = new();

    public LogLines() => Log.MessageLogged += Collect;

    private void Collect(string line, string stack, LogType type)
    {
        // The lock keeps a line logged on another thread from changing the list while it is being
        // read.
        lock (_lines) _lines.Add((line, type));
    }

    public string[] Warnings => Of(LogType.Warning);

    public string[] Errors => Of(LogType.Error);

    private string[] Of(LogType type)
    {
        lock (_lines) return _lines.Where(l => l.Type == type).Select(l => l.Line).ToArray();
    }

    public void Dispose() => Log.MessageLogged -= Collect;
}
