using System.Text;
using Engine;
using nkorvu;
using Scripting;

namespace AssetBundles;

/// <summary>Bundle folders, addresses, package paths and the rule from asset path to bundle name.</summary>
[LuaType]
public class AssetBundleUtility
{
    private static readonly StringBuilder m_stringBuilder = new(128);
    private static string m_persistentPath = "";
    private static string s_persistentRoot;

    public AssetBundleUtility() { }

    /// <summary>"iOS" or "Android" for the two phone platforms; null, with an error line, for any other.</summary>
    public static string GetPlatformName(string platform)
    {
        switch (platform)
        {
            case "Android":
                return "Android";
            case "iOS":
            case "IPhonePlayer":
                return "iOS";
            default:
                Logger.LogError("Error platform!!!");
                return null;
        }
    }

    public static string GetStreamingAssetsDataPath(string assetPath = null)
    {
        var folder = Path.Combine(App.StreamingFolder, AssetBundleConfig.AssetBundlesFolderName);
        return string.IsNullOrEmpty(assetPath) ? folder : Path.Combine(folder, assetPath);
    }

    public static string GetStreamingAssetsFilePath(string assetPath = null) => GetStreamingAssetsDataPath(assetPath);

    public static string GetPersistentDataPath(string assetPath = null)
    {
        // Kept once per persistent folder: a process has one, a test run may set another.
        var root = App.PersistentFolder;
        if (m_persistentPath.Length == 0 || s_persistentRoot != root)
        {
            m_persistentPath = Path.Combine(root, AssetBundleConfig.AssetBundlesFolderName);
            s_persistentRoot = root;
        }
        return string.IsNullOrEmpty(assetPath) ? m_persistentPath : Path.Combine(m_persistentPath, assetPath);
    }

    public static string GetPersistentFilePath(string assetPath = null) => "file://" + GetPersistentDataPath(assetPath);

    public static bool CheckPersistentFileExsits(string filePath) => File.Exists(GetPersistentDataPath(filePath));

    /// <summary>The persistent copy's address when there is one, else the shipped file's path.</summary>
    public static string GetAssetBundleFileUrl(string filePath) =>
        CheckPersistentFileExsits(filePath) ? GetPersistentFilePath(filePath) : GetStreamingAssetsFilePath(filePath);

    /// <summary>
    /// The bundle name of an asset path: the package prefix removed everywhere, spaces removed,
    /// dots made underscores, with <paramref name="fixABName"/> the parent folder's name appended,
    /// then the suffix, all in lower case. Null for an empty path.
    /// </summary>
    public static string AssetBundlePathToAssetBundleName(string assetPath, bool fixABName)
    {
        if (string.IsNullOrEmpty(assetPath)) return null;
        var sb = m_stringBuilder;
        sb.Clear();
        sb.Append(assetPath);
        sb.Replace(AssetBundleConfig.AssetsFolderPrefix, "");
        sb.Replace(" ", "");
        sb.Replace(".", "_");
        if (fixABName) sb.Append(FinalFixABName(sb.ToString()));
        sb.Append(AssetBundleConfig.AssetBundleSuffix);
        var name = sb.ToString();
        sb.Clear();
        return name.ToLowerInvariant();
    }

    /// <summary>The last-but-one segment of the path split at "/"; the path itself when it has fewer than two.</summary>
    public static string FinalFixABName(string path)
    {
        var parts = path.Split('/');
        return parts.Length >= 2 ? parts[^2] : path;
    }

    public static string PackagePathToAssetsPath(string assetPath) => AssetBundleConfig.AssetsFolderPrefix + assetPath;

    public static bool IsPackagePath(string assetPath) =>
        assetPath != null && assetPath.StartsWith(AssetBundleConfig.AssetsFolderPrefix, StringComparison.Ordinal);

    public static string AssetsPathToPackagePath(string assetPath)
    {
        if (IsPackagePath(assetPath)) return assetPath.Substring(AssetBundleConfig.AssetsFolderPrefix.Length);
        Log.Error("Asset path is not a package path!");
        return assetPath;
    }

    public static string PackagePathToDataPath(string assetPath) =>
        App.DataFolder + "/" + AssetBundleConfig.AssetsFolderName + "/" + assetPath;

    /// <summary>
    /// Whether a bundle name or asset path taken from content data stays inside its folder; a name
    /// with a ".." part or a rooted one is refused with one error line.
    /// </summary>
    internal static bool IsSafeContentName(string name, string folder) =>
        name != null && GameUtility.CombineSafePath(folder, name) != null;
}
