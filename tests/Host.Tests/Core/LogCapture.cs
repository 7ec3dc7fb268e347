using Engine;
using nkorvu;

namespace Host.Tests.Core;

/// <summary>
/// The shared log capture, with the game log's white list on: error lines of the game's log reach
/// the engine only on white-listed devices.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _whiteList;
    private readonly TestSupport.LogCapture _log;

    public LogCapture()
    {
        _whiteList = Setting.isWhiteList;
        Setting.isWhiteList = true;
        _log = new TestSupport.LogCapture();
    }

    public IReadOnlyList<string> Errors => _log.Errors;

    public IReadOnlyList<string> All => _log.All;

    public void Dispose()
    {
        _log.Dispose();
        Setting.isWhiteList = _whiteList;
    }
}
