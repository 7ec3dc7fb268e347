/*
 * Runs the host twice through GameHostProcess against content built into a temporary folder, once
 * with a known scene and once with an unknown one. Each run is judged only by its exit code and
 * captured output.
 */
using ContentBuild;
using Host.Tests.EndToEnd;

namespace Host.Tests.DevScenes;

/// <summary>gamehost --scene, headless: the development scene opens in place of the launch.</summary>
public class SceneOptionRunTests
{
    [Fact]
    public async Task A_named_scene_opens_instead_of_the_launch_and_an_unknown_one_is_refused()
    {
        string root = Path.Combine(Path.GetTempPath(), "gamehost-scene-" + Guid.NewGuid().ToString("N"));
        try
        {
            string streaming = Path.Combine(root, "streaming");
            ContentBuilder.Build(new ContentBuildOptions { ContentFolder = HostWorld.RepoContent(), OutputFolder = streaming, PackageName = "TEST" });
            string[] Args(string scene) => new[] { "--headless", "--frames", "20", "--scene", scene, "--streaming", streaming, "--persistent", Path.Combine(root, "p") };

            var render = await GameHostProcess.RunAsync(TimeSpan.FromMinutes(1), Args(nkorvu.DevScenes.Render));
            Assert.True(render.ExitCode == 0, render.Output);
            Assert.Contains("scene RenderTest", render.Output);
            // Nothing of the launch may show in the output: this line tells a scene opened in
            // place of the launch from one opened after it.
            Assert.DoesNotContain("LuaAssetbundleUpdater", render.Output);

            var unknown = await GameHostProcess.RunAsync(TimeSpan.FromMinutes(1), Args("NoSuchScene"));
            Assert.Equal(2, unknown.ExitCode);
            Assert.Contains("unknown scene: NoSuchScene", unknown.Output);
        }
        finally
        {
            // A folder that is still in use must not hide the test's own result.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
