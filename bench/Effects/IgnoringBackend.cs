/*
 * One object plays both backend and render device: Device returns the object itself, so draws
 * handed to the device end in a counter or an empty body. Size and capability answers are
 * constants, which keeps the scene's frame the same on any machine.
 */
using System.Numerics;
using Engine;

namespace Bench.Effects;

/// <summary>A backend whose device takes every draw and keeps none, so a frame costs only the engine's and the host's own work.</summary>
internal sealed class IgnoringBackend : IBackend, IRenderDevice
{
    /// <summary>
    /// Counts mesh and immediate draws only, not UI lists, and is not reset between frames.
    /// </summary>
    public int Draws;
    public void Open(WindowOptions options) { }
    public bool CloseRequested => false;
    public int Width => 320;
    public int Height => 200;
    public void PollInput(InputState input) { }
    public void Render(DrawList frame) { }
    public bool SaveScreenshot(string path) => false;
    public IRenderDevice Device => this;
    public void Dispose() { }
    public int MaxTextureSize => 4096;
    public bool SupportsHalfFloat => true;
    public void BeginFrame(int width, int height, Color clear) { }
    /// <summary>
    /// Success is reported without creating anything, so callers carry on as if the target existed.
    /// </summary>
    public bool CreateTarget(RenderTexture target) => true;
    public void ReleaseTarget(RenderTexture target) { }
    public bool PrepareShader(Shader shader) => true;
    public void Clear(in RenderState state, bool color, bool depth, Color background) { }
    public void DrawMesh(in RenderState state, Mesh mesh, int subMesh, in Matrix4x4 model, Shader shader, int pass, Material material, ShaderProperties overrides) => Draws++;
    public void DrawImmediate(in RenderState state, Shader shader, int pass, Material material, ReadOnlySpan<ImmediateVertex> vertices, ImmediateTopology topology, ShaderProperties overrides) => Draws++;
    public void DrawUi(in RenderState state, DrawList list) { }
    public void CopyScreen(RectF viewport, RenderTexture into) { }
    /// <summary>
    /// False reports that no pixels were read; the destination is left untouched.
    /// </summary>
    public bool ReadPixels(RenderTexture source, Texture destination) => false;
}
