using Engine;
using nkorvu;
using Scripting;

namespace AssetBundles;

/// <summary>The bundle system's fixed names and the two development mode flags, kept as one-character files.</summary>
[LuaType]
public class AssetBundleConfig
{
    [LuaHide] public const string localSvrAppPath = "Editor/AssetBundle/LocalServer/AssetBundleServer.exe";
    [LuaHide] public const string AssetBundlesFolderName = "AssetBundles";
    [LuaHide] public const string AssetBundleSuffix = ".assetbundle";
    [LuaHide] public const string AssetsFolderName = "AssetsPackage";
    [LuaHide] public const string AssetsFolderPrefix = "Assets/AssetsPackage/";
    [LuaHide] public const string AssetsPathMapFileName = "AssetsMap.bytes";
    [LuaHide] public const string VariantsMapFileName = "VariantsMap.bytes";
    [LuaHide] public const string AssetBundleServerUrlFileName = "AssetBundleServerUrl.txt";
    [LuaHide] public const string VariantMapParttren = "Variant";
    [LuaHide] public const string CommonMapPattren = ",";
    [LuaHide] public const string EditorModeFileName = "EditorMode.bytes";
    [LuaHide] public const string SimulateModeFileName = "SimulateMode.bytes";
    [LuaHide] public const string ExcludeFormApkFileName = "ExcludeFormApk.bytes";
    [LuaHide] public const string ABDownloadFileName = "ab_download.bytes";
    [LuaHide] public const string ABHotfixFileName = "ab_hotfix.bytes";
    [LuaHide] public const string CompressKeyFileName = "compresskey.bytes";
    [LuaHide] public const string CompressNameMap = "KeyWujiangName.bytes";
    [LuaHide] public const string CSVariablesFile = "CSVariable.bytes";
    [LuaHide] public const string TotalCSVariablesFile = "TotalCSVariable.lua";
    [LuaHide] public const string DefaultAssetbundleName = "QOBRAX";
    [LuaHide] public const string ScriptsInPrefab = "ScriptsInPrefab.txt";

    // -1 not read yet, 0 off, 1 on.
    private static int mIsEditorMode = -1;
    private static int mIsSimulateMode = -1;

    public AssetBundleConfig() { }

    public static string AssetBundlesBuildOutputPath
    {
        get
        {
            var path = Path.Combine(Environment.CurrentDirectory, AssetBundlesFolderName);
            GameUtility.CheckDirAndCreateWhenNeeded(path);
            return path;
        }
    }

    public static string LocalSvrAppPath => Path.Combine(App.DataFolder, localSvrAppPath);

    public static string LocalSvrAppWorkPath => AssetBundlesBuildOutputPath;

    public static bool IsEditorMode
    {
        get => ReadFlag(ref mIsEditorMode, EditorModeFileName, false);
        set
        {
            if (!SetFlag(ref mIsEditorMode, EditorModeFileName, value)) return;
            if (value) IsSimulateMode = false;
        }
    }

    public static bool IsSimulateMode
    {
        get => ReadFlag(ref mIsSimulateMode, SimulateModeFileName, true);
        set
        {
            if (!SetFlag(ref mIsSimulateMode, SimulateModeFileName, value)) return;
            if (value) IsEditorMode = false;
        }
    }

    /// <summary>Forgets the cached flags, so the next read goes to the files again.</summary>
    internal static void ResetModeFlags() => mIsEditorMode = mIsSimulateMode = -1;

    private static bool ReadFlag(ref int cache, string fileName, bool whenMissing)
    {
        if (cache == -1)
        {
            var path = AssetBundleUtility.GetStreamingAssetsDataPath(fileName);
            var text = GameUtility.SafeReadAllText(path);
            bool on;
            if (text != null)
            {
                on = text == "1";
            }
            else
            {
                GameUtility.SafeWriteAllText(path, whenMissing ? "1" : "0");
                on = whenMissing;
            }
            cache = on ? 1 : 0;
        }
        return cache == 1;
    }

    // Answers whether the value changed (and was written through).
    private static bool SetFlag(ref int cache, string fileName, bool value)
    {
        int v = value ? 1 : 0;
        if (cache == v) return false;
        cache = v;
        GameUtility.SafeWriteAllText(AssetBundleUtility.GetStreamingAssetsDataPath(fileName), value ? "1" : "0");
        return true;
    }
}
