/*
 * Checks the launch content from both ends: that the templates build a complete, quiet object
 * tree, and that the content builder puts each piece where it belongs. The first test works in a
 * running launch world, the second only on the builder's result and the files in a temporary
 * output folder.
 */
using ContentBuild;
using Engine;
using Engine.UI;

namespace Host.Tests.Launch;

public class LaunchContentTests
{
    [Fact]
    public void First_scene_and_notice_templates_build_every_named_object_without_a_warning()
    {
        using var w = new LaunchWorld();
        // The notice goes under the same layer as the first scene's own screens, which gives it
        // the UINoticeTip path looked up below.
        TemplateFile.Load(Path.Combine(HostWorld.RepoContent(), "UI/Prefabs/NoticeTip/UINoticeTip.prefab"))
            .Instantiate(w.Find("UIRoot/LuanchLayer").Transform);
        // A frame runs before the log is read, so that complaints raised while updating count as
        // well.
        w.Frames(1);

        Assert.DoesNotContain(w.World.Lines, l => l.Type is LogType.Warning or LogType.Error or LogType.Exception);
        foreach (var path in new[]
                 {
                     "UIRoot/LuanchLayer/UILoading/ContentRoot/SliderBar/Fill Area/Fill",
                     "UIRoot/LuanchLayer/UILoading/BgRoot/BG4",
                     "UIRoot/LuanchLayer/UILoading/NoticeTipRoot/BgRoot/confirmBtn/confirmBtnText",
                     "UIRoot/LuanchLayer/UILogin/modifyRoot/pwdRootTwo/regPwdInputTwo",
                     "UIRoot/LuanchLayer/UINoticeTip/BgRoot/ContentRoot/btnGrid/Two_BTN/ButtonTwoText",
                     "UIRoot/BlockRaycastLayer",
                 })
            Assert.NotNull(SceneObject.Find(path));
        // Finding an object proves only its name; a sprite shows that the image reference was
        // resolved too.
        Assert.NotNull(w.Get<Image>("UIRoot/LuanchLayer/UILoading/BgRoot/BG").Sprite);
        Assert.True(w.BlockLayer.ActiveSelf);
    }

    [Fact]
    public void The_builder_packs_the_notice_template_into_its_bundle_and_ships_the_first_scene_loose()
    {
        var root = Path.Combine(Path.GetTempPath(), "launchcontent-" + Guid.NewGuid().ToString("N"));
        try
        {
            var result = ContentBuilder.Build(new ContentBuildOptions
            {
                ContentFolder = HostWorld.RepoContent(),
                OutputFolder = root,
                PackageName = "TEST",
            });
            // The asset key keeps the case of the source path, while the bundle name is all lower
            // case.
            Assert.Equal("ui/prefabs/noticetipprefabs.assetbundle", result.Assets["UI/Prefabs/NoticeTip/UINoticeTip.prefab"]);
            Assert.True(File.Exists(Path.Combine(root, "AssetBundles", "ui/prefabs/noticetipprefabs.assetbundle")));
            Assert.True(File.Exists(Path.Combine(root, "Launch", "FirstScene.prefab")));
            Assert.True(File.Exists(Path.Combine(root, "Launch", "Textures", "LoadingBg4.png")));
            Assert.DoesNotContain(result.Assets.Keys, k => k.StartsWith("Launch/", StringComparison.Ordinal));
        }
        finally
        {
            // If the build fails before creating the folder, an unguarded delete would throw and
            // hide that failure.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
