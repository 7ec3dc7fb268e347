/*
 * Tries out bundle loading in two ways that share one set of standing places. OnStart runs a
 * routine that compares versions, reads the package name and initialises AssetBundleMgr, and sets
 * Ready last. The Create1001 button queues loaders in m_loadList, which OnUpdate polls until they
 * are done; the other buttons start routines that open bundles themselves through Fetch. Models
 * from both ways end in Place, at an x taken from posQueue.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using AssetBundles;
using Engine;
using Engine.UI;
using mirt;

namespace nkorvu;

/// <summary>
/// A development scene that starts the asset-bundle manager on its own and loads generals, a UI
/// bundle and the shader bundle by button, logging how long each step takes.
/// </summary>
public class ABLoadTest : Behaviour, IGuiPass
{
    public static readonly int[] ModelIds = { 1001, 1003, 1004, 1042, 1048 };
    public const string LaunchLayerPath = "UIRoot/LuanchLayer";
    public const string UiImageBundle = "ui/image/packaged/common/ty55_png.assetbundle";
    public const string UiImageAsset = "assets/assetspackage/ui/image/packaged/common/ty55.png";
    public const string UiPrefabBundle = "ui/prefabs/uitest.assetbundle";
    public const string UiPrefabAsset = "assets/assetspackage/ui/prefabs/uitest/uitestab.prefab";
    public const string ShaderBundle = "shaders.assetbundle";

    public SceneObject m_wujiangRoot;
    /// <summary>
    /// Loaders still in flight: CreateModels adds them, and OnUpdate disposes and removes each one
    /// when it is done.
    /// </summary>
    public readonly List<AssetAsyncLoader> m_loadList = new();
    public readonly Queue<int> posQueue = new();

    /// <summary>True once the start routine has run the manager's initialisation.</summary>
    public bool Ready { get; private set; }

    protected override void OnWake()
    {
        App.TargetFrameRate = 30;
        foreach (int x in new[] { 2, 1, 0, -1, -2 }) posQueue.Enqueue(x);
    }

    protected override void OnStart() => StartRoutine(StartScene());

    private IEnumerator StartScene()
    {
        LoggerHelper.Instance.Startup();
        var mgr = AssetBundleMgr.Instance;

        var watch = Stopwatch.StartNew();
        string streaming = null;
        yield return ReadShipped(BuildUtils.AppVersionFileName, t => streaming = t);
        string persistentFile = AssetBundleUtility.GetPersistentDataPath(BuildUtils.AppVersionFileName);
        // Stays null when no version was recorded, and the comparison below is then skipped.
        string persistent = File.Exists(persistentFile) ? GameUtility.SafeReadAllText(persistentFile) : null;
        Logger.Log("streamingAppVersion = {0}, persistentAppVersion = {1}", streaming, persistent);
        // Without a shipped version there is nothing to compare with. The persistent record is the
        // launch's: this scene only reads it, and clears stale downloads.
        if (!string.IsNullOrEmpty(streaming) && !string.IsNullOrEmpty(persistent) && BuildUtils.CheckIsNewVersion(persistent, streaming))
        {
            // Clearing comes before mgr.Initialize below, so the manager does not start up on
            // files that are about to go.
            GameUtility.SafeDeleteDir(AssetBundleUtility.GetPersistentDataPath());
            AssetBundleHelper.ClearCache();
        }
        Logger.Log("InitAppVersion use {0}ms", watch.ElapsedMilliseconds);

        // Restarted for each step, so a logged time covers that step alone and not the ones before
        // it.
        watch.Restart();
        string packageName = null;
        yield return ReadShipped("package_name.bytes", t => packageName = t);
        Logger.Log("packageName = {0}", packageName);
        Logger.Log("InitPackageName use {0}ms", watch.ElapsedMilliseconds);

        watch.Restart();
        yield return mgr.Initialize();
        Logger.Log("AssetBundleManager Initialize use {0}ms", watch.ElapsedMilliseconds);
        Ready = true;
    }

    /// <summary>
    /// An iterator cannot have ref or out parameters, so the text goes back through the callback.
    /// The caller's local is filled by the time its yield on this routine returns.
    /// </summary>
    private static IEnumerator ReadShipped(string file, Action<string> take)
    {
        var request = AssetBundleMgr.Instance.RequestAssetFileAsync(file, true);
        yield return request;
        // The text is read before the request is disposed, and the order has to stay so.
        take(request.text);
        request.Dispose();
    }

    public void OnGUI()
    {
        Gui.Space(100);
        if (Gui.Button("Create1001", 150, 60)) CreateModels();
        Gui.Space(100);
        if (Gui.Button("UITest", 150, 60)) StartRoutine(LoadOrderTest());
        Gui.Space(100);
        if (Gui.Button("LoadShader", 150, 60)) StartRoutine(LoadShaders());
        // NextX runs at the click, not when a load ends, so places follow the order of ModelIds
        // whichever bundle arrives first. On a fresh queue 1001 gets x = 2 and 1048 gets -2; five
        // draws bring the queue back to its starting order.
        if (Gui.Button("ModelTest", 150, 60))
            foreach (int id in ModelIds) StartRoutine(LoadModel(id, NextX()));
    }

    private void CreateModels()
    {
        var mgr = AssetBundleMgr.Instance;
        foreach (int id in ModelIds)
        {
            var loader = mgr.LoadAssetAsync($"Models/{id}/{id}_1.prefab", typeof(ObjectTemplate));
            // A null loader is left out, because OnUpdate calls IsDone on the entries without a
            // check.
            if (loader != null) m_loadList.Add(loader);
        }
    }

    // The five positions go round: a sixth model stands where the first did.
    private int NextX()
    {
        // The value taken goes to the back: from 2, 1, 0, -1, -2 the first call returns 2 and
        // leaves 1, 0, -1, -2, 2.
        int x = posQueue.Dequeue();
        posQueue.Enqueue(x);
        return x;
    }

    protected override void OnUpdate()
    {
        // Walks backwards because RemoveAt shifts the later entries down; going forwards would
        // skip the one after each removal. When several loaders finish in the same frame, the last
        // added therefore gets its place first.
        for (int i = m_loadList.Count - 1; i >= 0; i--)
        {
            var loader = m_loadList[i];
            if (!loader.IsDone()) continue;
            // The place is drawn only for a model that loaded, so a failed load uses none up. The
            // asset must be read before the Dispose below.
            if (loader.asset is ObjectTemplate template) Place(template, NextX());
            else Logger.LogError("ABLoadTest: {0} loaded no model", loader.AssetName);
            loader.Dispose();
            m_loadList.RemoveAt(i);
        }
    }

    private void Place(ObjectTemplate template, int x)
    {
        // Made when the first model arrives and shared by the later ones.
        if (m_wujiangRoot == null) m_wujiangRoot = new SceneObject("WujiangRoot");
        var copy = template.Instantiate();
        copy.Transform.SetParent(m_wujiangRoot.Transform);
        // Set after the parent, so the position counts from WujiangRoot.
        copy.Transform.LocalPosition = new Vector3(x, 0, -1);
    }

    /// <summary>
    /// The caller has already drawn x, so a model that fails to load here leaves its place empty.
    /// </summary>
    private IEnumerator LoadModel(int id, int x)
    {
        var watch = Stopwatch.StartNew();
        Bundle bundle = null;
        yield return Fetch("models/" + id + ".assetbundle", b => bundle = b);
        if (bundle == null) yield break;
        // The pattern fails for a missing asset and for one of another type alike; past this block
        // template is set.
        if (bundle.LoadAsset($"assets/assetspackage/models/{id}/{id}_1.prefab") is not ObjectTemplate template)
        {
            Logger.LogError("ABLoadTest: bundle of model {0} holds no model", id);
            yield break;
        }
        Place(template, x);
        Logger.Log(id + " Load wujiangPrefab use {0}ms", watch.ElapsedMilliseconds);
    }

    private IEnumerator LoadShaders()
    {
        var mgr = AssetBundleMgr.Instance;
        Bundle bundle = null;
        yield return Fetch(ShaderBundle, b => bundle = b);
        if (bundle == null) yield break;
        // The second call gets only the name, so the bundle is put in the cache under that name
        // first.
        mgr.AddAssetBundleCache(ShaderBundle, bundle);
        mgr.AddAssetbundleAssetsCache(ShaderBundle);
    }

    /// <summary>
    /// Opens the image bundle twice: once to load the image and unload the bundle again, then once
    /// more to have it open while the prefab is loaded from its own bundle. The copy made from the
    /// prefab ends up under the launch layer.
    /// </summary>
    private IEnumerator LoadOrderTest()
    {
        Bundle first = null, second = null, ui = null;
        yield return Fetch(UiImageBundle, b => first = b);
        if (first == null) yield break;
        var image = first.LoadAsset(UiImageAsset);
        first.Unload(false);
        if (image == null)
        {
            Logger.LogError("ABLoadTest: no asset {0}", UiImageAsset);
            yield break;
        }

        yield return Fetch(UiImageBundle, b => second = b);
        if (second == null) yield break;
        yield return Fetch(UiPrefabBundle, b => ui = b);
        if (ui == null)
        {
            // The shared unloading further down is not reached from here, so the second image
            // bundle is let go on the spot.
            second.Unload(false);
            yield break;
        }
        var template = ui.LoadAsset(UiPrefabAsset) as ObjectTemplate;
        // Both bundles are unloaded before the template is checked, so success and failure leave
        // them in the same state.
        ui.Unload(false);
        second.Unload(false);
        if (template == null)
        {
            Logger.LogError("ABLoadTest: no asset {0}", UiPrefabAsset);
            yield break;
        }

        var copy = template.Instantiate();
        var back = copy.Transform.Find("backBtn");
        var backImage = back?.SceneObject.GetComponent<Image>();
        // One check covers three cases: no backBtn child, no Image on it, or an image without a
        // material. The copy already exists by now, so this exit and the one for a missing layer
        // destroy it.
        if (backImage == null || backImage.Material == null)
        {
            Logger.LogError("ABLoadTest: {0} has no backBtn image with a material", copy.Name);
            SceneObject.Destroy(copy);
            yield break;
        }
        var material = backImage.Material;
        // Swaps the material's shader for the one Shader.Find returns under the same name; when it
        // finds none, the material keeps its own.
        if (material.Shader != null && Shader.Find(material.Shader.Name) is { } runtime) material.Shader = runtime;

        var layer = SceneObject.Find(LaunchLayerPath);
        if (layer == null)
        {
            Logger.LogError("ABLoadTest: no {0}", LaunchLayerPath);
            SceneObject.Destroy(copy);
            yield break;
        }
        copy.Transform.SetParent(layer.Transform);
        // Scale and position are set after the parent, so the copy sits at the layer's origin at
        // its normal size.
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>
    /// Logs a missing bundle itself and still calls take, with null, so callers only test for null
    /// and leave. The bundle is read from the request before that is disposed.
    /// </summary>
    private static IEnumerator Fetch(string bundleName, Action<Bundle> take)
    {
        var request = AssetBundleMgr.Instance.RequestAssetBundleAsync(bundleName);
        yield return request;
        var bundle = request.assetbundle;
        request.Dispose();
        if (bundle == null) Logger.LogError("ABLoadTest: no bundle {0}", bundleName);
        take(bundle);
    }
}
