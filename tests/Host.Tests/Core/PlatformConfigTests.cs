using nkorvu;

namespace Host.Tests.Core;

public class PlatformConfigTests : IDisposable
{
    private readonly string _platformName = Setting.platformName;

    public void Dispose() => Setting.platformName = _platformName;

    [Theory]
    [InlineData("TEST", false, AB_COMPRESS_TYPE.NONE)]
    [InlineData("TESTIOS", false, AB_COMPRESS_TYPE.NONE)]
    [InlineData("VTKorvu", true, AB_COMPRESS_TYPE.NONE)]      // 17
    [InlineData("VTKorvuGP", true, AB_COMPRESS_TYPE.NONE)]    // 37
    [InlineData("IVTKorvu", false, AB_COMPRESS_TYPE.NONE)]
    [InlineData("KorvuS1", false, AB_COMPRESS_TYPE.STATEGY1)] // 573
    [InlineData("vtkorvu", false, AB_COMPRESS_TYPE.NONE)]     // names match exactly, case included
    [InlineData("17", false, AB_COMPRESS_TYPE.NONE)]          // a number is not a package name
    [InlineData("TEST, VTKorvu", false, AB_COMPRESS_TYPE.NONE)]
    [InlineData("", false, AB_COMPRESS_TYPE.NONE)]
    [InlineData(null, false, AB_COMPRESS_TYPE.NONE)]
    public void EditionChecks(string package, bool signedLua, AB_COMPRESS_TYPE compress)
    {
        Setting.platformName = package;

        Assert.Equal(signedLua, PlatformConfig.IsEncrptyLua(package));
        Assert.Equal(signedLua, PlatformConfig.IsVietnamVersion());
        Assert.Equal(compress, PlatformConfig.GetABCompressType(package));
        Assert.False(PlatformConfig.IsVtIOSVersion());
        Assert.False(PlatformConfig.IsVietnamIOSVersion());
    }

    [Fact]
    public void EditionNumbersTheHostReliesOn()
    {
        Assert.Equal(0, (int)Edition.TEST);
        Assert.Equal(1, (int)Edition.TESTIOS);
        Assert.Equal(new[] { 17, 37 }, Enum.GetValues<Edition>().Where(e => PlatformConfig.IsEncrptyLua(e.ToString())).Select(e => (int)e));
        Assert.Equal(new[] { 573 }, Enum.GetValues<Edition>()
            .Where(e => PlatformConfig.GetABCompressType(e.ToString()) != AB_COMPRESS_TYPE.NONE).Select(e => (int)e));
    }

    [Fact]
    public void VietnamCheckFollowsSetting_ArgumentChecksFollowTheirArgument()
    {
        Setting.platformName = "TEST";
        Assert.False(PlatformConfig.IsVietnamVersion());

        Setting.platformName = "VTKorvu";
        Assert.True(PlatformConfig.IsVietnamVersion());
        Assert.False(PlatformConfig.IsEncrptyLua("TEST"));
        Assert.Equal(AB_COMPRESS_TYPE.NONE, PlatformConfig.GetABCompressType("TEST"));
    }
}
