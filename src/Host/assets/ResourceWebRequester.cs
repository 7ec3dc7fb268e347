using System.Collections;
using Engine;
using nkorvu;
using Scripting;

namespace AssetBundles;

/// <summary>
/// Fetches one bundle or one file. Bundle addresses go through the versioned bundle cache at
/// version 1, except the few bundles that must always come from the file itself; everything else
/// is a plain fetch. Pooled: take one with <see cref="Get"/>, give it back with <see cref="Dispose"/>.
/// </summary>
[LuaType]
public class ResourceWebRequester : ResourceAsyncOperation
{
    private const string BundleUrlEnding = "assetbundle";

    // Bundles that are replaced in place by hot updates and checked by their readers: never cached.
    private static readonly string[] s_uncachedBundles =
    {
        "lualua.assetbundle",
        "assetsmap_bytesassetsmap_bytes.assetbundle",
        "ui/prefabs/noticetipprefabs.assetbundle",
    };

    private static readonly RecyclePool<ResourceWebRequester> pool = new(sequence => new ResourceWebRequester(sequence));

    protected WebRequest www;
    protected BundleRequest bundleWww;
    protected bool isOver;
    protected bool isLoadFinish;
    private string failure;
    private Bundle openedBundle;

    protected ResourceWebRequester(int sequence) => Sequence = sequence;

    public int Sequence { get; protected set; }
    public bool noCache { get; protected set; }
    public string assetbundleName { get; protected set; }
    public string url { get; protected set; }

    public static ResourceWebRequester Get() => pool.Get();

    /// <summary>Gives the requester back to its pool; a requester already there is not added twice.</summary>
    public static void Recycle(ResourceWebRequester creater) => creater?.ReturnToPool();

    private protected virtual void ReturnToPool() => pool.Recycle(this);

    public void Init(string name, string url, bool noCache = false)
    {
        assetbundleName = name;
        this.url = url;
        this.noCache = noCache;
        Clear();
    }

    /// <summary>Marks a prepared request as finished with no result, for requests the manager cannot take.</summary>
    internal void Refuse(string reason)
    {
        failure = reason;
        isLoadFinish = true;
        isOver = true;
    }

    /// <summary>Sets the failure text of a fetch that arrived but could not be used.</summary>
    private protected void Fail(string reason) => failure = reason;

    /// <summary>Whether the address names a bundle that goes through the versioned cache.</summary>
    internal static bool UsesBundleCache(string url)
    {
        if (!IsBundleUrl(url)) return false;
        foreach (var name in s_uncachedBundles)
            if (url.Contains(name, StringComparison.Ordinal)) return false;
        return true;
    }

    private static bool IsBundleUrl(string url) =>
        url != null && url.EndsWith(BundleUrlEnding, StringComparison.Ordinal);

    /// <summary>The fetch routine; the manager starts it as one of its routines.</summary>
    public virtual IEnumerator Start()
    {
        // A plain fetch fails only when the bytes do not arrive; they are opened as a bundle when
        // someone asks, so a downloader can still take bytes that are no plain bundle (signed files).
        if (UsesBundleCache(url)) bundleWww = BundleRequest.Get(url, 1u);
        else www = WebRequest.Get(url);
        yield return (IAsyncOperation)bundleWww ?? www;
        if (!string.IsNullOrEmpty(FetchError)) LogFailure();
        isLoadFinish = true;
    }

    protected void LogFailure() => Logger.LogError("url: {0} error: {1}", url, FetchError ?? "_www_null");

    /// <summary>The fetch's error text; null when it went well, and when there is no fetch.</summary>
    private protected string FetchError
    {
        get
        {
            if (failure != null) return failure;
            if (bundleWww != null) return bundleWww.IsDone ? bundleWww.Error : null;
            if (www != null) return www.IsDone ? www.Error : null;
            return "_www_null";
        }
    }

    /// <summary>
    /// The fetched bundle; none after a failure. A plain fetch is opened from its bytes on the
    /// first read: bytes of a bundle address that are no bundle get the engine's error line; those
    /// of any other address (a plain file, or the manifest bundle) answer none quietly.
    /// </summary>
    public virtual Bundle assetbundle
    {
        get
        {
            if (bundleWww != null) return bundleWww.IsDone ? bundleWww.Bundle : null;
            if (www == null || !www.IsDone || www.Bytes == null) return null;
            string name = assetbundleName ?? "memory";
            openedBundle ??= IsBundleUrl(url) ? Bundle.LoadFromMemory(www.Bytes, name) : Bundle.TryLoadFromMemory(www.Bytes, name);
            return openedBundle;
        }
    }

    public byte[] bytes => bundleWww != null ? bundleWww.Bytes : www?.Bytes;

    public string text
    {
        get
        {
            if (www != null) return www.Bytes == null ? null : www.Text;
            var b = bundleWww?.Bytes;
            return b == null ? null : System.Text.Encoding.UTF8.GetString(b);
        }
    }

    public string error
    {
        get
        {
            var e = isLoadFinish ? FetchError : null;
            return string.IsNullOrEmpty(e) ? null : e;
        }
    }

    public override bool IsDone() => isOver;

    public override float Progress()
    {
        if (isDone) return 1f;
        if (bundleWww != null) return bundleWww.Progress;
        return www == null ? 0f : www.Progress;
    }

    public override void Update()
    {
        if (isDone) return;
        isOver = isLoadFinish;
        if (!isOver) return;
        if (string.IsNullOrEmpty(FetchError)) return;
        LogFailure();
    }

    public override void Dispose()
    {
        Clear();
        Recycle(this);
    }

    /// <summary>Drops the fetch and every result: not done, nothing fetched.</summary>
    private protected void Clear()
    {
        DropFetch();
        failure = null;
        isOver = false;
        isLoadFinish = false;
    }

    private void DropFetch()
    {
        www?.Dispose();
        www = null;
        openedBundle = null;
        bundleWww?.Dispose();
        bundleWww = null;
    }

    /// <summary>Empties the pool and the numbering (a fresh world).</summary>
    [LuaHide]
    public static void ResetPool() => pool.Reset();
}
