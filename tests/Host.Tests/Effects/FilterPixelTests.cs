/*
 * Draws real frames through RaylibBackend and compares single pixels with colours worked out by
 * hand. Each test runs its body through WindowThread.Run and opens a Window, which owns the
 * FilterWorld, then places quads, attaches an effect and reads the picture with Shot or
 * ReadPixels. Pixel rows count from the top while world heights and screen points count from the
 * bottom, so the reading helpers flip y. The depth and mirror tests ask for a perspective camera;
 * the other tests keep the orthographic one.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using nkorvu;
using TestSupport;

namespace Host.Tests.Effects;

/// <summary>
/// The filters, the depth camera and the mirror drawn by the window under Xvfb. The main camera
/// looks along +z from z = -10 (orthographic, world x and y in -1..1 fill the 96 × 96 window)
/// at a checkerboard of red and blue squares, 8 × 8 over the window.
/// </summary>
[Trait("Category", "Window")]
public sealed class FilterPixelTests
{
    private const int Size = 96;
    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    private sealed class Window : IDisposable
    {
        /// <summary>
        /// The name is unique, so test runs going on at the same time do not overwrite each other's
        /// picture.
        /// </summary>
        private readonly string _shot = Path.Combine(Path.GetTempPath(), $"filters-{Guid.NewGuid():N}.png");

        public Window(bool orthographic = true)
        {
            var backend = new RaylibBackend();
            // The window is open before the world is built on it, and it cannot be resized, since
            // the pixel positions below assume 96 by 96.
            backend.Open(new WindowOptions("filter test", Size, Size, Resizable: false));
            World = new FilterWorld(backend);
            if (!orthographic) return;
            World.Main.Orthographic = true;
            // The orthographic size is half the view height, so the view is 2 units high and, in a
            // square window, 2 wide.
            World.Main.OrthographicSize = 1;
        }

        public FilterWorld World { get; }
        public Camera Main => World.Main;

        /// <summary>
        /// Steps the given number of frames first, so each call moves the effects on. Tests that
        /// follow a change over time depend on that count.
        /// </summary>
        public Texture Shot(int frames = 1)
        {
            World.Frames(frames);
            Assert.True(World.Loop.SaveScreenshot(_shot));
            return PngFile.Load(_shot);
        }

        public void Dispose()
        {
            // The world goes first, then the picture; File.Delete does not complain if no picture
            // was ever taken.
            World.Dispose();
            File.Delete(_shot);
        }
    }

    private static Material Unlit(string name, Color color, Texture texture = null)
    {
        var m = new Material(Shader.Find("Engine/Unlit")) { Name = name, Color = color };
        if (texture != null) m.MainTexture = texture;
        return m;
    }

    /// <summary>Red in the bottom left square, then alternating.</summary>
    private static MeshRenderer Checkerboard(int squares = 8)
    {
        // Point filtering keeps the square edges hard, so mixed colours can only come from an
        // effect.
        var t = new Texture(squares, squares) { FilterMode = FilterMode.Point };
        for (int y = 0; y < squares; y++)
            for (int x = 0; x < squares; x++)
                t.SetPixel(x, squares - 1 - y, (x + y) % 2 == 0 ? Red : Blue);
        return FilterWorld.Quad("Checkerboard", Unlit("checkerboard", Color.White, t), new Vector3(0, 0, 0), 2);
    }

    // The centre of square (i, j) from the bottom left, in window pixels from the top left.
    private static Color Square(Texture shot, int i, int j, int squares = 8)
    {
        // With 8 squares a cell is 12 pixels, so square (0, 0) is read at (6, 89), well away from
        // any edge.
        int cell = Size / squares;
        return shot.GetPixel(i * cell + cell / 2, Size - 1 - (j * cell + cell / 2));
    }

    private static Color At(Texture t, float x, float y) =>
        t.GetPixel(Math.Clamp((int)((x + 1) * Size / 2), 0, Size - 1), Math.Clamp((int)((1 - y) * Size / 2), 0, Size - 1));

    [WindowFact]
    public void Every_shader_of_the_effects_compiles_on_the_window()
    {
        WindowThread.Run(() =>
        {
            using var w = new Window();
            // Works from the shader folder, so a newly added file is checked without a change
            // here. Names are collected first so that a failure lists all the broken shaders.
            var broken = Directory.GetFiles(EffectShaders.Folder, "*.shader")
                .Select(f => EffectShaders.Load(Path.GetFileNameWithoutExtension(f)))
                .Where(s => !s.WarmUp()).Select(s => s.Name).ToArray();
            Assert.Empty(broken);
            Assert.Empty(w.World.Log.Errors);
        });
    }

    [WindowFact]
    public void The_checkerboard_inverts_except_the_excluded_layer_which_the_helper_camera_draws_over_it()
    {
        WindowThread.Run(() =>
        {
            using var w = new Window();
            Checkerboard();
            // The quad stands between camera and board on layer 5. Inverted it would be magenta,
            // so plain green at the centre shows it was left out of the inversion.
            FilterWorld.Quad("Kept", Unlit("kept", new Color(0, 1, 0)), new Vector3(0, 0, -1), 0.25f, layer: 5);
            ColorInvertEffect.ApplyEffect(EffectShaders.Material("ColorInvert"), 5, 5);
            // With the blur at zero the inversion alone decides the colours: red becomes cyan and
            // blue becomes yellow.
            ColorInvertEffect.s_colorInvertEffect.m_blurAmount = 0;
            var shot = w.Shot(2);
            PixelChecks.Near(new Color(0, 1, 1), Square(shot, 0, 0));
            PixelChecks.Near(new Color(1, 1, 0), Square(shot, 1, 0));
            PixelChecks.Near(new Color(0, 1, 1), Square(shot, 7, 7));
            PixelChecks.Near(new Color(0, 1, 0), shot.GetPixel(Size / 2, Size / 2));
        });
    }

    [WindowFact]
    public void Grayscale_turns_each_square_into_its_luminance()
    {
        WindowThread.Run(() =>
        {
            using var w = new Window();
            Checkerboard();
            GrayscaleEffect.ApplyEffect(EffectShaders.Material("Grayscale"));
            var shot = w.Shot(2);
            // Pure red and pure blue come out as their luminance weights, 0.299 and 0.114.
            PixelChecks.Near(new Color(0.299f, 0.299f, 0.299f), Square(shot, 0, 0), 0.03f);
            PixelChecks.Near(new Color(0.114f, 0.114f, 0.114f), Square(shot, 1, 0), 0.03f);
        });
    }

    [WindowFact]
    public void The_background_blur_mixes_colours_across_the_square_edges_and_stops_cleanly()
    {
        WindowThread.Run(() =>
        {
            using var w = new Window();
            Checkerboard();
            var sharp = w.Shot();
            // Pixels 11 and 12 lie on either side of the first square edge, and row 6 runs through
            // the middle of the top row of squares.
            int edge = Size / 8;
            // Without the blur the pixel beside an edge is one pure colour.
            Assert.True(sharp.GetPixel(edge - 1, Size / 16).R > 0.95f || sharp.GetPixel(edge - 1, Size / 16).R < 0.05f);

            BgBlurEffect.ApplyEffect(EffectShaders.Material("BgBlur"), w.Main);
            var blurred = w.Shot();
            foreach (int x in new[] { edge - 1, edge })
            {
                var c = blurred.GetPixel(x, Size / 16);
                Assert.InRange(c.R, 0.2f, 0.8f);
                Assert.InRange(c.B, 0.2f, 0.8f);
            }
            BgBlurEffect.StopBgBlurEffect();
            var again = w.Shot(2);
            // Once the blur has stopped, the pixel beside the edge must match the picture taken
            // before it started.
            PixelChecks.Near(sharp.GetPixel(edge - 1, Size / 16), again.GetPixel(edge - 1, Size / 16), 0.02f);
        });
    }

    [WindowFact]
    public void Motion_blur_lets_an_old_picture_fade_by_the_blur_amount_each_frame()
    {
        WindowThread.Run(() =>
        {
            using var w = new Window();
            var board = Checkerboard();
            MotionBlurEffect.ApplyEffect(w.Main.SceneObject, EffectShaders.Material("MotionBlur"), 0, 0.5f);
            // These frames fill the kept picture with the board before it is hidden.
            w.Shot(3);
            board.Enabled = false;
            var fading = new List<float>();
            // Each Shot steps exactly one frame, so the three values come from consecutive frames.
            for (int i = 0; i < 3; i++) fading.Add(Square(w.Shot(), 0, 0).R);
            // Half of what was kept stays each frame: 1/2, 1/4, 1/8 of the red.
            Assert.Equal(0.5f, fading[0], 0.03f);
            Assert.Equal(0.25f, fading[1], 0.03f);
            Assert.Equal(0.125f, fading[2], 0.03f);
        });
    }

    [WindowFact]
    public void After_a_resize_the_motion_blur_starts_from_the_current_picture_with_no_trail_of_the_old()
    {
        WindowThread.Run(() =>
        {
            using var w = new Window();
            var board = Checkerboard();
            var large = new RenderTexture(64, 64, 24);
            var small = new RenderTexture(32, 32, 24);
            w.Main.TargetTexture = large;
            MotionBlurEffect.ApplyEffect(w.Main.SceneObject, EffectShaders.Material("MotionBlur"), 0, 0.8f);
            w.World.Frames(10);
            var read = new Texture(64, 64);
            Assert.True(read.ReadPixels(large));
            // Squares are 8 pixels wide here, so (4, 60) lies in the bottom left one. Had the blur
            // begun from black, ten frames at 0.8 would reach only 1 − 0.8^10, about 0.89, which
            // the tolerance rejects.
            PixelChecks.Near(Red, read.GetPixel(4, 60), 0.05f);

            board.SharedMaterial.Color = new Color(0, 1, 0);
            // Changing the target's size makes the accumulation texture the wrong size, so it has
            // to be made again at 32 by 32.
            w.Main.TargetTexture = small;
            w.World.Frames();
            Assert.Equal((32, 32), (MotionBlurEffect.instance.m_accumulationTexture.Width, MotionBlurEffect.instance.m_accumulationTexture.Height));
            var after = new Texture(32, 32);
            Assert.True(after.ReadPixels(small));
            // The checks are now green and black: nothing of the old red or blue shows.
            for (int y = 2; y < 32; y += 4)
                for (int x = 2; x < 32; x += 4)
                {
                    var c = after.GetPixel(x, y);
                    Assert.True(c.R < 0.05f && c.B < 0.05f, $"({x}, {y}): {c}");
                }
        });
    }

    [WindowFact]
    public void The_depth_picture_orders_three_overlapping_objects_from_near_to_far()
    {
        WindowThread.Run(() =>
        {
            using var w = new Window(orthographic: false);
            w.Main.FarClipPlane = 20;
            // The shader is loaded before DepthCamera is added; the returned value is not needed.
            EffectShaders.Load("GenerateDepthTex");
            var opaque = Unlit("opaque", Color.White);
            FilterWorld.Quad("Far", opaque, new Vector3(0, 0, 5), 6);
            FilterWorld.Quad("Middle", opaque, new Vector3(-1, 0, 3), 3);
            FilterWorld.Quad("Near", opaque, new Vector3(-1.5f, 0, 1), 1.5f);
            var depth = w.Main.SceneObject.AddComponent<DepthCamera>();
            w.World.Frames(2);
            var picture = depth.depthTexture;
            var read = new Texture(picture.Width, picture.Height);
            Assert.True(read.ReadPixels(picture));
            float Depth(Vector3 world)
            {
                // Points outside the view are clamped to the nearest border pixel, which the last
                // check uses to read the empty background in the top left corner.
                var s = w.Main.WorldToScreenPoint(world);
                return read.GetPixel(Math.Clamp((int)s.X, 0, read.Width - 1), Math.Clamp(read.Height - 1 - (int)s.Y, 0, read.Height - 1)).R;
            }
            // Each point is picked where its own quad is the front one: at x = −0.2 the view line
            // passes to the right of the near quad and still hits the middle one.
            float near = Depth(new Vector3(-1.5f, 0, 1)), middle = Depth(new Vector3(-0.2f, 0, 3)), far = Depth(new Vector3(2, 0, 5));
            // The expected value is the distance along the view divided by the far plane. From z =
            // −10 to z = 1 is 11, and 11/20 = 0.55; the background reads 1.
            Assert.Equal(11f / 20, near, 0.02f);
            Assert.Equal(13f / 20, middle, 0.02f);
            Assert.Equal(15f / 20, far, 0.02f);
            Assert.Equal(1f, Depth(new Vector3(-100, 100, 5)), 0.01f);
        });
    }

    [WindowFact]
    public void The_mirror_floor_shows_what_stands_on_it_and_nothing_from_below_it()
    {
        WindowThread.Run(() =>
        {
            using var w = new Window(orthographic: false);
            w.Main.Transform.LocalPosition = new Vector3(0, 1, -5);
            FilterWorld.Quad("Standing", Unlit("standing", Red), new Vector3(0, 0.5f, 2));
            // Seen from the mirrored camera at height −1, the line to the red quad passes z = −2
            // at height −0.36, inside this green one. Unless things below the floor are cut away,
            // green would cover the red reflection.
            FilterWorld.Quad("Below", Unlit("below", new Color(0, 1, 0)), new Vector3(0, -0.5f, -2));
            var floor = new SceneObject("Floor");
            // The floor is inactive until cam is set, since a Mirror enabled without a camera
            // removes itself.
            floor.SetActive(false);
            floor.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            floor.Transform.LocalScale = new Vector3(20, 20, 1);
            floor.AddComponent<MeshFilter>().SharedMesh = Primitives.CreateMesh(PrimitiveType.Quad);
            floor.AddComponent<MeshRenderer>().SharedMaterial = EffectShaders.Material("MirrorReflection");
            floor.AddComponent<Mirror>().cam = w.Main;
            floor.SetActive(true);
            var shot = w.Shot(2);

            Color Screen(Vector3 world)
            {
                var s = w.Main.WorldToScreenPoint(world);
                return shot.GetPixel((int)s.X, Size - 1 - (int)s.Y);
            }
            // The red quad itself, and its image in the floor where the hidden green one would stand in the way.
            PixelChecks.Near(Red, Screen(new Vector3(0, 0.5f, 2)));
            // This point is the red quad's centre mirrored in the floor at height 0, so the main
            // camera sees its reflection there.
            PixelChecks.Near(Red, Screen(new Vector3(0, -0.5f, 2)));
            // Three units to the side nothing stands on the floor, so its reflection shows the
            // black background.
            PixelChecks.Near(Color.Black, Screen(new Vector3(3, -0.5f, 2)));
            Assert.False(Mirror.s_InsideRendering);
        });
    }
}
