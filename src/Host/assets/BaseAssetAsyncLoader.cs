using Engine;
using Scripting;

namespace AssetBundles;

/// <summary>An operation that delivers one asset.</summary>
[LuaType]
public abstract class BaseAssetAsyncLoader : ResourceAsyncOperation
{
    public EngineObject asset { get; protected set; }

    public override void Dispose() => asset = null;
}
