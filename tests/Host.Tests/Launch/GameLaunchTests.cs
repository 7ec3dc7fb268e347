/*
 * Runs the launch sequence in a headless world and checks it through the engine log and the
 * resulting scene objects. Each test writes the package name file and the launch content first,
 * then builds the first scene and steps the loop until the launch reports that it has finished.
 * One test checks the order of the steps, the other the pause before the launch message.
 */
using Engine;
using mirt;
using nkorvu;

namespace Host.Tests.Launch;

public class GameLaunchTests
{
    // A closing line break (as an editor leaves it) is not part of the name; other white space is.
    [Theory]
    [InlineData("TEST", "TEST")]
    [InlineData("TEST\n", "TEST")]
    [InlineData("TEST\r\n", "TEST")]
    [InlineData(" TEST", " TEST")]
    public void Launch_reads_the_package_name_and_hands_over_in_order(string fileText, string packageName)
    {
        using var world = new HostWorld();
        world.WriteStreaming("package_name.bytes", fileText);
        world.InstallLaunchContent();
        // Native messages are logged too, which places them in the same ordered list as the
        // launch's own lines.
        NativeBridge.MessageSent += json => Log.Info("native side got " + json);
        var launch = FirstScene.Build();
        Assert.True(world.Loop.RunUntil(() => launch.Finished, 600));

        Assert.Equal(packageName, Setting.platformName);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(packageName, launch.Updater.PackageName);
        var lines = world.Texts();
        // Gives the first matching line, or -1 if there is none. As pkg must be at least 0 and
        // each later index strictly greater, a missing line fails the order check as well.
        int Index(string part) => Array.FindIndex(lines, l => l.Contains(part));
        int pkg = Index(" -- packageName = " + packageName);
        int initPkg = Index("InitPackageName use ");
        int awake = Index("VTOnAwake");
        int mgr = Index("AssetBundleManager Initialize use ");
        int start = Index("GetSubPackageName"); // the driver's first act once it has taken over
        Assert.True(pkg >= 0 && pkg < initPkg && initPkg < awake && awake < mgr && mgr < start, string.Join("\n", lines));
        Assert.NotNull(SceneObject.Find("Boot/LoggerHelper"));
        Assert.NotNull(SceneObject.Find("Boot/AssetBundleMgr"));
        Assert.NotNull(SceneObject.Find("Boot/SDKHelper"));
        Assert.NotNull(SceneObject.Find("Boot/LuaManager"));
    }

    [Fact]
    public void Launch_message_waits_half_a_second_after_the_package_name()
    {
        using var world = new HostWorld(step: 0.1);
        world.WriteStreaming("package_name.bytes", "TEST");
        world.InstallLaunchContent();
        NativeBridge.MessageSent += json => Log.Info("native side got " + json);
        var launch = FirstScene.Build();
        // If the launch message never comes, awakeAt stays -1 and the difference falls below the
        // range.
        float nameAt = -1, awakeAt = -1;
        using var log = new TestSupport.LogCapture((line, _, _) =>
        {
            if (line.Contains("packageName =")) nameAt = Time.GameTime;
            if (line.Contains("VTOnAwake")) awakeAt = Time.GameTime;
        });
        Assert.True(world.Loop.RunUntil(() => launch.Finished, 600));
        // At 0.1 a frame the half second takes about five frames; the upper bound leaves room for
        // two more.
        Assert.InRange(awakeAt - nameAt, 0.49f, 0.75f);
    }
}
