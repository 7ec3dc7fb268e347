using System.Collections;
using AssetBundles;
using Engine;
using nkorvu;
using Scripting;

namespace mirt;

/// <summary>The first scene's component: brings the host up and hands over to the hot-update driver.</summary>
[LuaType]
public class GameLaunch : Behaviour
{
    private LuaAssetbundleUpdater luaUpdater;
    private string m_packageName = "";

    [LuaHide] public LuaAssetbundleUpdater Updater => luaUpdater;
    [LuaHide] public string PackageName => m_packageName;

    /// <summary>True once the launch road has handed over (or stopped for want of the loading screen).</summary>
    [LuaHide] public bool Finished { get; private set; }

    protected override void OnStart() => StartRoutine(Launch());

    private IEnumerator Launch()
    {
        Screen.SleepTimeout = Screen.NeverSleep;
        LoggerHelper.Instance.Startup();

        var start = DateTime.Now;
        yield return InitPackageName();
        Logger.Log("InitPackageName use {0}ms", (long)(DateTime.Now - start).TotalMilliseconds);

        yield return new WaitSeconds(0.5f);

        SDKHelper.Instance.Startup();
        SDKHelper.Instance.LuaCallSDK(LaunchMessages.OnAwake(App.PersistentFolder));

        yield return InitLaunchPrefab();

        start = DateTime.Now;
        yield return AssetBundleMgr.Instance.Initialize();
        Logger.Log("AssetBundleManager Initialize use {0}ms", (long)(DateTime.Now - start).TotalMilliseconds);

        LuaManager.Instance.Startup();

        if (luaUpdater != null) luaUpdater.StartCheckUpdate(m_packageName);
        else Logger.LogError("Launch stopped: no loading screen at \"UIRoot/LuanchLayer/UILoading\"");
        Finished = true;
    }

    private IEnumerator InitPackageName()
    {
        var request = AssetBundleMgr.Instance.RequestAssetFileAsync("package_name.bytes", true);
        yield return request;
        // An editor's closing line break is no part of the name: "TEST\n" would match no edition.
        m_packageName = (request.text ?? "").TrimEnd('\r', '\n');
        Setting.platformName = m_packageName;
        request.Dispose();
        Logger.Log("packageName = {0}", m_packageName);
    }

    private IEnumerator InitLaunchPrefab()
    {
        var loading = SceneObject.Find("UIRoot/LuanchLayer/UILoading");
        if (loading != null) luaUpdater = loading.AddComponent<LuaAssetbundleUpdater>();
        yield break;
    }
}
