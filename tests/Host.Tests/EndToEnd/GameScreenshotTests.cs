using ContentBuild;
using Engine;
using Engine.Raylib;

namespace Host.Tests.EndToEnd;

[Trait("Category", "Window")]
public class GameScreenshotTests
{
    [WindowFact]
    public async Task The_window_ends_on_the_sample_games_own_screen()
    {
        string root = Path.Combine(Path.GetTempPath(), "gamehost-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            string streaming = Path.Combine(root, "streaming");
            ContentBuilder.Build(new ContentBuildOptions
            {
                ContentFolder = HostWorld.RepoContent(),
                OutputFolder = streaming,
                PackageName = "TEST",
                ServerOutputFolder = Path.Combine(root, "server"),
            });
            string shot = Path.Combine(root, "game.png");
            var r = await GameHostProcess.RunAsync(TimeSpan.FromMinutes(2), windowed: true,
                "--frames", "200", "--step", "0.1", "--streaming", streaming, "--persistent", Path.Combine(root, "persistent"),
                "--screenshot", shot);
            Assert.True(r.ExitCode == 0, r.Output);
            var image = PngFile.Load(shot);
            // The game's dark background where the loading screen's sky was, at all four corners.
            foreach (var (x, y) in new[] { (5, 5), (image.Width - 5, 5), (5, image.Height - 5), (image.Width - 5, image.Height - 5) })
                PixelChecks.Near(Color.FromBytes(20, 26, 41), image.GetPixel(x, y), 0.06f);
            // Its title in the middle and its line at the bottom leave light ink.
            Assert.True(PixelChecks.Ink(image, image.Width / 2 - 200, image.Height / 2 - 50, 400, 100, 0.7f, 0f) > 500, "no title");
            Assert.True(PixelChecks.Ink(image, image.Width / 2 - 300, image.Height - 80, 600, 70, 0.7f, 0f) > 300, "no banner line");
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
