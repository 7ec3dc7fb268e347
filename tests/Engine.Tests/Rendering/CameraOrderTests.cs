/*
 * Pins down the order in which cameras render and the order of steps inside one camera, by
 * comparing the draws recorded by the NullBackend. Every quad, hook and command list uses a
 * material named after its role, so a record tells which step made it. Hooks and Invert are
 * components on a camera's own scene object and are called while that camera renders; Quad and
 * MakeCamera build the scene. Each test creates its own loop first, then the scene, and runs a
 * frame.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class CameraOrderTests
{
    /// <summary>Draws a quad named after each hook, so the hook's place shows in the record.</summary>
    private sealed class Hooks : Behaviour, ICameraPreCull, ICameraPreRender, ICameraPostRender
    {
        public Shader Shader;
        public Camera Nested;
        public List<string> Seen = new();

        /// <summary>
        /// Draws at once, so the record lands exactly where the hook ran. The new material exists
        /// only to carry the name.
        /// </summary>
        private void Mark(string what)
        {
            Graphics.DrawQuad(new Material(Shader) { Name = what }, 0, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.One);
        }

        public void OnCameraPreCull(Camera camera) => Mark("pre-cull");
        public void OnCameraPreRender(Camera camera) => Mark("pre-render");

        public void OnCameraPostRender(Camera camera)
        {
            Mark("post-render");
            // Rendering another camera from inside this one's callback changes the current camera
            // and target. The next two lines note what is active afterwards, which must be the
            // outer camera's state again.
            Nested?.Render();
            Seen.Add($"{Camera.Current?.Name} {Graphics.ActiveState.Target?.Name}");
            Mark("after-nested");
        }
    }

    private sealed class Invert : Behaviour, IImagePass
    {
        public Material Material;
        /// <summary>
        /// The blit is recorded under the material's name, which is how "invert-pass" gets into the
        /// expected list.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture destination) => Graphics.Blit(source, destination, Material);
    }

    /// <summary>
    /// A queue of -1 leaves the choice to the shader: the alpha quads use it and are still drawn
    /// with the transparent ones.
    /// </summary>
    private static MeshRenderer Quad(string material, Shader shader, Vector3 at, int layer = 0, int queue = -1)
    {
        var o = new SceneObject(material) { Layer = layer };
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.CreateMesh(PrimitiveType.Quad);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(shader) { Name = material, RenderQueue = queue };
        return r;
    }

    /// <summary>
    /// Cameras stand at z = -10, so a larger z on a quad means farther away. A mask of -1 has all
    /// bits set and so includes every layer.
    /// </summary>
    private static Camera MakeCamera(string name, float depth, CameraClearFlags clear, int mask = -1)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        var c = o.AddComponent<Camera>();
        c.Depth = depth;
        c.ClearFlags = clear;
        c.CullingMask = mask;
        return c;
    }

    [Fact]
    public void Each_camera_draws_in_the_fixed_order_and_a_nested_render_leaves_the_outer_one_as_it_was()
    {
        using var loop = GameLoop.CreateHeadless();
        var backend = (NullBackend)loop.Backend;
        var shader = TestShaders.Make("Test/Order");
        var transparent = TestShaders.Make("Test/OrderAlpha", blend: "SrcAlpha OneMinusSrcAlpha", queue: "Transparent");

        // Made first, drawn second: the depth decides, not the order of making.
        var main = MakeCamera("A", 1, CameraClearFlags.SolidColor, mask: ~((1 << 8) | (1 << 9)));
        // Depth -1 puts B before A's 1. B sees all layers, while A's mask leaves out 8 and 9.
        var back = MakeCamera("B", -1, CameraClearFlags.Depth);
        var nested = MakeCamera("C", 5, CameraClearFlags.Nothing, mask: 1 << 9);
        // Disabled, so the loop does not render C by itself; its one draw comes from the nested
        // call in Hooks.
        nested.Enabled = false;

        // Made first and nearer than the other two opaque quads, yet drawn after them: the queue
        // of 2450 outranks both order of making and distance.
        Quad("opaque-late-queue", shader, new Vector3(0, 0, 1), queue: 2450);
        // At z = 5 this lies behind "opaque-second" at 2 and is still drawn first, so opaque quads
        // are not sorted nearest first here.
        Quad("opaque-first", shader, new Vector3(0, 0, 5));
        Quad("opaque-second", shader, new Vector3(0, 0, 2));
        // The near one is made first to show that transparent quads are sorted by distance,
        // farthest first.
        Quad("alpha-near", transparent, new Vector3(0, 0, 1));
        Quad("alpha-far", transparent, new Vector3(0, 0, 8));
        Quad("layer-8-only-B", shader, Vector3.Zero, layer: 8);
        Quad("layer-9-only-C", shader, Vector3.Zero, layer: 9);

        var hooks = main.SceneObject.AddComponent<Hooks>();
        hooks.Shader = shader;
        hooks.Nested = nested;
        // An image pass needs the scene as a texture, so A draws into an off-screen target, while
        // B, which has none, draws straight to the screen.
        main.SceneObject.AddComponent<Invert>().Material = new Material(shader) { Name = "invert-pass" };
        var afterOpaque = new CommandList("after-opaque");
        afterOpaque.DrawMesh(Primitives.CreateMesh(PrimitiveType.Quad), Matrix4x4.Identity, new Material(shader) { Name = "list-after-opaque" });
        main.AddCommandList(CameraEvent.AfterForwardOpaque, afterOpaque);
        var afterImage = new CommandList("after-image");
        afterImage.DrawMesh(Primitives.CreateMesh(PrimitiveType.Quad), Matrix4x4.Identity, new Material(shader) { Name = "list-after-image" });
        main.AddCommandList(CameraEvent.AfterImageEffects, afterImage);

        loop.Frame();

        // The last column tells whether a draw went to the screen. A's pre-cull and pre-render
        // hooks run before its off-screen target is set; from the clear on, A draws off screen
        // until the last Engine/Blit brings the finished image over, post-render marks included. C
        // has no image pass and goes to the screen in the middle of A's work. It has no clear
        // entry, because its clear flags are Nothing.
        var expected = new (string Camera, DrawRecordKind Kind, string What, bool ToScreen)[]
        {
            ("B", DrawRecordKind.Clear, "Clear", true),
            ("B", DrawRecordKind.Mesh, "opaque-first", true),
            ("B", DrawRecordKind.Mesh, "opaque-second", true),
            ("B", DrawRecordKind.Mesh, "layer-8-only-B", true),
            ("B", DrawRecordKind.Mesh, "layer-9-only-C", true),
            ("B", DrawRecordKind.Mesh, "opaque-late-queue", true),
            ("B", DrawRecordKind.Mesh, "alpha-far", true),
            ("B", DrawRecordKind.Mesh, "alpha-near", true),
            ("A", DrawRecordKind.Immediate, "pre-cull", true),
            ("A", DrawRecordKind.Immediate, "pre-render", true),
            ("A", DrawRecordKind.Clear, "Clear", false),
            ("A", DrawRecordKind.Mesh, "opaque-first", false),
            ("A", DrawRecordKind.Mesh, "opaque-second", false),
            ("A", DrawRecordKind.Mesh, "opaque-late-queue", false),
            ("A", DrawRecordKind.Mesh, "list-after-opaque", false),
            ("A", DrawRecordKind.Mesh, "alpha-far", false),
            ("A", DrawRecordKind.Mesh, "alpha-near", false),
            ("A", DrawRecordKind.Immediate, "invert-pass", false),
            ("A", DrawRecordKind.Immediate, "Engine/Blit", false),
            ("A", DrawRecordKind.Mesh, "list-after-image", false),
            ("A", DrawRecordKind.Immediate, "post-render", false),
            ("C", DrawRecordKind.Mesh, "layer-9-only-C", true),
            ("A", DrawRecordKind.Immediate, "after-nested", false),
            ("A", DrawRecordKind.Immediate, "Engine/Blit", true),
        };
        // A null target in the record means the screen.
        var actual = backend.Draws.Select(d => (d.CameraName, d.Kind, d.What, d.Target is null)).ToArray();
        Assert.Equal(expected, actual);

        // The image pass read the scene image and wrote another target; the post-render draws land in the finished image.
        var post = backend.Draws.First(d => d.What == "post-render");
        var afterNested = backend.Draws.First(d => d.What == "after-nested");
        Assert.Same(post.Target, afterNested.Target);
        // Read after the nested render: the current camera is A again, and its off-screen buffer
        // is the active target.
        Assert.Equal(new[] { "A TempBuffer" }, hooks.Seen);
        Assert.Null(Camera.Current);
    }

    [Fact]
    public void Cameras_of_equal_depth_keep_the_order_they_were_made_in()
    {
        using var loop = GameLoop.CreateHeadless();
        var backend = (NullBackend)loop.Backend;
        var names = new[] { "first", "second", "third" };
        foreach (var n in names) MakeCamera(n, 2, CameraClearFlags.SolidColor);
        // Made last but with the lowest depth, so it draws first; the three at depth 2 follow in
        // the order they were made. With no meshes in the scene, each camera leaves just its clear
        // in the record.
        MakeCamera("earlier", 1.5f, CameraClearFlags.SolidColor);
        loop.Frame();
        Assert.Equal(new[] { "earlier", "first", "second", "third" }, backend.Draws.Select(d => d.CameraName).ToArray());
    }

    [Fact]
    public void A_disabled_camera_renders_only_when_asked_and_the_main_camera_goes_by_tag()
    {
        using var loop = GameLoop.CreateHeadless();
        var backend = (NullBackend)loop.Backend;
        var cam = MakeCamera("Off", 0, CameraClearFlags.SolidColor);
        cam.Enabled = false;
        // The only camera so far is disabled and untagged, so there is no main camera.
        Assert.Null(Camera.Main);
        var tagged = MakeCamera("Main Camera", 3, CameraClearFlags.Nothing);
        tagged.SceneObject.Tag = "MainCamera";
        Assert.Same(tagged, Camera.Main);

        loop.Frame();
        Assert.Empty(backend.DrawsOf(cam));
        // An explicit call renders even a disabled camera. The scene is empty, so the single
        // record is the clear.
        cam.Render();
        Assert.Single(backend.DrawsOf(cam));
    }
}
