using System.Runtime.Loader;
using nkorvu;

namespace Host.Tests.Core;

public class SettingTests
{
    // Other tests and runs change the switches; read the defaults from a fresh copy of the class.
    [Theory]
    [InlineData("platformName", "TEST")]
    [InlineData("isWhiteList", false)]
    [InlineData("forbidden", false)]
    [InlineData("isheshen", false)]
    [InlineData("iscut", false)]
    [InlineData("isbigbanben", false)]
    [InlineData("needhot", false)]
    [InlineData("backuppe", false)]
    [InlineData("isdefacc", false)]
    [InlineData("serverlistAdd", "")]
    [InlineData("loginAdd", "")]
    [InlineData("resbanben", "")]
    [InlineData("startup_backup", "")]
    [InlineData("dinoticezhi", "")]
    [InlineData("chatReportAdd", "")]
    [InlineData("deviceadd", "")]
    [InlineData("compressName", "KeyWujiangName")]
    [InlineData("framedataadd", "http://127.0.0.1:8100/frame/VT/report")]
    [InlineData("wujiangPingjiaUrl", "http://127.0.0.1:8100")]
    public void SwitchDefaults(string field, object expected)
    {
        var context = new AssemblyLoadContext("fresh-setting", isCollectible: true);
        try
        {
            var fresh = context.LoadFromAssemblyPath(typeof(Setting).Assembly.Location).GetType("nkorvu.Setting")!;
            Assert.Equal(expected, fresh.GetField(field)!.GetValue(null));
        }
        finally
        {
            context.Unload();
        }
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
