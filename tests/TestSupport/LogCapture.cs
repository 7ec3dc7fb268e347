using Engine;

namespace TestSupport;

/// <summary>Collects the engine's log lines while alive; an optional callback sees each one as it comes.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<string, string, LogType> _onLine;

    public LogCapture(Action<string, string, LogType> onLine = null)
    {
        _onLine = onLine;
        Log.MessageLogged += OnMessage;
    }

    /// <summary>Every line with its type, in order; lock it to read it while other threads log.</summary>
    public List<(string Line, LogType Type)> Lines { get; } = new();

    public IReadOnlyList<string> All
    {
        get { lock (Lines) return Lines.Select(l => l.Line).ToList(); }
    }

    /// <summary>Error and exception lines.</summary>
    public IReadOnlyList<string> Errors
    {
        get { lock (Lines) return Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Line).ToList(); }
    }

    private void OnMessage(string line, string stack, LogType type)
    {
        lock (Lines) Lines.Add((line, type));
        _onLine?.Invoke(line, stack, type);
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;
}
