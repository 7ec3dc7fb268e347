/*
 * Pins how AssetsPathMapping reads its text map, one "bundle,asset path" line per asset, and how
 * it answers in both directions: from a path to its bundle and from a bundle to its paths. Map
 * feeds it literal text, so no bundle or file is needed. Bad input is reported through the log
 * instead of by an exception, so the tests read the log capture of their AssetsWorld to tell
 * accepted lines from refused ones.
 */
using AssetBundles;

namespace Host.Tests.Assets;

public class AssetsPathMappingTests : IDisposable
{
    private readonly AssetsWorld _w = new();
    public void Dispose() => _w.Dispose();

    private static AssetsPathMapping Map(string content)
    {
        var m = new AssetsPathMapping();
        m.Initialize(content);
        return m;
    }

    [Fact]
    public void The_map_names_its_own_bundle_and_asset()
    {
        // Both names must be known before Initialize, because the map's own bundle has to be
        // opened to get the content that Initialize takes. The bundle name follows the general
        // naming rule for "AssetsMap.bytes", a single segment that is repeated.
        var m = new AssetsPathMapping();
        Assert.Equal("assetsmap_bytesassetsmap_bytes.assetbundle", m.AssetbundleName);
        Assert.Equal("Assets/AssetsPackage/AssetsMap.bytes", m.AssetName);
    }

    /// <summary>
    /// The second row has "\r\n" ends, a blank line and no final line end; the third has fields
    /// after the second one. All of that is skipped without an error.
    /// </summary>
    [Theory]
    [InlineData("a.assetbundle,X/1.bytes\nb.assetbundle,Y/2.png\na.assetbundle,X/3.bytes\n")]
    [InlineData("a.assetbundle,X/1.bytes\r\nb.assetbundle,Y/2.png\r\n\r\na.assetbundle,X/3.bytes")]
    [InlineData("a.assetbundle,X/1.bytes,extra\nb.assetbundle,Y/2.png\na.assetbundle,X/3.bytes,,")]
    public void Lines_map_paths_to_bundles_in_file_order_whatever_the_line_ends(string content)
    {
        var m = Map(content);
        Assert.True(m.MapAssetPath("X/3.bytes", out var bundle, out var asset));
        Assert.Equal(("a.assetbundle", "X/3.bytes"), (bundle, asset));
        Assert.Equal(["X/1.bytes", "X/3.bytes"], m.GetAllAssetNames("a.assetbundle"));
        Assert.Equal("b.assetbundle", m.GetAssetBundleName("Y/2.png"));
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void Unknown_paths_and_bundles_and_case_differences_are_not_found()
    {
        var m = Map("a.assetbundle,X/1.bytes");
        Assert.False(m.MapAssetPath("x/1.bytes", out var bundle, out var asset));
        Assert.Null(bundle);
        Assert.Null(asset);
        Assert.Null(m.GetAssetBundleName("X/2.bytes"));
        Assert.Empty(m.GetAllAssetNames("b.assetbundle"));
        // Unknown and null names share one empty instance, so callers can loop over the answer
        // without a null check.
        Assert.Same(m.GetAllAssetNames("b.assetbundle"), m.GetAllAssetNames(null));
    }

    [Fact]
    public void A_lone_carriage_return_stays_in_the_line_and_an_empty_path_is_a_key()
    {
        // Only "\n" ends a line here, so the text up to it is one line whose second field runs
        // from "X/1.bytes" to the next comma, carriage returns included.
        var m = Map("a.assetbundle,X/1.bytes\r\rb.assetbundle,\n");
        Assert.True(m.MapAssetPath("X/1.bytes\r\rb.assetbundle", out _, out _));
        var n = Map("c.assetbundle,\n");
        Assert.Equal("c.assetbundle", n.GetAssetBundleName(""));
    }

    [Theory]
    [InlineData("", "ResourceNameMap empty!!")]
    [InlineData(null, "ResourceNameMap empty!!")]
    [InlineData("justonefield\na.assetbundle,X", "splitArr length < 2 : justonefield")]
    public void Empty_maps_and_short_lines_are_reported(string content, string error)
    {
        Map(content);
        // Exactly one error: in the last row the short line is skipped and the line after it is
        // still read without complaint.
        Assert.Equal([error], _w.Log.Errors);
    }

    [Fact]
    public void A_path_listed_twice_keeps_its_first_line_and_is_reported_once()
    {
        // The first line wins and the two repeats are dropped from their bundles as well, so b
        // keeps only "Y" and c has nothing. Two repeats of one path still make a single error.
        var m = Map("a.assetbundle,X/1.bytes\nb.assetbundle,X/1.bytes\nc.assetbundle,X/1.bytes\nb.assetbundle,Y");
        Assert.Equal("a.assetbundle", m.GetAssetBundleName("X/1.bytes"));
        Assert.Equal(["Y"], m.GetAllAssetNames("b.assetbundle"));
        Assert.Empty(m.GetAllAssetNames("c.assetbundle"));
        Assert.Single(_w.Log.Errors);
        Assert.Contains("X/1.bytes", _w.Log.Errors[0]);
    }

    [Theory]
    [InlineData("../evil.assetbundle,X/1.bytes")]
    [InlineData("/etc/evil.assetbundle,X/1.bytes")]
    [InlineData("a.assetbundle,../../X/1.bytes")]
    [InlineData("a.assetbundle,Lua/../../../x")]
    [InlineData("a.assetbundle,/abs/path")]
    public void Names_that_would_leave_their_folder_are_refused_with_one_line(string line)
    {
        // Both fields are checked, for a leading slash and for ".." steps that climb out, even
        // after a harmless start as in "Lua/../../../x". Only the offending line is lost; the good
        // line after it must still be mapped.
        var m = Map(line + "\nok.assetbundle,Ok");
        Assert.Single(_w.Log.Errors);
        Assert.False(m.MapAssetPath("X/1.bytes", out _, out _));
        Assert.Equal(["Ok"], m.GetAllAssetNames("ok.assetbundle"));
        Assert.Empty(m.GetAllAssetNames("a.assetbundle"));
    }
}
