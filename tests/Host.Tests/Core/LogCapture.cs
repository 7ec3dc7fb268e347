using Engine;
using nkorvu;

namespace Host.Tests.Core;

/// <summary>Collects engine log lines while alive. Error lines of the game's log reach the engine only on white-listed devices, so it turns that on.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _whiteList;
    private readonly List<(string Line, LogType Type)> _lines = new();

    public LogCapture()
    {
        _whiteList = Setting.isWhiteList;
        Setting.isWhiteList = true;
        Log.MessageLogged += OnMessage;
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_lines) return _lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Line).ToList(); }
    }

    public IReadOnlyList<string> All
    {
        get { lock (_lines) return _lines.Select(l => l.Line).ToList(); }
    }

    private void OnMessage(string line, string stack, LogType type)
    {
        lock (_lines) _lines.Add((line, type));
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnMessage;
        Setting.isWhiteList = _whiteList;
    }
}
