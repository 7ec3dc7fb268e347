namespace nkorvu;

/// <summary>Edition questions, answered from the package name.</summary>
public class PlatformConfig
{
    public const string REGION_CHINA = "china";
    public const string REGION_SOUTHEASTASIA = "SoutheastAsia";
    public const string REGION_CHINA2 = "china2";

    public PlatformConfig() { }

    public static AB_COMPRESS_TYPE GetABCompressType(string platformName) =>
        EditionNumber(platformName) == (int)Edition.KorvuS1 ? AB_COMPRESS_TYPE.STATEGY1 : AB_COMPRESS_TYPE.NONE;

    public static bool IsVietnamVersion() => IsSignedLuaEdition(EditionNumber(Setting.platformName));

    public static bool IsVtIOSVersion()
    {
        EditionNumber(Setting.platformName);
        return false;
    }

    public static bool IsVietnamIOSVersion()
    {
        EditionNumber(Setting.platformName);
        return false;
    }

    public static bool IsEncrptyLua(string platformName) => IsSignedLuaEdition(EditionNumber(platformName));

    private static bool IsSignedLuaEdition(int number) =>
        number == (int)Edition.VTKorvu || number == (int)Edition.VTKorvuGP;

    /// <summary>
    /// The edition's number for an exact member name; -1 for any other text, so that an unknown
    /// package runs as an edition with no special treatment instead of stopping the launch.
    /// </summary>
    private static int EditionNumber(string platformName)
    {
        if (platformName == null || !Enum.IsDefined(typeof(Edition), platformName))
            return -1;
        return (int)Enum.Parse<Edition>(platformName);
    }
}
