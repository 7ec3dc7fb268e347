using System.Collections;
using System.Diagnostics;
using System.Text.Json;
using AssetBundles;
using Engine;
using nkorvu;
using Scripting;

namespace mirt;

/// <summary>
/// The hot-update driver: settles which content the client has, asks the start-up service for this
/// run's addresses and switches, brings the content up to date and hands over to the Lua host.
/// </summary>
[LuaType]
public partial class LuaAssetbundleUpdater : Behaviour
{
    [LuaHide] public const string noticeTipPrefabPath = "UI/Prefabs/NoticeTip/UINoticeTip.prefab";

    /// <summary>Column count and start position of the start-up request's encoding, shared with the service.</summary>
    [LuaHide] public const int StartupParamSplitCount = 5;
    [LuaHide] public const int StartupParamStartPos = 3;

    /// <summary>Pause before the next start-up attempt after a transport error.</summary>
    private const float TransportRetryPause = 1.5f;

    /// <summary>Seconds of game time a start-up attempt may take before it counts as failed (a setting).</summary>
    [LuaHide] public static float StartupTimeout { get; set; } = 2f;

    /// <summary>The dated built-in start-up address of one package, a setting with its built-in default.</summary>
    [LuaHide] public static string DatedStartupUrl { get; set; } = "http://127.0.0.1:8104/startup";
    private static readonly DateTime DatedStartupUntil = new(2020, 6, 8, 0, 0, 0, DateTimeKind.Local);

    private string clientResVersion = "";
    private bool needDownloadLua;
    private string downloadUrl = "";
    private int startupConnectTimes;
    private string m_streamingAppVersion = "";
    private string m_packageName = "";
    private string m_subPackageName = "";
    private string m_packageRegion = "";
    private string m_startupUrl = "";
    private bool m_isNeedDecodeAB;
    private string m_streamingResVersion = "";

    /// <summary>For tests and tools: the state the road has settled.</summary>
    [LuaHide] public bool NeedDownloadLua => needDownloadLua;
    [LuaHide] public string DownloadUrl => downloadUrl;
    [LuaHide] public string ClientResVersion => clientResVersion;
    [LuaHide] public bool IsNeedDecodeAB => m_isNeedDecodeAB;
    [LuaHide] public int StartupConnectTimes => startupConnectTimes;
    [LuaHide] public string SubPackageName => m_subPackageName;
    [LuaHide] public string PackageName => m_packageName;

    /// <summary>True once the first half of the road (versions, region, addresses) has ended.</summary>
    [LuaHide] public bool AddressesKnown { get; private set; }

    /// <summary>Clock used for the dated address; settable so the date rule can be tested.</summary>
    [LuaHide] public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public void StartCheckUpdate(string packageName)
    {
        m_packageName = packageName ?? "";
        InitSubPackageName();
        StartRoutine(CheckUpdateOrDownloadGame());
    }

    public void InitSubPackageName()
    {
        SDKHelper.Instance.GetSubPackageNameCallback = OnSubPackageName;
        SDKHelper.Instance.LuaCallSDK(LaunchMessages.GetSubPackageName());
    }

    private void OnSubPackageName(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Engine.Log.Info("Get sub package name, but is empty");
            return;
        }
        m_subPackageName = name;
    }

    public void TestHotfix() => Logger.Log("********** AssetBundleUpdater : Call TestHotfix in cs...");

    private bool IsInternalVersion() => m_packageName is "TEST" or "TESTIOS";

    private IEnumerator CheckUpdateOrDownloadGame()
    {
        LoadingLanguage.Instance.Init();
        yield return null;

        var watch = Stopwatch.StartNew();
        yield return InitResourceVersion();
        Logger.Log("InitResourceVersion use {0}ms", watch.ElapsedMilliseconds);

        watch.Restart();
        yield return InitAppVersion();
        Logger.Log("InitAppVersion use {0}ms", watch.ElapsedMilliseconds);

        yield return InitPackageRegion();

        if (IsInternalVersion()) yield return InternalGetUrlList();
        else yield return GetUrlList();
        AddressesKnown = true;

        yield return AfterAddresses();
    }

    /// <summary>Reads a shipped file through the manager's package-file request (streaming copy only).</summary>
    private static IEnumerator ReadShipped(string fileName, Action<string> into)
    {
        var request = AssetBundleMgr.Instance.RequestAssetFileAsync(fileName, true);
        yield return request;
        into(request.text ?? "");
        request.Dispose();
    }

    private static string ReadPersistent(string fileName)
    {
        string path = AssetBundleUtility.GetPersistentDataPath(fileName);
        return File.Exists(path) ? GameUtility.SafeReadAllText(path) : null;
    }

    private IEnumerator InitResourceVersion()
    {
        string shipped = "";
        yield return ReadShipped(BuildUtils.ResVersionFileName, t => shipped = t);
        m_streamingResVersion = shipped;
        string persistent = ReadPersistent(BuildUtils.ResVersionFileName);
        m_startupUrl = ReadPersistent(BuildUtils.StartUpFileName) ?? "";
        clientResVersion = !string.IsNullOrEmpty(persistent) && BuildUtils.CheckIsNewVersion(shipped, persistent)
            ? persistent
            : shipped;
        Logger.Log("streamingResVersion = {0}, persistentResVersion = {1}", shipped, persistent ?? "");
    }

    private IEnumerator InitAppVersion()
    {
        yield return ReadShipped(BuildUtils.AppVersionFileName, t => m_streamingAppVersion = t);
        string persistent = ReadPersistent(BuildUtils.AppVersionFileName);
        if (string.IsNullOrEmpty(persistent))
        {
            m_isNeedDecodeAB = true;
        }
        else if (BuildUtils.CheckIsNewVersion(persistent, m_streamingAppVersion))
        {
            // The shipped application is newer: the persistent content is stale. Only once the
            // folder is really gone may the shipped content count as the client's.
            string folder = AssetBundleUtility.GetPersistentDataPath();
            bool deleted = GameUtility.SafeDeleteDir(folder) && !Directory.Exists(folder);
            AssetBundleHelper.ClearCache();
            if (!deleted)
            {
                // What is left is stale: report the shipped version, and unpacking writes the
                // shipped bundles over the old copies.
                Logger.LogError("Persistent bundle folder could not be deleted: {0}; using the shipped content", folder);
                clientResVersion = m_streamingResVersion;
            }
            m_isNeedDecodeAB = true;
        }
        else
        {
            m_isNeedDecodeAB = false;
        }
    }

    private IEnumerator InitPackageRegion()
    {
        yield return ReadShipped(BuildUtils.PackageRegionFileName, t => m_packageRegion = t);
        Logger.Log("PackageRegion = {0}", m_packageRegion);
    }

    private IEnumerator InternalGetUrlList()
    {
        needDownloadLua = true;
        yield return ReadShipped("AssetBundleServerUrl.txt", t => downloadUrl = t);
        AssetBundleMgr.Instance.DownloadUrl = downloadUrl;
    }

    /// <summary>The address of the next start-up attempt; moves the address cycle on.</summary>
    public string GetStartUpUrl()
    {
        if (m_packageName == "IVTKorvu" && Now() <= DatedStartupUntil) return DatedStartupUrl;
        int n = ++startupConnectTimes;
        if (n >= 9)
        {
            startupConnectTimes = 1;
            return Setting.GetStartUpAdd1();
        }
        switch (n)
        {
            case 1 or 2: return Setting.GetStartUpAdd1();
            case 3 or 4: return Setting.GetStartUpAdd2();
            case 5 or 6:
                if (!string.IsNullOrEmpty(m_startupUrl)) return m_startupUrl;
                startupConnectTimes = 7;
                return Setting.GetStartUpAdd3();
            default: return Setting.GetStartUpAdd3();
        }
    }

    /// <summary>The parameter text of the start-up request, before encoding.</summary>
    [LuaHide]
    public string StartupParamText() =>
        string.Format("app_version={0}|res_version={1}|package={2}", m_streamingAppVersion, clientResVersion,
            string.IsNullOrEmpty(m_subPackageName) ? m_packageName : m_subPackageName);

    /// <summary>Start-up attempts in one loop, so memory stays flat over any number of retries.</summary>
    private IEnumerator GetUrlList()
    {
        while (true)
        {
            string url = GetStartUpUrl();
            string body = "param=" + StringHelper.EncodeString(StartupParamText(), StartupParamSplitCount, StartupParamStartPos);
            bool done = false, transportError = false;
            JsonElement reply = default;
            bool ok = false;
            SimpleHttp.HttpPost(url, null, DataUtils.StringToBytes(body), www =>
            {
                done = true;
                string failure;
                if (www != null && string.IsNullOrEmpty(www.Error) && www.Bytes is { Length: > 0 })
                {
                    string text = DataUtils.BytesToString(www.Bytes);
                    Logger.Log("CS Get url list str = " + text);
                    if (TryParseObject(text, out reply))
                    {
                        ok = true;
                        return;
                    }
                    failure = "reply is not a JSON object";
                }
                else if (www == null) failure = "www null";
                else if (!string.IsNullOrEmpty(www.Error))
                {
                    transportError = true;
                    failure = www.Error;
                }
                else failure = "bytes length 0";
                Logger.LogError("Get url list for platform {0} with err : {1}", body, failure);
            }, StartupTimeout);
            while (!done) yield return null;
            if (ok)
            {
                Logger.Log("Get url list success");
                ApplyReply(reply);
                Logger.Log("needDownloadLua = {0}\n" + "downloadUrl = {1}\n", needDownloadLua ? "True" : "False", downloadUrl);
                yield break;
            }
            if (transportError) yield return new WaitSeconds(TransportRetryPause);
        }
    }

    private static bool TryParseObject(string text, out JsonElement obj)
    {
        obj = default;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            obj = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Applies the reply's keys in their fixed order; a JSON null counts as an absent key.</summary>
    private void ApplyReply(JsonElement reply)
    {
        bool Has(string key, out string value)
        {
            value = null;
            if (!reply.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return false;
            value = v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText();
            return true;
        }
        bool Filled(string key, out string value) => Has(key, out value) && !string.IsNullOrEmpty(value);

        if (Has("need_download_lua", out var s)) needDownloadLua = s == "1";
        if (Filled("lua_ab_url", out s))
        {
            downloadUrl = s;
            AssetBundleMgr.Instance.DownloadUrl = s + "/";
        }
        if (Filled("isheshen", out s)) Setting.isheshen = s == "1";
        if (Filled("logserver", out s)) Logger.errorReportUri = s;
        if (Filled("in_white_list", out s)) Setting.isWhiteList = s == "1";
        // Read like the other switches: a "0" from the service must not lock the player out.
        if (Filled("forbidden", out s)) Setting.forbidden = s == "1";
        if (Filled("serverlist", out s)) Setting.serverlistAdd = s;
        if (Filled("chat_report_add", out s)) Setting.chatReportAdd = s;
        if (Filled("verifying", out s)) Setting.loginAdd = s;
        if (Filled("dandingadd", out s)) Setting.dandingadd = s;
        if (Filled("addhuidiao", out s)) Setting.addhuidiao = s;
        if (Filled("idfa_report", out s)) Setting.idfareport = s;
        if (Filled("res_version", out s)) Setting.resbanben = s;
        if (Filled("updaterole", out s)) Setting.updaterole = s;
        if (Filled("frame_data_report_uri", out s)) Setting.framedataadd = s;
        if (Filled("startup_backup", out s)) Setting.startup_backup = s;
        if (Filled("notice_version", out s)) Setting.noticebanben = s;
        if (Filled("notice_url", out s)) Setting.dinoticezhi = s;
        if (Filled("wujiang_pingjia_url", out s)) Setting.wujiangPingjiaUrl = s;
        if (Filled("web_res_version", out s)) Setting.webresbanben = s;
        if (Filled("res", out s)) Setting.resadd = s;
        if (Filled("is_cut", out s)) Setting.iscut = s == "616";
        if (Filled("app", out s)) Setting.appadd = s;
        if (Filled("isbigbanben", out s)) Setting.isbigbanben = s == "1";
        if (Filled("need_hot", out s)) Setting.needhot = s == "1";
        if (Filled("backuppa", out s)) Setting.backuppa = s;
        if (Filled("backuppb", out s)) Setting.backuppb = s;
        if (Filled("backuppc", out s)) Setting.backuppc = s;
        if (Filled("backuppd", out s)) Setting.backuppd = s;
        if (Filled("backuppe", out s)) Setting.backuppe = s == "616";
        if (Filled("deviceadd", out s)) Setting.deviceadd = s;
    }
}
