/*
 * Measures the managed memory allocated by ten frames of a populated scene. The test plugs a
 * backend and device that do almost nothing into a real loop, fills the scene, lets it warm up and
 * then compares the thread's allocation counter before and after. The device's draw counter is
 * checked as well, so a loop that stopped drawing could not pass as one that allocates nothing.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>What a steady frame costs the garbage collector: nothing, with renderers, materials, a sun and two cameras.</summary>
public sealed class SteadyFrameTests
{
    // Takes every draw and keeps none, so only the engine's own work is measured.
    private sealed class IgnoringDevice : IRenderDevice
    {
        public int MaxTextureSize => 4096;
        public bool SupportsHalfFloat => true;
        /// <summary>
        /// Mesh draws and immediate draws share this counter, which lets the sky be counted along
        /// with the cubes.
        /// </summary>
        public int Draws;
        public void BeginFrame(int width, int height, Color clear) { }
        public bool CreateTarget(RenderTexture target) => true;
        public void ReleaseTarget(RenderTexture target) { }
        public bool PrepareShader(Shader shader) => true;
        public void Clear(in RenderState state, bool color, bool depth, Color background) { }
        public void DrawMesh(in RenderState state, Mesh mesh, int subMesh, in Matrix4x4 model, Shader shader, int pass, Material material, ShaderProperties overrides) => Draws++;
        public void DrawImmediate(in RenderState state, Shader shader, int pass, Material material, ReadOnlySpan<ImmediateVertex> vertices, ImmediateTopology topology, ShaderProperties overrides) => Draws++;
        public void DrawUi(in RenderState state, DrawList list) { }
        public void CopyScreen(RectF viewport, RenderTexture into) { }
        public bool ReadPixels(RenderTexture source, Texture destination) => false;
    }

    private sealed class IgnoringBackend : IBackend
    {
        public readonly IgnoringDevice Ignoring = new();
        public void Open(WindowOptions options) { }
        public bool CloseRequested => false;
        public int Width => 320;
        public int Height => 200;
        public void PollInput(InputState input) { }
        public void Render(DrawList frame) { }
        public bool SaveScreenshot(string path) => false;
        public IRenderDevice Device => Ignoring;
        public void Dispose() { }
    }

    /// <summary>
    /// Turns its object a little on each update, so the measured frames include transforms that
    /// really change.
    /// </summary>
    private sealed class Spinner : Behaviour
    {
        protected override void OnUpdate() => Transform.LocalRotation *= Quaternion.CreateFromYawPitchRoll(0.01f, 0, 0);
    }

    [Fact]
    public void A_steady_frame_of_renderers_and_cameras_makes_no_garbage()
    {
        var backend = new IgnoringBackend();
        using var loop = GameLoop.Create(backend, new SteppedClock(), AppFolders.CreateTemporary());
        foreach (var depth in new[] { 0f, 1f })
        {
            var camera = new SceneObject("Camera" + depth).AddComponent<Camera>();
            camera.Depth = depth;
            camera.ClearFlags = depth == 0 ? CameraClearFlags.Skybox : CameraClearFlags.Depth;
        }
        RenderSettings.Skybox = new Material(Shader.Find("Engine/Sky"));
        new SceneObject("Sun").AddComponent<Light>();
        var mesh = Primitives.CreateMesh(PrimitiveType.Cube);
        // Three materials share one queue setting and the fourth uses 3000, so the renderers do
        // not all fall in the same queue.
        var materials = Enumerable.Range(0, 4).Select(i => new Material(Shader.Find("Engine/Unlit")) { RenderQueue = i == 3 ? 3000 : -1 }).ToArray();
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("r" + i);
            // Integer division lays the cubes out in 10 rows of 20: number 199 lands at (19, 9,
            // 10). Both cameras must draw all 200 for the count below to hold.
            o.Transform.LocalPosition = new Vector3(i % 20, i / 20, 10);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[i % 4];
            if (i % 10 == 0) o.AddComponent<Spinner>();
        }
        // Work done once, such as filling caches and growing lists, has to happen before the
        // counters are read.
        loop.RunFrames(5);

        // The expected difference is 4010 draws: ten frames of 200 cubes, one sky and another 200
        // cubes.
        int before = backend.Ignoring.Draws;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        loop.RunFrames(10);
        // Taken before the asserts, so that what they allocate is not counted. The counter covers
        // this thread only.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // The sky for the first camera only: the second clears depth and draws over it.
        Assert.Equal(10 * (200 + 1 + 200), backend.Ignoring.Draws - before);
        Assert.Equal(0, allocated);
    }
}
