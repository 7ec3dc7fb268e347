using System.Collections;
using Engine;
using nkorvu;
using Scripting;

namespace AssetBundles;

/// <summary>
/// The single entry for bundles, assets and package files: maps asset paths to bundles, loads
/// bundles with their dependencies through pooled loaders and at most five fetches at once, counts
/// references per bundle, keeps resident bundles, and caches loaded bundles and assets.
/// </summary>
/// <remarks>
/// Who holds a count on a bundle: each counted fetch of it until the fetch completes, each bundle
/// loader of it until the loader is released, and each held bundle that depends on it. A bundle
/// takes its hold on its dependencies once, at its first load, and gives it back once, when its
/// own count reaches zero (also when its fetch failed), so overlapping loads and shared
/// dependencies always balance.
/// </remarks>
[LuaType]
public class AssetBundleMgr : ComponentSingleton<AssetBundleMgr>
{
    [LuaHide] public const int MAX_ASSETBUNDLE_CREATE_NUM = 5;

    private Manifest manifest;
    private AssetsPathMapping assetsPathMapping;
    private readonly HashSet<string> assetbundleResident = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Bundle> assetbundlesCaching = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> assetbundleRefCount = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject> assetsCaching = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResourceWebRequester> webRequesting = new(StringComparer.Ordinal);
    private readonly Queue<ResourceWebRequester> webRequesterQueue = new();
    private readonly List<ResourceWebRequester> prosessingWebRequester = new();
    private readonly List<AssetBundleAsyncLoader> prosessingAssetBundleAsyncLoader = new();
    private readonly List<AssetAsyncLoader> prosessingAssetAsyncLoader = new();
    private readonly Dictionary<string, string> encryptedABNameMapDict = new(StringComparer.Ordinal);

    // Bundle name -> the dependencies on which it holds one count each.
    private readonly Dictionary<string, string[]> dependencyHolds = new(StringComparer.Ordinal);
    private bool encryptedABNameMapLoaded;

    public string DownloadUrl { get; set; }

    public Manifest curManifest => manifest;

    public void TestHotfix() => Logger.Log("********** AssetBundleManager : Call TestHotfix in cs...");

    /// <summary>Loads the manifest (and, where bundles are enciphered, the enciphered-name map first).</summary>
    public IEnumerator Initialize()
    {
        if (PlatformConfig.IsVietnamIOSVersion() || PlatformConfig.IsVtIOSVersion() || NeedsEncryptedABNameMap())
            yield return InitEncryptedABNameMap();

        manifest = new Manifest();
        var request = RequestAssetBundleAsync(manifest.AssetbundleName);
        yield return request;
        var assetbundle = request.assetbundle;
        manifest.LoadFromAssetbundle(assetbundle);
        if (assetbundle != null) assetbundle.Unload(false);
        request.Dispose();
    }

    /// <summary>Loads the asset map from its bundle; the map stays empty when the bundle is missing.</summary>
    public IEnumerator InitAssetMap()
    {
        // The map's own bundle is enciphered too while enciphered bundles are on.
        if (NeedsEncryptedABNameMap()) yield return InitEncryptedABNameMap();

        assetsPathMapping = new AssetsPathMapping();
        var request = RequestAssetBundleAsync(assetsPathMapping.AssetbundleName);
        yield return request;
        var assetbundle = request.assetbundle;
        if (assetbundle != null)
        {
            var map = assetbundle.LoadAsset<TextAsset>(assetsPathMapping.AssetName);
            if (map != null) assetsPathMapping.Initialize(map.Text);
            assetbundle.Unload(true);
        }
        request.Dispose();
    }

    /// <summary>Reads the enciphered-name map "KeyWujiangName.bytes" from the shipped bundle folder.</summary>
    public IEnumerator InitEncryptedABNameMap()
    {
        var www = WebRequest.Get(AssetBundleUtility.GetStreamingAssetsFilePath(AssetBundleConfig.CompressNameMap));
        yield return www;
        var text = string.IsNullOrEmpty(www.Error) ? www.Text : "";
        if (!string.IsNullOrEmpty(www.Error))
            Log.Error("Cannot read " + AssetBundleConfig.CompressNameMap + ": " + www.Error);
        www.Dispose();
        ParseEncryptedABNameMap(text);
    }

    private bool NeedsEncryptedABNameMap() => Setting.isheshen && !encryptedABNameMapLoaded;

    // The switch can turn on after the manager started (the start-up service sets it), so the
    // first lookup that needs the map reads it at once when no routine has loaded it yet.
    private void EnsureEncryptedABNameMap()
    {
        if (encryptedABNameMapLoaded) return;
        var text = GameUtility.SafeReadAllText(
            AssetBundleUtility.GetStreamingAssetsFilePath(AssetBundleConfig.CompressNameMap));
        if (text == null) Log.Error("Cannot read " + AssetBundleConfig.CompressNameMap);
        ParseEncryptedABNameMap(text);
    }

    private void ParseEncryptedABNameMap(string text)
    {
        encryptedABNameMapLoaded = true;
        text = (text ?? "").Trim().Replace("\r", "");
        if (text.Length == 0)
        {
            Log.Error(AssetBundleConfig.CompressNameMap + " is empty: no enciphered bundle can be found");
            return;
        }
        foreach (var line in text.Split('\n'))
        {
            string[] fields = null;
            try
            {
                fields = StringHelper.DecodeString(line, Setting.ABNameMapSplitCount, Setting.ABNameMapSplitStartPos).Split(',');
            }
            catch (Exception)
            {
                // Too short for the codec: reported below like any other unreadable line.
            }
            if (fields == null || fields.Length < 2 || fields[0].Length == 0 || fields[1].Length == 0)
            {
                Log.Error(AssetBundleConfig.CompressNameMap + " line does not decode to two names: " + line);
                continue;
            }
            // Both names become file paths in the bundle folders: one that would leave them is dropped.
            if (!AssetBundleUtility.IsSafeContentName(fields[0], AssetBundleConfig.AssetBundlesFolderName) ||
                !AssetBundleUtility.IsSafeContentName(fields[1], AssetBundleConfig.AssetBundlesFolderName))
                continue;
            encryptedABNameMapDict[fields[1]] = fields[0];
        }
    }

    /// <summary>
    /// Waits for every running fetch and loader, then unloads every cached bundle (keeping the
    /// assets loaded from it) and forgets caches, counts and resident marks.
    /// </summary>
    public IEnumerator Cleanup()
    {
        while (prosessingWebRequester.Count > 0) yield return null;
        while (prosessingAssetBundleAsyncLoader.Count > 0) yield return null;
        while (prosessingAssetAsyncLoader.Count > 0) yield return null;

        assetsCaching.Clear();
        foreach (var assetbundle in assetbundlesCaching.Values)
            if (assetbundle != null) assetbundle.Unload(false);
        assetbundlesCaching.Clear();
        assetbundleRefCount.Clear();
        assetbundleResident.Clear();
        dependencyHolds.Clear();
    }

    public void SetAssetBundleResident(string assetbundleName, bool resident)
    {
        if (assetbundleName == null) return;
        if (resident) assetbundleResident.Add(assetbundleName);
        else assetbundleResident.Remove(assetbundleName);
    }

    public bool IsAssetBundleResident(string assebundleName) =>
        assebundleName != null && assetbundleResident.Contains(assebundleName);

    public bool IsAssetBundleLoaded(string assetbundleName) =>
        assetbundleName != null && assetbundlesCaching.ContainsKey(assetbundleName);

    public Bundle GetAssetBundleCache(string assetbundleName) =>
        assetbundleName != null && assetbundlesCaching.TryGetValue(assetbundleName, out var assetbundle) ? assetbundle : null;

    public void RemoveAssetBundleCache(string assetbundleName)
    {
        if (assetbundleName != null) assetbundlesCaching.Remove(assetbundleName);
    }

    public void AddAssetBundleCache(string assetbundleName, Bundle assetbundle)
    {
        if (assetbundleName != null) assetbundlesCaching[assetbundleName] = assetbundle;
    }

    public bool IsAssetLoaded(string assetName) => assetName != null && assetsCaching.ContainsKey(assetName);

    public EngineObject GetAssetCache(string assetName) =>
        assetName != null && assetsCaching.TryGetValue(assetName, out var asset) ? asset : null;

    public void AddAssetCache(string assetName, EngineObject asset)
    {
        if (assetName != null) assetsCaching[assetName] = asset;
    }

    /// <summary>Loads every asset that the asset map lists for the bundle into the asset cache.</summary>
    public void AddAssetbundleAssetsCache(string assetbundleName)
    {
        if (!IsAssetBundleLoaded(assetbundleName))
        {
            Logger.LogError("Try to add assets cache from unloaded assetbundle : " + assetbundleName);
            return;
        }
        var assetbundle = assetbundlesCaching[assetbundleName];
        if (assetbundle == null)
        {
            Logger.LogError("AB have not yet been load, name:" + assetbundleName);
            return;
        }
        if (assetbundle.IsStreamedSceneBundle || assetsPathMapping == null) return;
        foreach (var assetPath in assetsPathMapping.GetAllAssetNames(assetbundleName))
        {
            if (assetsCaching.ContainsKey(assetPath)) continue;
            var asset = assetbundle.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(assetPath));
            assetsCaching[assetPath] = asset;
            // A shader collection ends the bundle's caching: its loaders still take their own assets.
            if (asset is ShaderVariantCollection) break;
        }
    }

    public void ClearAssetsCache() => assetsCaching.Clear();

    public ResourceWebRequester GetAssetBundleAsyncCreater(string assetbundleName) =>
        assetbundleName != null && webRequesting.TryGetValue(assetbundleName, out var creater) ? creater : null;

    [LuaHide]
    public int GetReferenceCount(string assetbundleName) =>
        assetbundleName != null && assetbundleRefCount.TryGetValue(assetbundleName, out var count) ? count : 0;

    [LuaHide]
    public int IncreaseReferenceCount(string assetbundleName)
    {
        int count = GetReferenceCount(assetbundleName) + 1;
        assetbundleRefCount[assetbundleName] = count;
        return count;
    }

    [LuaHide]
    public int DecreaseReferenceCount(string assetbundleName)
    {
        int count = GetReferenceCount(assetbundleName) - 1;
        assetbundleRefCount[assetbundleName] = count;
        return count;
    }

    /// <summary>Queues a counted fetch of a bundle that is neither cached nor requested yet.</summary>
    [LuaHide]
    public bool CreateAssetBundleAsync(string assetbundleName)
    {
        if (string.IsNullOrEmpty(assetbundleName) || IsAssetBundleLoaded(assetbundleName) ||
            webRequesting.ContainsKey(assetbundleName))
            return false;
        var creater = PrepareBundleRequest(assetbundleName, false);
        if (creater == null) return false;
        webRequesting.Add(assetbundleName, creater);
        webRequesterQueue.Enqueue(creater);
        IncreaseReferenceCount(assetbundleName);
        return true;
    }

    // A requester of the right kind with its address set; null (nothing taken) when an
    // enciphered bundle has no stored file name.
    private ResourceWebRequester PrepareBundleRequest(string assetbundleName, bool noCache)
    {
        if (IsABEncrypted(assetbundleName))
        {
            var stored = GetEncryptedABName(assetbundleName);
            if (stored == null) return null;
            var enciphered = EncryptedABWebRequester.GetEncryptedRequester();
            enciphered.Init(assetbundleName, AssetBundleUtility.GetAssetBundleFileUrl(stored), noCache);
            return enciphered;
        }
        var creater = ResourceWebRequester.Get();
        creater.Init(assetbundleName, AssetBundleUtility.GetAssetBundleFileUrl(assetbundleName), noCache);
        return creater;
    }

    /// <summary>
    /// Starts a load of the bundle and every bundle it depends on; none when a bundle that must be
    /// fetched enciphered has no stored file name (nothing is then queued or counted).
    /// </summary>
    public AssetBundleAsyncLoader LoadAssetBundleAsync(string assetbundleName)
    {
        if (string.IsNullOrEmpty(assetbundleName))
        {
            Logger.LogError("LoadAssetBundleAsync: no bundle name");
            return null;
        }
        string[] dependances = manifest == null ? null : UsableDependencies(assetbundleName);
        if (!CanFetch(assetbundleName)) return null;
        if (dependances != null)
            foreach (var d in dependances)
                if (!CanFetch(d)) return null;

        var loader = AssetBundleAsyncLoader.Get();
        prosessingAssetBundleAsyncLoader.Add(loader);
        bool takeHold = dependances is { Length: > 0 } && !dependencyHolds.ContainsKey(assetbundleName);
        if (dependances != null)
        {
            foreach (var d in dependances)
            {
                CreateAssetBundleAsync(d);
                if (takeHold) IncreaseReferenceCount(d);
            }
        }
        if (takeHold) dependencyHolds[assetbundleName] = dependances;
        loader.Init(assetbundleName, dependances);
        CreateAssetBundleAsync(assetbundleName);
        IncreaseReferenceCount(assetbundleName);
        return loader;
    }

    private string[] UsableDependencies(string assetbundleName)
    {
        var all = manifest.GetAllDependencies(assetbundleName);
        foreach (var d in all)
            if (string.IsNullOrEmpty(d) || d == assetbundleName)
                return all.Where(x => !string.IsNullOrEmpty(x) && x != assetbundleName).ToArray();
        return all;
    }

    // False (with the lookup's log line) for an enciphered bundle that still has to be fetched
    // but has no stored file name.
    private bool CanFetch(string assetbundleName) =>
        !IsABEncrypted(assetbundleName) || IsAssetBundleLoaded(assetbundleName) ||
        webRequesting.ContainsKey(assetbundleName) || GetEncryptedABName(assetbundleName) != null;

    /// <summary>Queues an uncounted request of the address itself, tracked under the address.</summary>
    public ResourceWebRequester DownloadWebResourceAsync(string url)
    {
        var creater = ResourceWebRequester.Get();
        creater.Init(url ?? "", url ?? "", true);
        return Track(creater);
    }

    /// <summary>Queues an uncounted request of the download address followed by the path; none before the address is set.</summary>
    public ResourceWebRequester DownloadAssetFileAsync(string filePath)
    {
        if (string.IsNullOrEmpty(DownloadUrl))
        {
            Logger.LogError("You should set download url first!!!");
            return null;
        }
        var creater = ResourceWebRequester.Get();
        creater.Init(filePath ?? "", DownloadUrl + filePath, true);
        return Track(creater);
    }

    public ResourceWebRequester DownloadAssetBundleAsync(string filePath) => DownloadAssetFileAsync(filePath);

    /// <summary>Queues an uncounted request of a package file: the shipped copy, or the persistent copy when there is one.</summary>
    public ResourceWebRequester RequestAssetFileAsync(string filePath, bool streamingAssetsOnly = false)
    {
        filePath ??= "";
        var url = streamingAssetsOnly
            ? AssetBundleUtility.GetStreamingAssetsFilePath(filePath)
            : AssetBundleUtility.GetAssetBundleFileUrl(filePath);
        var creater = ResourceWebRequester.Get();
        creater.Init(filePath, url, true);
        return Track(creater);
    }

    /// <summary>Queues an uncounted request of a bundle; it checks neither cache nor count.</summary>
    public ResourceWebRequester RequestAssetBundleAsync(string assetbundleName)
    {
        assetbundleName ??= "";
        var creater = PrepareBundleRequest(assetbundleName, true);
        if (creater == null)
        {
            // Answered done with no result, so a routine that waits on it goes on.
            creater = ResourceWebRequester.Get();
            creater.Init(assetbundleName, "", true);
            creater.Refuse("no stored file for the enciphered bundle " + assetbundleName);
            return creater;
        }
        return Track(creater);
    }

    // One request per name: a second request under a name that is queued or running is refused
    // and answered done with no result.
    private ResourceWebRequester Track(ResourceWebRequester creater)
    {
        var name = creater.assetbundleName;
        if (webRequesting.ContainsKey(name))
        {
            Logger.LogError("Request refused, already requesting : " + name);
            creater.Refuse("already requesting " + name);
            return creater;
        }
        webRequesting.Add(name, creater);
        webRequesterQueue.Enqueue(creater);
        return creater;
    }

    public bool IsABEncrypted(string abName) =>
        Setting.isheshen && abName != null && abName.EndsWith(AssetBundleConfig.AssetBundleSuffix, StringComparison.Ordinal);

    /// <summary>Gives back the counts the bundle holds on its dependencies, once.</summary>
    public void UnloadAssetBundleDependencies(string assetbundleName)
    {
        if (assetbundleName == null || !dependencyHolds.Remove(assetbundleName, out var dependances)) return;
        foreach (var d in dependances) UnloadAssetBundle(d, false, false);
    }

    /// <summary>
    /// Releases one count. At zero a bundle that is not kept resident gives back its hold on its
    /// dependencies and, when it is loaded, is unloaded and leaves the cache (true).
    /// </summary>
    [LuaHide]
    public bool UnloadAssetBundle(string assetbundleName, bool unloadResident, bool unloadAllLoadedObjects)
    {
        if (GetReferenceCount(assetbundleName) <= 0) return false;
        if (DecreaseReferenceCount(assetbundleName) >= 1) return false;
        if (IsAssetBundleResident(assetbundleName) && !unloadResident) return false;
        return UnloadAtZero(assetbundleName, unloadAllLoadedObjects);
    }

    private bool UnloadAtZero(string assetbundleName, bool unloadAllLoadedObjects)
    {
        bool unloaded = false;
        if (assetbundlesCaching.TryGetValue(assetbundleName, out var assetbundle) && assetbundle != null)
        {
            assetbundle.Unload(unloadAllLoadedObjects);
            assetbundlesCaching.Remove(assetbundleName);
            unloaded = true;
        }
        // Also after a failed fetch: the empty entry stays, the dependencies are not its to keep.
        UnloadAssetBundleDependencies(assetbundleName);
        return unloaded;
    }

    /// <summary>Unloads a loaded bundle that nobody counts any more and that is not resident.</summary>
    public bool TryUnloadAssetBundle(string assetbundleName, bool unloadAllLoadedObjects)
    {
        if (assetbundleName == null || GetReferenceCount(assetbundleName) > 0 || IsAssetBundleResident(assetbundleName))
            return false;
        // Never while a fetch or a loader still needs it.
        if (webRequesting.ContainsKey(assetbundleName) || AnyLoaderWaitsFor(assetbundleName)) return false;
        return UnloadAtZero(assetbundleName, unloadAllLoadedObjects);
    }

    /// <summary>Unloads every loaded bundle that nobody counts, repeating while that frees more.</summary>
    public void UnloadUnusedAssetBundles(bool unloadResident, bool unloadAllLoadedObjects)
    {
        bool changed = true;
        var names = new List<string>();
        while (changed)
        {
            changed = false;
            names.Clear();
            foreach (var (name, count) in assetbundleRefCount)
                if (count <= 0) names.Add(name);
            foreach (var name in names)
            {
                if (IsAssetBundleResident(name) && !unloadResident) continue;
                if (!IsAssetBundleLoaded(name) || GetAssetBundleCache(name) == null) continue;
                if (webRequesting.ContainsKey(name) || AnyLoaderWaitsFor(name)) continue;
                changed |= UnloadAtZero(name, unloadAllLoadedObjects);
            }
        }
    }

    private bool AnyLoaderWaitsFor(string assetbundleName)
    {
        foreach (var loader in prosessingAssetBundleAsyncLoader)
            if (loader.IsWaitingFor(assetbundleName)) return true;
        return false;
    }

    public bool MapAssetPath(string assetPath, out string assetbundleName, out string assetName)
    {
        if (assetsPathMapping == null || assetPath == null)
        {
            assetbundleName = null;
            assetName = null;
            return false;
        }
        return assetsPathMapping.MapAssetPath(assetPath, out assetbundleName, out assetName);
    }

    /// <summary>Starts the load of one asset by its package path; none when the map does not know it.</summary>
    public AssetAsyncLoader LoadAssetAsync(string assetPath, Type assetType = null)
    {
        if (!MapAssetPath(assetPath, out var assetbundleName, out var assetName))
        {
            Logger.LogError("No assetbundle at asset path :" + assetPath);
            return null;
        }
        AssetAsyncLoader loader;
        if (assetsCaching.TryGetValue(assetName, out var asset))
        {
            loader = AssetAsyncLoader.Get();
            loader.Init(assetName, asset);
        }
        else
        {
            var assetbundleLoader = LoadAssetBundleAsync(assetbundleName);
            if (assetbundleLoader == null) return null;
            loader = AssetAsyncLoader.Get();
            loader.Init(assetName, assetbundleLoader);
        }
        prosessingAssetAsyncLoader.Add(loader);
        return loader;
    }

    /// <summary>The stored file name of an enciphered bundle; none, with an error line, when the map lacks it.</summary>
    public string GetEncryptedABName(string abName)
    {
        EnsureEncryptedABNameMap();
        if (abName != null && encryptedABNameMapDict.TryGetValue(abName, out var stored)) return stored;
        Log.Error("GetEncryptedABName no ab " + abName);
        return null;
    }

    protected override void OnUpdate()
    {
        UpdateWebRequesters();
        UpdateAssetBundleLoaders();
        UpdateAssetLoaders();
    }

    private void UpdateWebRequesters()
    {
        for (int i = prosessingWebRequester.Count - 1; i >= 0; i--)
        {
            var creater = prosessingWebRequester[i];
            creater.Update();
            if (!creater.IsDone()) continue;
            prosessingWebRequester.RemoveAt(i);
            var name = creater.assetbundleName;
            if (webRequesting.TryGetValue(name, out var tracked) && ReferenceEquals(tracked, creater))
                webRequesting.Remove(name);
            if (creater.noCache)
            {
                // Its result goes to its caller; a loader that waited on the name gets its own fetch.
                if (!IsAssetBundleLoaded(name) && AnyLoaderWaitsFor(name)) CreateAssetBundleAsync(name);
                continue;
            }
            UnloadAssetBundle(name, false, false);
            AddAssetBundleCache(name, creater.assetbundle);
            creater.Dispose();
        }
        while (prosessingWebRequester.Count < MAX_ASSETBUNDLE_CREATE_NUM && webRequesterQueue.Count > 0)
        {
            var creater = webRequesterQueue.Dequeue();
            prosessingWebRequester.Add(creater);
            StartRoutine(creater.Start());
        }
    }

    private void UpdateAssetBundleLoaders()
    {
        for (int i = prosessingAssetBundleAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetBundleAsyncLoader[i];
            loader.Update();
            if (!loader.CanUnload()) continue;
            UnloadAssetBundle(loader.assetbundleName, false, false);
            prosessingAssetBundleAsyncLoader.RemoveAt(i);
            loader.Dispose();
        }
    }

    private void UpdateAssetLoaders()
    {
        for (int i = prosessingAssetAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetAsyncLoader[i];
            loader.Update();
            if (loader.IsDone()) prosessingAssetAsyncLoader.RemoveAt(i);
        }
    }

    internal int RunningRequestCount => prosessingWebRequester.Count;
    internal int QueuedRequestCount => webRequesterQueue.Count;
    internal int BundleLoaderCount => prosessingAssetBundleAsyncLoader.Count;
    internal int AssetLoaderCount => prosessingAssetAsyncLoader.Count;
    internal IEnumerable<string> CachedBundleNames => assetbundlesCaching.Keys;
    internal IReadOnlyDictionary<string, int> ReferenceCounts => assetbundleRefCount;
}
