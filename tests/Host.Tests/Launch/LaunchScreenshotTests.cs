/*
 * Draws the loading and login screens in a real window and checks them in two ways: chosen pixels
 * and text areas against fixed expectations, and the whole picture against a stored reference.
 * Each test passes a set-up action to Shoot, which runs everything on the window thread: build the
 * scene, apply the action, run frames, save, reload and compare. The image comes back to the test
 * only after the reference comparison has passed.
 */
using Engine;
using Engine.Raylib;
using Engine.UI;
using mirt;
using nkorvu;
using TestSupport;

namespace Host.Tests.Launch;

[Trait("Category", "Window")]
public sealed class LaunchScreenshotTests
{
    /// <summary>
    /// The probe coordinates in both tests are absolute pixels for this size, and the stored
    /// references must match it.
    /// </summary>
    private const int W = 640, H = 360;

    /// <summary>Builds the first scene in a window, lets <paramref name="setUp"/> fill it, and answers the last frame.</summary>
    private static Texture Shoot(string name, Action<SceneObject> setUp) => WindowThread.Run(() => ShootHere(name, setUp));

    private static Texture ShootHere(string name, Action<SceneObject> setUp)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"launch-{name}-{Guid.NewGuid():N}.png");
        var folders = AppFolders.CreateTemporary("launchshot");
        var backend = new RaylibBackend();
        backend.Open(new WindowOptions("launch " + name, W, H));
        try
        {
            using (var loop = GameLoop.Create(backend, new SteppedClock(), folders))
            {
                // The template is read from the streaming folder, so the content has to be copied
                // there before it is instantiated.
                HostWorld.InstallLaunchContent(folders.Streaming);
                var root = TemplateFile.Instantiate(Path.Combine(App.StreamingFolder, FirstScene.TemplatePath));
                EventSystem.Ensure();
                setUp(root);
                // The frames run after the set-up, so that its changes are laid out and drawn
                // before the screenshot is taken.
                loop.RunFrames(40);
                Assert.True(loop.SaveScreenshot(shot));
            }
            var image = PngFile.Load(shot);
            Assert.Equal((W, H), (image.Width, image.Height));
            CompareWithReference(name, shot, image);
            return image;
        }
        finally
        {
            // Being in the finally block, this also keeps the picture when a comparison fails,
            // provided it is copied before the delete.
            if (Environment.GetEnvironmentVariable("KEEP_SHOTS") == "1") File.Copy(shot, $"/tmp/launch-{name}.png", true);
            File.Delete(shot);
            try { Directory.Delete(Path.GetDirectoryName(folders.Streaming)!, true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void Loading_screen_draws_its_background_progress_and_chinese_tip()
    {
        // These are process-wide settings, so they are set before the screen is created rather
        // than left to whatever ran earlier.
        Setting.isheshen = false;
        LoadingLanguage.Instance.Init();
        var image = Shoot("loading", _ =>
        {
            var screen = new UILoading(SceneObject.Find("UIRoot/LuanchLayer/UILoading"), "TEST");
            screen.ShowLoadingTips(1);
            screen.UpdateSliderValue(0.5f);
        });

        // The first background's sky at the top left, the fill up to half the bar, the track beyond.
        PixelChecks.Near(Color.FromBytes(48, 76, 138), image.GetPixel(20, 20), 0.12f);
        PixelChecks.Near(Color.FromBytes(250, 200, 60), image.GetPixel(200, 330));
        PixelChecks.Near(Color.FromBytes(40, 40, 50), image.GetPixel(420, 330));
        // "正在啓動遊戲..." leaves ink on the tip line.
        Assert.True(PixelChecks.Ink(image, 200, 300, 240, 24) > 150, "too little ink on the tip line");
    }

    [WindowFact]
    public void Login_screen_draws_its_panel_with_chinese_text()
    {
        var image = Shoot("login", root =>
        {
            var login = new UILogin(SceneObject.Find("UIRoot/LuanchLayer/UILogin"));
            login.Show();
            // The click handler is called directly by button name, so no pointer input is needed
            // to open the account panel before its fields are filled.
            login.OnClick("accountLogin");
            SceneObject.Find("UIRoot/LuanchLayer/UILogin/LoginRoot/AccountRoot/AccountInput").GetComponent<InputField>().Value = "usrmelo";
            SceneObject.Find("UIRoot/LuanchLayer/UILogin/LoginRoot/PwdRoot/pwdInput").GetComponent<InputField>().Value = "428193";
            login.ShowTips(UILogin.TipWrongPassword);
        });

        // The account field is light, the panel behind it dark; both panels' titles leave ink.
        PixelChecks.Near(Color.FromBytes(244, 244, 244), image.GetPixel(380, 135));
        Assert.True(image.GetPixel(170, 250).R < 0.2f);
        Assert.True(PixelChecks.Ink(image, 280, 80, 90, 20) > 60, "too little ink in the panel title");
        Assert.True(PixelChecks.Ink(image, 200, 335, 240, 24) > 100, "too little ink in the tip");
    }

    /// <summary>
    /// Compares with the copy beside the test assembly. With UPDATE_GOLDEN set to 1 it instead
    /// overwrites the reference in the source tree and returns without comparing, so such a run
    /// proves nothing about the picture.
    /// </summary>
    private static void CompareWithReference(string name, string shot, Texture image)
    {
        string golden = Path.Combine(AppContext.BaseDirectory, "Launch", "golden", name + ".png");
        if (Environment.GetEnvironmentVariable("UPDATE_GOLDEN") == "1")
        {
            string source = Path.Combine(Path.GetDirectoryName(HostWorld.RepoContent())!, "tests", "Host.Tests", "Launch", "golden", name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(source)!);
            File.Copy(shot, source, true);
            return;
        }
        var reference = PngFile.Load(golden);
        Assert.Equal((reference.Width, reference.Height), (image.Width, image.Height));
        int differing = 0, worst = 0;
        // Pixels take four bytes each; the inner loop reads the first three and leaves out alpha.
        for (int i = 0; i < image.Pixels.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(image.Pixels[i + c] - reference.Pixels[i + c]));
            worst = Math.Max(worst, d);
            // A pixel counts by its worst channel: steps of 10, 60 and 5 give 60, which is over
            // 48.
            if (d > 48) differing++;
        }
        // 640 * 360 / 200 allows 1152 differing pixels, half a percent of the image.
        Assert.True(differing <= W * H / 200, $"{differing} pixels differ from the reference {name} (worst channel step {worst})");
    }
}
