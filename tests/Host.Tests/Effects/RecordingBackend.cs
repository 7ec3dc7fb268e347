using System.Numerics;
using Engine;

namespace Host.Tests.Effects;

/// <summary>
/// The null backend with two extras: it notes which draws ran with the culling winding inverted,
/// and it can throw from a draw into a chosen target (a render that fails half-way).
/// </summary>
internal sealed class RecordingBackend : IBackend, IRenderDevice
{
    public NullBackend Inner { get; } = new();

    /// <summary>Draws into this target throw.</summary>
    public RenderTexture ThrowInto { get; set; }

    /// <summary>(target, inverted culling) of every mesh draw since the frame began.</summary>
    public List<(RenderTexture Target, bool Inverted)> MeshDraws { get; } = new();

    public void Open(WindowOptions options) => Inner.Open(options);
    public bool CloseRequested => false;
    public int Width => Inner.Width;
    public int Height => Inner.Height;
    public void PollInput(InputState input) { }
    public void Render(DrawList frame) => Inner.Render(frame);
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
    public IRenderDevice Device => this;

    public int MaxTextureSize => Inner.MaxTextureSize;
    public bool SupportsHalfFloat => Inner.SupportsHalfFloat;

    public void BeginFrame(int width, int height, Color clear)
    {
        MeshDraws.Clear();
        Inner.BeginFrame(width, height, clear);
    }

    public bool CreateTarget(RenderTexture target) => true;
    public void ReleaseTarget(RenderTexture target) { }
    public bool PrepareShader(Shader shader) => true;
    public void Clear(in RenderState state, bool color, bool depth, Color background) => Inner.Clear(state, color, depth, background);

    public void DrawMesh(in RenderState state, Mesh mesh, int subMesh, in Matrix4x4 model, Shader shader, int pass, Material material, ShaderProperties overrides)
    {
        if (ThrowInto != null && ReferenceEquals(state.Target, ThrowInto)) throw new InvalidOperationException("draw failed");
        MeshDraws.Add((state.Target, state.InvertCulling));
        Inner.DrawMesh(state, mesh, subMesh, model, shader, pass, material, overrides);
    }

    public void DrawImmediate(in RenderState state, Shader shader, int pass, Material material, ReadOnlySpan<ImmediateVertex> vertices, ImmediateTopology topology, ShaderProperties overrides) =>
        Inner.DrawImmediate(state, shader, pass, material, vertices, topology, overrides);

    public void DrawUi(in RenderState state, DrawList list) => Inner.DrawUi(state, list);
    public void CopyScreen(RectF viewport, RenderTexture into) => Inner.CopyScreen(viewport, into);
    public bool ReadPixels(RenderTexture source, Texture destination) => false;
}
