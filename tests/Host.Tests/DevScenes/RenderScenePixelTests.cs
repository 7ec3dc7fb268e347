/*
 * Runs the rendering development scene twice over: once headless to catch logged errors, and once
 * in a real window to check pixels. Both build the content first, because the scene's depth shader
 * comes from it, then register the scenes and load the render scene. The window test notes where
 * three objects appear in the camera's view, saves a screenshot, and after the loop is closed
 * samples the picture at those places.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using nkorvu;
using TestSupport;

namespace Host.Tests.DevScenes;

/// <summary>The rendering development scene drawn in a window; the shots stay in build/screenshots for a look.</summary>
[Trait("Category", "Window")]
public sealed class RenderScenePixelTests
{
    private const int W = 640, H = 360;

    // The scene's depth shader comes from the built content.
    private static void BuildContent(AppFolders folders) =>
        ContentBuild.ContentBuilder.Build(new ContentBuild.ContentBuildOptions
        {
            ContentFolder = Repository.Content, OutputFolder = folders.Streaming, PackageName = Lua.LuaWorld.PlainEdition,
            LuaSigningKey = Lua.LuaWorld.Key.PrivateKey,
        });

    [Fact]
    public void The_render_scene_runs_headless_without_an_error()
    {
        using var world = new HostWorld();
        BuildContent(world.Folders);
        // The scenes must be registered before one can be loaded by name.
        nkorvu.DevScenes.RegisterAll();
        Scenes.Load(nkorvu.DevScenes.Render);
        world.Loop.RunFrames(40);
        // The full log is the failure message, so the error that caused it can be read directly.
        Assert.True(!world.Lines.Any(l => l.Type is LogType.Error or LogType.Exception), string.Join("\n", world.Lines.Select(l => l.Line)));
        Assert.NotNull(Shader.GetGlobalTexture("_kkShadowMap"));
        Assert.Contains(Engine.Gui.Controls, c => c.Text == "左旋转");
    }

    [WindowFact]
    public void Depth_map_cull_distance_frame_rate_and_cjk_buttons_show_in_the_window()
    {
        // The backend, loop and scene live only inside this delegate, run by WindowThread. It
        // hands back the loaded picture and plain positions, which stay usable after the loop is
        // disposed.
        var (shot, far, near, panel) = WindowThread.Run(() =>
        {
            var backend = new RaylibBackend();
            backend.Open(new WindowOptions("devscenes test", W, H, Resizable: false));
            string file = Path.Combine(Repository.Root, "build", "screenshots", "devscenes-render.png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var folders = AppFolders.CreateTemporary("devscenes-window");
            BuildContent(folders);
            using (var loop = GameLoop.Create(backend, new SteppedClock(), folders, 1.0 / 30))
            {
                nkorvu.DevScenes.RegisterAll();
                Scenes.Load(nkorvu.DevScenes.Render);
                loop.RunFrames(20);
                var cam = Camera.Main;
                // Positions are read after the same 20 frames as the screenshot, so they match
                // what the picture shows.
                var farAt = cam.WorldToViewportPoint(SceneObject.Find("Far16").Transform.Position);
                var nearAt = cam.WorldToViewportPoint(SceneObject.Find("Near16").Transform.Position);
                var panelAt = cam.WorldToViewportPoint(SceneObject.Find("DepthPanel").Transform.Position);
                Assert.NotNull(Shader.Find(nkorvu.DevScenes.DepthShaderName));
                Assert.True(loop.SaveScreenshot(file));
                return (PngFile.Load(file), farAt, nearAt, panelAt);
            }
        });
        // Viewport y runs upwards and image rows run downwards, hence 1 - Y. In a 640 by 360
        // picture, viewport (0.5, 0.25) becomes pixel (320, 270). Clamping keeps a point on or
        // past the edge inside the picture.
        Color At(Vector3 viewport) => shot.GetPixel(Math.Clamp((int)(viewport.X * shot.Width), 0, shot.Width - 1),
            Math.Clamp((int)((1 - viewport.Y) * shot.Height), 0, shot.Height - 1));

        // The near cube of layer 16 is orange; the far one (past 16 units) is culled, leaving the ground.
        var nearColor = At(near);
        Assert.True(nearColor.R > 0.5f && nearColor.B < 0.3f, $"near cube {nearColor}");
        var farColor = At(far);
        Assert.False(farColor.B > 0.5f && farColor.R < 0.3f, $"far cube should be culled, got {farColor}");
        // The depth map on the panel: the white clear colour where nothing stands, darker where the scene is.
        float lightest = 0, darkest = 1;
        // Samples a grid of 9 by 9 points, 3 pixels apart, around the panel's middle. The green
        // channel is enough to measure brightness because the map is grey.
        for (int dx = -12; dx <= 12; dx += 3)
            for (int dy = -12; dy <= 12; dy += 3)
            {
                var c = shot.GetPixel(Math.Clamp((int)(panel.X * W) + dx, 0, W - 1), Math.Clamp((int)((1 - panel.Y) * H) + dy, 0, H - 1));
                lightest = Math.Max(lightest, c.G);
                darkest = Math.Min(darkest, c.G);
            }
        Assert.True(lightest > 0.3f, $"depth panel shows nothing: {lightest}");
        // Grey: depth, not the scene's colours.
        var mid = shot.GetPixel((int)(panel.X * W), (int)((1 - panel.Y) * H));
        Assert.True(MathF.Abs(mid.R - mid.G) < 0.05f && MathF.Abs(mid.G - mid.B) < 0.05f, $"depth panel not grey: {mid}");
        // The red frame-rate label at (100, 5) and the light CJK captions on the first two buttons.
        int red = 0;
        // The ranges cover the label's rectangle: 125 wide and 40 high from (100, 5). Counting
        // more than 20 red pixels proves that text was drawn without depending on exact glyph
        // shapes.
        for (int y = 5; y < 45; y++)
            for (int x = 100; x < 225; x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.R > 0.7f && c.G < 0.3f && c.B < 0.3f) red++;
            }
        Assert.True(red > 20, $"frame-rate label ink {red}");
        // The two areas are the rectangles of the left and right turn buttons. Bright pixels there
        // show that the font has glyphs for the captions.
        Assert.True(PixelChecks.Ink(shot, 0, 60, 150, 60, 0.8f, 0.8f) > 20, "left-turn caption");
        Assert.True(PixelChecks.Ink(shot, 0, 180, 150, 60, 0.8f, 0.8f) > 20, "right-turn caption");
    }
}
