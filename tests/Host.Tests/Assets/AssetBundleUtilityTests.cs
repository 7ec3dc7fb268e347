/*
 * Pins the naming and path rules of AssetBundleUtility and the mode flags of AssetBundleConfig.
 * xUnit makes a new instance of the class for every test case, so each case gets its own
 * AssetsWorld, built before the test body and torn down by Dispose. The naming and segment tests
 * only pass strings, while the address and flag tests first put files into that world's streaming
 * and persistent folders. The code under test is called through its types, not through the world,
 * so its paths have to resolve to the folders of the world that is alive.
 */
using AssetBundles;

namespace Host.Tests.Assets;

public class AssetBundleUtilityTests : IDisposable
{
    private readonly AssetsWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The package prefix is cut, wherever it stands in the path, then the name is lower-cased,
    /// spaces are dropped and dots become underscores. With fix set, the last-but-one segment is
    /// added once more before the extension: "UI/My Big.Folder/Icons" becomes
    /// "ui/mybig_folder/icons" plus "mybig_folder". A path of one segment repeats itself, so "Lua"
    /// gives "lualua". In "UI/" the last segment is empty, so only the added "ui" follows the
    /// slash.
    /// </summary>
    [Theory]
    [InlineData("Assets/AssetsPackage/AssetsMap.bytes", true, "assetsmap_bytesassetsmap_bytes.assetbundle")]
    [InlineData("Assets/AssetsPackage/Lua", true, "lualua.assetbundle")]
    [InlineData("Assets/AssetsPackage/Lua", false, "lua.assetbundle")]
    [InlineData("Assets/AssetsPackage/UI/Prefabs/NoticeTip", true, "ui/prefabs/noticetipprefabs.assetbundle")]
    [InlineData("Assets/AssetsPackage/UI/My Big.Folder/Icons", true, "ui/mybig_folder/iconsmybig_folder.assetbundle")]
    [InlineData("Assets/AssetsPackage/UI/Icons/a b.c.png", false, "ui/icons/ab_c_png.assetbundle")]
    [InlineData("Models/Assets/AssetsPackage/Hero", true, "models/heromodels.assetbundle")]
    [InlineData("Lua", true, "lualua.assetbundle")]
    [InlineData("UI/", true, "ui/ui.assetbundle")]
    [InlineData("A/B/C", true, "a/b/cb.assetbundle")]
    public void Bundle_name_rule(string assetPath, bool fix, string expected) =>
        Assert.Equal(expected, AssetBundleUtility.AssetBundlePathToAssetBundleName(assetPath, fix));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_asset_path_gives_no_bundle_name(string assetPath)
    {
        Assert.Null(AssetBundleUtility.AssetBundlePathToAssetBundleName(assetPath, true));
        // The flag makes no difference here: a missing path must not come back as a bare suffix
        // and extension.
        Assert.Null(AssetBundleUtility.AssetBundlePathToAssetBundleName(assetPath, false));
    }

    /// <summary>
    /// The result is the text between the last two slashes, and a trailing slash counts as one of
    /// them. That is why "A/B/" gives "B" while "A/B" gives "A". With no slash the whole string
    /// comes back, and "/x" has nothing before its only slash, so it gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("Lua", "Lua")]
    [InlineData("A/B/C", "B")]
    [InlineData("A/B/", "B")]
    [InlineData("A/B", "A")]
    [InlineData("/x", "")]
    public void Last_but_one_segment(string path, string expected) =>
        Assert.Equal(expected, AssetBundleUtility.FinalFixABName(path));

    // Argument, then the expected path below the streaming and the persistent folder ("" for the bundle folder itself).
    [Theory]
    [InlineData(null, "AssetBundles")]
    [InlineData("", "AssetBundles")]
    [InlineData("a.assetbundle", "AssetBundles/a.assetbundle")]
    [InlineData("ui/prefabs/x.assetbundle", "AssetBundles/ui/prefabs/x.assetbundle")]
    public void Streaming_and_persistent_paths(string arg, string below)
    {
        var streaming = Path.Combine(_w.Folders.Streaming, below);
        var persistent = Path.Combine(_w.Folders.Persistent, below);
        // No file is written in this test, so these methods must build their paths without asking
        // whether anything exists. Of the four, only the persistent file path carries a scheme.
        Assert.Equal(streaming, AssetBundleUtility.GetStreamingAssetsDataPath(arg));
        Assert.Equal(streaming, AssetBundleUtility.GetStreamingAssetsFilePath(arg));
        Assert.Equal(persistent, AssetBundleUtility.GetPersistentDataPath(arg));
        Assert.Equal("file://" + persistent, AssetBundleUtility.GetPersistentFilePath(arg));
    }

    // Where copies exist, then the address expected: the persistent copy wins, else the shipped path without a scheme.
    [Theory]
    [InlineData("both", "persistent")]
    [InlineData("persistent", "persistent")]
    [InlineData("streaming", "streaming")]
    [InlineData("none", "streaming")]
    public void Bundle_addresses(string copies, string expected)
    {
        const string name = "ui/x.assetbundle";
        if (copies is "both" or "persistent") _w.WriteFile(_w.Persistent(name), "p");
        if (copies is "both" or "streaming") _w.WriteFile(_w.Streaming(name), "s");
        // The check looks at the persistent folder alone, so a shipped copy does not count. With
        // no copy at all the streaming address is still returned, so getting an address does not
        // prove that a file is there.
        Assert.Equal(copies is "both" or "persistent", AssetBundleUtility.CheckPersistentFileExsits(name));
        Assert.Equal(expected == "persistent" ? "file://" + _w.Persistent(name) : _w.Streaming(name),
            AssetBundleUtility.GetAssetBundleFileUrl(name));
    }

    [Fact]
    public void Package_paths()
    {
        Assert.Equal("Assets/AssetsPackage/Lua", AssetBundleUtility.PackagePathToAssetsPath("Lua"));
        Assert.True(AssetBundleUtility.IsPackagePath("Assets/AssetsPackage/Lua"));
        // The test is for a leading prefix; the package folder further along the path does not
        // count.
        Assert.False(AssetBundleUtility.IsPackagePath("Lua/Assets/AssetsPackage/"));
        // Only the leading prefix is cut and the second occurrence stays, unlike in the bundle
        // naming rule, which also drops it from the middle.
        Assert.Equal("Lua/Assets/AssetsPackage/x", AssetBundleUtility.AssetsPathToPackagePath("Assets/AssetsPackage/Lua/Assets/AssetsPackage/x"));
        // Checked before the next call, so that the single error expected below can only come from
        // the path without the prefix. That path is returned unchanged.
        Assert.Empty(_w.Log.Errors);
        Assert.Equal("Lua/x", AssetBundleUtility.AssetsPathToPackagePath("Lua/x"));
        Assert.Equal(["Asset path is not a package path!"], _w.Log.Errors);
        Assert.EndsWith("/AssetsPackage/CSVariable.bytes", AssetBundleUtility.PackagePathToDataPath("CSVariable.bytes"));
    }

    [Theory]
    [InlineData("Android", "Android")]
    [InlineData("iOS", "iOS")]
    [InlineData("Linux", null)]
    public void Platform_names(string platform, string expected)
    {
        Assert.Equal(expected, AssetBundleUtility.GetPlatformName(platform));
        // A platform that is not known gives null and one logged error rather than an exception; a
        // known one must log nothing.
        Assert.Equal(expected == null ? ["Error platform!!!"] : [], _w.Log.Errors);
    }

    // File content before the first read (null: no file), the flag read, the file content after.
    [Theory]
    [InlineData("editor", null, false, "0")]
    [InlineData("editor", "1", true, "1")]
    [InlineData("editor", "1\n", false, "1\n")]
    [InlineData("simulate", null, true, "1")]
    [InlineData("simulate", "0", false, "0")]
    [InlineData("simulate", "yes", false, "yes")]
    public void Mode_flags_read_from_their_files_and_write_them_when_missing(string flag, string before, bool expected, string after)
    {
        var file = _w.Streaming(flag == "editor" ? "EditorMode.bytes" : "SimulateMode.bytes");
        if (before != null) _w.WriteFile(file, before);
        // This first read is what opens the file. Without a file the editor flag is off and the
        // simulate flag on, and that default is written back as "0" or "1". Only the exact text
        // "1" means on, so "1\n" and "yes" read as off, and a file that exists keeps its content
        // even then.
        Assert.Equal(expected, flag == "editor" ? AssetBundleConfig.IsEditorMode : AssetBundleConfig.IsSimulateMode);
        Assert.Equal(after, File.ReadAllText(file));

        // Later reads use the cached value and never look at the file again.
        File.WriteAllText(file, expected ? "0" : "1");
        Assert.Equal(expected, flag == "editor" ? AssetBundleConfig.IsEditorMode : AssetBundleConfig.IsSimulateMode);
    }

    [Fact]
    public void Switching_one_mode_on_switches_the_other_off_and_an_unchanged_set_writes_nothing()
    {
        var editor = _w.Streaming("EditorMode.bytes");
        var simulate = _w.Streaming("SimulateMode.bytes");
        AssetBundleConfig.IsEditorMode = true;
        Assert.Equal("1", File.ReadAllText(editor));
        Assert.Equal("0", File.ReadAllText(simulate));
        Assert.False(AssetBundleConfig.IsSimulateMode);

        // With the file gone, a needless write would show: setting the flag to the value it
        // already has must not bring the file back.
        File.Delete(editor);
        AssetBundleConfig.IsEditorMode = true;
        Assert.False(File.Exists(editor));

        // This is a real change, so both files are written again, including the editor file
        // deleted above, which returns with "0".
        AssetBundleConfig.IsSimulateMode = true;
        Assert.Equal("0", File.ReadAllText(editor));
        Assert.False(AssetBundleConfig.IsEditorMode);
        Assert.True(AssetBundleConfig.IsSimulateMode);
    }
}
