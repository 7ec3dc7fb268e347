using System.Collections;
using Engine;
using nkorvu;
using Scripting;

namespace AssetBundles;

/// <summary>Fetches one bundle or one file through the engine's web request; pooled.</summary>
[LuaType]
public class ResourceWebRequester : ResourceAsyncOperation
{
    private static readonly Queue<ResourceWebRequester> pool = new();
    private static int sequence;

    protected WebRequest www;
    protected bool isOver;
    protected bool isLoadFinish;

    public int Sequence { get; protected set; }
    public bool noCache { get; protected set; }
    public string assetbundleName { get; protected set; }
    public string url { get; protected set; }

    public static ResourceWebRequester Get()
    {
        if (pool.Count > 0) return pool.Dequeue();
        return new ResourceWebRequester(++sequence);
    }

    public static void Recycle(ResourceWebRequester creater) => pool.Enqueue(creater);

    protected ResourceWebRequester(int sequence) => Sequence = sequence;

    public void Init(string name, string url, bool noCache = false)
    {
        assetbundleName = name;
        this.url = url;
        this.noCache = noCache;
        www = null;
        isOver = false;
        isLoadFinish = false;
    }

    public virtual IEnumerator Start()
    {
        www = WebRequest.Get(url);
        yield return www;
        if (www == null || !string.IsNullOrEmpty(www.Error)) LogFailure();
        isLoadFinish = true;
    }

    protected void LogFailure() =>
        Logger.LogError("url: {0} error: {1}", url, www == null ? "_www_null" : www.Error);

    public byte[] bytes => www?.Bytes;

    public string text => www?.Text;

    public string error => string.IsNullOrEmpty(www?.Error) ? null : www.Error;

    public override bool IsDone() => isOver;

    public override float Progress()
    {
        if (isDone) return 1f;
        return www == null ? 0f : www.Progress;
    }

    public override void Update()
    {
        if (isDone) return;
        isOver = isLoadFinish;
        if (!isOver) return;
        if (www != null && string.IsNullOrEmpty(www.Error)) return;
        LogFailure();
    }

    public override void Dispose()
    {
        www?.Dispose();
        www = null;
        isOver = false;
        isLoadFinish = false;
        Recycle(this);
    }

    /// <summary>Empties the pool and the numbering (a fresh world).</summary>
    [LuaHide]
    public static void ResetPool()
    {
        pool.Clear();
        sequence = 0;
    }
}
