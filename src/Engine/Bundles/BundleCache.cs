using System.Globalization;

namespace Engine;

/// <summary>
/// The versioned bundle cache: folders on disk that keep downloaded bundles by name and hash, so a
/// bundle fetched once at a version is read from disk afterwards, also after a restart. The default
/// cache is the folder "BundleCache" in the persistent folder; more folders can be added, and
/// lookups go through them in search order while new bundles go to the cache for writing.
/// A bundle is known by the last segment of its name or address ("x.assetbundle" for
/// ".../ui/x.assetbundle"), so two bundles must not share a file name.
/// Layout: cache/name/hash/__data (the bundle) and __info (last use, UTC ticks).
/// </summary>
public static class BundleCache
{
    public const string DefaultFolderName = "BundleCache";
    private const string DataFile = "__data";
    private const string InfoFile = "__info";

    private static readonly object s_lock = new();
    private static readonly List<(int id, string path)> s_caches = new();
    private static int s_nextId;
    private static int s_defaultId;
    private static int s_writeId;
    private static string s_persistentRoot;
    private static readonly Dictionary<string, long> s_touched = new(StringComparer.Ordinal);

    static BundleCache() => BundleSystem.EnsureRegistered();

    public static int CacheCount
    {
        get { lock (s_lock) { EnsureDefault(); return s_caches.Count; } }
    }

    /// <summary>Our caches are plain folders and always ready.</summary>
    public static bool IsReady => true;

    /// <summary>
    /// Kept for callers that switch it; bundles are compressed archives already, so cached copies
    /// are stored as they arrive either way.
    /// </summary>
    public static bool CompressionEnabled { get; set; } = true;

    public static CacheHandle DefaultCache
    {
        get { lock (s_lock) { EnsureDefault(); return new CacheHandle(s_defaultId); } }
    }

    /// <summary>The cache that receives new bundles; only a cache in the search order can be chosen.</summary>
    public static CacheHandle CurrentCacheForWriting
    {
        get { lock (s_lock) { EnsureDefault(); return new CacheHandle(s_writeId); } }
        set
        {
            lock (s_lock)
            {
                EnsureDefault();
                if (Find(value.Id) < 0)
                {
                    Log.Error("Bundle cache: the cache for writing must be a valid cache");
                    return;
                }
                s_writeId = value.Id;
            }
        }
    }

    /// <summary>Adds a folder (created when missing) at the end of the search order; a folder already added answers its handle.</summary>
    public static CacheHandle AddCache(string cachePath)
    {
        if (string.IsNullOrEmpty(cachePath))
        {
            Log.Error("Bundle cache: AddCache needs a folder");
            return default;
        }
        string full;
        try
        {
            full = Path.GetFullPath(cachePath);
            Directory.CreateDirectory(full);
        }
        catch (Exception ex)
        {
            Log.Error($"Bundle cache: cannot use the folder {cachePath}: {ex.Message}");
            return default;
        }
        lock (s_lock)
        {
            EnsureDefault();
            int at = FindPath(full);
            if (at >= 0) return new CacheHandle(s_caches[at].id);
            int id = ++s_nextId;
            s_caches.Add((id, full));
            return new CacheHandle(id);
        }
    }

    /// <summary>Takes a cache out of the search order (its files stay); the cache for writing cannot be removed.</summary>
    public static bool RemoveCache(CacheHandle cache)
    {
        lock (s_lock)
        {
            EnsureDefault();
            int at = Find(cache.Id);
            if (at < 0)
            {
                Log.Error("Bundle cache: RemoveCache of an invalid cache");
                return false;
            }
            if (cache.Id == s_writeId)
            {
                Log.Error("Bundle cache: the cache for writing cannot be removed");
                return false;
            }
            s_caches.RemoveAt(at);
            return true;
        }
    }

    public static CacheHandle GetCacheAt(int cacheIndex)
    {
        lock (s_lock)
        {
            EnsureDefault();
            if (cacheIndex < 0 || cacheIndex >= s_caches.Count)
            {
                Log.Error($"Bundle cache: no cache at index {cacheIndex}");
                return default;
            }
            return new CacheHandle(s_caches[cacheIndex].id);
        }
    }

    public static CacheHandle GetCacheByPath(string cachePath)
    {
        if (string.IsNullOrEmpty(cachePath)) return default;
        string full;
        try { full = Path.GetFullPath(cachePath); }
        catch (Exception) { return default; }
        lock (s_lock)
        {
            EnsureDefault();
            int at = FindPath(full);
            return at < 0 ? default : new CacheHandle(s_caches[at].id);
        }
    }

    /// <summary>Fills the list with the folders of all caches, in search order.</summary>
    public static void GetAllCachePaths(List<string> cachePaths)
    {
        if (cachePaths == null) return;
        cachePaths.Clear();
        lock (s_lock)
        {
            EnsureDefault();
            foreach (var (_, p) in s_caches) cachePaths.Add(p);
        }
    }

    public static void MoveCacheBefore(CacheHandle src, CacheHandle dst) => Move(src, dst, after: false);

    public static void MoveCacheAfter(CacheHandle src, CacheHandle dst) => Move(src, dst, after: true);

    private static void Move(CacheHandle src, CacheHandle dst, bool after)
    {
        lock (s_lock)
        {
            EnsureDefault();
            int from = Find(src.Id);
            if (from < 0 || Find(dst.Id) < 0)
            {
                Log.Error("Bundle cache: moving needs two valid caches");
                return;
            }
            if (src.Id == dst.Id) return;
            var item = s_caches[from];
            s_caches.RemoveAt(from);
            int to = Find(dst.Id) + (after ? 1 : 0);
            s_caches.Insert(to, item);
        }
    }

    public static bool IsVersionCached(CachedBundle cachedBundle) => IsVersionCached(cachedBundle.Name, cachedBundle.Hash);

    /// <summary>Whether some cache holds the bundle of that name or address at that hash.</summary>
    public static bool IsVersionCached(string nameOrUrl, Hash128 hash) => FindEntry(nameOrUrl, hash) != null;

    /// <summary>Fills the list with every hash cached for the bundle, caches in search order, each hash once.</summary>
    public static void GetCachedVersions(string bundleName, List<Hash128> outCachedVersions)
    {
        if (outCachedVersions == null) return;
        outCachedVersions.Clear();
        var key = CacheKey(bundleName);
        if (key == null) return;
        foreach (var cache in Snapshot())
        {
            var dir = Path.Combine(cache, key);
            if (!Directory.Exists(dir)) continue;
            var names = Directory.GetDirectories(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal);
            foreach (var n in names)
            {
                if (Hash128.TryParse(n, out var h) && File.Exists(Path.Combine(dir, n, DataFile)) && !outCachedVersions.Contains(h))
                    outCachedVersions.Add(h);
            }
        }
    }

    /// <summary>Empties every cache; false when a bundle read from the cache is still loaded (that one stays).</summary>
    public static bool ClearCache() => ClearWhere(null, _ => true);

    /// <summary>Drops cached bundles not used for the given number of seconds; false when one of them is still loaded.</summary>
    public static bool ClearCache(int expiration)
    {
        var limit = DateTime.UtcNow.Ticks - Math.Max(0L, expiration) * TimeSpan.TicksPerSecond;
        return ClearWhere(null, entry => LastUse(entry) <= limit);
    }

    /// <summary>Drops every cached version of the bundle; false when one is still loaded.</summary>
    public static bool ClearAllCachedVersions(string bundleName)
    {
        var key = CacheKey(bundleName);
        return key != null && ClearWhere(key, _ => true);
    }

    public static bool ClearCachedVersion(string bundleName, Hash128 hash)
    {
        var key = CacheKey(bundleName);
        var text = hash.ToString();
        return key != null && ClearWhere(key, entry => Path.GetFileName(entry) == text);
    }

    public static bool ClearOtherCachedVersions(string bundleName, Hash128 hash)
    {
        var key = CacheKey(bundleName);
        var text = hash.ToString();
        return key != null && ClearWhere(key, entry => Path.GetFileName(entry) != text);
    }

    /// <summary>Opens the cached copy from the first cache that has it; null when none has.</summary>
    internal static Bundle Open(string nameOrUrl, Hash128 hash)
    {
        var entry = FindEntry(nameOrUrl, hash);
        if (entry == null) return null;
        var bundle = Bundle.LoadFromFile(Path.Combine(entry, DataFile));
        if (bundle == null) return null;
        bundle.Name = CacheKey(nameOrUrl);
        bundle.CacheEntry = entry;
        Touch(entry);
        return bundle;
    }

    /// <summary>Keeps the bytes in the cache for writing; answers the entry folder, or null with an error line.</summary>
    internal static string Store(string nameOrUrl, Hash128 hash, byte[] bytes) =>
        Store(nameOrUrl, hash, tmp => File.WriteAllBytes(tmp, bytes));

    /// <summary>As <see cref="Store(string, Hash128, byte[])"/>, copying a file on the local disk.</summary>
    internal static string StoreCopy(string nameOrUrl, Hash128 hash, string file) =>
        Store(nameOrUrl, hash, tmp => File.Copy(file, tmp, overwrite: true));

    private static string Store(string nameOrUrl, Hash128 hash, Action<string> write)
    {
        var key = CacheKey(nameOrUrl);
        if (key == null) return null;
        string root;
        lock (s_lock)
        {
            EnsureDefault();
            int at = Find(s_writeId);
            root = at >= 0 ? s_caches[at].path : null;
        }
        if (root == null) return null;
        var entry = Path.Combine(root, key, hash.ToString());
        try
        {
            Directory.CreateDirectory(entry);
            var data = Path.Combine(entry, DataFile);
            var tmp = data + ".tmp";
            write(tmp);
            File.Move(tmp, data, overwrite: true);
            Touch(entry, force: true);
            return entry;
        }
        catch (Exception ex)
        {
            Log.Error($"Bundle cache: cannot keep {key}: {ex.Message}");
            return null;
        }
    }

    internal static void Forget(string entry)
    {
        try { Directory.Delete(entry, true); }
        catch (Exception) { /* a half-written entry is harmless: it has no data file */ }
    }

    /// <summary>
    /// The file name under which a bundle is cached: the last segment of the name or address,
    /// without a query. Null (with an error line) for names that give no usable file name.
    /// </summary>
    internal static string CacheKey(string nameOrUrl)
    {
        if (string.IsNullOrEmpty(nameOrUrl)) return null;
        var s = FileNameOf(nameOrUrl);
        if (s.Length == 0 || s == "." || s == ".." || s.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || s.Contains(':'))
        {
            Log.Error("Bundle cache: refused the bundle name " + nameOrUrl);
            return null;
        }
        return s;
    }

    /// <summary>The last segment of a name or address, without a query.</summary>
    internal static string FileNameOf(string nameOrUrl)
    {
        var s = nameOrUrl ?? "";
        int q = s.IndexOfAny(['?', '#']);
        if (q >= 0) s = s[..q];
        int slash = s.LastIndexOfAny(['/', '\\']);
        return slash >= 0 ? s[(slash + 1)..] : s;
    }

    internal static int IndexOf(CacheHandle h)
    {
        lock (s_lock)
        {
            EnsureDefault();
            return Find(h.Id);
        }
    }

    internal static string PathOf(CacheHandle h)
    {
        lock (s_lock)
        {
            EnsureDefault();
            int at = Find(h.Id);
            return at < 0 ? null : s_caches[at].path;
        }
    }

    /// <summary>Forgets the cache list; the folders stay on disk for the next run.</summary>
    internal static void ResetState()
    {
        lock (s_lock)
        {
            s_caches.Clear();
            s_defaultId = s_writeId = 0;
            s_persistentRoot = null;
            s_touched.Clear();
            CompressionEnabled = true;
        }
    }

    private static string FindEntry(string nameOrUrl, Hash128 hash)
    {
        var key = CacheKey(nameOrUrl);
        if (key == null) return null;
        var h = hash.ToString();
        foreach (var cache in Snapshot())
        {
            var entry = Path.Combine(cache, key, h);
            if (File.Exists(Path.Combine(entry, DataFile))) return entry;
        }
        return null;
    }

    private static bool ClearWhere(string key, Func<string, bool> pick)
    {
        bool all = true;
        foreach (var cache in Snapshot())
        {
            if (!Directory.Exists(cache)) continue;
            IEnumerable<string> bundleDirs = key != null ? [Path.Combine(cache, key)] : Directory.GetDirectories(cache);
            foreach (var dir in bundleDirs)
            {
                if (!Directory.Exists(dir)) continue;
                foreach (var entry in Directory.GetDirectories(dir))
                {
                    if (!pick(entry)) continue;
                    if (Bundle.IsCacheEntryInUse(entry))
                    {
                        all = false;
                        continue;
                    }
                    try
                    {
                        Directory.Delete(entry, true);
                    }
                    catch (Exception ex)
                    {
                        Log.Warning($"Bundle cache: cannot delete {entry}: {ex.Message}");
                        all = false;
                    }
                }
                try
                {
                    if (Directory.GetFileSystemEntries(dir).Length == 0) Directory.Delete(dir);
                }
                catch (Exception) { /* an empty name folder left behind costs nothing */ }
            }
        }
        return all;
    }

    private static long LastUse(string entry)
    {
        try
        {
            return long.Parse(File.ReadAllText(Path.Combine(entry, InfoFile)), CultureInfo.InvariantCulture);
        }
        catch (Exception)
        {
            return 0;
        }
    }

    // Noting every open costs a file write, which is most of an open on slow disks; the last use
    // only serves expiry counted in seconds, so an entry is noted again at most once a minute.
    private static void Touch(string entry, bool force = false)
    {
        long now = DateTime.UtcNow.Ticks;
        lock (s_lock)
        {
            if (!force && s_touched.TryGetValue(entry, out var last) && now - last < TimeSpan.TicksPerMinute) return;
            s_touched[entry] = now;
        }
        try
        {
            File.WriteAllText(Path.Combine(entry, InfoFile), now.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception ex)
        {
            Log.Warning($"Bundle cache: cannot note the use of {entry}: {ex.Message}");
        }
    }

    private static string[] Snapshot()
    {
        lock (s_lock)
        {
            EnsureDefault();
            return s_caches.Select(c => c.path).ToArray();
        }
    }

    private static int Find(int id)
    {
        if (id == 0) return -1;
        for (int i = 0; i < s_caches.Count; i++)
            if (s_caches[i].id == id) return i;
        return -1;
    }

    private static int FindPath(string full)
    {
        for (int i = 0; i < s_caches.Count; i++)
            if (string.Equals(s_caches[i].path, full, StringComparison.Ordinal)) return i;
        return -1;
    }

    // The default cache follows the persistent folder, so a run (or a test) with its own folders
    // gets its own cache without anyone resetting it.
    private static void EnsureDefault()
    {
        var root = App.PersistentFolder;
        if (s_persistentRoot == root && s_defaultId != 0) return;
        s_caches.Clear();
        s_persistentRoot = root;
        var path = Path.GetFullPath(Path.Combine(root, DefaultFolderName));
        try { Directory.CreateDirectory(path); }
        catch (Exception ex) { Log.Error($"Bundle cache: cannot create {path}: {ex.Message}"); }
        s_defaultId = s_writeId = ++s_nextId;
        s_caches.Add((s_defaultId, path));
    }
}
