/*
 * Holds the bundle name and bundle that subclasses set; disposing only drops both references and
 * does not itself unload the bundle.
 */
using Engine;
using Scripting;

namespace AssetBundles;

/// <summary>An operation that delivers one bundle.</summary>
[LuaType]
public abstract class BaseAssetBundleAsyncLoader : ResourceAsyncOperation
{
    public string assetbundleName { get; protected set; }

    public Bundle assetbundle { get; protected set; }

    public override void Dispose()
    {
        assetbundleName = null;
        assetbundle = null;
    }
}
