/*
 * Passes script calls straight to the static BundleCache, which holds the state; this class keeps
 * none of its own. Arguments and results go through unchanged, so a change in the cache's
 * behaviour reaches the scripts directly. Adding a folder is the exception: it is checked first
 * when a script is the caller.
 */
using Engine;
using Scripting;

namespace AssetBundles;

/// <summary>The bundle cache for the scripts: one forwarder per cache operation.</summary>
[LuaType]
public class CachingHelper
{
    public CachingHelper() { }

    public static int GetCacheCount() => BundleCache.CacheCount;
    public static bool IsReady() => BundleCache.IsReady;
    public static bool GetCompressionEnabled() => BundleCache.CompressionEnabled;
    public static void SetCompressionEnabled(bool value) => BundleCache.CompressionEnabled = value;
    public static CacheHandle GetDefaultCache() => BundleCache.DefaultCache;
    public static CacheHandle GetCurrentCacheForWriting() => BundleCache.CurrentCacheForWriting;
    /// <summary>Adds a cache folder; a script may add one only inside the app's writable folders, since clearing empties it.</summary>
    public static CacheHandle AddCache(string cachePath)
    {
        // The folder check applies only while a script is calling; host code may add a folder
        // elsewhere. A null path skips the check and is left to BundleCache.
        if (LuaEnv.ScriptIsCalling && cachePath != null && FolderGuard.ResolveInApp(cachePath, write: true) == null)
        {
            Log.Error($"Bundle cache: cannot use the folder {cachePath}: it is outside the app's writable folders");
            // A refused folder gives the default handle and an error line, not an exception, so
            // the calling script carries on.
            return default;
        }
        return BundleCache.AddCache(cachePath);
    }
    /// <summary>
    /// Runs the same full clear as ClearCache, so it is no milder than that call.
    /// </summary>
    public static bool CleanCache() => BundleCache.ClearCache();
    public static bool ClearAllCachedVersions(string assetBundleName) => BundleCache.ClearAllCachedVersions(assetBundleName);
    public static bool ClearCache() => BundleCache.ClearCache();
    /// <summary>
    /// The digit gives this overload a name of its own; it passes an expiration, whereas ClearCache
    /// takes no limit.
    /// </summary>
    public static bool ClearCache1(int expiration) => BundleCache.ClearCache(expiration);
    public static bool ClearCachedVersion(string assetBundleName, Hash128 hash) => BundleCache.ClearCachedVersion(assetBundleName, hash);
    public static bool ClearOtherCachedVersions(string assetBundleName, Hash128 hash) => BundleCache.ClearOtherCachedVersions(assetBundleName, hash);
    public static void GetAllCachePaths(List<string> cachePaths) => BundleCache.GetAllCachePaths(cachePaths);
    public static CacheHandle GetCacheAt(int cacheIndex) => BundleCache.GetCacheAt(cacheIndex);
    public static CacheHandle GetCacheByPath(string cachePath) => BundleCache.GetCacheByPath(cachePath);
    public static void GetCachedVersions(string assetBundleName, List<Hash128> outCachedVersions) => BundleCache.GetCachedVersions(assetBundleName, outCachedVersions);
    /// <summary>
    /// Takes the bundle description; IsVersionCached2 asks the same question with an address and a
    /// hash.
    /// </summary>
    public static bool IsVersionCached1(CachedBundle cachedBundle) => BundleCache.IsVersionCached(cachedBundle);
    public static bool IsVersionCached2(string url, Hash128 hash) => BundleCache.IsVersionCached(url, hash);
    public static void MoveCacheAfter(CacheHandle src, CacheHandle dst) => BundleCache.MoveCacheAfter(src, dst);
    public static void MoveCacheBefore(CacheHandle src, CacheHandle dst) => BundleCache.MoveCacheBefore(src, dst);
    public static bool RemoveCache(CacheHandle cache) => BundleCache.RemoveCache(cache);
}
