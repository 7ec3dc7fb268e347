using Engine;
using nkorvu;
using Scripting;

namespace AssetBundles;

/// <summary>
/// The update records in the persistent bundle folder ("ab_download.bytes": what is still to be
/// fetched into the bundle cache; "ab_hotfix.bytes": shipped records the server no longer lists),
/// clearing of the bundle cache, and small bundle reads for the scripts.
/// </summary>
[LuaType]
public class AssetBundleHelper
{
    // The requesters fill the bundle cache at this version.
    private const uint CachedVersion = 1;

    public AssetBundleHelper() { }

    public static BundleManifest LoadManifestFromAssetbundle(Bundle assetbundle, string assetName)
    {
        if (assetbundle == null)
        {
            Logger.LogError("Manifest LoadFromAssetbundle assetbundle null!");
            return null;
        }
        return assetbundle.LoadAsset<BundleManifest>(assetName);
    }

    /// <summary>Prepares every shader of a shader collection; any other object is ignored.</summary>
    public static void ShaderCollectionWarmUp(EngineObject collection)
    {
        if (collection is not ShaderVariantCollection shaders) return;
        shaders.WarmUp();
        Logger.LogError("Shader WarmUp 11");
    }

    public static TextAsset LoadTextFromAssetbundle(Bundle assetbundle, string assetName)
    {
        if (assetbundle == null)
        {
            Logger.LogError("LoadTextFromAssetbundle assetbundle null!");
            return null;
        }
        return assetbundle.LoadAsset<TextAsset>(assetName);
    }

    /// <summary>The renderers on a scene object and on its active descendants; none for anything else.</summary>
    public static Renderer[] GetRenderersInChildren(EngineObject obj) =>
        obj is SceneObject go && !go.IsDestroyed ? go.GetComponentsInChildren<Renderer>(false) : null;

    /// <summary>Brings both record files up to date from the server's record list and the shipped one.</summary>
    public static void CompareAndSaveABUpdateFile(WebRequest serverFile, WebRequest streamFile)
    {
        // A fetch that failed carries no list: it must not rewrite the records as if it were empty.
        if (serverFile == null || streamFile == null || serverFile.Error != null || streamFile.Error != null) return;
        var server = RecordList(serverFile);
        var shipped = RecordList(streamFile);
        if (server.Length == 0 || shipped.Length == 0) return;

        var added = GetDifferentItem(server, shipped);
        var dropped = GetDifferentItem(shipped, server);

        var path = AssetBundleUtility.GetPersistentDataPath(AssetBundleConfig.ABDownloadFileName);
        var existing = GameUtility.SafeReadAllLines(path);
        var download = new List<string>();
        if (existing != null) download.AddRange(existing);
        else AppendMissing(download, shipped);
        AppendMissing(download, added.ToArray());
        foreach (var record in dropped) download.Remove(record);
        GameUtility.SafeWriteAllLines(path, download.ToArray());

        if (dropped.Count > 0) SaveABHotfixFile(dropped.ToArray());
    }

    /// <summary>The entries of the first array that the second lacks, in order, repeats kept.</summary>
    public static List<string> GetDifferentItem(string[] array1, string[] array2)
    {
        var result = new List<string>();
        if (array1 == null) return result;
        var other = new HashSet<string>(array2 ?? Array.Empty<string>(), StringComparer.Ordinal);
        foreach (var item in array1)
            if (!other.Contains(item)) result.Add(item);
        return result;
    }

    public static void RemoveRecordFromDownloadFile(string abName)
    {
        var path = AssetBundleUtility.GetPersistentDataPath(AssetBundleConfig.ABDownloadFileName);
        var lines = GameUtility.SafeReadAllLines(path);
        if (lines == null || lines.Length == 0)
        {
            Logger.LogError("The file that don't update ab is empty!");
            return;
        }
        var records = new List<string>(lines);
        if (records.Remove(abName)) GameUtility.SafeWriteAllLines(path, records.ToArray());
    }

    public static void SaveABHotfixFile(string[] lines) =>
        GameUtility.SafeWriteAllLines(AssetBundleUtility.GetPersistentDataPath(AssetBundleConfig.ABHotfixFileName), lines);

    public static bool IsVersionCached(string abPath, uint version) =>
        BundleCache.IsVersionCached(abPath, Hash128.FromVersion(version));

    public static bool ClearAllCachedVersions(string abName)
    {
        bool ok = BundleCache.ClearAllCachedVersions(abName);
        if (!ok) Logger.LogError("ClearAllCachedVersions fail, ab : " + abName);
        return ok;
    }

    public static bool ClearCache()
    {
        bool ok = BundleCache.ClearCache();
        if (!ok) Logger.LogError("ClearCache fail, maybe some ab didn't unload yet");
        return ok;
    }

    // Records: the request's text with CRLF made LF, split at LF (a final line end gives a last empty record).
    private static string[] RecordList(WebRequest www) => www.Text.Replace("\r\n", "\n").Split('\n');

    private static void AppendMissing(List<string> download, string[] records)
    {
        var held = new HashSet<string>(download, StringComparer.Ordinal);
        foreach (var record in records)
        {
            if (record.Length == 0 || held.Contains(record) || IsVersionCached(record, CachedVersion)) continue;
            download.Add(record);
            held.Add(record);
        }
    }
}
