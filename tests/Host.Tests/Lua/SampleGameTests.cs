/*
 * Starts the sample Lua game in a LuaWorld, runs its loop until a part of the game reports an end
 * state, and compares the script's globals with the text on the screen and with what the peer or
 * the HTTP server received. A test first prepares the world (addresses, peer faults, settings
 * file, reply rules) and only then calls StartGame, so the start finds all of it in place. The
 * GamePeer is a field shared by a test's worlds, while each LuaWorld belongs to the test that made
 * it. Where a test ends on an empty error list, a failure the game handles itself has to show on
 * the screen without being logged as an error.
 */
using System.Text.Json;
using DevServer;
using Engine;
using Engine.UI;
using mirt;
using nkorvu;

namespace Host.Tests.Lua;

/// <summary>
/// The sample game through the real Lua host after start: its login over the host's TCP client
/// against the loopback game peer, its settings record, its HTTP sync, the native side's answer
/// and its hot fix, each as the screen shows it.
/// </summary>
public sealed class SampleGameTests : IDisposable
{
    private const string Screen = "GameMainBanner";
    private const string NoticeButton = Screen + "/NoticeTip/BgRoot/ContentRoot/btnGrid/Two_BTN";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so faults set on the peer and
    /// packets it received do not carry over to the next case.
    /// </summary>
    private readonly GamePeer _peer = new();

    public SampleGameTests() => _peer.Responder = SampleLogin.Respond;

    public void Dispose() => _peer.Dispose();

    private LuaWorld World(IDictionary<string, string> contentChanges = null, bool peerUp = true)
    {
        var w = new LuaWorld(contentChanges: contentChanges);
        // The first scene brings the event system in a real run.
        EventSystem.Ensure();
        if (peerUp) Setting.serverlistAdd = "127.0.0.1:" + _peer.Start();
        return w;
    }

    /// <summary>
    /// Looks up a line of the status panel, so "Login" reads GameMainBanner/Status/Login. A missing
    /// object or Text gives null, which fails the caller's assertion instead of throwing here.
    /// </summary>
    private static string Shown(string key) => SceneObject.Find(Screen + "/Status/" + key)?.GetComponent<Text>()?.Value;

    /// <summary>
    /// Reads a global such as GameMain.login.state. A value that is not a string comes out as null,
    /// which RunUntilSettled takes as not settled yet.
    /// </summary>
    private static string State(LuaWorld w, string part) => w.Global("GameMain." + part + ".state") as string;

    /// <summary>
    /// Stops at either end state, so a login that failed does not use up the whole limit of 1200.
    /// It does not tell which state was reached, and a caller that cares has to check State
    /// afterwards.
    /// </summary>
    private static void RunUntilSettled(LuaWorld w, string part) =>
        Assert.True(w.Loop.RunUntil(() => State(w, part) is "ok" or "failed", 1200), w.Diagnose());

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Logs_in_with_pb_packets_shows_the_server_notice_and_the_hot_fixed_welcome(bool hotfixPatches)
    {
        // A null leaves the content as built, hot fix included. The replacement module keeps Start
        // and Stop as empty functions, so they can still be called but patch nothing, and the
        // welcome then lacks its "(Lv.7)".
        var changes = hotfixPatches ? null : new Dictionary<string, string>
        {
            ["Lua/Hotfix/HotfixMain.lua"] = "HotfixMain = { Start = function() end, Stop = function() end }",
        };
        using var w = World(changes);
        w.StartGame();
        RunUntilSettled(w, "login");

        Assert.Equal("ok", State(w, "login"));
        Assert.StartsWith("Server: logged in as commander at 127.0.0.1:" + _peer.Port, Shown("Login"));
        // The game's welcome line goes through the function the hot fix replaces.
        string welcome = SceneObject.Find(Screen + "/Welcome")!.GetComponent<Text>()!.Value;
        Assert.Equal(hotfixPatches ? "Welcome, commander (Lv.7)" : "Welcome, commander", welcome);
        Assert.Equal(hotfixPatches ? "Patch: hotfix 1" : "Patch: none", Shown("Patch"));

        // What went over the wire reads back with an independent protobuf reader.
        Assert.True(SampleLogin.TryReadEnvelope(Assert.Single(_peer.Received), out var envelope));
        Assert.Equal(SampleLogin.LoginRequestCmd, envelope.Cmd);
        var request = SampleLogin.ReadLoginRequest(envelope.Body);
        Assert.Equal(("commander", "1.0.0"), (request.Account, request.ClientVersion));

        // The server's notice comes up in the host's notice dialog; its button answers it.
        Assert.True(UINoticeTip.Instance.IsShowing);
        Assert.Equal(SampleLogin.Notice, SceneObject.Find(Screen + "/NoticeTip/BgRoot/ContentRoot/msgText")!.GetComponent<Text>()!.Value);
        PointerDriver.Click(w.Loop, NoticeButton);
        // One click has two effects to prove: the answer reaches the script, and the dialog
        // closes.
        Assert.Equal(true, w.Global("GameMain.noticeAnswered"));
        Assert.False(UINoticeTip.Instance.IsShowing);
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
    }

    /// <summary>
    /// Each row holds the fault's name, the start of the status line and the start of the script's
    /// error text. The test picks the fault by comparing the name, so a new row needs its own
    /// branch there; without one it would run against a healthy peer and the login would end as
    /// "ok".
    /// </summary>
    public static TheoryData<string, string, string> PeerFaults => new()
    {
        { "down", "Server: not reachable", "cannot connect: " },
        { "closes on accept", "Server: not reachable", "connection closed: " },
        { "never answers", "Server: not reachable", "no answer in 5 s" },
        { "no account", "Server: login refused", "refused: an account name is needed" },
    };

    [Theory]
    [MemberData(nameof(PeerFaults))]
    public void Without_a_login_the_game_says_why_and_keeps_running(string fault, string shown, string error)
    {
        using var w = World(peerUp: fault != "down");
        // World has left the address alone in this case, so it has to be set here before the
        // start.
        if (fault == "down") Setting.serverlistAdd = LuaWorld.NoServer;
        // The peer is already listening at this point. Its faults still take effect because the
        // game connects only after StartGame.
        if (fault == "closes on accept") _peer.Faults.CloseOnAccept = true;
        if (fault == "never answers") _peer.Faults.Stall = true;
        // Here the peer works normally and answers. The empty account in the stored record is what
        // gets the login refused, so this row covers a refusal and not a broken connection.
        if (fault == "no account")
            File.WriteAllText(Path.Combine(w.Folders.Persistent, "sample_settings.json"), """{"account":""}""");
        w.StartGame();
        RunUntilSettled(w, "login");

        Assert.Equal("failed", State(w, "login"));
        Assert.StartsWith(error, (string)w.Global("GameMain.login.error"));
        Assert.StartsWith(shown, Shown("Login"));
        // The script counts frames itself. Its counter must rise by exactly the five frames run
        // here, which shows that the scripts are still being updated after the failure.
        // Convert.ToInt64 accepts the number in whichever numeric type the script hands back.
        long frames = Convert.ToInt64(w.Global("Common.frames"));
        w.Loop.RunFrames(5);
        Assert.Equal(frames + 5, Convert.ToInt64(w.Global("Common.frames")));
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
        // The client let go of its handlers: the environment closes with nothing of it held.
        w.Lua.Dispose();
        Assert.DoesNotContain(w.Log.All, l => l.Contains("still held by the host"));
    }

    /// <summary>
    /// A null row writes no file and so stands for the first launch. With 4 launches stored the
    /// record ends at 5, and the unknown "extra" entry does no harm. Text that cannot be parsed
    /// leads to the same result as no file: 1 launch and the account "commander".
    /// </summary>
    [Theory]
    [InlineData(null, 1, "commander")]
    [InlineData("""{"launches":4,"account":"ann","extra":[1,2]}""", 5, "ann")]
    [InlineData("not json at all", 1, "commander")]
    public void The_settings_record_counts_launches_and_names_the_account_that_logs_in(string stored, int launches, string account)
    {
        using var w = World();
        string file = Path.Combine(w.Folders.Persistent, "sample_settings.json");
        if (stored != null) File.WriteAllText(file, stored);
        w.StartGame();
        RunUntilSettled(w, "login");

        using var record = JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal(launches, record.RootElement.GetProperty("launches").GetInt32());
        Assert.Equal(account, record.RootElement.GetProperty("account").GetString());
        Assert.Equal("Launches: " + launches + "  account: " + account, Shown("Record"));
        // The account is checked on the wire too, so the stored name must be the one used for the
        // login and not just the one displayed. An unreadable envelope passes null on to the
        // reader.
        Assert.Equal(account, SampleLogin.ReadLoginRequest(SampleLogin.TryReadEnvelope(_peer.Received[0], out var e) ? e.Body : null).Account);
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
    }

    [Fact]
    public async Task The_record_is_synced_over_http_and_a_failed_sync_is_shown_not_reported()
    {
        await using var server = await DevServerHost.StartAsync();
        using (var w = World())
        {
            // Set before the start, so the game posts its record to the server's echo address.
            Setting.loginAdd = server.Url + "/echo";
            w.StartGame();
            RunUntilSettled(w, "sync");
            Assert.Equal("ok", State(w, "sync"));
            var (method, contentType, body) = Assert.Single(server.Echo.Requests);
            Assert.Equal(("POST", "application/x-www-form-urlencoded"), (method, contentType));
            // The file is laid out with spaces and line breaks while the body is compact, so both
            // are stripped before comparing. This works only while no value in the record contains
            // a space.
            Assert.Equal(File.ReadAllText(Path.Combine(w.Folders.Persistent, "sample_settings.json")).Replace(" ", "").Replace("\n", ""), body);
            Assert.StartsWith("Sync: record kept on the server", Shown("Sync"));
        }
        // The server is still running here, so the expected failure depends on the first world's
        // address no longer being in force. The empty error list at the end shows that the failure
        // goes to the screen only.
        using (var w = World())
        {
            w.StartGame();
            RunUntilSettled(w, "sync");
            Assert.Equal("failed", State(w, "sync"));
            Assert.StartsWith("Sync: failed, ", Shown("Sync"));
            Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
        }
    }

    [Fact]
    public void A_finished_start_makes_the_shipped_application_version_the_persistent_one()
    {
        using var w = World();
        string persistent = Path.Combine(w.Folders.Persistent, "AssetBundles", BuildUtils.AppVersionFileName);
        // Checked before the start, so the file found later must have been written by the start
        // itself.
        Assert.False(File.Exists(persistent));
        w.StartGame();
        Assert.True(w.Loop.RunUntil(() => File.Exists(persistent), 300), w.Diagnose());
        Assert.Equal(File.ReadAllText(Path.Combine(w.Build.BundleFolder, BuildUtils.AppVersionFileName)), File.ReadAllText(persistent));
    }

    [Fact]
    public void Native_answers_reach_the_scripts_in_the_current_environment_and_dispose_lets_go_of_them()
    {
        using var w = World();
        // Added before the start so that the answer is ready when the game asks. The "device"
        // value in the JSON is the text expected on the status line.
        NativeBridge.AddRule(new NativeReplyRule("GetDeviceInfo", "SDKCallLua", """{"methodName":"GetDeviceInfo","device":"desktop"}""", 2));
        w.StartGame();
        RunUntilSettled(w, "device");
        Assert.Equal("Device: desktop", Shown("Device"));
        // Login and sync are waited for as well, so the restart below does not begin with either
        // of them in flight.
        RunUntilSettled(w, "login");
        RunUntilSettled(w, "sync");

        // A restart gives the scripts a new environment; the next message reaches its function.
        var old = w.Lua.GetLuaEnv();
        w.Lua.SafeDoString("GameMain.Restart()");
        // HasGameStart alone could still be true from the first start, so the wait also asks for a
        // different environment.
        Assert.True(w.Loop.RunUntil(() => w.Lua.HasGameStart && w.Lua.GetLuaEnv() != old, 600), w.Diagnose());
        Assert.True(old.IsDisposed);
        Assert.True(NativeBridge.Deliver(SDKHelper.ReceiverName, "SDKCallLua", "after restart"));
        // The list holds just the one text. The device answer went to the old environment and must
        // not turn up in the new one.
        Assert.Equal(new object[] { "after restart" }, (object[])w.Global("Common.sdkTexts"));

        // Dispose drops the bridge's hold on the scripts: the environment closes with nothing held.
        w.Lua.Dispose();
        Assert.Null(w.Lua.GetLuaEnv());
        // Deliver still returns true after the dispose: its result does not depend on a script
        // listening.
        Assert.True(NativeBridge.Deliver(SDKHelper.ReceiverName, "SDKCallLua", "nobody listens"));
        Assert.DoesNotContain(w.Log.All, l => l.Contains("still held by the host"));
        Assert.True(w.Errors.Count == 0, string.Join("\n", w.Errors));
    }
}
