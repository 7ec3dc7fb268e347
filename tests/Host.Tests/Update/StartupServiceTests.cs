/*
 * Drives the start-up request of a launch against a local server and checks the order of
 * addresses, the pauses between attempts, the parameters sent and the effect of reply keys. Queued
 * faults are used up one per request, so n faults lead to n + 1 requests, the last of them
 * answered with Reply. A test sets files, faults and reply keys before Start and then runs frames
 * until AddressesKnown, which ends the retries. Several expected results are static values of
 * Setting or of the updater, so they belong to the process and not to one world.
 */
using DevServer;
using Engine;
using nkorvu;

namespace Host.Tests.Update;

public class StartupServiceTests
{
    /// <summary>
    /// Paths in the order the server received them, copied at the moment of the call.
    /// </summary>
    private static string[] Paths(UpdateWorld w) => w.Server.Startup.Requests.Select(r => r.Path).ToArray();

    [Fact]
    public async Task Without_a_backup_six_failures_use_1_1_2_2_3_3_then_1_again()
    {
        await using var w = await UpdateWorld.CreateAsync();
        Setting.isWhiteList = true; // error lines reach the engine log, where the test reads them
        // Six faults make seven requests: two tries for each of the three addresses, then the
        // round begins again at the first.
        w.Server.Startup.QueueFaults(Enumerable.Repeat(StartupFault.Empty, 6).ToArray());
        w.Server.Startup.Reply["need_download_lua"] = "0";
        w.Start();
        Assert.True(w.RunUntil(() => w.Updater?.AddressesKnown == true));
        Assert.Equal(new[] { "/startup1", "/startup1", "/startup2", "/startup2", "/startup3", "/startup3", "/startup1" }, Paths(w));
        // One error line for each failed attempt and none for the seventh, which succeeds.
        Assert.Equal(6, w.World.Texts().Count(l => l.Contains("with err : bytes length 0")));
    }

    [Fact]
    public async Task With_a_backup_eight_failures_use_1_1_2_2_backup_backup_3_3()
    {
        await using var w = await UpdateWorld.CreateAsync();
        // The backup address comes from a stored file and takes its two tries between the second
        // and the third address, making a round of eight.
        w.WritePersistent("startup_backup.bytes", w.Server.Url + "/startup_backup");
        w.Server.Startup.QueueFaults(Enumerable.Repeat(StartupFault.Malformed, 8).ToArray());
        w.Start();
        Assert.True(w.RunUntil(() => w.Updater?.AddressesKnown == true), string.Join("\n", Paths(w)));
        Assert.Equal(new[] { "/startup1", "/startup1", "/startup2", "/startup2", "/startup_backup", "/startup_backup",
            "/startup3", "/startup3", "/startup1" }, Paths(w));
        // The counter starts again with each round: nine attempts with a round of eight leave it
        // at 1.
        Assert.Equal(1, w.Updater.StartupConnectTimes);
    }

    [Fact]
    public async Task Only_transport_errors_pause_the_next_attempt_for_one_and_a_half_seconds()
    {
        await using var w = await UpdateWorld.CreateAsync();
        Setting.isWhiteList = true;
        // The order of the faults fixes what each gap below measures: the first gap follows the
        // transport error, the second the empty body, the third the time-out.
        w.Server.Startup.QueueFaults(StartupFault.Fail, StartupFault.Empty, StartupFault.Timeout);
        var at = new List<float>();
        int seen = 0;
        w.Start();
        // The condition also serves as a recorder: each time it is checked, it notes the game time
        // for requests that have arrived since the last check. The times are therefore late by up
        // to a check or so, which the upper bounds below allow for.
        Assert.True(w.RunUntil(() =>
        {
            while (seen < w.Server.Startup.Requests.Count) { seen++; at.Add(Time.GameTime); }
            return w.Updater?.AddressesKnown == true;
        }));
        Assert.Equal(4, at.Count);
        Assert.InRange(at[1] - at[0], 1.5f, 1.75f);   // after the transport error
        Assert.InRange(at[2] - at[1], 0f, 0.25f);     // after the empty body
        Assert.InRange(at[3] - at[2], 2f, 2.3f);      // the time-out itself, no pause after it
        Assert.Contains(w.World.Texts(), l => l.Contains("with err : www null"));
    }

    [Fact]
    public async Task The_request_carries_the_versions_and_the_sub_package_once_it_is_known()
    {
        await using var w = await UpdateWorld.CreateAsync();
        w.WritePersistent("res_version.bytes", "9.9.9");
        w.WritePersistent("app_version.bytes", "1.0.0");
        // The empty answer forces a second request, so that one launch shows the parameters before
        // and after the sub-package is known.
        w.Server.Startup.QueueFaults(StartupFault.Empty);
        w.Start();
        // The SDK message must arrive after the first request has gone out and before the next;
        // sent earlier, it would already change the first.
        Assert.True(w.RunUntil(() => w.Server.Startup.Requests.Count >= 1));
        mirt.SDKHelper.Instance.SDKCallCS("{\"SubPackageName\":\"KorvuSub\"}");
        Assert.True(w.RunUntil(() => w.Updater.AddressesKnown));
        var requests = w.Server.Startup.Requests.ToArray();
        Assert.Equal("app_version=1.0.0|res_version=9.9.9|package=KorvuS1", requests[0].Params);
        Assert.Equal("app_version=1.0.0|res_version=9.9.9|package=KorvuSub", requests[1].Params);
        Assert.StartsWith("param=", requests[0].Body);
    }

    [Fact]
    public async Task Reply_keys_are_applied_by_their_rules()
    {
        await using var w = await UpdateWorld.CreateAsync();
        var reply = w.Server.Startup.Reply;
        // Empty text does not switch the download on, although the key is present.
        reply["need_download_lua"] = "";
        reply["lua_ab_url"] = "a";
        reply["forbidden"] = "0";
        reply["is_cut"] = "1";
        // Expected results do not follow from "1" alone: backuppe is on after 616, while is_cut
        // sent as "1" leaves Setting.iscut false.
        reply["backuppe"] = "616";
        reply["in_white_list"] = "1";
        reply["serverlist"] = "http://servers";
        reply["res_version"] = "";
        reply["logserver"] = w.Server.Url + ReportEndpoint.Path;
        // A key with no rule must not stop the other keys from being applied or the launch from
        // going on.
        reply["unknown_key"] = "x";
        w.Start();
        Assert.True(w.RunUntil(() => w.Updater?.AddressesKnown == true));
        Assert.False(w.Updater.NeedDownloadLua);
        Assert.Equal("a", w.Updater.DownloadUrl);
        // The bundle manager's copy gains a closing slash, while the updater keeps the text as it
        // was sent.
        Assert.Equal("a/", AssetBundles.AssetBundleMgr.Instance.DownloadUrl);
        // "0" is read as off, like every other switch of the reply.
        Assert.False(Setting.forbidden);
        Assert.False(Setting.iscut);
        Assert.True(Setting.backuppe);
        Assert.True(Setting.isWhiteList);
        Assert.Equal("http://servers", Setting.serverlistAdd);
        Assert.Equal("", Setting.resbanben);
        Assert.Contains(w.World.Texts(), l => l.Contains("Get url list success"));
        Assert.Contains(w.World.Texts(), l => l.Contains("needDownloadLua = False\ndownloadUrl = a\n"));
    }

    // Like the other switches: "1" is on, any other text off, and an empty or absent key changes nothing.
    [Theory]
    [InlineData("1", false, true)]
    [InlineData("0", true, false)]
    [InlineData("true", true, false)]
    [InlineData("", true, true)]
    [InlineData(null, false, false)]
    public async Task The_forbidden_switch_is_on_only_for_one(string value, bool before, bool after)
    {
        await using var w = await UpdateWorld.CreateAsync();
        // The first three rows start from the opposite value so that a change can be seen; the
        // last two start from the value that must survive. Set after the world is created and
        // before the launch reads the reply.
        Setting.forbidden = before;
        // The null row leaves the key out altogether, unlike the row "", which sends it with no
        // text.
        if (value != null) w.Server.Startup.Reply["forbidden"] = value;
        w.Start();
        Assert.True(w.RunUntil(() => w.Updater?.AddressesKnown == true));
        Assert.Equal(after, Setting.forbidden);
    }

    [Fact]
    public async Task Test_package_reads_its_download_address_and_asks_no_service()
    {
        await using var w = await UpdateWorld.CreateAsync("TEST");
        w.Start();
        Assert.True(w.RunUntil(() => w.Updater?.AddressesKnown == true), string.Join("\n", w.World.Texts()));
        Assert.Empty(w.Server.Startup.Requests);
        Assert.True(w.Updater.NeedDownloadLua);
        string shipped = File.ReadAllText(Path.Combine(w.World.Folders.Streaming, "AssetBundles", "AssetBundleServerUrl.txt"));
        // Both places hold the file's text exactly, so whitespace or a slash in that file counts.
        Assert.Equal(shipped, w.Updater.DownloadUrl);
        Assert.Equal(shipped, AssetBundles.AssetBundleMgr.Instance.DownloadUrl);
    }

    /// <summary>
    /// The middle row is the limit itself and still counts as dated; one second later the ordinary
    /// addresses are used.
    /// </summary>
    [Theory]
    [InlineData("2020-06-07T23:59:59", true)]
    [InlineData("2020-06-08T00:00:00", true)]
    [InlineData("2020-06-08T00:00:01", false)]
    public async Task The_dated_package_uses_its_own_address_until_its_date(string now, bool dated)
    {
        await using var w = await UpdateWorld.CreateAsync("IVTKorvu");
        // Clock and address are static, so they are saved here and put back in the finally block
        // for the tests that follow.
        var saved = mirt.LuaAssetbundleUpdater.Now;
        string savedUrl = mirt.LuaAssetbundleUpdater.DatedStartupUrl;
        mirt.LuaAssetbundleUpdater.Now = () => DateTime.Parse(now);
        mirt.LuaAssetbundleUpdater.DatedStartupUrl = w.Server.Url + "/startup";
        try
        {
            w.Server.Startup.QueueFaults(StartupFault.Empty, StartupFault.Empty);
            w.Start();
            Assert.True(w.RunUntil(() => w.Updater?.AddressesKnown == true));
            // The dated address is tried again and again without moving on, while the ordinary
            // list goes to its second address after two failures.
            Assert.Equal(dated ? new[] { "/startup", "/startup", "/startup" } : new[] { "/startup1", "/startup1", "/startup2" }, Paths(w));
            // Three ordinary attempts count to 3; attempts at the dated address leave the counter
            // at 0.
            Assert.Equal(dated ? 0 : 3, w.Updater.StartupConnectTimes);
        }
        finally
        {
            mirt.LuaAssetbundleUpdater.Now = saved;
            mirt.LuaAssetbundleUpdater.DatedStartupUrl = savedUrl;
        }
    }

    [Fact]
    public async Task Success_after_many_failures()
    {
        await using var w = await UpdateWorld.CreateAsync();
        w.Server.Startup.QueueFaults(Enumerable.Repeat(StartupFault.Empty, 40).ToArray());
        w.Start();
        // 41 attempts get a higher frame limit than the default of 20,000.
        Assert.True(w.RunUntil(() => w.Updater?.AddressesKnown == true, 50_000));
        Assert.Equal(41, w.Server.Startup.Requests.Count);
    }
}
