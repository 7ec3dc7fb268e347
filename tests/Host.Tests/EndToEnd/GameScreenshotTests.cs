/*
 * Plays the real game program once in a window, against a local development server and login peer,
 * and judges the run by its log and its last screenshot. Both tests await the same lazily started
 * task, so the content build, the game run and the clean-up happen once, and an exception there
 * fails them both. The screenshot is decoded into memory before the temporary folder is deleted,
 * which lets the tests probe its pixels afterwards in either order.
 */
using ContentBuild;
using DevServer;
using Engine;
using Engine.Raylib;
using mirt;

namespace Host.Tests.EndToEnd;

[Trait("Category", "Window")]
public class GameScreenshotTests
{
    /// <summary>
    /// Image is null when the program left no screenshot, so the tests check the exit code first
    /// and a failed run reports its output.
    /// </summary>
    private sealed record Run(GameHostProcess.Result Result, Texture Image);

    // One game run serves both tests: it ends on the logged-in screen over the battle scene.
    private static readonly Lazy<Task<Run>> s_run = new(RunGameAsync);

    private static async Task<Run> RunGameAsync()
    {
        string root = Path.Combine(Path.GetTempPath(), "gamehost-shot-" + Guid.NewGuid().ToString("N"));
        await using var server = await DevServerHost.StartAsync(startupSplitCount: LuaAssetbundleUpdater.StartupParamSplitCount,
            startupStartPos: LuaAssetbundleUpdater.StartupParamStartPos);
        using var peer = new GamePeer { Responder = SampleLogin.Respond };
        // The peer has to be listening before the game starts, since the port that Start returns
        // goes into the start-up reply the game will read.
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
            // 300 frames at a step of 0.1 make 30 seconds of game time, while the two minutes
            // limit the whole process.
            var r = await GameHostProcess.RunAsync(TimeSpan.FromMinutes(2), windowed: true,
                "--frames", "300", "--step", "0.1", "--streaming", streaming, "--persistent", Path.Combine(root, "persistent"),
                "--startup-url", server.Url + "/startup", "--report-uri", server.Url + ReportEndpoint.Path,
                "--native-reply", "GetDeviceInfo|SDKCallLua|5|{\"methodName\":\"GetDeviceInfo\",\"device\":\"desktop\"}",
                "--input", input, "--screenshot", shot);
            return new Run(r, File.Exists(shot) ? PngFile.Load(shot) : null);
        }
        finally
        {
            // An IOException from a file still in use is swallowed, so that clean-up does not
            // replace the result or the real failure.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public async Task The_window_ends_on_the_sample_games_logged_in_screen()
    {
        var (r, image) = await s_run.Value;
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("GameMain Login: Server: logged in as commander", r.Output);
        // The battle scene at all four corners, sky above and ground below: the notice and its dimmer are gone.
        foreach (var x in new[] { 5, image.Width - 5 })
        {
            // Rows count from the top: 40 lies in the sky, Height - 5 just above the lower edge.
            PixelChecks.Near(Sky, image.GetPixel(x, 40), 0.12f);
            Assert.True(IsGround(image.GetPixel(x, image.Height - 5)), $"no ground at {x}: {image.GetPixel(x, image.Height - 5)}");
        }
        Assert.True(PixelChecks.Ink(image, image.Width / 2 - 200, image.Height / 2 - 50, 400, 100, 0.9f, 0.9f) > 500, "no title");
        Assert.True(PixelChecks.Ink(image, image.Width / 2 - 300, image.Height - 80, 600, 70, 0.9f, 0.9f) > 300, "no banner line");
        // The status lines above the title and the welcome line below it.
        Assert.True(PixelChecks.Ink(image, image.Width / 2 - 500, image.Height / 2 - 300, 700, 180, 0.75f, 0.75f) > 500, "no status lines");
        Assert.True(PixelChecks.Ink(image, image.Width / 2 - 300, image.Height / 2 + 60, 600, 45, 0.85f, 0.8f) > 200, "no welcome line");
    }

    [WindowFact]
    public async Task The_battle_scene_shows_its_actors_lit_on_the_ground_under_the_sky()
    {
        var (r, image) = await s_run.Value;
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains("BattleScene shown", r.Output);
        // Boxes are percentages of the image, multiplied before dividing because 30 / 100 alone is
        // 0 in integers. The actors' columns span 30-42, 44-56 and 58-70 percent, so no pixel
        // counts for two actors.
        int w = image.Width, h = image.Height;
        // The knight (red) left of the middle, the serpent (gold) in it, the guard (blue) right of it.
        Assert.True(Count(image, w * 30 / 100, h * 33 / 100, w * 12 / 100, h * 25 / 100, c => c.R > 0.45f && c.G < 0.3f && c.B < 0.3f) > 400, "no knight");
        Assert.True(Count(image, w * 44 / 100, h * 33 / 100, w * 12 / 100, h * 28 / 100, c => c.R > 0.5f && c.G > 0.35f && c.B < 0.25f) > 400, "no serpent");
        Assert.True(Count(image, w * 58 / 100, h * 33 / 100, w * 12 / 100, h * 25 / 100, c => c.B > 0.45f && c.R < 0.3f) > 400, "no guard");
        // The lit side and the shaded side of the guard differ: the sun is on.
        Assert.True(Count(image, w * 58 / 100, h * 33 / 100, w * 12 / 100, h * 25 / 100, c => c.B > 0.8f && c.R < 0.35f) > 50, "no lit faces");
        // The blue ranges leave a gap between 0.72 and 0.8, so a guard in one flat colour cannot
        // satisfy both this check and the one for lit faces.
        Assert.True(Count(image, w * 58 / 100, h * 33 / 100, w * 12 / 100, h * 25 / 100, c => c.B is > 0.4f and < 0.72f && c.R < 0.25f) > 50, "no shaded faces");
    }

    // The battle's sky a little above the horizon.
    private static readonly Color Sky = Color.FromBytes(167, 149, 136);

    /// <summary>
    /// Green must lead blue by more than 0.05 and exceed 0.3, so a neutral grey fails at any
    /// brightness. Red is not looked at.
    /// </summary>
    private static bool IsGround(Color c) => c.G > c.B + 0.05f && c.G > 0.3f;

    /// <summary>
    /// Counts matching pixels from x0, y0 up to but excluding x0 + w and y0 + h. Nothing is
    /// clipped, so the caller keeps the box inside the image.
    /// </summary>
    private static int Count(Texture t, int x0, int y0, int w, int h, Func<Color, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (match(t.GetPixel(x, y))) n++;
        return n;
    }
}
