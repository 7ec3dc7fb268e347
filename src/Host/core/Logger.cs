using System.Diagnostics;
using System.Text;
using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// The game's log. Plain lines go to the engine log; every error also becomes a report line that
/// is posted to the report server in batches.
/// </summary>
[LuaType]
public class Logger
{
    /// <summary>Where reports go unless the start-up service names another address.</summary>
    public static string DefaultErrorReportUri { get; set; } = "http://127.0.0.1:8780/logs/default/report";

    public static string clientVerstion = "";
    public static string loginUid = "";
    public static string localIP = "";
    public static string platName = "";
    public static string sceneName = "Launch";
    public static string DEBUG_BUILD_VER = "dev-build";
    public static string platChannel = "outnet";
    public static string errorReportUri = DefaultErrorReportUri;

    private static readonly TimeSpan DefaultReportTimeout = TimeSpan.FromSeconds(30);

    /// <summary>How long one report post may take before it is given up and the gate reopens.</summary>
    [LuaHide] public static TimeSpan ReportTimeout { get; set; } = DefaultReportTimeout;
    private static readonly HttpClient m_webClient = new() { Timeout = Timeout.InfiniteTimeSpan };
    private static readonly List<string> m_errorList = new();
    private static volatile bool m_canTakeError = true;
    private static bool m_isInit;
    private static int counter;
    private static readonly StringBuilder sb = new();

    // Set while LogError writes to the engine log, so the engine hook does not report the line again.
    [ThreadStatic] private static bool t_writingEngineError;
    private static int s_errorCount;

    /// <summary>Raised with every game error's message, white-listed or not (for the program's console).</summary>
    [LuaHide] public static event Action<string> ErrorLogged;

    /// <summary>Number of game errors logged since start, white-listed or not.</summary>
    [LuaHide] public static int ErrorCount => Volatile.Read(ref s_errorCount);

    /// <summary>Raised on the upload's thread when a report post has finished (for tests and tools).</summary>
    [LuaHide] public static event Action<bool> ReportPosted;

    public Logger() { }

    internal static bool IsWritingEngineError => t_writingEngineError;

    public static void Log(string text, params object[] args) =>
        Engine.Log.Info(DateTime.Now + " -- " + Format(text, args));

    public static void Log(object value) => Engine.Log.Info(value?.ToString() ?? "Null");

    public static void LogError(string text, params object[] args)
    {
        Interlocked.Increment(ref s_errorCount);
        string message = Format(text, args);
        try { ErrorLogged?.Invoke(message); }
        catch (Exception) { /* a listener's failure must not turn logging into a throw */ }
        if (Setting.isWhiteList || App.IsEditor)
        {
            bool was = t_writingEngineError;
            t_writingEngineError = true;
            try { Engine.Log.Error(message); }
            finally { t_writingEngineError = was; }
        }
        string line = string.Format(
            "clientversion:{0} uid: {1} device:{2} ip:{3} platname:{4} platChannel:{5} scenename:{6} debug_build_ver:{7} \n {8} ",
            clientVerstion, loginUid, App.DeviceModel + "/" + App.DeviceId, localIP, platName, platChannel, sceneName,
            DEBUG_BUILD_VER, message);
        AddError(line);
    }

    public static void Assert(bool condition, string text, params object[] args)
    {
        if (!condition) LogError("Assert failed! Message:\n" + text, args);
    }

    public static void LogToMainThread(string text, params object[] args) =>
        LoggerHelper.Instance.LogToMainThread(LOG_TYPE.LOG, Format(text, args));

    public static void LogErrorToMainThread(string text, params object[] args) =>
        LoggerHelper.Instance.LogToMainThread(LOG_TYPE.LOG_ERR, Format(text, args));

    public static void LogStackTrace(string text)
    {
        var b = new StringBuilder(text).Append("\r\n");
        foreach (var frame in new StackTrace(1, true).GetFrames())
            b.AppendFormat("{0} {1}\r\n", frame.GetFileName() ?? "", frame.GetMethod()?.ToString() ?? "");
        LogError(b.ToString());
    }

    /// <summary>The upload check: every fifth call posts the queued report lines, one upload at a time.</summary>
    public static void CheckReportError()
    {
        counter++;
        if (counter % 5 != 0) return;
        if (!m_canTakeError) return;
        DealWithReportError();
        if (counter > 1000) counter = 0;
    }

    private static void DealWithReportError()
    {
        string body;
        lock (m_errorList)
        {
            int n = m_errorList.Count;
            if (n == 0) return;
            m_canTakeError = false;
            counter = 0;
            sb.Clear();
            for (int i = 0; i < n; i++) sb.Append(m_errorList[i]).Append(" | \n");
            m_errorList.Clear();
            body = sb.ToString();
        }
        SendToHttpSvr(body);
    }

    private static void SendToHttpSvr(string text)
    {
        if (string.IsNullOrEmpty(text)) { m_canTakeError = true; return; }
        m_isInit = true;
        if (!Uri.TryCreate(errorReportUri, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // The upload cannot start, so no completion will reopen the gate.
            m_canTakeError = true;
            return;
        }
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(text));
        var timeout = new CancellationTokenSource(ReportTimeout);
        _ = m_webClient.PostAsync(uri, content, timeout.Token).ContinueWith(t =>
        {
            bool ok = t.Status == TaskStatus.RanToCompletion;
            if (ok) t.Result.Dispose();
            content.Dispose();
            timeout.Dispose();
            m_canTakeError = true;
            ReportPosted?.Invoke(ok && t.Result.IsSuccessStatusCode);
        }, TaskScheduler.Default);
    }

    private static void AddError(string line)
    {
        if (string.IsNullOrEmpty(line)) return;
        lock (m_errorList) m_errorList.Add(line);
    }

    public static float Watch() => Time.GameTime;

    public static void LogWithTime(string text, float start) =>
        Engine.Log.Info(text + ", use " + ((Watch() - start) * 1000f) + "ms");

    public static long GetUseTime() => 0;

    public static string GetUseMemory() => (App.UsedHeapBytes / 1048576) + " mb";

    /// <summary>Formats with args when there are any; a text that does not match them is used as it stands.</summary>
    private static string Format(string text, object[] args)
    {
        text ??= "";
        if (args is not { Length: > 0 }) return text;
        try { return string.Format(text, args); }
        catch (FormatException) { return text; }
    }

    /// <summary>Puts the logger back to its start state (tests, restarts of the whole host).</summary>
    [LuaHide]
    public static void ResetForTests()
    {
        lock (m_errorList) m_errorList.Clear();
        Interlocked.Exchange(ref s_errorCount, 0);
        m_canTakeError = true;
        m_isInit = false;
        counter = 0;
        errorReportUri = DefaultErrorReportUri;
        ReportTimeout = DefaultReportTimeout;
        sceneName = "Launch";
        platChannel = "outnet";
        clientVerstion = loginUid = localIP = platName = "";
        ReportPosted = null;
    }

    [LuaHide]
    public static int QueuedReportCount
    {
        get { lock (m_errorList) return m_errorList.Count; }
    }

    [LuaHide]
    public static bool UploadInFlight => !m_canTakeError;
}
