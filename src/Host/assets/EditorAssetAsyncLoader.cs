using Engine;
using Scripting;

namespace AssetBundles;

/// <summary>Development stand-in that is done from the start with a given object.</summary>
[LuaType]
public class EditorAssetAsyncLoader : BaseAssetAsyncLoader
{
    public EditorAssetAsyncLoader(EngineObject obj) => asset = obj;

    public override void Update() { }

    public override bool IsDone() => true;

    public override float Progress() => 1f;
}
