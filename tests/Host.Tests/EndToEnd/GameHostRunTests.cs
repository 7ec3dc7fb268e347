/*
 * Runs the built game program end to end: each test gets a fresh DevServer and a temporary folder,
 * and most build a content package into it before starting the program. Build returns the
 * streaming, persistent and server folders, Run passes them on with the server's addresses, and
 * AssertReachedGame checks the exit code and the start lines. Replies and faults must be set on
 * the server before a run, since the program asks for them while starting. What happened is then
 * read from the printed output, the files left behind and the requests the server recorded.
 */
using ContentBuild;
using DevServer;
using mirt;

namespace Host.Tests.EndToEnd;

/// <summary>The real program, headless, against the DevServer: each run must reach the scripts' game.</summary>
public class GameHostRunTests : IAsyncLifetime
{
    private DevServerHost _server;
    private string _root;
    /// <summary>
    /// Holds the result of the latest Build call, for tests that need more than the folders.
    /// </summary>
    private ContentBuildResult _built;

    public async Task InitializeAsync()
    {
        // The server takes its split settings from the updater's own constants, so both sides
        // agree on how the startup parameters are cut.
        _server = await DevServerHost.StartAsync(startupSplitCount: LuaAssetbundleUpdater.StartupParamSplitCount,
            startupStartPos: LuaAssetbundleUpdater.StartupParamStartPos);
        // A new name for each test keeps runs from finding each other's files. The folder itself
        // is not created here.
        _root = Path.Combine(Path.GetTempPath(), "gamehost-e2e-" + Guid.NewGuid().ToString("N"));
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since it may be serving files from the folder that is deleted
        // next.
        await _server.DisposeAsync();
        // Also covers a folder that was never created, as DirectoryNotFoundException is an
        // IOException. A folder that is still in use does not fail the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private (string Streaming, string Persistent, string Server) Build(string package, string signingKey = null)
    {
        string streaming = Path.Combine(_root, package, "streaming");
        string server = Path.Combine(_root, package, "server");
        _built = ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = HostWorld.RepoContent(),
            OutputFolder = streaming,
            PackageName = package,
            ServerOutputFolder = server,
            LuaSigningKey = signingKey,
        });
        // The persistent folder is only named, not created, so the first run with it starts from
        // nothing.
        return (streaming, Path.Combine(_root, package, "persistent"), server);
    }

    private Task<GameHostProcess.Result> Run(string streaming, string persistent, int frames = 900, params string[] more) =>
        GameHostProcess.RunAsync(TimeSpan.FromMinutes(2), new[]
        {
            "--frames", frames.ToString(), "--streaming", streaming, "--persistent", persistent,
            "--startup-url", _server.Url + "/startup", "--report-uri", _server.Url + ReportEndpoint.Path,
        }.Concat(more).ToArray());

    private static void AssertReachedGame(GameHostProcess.Result r)
    {
        // The program's output is the failure message, as the exit code alone would not tell why a
        // run failed.
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("game started", r.Output);
        Assert.Contains("LuaManager StartGame use", r.Output);
    }

    [Fact]
    public async Task First_run_unpacks_and_logs_in_over_tcp_then_a_second_run_has_nothing_to_unpack()
    {
        var (streaming, persistent, _) = Build("KorvuS1");
        using var peer = new GamePeer { Responder = SampleLogin.Respond };
        // Start returns the port the peer listens on, so the address can only be put together
        // after it was called.
        _server.Startup.Reply["serverlist"] = "127.0.0.1:" + peer.Start();
        _server.Startup.Reply["verifying"] = _server.Url + "/echo";
        var first = await Run(streaming, persistent);
        AssertReachedGame(first);
        Assert.Contains("InitAppVersion use", first.Output);
        Assert.True(File.Exists(Path.Combine(persistent, "AssetBundles", "lualua.assetbundle")));
        // This edition ships its bundles enciphered under other names: each is unpacked under its own.
        Assert.NotEmpty(_built.Enciphered);
        // The write times after the first run are the measure for the second: unpacking a bundle
        // again would change its time even if the content were equal.
        var unpacked = _built.Enciphered.Keys.ToDictionary(b => b, b => File.GetLastWriteTimeUtc(Path.Combine(persistent, "AssetBundles", b)));
        foreach (var (bundle, _) in _built.Enciphered)
            Assert.True(File.Exists(Path.Combine(persistent, "AssetBundles", bundle)), bundle);

        // The game logged in with pb packets over the host's TCP client and synced over HTTP.
        Assert.Contains("GameMain Login: Server: logged in as commander", first.Output);
        Assert.Contains("GameMain Sync: Sync: record kept on the server", first.Output);
        // Single both demands exactly one packet so far and hands it over for decoding.
        Assert.True(SampleLogin.TryReadEnvelope(Assert.Single(peer.Received), out var envelope));
        Assert.Equal("commander", SampleLogin.ReadLoginRequest(envelope.Body).Account);
        // The scripts mark the finished start: the shipped application version is now the persistent one.
        Assert.Equal(File.ReadAllText(Path.Combine(streaming, "AssetBundles", "app_version.bytes")),
            File.ReadAllText(Path.Combine(persistent, "AssetBundles", "app_version.bytes")));

        // The same folders are used again, so this run finds what the first one unpacked and
        // recorded.
        var second = await Run(streaming, persistent);
        AssertReachedGame(second);
        // Requests and packets of both runs add up here: one startup request and one login from
        // each make 2.
        Assert.Equal(2, _server.Startup.Requests.Count);
        Assert.Contains("GameMain Record: Launches: 2", second.Output);
        Assert.Equal(2, peer.ReceivedCount);
        // Nothing was unpacked again: every unpacked file is the one of the first run.
        foreach (var (bundle, written) in unpacked)
            Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(persistent, "AssetBundles", bundle)));
    }

    [Fact]
    public async Task With_the_game_server_down_the_game_says_so_and_the_run_still_succeeds()
    {
        var (streaming, persistent, _) = Build("TEST");
        // No peer is started and no server list is set, so the login has nowhere to go. The run
        // must still end with exit code 0.
        var r = await Run(streaming, persistent, frames: 300);
        AssertReachedGame(r);
        Assert.Contains("GameMain Login: Server: not reachable", r.Output);
    }

    [Fact]
    public async Task Hot_update_downloads_a_newer_asset_map_and_lua_bundle()
    {
        var (streaming, persistent, server) = Build("KorvuS1");
        // Serves the build's server folder, and the two replies below tell the game to fetch its
        // Lua bundle from there.
        _server.Content.Folder = server;
        _server.Startup.Reply["need_download_lua"] = "1";
        _server.Startup.Reply["lua_ab_url"] = _server.Url + "/content";
        var r = await Run(streaming, persistent);
        AssertReachedGame(r);
        // Compares the whole list: the asset map is asked for first, then the Lua bundle, and
        // nothing else.
        Assert.Equal(new[] { BuildUtils.AssetsMapFileName, BuildUtils.LuaABFileName }, _server.Content.Requests);
        Assert.Contains("Update use", r.Output);
    }

    [Fact]
    public async Task Headless_run_of_120_frames_exits_0_with_the_launch_lines_in_order()
    {
        var (streaming, persistent, _) = Build("TEST");
        var r = await Run(streaming, persistent, frames: 120);
        AssertReachedGame(r);
        var lines = r.Output.Split('\n');
        // Gives the first line that contains the text, or -1 if there is none.
        int Index(string part) => Array.FindIndex(lines, l => l.Contains(part));
        int[] order =
        {
            Index(" -- packageName = TEST"), Index(" -- InitPackageName use "), Index(" -- AssetBundleManager Initialize use "),
            Index(" -- InitResourceVersion use "), Index(" -- InitAppVersion use "), Index(" -- LuaManager StartGame use "),
        };
        // Sorting must leave the indices as they are. The check against -1 is needed too, as
        // missing lines at the front would still count as sorted.
        Assert.True(order.All(i => i >= 0) && order.SequenceEqual(order.Order()), r.Output);
    }

    [Fact]
    public async Task Test_package_updates_from_its_file_address_with_no_service()
    {
        var (streaming, persistent, _) = Build("TEST");
        var r = await Run(streaming, persistent);
        AssertReachedGame(r);
        Assert.Contains("lua download url : file://", r.Output);
        // The server is running and its address was passed, so an empty list shows that the
        // package never asked it.
        Assert.Empty(_server.Startup.Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Signed_edition_starts_only_with_an_intact_lua_bundle(bool tamper)
    {
        // A new key pair for each case: the private key signs the bundle during the build, and the
        // program gets the public one as a file.
        var key = RSA.RSAHelper.GetRASKey();
        var (streaming, persistent, _) = Build("VTKorvu", key.PrivateKey);
        string keyFile = Path.Combine(_root, "lua-public.key");
        File.WriteAllText(keyFile, key.PublicKey);
        if (tamper)
        {
            string lua = Path.Combine(streaming, "AssetBundles", BuildUtils.LuaABFileName);
            var bytes = File.ReadAllBytes(lua);
            // XOR with a value other than zero always changes the byte, and the file keeps its
            // length, so only the content differs from what was signed.
            bytes[bytes.Length / 2] ^= 0x5A;
            File.WriteAllBytes(lua, bytes);
        }
        var r = await Run(streaming, persistent, 900, "--lua-public-key", keyFile);
        if (!tamper)
        {
            AssertReachedGame(r);
            return;
        }
        // The exit code comes from the program itself, since a run killed at the timeout would
        // give -1. The last check makes sure that no script was loaded before the refusal.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("game error: Lua file parse error!", r.Output);
        Assert.DoesNotContain("Common.Main loaded", r.Output);
    }

    [Fact]
    public async Task Heshen_run_logs_in_first_with_scripted_input_then_reaches_the_game()
    {
        var (streaming, persistent, _) = Build("KorvuS1");
        _server.Startup.Reply["isheshen"] = "1";
        const string login = "UIRoot/LuanchLayer/UILogin";
        // The script drives the login by itself: it waits until the button exists, lets 40 frames
        // pass, opens the form, fills in both fields and confirms.
        string input = Path.Combine(_root, "login.input");
        File.WriteAllText(input, string.Join("\n",
            "# the player waits for the screen to open, then logs in with the default account",
            "wait " + login + "/ContentRoot/LoginBtn",
            "frames 40",
            "click " + login + "/ContentRoot/LoginBtn",
            "type " + login + "/LoginRoot/AccountRoot/AccountInput usrmelo",
            "type " + login + "/LoginRoot/PwdRoot/pwdInput 428193",
            "click " + login + "/LoginRoot/LoginBtn"));
        var r = await Run(streaming, persistent, 900, "--input", input);
        AssertReachedGame(r);
        // The switch skips first-run unpacking: nothing was copied into the persistent folder.
        Assert.False(Directory.Exists(Path.Combine(persistent, "AssetBundles", "ui")));
    }

    /// <summary>
    /// Each row is wrong in another way: an unknown command, a command without its text and a count
    /// that is not a number.
    /// </summary>
    [Theory]
    [InlineData("jump UIRoot")]
    [InlineData("type UIRoot/LuanchLayer")]
    [InlineData("frames many")]
    public async Task An_input_script_line_it_cannot_read_is_refused_before_the_run(string line)
    {
        string input = Path.Combine(_root, "bad.input");
        // No content is built here, so nothing else has created the folder yet.
        Directory.CreateDirectory(_root);
        File.WriteAllText(input, "wait UIRoot\n" + line);
        var r = await GameHostProcess.RunAsync(TimeSpan.FromMinutes(1), "--input", input);
        // Exit code 2 sets a script that cannot be read apart from the 1 of a run that fails to
        // reach the game.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("input script line 2", r.Output);
    }

    [Fact]
    public async Task A_run_that_never_reaches_the_game_exits_with_failure()
    {
        var (streaming, persistent, _) = Build("KorvuS1");
        // Queued a hundred deep, so that a retry meets another failure rather than a good reply
        // while the 120 frames pass.
        _server.Startup.QueueFaults(Enumerable.Repeat(StartupFault.Fail, 100).ToArray());
        var r = await Run(streaming, persistent, frames: 120);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("game not started", r.Output);
    }
}
