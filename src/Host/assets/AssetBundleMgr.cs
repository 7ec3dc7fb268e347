using System.Collections;
using Engine;
using nkorvu;
using Scripting;

namespace AssetBundles;

/// <summary>The single entry for bundles, assets and package files.</summary>
[LuaType]
public class AssetBundleMgr : ComponentSingleton<AssetBundleMgr>
{
    private const int MAX_ASSETBUNDLE_CREATE_NUM = 5;

    private readonly Queue<ResourceWebRequester> webRequesterQueue = new();
    private readonly List<ResourceWebRequester> prosessingWebRequester = new();
    private readonly Dictionary<string, ResourceWebRequester> webRequesting = new();

    /// <summary>Loads the manifest.</summary>
    public IEnumerator Initialize()
    {
        yield break;
    }

    /// <summary>Queues an uncounted request of a package file, from the streaming copy or the persistent one.</summary>
    public ResourceWebRequester RequestAssetFileAsync(string filePath, bool streamingAssetsOnly = false)
    {
        string streaming = Path.Combine(App.StreamingFolder, "AssetBundles", filePath);
        string persistent = Path.Combine(App.PersistentFolder, "AssetBundles", filePath);
        string url = streamingAssetsOnly || !File.Exists(persistent) ? streaming : persistent;
        var creater = ResourceWebRequester.Get();
        creater.Init(filePath, url, true);
        if (webRequesting.ContainsKey(filePath))
        {
            Logger.LogError("Request refused: '{0}' is already being fetched", filePath);
            return creater;
        }
        webRequesting.Add(filePath, creater);
        webRequesterQueue.Enqueue(creater);
        return creater;
    }

    protected override void OnUpdate()
    {
        while (prosessingWebRequester.Count < MAX_ASSETBUNDLE_CREATE_NUM && webRequesterQueue.Count > 0)
        {
            var creater = webRequesterQueue.Dequeue();
            StartRoutine(creater.Start());
            prosessingWebRequester.Add(creater);
        }
        for (int i = prosessingWebRequester.Count - 1; i >= 0; i--)
        {
            var creater = prosessingWebRequester[i];
            creater.Update();
            if (!creater.IsDone()) continue;
            prosessingWebRequester.RemoveAt(i);
            webRequesting.Remove(creater.assetbundleName);
        }
    }
}
