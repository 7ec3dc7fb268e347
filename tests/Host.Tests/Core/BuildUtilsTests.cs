/*
 * Checks BuildUtils in two groups: the comparison of dotted version texts, and the readers that
 * take a function's return value out of Lua platform scripts. The reader tests write small scripts
 * to a temporary folder and point the static Engine.App.DataFolder at it, which Dispose puts back.
 * Both classes capture the log, because the tests also pin how trouble is reported: a silent
 * default, a logged line or an exception to the caller.
 */
using mirt;

namespace Host.Tests.Core;

public class BuildUtilsVersionTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The first of the three parts that differs decides: in 1.99.99 against 2.0.0 the 1 and 2
    /// settle it, and the later parts aren't weighed. Texts with too few parts answer false without
    /// a log line, unlike parts that can't be parsed.
    /// </summary>
    [Theory]
    [InlineData("1.2.9", "1.2.10", true)]    // numbers, not texts
    [InlineData("1.2.10", "1.2.9", false)]
    [InlineData("1.99.99", "2.0.0", true)]
    [InlineData("2.0.0", "1.99.99", false)]
    [InlineData("1.2.3", "1.3.0", true)]
    [InlineData("1.3.0", "1.2.9", false)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2.3", "1.2.3.4", false)]  // extra parts never matter
    [InlineData("1.2.3.4", "1.2.3", false)]
    [InlineData("1.2.3.9", "1.2.4.0", true)]
    [InlineData("1.2", "1.2.3", false)]      // fewer than three parts never compare
    [InlineData("1.2.3", "1.2", false)]
    [InlineData("", "1.0.0", false)]
    [InlineData(" 1. +2.3", "1.2.4 ", true)] // the standard parse: blanks and a sign are accepted
    [InlineData("-1.0.0", "0.0.0", true)]
    public void CheckIsNewVersion_ComparesMajorMinorPatch(string source, string target, bool newer)
    {
        Assert.Equal(newer, BuildUtils.CheckIsNewVersion(source, target));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// Covers letters, an empty part and a number too large for an int. A bad part on either side
    /// is enough.
    /// </summary>
    [Theory]
    [InlineData("1.2.x", "1.2.3")]
    [InlineData("1.2.3", "1..3")]
    [InlineData("1.2.3", "1.2.99999999999")]
    [InlineData("a.b.c", "1.2.3")]
    public void CheckIsNewVersion_UnparsablePart_LogsBothTextsAndAnswersFalse(string source, string target)
    {
        Assert.False(BuildUtils.CheckIsNewVersion(source, target));
        var line = Assert.Single(_log.Errors);
        Assert.StartsWith($"parse version error. clientversion: {source} serverversion: {target}\n ", line);
        Assert.Contains("\n   at ", line); // the stack trace follows the message
    }

    [Fact]
    public void CheckIsNewVersion_MissingText_AnswersFalse()
    {
        Assert.False(BuildUtils.CheckIsNewVersion(null, "1.0.0"));
        Assert.False(BuildUtils.CheckIsNewVersion("1.0.0", null));
    }
}

public class BuildUtilsReaderTests : IDisposable
{
    /// <summary>
    /// Each function stands for one parsing case: blanks inside the quotes are kept, two return
    /// values are joined as "bg_login, bg_alt", and an empty region falls back to "china".
    /// GetResourceFolderName is left out, so that reader must answer with the platform name.
    /// </summary>
    private const string AndroidSource =
        "local AndroidPlatform = class(\"AndroidPlatform\", PlatformBase)\n" +
        "function AndroidPlatform:GetProductName()\n    return \"  Korvu Heroes  \" \r\nend\n" +
        "function AndroidPlatform:GetPackageName()\n    return \"com.example.korvu\"\nend\n" +
        "function AndroidPlatform:GetLoginBackground()\n    return \"bg_login\", \"bg_alt\"\nend\n" +
        "function AndroidPlatform:GetPackageRegion()\n    return \"\"\nend\n" +
        "function AndroidPlatform:IsGooglePlay()\n    return true\nend\n" +
        "function AndroidPlatform:IsFullPackage()\n    return false\nend\n" +
        "function AndroidPlatform:GetCodeObfuscatorType()\n    return 2\nend\n" +
        "function AndroidPlatform:GetStartupUrl1()\n    return \"http://127.0.0.1:8101/startup\"\nend\n" +
        "function AndroidPlatform:GetStartupUrl2()\n    return \"\"\nend\n";

    private const string BaseSource =
        "function PlatformBase:GetStartupUrl2()\n    return \"http://base/2\"\nend\n" +
        "function PlatformBase:GetStartupUrl3()\n    return \"http://127.0.0.1:8103/startup\"\nend\n" +
        "function PlatformBase:GetEmptyUrl()\n    return \"\"\nend\n";

    private readonly TempFolder _data = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the folder as it was
    /// before the test changes it.
    /// </summary>
    private readonly string _savedDataFolder = Engine.App.DataFolder;

    public BuildUtilsReaderTests()
    {
        Engine.App.DataFolder = _data.Path;
        _data.Write("LuaScripts/GameLogic/SDK/impl/AndroidPlatform.lua", AndroidSource);
        _data.Write("LuaScripts/GameLogic/SDK/PlatformBase.lua", BaseSource);
        // These functions exist but return nothing their readers can use: nil in place of a quoted
        // text, a word in place of a number, and no return at all.
        _data.Write("LuaScripts/GameLogic/SDK/impl/BrokenPlatform.lua",
            "function B:GetProductName() return nil end\nfunction B:GetCodeObfuscatorType() return two end\nfunction B:IsGooglePlay() end\n");
        _data.Write("LuaScripts/GameLogic/SDK/impl/EmptyPlatform.lua",
            "function E:GetResourceFolderName()\n return \"\"\nend\nfunction E:GetCodeObfuscatorType()\n return\nend\n");
    }

    public void Dispose()
    {
        // DataFolder is static and outlives the test, so it is put back before the temporary
        // folder is disposed of.
        Engine.App.DataFolder = _savedDataFolder;
        _log.Dispose();
        _data.Dispose();
    }

    private string PlatformPath(string platform) => _data.Path + "/LuaScripts/GameLogic/SDK/impl/" + platform + "Platform.lua";

    public static IEnumerable<object[]> Readers() => new[]
    {
        // reader, value in the Android file, value for a platform without a file
        R("GetProductName", p => BuildUtils.GetProductName(p), "  Korvu Heroes  ", ""),
        R("GetPackageName", p => BuildUtils.GetPackageName(p), "com.example.korvu", ""),
        R("GetResourceFolderName", p => BuildUtils.GetResourceFolderName(p), "Android", "iOS"),
        R("GetLoginBackground", p => BuildUtils.GetLoginBackground(p), "bg_login, bg_alt", ""),
        R("GetPackageRegion", p => BuildUtils.GetPackageRegion(p), "china", "china"),
        R("IsGooglePlay", p => BuildUtils.IsGooglePlay(p), true, false),
        R("IsFullPackage", p => BuildUtils.IsFullPackage(p), false, false),
        R("GetCodeObfuscatorType", p => BuildUtils.GetCodeObfuscatorType(p), 2, 0),
    };

    /// <summary>
    /// The parameter type lets lambdas that return string, bool or int share one delegate type,
    /// with the last two boxed; Assert.Equal then compares the boxed values.
    /// </summary>
    private static object[] R(string name, Func<string, object> read, object android, object missing) =>
        new object[] { name, read, android, missing };

    [Theory]
    [MemberData(nameof(Readers))]
    public void Reader_TakesItsValue_OrItsDefaultWhenTheFileOrNameIsAbsent(string name, Func<string, object> read, object android, object missing)
    {
        Assert.Equal(android, read("Android"));
        Assert.Empty(_log.Errors);

        Assert.Equal(missing, read("iOS"));
        // Only these two names are required of a platform, so their absence is logged. The other
        // readers give their default silently.
        if (name is "GetProductName" or "GetPackageName")
            Assert.Equal(new[] { "需要在" + PlatformPath("iOS") + "中实现" + name + "方法" }, _log.Errors);
        else
            Assert.Empty(_log.Errors);
    }

    [Fact]
    public void EmptyValues_FallBackToTheirDefaults()
    {
        Assert.Equal("Empty", BuildUtils.GetResourceFolderName("Empty"));
        // A bare return gives 0, while a word that is no number raises, as the Broken platform
        // shows.
        Assert.Equal(0, BuildUtils.GetCodeObfuscatorType("Empty"));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void StartupUrl_PlatformFirst_ThenTheBaseFile()
    {
        Assert.Equal("http://127.0.0.1:8101/startup", BuildUtils.GetStrartupUrl("Android", "GetStartupUrl1"));
        // The Android script lacks this function, so the base file is asked. A platform without a
        // script takes the same path, and a name found in neither file gives an empty text with no
        // log line.
        Assert.Equal("http://127.0.0.1:8103/startup", BuildUtils.GetStrartupUrl("Android", "GetStartupUrl3"));
        Assert.Equal("http://127.0.0.1:8103/startup", BuildUtils.GetStrartupUrl("iOS", "GetStartupUrl3"));
        Assert.Equal("", BuildUtils.GetStrartupUrl("Android", "GetStartupUrl9"));
        Assert.Empty(_log.Errors);

        // Defined but empty in the platform file: the base file is not asked.
        Assert.Equal("", BuildUtils.GetStrartupUrl("Android", "GetStartupUrl2"));
        Assert.Equal("", BuildUtils.GetDefaultStrartupUrl("GetEmptyUrl"));
        // Both log lines come from functions that exist but return an empty text, one for each
        // file, in the order of the calls.
        Assert.Equal(new[]
        {
            PlatformPath("Android") + " , Lua scripts error, donot find function :GetStartupUrl2",
            _data.Path + "/LuaScripts/GameLogic/SDK/PlatformBase.lua ,Lua scripts error, donot find function :GetEmptyUrl",
        }, _log.Errors);
    }

    [Fact]
    public void NameWithoutItsValue_RaisesToTheCaller()
    {
        // A function that is present but has no usable value is not covered by the defaults: the
        // exception passes through, and nothing is logged.
        Assert.ThrowsAny<ArgumentException>(() => BuildUtils.GetProductName("Broken"));
        Assert.Throws<FormatException>(() => BuildUtils.GetCodeObfuscatorType("Broken"));
        Assert.ThrowsAny<ArgumentException>(() => BuildUtils.IsGooglePlay("Broken"));
        Assert.Empty(_log.Errors);
    }

    [Theory]
    [InlineData("../../../../etc/")]
    [InlineData("impl/../Android")]
    [InlineData("/tmp/Android")]
    [InlineData("C:Android")]
    public void PlatformNameThatNamesAnotherFolder_IsRefused(string platform)
    {
        // Plant a file where a climbing name would lead.
        _data.Write("LuaScripts/GameLogic/SDK/impl/x/AndroidPlatform.lua", AndroidSource);
        Assert.Equal("china", BuildUtils.GetPackageRegion(platform));
        // AndroidSource answers true to this question, so false shows that no such script was
        // read. The region alone wouldn't tell, since that script gives "china" too.
        Assert.False(BuildUtils.IsGooglePlay(platform));
        // Two readers were called, so the refusal is logged twice, once for each call.
        Assert.Equal(new[]
        {
            "Refused platform name " + platform + ": it would leave the SDK folder",
            "Refused platform name " + platform + ": it would leave the SDK folder",
        }, _log.Errors);
    }
}
