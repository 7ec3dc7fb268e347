using nkorvu;
using Scripting;

namespace AssetBundles;

/// <summary>
/// The asset map: which bundle holds each asset path, and which asset paths each bundle holds.
/// Read from "AssetsMap.bytes", one "bundle,asset path" line per asset.
/// </summary>
[LuaType]
public class AssetsPathMapping
{
    protected const string PATTREN = ",";

    private readonly Dictionary<string, ResourcesMapItem> pathLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> assetsLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> assetbundleLookup = new(StringComparer.Ordinal);
    private readonly List<string> emptyList = new();

    public AssetsPathMapping()
    {
        AssetName = AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.AssetsPathMapFileName);
        AssetbundleName = AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetName, true);
    }

    public string AssetbundleName { get; protected set; }

    public string AssetName { get; protected set; }

    public void Initialize(string content)
    {
        if (string.IsNullOrEmpty(content))
        {
            Logger.LogError("ResourceNameMap empty!!");
            return;
        }
        HashSet<string> reported = null;
        foreach (var line in content.Replace("\r\n", "\n").Split('\n'))
        {
            if (line.Length == 0) continue;
            var fields = line.Split(PATTREN);
            if (fields.Length < 2)
            {
                Logger.LogError("splitArr length < 2 : " + line);
                continue;
            }
            var bundle = fields[0];
            var path = fields[1];
            // Names from the map become file paths later; one that would leave its folder is dropped here.
            if (!AssetBundleUtility.IsSafeContentName(bundle, AssetBundleConfig.AssetBundlesFolderName) ||
                !AssetBundleUtility.IsSafeContentName(path, AssetBundleConfig.AssetsFolderPrefix))
                continue;
            if (pathLookup.ContainsKey(path))
            {
                if ((reported ??= new HashSet<string>(StringComparer.Ordinal)).Add(path))
                    Logger.LogError("AssetsMap lists an asset path twice, the first line is kept : " + path);
                continue;
            }
            pathLookup.Add(path, new ResourcesMapItem { assetbundleName = bundle, assetName = path });
            if (!assetsLookup.TryGetValue(bundle, out var list))
            {
                list = new List<string>();
                assetsLookup.Add(bundle, list);
            }
            list.Add(path);
            assetbundleLookup.Add(path, bundle);
        }
    }

    public bool MapAssetPath(string assetPath, out string assetbundleName, out string assetName)
    {
        if (assetPath != null && pathLookup.TryGetValue(assetPath, out var item))
        {
            assetbundleName = item.assetbundleName;
            assetName = item.assetName;
            return true;
        }
        assetbundleName = null;
        assetName = null;
        return false;
    }

    /// <summary>The bundle's asset paths in map order; a bundle the map does not know gets the shared empty list, which callers must not change.</summary>
    public List<string> GetAllAssetNames(string assetbundleName) =>
        assetbundleName != null && assetsLookup.TryGetValue(assetbundleName, out var list) ? list : emptyList;

    public string GetAssetBundleName(string assetName) =>
        assetName != null && assetbundleLookup.TryGetValue(assetName, out var bundle) ? bundle : null;
}
