using Scripting;

namespace AssetBundles;

/// <summary>One line of the asset map: the bundle and the asset path as the map writes it.</summary>
[LuaType]
public class ResourcesMapItem
{
    public string assetbundleName;
    public string assetName;

    public ResourcesMapItem() { }
}
