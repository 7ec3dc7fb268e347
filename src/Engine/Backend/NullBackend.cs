using System.Numerics;

namespace Engine;

/// <summary>
/// Draws nothing: tests and headless runs. It keeps the record of what each camera would have
/// drawn this frame (<see cref="Draws"/>), in order, so logic tests need no GPU.
/// </summary>
public sealed class NullBackend : IBackend, IRenderDevice
{
    private readonly List<DrawRecord> _draws = new();

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool CloseRequested => false;

    /// <summary>The last frame handed to Render, for tests that look at what would be drawn.</summary>
    public DrawList LastFrame { get; private set; }

    /// <summary>When false, the frame's draws are not recorded (long headless runs).</summary>
    public bool Recording { get; set; } = true;

    /// <summary>What the cameras would have drawn since the frame began (or since <see cref="ClearDraws"/>).</summary>
    public IReadOnlyList<DrawRecord> Draws => _draws;

    public void ClearDraws() => _draws.Clear();

    /// <summary>The draws of one camera, in order.</summary>
    public DrawRecord[] DrawsOf(Camera camera) => _draws.Where(d => ReferenceEquals(d.Camera, camera)).ToArray();

    public IRenderDevice Device => this;

    public int MaxTextureSize { get; set; } = RenderTexture.DefaultMaxSize;
    public bool SupportsHalfFloat { get; set; }

    public void Open(WindowOptions options) { Width = options.Width; Height = options.Height; }
    public void PollInput(InputState input) { }
    public void Render(DrawList frame) => LastFrame = frame;
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }

    public void BeginFrame(int width, int height, Color clear) => _draws.Clear();

    public bool CreateTarget(RenderTexture target) => true;
    public void ReleaseTarget(RenderTexture target) { }
    public bool PrepareShader(Shader shader) => true;

    public void Clear(in RenderState state, bool color, bool depth, Color background)
    {
        if (Recording) Add(new DrawRecord { Kind = DrawRecordKind.Clear, Camera = state.Camera, Target = state.Target, Viewport = state.Viewport, ClearColor = color, ClearDepth = depth, Background = background });
    }

    public void DrawMesh(in RenderState state, Mesh mesh, int subMesh, in Matrix4x4 model, Shader shader, int pass, Material material, ShaderProperties overrides)
    {
        // Nothing is made when not recording: long headless runs and benchmarks allocate nothing per draw.
        if (!Recording) return;
        Add(new DrawRecord
        {
            Kind = DrawRecordKind.Mesh, Camera = state.Camera, Target = state.Target, Viewport = state.Viewport, Mesh = mesh, SubMesh = subMesh,
            Model = model, Shader = shader, Pass = pass, Material = material, Properties = Merge(material, overrides),
            VertexCount = mesh.VertexCount,
        });
    }

    public void DrawImmediate(in RenderState state, Shader shader, int pass, Material material, ReadOnlySpan<ImmediateVertex> vertices, ImmediateTopology topology, ShaderProperties overrides)
    {
        // Nothing is made when not recording: long headless runs and benchmarks allocate nothing per draw.
        if (!Recording) return;
        Add(new DrawRecord
        {
            Kind = DrawRecordKind.Immediate, Camera = state.Camera, Target = state.Target, Viewport = state.Viewport, Shader = shader, Pass = pass,
            Material = material, Properties = Merge(material, overrides), VertexCount = vertices.Length, Topology = topology,
        });
    }

    public void DrawUi(in RenderState state, DrawList list)
    {
        if (Recording) Add(new DrawRecord { Kind = DrawRecordKind.Ui, Camera = state.Camera, Target = state.Target, Viewport = state.Viewport, VertexCount = list.Commands.Count });
    }

    public void CopyScreen(RectF viewport, RenderTexture into)
    {
        if (Recording) Add(new DrawRecord { Kind = DrawRecordKind.CopyScreen, Camera = Camera.Current, Target = into, Viewport = viewport });
    }

    public bool ReadPixels(RenderTexture source, Texture destination) => false;

    private void Add(DrawRecord r)
    {
        if (Recording) _draws.Add(r);
    }

    private ShaderProperties Merge(Material material, ShaderProperties overrides)
    {
        if (!Recording) return null;
        var p = material?.Properties.Clone() ?? new ShaderProperties();
        if (overrides != null)
            foreach (var (id, v) in overrides.All) p.Set(id, v);
        return p;
    }
}
