/*
 * Drives the game's start-up in a simulated world, from the shipped bundles through unpacking and
 * downloading to the started game, and checks what it leaves in the log, on the screen, on disk
 * and at the content server. Each test creates an UpdateWorld, arranges versions, files or server
 * answers, calls Start, and then runs frames until a condition holds or the game has started. That
 * order matters: content and answers that start-up reads early must be in place before Start.
 * Message listeners go on the static NativeBridge.MessageSent and flags on the static Setting, so
 * both are shared beyond one world.
 */
using AssetBundles;
using DevServer;
using Engine;
using mirt;
using nkorvu;

namespace Host.Tests.Update;

public class GameStartTests
{
    /// <summary>
    /// Gives the position of the first line containing the part, or -1 when there is none, so
    /// comparing two results compares first occurrences in the log.
    /// </summary>
    private static int IndexOf(string[] lines, string part) => Array.FindIndex(lines, l => l.Contains(part));

    [Fact]
    public async Task Test_package_first_run_unpacks_downloads_from_its_file_address_and_starts_the_game()
    {
        await using var w = await UpdateWorld.CreateAsync("TEST");
        w.Start();
        w.RunToGameStart();
        var lines = w.World.Texts();
        Assert.True(IndexOf(lines, "Load noticeTipPrefab use") < IndexOf(lines, "lua download url : file://"));
        Assert.True(IndexOf(lines, "Update use") < IndexOf(lines, "LuaManager StartHotfix use"));
        Assert.True(IndexOf(lines, "AssetBundleUpdater : Call TestHotfix in cs") < IndexOf(lines, "LuaManager StartGame use"));
        Assert.True(File.Exists(AssetBundleUtility.GetPersistentDataPath(BuildUtils.LuaABFileName)));
        Assert.Empty(w.Errors());
        // The notice dialog goes when the game starts.
        Assert.Null(SceneObject.Find("UIRoot/LuanchLayer/UINoticeTip"));
    }

    [Fact]
    public async Task Enciphered_edition_unpacks_every_shipped_bundle_at_most_fifteen_at_a_time()
    {
        await using var w = await UpdateWorld.CreateAsync("KorvuS1");
        var sent = new List<string>();
        // Subscribed before Start, so the message that opens the unpacking cannot be missed.
        NativeBridge.MessageSent += sent.Add;
        int most = 0;
        w.Start();
        // The condition doubles as the sampler: whenever it is evaluated it keeps the highest
        // count seen. Until the updater exists the count is taken as 0 and the game as not
        // started.
        Assert.True(w.RunUntil(() =>
        {
            most = Math.Max(most, w.Updater?.UnpackingCount ?? 0);
            return w.Updater?.GameStarted == true;
        }), string.Join("\n", w.World.Texts().TakeLast(30)));
        // The lower bound matters as much as the upper one: a run that never unpacked anything
        // would leave 0 and must not pass.
        Assert.InRange(most, 1, 15);
        foreach (var (bundle, _) in w.Content.Enciphered)
            Assert.True(File.Exists(AssetBundleUtility.GetPersistentDataPath(bundle)), bundle);
        // Tracking messages are reduced to two names and compared as a whole list, so one start
        // followed by one finish is required. A tracking message of another kind would be named
        // ExtractFinished and fail the test as a surplus entry.
        Assert.Equal(new[] { "ExtractStarted", "ExtractFinished" },
            sent.Where(m => m.Contains("OnDataTrack")).Select(m => m.Contains("ExtractStarted") ? "ExtractStarted" : "ExtractFinished"));
        Assert.Empty(w.Errors());
    }

    [Fact]
    public async Task Forty_line_map_starts_fifteen_at_once_moves_the_slider_in_fortieths_and_starts_on_the_last_count()
    {
        await using var w = await UpdateWorld.CreateAsync("KorvuS1");
        // Pad the shipped map to 40 lines: extra lines unpack existing stored files under new names.
        string mapPath = Path.Combine(w.World.Folders.Streaming, "AssetBundles", AssetBundleConfig.CompressNameMap);
        var lines = File.ReadAllText(mapPath).Trim().Split('\n').ToList();
        // A decoded map line reads "stored file,bundle path"; only the stored file's name is kept
        // here. Encoding and decoding must use the same two Setting values.
        var stored = lines.Select(l => StringHelper.DecodeString(l, Setting.ABNameMapSplitCount, Setting.ABNameMapSplitStartPos).Split(',')[0]).ToArray();
        // At least one stored name is needed because the loop below takes a remainder by this
        // length, and at most 39 so that at least one line gets added.
        Assert.InRange(stored.Length, 1, 39);
        // The loop is bounded by the line count while i numbers the copies. With 12 shipped lines,
        // i runs from 0 to 27, and copy12 wraps round to the first stored file again.
        for (int i = 0; lines.Count < 40; i++)
            lines.Add(StringHelper.EncodeString(stored[i % stored.Length] + ",extra/copy" + i + ".assetbundle",
                Setting.ABNameMapSplitCount, Setting.ABNameMapSplitStartPos));
        File.WriteAllText(mapPath, string.Join("\n", lines));

        var slides = new List<(int Frame, float Value)>();
        int extractStarted = -1, extractFinished = -1;
        NativeBridge.MessageSent += m =>
        {
            // The slider's listener is attached only when unpacking is announced, so values set on
            // the bar earlier are not recorded.
            if (m.Contains("ExtractStarted"))
            {
                extractStarted = Time.FrameCount;
                SceneObject.Find("UIRoot/LuanchLayer/UILoading/ContentRoot/SliderBar")!.GetComponent<Engine.UI.Slider>()!
                    .OnValueChanged.AddListener(v => slides.Add((Time.FrameCount, v)));
            }
            if (m.Contains("ExtractFinished")) extractFinished = Time.FrameCount;
        };
        w.Start();
        Assert.True(w.RunUntil(() => w.Updater?.UnpackingCount > 0));
        Assert.True(extractStarted >= 0);
        // The first frame of the hook fills every place at once.
        Assert.Equal(15, w.Updater.UnpackingCount);
        int most = 15;
        // Sampling goes on until the finish message, so a refill that overshot fifteen at a
        // sampled moment would raise the maximum and fail the check below.
        Assert.True(w.RunUntil(() =>
        {
            most = Math.Max(most, w.Updater.UnpackingCount);
            return extractFinished >= 0;
        }));
        Assert.Equal(15, most);
        // One step of 1/40 per finished unpacker, in order, up to 1.
        Assert.Equal(Enumerable.Range(1, 40).Select(k => k / 40f), slides.Select(s => s.Value));
        // The road goes on on the frame of the last count: the asset map's request is already queued.
        Assert.Equal(slides[^1].Frame, extractFinished);
        Assert.NotNull(AssetBundleMgr.Instance.GetAssetBundleAsyncCreater(BuildUtils.AssetsMapFileName));
        w.RunToGameStart();
        // The number of copies is what was missing from 40: with 12 shipped lines, copy0 to copy27
        // must exist.
        for (int i = 0; i < 40 - stored.Length; i++)
            Assert.True(File.Exists(AssetBundleUtility.GetPersistentDataPath("extra/copy" + i + ".assetbundle")), "copy" + i);
        Assert.Empty(w.Errors());
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("line without a comma")]
    public async Task A_bundle_name_map_that_is_missing_empty_or_bad_shows_the_unpacking_failure(string fault)
    {
        await using var w = await UpdateWorld.CreateAsync("KorvuS1");
        string mapPath = Path.Combine(w.World.Folders.Streaming, "AssetBundles", AssetBundleConfig.CompressNameMap);
        // "Empty" still leaves a file, holding only white space. The bad entry is validly encoded
        // and lacks only its comma; AppendAllText adds no line break, so it stands on its own line
        // only when the map already ends with one.
        if (fault == "missing") File.Delete(mapPath);
        else if (fault == "empty") File.WriteAllText(mapPath, " \r\n");
        else File.AppendAllText(mapPath, StringHelper.EncodeString("nocommainthisline", Setting.ABNameMapSplitCount, Setting.ABNameMapSplitStartPos));
        var sent = new List<string>();
        NativeBridge.MessageSent += sent.Add;
        w.Start();
        // The finish message is sent even when unpacking fails, so it serves as the signal here.
        // The 120 frames after it give a wrongly continuing start-up time to show itself.
        Assert.True(w.RunUntil(() => sent.Any(m => m.Contains("ExtractFinished"))));
        w.Loop.RunFrames(120);
        Assert.True(w.Updater.LoadingUI.IsNoticeShowing);
        var notice = "UIRoot/LuanchLayer/UILoading/NoticeTipRoot/BgRoot/";
        Assert.Equal(LoadingLanguage.Instance.GetLanguage(7), SceneObject.Find(notice + "titleText")!.GetComponent<Engine.UI.Text>()!.Value);
        // Only the beginning is compared, which leaves room for further text after the message.
        Assert.StartsWith(LoadingLanguage.Instance.GetLanguage(8), SceneObject.Find(notice + "msgText")!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.False(w.Updater.GameStarted);
        var slider = SceneObject.Find("UIRoot/LuanchLayer/UILoading/ContentRoot/SliderBar")!.GetComponent<Engine.UI.Slider>()!;
        // The bar reaches its end despite the failure, compared to three decimals.
        Assert.Equal(1f, slider.NormalizedValue, 3);
        // A bad line costs only itself: the good lines are unpacked.
        if (fault == "line without a comma")
            foreach (var (bundle, _) in w.Content.Enciphered)
                Assert.True(File.Exists(AssetBundleUtility.GetPersistentDataPath(bundle)), bundle);
    }

    [Fact]
    public async Task Second_run_has_nothing_to_unpack()
    {
        await using var w = await UpdateWorld.CreateAsync("KorvuS1");
        // Marked before Start, since this is what makes the updater decide that no unpacking is
        // needed.
        w.MarkUnpacked();
        w.Start();
        w.RunToGameStart();
        Assert.False(w.Updater.IsNeedDecodeAB);
        Assert.DoesNotContain(w.World.Texts(), l => l.Contains("ExtractStarted"));
    }

    [Fact]
    public async Task Hot_update_downloads_the_asset_map_and_lua_bundle_from_the_content_server()
    {
        await using var w = await UpdateWorld.CreateAsync("KorvuS1");
        w.ServeDownloads();
        w.Start();
        w.RunToGameStart();
        Assert.Contains(BuildUtils.AssetsMapFileName, w.Server.Content.Requests);
        Assert.Contains(BuildUtils.LuaABFileName, w.Server.Content.Requests);
        // Comparing bytes with the server folder's copy shows that the downloaded content was
        // stored whole, which the request list alone cannot show.
        Assert.Equal(File.ReadAllBytes(Path.Combine(w.ServerFolder, BuildUtils.LuaABFileName)),
            File.ReadAllBytes(AssetBundleUtility.GetPersistentDataPath(BuildUtils.LuaABFileName)));
        Assert.Empty(w.Errors());
    }

    private static readonly string Map = BuildUtils.AssetsMapFileName, Lua = BuildUtils.LuaABFileName;

    // Each failure gets the retry dialog; its button runs a whole new pass from the asset map.
    public static TheoryData<string, string, string[]> DownloadFailures => new()
    {
        { Map, "fails once", new[] { Map, Map, Lua } },
        { Map, "empty", new[] { Map, Map, Lua } },
        { Lua, "empty", new[] { Map, Lua, Map, Lua } },
        { Lua, "cut", new[] { Map, Lua, Map, Lua } },
    };

    /// <summary>
    /// The expected requests are two passes joined. A failing map ends the first pass after one
    /// request, giving Map, then Map and Lua; a failing Lua bundle ends it after two, giving Map
    /// and Lua twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(DownloadFailures))]
    public async Task A_failed_download_gets_the_retry_dialog_and_a_whole_new_pass(string file, string fault, string[] requests)
    {
        await using var w = await UpdateWorld.CreateAsync("KorvuS1");
        w.ServeDownloads();
        var content = w.Server.Content;
        if (fault == "fails once") content.FailNext(file);
        else if (fault == "empty") content.AnswerEmpty(file);
        else content.CutShort(file);
        w.Start();
        Assert.True(w.RunUntil(() => w.NoticeShowing));
        Assert.False(w.Updater.GameStarted);
        // Nothing more is asked while the dialog waits for its button.
        w.Loop.RunFrames(30);
        // The last two expected requests belong to the retry, so they are taken off: 3 - 2 = 1
        // request when the map fails, 4 - 2 = 2 when the Lua bundle does.
        Assert.Equal(requests.Length - 2, content.Requests.Count);
        Assert.Equal(LoadingLanguage.Instance.GetLanguage(2),
            SceneObject.Find("UIRoot/LuanchLayer/UINoticeTip/BgRoot/titleText")!.GetComponent<Engine.UI.Text>()!.Value);
        // The empty and cut answers are switched off before the click, so that the second pass
        // gets good files. "fails once" has no reset here, and its retry must succeed without one.
        content.AnswerEmpty(file, false);
        content.CutShort(file, false);
        w.Click(UpdateWorld.NoticeButton);
        w.RunToGameStart();
        Assert.Equal(requests, content.Requests);
    }

    [Fact]
    public async Task A_download_that_cannot_be_written_is_a_failure_not_a_success()
    {
        await using var w = await UpdateWorld.CreateAsync("KorvuS1");
        w.MarkUnpacked();
        w.ServeDownloads();
        w.Start();
        // The folder below has to be made before the Lua bundle is written, because
        // CreateDirectory throws where a file already has that name. Known addresses mark a moment
        // early enough for that.
        Assert.True(w.RunUntil(() => w.Updater?.AddressesKnown == true));
        // A folder where the Lua bundle's file should go: the write fails.
        Directory.CreateDirectory(AssetBundleUtility.GetPersistentDataPath(BuildUtils.LuaABFileName));
        Assert.True(w.RunUntil(() => w.NoticeShowing));
        Assert.False(w.Updater.GameStarted);
    }

    [Fact]
    public async Task Unpacking_failure_shows_its_dialog_and_the_game_never_starts_on_half_unpacked_content()
    {
        await using var w = await UpdateWorld.CreateAsync("KorvuS1");
        // Enciphered pairs a bundle's name with the name of its stored file. Overwriting the
        // stored file with three bytes leaves it present but impossible to unpack, unlike a
        // missing file.
        var (bundle, stored) = w.Content.Enciphered.First(e => e.Key.EndsWith(".assetbundle"));
        File.WriteAllBytes(Path.Combine(w.World.Folders.Streaming, "AssetBundles", stored), new byte[] { 1, 2, 3 });
        w.Start();
        Assert.True(w.RunUntil(() => w.Updater?.LoadingUI?.IsNoticeShowing == true));
        // Frames keep running behind the dialog, so a start that merely came late would be caught.
        w.Loop.RunFrames(300);
        Assert.False(w.Updater.GameStarted);
        var slider = SceneObject.Find("UIRoot/LuanchLayer/UILoading/ContentRoot/SliderBar")!.GetComponent<Engine.UI.Slider>()!;
        Assert.Equal(1f, slider.NormalizedValue, 3);
        // Its one button deletes what was unpacked and quits.
        w.Click("UIRoot/LuanchLayer/UILoading/NoticeTipRoot/BgRoot/confirmBtn");
        Assert.True(App.IsQuitting);
        Assert.False(Directory.Exists(AssetBundleUtility.GetPersistentDataPath()));
    }

    [Fact]
    public async Task A_newer_shipped_application_deletes_the_persistent_folder_and_unpacks_again()
    {
        await using var w = await UpdateWorld.CreateAsync("KorvuS1");
        // The old version is what triggers the deletion, and the stale file is the witness that
        // the folder really went.
        w.WritePersistent("app_version.bytes", "0.0.1");
        w.WritePersistent("stale.assetbundle", "old");
        var sent = new List<string>();
        NativeBridge.MessageSent += sent.Add;
        w.Start();
        w.RunToGameStart();
        Assert.True(w.Updater.IsNeedDecodeAB);
        Assert.False(File.Exists(AssetBundleUtility.GetPersistentDataPath("stale.assetbundle")));
        Assert.Contains(sent, m => m.Contains("ExtractFinished"));
    }

    [Fact]
    public async Task Without_the_notice_template_the_game_still_starts_and_failures_get_a_plain_dialog()
    {
        await using var w = await UpdateWorld.CreateAsync("KorvuS1");
        Setting.isWhiteList = true;
        w.MarkUnpacked();
        // The notice dialog's bundle is gone: its template cannot load.
        File.Delete(Path.Combine(w.World.Folders.Streaming, "AssetBundles", BuildUtils.NoticeTipABName));
        w.ServeDownloads();
        // The failed map request is there to call up a dialog, which now has to appear without its
        // template.
        w.Server.Content.FailNext(BuildUtils.AssetsMapFileName);
        w.Start();
        Assert.True(w.RunUntil(() => w.NoticeShowing));
        // The whole log line is compared, proving that the template did fail to load and that the
        // dialog answered below is the plain one.
        Assert.Contains(w.Errors(), l => l == "LoadAssetAsync noticeTipPrefab err : UI/Prefabs/NoticeTip/UINoticeTip.prefab");
        w.Click(UpdateWorld.NoticeButton);
        w.RunToGameStart();
    }
}

public class HeshenRoadTests
{
    private const string Login = "UIRoot/LuanchLayer/UILogin";

    [Fact]
    public async Task Heshen_shows_the_login_first_then_the_other_loading_screen_and_loads_enciphered_bundles_without_unpacking()
    {
        await using var w = await UpdateWorld.CreateAsync("KorvuS1");
        // Set before Start, because this reply of the startup server chooses the road with the
        // login.
        w.Server.Startup.Reply["isheshen"] = "1";
        w.Start();
        // The login object's existence is not enough; it must also be active in the scene. The 30
        // frames that follow check that no loading screen appears while nobody has logged in.
        Assert.True(w.RunUntil(() => w.Updater?.LoginUI != null && SceneObject.Find(Login)!.ActiveInHierarchy));
        w.Loop.RunFrames(30);
        Assert.Null(w.Updater.LoadingUI);
        // The account form may already be open, so the button that opens it is clicked only when
        // the form is hidden.
        if (!SceneObject.Find(Login + "/LoginRoot")!.ActiveInHierarchy) w.Click(Login + "/ContentRoot/LoginBtn");
        w.TypeInto(Login + "/LoginRoot/AccountRoot/AccountInput", LoginAccounts.DefaultAccount);
        w.TypeInto(Login + "/LoginRoot/PwdRoot/pwdInput", LoginAccounts.DefaultPassword);
        w.Click(Login + "/LoginRoot/LoginBtn");
        w.RunToGameStart();
        Assert.IsType<UIVietnamLoading>(w.Updater.LoadingUI);
        Assert.False(w.Updater.IsNeedDecodeAB);
        // The missing "ui" folder confirms on disk what the flag above says: the bundles were read
        // without unpacked copies.
        Assert.False(Directory.Exists(AssetBundleUtility.GetPersistentDataPath("ui")));
        Assert.Empty(w.Errors());
    }
}

public class StaleFolderTests
{
    /// <summary>
    /// Runs the chattr command on a path and tells whether it worked. A non-zero exit code gives
    /// false, and so does the Win32Exception thrown when the program cannot be started, so the
    /// caller can leave the test early.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", $"{flag} \"{path}\"")
            { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    [Fact]
    public async Task A_stale_folder_that_cannot_be_deleted_is_reported_and_the_shipped_content_is_used()
    {
        await using var w = await UpdateWorld.CreateAsync("KorvuS1");
        Setting.isWhiteList = true;
        w.WritePersistent("app_version.bytes", "0.0.1");
        // This number is the trap: if the stale folder's version were still read after the failed
        // deletion, the client version would come out as 9.9.9 instead of the shipped 1.0.0.
        w.WritePersistent("res_version.bytes", "9.9.9");
        w.WritePersistent("stuck.bin", "cannot go");
        string stuck = AssetBundleUtility.GetPersistentDataPath("stuck.bin");
        // An immutable file keeps its folder from being deleted, even for root. Where the file
        // system or the user cannot set the flag, there is no way to make the delete fail here.
        if (!Chattr("+i", stuck)) return;
        try
        {
            w.Start();
            w.RunToGameStart();
            Assert.Contains(w.Errors(), l => l.StartsWith("Persistent bundle folder could not be deleted"));
            Assert.Equal("1.0.0", w.Updater.ClientResVersion);
            // The flag is cleared even when a check fails, and before the world is disposed at the
            // end of the method, since an immutable file would block removal of its folder.
            Assert.True(w.Updater.IsNeedDecodeAB);
        }
        finally { Chattr("-i", stuck); }
    }
}
