/*
 * Starts three downloads together, from the button or from the isLoadStart flag, and polls them in
 * OnUpdate. The three request fields are owned here: LoadAB disposes the old set before it makes a
 * new one, and OnDestroy disposes the last.
 */
using AssetBundles;
using Engine;

namespace nkorvu;

/// <summary>Fetches three bundles by address at once and logs the frame each one is done in.</summary>
public class WWWTest : Behaviour, IGuiPass
{
    public string luaUrl;
    public string shaderUrl;
    public string assetsmapUrl;
    public bool isLoadStart;

    public WebRequest luawww;
    public WebRequest shaderwww;
    public WebRequest assetsmapwww;

    protected override void OnStart()
    {
        App.TargetFrameRate = 30;
        // Only a null address gets the default, so one set before start is kept.
        luaUrl ??= StreamingUrl("lualua.assetbundle");
        shaderUrl ??= StreamingUrl("shadersshaders.assetbundle");
        assetsmapUrl ??= StreamingUrl("assetsmap_bytesassetsmap_bytes.assetbundle");
    }

    private static string StreamingUrl(string file) => "file://" + AssetBundleUtility.GetStreamingAssetsDataPath(file);

    public void OnGUI()
    {
        Gui.Space(100);
        if (Gui.Button("LoadAB", 150, 60)) LoadAB();
        Gui.Space(100);
    }

    public void LoadAB()
    {
        // A new load replaces the requests of the last one: they stop and free their buffers.
        DisposeRequests();
        luawww = WebRequest.Get(luaUrl);
        shaderwww = WebRequest.Get(shaderUrl);
        assetsmapwww = WebRequest.Get(assetsmapUrl);
        Log.Error("LoadAB : " + Time.FrameCount);
    }

    protected override void OnUpdate()
    {
        Report(luawww, "luawww : ");
        Report(shaderwww, "shaderwww : ");
        Report(assetsmapwww, "assetsmapwww : ");
    }

    private static void Report(WebRequest request, string label)
    {
        // Nothing remembers an earlier report, so the line is logged in each frame that finds the
        // request done; the first one gives the finishing frame.
        if (request != null && request.IsDone) Log.Error(label + Time.FrameCount);
    }

    protected override void OnLateUpdate()
    {
        // The flag is a one-shot trigger that other code can set. Requests started here are first
        // polled by the next frame's OnUpdate.
        if (!isLoadStart) return;
        LoadAB();
        isLoadStart = false;
    }

    private void DisposeRequests()
    {
        luawww?.Dispose();
        shaderwww?.Dispose();
        assetsmapwww?.Dispose();
        // Null makes Report skip the requests and keeps a second call from disposing them again.
        luawww = shaderwww = assetsmapwww = null;
    }

    protected override void OnDestroy() => DisposeRequests();
}
