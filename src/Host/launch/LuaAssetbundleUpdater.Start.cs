using System.Collections;
using System.Diagnostics;
using AssetBundles;
using CustomDataStruct;
using Engine;
using nkorvu;

namespace mirt;

/// <summary>The second half of the update road: screens, first-run unpacking, downloads and game start.</summary>
public partial class LuaAssetbundleUpdater
{
    private const int MaxParallelUnpack = 15;
    private const float LoginPause = 0.5f;

    private UILoading m_loadingUI;
    private UILogin m_loginUI;
    private readonly Queue<WWWFile> m_waitDecodeQueue = new();
    private readonly List<WWWFile> m_decodingList = new();
    private int m_totalDecodeCount;
    private int m_decodedCount;
    private bool m_isDecodeABStart;
    private bool m_decodeFailed;

    /// <summary>True once the Lua host has started the game's main module.</summary>
    [Scripting.LuaHide] public bool GameStarted { get; private set; }

    [Scripting.LuaHide] public UILoading LoadingUI => m_loadingUI;
    [Scripting.LuaHide] public int UnpackingCount => m_decodingList.Count;
    [Scripting.LuaHide] public UILogin LoginUI => m_loginUI;

    private IEnumerator AfterAddresses()
    {
        if (!PlatformConfig.IsVietnamVersion() && Setting.isheshen)
        {
            var loginObject = Transform.Parent?.Find("UILogin")?.SceneObject;
            if (loginObject != null)
            {
                m_loginUI = new UILogin(loginObject);
                m_loginUI.Show();
                yield return m_loginUI.WaitForLogin();
                yield return new WaitSeconds(LoginPause);
            }
            else Logger.LogError("Login screen \"UILogin\" not found beside \"{0}\"", SceneObject.Name);
        }

        m_loadingUI = PlatformConfig.IsVietnamVersion() || Setting.isheshen
            ? new UIVietnamLoading(SceneObject, m_packageName)
            : new UILoading(SceneObject, m_packageName);
        m_loadingUI.ShowLoadingTips(1);
        m_loadingUI.SetSliderActive(true);
        if (!Setting.isheshen && PlatformConfig.IsVietnamVersion()) m_loadingUI.Show18Plus();
        if (Setting.isheshen) m_isNeedDecodeAB = false;

        if (m_isNeedDecodeAB) yield return DecodeAssetBundle();
        else yield return UpdateLuaAndStart();
    }

    private IEnumerator DecodeAssetBundle()
    {
        ShowLoadingTips();
        m_loadingUI.SetSliderActive(true);
        SDKHelper.Instance.LuaCallSDK(LaunchMessages.ExtractStarted());

        var www = WebRequest.Get(AssetBundleUtility.GetStreamingAssetsFilePath("KeyWujiangName.bytes"));
        yield return www;
        string error = www.Error;
        string text = error == null ? www.Text.Trim().Replace("\r", "") : "";
        www.Dispose();
        string[] lines = text.Length == 0 ? Array.Empty<string>() : text.Split('\n');
        if (error != null || lines.Length == 0)
            OnDecodeFailed(error != null ? "KeyWujiangName.bytes: " + error : "KeyWujiangName.bytes is empty");

        m_totalDecodeCount = lines.Length;
        var kind = PlatformConfig.GetABCompressType(m_packageName);
        foreach (var line in lines)
        {
            string decoded;
            try { decoded = StringHelper.DecodeString(line, Setting.ABNameMapSplitCount, Setting.ABNameMapSplitStartPos); }
            catch (IndexOutOfRangeException) { decoded = ""; }
            string[] parts = decoded.Split(',');
            if (parts.Length < 2)
            {
                m_totalDecodeCount--;
                OnDecodeFailed("bad line in KeyWujiangName.bytes: " + line);
                continue;
            }
            m_waitDecodeQueue.Enqueue(new WWWFile(kind, parts[0], parts[1]));
        }
        m_isDecodeABStart = true;
    }

    private void ShowLoadingTips() => m_loadingUI.ShowLoadingTips(6);

    protected override void OnUpdate()
    {
        m_loginUI?.Update();
        if (!m_isDecodeABStart)
        {
            // The alternative screen's rotation runs on its own road, which never unpacks.
            if (!GameStarted) m_loadingUI?.Update();
            return;
        }
        m_loadingUI.Update();
        for (int i = m_decodingList.Count - 1; i >= 0; i--)
        {
            if (!m_decodingList[i].IsOver()) continue;
            m_decodedCount++;
            m_loadingUI.UpdateSliderValue(m_totalDecodeCount == 0 ? 1f : (float)m_decodedCount / m_totalDecodeCount);
            m_decodingList.RemoveAt(i);
        }
        while (m_decodingList.Count < MaxParallelUnpack && m_waitDecodeQueue.Count > 0)
        {
            var file = m_waitDecodeQueue.Dequeue();
            StartRoutine(file.Load(OnDecodeFailed));
            m_decodingList.Add(file);
        }
        if (m_decodingList.Count == 0 && m_waitDecodeQueue.Count == 0)
        {
            m_isDecodeABStart = false;
            m_loadingUI.UpdateSliderValue(1f);
            SDKHelper.Instance.LuaCallSDK(LaunchMessages.ExtractFinished());
            // Half-unpacked content never starts the game: the failure dialog's button is the way out.
            if (!m_decodeFailed) StartRoutine(UpdateLuaAndStart());
        }
    }

    private void OnDecodeFailed(string message)
    {
        m_decodeFailed = true;
        var lang = LoadingLanguage.Instance;
        m_loadingUI.ShowNoticeTip(lang.GetLanguage(7), lang.GetLanguage(8) + message, lang.GetLanguage(9), () =>
        {
            GameUtility.SafeDeleteDir(AssetBundleUtility.GetPersistentDataPath());
            AssetBundleHelper.ClearCache();
            App.Quit();
        });
    }

    private IEnumerator UpdateLuaAndStart()
    {
        // A bad stored copy would be used again whenever no download is asked for.
        UpdateBundleCheck.DropDamagedStoredCopy(BuildUtils.AssetsMapFileName);
        UpdateBundleCheck.DropDamagedStoredCopy(BuildUtils.LuaABFileName);
        yield return AssetBundleMgr.Instance.InitAssetMap();
        yield return InitNoticeTipPrefab();
        if (needDownloadLua) yield return CheckGameUpdate();
        m_loadingUI.HideCircleAnimation();
        yield return StartGame();
    }

    private IEnumerator InitNoticeTipPrefab()
    {
        var watch = Stopwatch.StartNew();
        var mgr = AssetBundleMgr.Instance;
        // Asked only when the map knows it, so a missing template costs one error line, not two.
        var loader = mgr.MapAssetPath(noticeTipPrefabPath, out _, out _)
            ? mgr.LoadAssetAsync(noticeTipPrefabPath, typeof(ObjectTemplate))
            : null;
        ObjectTemplate template = null;
        if (loader != null)
        {
            yield return loader;
            template = loader.asset as ObjectTemplate;
        }
        Logger.Log("Load noticeTipPrefab use {0}ms", watch.ElapsedMilliseconds);
        loader?.Dispose();
        if (template == null)
        {
            Logger.LogError("LoadAssetAsync noticeTipPrefab err : " + noticeTipPrefabPath);
            yield break;
        }
        watch.Restart();
        SceneObject copy;
        try
        {
            copy = template.Instantiate();
        }
        catch (Exception e)
        {
            // An unreadable template is as good as none: failures get the plain dialog.
            Logger.LogError("LoadAssetAsync noticeTipPrefab err : " + noticeTipPrefabPath + " (" + e.Message + ")");
            yield break;
        }
        Logger.Log("Instantiate use {0}ms", watch.ElapsedMilliseconds);
        PlaceNoticeTip(copy);
        UINoticeTip.Instance.UIGameObject = copy;
    }

    private static void PlaceNoticeTip(SceneObject copy)
    {
        var layer = SceneObject.Find("UIRoot/LuanchLayer");
        if (layer != null) copy.Transform.SetParent(layer.Transform);
        var rect = copy.GetComponent<Engine.UI.RectTransform>();
        if (rect != null)
        {
            rect.OffsetMin = System.Numerics.Vector2.Zero;
            rect.OffsetMax = System.Numerics.Vector2.Zero;
        }
        copy.Transform.LocalScale = System.Numerics.Vector3.One;
        copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    private IEnumerator CheckGameUpdate()
    {
        Logger.Log("lua download url : " + downloadUrl);
        if (string.IsNullOrEmpty(downloadUrl))
        {
            Logger.Log("lua downloadUrl is null");
            yield break;
        }
        var watch = Stopwatch.StartNew();
        yield return StartUpdate();
        Logger.Log("Update use {0}ms", watch.ElapsedMilliseconds);
    }

    /// <summary>Download passes in one loop: a failure shows the retry dialog and runs a whole new pass.</summary>
    private IEnumerator StartUpdate()
    {
        while (true)
        {
            AssetBundleHelper.ClearAllCachedVersions(BuildUtils.AssetsMapFileName);
            bool ok = false;
            yield return Download(BuildUtils.AssetsMapFileName, r => ok = r);
            if (ok) yield return Download(BuildUtils.LuaABFileName, r => ok = r);
            if (ok) yield break;
            yield return ShowRetryDialog();
        }
    }

    /// <summary>One bundle from the content server into the persistent folder; false on any failure.</summary>
    private static IEnumerator Download(string name, Action<bool> result)
    {
        var request = AssetBundleMgr.Instance.DownloadAssetBundleAsync(name);
        yield return request;
        string failure = request == null ? "no request"
            : !string.IsNullOrEmpty(request.error) ? request.error
            : UpdateBundleCheck.FindProblem(name, request.bytes);
        bool ok = failure == null;
        if (ok)
        {
            // Checked first: the stored copy is replaced only by one that works.
            string target = GameUtility.CombineSafePath(AssetBundleUtility.GetPersistentDataPath(), request.assetbundleName);
            ok = target != null && GameUtility.SafeWriteAllBytes(target, request.bytes);
            if (!ok) Logger.LogError("Download of {0} could not be written to the persistent folder", name);
        }
        else
        {
            Logger.LogError("Download of {0} failed: {1}", name, failure);
        }
        request?.Dispose();
        result(ok);
    }

    private IEnumerator ShowRetryDialog()
    {
        var lang = LoadingLanguage.Instance;
        var tip = UINoticeTip.Instance;
        if (tip.UIGameObject == null)
        {
            // No dialog template: a plain dialog built in code still offers the retry.
            var fallback = NoticeTipFallback.Build();
            PlaceNoticeTip(fallback);
            tip.UIGameObject = fallback;
        }
        tip.ShowOneButtonTip(lang.GetLanguage(2), lang.GetLanguage(3), lang.GetLanguage(4), null);
        yield return tip.WaitForResponse();
    }

    private IEnumerator StartGame()
    {
        var watch = Stopwatch.StartNew();
        var lua = LuaManager.Instance;
        yield return lua.InitLuaAB();
        if (!lua.LuaBundleLoaded)
        {
            Logger.LogError("The Lua bundle could not be loaded; the game does not start");
            yield break;
        }
        lua.OnInit();
        lua.StartHotfix(false);
        Logger.Log("LuaManager StartHotfix use {0}ms", watch.ElapsedMilliseconds);
        TestHotfix();
        AssetBundleMgr.Instance.TestHotfix();
        watch.Restart();
        lua.StartGame();
        Logger.Log("LuaManager StartGame use {0}ms", watch.ElapsedMilliseconds);
        Helper.Startup();
        UINoticeTip.Instance.DestroySelf();
        GameStarted = true;
    }
}
