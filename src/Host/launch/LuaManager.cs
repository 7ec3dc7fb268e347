using System.Collections;
using System.Diagnostics;
using AssetBundles;
using Engine;
using nkorvu;
using Scripting;

namespace mirt;

/// <summary>
/// The Lua host: one Lua environment, its script loader, the game's entry calls in a fixed order,
/// the per-frame tick with its collection step, and the restart of the whole Lua side.
/// </summary>
[LuaType]
public class LuaManager : ComponentSingleton<LuaManager>
{
    public const string luaAssetbundleAssetName = "Lua";
    public const string luaScriptsFolder = "LuaScripts";
    public const string commonMainScriptName = "Common.Main";
    public const string gameMainScriptName = "GameMain";
    public const string hotfixMainScriptName = "Hotfix.HotfixMain";
    public const bool signAndDecode = false;

    public const string DefaultLuaPublicKey =
        "AwEAAbb/m2Js+0xFWNgbAMkkjaY0xZe5drusuFh/i628e3YYLDcePdjuWLb3UXkX7VZ53rshZzgtsBXDVfjvSAQBldpAokU5fK9L4ibOD45F+Om7YikKL8OlnyYoZpbFPBbQfIrU06aEnfXGW+fNjIhzxUy3eTigekDlHj9s+XFM8KuV";

    public const string DefaultPublicKey =
        "AwEAAbdy7+N+K4NYRe4u2rU6aNrmW/9dGEOvMjbq3g6Ch7TqwH1QTM8T6e2iU2JQVCguV7LVrWe/nhCKnuioDYpmWm2T3qH56WDJp7tqy2RZa0y4QiTQRfN7RD0ct0IUWIUbQWmE5vMw4eOluKtnd1jlY5M9cQBoKkoXpXLqyVy2CyVb";

    // Build settings. Scripts cannot change them: a script that could swap the key could get a
    // bundle of its own choosing past the check at the next restart.
    /// <summary>Public key that checks the signed Lua bundle.</summary>
    [LuaHide] public static string luaPublicKey { get; set; } = DefaultLuaPublicKey;

    /// <summary>A second public key of the build; nothing reads it.</summary>
    [LuaHide] public static string PUBLIC_KEY { get; set; } = DefaultPublicKey;

    private const int GcStepInterval = 100;
    private const int GcStepSize = 300;

    private LuaEnv luaEnv;
    private LuaUpdater luaUpdater;
    private bool isRestart;
    private byte[] csvariablesData;
    private Routine restartRoutine;

    public bool HasGameStart { get; private set; }

    public string AssetbundleName { get; private set; }

    /// <summary>True once InitLuaAB has loaded (and, where it is signed, checked) the Lua bundle.</summary>
    public bool LuaBundleLoaded { get; private set; }

    /// <summary>Why the last InitLuaAB did not load the Lua bundle; null when it did or has not run.</summary>
    public string LuaBundleError { get; private set; }

    internal int GcStepCount { get; private set; }

    protected override void Init()
    {
        base.Init();
        AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(
            AssetBundleUtility.PackagePathToAssetsPath(luaAssetbundleAssetName), true);
        // The native side's messages for the scripts find their function in whatever environment is current.
        SDKHelper.LuaFunctionLookup = FindScriptFunction;
        InitLuaEnv();
    }

    private Action<string> FindScriptFunction(string name) =>
        luaEnv is { IsDisposed: false } env ? env.GetFunction<Action<string>>(name) : null;

    [LuaHide]
    public void InitLuaEnv()
    {
        LuaEnv env = null;
        try { env = new LuaEnv(); }
        catch (Exception e) { Logger.LogError("Lua exception : {0}\n {1}", e.Message, e.StackTrace); }
        HasGameStart = false;
        luaEnv = env;
        if (luaEnv == null)
        {
            Logger.LogError("InitLuaEnv null!!!");
            return;
        }
        // The native modules "pb", "fixmath", "pathing", "cutil" and "rapidjson" come with every
        // environment, for require by those names.
        luaEnv.AddLoader(CustomLoader);
    }

    public LuaEnv GetLuaEnv() => luaEnv;

    /// <summary>Raised just before an environment closes, so holders of its functions let go of them.</summary>
    [LuaHide] public static event Action<LuaEnv> EnvReleasing;

    public static byte[] CustomLoader(ref string filepath)
    {
        if (filepath == "Global.CSVariable") return Instance.csvariablesData;
        filepath = filepath.Replace(".", "/") + ".lua";
        string assetName = "Lua/" + filepath + ".bytes";
        if (AssetBundleMgr.Instance.GetAssetCache(assetName) is TextAsset asset) return asset.Bytes;
        Logger.LogError("Load lua script failed : " + assetName + ", You should preload lua assetbundle first!!!");
        return null;
    }

    // ---- the Lua bundle and the script variables ----------------------------------------

    public IEnumerator InitLuaAB()
    {
        LuaBundleLoaded = false;
        LuaBundleError = null;
        var mgr = AssetBundleMgr.Instance;
        mgr.SetAssetBundleResident(AssetbundleName, true);
        if (PlatformConfig.IsEncrptyLua(Setting.platformName))
        {
            yield return LoadEncrptyLuaAssetBundle();
        }
        else
        {
            var loader = mgr.LoadAssetBundleAsync(AssetbundleName);
            if (loader != null) yield return loader;
            if (mgr.IsAssetBundleLoaded(AssetbundleName) && mgr.GetAssetBundleCache(AssetbundleName) != null)
                LuaBundleLoaded = true;
            else
                FailBundle("Lua bundle " + AssetbundleName + " did not load, platformName: " + Setting.platformName);
        }

        if (App.IsEditor)
        {
            csvariablesData = GameUtility.SafeReadAllBytes(AssetBundleUtility.PackagePathToDataPath("CSVariable.bytes"));
            yield break;
        }
        var request = WebRequest.Get(AssetBundleUtility.GetStreamingAssetsFilePath("CSVariable.bytes"));
        yield return request;
        csvariablesData = request.Bytes;
        request.Dispose();
    }

    [LuaHide]
    public IEnumerator LoadEncrptyLuaAssetBundle()
    {
        var mgr = AssetBundleMgr.Instance;
        bool enciphered = mgr.IsABEncrypted(AssetbundleName);
        string fileName = enciphered ? mgr.GetEncryptedABName(AssetbundleName) : AssetbundleName;
        byte[] bytes = null;
        if (fileName != null)
        {
            var request = WebRequest.Get(AssetBundleUtility.GetAssetBundleFileUrl(fileName));
            yield return request;
            bytes = request.Bytes;
            request.Dispose();
            if (enciphered && bytes != null) bytes = GameUtility.DecodeAB(bytes);
        }

        var bundleBytes = LuaBundleSignature.Verify(bytes, luaPublicKey);
        if (bundleBytes == null)
        {
            FailBundle("Lua file parse error!, lua total len : " + (bytes?.Length ?? 0) + ", platformName: " + Setting.platformName);
            yield break;
        }
        var bundle = Bundle.LoadFromMemory(bundleBytes, AssetbundleName);
        if (bundle == null)
        {
            FailBundle("Lua bundle " + AssetbundleName + " is signed but does not open, platformName: " + Setting.platformName);
            yield break;
        }
        mgr.AddAssetBundleCache(AssetbundleName, bundle);
        mgr.AddAssetbundleAssetsCache(AssetbundleName);
        LuaBundleLoaded = true;
    }

    private void FailBundle(string message)
    {
        LuaBundleError = message;
        Logger.LogError(message);
    }

    // A bundle that failed its load or check must not have any script of it run.
    private bool ScriptsRefused => LuaBundleError != null;

    // ---- entry calls --------------------------------------------------------------------

    public void OnInit()
    {
        if (luaEnv == null || ScriptsRefused) return;
        LoadScript(commonMainScriptName);
        luaUpdater = SceneObject.GetComponent<LuaUpdater>() ?? SceneObject.AddComponent<LuaUpdater>();
        luaUpdater.Restart(luaEnv);
    }

    // The module name reaches require as a Lua value: it is never part of the source text.
    private const string RequireChunk = "local name = ...\nreturn require(name)";
    private const string UnloadChunk = "local name = ...\npackage.loaded[name] = nil";

    [LuaHide]
    public void LoadScript(string scriptName) => SafeRun(RequireChunk, scriptName);

    public void ReloadScript(string scriptName)
    {
        SafeRun(UnloadChunk, scriptName);
        LoadScript(scriptName);
    }

    public void SafeDoString(string scriptContent) => SafeRun(scriptContent, null);

    private void SafeRun(string chunk, string argument) =>
        Guarded(() =>
        {
            if (argument == null) luaEnv.DoString(chunk, "chunk");
            else luaEnv.DoString(chunk, "chunk", argument);
        });

    /// <summary>Calls a script function by its path with arguments that reach it as Lua values.</summary>
    private void SafeCall(string path, params object[] args) => Guarded(() => luaEnv.Call(path, args));

    private void Guarded(Action run)
    {
        if (luaEnv == null) return;
        try
        {
            run();
        }
        catch (Exception ex)
        {
            Logger.LogError("Lua exception : {0}\n {1}", ex.Message, ex.StackTrace);
        }
    }

    public void StartHotfix(bool restart = false)
    {
        if (luaEnv == null || ScriptsRefused) return;
        if (restart)
        {
            StopHotfix();
            ReloadScript(hotfixMainScriptName);
        }
        else
        {
            LoadScript(hotfixMainScriptName);
        }
        SafeDoString("HotfixMain.Start()");
    }

    public void StopHotfix() => SafeDoString("HotfixMain.Stop()");

    public void StartGame()
    {
        Logger.Log("LuaManager StartGame");
        if (luaEnv == null)
        {
            Logger.Log("LuaManager StartGame luaEnv is null");
            return;
        }
        if (ScriptsRefused)
        {
            Logger.Log("LuaManager StartGame refused: the Lua bundle did not load");
            return;
        }
        Logger.Log("LuaManager StartGame luaEnv is right");
        LoadScript(gameMainScriptName);
        SafeDoString("GameMain.StartUpdater()");
        HasGameStart = true;
    }

    // ---- frame, engine events and restart -----------------------------------------------

    protected override void OnUpdate()
    {
        if (luaEnv != null && !luaEnv.IsDisposed)
        {
            luaEnv.Tick();
            if (Time.FrameCount % GcStepInterval == 0)
            {
                luaEnv.GcStep(GcStepSize);
                GcStepCount++;
            }
        }
        // A restart asked for while one runs waits for it to end.
        if (isRestart && (restartRoutine == null || restartRoutine.IsDone))
        {
            isRestart = false;
            restartRoutine = StartRoutine(CoroutineRestart());
        }
    }

    protected override void OnSceneLoaded(string sceneName)
    {
        if (luaEnv != null && HasGameStart) SafeDoString("GameMain.OnLevelWasLoaded()");
    }

    protected override void OnApplicationQuit()
    {
        if (luaEnv != null && HasGameStart) SafeDoString("GameMain.OnApplicationQuit()");
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (luaEnv != null && HasGameStart)
            SafeCall("GameMain.OnApplicationPause", pause);
    }

    public void Restart()
    {
        Log.Info("Restart");
        isRestart = true;
    }

    public IEnumerator CoroutineRestart()
    {
        StopHotfix();
        Dispose();
        InitLuaEnv();

        var mgr = AssetBundleMgr.Instance;
        yield return mgr.Cleanup();
        var watch = Stopwatch.StartNew();
        yield return mgr.Initialize();
        yield return mgr.InitAssetMap();
        Logger.Log("AssetBundleMgr Restart Initialize use {0}ms", watch.ElapsedMilliseconds);

        yield return InitLuaAB();

        watch.Restart();
        OnInit();
        StartHotfix(false);
        Logger.Log("LuaManager StartHotfix use {0}ms", watch.ElapsedMilliseconds);
        StartGame();
    }

    public override void Dispose()
    {
        luaUpdater?.OnDispose();
        SDKHelper.Instance.Dispose();
        ReleaseEnv();
    }

    // Drops what the host holds of the scripts' functions, then closes the environment.
    private void ReleaseEnv()
    {
        if (luaEnv == null) return;
        try { EnvReleasing?.Invoke(luaEnv); }
        catch (Exception ex) { Log.Exception(ex); }
        LuaMessenger.ReleaseScriptListeners(luaEnv);
        CoroutineRunner.ReleaseScriptCallbacks(luaEnv);
        UIListenerSupport.ReleaseScriptCallbacks(luaEnv);
        Timeline.ReleaseScriptCallbacks(luaEnv);
        try
        {
            try
            {
                luaEnv.Dispose();
            }
            catch (InvalidOperationException) when (luaEnv.HeldDelegateCount > 0)
            {
                // A holder the host does not know of would keep the old scripts alive and
                // callable; its delegates are let go of so that they do nothing from now on.
                int n = luaEnv.ReleaseAllDelegates();
                Log.Warning("LuaManager Dispose: released " + n + " script function(s) still held by the host");
                luaEnv.Dispose();
            }
            luaEnv = null;
        }
        catch (Exception ex)
        {
            Logger.LogError("Lua exception : {0}\n {1}", ex.Message, ex.StackTrace);
        }
    }

    protected override void OnDestroy()
    {
        if (SDKHelper.LuaFunctionLookup == FindScriptFunction) SDKHelper.LuaFunctionLookup = null;
        // The world is going away (the whole engine stops): close the environment with it.
        luaUpdater?.OnDispose();
        ReleaseEnv();
    }
}
