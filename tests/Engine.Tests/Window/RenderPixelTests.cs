/*
 * Draws small scenes through the real window backend and checks single pixels for texturing,
 * blending, depth, image passes, render textures, fog, skinning and shader errors. `Shot` does the
 * common work: it opens a window, sets up a camera, lets the test's callback add objects, runs
 * frames and returns the screenshot. `Quad` places flat squares for the callbacks, `At` turns a
 * world position into a pixel, and `Near` compares colours with a tolerance. Other window tests
 * use `Shot`, `At` and `Near` as well, so a change to the camera setup moves their sample points
 * too.
 */
using System.Numerics;
using Engine.Raylib;
using Engine.Tests.Rendering;

namespace Engine.Tests.Window;

/// <summary>
/// The window's drawing of scenes, a few pixels each. The camera looks along +z at the unit square
/// around the origin: world (x, y) in -1..1 fills the 96 by 96 window, y up.
/// </summary>
[Trait("Category", "Window")]
public sealed class RenderPixelTests
{
    /// <summary>
    /// Both the window's size and the scale in `At`, so `At` fits only pictures taken by `Shot`.
    /// </summary>
    private const int Size = 96;

    /// <summary>
    /// The callback runs when the loop and camera exist but before the first frame, so it can
    /// create scene objects and change the camera, for instance its culling mask. The camera stands
    /// at z = -10, so a smaller z is nearer to it. The loop is disposed before the picture is
    /// loaded, and the temporary file is deleted even when a step throws.
    /// </summary>
    internal static Texture Shot(Action<Camera> build, int frames = 2)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"render-{Guid.NewGuid():N}.png");
        var backend = new RaylibBackend();
        backend.Open(new WindowOptions("render test", Size, Size, Resizable: false));
        try
        {
            using (var loop = GameLoop.Create(backend, new SteppedClock(), AppFolders.CreateTemporary()))
            {
                var cam = new SceneObject("Main Camera").AddComponent<Camera>();
                cam.Transform.LocalPosition = new Vector3(0, 0, -10);
                cam.Orthographic = true;
                cam.OrthographicSize = 1;
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = Color.Black;
                build(cam);
                loop.RunFrames(frames);
                Assert.True(loop.SaveScreenshot(shot));
            }
            return PngFile.Load(shot);
        }
        finally { File.Delete(shot); }
    }

    /// <summary>
    /// Centres a square of the given side on (x, y); the default side of 2 fills the view. The
    /// renderer is returned so that a test can change its layer or render queue.
    /// </summary>
    private static MeshRenderer Quad(Material m, float x = 0, float y = 0, float z = 0, float size = 2)
    {
        var o = new SceneObject(m.Name);
        o.Transform.LocalPosition = new Vector3(x, y, z);
        o.Transform.LocalScale = new Vector3(size, size, 1);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.CreateMesh(PrimitiveType.Quad);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = m;
        return r;
    }

    /// <summary>
    /// Half the window is 48 px per world unit, and y is flipped because pixel rows count from the
    /// top: (-0.75, 0.25) becomes pixel (12, 36). The clamp matters at the far edges, where x = 1
    /// would give 96, one past the last column.
    /// </summary>
    internal static Color At(Texture t, float x, float y) =>
        t.GetPixel(Math.Clamp((int)((x + 1) * Size / 2), 0, Size - 1), Math.Clamp((int)((1 - y) * Size / 2), 0, Size - 1));

    /// <summary>
    /// Alpha is not compared. The default tolerance of 0.06 is about 15 steps of an 8-bit channel.
    /// </summary>
    internal static void Near(Color expected, Color actual, float tolerance = 0.06f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Point filtering keeps the four texels from mixing when they are stretched over a quad.
    /// </summary>
    private static Texture Quartered()
    {
        var t = new Texture(2, 2) { FilterMode = FilterMode.Point };
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 0, Color.Green);
        t.SetPixel(0, 1, Color.Blue);
        t.SetPixel(1, 1, Color.White);
        return t;
    }

    [WindowFact]
    public void A_textured_quad_shows_its_image_the_right_way_up_and_an_unset_texture_samples_white()
    {
        var shot = Shot(_ =>
        {
            var m = TestShaders.Material("textured", TestShaders.Make("Test/Tex"));
            m.MainTexture = Quartered();
            // The quads span x from -1 to 0 and from 0 to 1, both with y from -0.5 to 0.5. The
            // four samples on the left one therefore hit the centres of its quarters, and y = 0.9
            // is bare background.
            Quad(m, x: -0.5f, size: 1);
            // The shader declares no main texture, so the material's yellow comes out unchanged
            // only if the missing texture samples as white.
            Quad(TestShaders.Material("unset", TestShaders.Make("Test/NoTex", declareMainTex: false), new Color(1, 1, 0)), x: 0.5f, size: 1);
        });
        Near(Color.Red, At(shot, -0.75f, 0.25f));
        Near(Color.Green, At(shot, -0.25f, 0.25f));
        Near(Color.Blue, At(shot, -0.75f, -0.25f));
        Near(Color.White, At(shot, -0.25f, -0.25f));
        Near(new Color(1, 1, 0), At(shot, 0.5f, 0));
        Near(Color.Black, At(shot, 0, 0.9f));
    }

    [WindowFact]
    public void Blending_mixes_a_pass_with_what_is_behind_it()
    {
        // The expected colours follow from the blend factors. Half of red plus half of white gives
        // (1, 0.5, 0.5); adding gives 0.2 + 0.5 = 0.7 in red; multiplying gives 1 * 0.5 in red and
        // 0.5 * 1 in green and blue.
        var cases = new (string Blend, Color Back, Color Front, Color Expected)[]
        {
            ("SrcAlpha OneMinusSrcAlpha", Color.White, new Color(1, 0, 0, 0.5f), new Color(1, 0.5f, 0.5f)),
            ("One One", new Color(0.2f, 0.2f, 0.2f), new Color(0.5f, 0, 0), new Color(0.7f, 0.2f, 0.2f)),
            ("DstColor Zero", new Color(0.5f, 1, 1), new Color(1, 0.5f, 0.5f), new Color(0.5f, 0.5f, 0.5f)),
        };
        var shot = Shot(_ =>
        {
            for (int i = 0; i < cases.Length; i++)
            {
                // The rows are centred at 0.66, 0 and -0.66. Squares of side 0.5 leave gaps
                // between them, so the cases do not touch.
                float y = 0.66f - i * 0.66f;
                Quad(TestShaders.Material("back" + i, TestShaders.Make("Test/Back"), cases[i].Back), y: y, z: 1, size: 0.5f);
                var front = TestShaders.Make("Test/Blend" + i, blend: cases[i].Blend, zWrite: false, queue: "Transparent");
                Quad(TestShaders.Material("front" + i, front, cases[i].Front), y: y, size: 0.5f);
            }
        });
        for (int i = 0; i < cases.Length; i++) Near(cases[i].Expected, At(shot, 0, 0.66f - i * 0.66f));
    }

    [WindowFact]
    public void The_depth_test_keeps_the_nearer_quad_unless_the_pass_ignores_depth()
    {
        var shot = Shot(_ =>
        {
            var tested = TestShaders.Make("Test/Tested");
            var always = TestShaders.Make("Test/Always", zTest: "Always");
            Quad(TestShaders.Material("near-left", tested, Color.Red), x: -0.5f, z: -1, size: 0.8f);
            var far = Quad(TestShaders.Material("far-left", tested, Color.Green), x: -0.5f, z: 1, size: 0.8f);
            // The later queue draws the far quad after the near one. On the left only the depth
            // test can then keep red in front, and on the right the pass that ignores depth paints
            // green over it.
            far.SharedMaterial.RenderQueue = 2100;
            Quad(TestShaders.Material("near-right", tested, Color.Red), x: 0.5f, z: -1, size: 0.8f);
            var over = Quad(TestShaders.Material("far-right", always, Color.Green), x: 0.5f, z: 1, size: 0.8f);
            over.SharedMaterial.RenderQueue = 2100;
        });
        Near(Color.Red, At(shot, -0.5f, 0));
        Near(Color.Green, At(shot, 0.5f, 0));
    }

    /// <summary>
    /// Sits on the camera's object and copies the camera's picture to the destination through
    /// `Material`, which has to be set before the first frame.
    /// </summary>
    private sealed class InvertPass : Behaviour, IImagePass
    {
        public Material Material;
        public void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination, Material);
    }

    [WindowFact]
    public void An_image_pass_inverts_the_cameras_picture()
    {
        var shot = Shot(cam =>
        {
            Quad(TestShaders.Material("red", TestShaders.Make("Test/Red"), Color.Red), x: -0.5f, size: 1);
            var invert = TestShaders.Material("invert", TestShaders.Make("Test/Invert", zTest: "Always", zWrite: false));
            invert.SetFloat("_Invert", 1);
            cam.SceneObject.AddComponent<InvertPass>().Material = invert;
        });
        // Each channel becomes one minus itself: red (1, 0, 0) turns to (0, 1, 1) and the black
        // background to white.
        Near(new Color(0, 1, 1), At(shot, -0.5f, 0));
        Near(Color.White, At(shot, 0.5f, 0));
    }

    /// <summary>
    /// Renders `Camera` by hand on each update, then copies its target texture into `Read`. The
    /// order matters, since reading first would give the picture before this render. The fields
    /// must be set before the first frame; `Ok` holds the result of the latest read.
    /// </summary>
    private sealed class ReadBack : Behaviour
    {
        public Camera Camera;
        public Texture Read;
        public bool Ok;
        protected override void OnUpdate()
        {
            Camera.Render();
            Ok = Read.ReadPixels(Camera.TargetTexture);
        }
    }

    [WindowFact]
    public void A_render_texture_is_read_back_and_shows_on_a_quad()
    {
        ReadBack reader = null;
        var shot = Shot(main =>
        {
            var off = new SceneObject("off").AddComponent<Camera>();
            // Disabled, so that it is `ReadBack` that makes it render, through its explicit call.
            off.Enabled = false;
            off.Transform.LocalPosition = new Vector3(0, 0, -10);
            off.Orthographic = true;
            off.OrthographicSize = 1;
            off.ClearFlags = CameraClearFlags.SolidColor;
            off.BackgroundColor = Color.Blue;
            // This camera sees only layer 8 and the main camera sees all but layer 8. Green can
            // thus reach the window only by way of the render texture.
            off.CullingMask = 1 << 8;
            off.TargetTexture = new RenderTexture(16, 16, 16);
            var green = Quad(TestShaders.Material("green", TestShaders.Make("Test/Green"), Color.Green), y: 0.5f, size: 1);
            green.SceneObject.Layer = 8;
            main.CullingMask = ~(1 << 8);
            var shown = TestShaders.Material("shown", TestShaders.Make("Test/Shown"));
            shown.MainTexture = off.TargetTexture;
            Quad(shown, size: 1);
            reader = new SceneObject("reader").AddComponent<ReadBack>();
            reader.Camera = off;
            reader.Read = new Texture(16, 16);
        });
        Assert.True(reader.Ok);
        // Rows from the top: the green quad covers the upper half.
        Near(Color.Green, reader.Read.GetPixel(8, 2));
        // The green quad spans y from 0 to 1, which is rows 0 to 7 of the 16, so row 13 shows the
        // blue background. The window must show the same halves on the quad, and black outside it
        // at x = 0.8.
        Near(Color.Blue, reader.Read.GetPixel(8, 13));
        Near(Color.Green, At(shot, 0, 0.3f));
        Near(Color.Blue, At(shot, 0, -0.3f));
        Near(Color.Black, At(shot, 0.8f, 0));
    }

    [WindowFact]
    public void Linear_fog_thickens_with_distance()
    {
        var shot = Shot(_ =>
        {
            RenderSettings.Fog = true;
            RenderSettings.FogMode = FogMode.Linear;
            RenderSettings.FogStartDistance = 0;
            RenderSettings.FogEndDistance = 20;
            RenderSettings.FogColor = Color.White;
            var s = TestShaders.Make("Test/Fogged");
            // From the camera at z = -10 the quads are 5 and 15 units away, and fog running from 0
            // to 20 covers them by 0.25 and 0.75. Black quads in white fog show that share
            // directly as grey.
            Quad(TestShaders.Material("near", s, Color.Black), x: -0.5f, z: -5, size: 0.2f);
            Quad(TestShaders.Material("far", s, Color.Black), x: 0.5f, z: 5, size: 0.2f);
        });
        Near(new Color(0.25f, 0.25f, 0.25f), At(shot, -0.5f, 0), 0.04f);
        Near(new Color(0.75f, 0.75f, 0.75f), At(shot, 0.5f, 0), 0.04f);
    }

    [WindowFact]
    public void A_skinned_mesh_bends_with_its_two_bones()
    {
        var shot = Shot(_ =>
        {
            var (r, lower, upper) = SkinnedMeshTests.Strip();
            r.SharedMaterial = TestShaders.Material("skin", TestShaders.Make("Test/Skin"), Color.Red);
            lower.LocalPosition = new Vector3(-0.5f, -1, 0);
            lower.LocalScale = new Vector3(0.5f, 1, 1);
            // The parent's x scale halves the offset, so this bone ends at world (-0.5 + 2 * 0.5,
            // -1 + 1) = (0.5, 0).
            upper.LocalPosition = new Vector3(2, 1, 0);
        });
        // The foot stays at the lower left, the top moved right.
        Near(Color.Red, At(shot, -0.5f, -0.9f));
        Near(Color.Red, At(shot, 0.45f, 0.9f));
        Near(Color.Black, At(shot, -0.5f, 0.9f));
    }

    [WindowFact]
    public void A_shader_that_does_not_compile_logs_its_compiler_text_and_the_frame_goes_on()
    {
        var errors = new List<string>();
        // Kept in a variable so that the same delegate can be removed in the finally block;
        // otherwise it would go on collecting errors from later tests.
        Log.MessageHandler onLog = (line, _, type) => { if (type == LogType.Error) errors.Add(line); };
        Log.MessageLogged += onLog;
        try
        {
            var shot = Shot(_ =>
            {
                var broken = Shader.FromJson("""
                    { "name": "Test/Broken", "passes": [ { "source": "#version 330\nvoid main() { this is not glsl; }" } ] }
                    """);
                Quad(new Material(broken) { Name = "broken" }, x: -0.5f, size: 1);
                Quad(TestShaders.Material("fine", TestShaders.Make("Test/Fine"), Color.Green), x: 0.5f, size: 1);
            }, frames: 3);
            Near(Color.Black, At(shot, -0.5f, 0));
            Near(Color.Green, At(shot, 0.5f, 0));
        }
        finally { Log.MessageLogged -= onLog; }
        // Three frames were run with the broken material in view, so a single entry shows that the
        // failure is not logged again on each frame.
        var line = Assert.Single(errors);
        Assert.StartsWith("Shader Test/Broken pass 0 does not compile", line);
        Assert.Contains("error", line, StringComparison.OrdinalIgnoreCase);
    }
}
