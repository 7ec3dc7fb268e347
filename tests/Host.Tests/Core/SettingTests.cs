using nkorvu;

namespace Host.Tests.Core;

public class SettingTests
{
    [Fact]
    public void Defaults()
    {
        Assert.Equal("TEST", Setting.platformName);
        Assert.False(Setting.isWhiteList);
        Assert.False(Setting.isheshen);
        Assert.False(Setting.forbidden);
        Assert.False(Setting.iscut);
        Assert.False(Setting.needhot);
        Assert.False(Setting.backuppe);
        Assert.False(Setting.isdefacc);
        Assert.Equal("", Setting.serverlistAdd);
        Assert.Equal("", Setting.loginAdd);
        Assert.Equal("", Setting.startup_backup);
        Assert.Equal("", Setting.chatReportAdd);
        Assert.Equal("KeyWujiangName", Setting.compressName);
        Assert.EndsWith("/frame/VT/report", Setting.framedataadd);
        Assert.Equal(4, Setting.StartupUrl1.Length);
    }

    public static IEnumerable<object[]> BuiltInAddresses() => new[]
    {
        new object[] { (Func<string>)Setting.GetStartUpAdd1, Setting.StartupUrl1, "http://127.0.0.1:8101/startup" },
        new object[] { (Func<string>)Setting.GetStartUpAdd2, Setting.StartupUrl2, "http://127.0.0.1:8102/startup" },
        new object[] { (Func<string>)Setting.GetStartUpAdd3, Setting.StartupUrl3, "http://127.0.0.1:8103/startup" },
    };

    [Theory]
    [MemberData(nameof(BuiltInAddresses))]
    public void BuiltInAddresses_DecodeToTheirPlainText_OnEveryCall(Func<string> get, string[] stored, string plain)
    {
        Assert.Equal(plain, get());
        Assert.Equal(plain, get());
        // The stored columns and the parameters beside them belong together.
        Assert.Equal(stored, StringHelper.EncodeStringToArray(plain, Setting.startupSplitCount, Setting.startupSplitStartPos));
    }

    [Fact]
    public void BuiltInAddress_CanBeReplacedByARunOrTest()
    {
        var saved = Setting.StartupUrl1;
        try
        {
            Setting.StartupUrl1 = StringHelper.EncodeStringToArray("http://127.0.0.1:5555/startup", Setting.startupSplitCount, Setting.startupSplitStartPos);
            Assert.Equal("http://127.0.0.1:5555/startup", Setting.GetStartUpAdd1());
        }
        finally
        {
            Setting.StartupUrl1 = saved;
        }
    }
}
