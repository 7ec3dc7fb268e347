using AssetBundles;
using Engine;
using nkorvu;

namespace mirt;

/// <summary>
/// Whether bytes may stand as one of the two hot-updated bundles (the asset map's and the Lua
/// bundle): they must open as a whole bundle, a signed Lua bundle must carry a good signature,
/// and the asset map's bundle must hold the map.
/// </summary>
public static class UpdateBundleCheck
{
    private static readonly string AssetMapAsset = new AssetsPathMapping().AssetName;

    /// <summary>What is wrong with the bytes as that bundle; null when they may be used.</summary>
    public static string FindProblem(string bundleName, byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0) return "no bytes";
        byte[] bundle = bytes;
        if (IsSigned(bundleName))
        {
            bundle = LuaBundleSignature.Verify(bytes, LuaManager.luaPublicKey);
            if (bundle == null) return "the signature does not verify";
        }
        return Bundle.FindDamage(bundle, RequiredAsset(bundleName));
    }

    /// <summary>As <see cref="FindProblem"/> for a stored file; a plain bundle is read from the file, not loaded whole.</summary>
    private static string FindStoredProblem(string bundleName, string path)
    {
        if (IsSigned(bundleName)) return FindProblem(bundleName, GameUtility.SafeReadAllBytes(path));
        try
        {
            return Bundle.FindDamage(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read), RequiredAsset(bundleName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static bool IsSigned(string bundleName) =>
        bundleName == BuildUtils.LuaABFileName && PlatformConfig.IsEncrptyLua(Setting.platformName);

    private static string RequiredAsset(string bundleName) => bundleName == BuildUtils.AssetsMapFileName ? AssetMapAsset : null;

    /// <summary>
    /// Drops the persistent copy of the bundle when it does not pass (killed write, bad disk, an
    /// older client's unchecked download), so the shipped copy or the next download stands in.
    /// Enciphered editions read other files and are left alone.
    /// </summary>
    public static void DropDamagedStoredCopy(string bundleName)
    {
        if (AssetBundleMgr.Instance.IsABEncrypted(bundleName)) return;
        string path = AssetBundleUtility.GetPersistentDataPath(bundleName);
        if (!File.Exists(path)) return;
        string problem = FindStoredProblem(bundleName, path);
        if (problem == null) return;
        if (GameUtility.SafeDeleteFile(path) && !File.Exists(path))
            Log.Warning($"Stored bundle {bundleName} is damaged ({problem}): dropped, the shipped or a downloaded copy stands in");
        else
            Logger.LogError("Stored bundle {0} is damaged ({1}) and could not be dropped", bundleName, problem);
    }
}
