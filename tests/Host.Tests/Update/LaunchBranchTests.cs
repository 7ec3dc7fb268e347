/*
 * Checks which branch a launch takes for a given package name, stored version files and start-up
 * reply. The inputs are put into an UpdateWorld before Start, because the driver reads them while
 * its frames run. The version tests stop as soon as the addresses are known, while the others run
 * on to the game start. Results are read from the updater's properties, the scene, the log and the
 * requests the server received.
 */
using AssetBundles;
using Engine;
using mirt;
using nkorvu;

namespace Host.Tests.Update;

/// <summary>The driver's branches by edition, by the versions it finds and by what the service asks.</summary>
public class LaunchBranchTests
{
    /// <summary>
    /// The test reads ActiveSelf on the found object, so the badge must exist in the scene even
    /// when it is switched off; a missing object would throw.
    /// </summary>
    private const string Badge = "UIRoot/LuanchLayer/UILoading/BgRoot/eighteen";

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task Regional_edition_never_shows_the_login_and_shows_the_age_badge_only_without_the_switch(bool heshen, bool badge)
    {
        await using var w = await UpdateWorld.CreateAsync("VTKorvu");
        if (heshen)
        {
            w.Server.Startup.Reply["isheshen"] = "1";
            // Under the switch the signed Lua bundle is read under its mapped name: store it under another one.
            string folder = Path.Combine(w.World.Folders.Streaming, "AssetBundles");
            // After the move, no file has the Lua bundle's plain name, so the bundle can be loaded
            // only by way of the name map.
            File.Move(Path.Combine(folder, BuildUtils.LuaABFileName), Path.Combine(folder, "stored-lua.bin"));
            string map = Path.Combine(folder, AssetBundleConfig.CompressNameMap);
            // Lines of the map are encoded one by one and decode to "stored name,real name". The
            // line that ends with the Lua bundle's name is replaced by a newly encoded one, and
            // the others keep their text. ReadAllText has finished before the deferred Select runs
            // in the Join below, so writing back to the same path does not clash with the reading.
            var lines = File.ReadAllText(map).Trim().Split('\n').Select(l =>
                StringHelper.DecodeString(l, Setting.ABNameMapSplitCount, Setting.ABNameMapSplitStartPos).EndsWith("," + BuildUtils.LuaABFileName)
                    ? StringHelper.EncodeString("stored-lua.bin," + BuildUtils.LuaABFileName, Setting.ABNameMapSplitCount, Setting.ABNameMapSplitStartPos)
                    : l);
            File.WriteAllText(map, string.Join("\n", lines));
        }
        w.Start();
        w.RunToGameStart();
        Assert.Null(w.Updater.LoginUI);
        Assert.IsType<UIVietnamLoading>(w.Updater.LoadingUI);
        Assert.Equal(badge, SceneObject.Find(Badge)!.ActiveSelf);
        Assert.True(LuaManager.Instance.LuaBundleLoaded, LuaManager.Instance.LuaBundleError);
        // The Lua side builds this label some time after the start is flagged, so it gets up to
        // 600 more frames, 10 seconds at the default step.
        Assert.True(w.RunUntil(() => SceneObject.Find("GameMainBanner/Label") != null, 600));
        Assert.Empty(w.Errors());
    }

    /// <summary>
    /// The shipped version is 1.0.0 here. The row "1.1" expects 1.0.0 to be reported although 1.1
    /// reads as larger, and an empty file also falls back to the shipped version.
    /// </summary>
    [Theory]
    [InlineData("0.9.9", "1.0.0")]
    [InlineData("1.1", "1.0.0")]
    [InlineData("", "1.0.0")]
    [InlineData("1.0.1", "1.0.1")]
    public async Task The_persistent_resource_version_is_reported_only_when_it_is_newer(string persistent, string reported)
    {
        await using var w = await UpdateWorld.CreateAsync();
        w.WritePersistent("res_version.bytes", persistent);
        w.Start();
        // Updater is null until the launch has begun, hence the comparison with true.
        Assert.True(w.RunUntil(() => w.Updater?.AddressesKnown == true));
        Assert.Equal(reported, w.Updater.ClientResVersion);
        // The bars on both sides pin the whole value, so 1.0.1 could not pass for a longer version
        // such as 1.0.10.
        Assert.Contains("|res_version=" + reported + "|", w.Server.Startup.Requests.First().Params);
    }

    [Theory]
    [InlineData("1.0.1", false)]
    [InlineData("1.0.0", false)]
    [InlineData("1.0", false)]
    [InlineData("", true)]
    public async Task Only_a_first_run_or_a_newer_shipped_application_asks_for_unpacking(string persistent, bool unpack)
    {
        await using var w = await UpdateWorld.CreateAsync();
        // The row "" writes an empty file, not a missing one, and is the only row that expects
        // unpacking.
        w.WritePersistent("app_version.bytes", persistent);
        w.WritePersistent("kept.bin", "mine");
        w.Start();
        Assert.True(w.RunUntil(() => w.Updater?.AddressesKnown == true));
        Assert.Equal(unpack, w.Updater.IsNeedDecodeAB);
        // None of these is a newer shipped application: the persistent folder stays.
        Assert.True(File.Exists(AssetBundleUtility.GetPersistentDataPath("kept.bin")));
    }

    [Fact]
    public async Task Downloads_asked_for_with_no_address_are_skipped_and_the_game_starts()
    {
        await using var w = await UpdateWorld.CreateAsync();
        w.MarkUnpacked();
        // The reply asks for a download, but this test gives it no lua_ab_url.
        w.Server.Startup.Reply["need_download_lua"] = "1";
        w.Start();
        w.RunToGameStart();
        var lines = w.World.Texts();
        // The line has to end right after the label, which shows that the address was empty.
        int url = Array.FindIndex(lines, l => l.EndsWith(" -- lua download url : "));
        int none = Array.FindIndex(lines, l => l.Contains("lua downloadUrl is null"));
        // FindIndex gives -1 for a missing line, so this also fails when either line is absent,
        // and it requires the address line to come before the skip.
        Assert.True(url >= 0 && none > url, string.Join("\n", lines.TakeLast(40)));
        Assert.Empty(w.Server.Content.Requests);
        Assert.DoesNotContain(lines, l => l.Contains("Update use"));
        Assert.Empty(w.Errors());
    }
}
