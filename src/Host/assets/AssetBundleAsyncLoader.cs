using Scripting;

namespace AssetBundles;

/// <summary>
/// Waits until a bundle and its dependencies are in the manager's bundle cache, has the manager
/// cache the bundle's assets, then holds the bundle for ten more manager updates. Pooled.
/// </summary>
[LuaType]
public class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    private const int DELAY_UNLOAD_UPDATES = 10;

    private static readonly RecyclePool<AssetBundleAsyncLoader> pool = new(sequence => new AssetBundleAsyncLoader(sequence));

    private readonly List<string> waitingList = new();
    private int waitingCount;
    private bool isOver;
    private int delayUnload;

    protected AssetBundleAsyncLoader(int sequence) => Sequence = sequence;

    public int Sequence { get; protected set; }

    public static AssetBundleAsyncLoader Get() => pool.Get();

    /// <summary>Gives the loader back to its pool; a loader already there is not added twice.</summary>
    public static void Recycle(AssetBundleAsyncLoader loader) => pool.Recycle(loader);

    public void Init(string name, string[] dependances)
    {
        var mgr = AssetBundleMgr.Instance;
        isOver = false;
        assetbundleName = name;
        waitingList.Clear();
        assetbundle = mgr.GetAssetBundleCache(name);
        if (assetbundle == null) waitingList.Add(name);
        if (dependances != null)
        {
            foreach (var d in dependances)
                if (!mgr.IsAssetBundleLoaded(d)) waitingList.Add(d);
        }
        waitingCount = waitingList.Count;
        delayUnload = DELAY_UNLOAD_UPDATES;
    }

    public override bool IsDone() => isOver;

    public bool CanUnload() => IsDone() && delayUnload < 1;

    /// <summary>Whether the loader still waits for the bundle of that name.</summary>
    internal bool IsWaitingFor(string name) => !isOver && waitingList.Contains(name);

    public override float Progress()
    {
        if (isDone) return 1f;
        // Between Init and the first update a loader that waits for nothing reports no progress yet.
        if (waitingCount <= 0) return 0f;
        var mgr = AssetBundleMgr.Instance;
        float sum = 0f;
        foreach (var name in waitingList)
        {
            var creater = mgr.GetAssetBundleAsyncCreater(name);
            if (creater != null) sum += creater.progress;
        }
        return (waitingCount - waitingList.Count + sum) / waitingCount;
    }

    public override void Update()
    {
        if (isDone)
        {
            delayUnload--;
            return;
        }
        var mgr = AssetBundleMgr.Instance;
        for (int i = waitingList.Count - 1; i >= 0; i--)
        {
            var name = waitingList[i];
            if (!mgr.IsAssetBundleLoaded(name)) continue;
            waitingList.RemoveAt(i);
            if (name == assetbundleName) assetbundle = mgr.GetAssetBundleCache(name);
        }
        isOver = waitingList.Count == 0;
        if (!isOver) return;
        mgr.AddAssetbundleAssetsCache(assetbundleName);
        delayUnload = DELAY_UNLOAD_UPDATES;
    }

    public override void Dispose()
    {
        waitingList.Clear();
        waitingCount = 0;
        assetbundleName = null;
        assetbundle = null;
        Recycle(this);
    }

    [LuaHide]
    public static void ResetPool() => pool.Reset();
}
