using ContentBuild;
using DevServer;
using mirt;

namespace Host.Tests.EndToEnd;

/// <summary>
/// The real program against a content server and start-up service that misbehave, one fault per
/// run, each followed by a normal run on the same persistent folder; and runs killed part-way.
/// </summary>
public class HostileServerRunTests : IAsyncLifetime
{
    private const string Package = "KorvuS1";
    private const string RetryButton = "UIRoot/LuanchLayer/UINoticeTip/BgRoot/ContentRoot/btnGrid/Two_BTN";

    private DevServerHost _server;
    private string _root;
    private string _streaming;
    private string _input;

    public async Task InitializeAsync()
    {
        _server = await DevServerHost.StartAsync(startupSplitCount: LuaAssetbundleUpdater.StartupParamSplitCount,
            startupStartPos: LuaAssetbundleUpdater.StartupParamStartPos);
        _root = Path.Combine(Path.GetTempPath(), "gamehost-hostile-" + Guid.NewGuid().ToString("N"));
        _streaming = Path.Combine(_root, "streaming");
        string server = Path.Combine(_root, "server");
        ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = HostWorld.RepoContent(),
            OutputFolder = _streaming,
            PackageName = Package,
            ServerOutputFolder = server,
        });
        _server.Content.Folder = server;
        // The player presses the retry button once it shows.
        _input = Path.Combine(_root, "retry.input");
        File.WriteAllText(_input, $"wait {RetryButton}\nclick {RetryButton}\n");
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string NewPersistent() => Path.Combine(_root, "persistent-" + Guid.NewGuid().ToString("N")[..8]);

    private string[] Args(string persistent, params string[] more) => new[]
    {
        "--frames", "900", "--streaming", _streaming, "--persistent", persistent,
        "--startup-url", _server.Url + "/startup", "--report-uri", _server.Url + ReportEndpoint.Path,
        "--download-timeout", "1",
    }.Concat(more).ToArray();

    private Task<GameHostProcess.Result> Run(string persistent, params string[] more) =>
        GameHostProcess.RunAsync(TimeSpan.FromMinutes(2), Args(persistent, more));

    private void AskForDownloads(bool on)
    {
        _server.Startup.Reply["need_download_lua"] = on ? "1" : "0";
        _server.Startup.Reply["lua_ab_url"] = _server.Url + "/content";
    }

    private static string Stored(string persistent, string file) => Path.Combine(persistent, "AssetBundles", file);

    /// <summary>The persistent version the scripts write after a finished first run: later runs unpack nothing.</summary>
    private void MarkUnpacked(string persistent) =>
        File.Copy(Path.Combine(_streaming, "AssetBundles", "app_version.bytes"), Stored(persistent, "app_version.bytes"), true);

    private static void AssertReachedGame(GameHostProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("game started", r.Output);
    }

    /// <summary>Whatever the run left of the two downloaded bundles must be usable.</summary>
    private static void AssertNothingUnverifiedKept(string persistent)
    {
        foreach (var file in new[] { BuildUtils.AssetsMapFileName, BuildUtils.LuaABFileName })
        {
            string path = Stored(persistent, file);
            if (File.Exists(path)) Assert.Null(UpdateBundleCheck.FindProblem(file, File.ReadAllBytes(path)));
        }
    }

    public static TheoryData<string, string> Faults => new()
    {
        // Content server faults under each downloaded name: the retry dialog, pressed, and again.
        { "asset map stalls after 100 of its announced bytes", "retry" },
        { "lua bundle stalls after 100 of its announced bytes", "retry" },
        { "asset map is 478 random bytes", "retry" },
        { "lua bundle is 478 random bytes", "retry" },
        { "asset map has flipped bytes", "retry" },
        { "lua bundle has flipped bytes", "retry" },
        { "asset map is cut without a length", "retry" },
        { "lua bundle is cut without a length", "retry" },
        { "lua bundle is cut short of its length", "retry" },
        { "lua bundle is empty", "retry" },
        { "asset map fails with 500", "retry" },
        // Start-up service faults: the attempt is logged as an error and retried without a dialog;
        // the same run reaches the game.
        { "start-up reply stalls after a few of its announced bytes", "game after a failed attempt" },
        { "start-up reply is not JSON", "game after a failed attempt" },
        // A bad copy left by an older client: dropped at start, the shipped one used.
        { "stored lua bundle is damaged and no download is asked for", "game" },
    };

    private void Apply(string fault, string persistent)
    {
        var content = _server.Content;
        string file = fault.StartsWith("asset map") ? BuildUtils.AssetsMapFileName : BuildUtils.LuaABFileName;
        AskForDownloads(true);
        switch (fault)
        {
            case var f when f.Contains("stalls after 100"): content.SetFault(file, ContentFault.StallAfter, 100); break;
            case var f when f.Contains("478 random bytes"): content.SetFault(file, ContentFault.Garbage, 478); break;
            case var f when f.Contains("flipped bytes"): content.SetFault(file, ContentFault.FlipBytes); break;
            case var f when f.Contains("cut without a length"): content.SetFault(file, ContentFault.CutWithoutLength); break;
            case var f when f.Contains("cut short of its length"): content.SetFault(file, ContentFault.CutShort); break;
            case var f when f.Contains("is empty"): content.SetFault(file, ContentFault.Empty); break;
            case var f when f.Contains("500"): content.FailNext(file, 1000); break;
            case var f when f.StartsWith("start-up reply stalls"): _server.Startup.QueueFaults(StartupFault.Stall); break;
            case var f when f.StartsWith("start-up reply is not JSON"): _server.Startup.QueueFaults(StartupFault.Malformed); break;
            case var f when f.StartsWith("stored lua bundle"):
                Directory.CreateDirectory(Path.Combine(persistent, "AssetBundles"));
                MarkUnpacked(persistent);
                File.WriteAllBytes(Stored(persistent, BuildUtils.LuaABFileName), Enumerable.Repeat((byte)0x42, 478).ToArray());
                AskForDownloads(false);
                break;
            default: throw new ArgumentException(fault);
        }
    }

    private void ClearFaults()
    {
        foreach (var file in new[] { BuildUtils.AssetsMapFileName, BuildUtils.LuaABFileName })
        {
            _server.Content.SetFault(file, ContentFault.None);
            _server.Content.FailNext(file, 0);
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_fault_never_hangs_nor_passes_for_success_and_the_next_normal_run_reaches_the_game(string fault, string outcome)
    {
        string persistent = NewPersistent();
        Apply(fault, persistent);
        int before = _server.Content.Requests.Count;
        var first = await Run(persistent, "--input", _input);
        Assert.DoesNotContain("<killed after", first.Output);
        if (outcome == "game")
        {
            AssertReachedGame(first);
        }
        else if (outcome == "game after a failed attempt")
        {
            Assert.Contains("game error: Get url list for platform", first.Output);
            Assert.Contains("game started", first.Output);
        }
        else
        {
            Assert.True(first.ExitCode == 1, first.Output);
            Assert.Contains("game not started", first.Output);
            Assert.Contains("Download of ", first.Output);
            // The retry dialog showed and its button ran a whole new pass from the asset map.
            Assert.True(_server.Content.Requests.Skip(before).Count(r => r == BuildUtils.AssetsMapFileName) >= 2, first.Output);
        }
        AssertNothingUnverifiedKept(persistent);

        // A healthy server that asks for no download: the run lives on what the first one kept.
        ClearFaults();
        AskForDownloads(false);
        MarkUnpacked(persistent);
        var second = await Run(persistent);
        AssertReachedGame(second);
    }

    // Killed at random moments while unpacking (no persistent version yet) or while downloading
    // (a later run), four folders at a time; after each kill a normal run on that folder.
    [Fact]
    public async Task Killed_during_unpacking_or_downloads_the_next_normal_run_still_reaches_the_game()
    {
        AskForDownloads(true);
        const int lanes = 4, killsPerLane = 5;
        var random = new Random(20261230);
        var plans = Enumerable.Range(0, lanes * killsPerLane)
            .Select(i => (Unpacking: i % 2 == 0, DelayMs: random.Next(0, i % 2 == 0 ? 300 : 40))).ToArray();
        int beforeGame = 0;
        await Task.WhenAll(Enumerable.Range(0, lanes).Select(async lane =>
        {
            string persistent = NewPersistent();
            Directory.CreateDirectory(Path.Combine(persistent, "AssetBundles"));
            for (int k = 0; k < killsPerLane; k++)
            {
                var (unpacking, delayMs) = plans[lane * killsPerLane + k];
                string version = Stored(persistent, "app_version.bytes");
                if (unpacking) File.Delete(version);
                else MarkUnpacked(persistent);
                var killed = await GameHostProcess.RunAndKillAsync(TimeSpan.FromMinutes(1),
                    unpacking ? "PackageRegion = " : "lua download url : ", TimeSpan.FromMilliseconds(delayMs), Args(persistent));
                if (killed.ExitCode == -1 && !killed.Output.Contains("game started")) Interlocked.Increment(ref beforeGame);
                AssertNothingUnverifiedKept(persistent);
                var next = await Run(persistent);
                AssertReachedGame(next);
            }
        }));
        // Most kills must land before the game started, or this tests little.
        Assert.True(beforeGame >= lanes * killsPerLane / 2, $"only {beforeGame} kills came before the game started");
    }
}
