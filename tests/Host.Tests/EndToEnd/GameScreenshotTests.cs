using ContentBuild;
using DevServer;
using Engine;
using Engine.Raylib;
using mirt;

namespace Host.Tests.EndToEnd;

[Trait("Category", "Window")]
public class GameScreenshotTests
{
    [WindowFact]
    public async Task The_window_ends_on_the_sample_games_logged_in_screen()
    {
        string root = Path.Combine(Path.GetTempPath(), "gamehost-shot-" + Guid.NewGuid().ToString("N"));
        await using var server = await DevServerHost.StartAsync(startupSplitCount: LuaAssetbundleUpdater.StartupParamSplitCount,
            startupStartPos: LuaAssetbundleUpdater.StartupParamStartPos);
        using var peer = new GamePeer { Responder = SampleLogin.Respond };
        server.Startup.Reply["serverlist"] = "127.0.0.1:" + peer.Start();
        server.Startup.Reply["verifying"] = server.Url + "/echo";
        try
        {
            string streaming = Path.Combine(root, "streaming");
            ContentBuilder.Build(new ContentBuildOptions
            {
                ContentFolder = HostWorld.RepoContent(),
                OutputFolder = streaming,
                PackageName = "KorvuS1",
                ServerOutputFolder = Path.Combine(root, "server"),
            });
            // The player reads the server's notice and closes it.
            string input = Path.Combine(root, "notice.input");
            const string button = "GameMainBanner/NoticeTip/BgRoot/ContentRoot/btnGrid/Two_BTN";
            File.WriteAllText(input, "wait " + button + "\nframes 5\nclick " + button);
            string shot = Path.Combine(root, "game.png");
            var r = await GameHostProcess.RunAsync(TimeSpan.FromMinutes(2), windowed: true,
                "--frames", "300", "--step", "0.1", "--streaming", streaming, "--persistent", Path.Combine(root, "persistent"),
                "--startup-url", server.Url + "/startup", "--report-uri", server.Url + ReportEndpoint.Path,
                "--native-reply", "GetDeviceInfo|SDKCallLua|5|{\"methodName\":\"GetDeviceInfo\",\"device\":\"desktop\"}",
                "--input", input, "--screenshot", shot);
            Assert.True(r.ExitCode == 0, r.Output);
            Assert.Contains("GameMain Login: Server: logged in as commander", r.Output);
            var image = PngFile.Load(shot);
            // The game's dark background at all four corners: the notice is gone.
            foreach (var (x, y) in new[] { (5, 5), (image.Width - 5, 5), (5, image.Height - 5), (image.Width - 5, image.Height - 5) })
                PixelChecks.Near(Color.FromBytes(20, 26, 41), image.GetPixel(x, y), 0.06f);
            Assert.True(PixelChecks.Ink(image, image.Width / 2 - 200, image.Height / 2 - 50, 400, 100, 0.7f, 0f) > 500, "no title");
            Assert.True(PixelChecks.Ink(image, image.Width / 2 - 300, image.Height - 80, 600, 70, 0.7f, 0f) > 300, "no banner line");
            // The status lines above the title and the welcome line below it.
            Assert.True(PixelChecks.Ink(image, image.Width / 2 - 500, image.Height / 2 - 300, 700, 180, 0.6f, 0f) > 500, "no status lines");
            Assert.True(PixelChecks.Ink(image, image.Width / 2 - 300, image.Height / 2 + 60, 600, 45, 0.6f, 0f) > 200, "no welcome line");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
