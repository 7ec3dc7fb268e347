using Engine;
using Scripting;

namespace AssetBundles;

/// <summary>
/// Delivers one asset: at once from the asset cache, or from its bundle once a bundle loader is
/// done. The manager drops it when done; the caller disposes it after taking the asset. Pooled.
/// </summary>
[LuaType]
public class AssetAsyncLoader : BaseAssetAsyncLoader
{
    private static readonly RecyclePool<AssetAsyncLoader> pool = new(sequence => new AssetAsyncLoader(sequence));

    private bool isOver;
    private BaseAssetBundleAsyncLoader assetbundleLoader;

    protected AssetAsyncLoader(int sequence) => Sequence = sequence;

    public int Sequence { get; protected set; }

    public string AssetName { get; protected set; }

    public static AssetAsyncLoader Get() => pool.Get();

    /// <summary>Gives the loader back to its pool; a loader already there is not added twice.</summary>
    public static void Recycle(AssetAsyncLoader loader) => pool.Recycle(loader);

    public void Init(string assetName, EngineObject asset)
    {
        AssetName = assetName;
        this.asset = asset;
        assetbundleLoader = null;
        isOver = true;
    }

    public void Init(string assetName, BaseAssetBundleAsyncLoader loader)
    {
        AssetName = assetName;
        asset = null;
        assetbundleLoader = loader;
        isOver = false;
    }

    public override bool IsDone() => isOver;

    public override float Progress()
    {
        if (isDone) return 1f;
        return assetbundleLoader?.progress ?? 0f;
    }

    public override void Update()
    {
        if (isDone) return;
        isOver = assetbundleLoader == null || assetbundleLoader.IsDone();
        if (!isOver) return;
        if (assetbundleLoader == null) return;
        var mgr = AssetBundleMgr.Instance;
        var bundle = mgr.GetAssetBundleCache(assetbundleLoader.assetbundleName);
        if (bundle == null) return;
        asset = bundle.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(AssetName));
        mgr.AddAssetCache(AssetName, asset);
    }

    public override void Dispose()
    {
        AssetName = null;
        asset = null;
        isOver = true;
        Recycle(this);
    }

    [LuaHide]
    public static void ResetPool() => pool.Reset();
}
