using Scripting;

namespace AssetBundles;

/// <summary>Development stand-in that is done from the start and holds no bundle.</summary>
[LuaType]
public class EditorAssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    public EditorAssetBundleAsyncLoader(string assetbundleName) => this.assetbundleName = assetbundleName;

    public override void Update() { }

    public override bool IsDone() => true;

    public override float Progress() => 1f;

    public override void Dispose() { }
}
