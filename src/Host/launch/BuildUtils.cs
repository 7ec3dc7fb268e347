using System.Globalization;
using nkorvu;
using Scripting;

namespace mirt;

/// <summary>
/// Version texts and their comparison, the names of the launch's small files, and readers that
/// pull one value out of the per-platform Lua SDK sources.
/// </summary>
[LuaType]
public class BuildUtils
{
    public const string PackageNameFileName = "package_name.bytes";
    public const string AppVersionFileName = "app_version.bytes";
    public const string ResVersionFileName = "res_version.bytes";
    public const string AssetBundlesSizeFileName = "assetbundls_size.bytes";
    public const string UpdateNoticeFileName = "updatenotice.txt";
    public const string LuaABFileName = "lualua.assetbundle";
    public const string AssetsMapFileName = "assetsmap_bytesassetsmap_bytes.assetbundle";
    public const string NoticeTipABName = "ui/prefabs/noticetipprefabs.assetbundle";
    public const string StartUpFileName = "startup_backup.bytes";
    public const string PackageRegionFileName = "package_region.bytes";

    public BuildUtils() { }

    /// <summary>
    /// True when the target version (the server's) is newer than the source (the client's).
    /// Versions are major.minor.patch; further parts are ignored; fewer than three never compare.
    /// </summary>
    public static bool CheckIsNewVersion(string sourceVersion, string targetVersion)
    {
        if (sourceVersion == null || targetVersion == null)
            return false;
        var source = sourceVersion.Split('.');
        var target = targetVersion.Split('.');
        if (source.Length < 3 || target.Length < 3)
            return false;
        try
        {
            int sMajor = ParsePart(source[0]), sMinor = ParsePart(source[1]), sPatch = ParsePart(source[2]);
            int tMajor = ParsePart(target[0]), tMinor = ParsePart(target[1]), tPatch = ParsePart(target[2]);
            if (tMajor != sMajor)
                return tMajor > sMajor;
            if (tMinor != sMinor)
                return tMinor > sMinor;
            return tPatch > sPatch;
        }
        catch (Exception e)
        {
            Logger.LogError(string.Format("parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}",
                sourceVersion, targetVersion, e.Message, e.StackTrace));
            return false;
        }
    }

    public static string GetProductName(string platformName)
    {
        var path = PlatformFilePath(platformName);
        var piece = FindPiece(path, "GetProductName", platformName);
        if (piece == null)
        {
            Engine.Log.Error("需要在" + path + "中实现GetProductName方法");
            return "";
        }
        return QuotedValue(piece);
    }

    public static string GetPackageName(string platformName)
    {
        var path = PlatformFilePath(platformName);
        var piece = FindPiece(path, "GetPackageName", platformName);
        if (piece == null)
        {
            Engine.Log.Error("需要在" + path + "中实现GetPackageName方法");
            return "";
        }
        return QuotedValue(piece);
    }

    public static string GetResourceFolderName(string platformName)
    {
        var piece = FindPiece(PlatformFilePath(platformName), "GetResourceFolderName", platformName);
        var value = piece == null ? "" : QuotedValue(piece);
        return value.Length == 0 ? platformName : value;
    }

    public static string GetLoginBackground(string platformName)
    {
        var piece = FindPiece(PlatformFilePath(platformName), "GetLoginBackground", platformName);
        return piece == null ? "" : QuotedValue(piece);
    }

    public static string GetPackageRegion(string platformName)
    {
        var piece = FindPiece(PlatformFilePath(platformName), "GetPackageRegion", platformName);
        var value = piece == null ? "" : QuotedValue(piece);
        return value.Length == 0 ? "china" : value;
    }

    /// <summary>The start-up address that the platform's function returns, else the base file's.</summary>
    public static string GetStrartupUrl(string platformName, string funcName)
    {
        var path = PlatformFilePath(platformName);
        var piece = FindPiece(path, funcName, platformName);
        if (piece == null)
            return GetDefaultStrartupUrl(funcName);
        var value = QuotedValue(piece);
        if (value.Length == 0)
            Engine.Log.Error(path + " , Lua scripts error, donot find function :" + funcName);
        return value;
    }

    public static string GetDefaultStrartupUrl(string funcName)
    {
        var path = BaseFilePath();
        var piece = FindPiece(path, funcName, null);
        if (piece == null)
            return "";
        var value = QuotedValue(piece);
        if (value.Length == 0)
            Engine.Log.Error(path + " ,Lua scripts error, donot find function :" + funcName);
        return value;
    }

    public static bool IsGooglePlay(string platformName)
    {
        var piece = FindPiece(PlatformFilePath(platformName), "IsGooglePlay", platformName);
        return piece != null && ReturnLine(piece).Contains("true");
    }

    public static bool IsFullPackage(string platformName)
    {
        var piece = FindPiece(PlatformFilePath(platformName), "IsFullPackage", platformName);
        return piece != null && ReturnLine(piece).Contains("true");
    }

    public static int GetCodeObfuscatorType(string platformName)
    {
        var piece = FindPiece(PlatformFilePath(platformName), "GetCodeObfuscatorType", platformName);
        if (piece == null)
            return 0;
        var line = ReturnLine(piece).Replace("return", "").Trim();
        return line.Length == 0 ? 0 : int.Parse(line, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    private static int ParsePart(string part) => int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static string PlatformFilePath(string platformName) =>
        Engine.App.DataFolder + "/LuaScripts/GameLogic/SDK/impl/" + platformName + "Platform.lua";

    private static string BaseFilePath() => Engine.App.DataFolder + "/LuaScripts/GameLogic/SDK/PlatformBase.lua";

    /// <summary>
    /// The source text after the first occurrence of the name, up to the next one; null when the
    /// file is missing or lacks the name.
    /// </summary>
    private static string FindPiece(string path, string name, string platformName)
    {
        if (platformName != null && !IsPlainPlatformName(platformName))
        {
            Engine.Log.Error("Refused platform name " + platformName + ": it would leave the SDK folder");
            return null;
        }
        var text = GameUtility.SafeReadAllText(path);
        if (text == null || !text.Contains(name, StringComparison.Ordinal))
            return null;
        return text.Split(name)[1];
    }

    // The platform name becomes part of a file name; it must not name another folder.
    private static bool IsPlainPlatformName(string platformName) =>
        platformName.IndexOfAny(new[] { '/', '\\', ':', '\0' }) < 0 && !platformName.Contains("..", StringComparison.Ordinal);

    /// <summary>The rest of the line from the first double quote, trimmed, without quotes.</summary>
    private static string QuotedValue(string piece)
    {
        var value = piece.Substring(piece.IndexOf('"'));
        int lineEnd = value.IndexOf('\n');
        if (lineEnd >= 0)
            value = value.Substring(0, lineEnd);
        return value.Trim().Replace("\"", "");
    }

    private static string ReturnLine(string piece)
    {
        var line = piece.Substring(piece.IndexOf("return", StringComparison.Ordinal));
        int lineEnd = line.IndexOf('\n');
        return lineEnd >= 0 ? line.Substring(0, lineEnd) : line;
    }
}
