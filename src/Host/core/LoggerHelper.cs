using Engine;
using Scripting;

namespace nkorvu;

/// <summary>Connects the logger to the engine: engine errors become reports, uploads are checked once a second, and other threads hand lines to the main thread.</summary>
[LuaType]
public class LoggerHelper : ComponentSingleton<LoggerHelper>
{
    [LuaHide]
    public struct log_info
    {
        public LOG_TYPE type;
        public string msg;

        public log_info(LOG_TYPE type, string msg)
        {
            this.type = type;
            this.msg = msg;
        }
    }

    private readonly List<log_info> logList = new(100);
    private readonly List<log_info> tmpLogList = new(100);
    private bool _hooked;

    [ThreadStatic] private static bool t_inHandler;

    protected override void Init()
    {
        if (App.IsEditor) return;
        if (!_hooked)
        {
            Engine.Log.MessageLogged += LogHandler;
            _hooked = true;
        }
        Repeat(CheckReport, 1f, 1f);
    }

    /// <summary>Queues a line for the main thread; callable from any thread.</summary>
    public void LogToMainThread(LOG_TYPE type, string msg)
    {
        lock (logList) logList.Add(new log_info(type, msg));
    }

    public override void Dispose()
    {
        lock (logList) logList.Clear();
        tmpLogList.Clear();
        base.Dispose();
    }

    [LuaHide]
    public void LogHandler(string condition, string stackTrace, LogType type)
    {
        if (App.IsEditor) return;
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception)) return;
        // One engine error line makes one report: lines the logger writes itself, or that reporting
        // raises again, do not come back through here.
        if (t_inHandler || Logger.IsWritingEngineError) return;
        t_inHandler = true;
        try { Logger.LogError(condition + " \n" + stackTrace); }
        finally { t_inHandler = false; }
    }

    [LuaHide]
    public void CheckReport() => Logger.CheckReportError();

    protected override void OnUpdate()
    {
        lock (logList)
        {
            if (logList.Count > 0)
            {
                tmpLogList.Clear();
                tmpLogList.AddRange(logList);
                logList.Clear();
            }
        }
        if (tmpLogList.Count == 0) return;
        foreach (var info in tmpLogList)
        {
            if (info.type == LOG_TYPE.LOG_ERR) Logger.LogError(info.msg);
            else if (info.type == LOG_TYPE.LOG) Logger.Log(info.msg);
        }
        tmpLogList.Clear();
    }

    protected override void OnDestroy()
    {
        if (_hooked) Engine.Log.MessageLogged -= LogHandler;
        _hooked = false;
    }
}
