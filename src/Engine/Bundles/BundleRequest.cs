namespace Engine;

/// <summary>
/// Fetches a bundle from a file path, a file:// address or an http(s) address, either plainly or
/// through the versioned <see cref="BundleCache"/>: a cached request answers the cached copy of
/// that version when there is one, else fetches the file, keeps it in the cache and opens the
/// kept copy; a file on the local disk is opened where it lies and copied into the cache. The
/// bundle is opened in the frame in which the fetch is first seen finished.
/// </summary>
public sealed class BundleRequest : IAsyncOperation, IDisposable
{
    private readonly bool _cached;
    private readonly Hash128 _hash;
    private WebRequest _web;
    private string _localPath;
    private bool _done;
    private byte[] _bytes;

    private BundleRequest(string url, bool cached, Hash128 hash)
    {
        Url = url ?? "";
        _cached = cached;
        _hash = hash;
        // A bundle already on the local disk is not read into memory to be written out again. Only
        // a file with a size qualifies: a pipe or a device (size 0) may block, so it is fetched.
        if (cached && WebRequest.LocalPath(Url) is { } path && new FileInfo(path) is { Exists: true, Length: > 0 }) _localPath = path;
        if (cached && BundleCache.IsVersionCached(Url, hash)) FromCache = true;
        else if (_localPath == null) _web = WebRequest.Get(Url);
    }

    /// <summary>A plain fetch: the bundle is opened from the fetched bytes and not kept.</summary>
    public static BundleRequest Get(string url) => new(url, false, default);

    /// <summary>A fetch through the cache at "version" (the hash 0, 0, 0, version).</summary>
    public static BundleRequest Get(string url, uint version) => new(url, true, Hash128.FromVersion(version));

    /// <summary>A fetch through the cache at a content hash.</summary>
    public static BundleRequest Get(string url, Hash128 hash) => new(url, true, hash);

    public string Url { get; }

    /// <summary>True when the bundle came from the cache without a fetch.</summary>
    public bool FromCache { get; private set; }

    public bool IsDone
    {
        get
        {
            if (_done) return true;
            if (_web != null && !_web.IsDone) return false;
            Finish();
            return _done;
        }
    }

    public float Progress => _done ? 1f : _web?.Progress ?? 0f;

    /// <summary>Null when the bundle was opened; else what went wrong.</summary>
    public string Error { get; private set; }

    public Bundle Bundle { get; private set; }

    /// <summary>The fetched bytes of a plain request; null for cached requests and failures.</summary>
    public byte[] Bytes => IsDone ? _bytes : null;

    public long ResponseCode => _web?.ResponseCode ?? (FromCache ? 200 : 0);

    public void Dispose()
    {
        _web?.Dispose();
    }

    private void Finish()
    {
        if (FromCache)
        {
            Bundle = BundleCache.Open(Url, _hash);
            if (Bundle != null)
            {
                _done = true;
                return;
            }
            // A damaged copy must not fail every later load: drop it and fetch the file again.
            BundleCache.ClearCachedVersion(Url, _hash);
            FromCache = false;
            if (_localPath == null)
            {
                _web = WebRequest.Get(Url);
                if (!_web.IsDone) return;
            }
        }
        _done = true;
        if (_localPath != null)
        {
            OpenInPlace();
            return;
        }
        if (_web.Error != null)
        {
            Error = _web.Error;
            return;
        }
        var bytes = _web.Bytes;
        if (!_cached)
        {
            _bytes = bytes;
            Bundle = Bundle.LoadFromMemory(bytes, BundleCache.FileNameOf(Url));
            if (Bundle == null) Error = "Data is not a bundle: " + Url;
            return;
        }
        var entry = BundleCache.Store(Url, _hash, bytes);
        if (entry == null)
        {
            Error = "Bundle could not be kept in the cache: " + Url;
            return;
        }
        Bundle = BundleCache.Open(Url, _hash);
        if (Bundle == null)
        {
            // Bytes that do not open must not be answered from the cache later.
            BundleCache.Forget(entry);
            Error = "Data is not a bundle: " + Url;
        }
    }

    // The bundle opens where it lies; the cache keeps a copy of the file, so this version is
    // answered from the cache later, as a fetched one is. A file that does not open is not kept.
    private void OpenInPlace()
    {
        Bundle = Bundle.LoadFromFile(_localPath);
        if (Bundle == null)
        {
            Error = "Data is not a bundle: " + Url;
            return;
        }
        Bundle.Name = BundleCache.CacheKey(Url);
        // The copy counts as in use while the bundle is loaded, as one opened from it would.
        Bundle.CacheEntry = BundleCache.StoreCopy(Url, _hash, _localPath);
        if (Bundle.CacheEntry != null) return;
        Bundle.Unload(false);
        Bundle = null;
        Error = "Bundle could not be kept in the cache: " + Url;
    }
}
